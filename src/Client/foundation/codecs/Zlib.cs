using System.IO.Compression;
using System.Text;

/// <summary>gzip streams, and gzip inside Base64 for text.</summary>
public static class Zlib
{
    /// <summary>The most a stream may decompress to; content from the network could otherwise claim any size.</summary>
    public const int MaxDecompressedBytes = 64 * 1024 * 1024;

    private const int BufferSize = 512;
    private static readonly ZLibCompressionOptions Level6 = new() { CompressionLevel = 6 };
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] Compress(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, Level6, leaveOpen: true))
        {
            for (var offset = 0; offset < bytes.Length; offset += BufferSize)
                gzip.Write(bytes, offset, Math.Min(BufferSize, bytes.Length - offset));
        }
        return output.ToArray();
    }

    /// <exception cref="InvalidDataException">The stream is damaged, or its content is larger than <see cref="MaxDecompressedBytes"/>.</exception>
    public static byte[] Decompress(byte[] bytes) => Decompress(bytes, MaxDecompressedBytes);

    internal static byte[] Decompress(byte[] bytes, int maxBytes) => DecompressToStream(bytes, maxBytes).ToArray();

    private static MemoryStream DecompressToStream(byte[] bytes, int maxBytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream(Math.Min(Math.Max(bytes.Length * 4, BufferSize), maxBytes));
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
                throw new InvalidDataException($"Zlib.Decompress. the content is larger than {maxBytes} bytes");
            output.Write(buffer, 0, read);
        }
        return output;
    }

    /// <summary>Base64 of the gzip stream of the text's UTF-8 bytes; null for null.</summary>
    public static string? Zip(string? text) =>
        text is null ? null : Convert.ToBase64String(Compress(Utf8NoBom.GetBytes(text)));

    public static string UnZip(string text)
    {
        using var content = DecompressToStream(Convert.FromBase64String(text), MaxDecompressedBytes);
        return Encoding.UTF8.GetString(content.GetBuffer(), 0, (int)content.Length);
    }
}
