using System.Drawing;
using System.Numerics;

namespace GameEngine;

/// <summary>
/// A draw context that paints into a small picture in memory instead of the window, so anything that draws
/// itself on the screen can be drawn once into a sprite. A view rectangle of the logical screen is mapped onto
/// the picture. Shapes are smoothed with four samples per pixel side, each sample either covered or not, so two
/// shapes that share an edge (the halves of a quad) leave no seam. Text is left out (there is no font here).
/// </summary>
public sealed class ImageDrawContext : IDrawContext
{
    private const int Samples = 4;
    private readonly float[] _rgba;
    private Vector2 _viewOrigin;
    private float _scale = 1f;

    public ImageDrawContext(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "ImageDrawContext. empty picture");
        Width = width;
        Height = height;
        _rgba = new float[width * height * Samples * Samples * 4];
    }

    /// <summary>A copy of another picture, to draw on further (a shared background drawn once).</summary>
    public ImageDrawContext(ImageDrawContext copy) : this(copy.Width, copy.Height)
    {
        Array.Copy(copy._rgba, _rgba, _rgba.Length);
        _viewOrigin = copy._viewOrigin;
        _scale = copy._scale;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Maps the screen rectangle <paramref name="view"/> onto the picture (uniformly, centred).</summary>
    public void SetView(RectangleF view)
    {
        _scale = MathF.Min(Width / view.Width, Height / view.Height);
        var centre = new Vector2(view.Left + view.Width / 2, view.Top + view.Height / 2);
        _viewOrigin = centre - new Vector2(Width, Height) / (2 * _scale);
    }

    public void BeginFrame() { }
    public void EndFrame() { }

    public void Clear(Color color)
    {
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            _rgba[i] = color.R;
            _rgba[i + 1] = color.G;
            _rgba[i + 2] = color.B;
            _rgba[i + 3] = color.A;
        }
    }

    public void DrawTexture(Texture2D texture, RectangleF source, RectangleF destination, Vector2 origin, float rotation, Color tint)
    {
        if (destination.Width <= 0 || destination.Height <= 0 || source.Width == 0 || source.Height == 0) return;
        var corners = Corners(destination, origin, rotation);
        for (var i = 0; i < corners.Length; i++) corners[i] = ToPicture(corners[i]);
        var (min, max) = Bounds(corners);
        float cos = MathF.Cos(-rotation * MathF.PI / 180), sin = MathF.Sin(-rotation * MathF.PI / 180);
        var pivot = ToPicture(new Vector2(destination.X, destination.Y) + origin);
        var p = texture.Pixels;
        ForSamples(min, max, (x, y, sample) =>
        {
            // Back from the picture point to the unrotated destination, then to the texture.
            var d = new Vector2(x, y) - pivot;
            var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) / _scale + origin;
            float u = local.X / destination.Width, v = local.Y / destination.Height;
            if (u < 0 || u >= 1 || v < 0 || v >= 1) return;
            int tx = (int)(source.X + (source.Width < 0 ? 1 - u : u) * MathF.Abs(source.Width));
            int ty = (int)(source.Y + (source.Height < 0 ? 1 - v : v) * MathF.Abs(source.Height));
            if (tx < 0 || ty < 0 || tx >= texture.Width || ty >= texture.Height) return;
            int i = (ty * texture.Width + tx) * 4;
            var c = new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f) * tint;
            Blend(sample, c, c.A);
        });
    }

    public void FillRectangle(RectangleF rect, Vector2 origin, float rotation, Color color) =>
        FillConvex(Corners(rect, origin, rotation), color);

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        var c = ToPicture(center);
        float r = radius * _scale, r2 = r * r;
        int row0 = Math.Max(0, (int)MathF.Floor((c.Y - r) * Samples)), row1 = Math.Min(Height * Samples - 1, (int)MathF.Ceiling((c.Y + r) * Samples));
        for (var row = row0; row <= row1; row++)
        {
            float dy = (row + 0.5f) / Samples - c.Y, left = r2 - dy * dy;
            if (left < 0) continue;
            float half = MathF.Sqrt(left);
            FillSpan(row, c.X - half, c.X + half, color);
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => FillConvex([ToPicture(a), ToPicture(b), ToPicture(c)], color, mapped: true);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var along = to - from;
        if (along.LengthSquared() < 1e-8f || thickness <= 0) return;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (thickness / 2);
        FillConvex([from + side, to + side, to - side, from - side], color);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color) { }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    /// <summary>The picture so far as a texture.</summary>
    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var (r, g, b, a) = PixelAt(x, y).ToBytes();
            int i = (y * Width + x) * 4;
            bytes[i] = r;
            bytes[i + 1] = g;
            bytes[i + 2] = b;
            bytes[i + 3] = a;
        }
        return new Texture2D(name, Width, Height, bytes);
    }

    /// <summary>The colour of one picture pixel: its samples averaged, weighted by how solid each is.</summary>
    public Color PixelAt(int x, int y)
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (var sy = 0; sy < Samples; sy++)
        for (var sx = 0; sx < Samples; sx++)
        {
            int i = SampleIndex(x * Samples + sx, y * Samples + sy);
            float sa = _rgba[i + 3];
            r += _rgba[i] * sa;
            g += _rgba[i + 1] * sa;
            b += _rgba[i + 2] * sa;
            a += sa;
        }
        return a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / (Samples * Samples));
    }

    private int SampleIndex(int sx, int sy) => (sy * Width * Samples + sx) * 4;

    private Vector2 ToPicture(Vector2 screen) => (screen - _viewOrigin) * _scale;

    private static Vector2[] Corners(RectangleF rect, Vector2 origin, float rotation)
    {
        float cos = MathF.Cos(rotation * MathF.PI / 180), sin = MathF.Sin(rotation * MathF.PI / 180);
        var pivot = new Vector2(rect.X, rect.Y) + origin;
        Vector2 Turn(float x, float y)
        {
            var d = new Vector2(x, y) - origin;
            return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        return [Turn(0, 0), Turn(rect.Width, 0), Turn(rect.Width, rect.Height), Turn(0, rect.Height)];
    }

    /// <summary>Fills a convex polygon row of samples by row: on each row every edge bounds the span from one side.</summary>
    private void FillConvex(Vector2[] points, Color color, bool mapped = false)
    {
        if (color.A <= 0) return;
        if (!mapped)
            for (var i = 0; i < points.Length; i++) points[i] = ToPicture(points[i]);
        var (min, max) = Bounds(points);
        if (max.X - min.X < 1e-4f || max.Y - min.Y < 1e-4f) return;
        // The winding, read from the signed area, so either order of corners fills.
        float area = 0;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            area += points[j].X * points[i].Y - points[i].X * points[j].Y;
        if (MathF.Abs(area) < 1e-6f) return;
        float sign = area > 0 ? 1 : -1;
        int row0 = Math.Max(0, (int)MathF.Floor(min.Y * Samples)), row1 = Math.Min(Height * Samples - 1, (int)MathF.Ceiling(max.Y * Samples));
        for (var row = row0; row <= row1; row++)
        {
            float y = (row + 0.5f) / Samples, left = min.X, right = max.X;
            for (int i = 0, j = points.Length - 1; i < points.Length && left <= right; j = i++)
            {
                var a = points[j];
                var b = points[i];
                // Inside lies where sign * ((b - a) x (p - a)) >= 0, a bound on x along this row.
                float slope = -(b.Y - a.Y) * sign, offset = ((b.X - a.X) * (y - a.Y) + (b.Y - a.Y) * a.X) * sign;
                if (MathF.Abs(slope) < 1e-9f)
                {
                    if (offset < 0) right = left - 1;
                }
                else if (slope > 0) left = MathF.Max(left, -offset / slope);
                else right = MathF.Min(right, -offset / slope);
            }
            if (left <= right) FillSpan(row, left, right, color);
        }
    }

    /// <summary>Blends the samples of one row whose centres lie between two picture x positions.</summary>
    private void FillSpan(int row, float left, float right, Color color)
    {
        int from = Math.Max(0, (int)MathF.Ceiling(left * Samples - 0.5f)), to = Math.Min(Width * Samples - 1, (int)MathF.Floor(right * Samples - 0.5f));
        for (var sx = from; sx <= to; sx++) Blend(SampleIndex(sx, row), color, color.A);
    }

    private static (Vector2 min, Vector2 max) Bounds(Vector2[] points)
    {
        Vector2 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Visits the samples within a box of the picture: their place in pixels and their index.</summary>
    private void ForSamples(Vector2 min, Vector2 max, Action<float, float, int> visit)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * Samples)), y0 = Math.Max(0, (int)MathF.Floor(min.Y * Samples));
        int x1 = Math.Min(Width * Samples - 1, (int)MathF.Ceiling(max.X * Samples)), y1 = Math.Min(Height * Samples - 1, (int)MathF.Ceiling(max.Y * Samples));
        for (var sy = y0; sy <= y1; sy++)
        for (var sx = x0; sx <= x1; sx++)
            visit((sx + 0.5f) / Samples, (sy + 0.5f) / Samples, SampleIndex(sx, sy));
    }

    private void Blend(int i, Color c, float a)
    {
        if (a >= 1f)
        {
            _rgba[i] = c.R;
            _rgba[i + 1] = c.G;
            _rgba[i + 2] = c.B;
            _rgba[i + 3] = 1f;
            return;
        }
        float da = _rgba[i + 3], outA = a + da * (1 - a);
        if (outA <= 0) return;
        _rgba[i] = (c.R * a + _rgba[i] * da * (1 - a)) / outA;
        _rgba[i + 1] = (c.G * a + _rgba[i + 1] * da * (1 - a)) / outA;
        _rgba[i + 2] = (c.B * a + _rgba[i + 2] * da * (1 - a)) / outA;
        _rgba[i + 3] = outA;
    }
}
