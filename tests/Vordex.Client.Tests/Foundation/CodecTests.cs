/*
 * Checks the hex, AES, gzip and JSON helpers, each in a test class of its own. Fixtures made with
 * outside tools pin the formats that other programs must be able to read, and round trips cover
 * longer or unusual text. The AES tests share one parsed key and IV, while the JSON tests open a
 * LogCapture before decoding so that they can read the warnings.
 */
using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Libs.Utils;
using Newtonsoft.Json;

namespace Vordex.Client.Tests.Foundation;

public class BytesTests
{
    /// <summary>
    /// Digits are taken two at a time and a lone last digit is dropped, so "0aF" gives only the
    /// byte 10.
    /// </summary>
    [Theory]
    [InlineData("0aFF", new byte[] { 10, 255 })]
    [InlineData("0aF", new byte[] { 10 })]
    [InlineData("", new byte[0])]
    public void Hex_text_gives_one_byte_per_pair(string hex, byte[] expected)
    {
        Assert.Equal(expected, Bytes.HexStringToByte(hex));
    }

    [Fact]
    public void Hex_errors_and_upper_case_output()
    {
        Assert.Throws<FormatException>(() => Bytes.HexStringToByte("0g"));
        Assert.Equal("0AFF", Bytes.ByteArrayToHex([10, 255]));
    }

    /// <summary>
    /// Bit 0 is the lowest bit of the first byte: true, false, true gives 1 + 4 = 5. Nine bits need
    /// a second byte, with index 7 giving 128 in the first and index 8 giving 1 in the next. An
    /// empty array still gives one zero byte.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], new byte[] { 0 })]
    [InlineData(new[] { true, false, true }, new byte[] { 5 })]
    [InlineData(new[] { false, false, false, false, false, false, false, true, true }, new byte[] { 128, 1 })]
    public void Bits_pack_least_significant_first(bool[] bits, byte[] expected)
    {
        Assert.Equal(expected, Bytes.BitArrayToByteArray(new BitArray(bits)));
    }
}

public class AesTests
{
    // Made outside the code:
    // printf 'héllo 한' | openssl enc -aes-128-cbc -K 000102030405060708090a0b0c0d0e0f -iv f0e0d0c0b0a090807060504030201000 -base64 -A
    private const string KeyHex = "000102030405060708090a0b0c0d0e0f";
    private const string IvHex = "f0e0d0c0b0a090807060504030201000";
    private const string OpensslText = "u2tNWdfPvRXpDYjScWGQwA==";
    // The same with the plaintext "\xEF\xBB\xBFbom text" (a UTF-8 byte-order mark in front).
    private const string OpensslBomText = "xHQCCLoEdMTxjp58Mr3VkQ==";

    private static readonly Aes128Info Info = new(KeyHex, IvHex);

    [Fact]
    public void Decrypts_an_openssl_ciphertext_and_round_trips()
    {
        var cipher = Aes128Cipher.Inst;
        Assert.Equal("héllo 한", cipher.DecryptText(OpensslText, Info.Key, Info.IV));
        // The plaintext begins with the bytes EF BB BF, and the expected text lacks them, so
        // decryption has to drop a leading byte-order mark.
        Assert.Equal("bom text", cipher.DecryptText(OpensslBomText, Info.Key, Info.IV));
        // CBC with a fixed key and IV gives the same output each time, so the result can be
        // compared with openssl's text. The input is 10 UTF-8 bytes, padded to one 16-byte block,
        // which makes 24 base64 characters.
        Assert.Equal(OpensslText, cipher.EncryptText("héllo 한", Info.Key, Info.IV));

        // One repeat is 17 UTF-8 bytes, so it moves by one byte against the 16-byte blocks and
        // multi-byte characters end up split across block borders.
        var text = string.Concat(Enumerable.Repeat("표 {\"k\":1} 🎲 ", 100));
        Assert.Equal(text, cipher.DecryptText(cipher.EncryptText(text, Info.Key, Info.IV), Info.Key, Info.IV));
    }

