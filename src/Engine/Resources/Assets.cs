using System.Drawing;
using System.Numerics;
using System.Text;

namespace GameEngine;

/// <summary>A text or binary resource.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, new UTF8Encoding(false).GetBytes(text)) => _text = text;

    public string Name { get; }
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}

/// <summary>An image kept as RGBA pixels (top row first). The window back end uploads it at first draw.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture2D. pixel data does not match {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Bumped when the pixels were changed, so a back end uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>The back end's handle for the uploaded copy.</summary>
    internal object? GpuHandle { get; set; }
    internal int GpuVersion { get; set; } = -1;

    public void MarkChanged() => Version++;

    /// <summary>A single-colour texture.</summary>
    public static Texture2D Solid(string name, int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Texture2D(name, width, height, px);
    }

    /// <summary>Decodes PNG, JPEG, BMP or TGA bytes.</summary>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        var image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(name, image.Width, image.Height, image.Data);
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}

/// <summary>A rectangle of a texture drawn as one picture. <see cref="Rect"/> is in texture pixels from the top-left;
/// <see cref="Pivot"/> is normalized from the bottom-left.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, RectangleF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
    }

    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture.Name, texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; }
    public Texture2D Texture { get; }
    public RectangleF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>A named set of sprites.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _byName;
    private readonly Sprite[] _sprites;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        _sprites = sprites.ToArray();
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in _sprites) _byName.TryAdd(s.Name, s);
    }

    public string Name { get; }
    public int SpriteCount => _sprites.Length;
    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>A sound resource. Its bytes are read on first use; playback belongs to the audio layer.</summary>
public sealed class AudioClip
{
    private readonly Func<byte[]>? _read;
    private byte[]? _bytes;
    private float? _length;

    public AudioClip(string name, string path, Func<byte[]> read, bool streamed = false)
    {
        Name = name;
        Path = path;
        _read = read;
        Streamed = streamed;
    }

    public string Name { get; }

    /// <summary>The resource path the clip was loaded from.</summary>
    public string Path { get; }

    /// <summary>Music-length clips are streamed rather than decoded whole.</summary>
    public bool Streamed { get; }

    /// <summary>File extension of the encoded data (".wav", ".ogg", ".mp3").</summary>
    public string Format => System.IO.Path.GetExtension(FilePath ?? "").ToLowerInvariant();

    internal string? FilePath { get; init; }

    public byte[] Bytes => _bytes ??= _read?.Invoke() ?? [];

    /// <summary>Length in seconds (read from a WAV header; 0 where unknown).</summary>
    public float Length => _length ??= WavInfo.LengthSeconds(Bytes);

    /// <summary>The back end's handle for the decoded sound.</summary>
    internal object? BackendHandle { get; set; }
}

internal static class WavInfo
{
    public static float LengthSeconds(byte[] b)
    {
        if (b.Length < 44 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE") return 0;
        int byteRate = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = Encoding.ASCII.GetString(b, pos, 4);
            var size = BitConverter.ToInt32(b, pos + 4);
            if (size < 0) return 0;
            if (id == "fmt " && pos + 20 <= b.Length) byteRate = BitConverter.ToInt32(b, pos + 16);
            else if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0;
            pos += 8 + size + (size & 1);
        }
        return 0;
    }
}
