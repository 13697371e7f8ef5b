using System.Security.Cryptography;
using System.Text;
using Libs.Utils;

/// <summary>
/// AES-128 in CBC mode with PKCS7 padding: Base64 text outside, UTF-8 text inside. The two text
/// operations hold the instance's lock, so concurrent callers are served one after another.
/// </summary>
public sealed class Aes128Cipher : Singleton<Aes128Cipher>
{
    private const int KeyBytes = 16;
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // No key is built in: the one-argument forms work only once a key has been configured.
    private static byte[]? key;
    private static byte[]? iv;

    private Aes128Cipher()
    {
    }

    /// <summary>Sets the key and IV of the one-argument <see cref="DecryptText(string)"/> and <see cref="EncryptText(string)"/>.</summary>
    public static void SetDefaultKey(Aes128Info info)
    {
        ArgumentNullException.ThrowIfNull(info);
        key = info.Key;
        iv = info.IV;
    }

    public string DecryptText(string text) => DecryptText(text, DefaultKey(), iv!);

    public string EncryptText(string text) => EncryptText(text, DefaultKey(), iv!);

    /// <summary>Base64-decodes the text, decrypts it and reads the plaintext as UTF-8.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The key does not fit the text (bad padding or length).</exception>
    public string DecryptText(string text, byte[] key, byte[] iv)
    {
        if (string.IsNullOrEmpty(text)) throw new ArgumentNullException("cipherText");
        lock (this)
        {
            return DecryptStringFromBytes(Convert.FromBase64String(text), key, iv);
        }
    }

    /// <summary>Encodes the text as UTF-8 (no byte-order mark), encrypts it and gives the Base64 of the ciphertext.</summary>
    public string EncryptText(string text, byte[] key, byte[] iv)
    {
        lock (this)
        {
            return Convert.ToBase64String(EncryptStringToBytes(text, key, iv));
        }
    }

    public string DecryptStringFromBytes(byte[] cipherText, byte[] key, byte[] iv)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        CheckKey(key, iv);
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(cipherText, iv, PaddingMode.PKCS7);
        return DecodeText(plain);
    }

    public byte[] EncryptStringToBytes(string plainText, byte[] key, byte[] iv)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        CheckKey(key, iv);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(Utf8NoBom.GetBytes(plainText), iv, PaddingMode.PKCS7);
    }

    /// <summary>Kept for callers of the old surface; a key made here would be used by nothing.</summary>
    public void GenerateKeyAndIV()
    {
    }

    private static byte[] DefaultKey() =>
        key ?? throw new InvalidOperationException("Aes128Cipher. no default key is configured; pass the key and IV of the file family");

    private static void CheckKey(byte[] key, byte[] iv)
    {
        if (key is null || key.Length == 0) throw new ArgumentNullException("Key");
        if (iv is null || iv.Length == 0) throw new ArgumentNullException("Key");
        // Any other length would silently select AES-192 or AES-256, or fail deep in the cipher.
        if (key.Length != KeyBytes) throw new ArgumentException($"Aes128Cipher. the key must be {KeyBytes} bytes, got {key.Length}", "Key");
        if (iv.Length != KeyBytes) throw new ArgumentException($"Aes128Cipher. the IV must be {KeyBytes} bytes, got {iv.Length}", "Key");
    }

    /// <summary>UTF-8 unless a byte-order mark says otherwise; the mark itself is not part of the text.</summary>
    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(span[3..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00])) return Encoding.UTF32.GetString(span[4..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF])) return new UTF32Encoding(bigEndian: true, byteOrderMark: false).GetString(span[4..]);
        return Encoding.UTF8.GetString(span);
    }
}