    [Fact]
    public void Bad_input_raises_and_names_the_argument()
    {
        var cipher = Aes128Cipher.Inst;
        var wrongKey = new Aes128Info("ffffffffffffffffffffffffffffffff", IvHex).Key;

        // CBC carries no checksum, so a wrong key shows only through bad padding. Key and
        // ciphertext are fixed, which keeps the outcome the same on each run.
        Assert.ThrowsAny<CryptographicException>(() => cipher.DecryptText(OpensslText, wrongKey, Info.IV));
        Assert.Throws<FormatException>(() => cipher.DecryptText("not base64!", Info.Key, Info.IV));
        // An empty text or an empty key counts as missing and raises the null exception, although
        // the argument itself is not null.
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => cipher.DecryptText("", Info.Key, Info.IV)).ParamName);
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => cipher.EncryptText("", Info.Key, Info.IV)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => cipher.DecryptText(OpensslText, [], Info.IV)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => cipher.DecryptText(OpensslText, Info.Key, null!)).ParamName);
        // 24 bytes is a valid AES key length in general, but this cipher takes 128-bit keys only.
        // Assert.Throws wants the exact type, so the derived ArgumentNullException would not pass
        // here.
        Assert.Equal("Key", Assert.Throws<ArgumentException>(() => cipher.DecryptText(OpensslText, new byte[24], Info.IV)).ParamName);
    }

    [Fact]
    public void No_key_is_built_in()
    {
        // The overload without a key has to fail rather than fall back on a default one.
        Assert.Throws<InvalidOperationException>(() => Aes128Cipher.Inst.DecryptText(OpensslText));
    }

    /// <summary>
    /// The cases are 31 digits, 48 digits, and 32 characters of which the last is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0")]
    [InlineData("000102030405060708090a0b0c0d0e0f1011121314151617")]
    [InlineData("000102030405060708090a0b0c0d0e0g")]
    public void Key_texts_must_be_exactly_32_hex_digits(string key)
    {
        var ex = Assert.Throws<ArgumentException>(() => new Aes128Info(key, IvHex));
        // Exception messages often end up in logs, so the rejected key text must not be repeated
        // in them.
        Assert.DoesNotContain(key, ex.Message);
    }

    [Fact]
    public void Key_texts_never_show_in_text_forms()
    {
        Assert.DoesNotContain(KeyHex, Info.ToString());
        Assert.DoesNotContain(KeyHex, Info.Info.ToString());
        // Only the text forms hide the key; code that needs it can still read it from the
        // property.
        Assert.Equal(KeyHex, Info.Info.Key);
    }

    [Fact]
    public void Concurrent_callers_get_their_own_results()
    {
        var cipher = Aes128Cipher.Inst;
        // The parallel calls share one cipher instance. If it kept transform state between calls,
        // rows would mix and come back wrong or fail to decrypt.
        Parallel.For(0, 200, i =>
        {
            var text = "row " + i;
            Assert.Equal(text, cipher.DecryptText(cipher.EncryptText(text, Info.Key, Info.IV), Info.Key, Info.IV));
        });
    }
}

public class ZlibTests
{
    // Made outside the code: printf '{"a":"héllo 한 🎲"}' | gzip -c | base64 -w0
    private const string GzipFixture = "H4sIAAAAAAAAA6tWSlSyUso4vDInJ1/h7dQ5Ch/m921SqgUApaFJ+RcAAAA=";

    [Fact]
    public void Unzips_a_gzip_fixture()
    {
        Assert.Equal("{\"a\":\"héllo 한 🎲\"}", Zlib.UnZip(GzipFixture));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("표와 이모지 🎲🎯 and more")]
    public void Zip_and_unzip_round_trip(string text)
    {
        Assert.Equal(text, Zlib.UnZip(Zlib.Zip(text)!));
    }

    [Fact]
    public void Zip_of_null_is_null_and_the_output_is_a_standard_gzip_stream()
    {
        Assert.Null(Zlib.Zip(null));
        // Unpacks with the framework's GZipStream instead of Zlib.UnZip, so matching errors in Zip
        // and UnZip cannot cancel out.
        var packed = Convert.FromBase64String(Zlib.Zip("abc")!);
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        Assert.Equal("abc", new StreamReader(gzip).ReadToEnd());
    }

