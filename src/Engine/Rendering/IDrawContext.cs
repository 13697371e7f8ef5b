using System.Drawing;
using System.Numerics;

namespace GameEngine;

/// <summary>Drawing on the logical screen (720×1280 pixels, top-left origin, y down). Angles are degrees clockwise on screen.</summary>
public interface IDrawContext
{
    int Width { get; }
    int Height { get; }
    void BeginFrame();
    void EndFrame();
    void Clear(Color color);

    /// <summary>Draws a part of a texture into a rectangle, rotated about <paramref name="origin"/> (relative to the rectangle's
    /// top-left). A negative source width or height flips the picture.</summary>
    void DrawTexture(Texture2D texture, RectangleF source, RectangleF destination, Vector2 origin, float rotation, Color tint);

    /// <summary>Fills a rectangle rotated about <paramref name="origin"/> (relative to its top-left).</summary>
    void FillRectangle(RectangleF rect, Vector2 origin, float rotation, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);
}

/// <summary>The logical screen the game is laid out for; the window scales it to fit.</summary>
public static class Screen
{
    public const int LogicalWidth = 720;
    public const int LogicalHeight = 1280;

    public static int Width => LogicalWidth;
    public static int Height => LogicalHeight;
}
