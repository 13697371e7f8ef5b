/*
 * Stands in for a real drawing surface by turning draw calls into text lines. BeginFrame empties
 * the list and EndFrame only counts, so a frame's lines can be read until the next BeginFrame.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;

namespace GameEngine;

/// <summary>Draws nothing and records what was drawn, one readable line per call. For headless tests of renderers.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    private readonly List<string> _commands = new();

    public int Width => Screen.LogicalWidth;
    public int Height => Screen.LogicalHeight;
    /// <summary>
    /// This is the live list, not a copy: a reference kept across BeginFrame sees the lines vanish.
    /// </summary>
    public IReadOnlyList<string> Commands => _commands;
    public int FramesDrawn { get; private set; }

    public void BeginFrame() => _commands.Clear();
    public void EndFrame() => FramesDrawn++;
    public void Clear(Color color) => Add($"clear {color}");

    /// <summary>
    /// Origin and tint are left out of the line, so a test cannot tell calls apart by them.
    /// </summary>
    public void DrawTexture(Texture2D texture, RectangleF source, RectangleF destination, Vector2 origin, float rotation, Color tint) =>
        Add($"texture {texture.Name} src {F(source)} dst {F(destination)} rot {N(rotation)}");

    public void FillRectangle(RectangleF rect, Vector2 origin, float rotation, Color color) => Add($"rect {F(rect)} rot {N(rotation)} {color}");
    public void FillCircle(Vector2 center, float radius, Color color) => Add($"circle {N(center.X)},{N(center.Y)} r {N(radius)} {color}");
    /// <summary>
    /// Only the colour is recorded, not the corners.
    /// </summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add($"triangle {color}");
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add($"line {N(from.X)},{N(from.Y)} {N(to.X)},{N(to.Y)} {color}");
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Add($"text {text}");
    /// <summary>
    /// Estimates 0.6 of the size per character on a single line, so three characters at size 10
    /// measure about 18 by 10.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);

    private void Add(string line) => _commands.Add(line);
    /// <summary>
    /// Negative zero equals 0 and is replaced by plain 0; renderers pass it when they negate a zero
    /// rotation. The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string N(float v) => (v == 0 ? 0f : v).ToString("0.##", CultureInfo.InvariantCulture); // no "-0"
    private static string F(RectangleF r) => $"{N(r.X)},{N(r.Y)},{N(r.Width)},{N(r.Height)}";
}