    [Fact]
    public void A_damaged_stream_raises()
    {
        var packed = Zlib.Compress(Encoding.UTF8.GetBytes(new string('x', 1000)));
        // The trailer is eight bytes, the CRC-32 at ^8 to ^5 and the length at ^4 to ^1. Flipping
        // ^6 spoils the CRC alone and leaves the compressed data itself intact.
        packed[^6] ^= 0xFF; // inside the checksum trailer
        Assert.Throws<InvalidDataException>(() => Zlib.Decompress(packed));
        Assert.Throws<InvalidDataException>(() => Zlib.Decompress([1, 2, 3, 4]));
    }

    [Fact]
    public void Output_over_the_cap_raises_a_decode_error()
    {
        var packed = Zlib.Compress(new byte[100_000]);
        // The cap is inclusive and counts unpacked bytes: 100,000 passes at a cap of 100,000 and
        // fails at 99,999, though the packed zeros are far smaller than either.
        Assert.Equal(100_000, Zlib.Decompress(packed, 100_000).Length);
        var ex = Assert.Throws<InvalidDataException>(() => Zlib.Decompress(packed, 99_999));
        Assert.Contains("larger than 99999 bytes", ex.Message);
    }
}

public class JsonLibTests
{
    /// <summary>
    /// B is 7 rather than 1, so the JSON shows whether the member's value or its position was
    /// written.
    /// </summary>
    public enum Kind { A = 0, B = 7 }

    public sealed class Sample
    {
        public string? Name { get; set; }
        public Kind Kind { get; set; }
        public DateTime When { get; set; }
        [JsonIgnore] public string Hidden { get; set; } = "h";
    }

    [Fact]
    public void Encodes_compactly_with_declared_names_nulls_and_numeric_enumerations()
    {
        // Name stays unset and is still written as null, while Hidden is left out because of its
        // attribute.
        var json = JsonLib.Encode(new Sample { Kind = Kind.B, When = new DateTime(2020, 1, 1, 10, 0, 0) });
        Assert.Equal("{\"Name\":null,\"Kind\":7,\"When\":\"2020-01-01T10:00:00\"}", json);
    }

    [Theory]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    public void A_date_keeps_its_clock_reading_through_a_round_trip(DateTimeKind kind)
    {
        var when = new DateTime(2024, 7, 3, 10, 2, 3, kind);
        var back = JsonLib.Decode<Sample>(JsonLib.Encode(new Sample { When = when }))!;
        // Ticks leave out the Kind, so this compares the clock reading alone. Converting between
        // UTC and local time on the way would shift it on a machine outside UTC.
        Assert.Equal(when.Ticks, back.When.Ticks);
    }

    [Fact]
    public void Decode_reads_a_zoned_text_as_its_clock_reading_and_ignores_unknown_members()
    {
        var back = JsonLib.Decode<Sample>("{\"When\":\"2020-01-01T10:00:00Z\",\"Extra\":1,\"Hidden\":\"x\"}")!;
        Assert.Equal(new DateTime(2020, 1, 1, 10, 0, 0).Ticks, back.When.Ticks);
        // The input offers "x" for Hidden, but the ignored property keeps its initial value.
        Assert.Equal("h", back.Hidden);
        Assert.Equal(Kind.B, ((Sample)JsonLib.Decode("{\"Kind\":7}", typeof(Sample))!).Kind);
    }

    [Fact]
    public void A_failed_decode_gives_null_and_one_warning_quoting_the_input()
    {
        using var log = new LogCapture();
        Assert.Null(JsonLib.Decode<Sample>("{"));
        Assert.Null(JsonLib.Decode("{", typeof(Sample)));
        Assert.Null(JsonLib.Decode<Sample>(null));
        // One warning for each failure: the cut-off object through both overloads, and the null
        // input, which also counts as a failed decode.
        Assert.Equal(3, log.Warnings.Count);
        Assert.StartsWith("JsonLib.Decode:{, Ex:", log.Warnings[0]);
    }

    [Fact]
    public void A_long_failing_input_is_quoted_only_in_part()
    {
        using var log = new LogCapture();
        var secretTail = "SECRET-TOKEN-VALUE";
        // The opening takes 9 characters and the run of a's 300. The warning must therefore quote
        // at least the first 209 characters and stop before the tail is complete.
        Assert.Null(JsonLib.Decode<Sample>("{\"Name\":\"" + new string('a', 300) + secretTail));
        var warning = Assert.Single(log.Warnings);
        Assert.DoesNotContain(secretTail, warning);
        Assert.Contains(new string('a', 200), warning);
    }
}
