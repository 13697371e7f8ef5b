/*
 * Times decryption and decompression only: Setup builds one text, has the helpers encrypt and zip
 * it, and the benchmarks read those two base64 strings back. The bare versions take apart the
 * helpers' own output, so both sides must keep to one format: AES-CBC with PKCS7 padding for the
 * cipher, gzip for the other, UTF-8 text inside.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Vordex.Bench;

/// <summary>
/// The text helpers against the bare framework calls on the same 1 MiB text: the helpers should
/// cost little beyond them.
/// </summary>
[MemoryDiagnoser]
public class FoundationCodecBenchmarks
{
    private static readonly byte[] Key = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();
    private static readonly byte[] IV = Enumerable.Range(0, 16).Select(i => (byte)(255 - i)).ToArray();

    private string cipherBase64 = "";
    private string gzipBase64 = "";

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        var random = new Random(7);
        while (text.Length < 1024 * 1024)
            text.Append("{\"Idx\":").Append(random.Next(100000)).Append(",\"Name\":\"행 ").Append(random.Next()).Append("\"},");
        // The loop can run past the limit by part of a record; the cut leaves exactly 1,048,576
        // characters, which take more bytes in UTF-8.
        var plain = text.ToString()[..(1024 * 1024)];

        cipherBase64 = Aes128Cipher.Inst.EncryptText(plain, Key, IV);
        gzipBase64 = Zlib.Zip(plain)!;
    }

    [Benchmark]
    public string Aes128Cipher_DecryptText() => Aes128Cipher.Inst.DecryptText(cipherBase64, Key, IV);

    /// <summary>
    /// This is the one baseline of the class, so the gzip rows' ratios are also against this time.
    /// </summary>
    [Benchmark(Baseline = true)]
    public string BareAes_Decrypt()
    {
        using var aes = Aes.Create();
        aes.Key = Key;
        var plain = aes.DecryptCbc(Convert.FromBase64String(cipherBase64), IV, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    [Benchmark]
    public string Zlib_UnZip() => Zlib.UnZip(gzipBase64);

    [Benchmark]
    public string BareGZipStream_Decompress()
    {
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(gzipBase64)), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return reader.ReadToEnd();
    }

}
