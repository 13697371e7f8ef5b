/*
 * Draws each frame in fixed logical coordinates, whatever the window's size. BeginFrame binds the
 * off-screen target, the drawing methods fill it, and EndFrame copies it into the window at
 * Viewport, which WindowToLogical also uses to map positions back. Textures reach the GPU on first
 * use through Upload and stay there until Dispose. The drawing methods belong between BeginFrame
 * and EndFrame.
 */
using System.Drawing;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Rectangle = Raylib_cs.Rectangle;

namespace GameEngine.Hosting;

/// <summary>Draws the logical screen into an off-screen 720×1280 target, then scales it into the window with letterboxing.</summary>
internal sealed unsafe class RaylibDrawContext : IWindowDrawContext, IDisposable
{
    private readonly RenderTexture2D _target;
    /// <summary>
    /// Textures whose GpuHandle was set by this context; Dispose walks the list to unload them.
    /// </summary>
    private readonly List<GameEngine.Texture2D> _uploaded = new();

    /// <summary>
    /// Loading a render texture needs a live graphics context, so the window must already be open.
    /// </summary>
    public RaylibDrawContext()
    {
        _target = Raylib.LoadRenderTexture(Screen.LogicalWidth, Screen.LogicalHeight);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public int Width => Screen.LogicalWidth;
    public int Height => Screen.LogicalHeight;

    /// <summary>Where the logical screen lies in the window (for mapping the mouse).</summary>
    public RectangleF Viewport { get; private set; } = new(0, 0, Screen.LogicalWidth, Screen.LogicalHeight);

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void BeginFrame()
    {
        // Recomputed each frame so that a resized window takes effect at once.
        UpdateViewport();
        Raylib.BeginTextureMode(_target);
        // Colours blend as usual, but the frame's own alpha only grows: a see-through shape drawn over the ground
        // leaves the frame opaque, so it shows the same in the window and in a screenshot.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // Worked for alpha: a shape at 0.5 over an opaque pixel gives 0.5 × 1 + 1 × (1 - 0.5) = 1,
        // where plain alpha blending would leave 0.75.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndFrame()
    {
        // The modes close in reverse order of opening, and the target must be unbound before its
        // texture is drawn to the window.
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // A render texture is stored bottom row first; the negative height flips it upright.
        var source = new Rectangle(0, 0, Screen.LogicalWidth, -Screen.LogicalHeight);
        var v = Viewport;
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndDrawing();
    }

    public void UpdateViewport()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The smaller ratio keeps the whole screen visible. A 1920×1080 window gives min(2.667,
        // 0.84375), so the view is 607.5×1080 with bars 656.25 wide on the left and right.
        var scale = MathF.Min(w / Screen.LogicalWidth, h / Screen.LogicalHeight);
        // A window of zero size would give an empty viewport, and WindowToLogical would then
        // divide by zero.
        if (scale <= 0) scale = 1;
        var vw = Screen.LogicalWidth * scale;
        var vh = Screen.LogicalHeight * scale;
        Viewport = new RectangleF((w - vw) / 2, (h - vh) / 2, vw, vh);
    }

    /// <summary>Maps a window position to the logical screen.</summary>
    public Vector2 WindowToLogical(Vector2 window)
    {
        // In a 1920×1080 window, (960, 540) maps to (360, 640). Positions on the bars are not
        // clamped and fall outside the logical screen.
        var v = Viewport;
        return new Vector2((window.X - v.X) * Screen.LogicalWidth / v.Width, (window.Y - v.Y) * Screen.LogicalHeight / v.Height);
    }

    /// <summary>
    /// The caller owns the renderer; Dispose here does not release it.
    /// </summary>
    public GameEngine.UI.IUiRenderer CreateUiRenderer(string fontFile) =>
        new GameEngine.UI.RaylibUiRenderer(new GameEngine.Text.RaylibFontAtlas(fontFile, GameEngine.Text.UiFonts.Glyphs));

    /// <summary>
    /// Looked up on each use, so it is null until UiRuntime has created its renderer and again
    /// after that is released.
    /// </summary>
    private static GameEngine.Text.RaylibFontAtlas? UiFont => (GameEngine.UI.UiRuntime.Renderer as GameEngine.UI.RaylibUiRenderer)?.Font;

    public void Clear(GameEngine.Color color) => Raylib.ClearBackground(ToRl(color));

    public void DrawTexture(GameEngine.Texture2D texture, RectangleF source, RectangleF destination, Vector2 origin, float rotation, GameEngine.Color tint)
    {
        var handle = Upload(texture);
        Raylib.DrawTexturePro(handle, ToRl(source), ToRl(destination), origin, rotation, ToRl(tint));
    }

    public void FillRectangle(RectangleF rect, Vector2 origin, float rotation, GameEngine.Color color) =>
        Raylib.DrawRectanglePro(ToRl(rect), origin, rotation, ToRl(color));

    public void FillCircle(Vector2 center, float radius, GameEngine.Color color) => Raylib.DrawCircleV(center, radius, ToRl(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, GameEngine.Color color)
    {
        // Raylib fills counter-clockwise triangles only (as seen on the y-down screen).
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // For a (0, 0), b (10, 0), c (0, 10) the cross product is 100, which is clockwise on
        // screen, so b and c swap.
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, ToRl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, GameEngine.Color color) => Raylib.DrawLineEx(from, to, thickness, ToRl(color));

    // World texts (speech bubbles, CP labels) use the interface's TrueType font once it is loaded, so every
    // language's letters draw; Raylib's built-in font covers ASCII only.
    public void DrawText(string text, Vector2 topLeft, float size, GameEngine.Color color)
    {
        if (UiFont is { } atlas) atlas.Draw(text, topLeft, size, ToRl(color));
        else Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, size / 10f, ToRl(color));
    }

    /// <summary>
    /// Chooses the font by the same test as DrawText, with the same size / 10 spacing, so measured
    /// and drawn text agree. Results can change once the interface font loads.
    /// </summary>
    public Vector2 MeasureText(string text, float size) =>
        UiFont is { } atlas
            ? atlas.MeasureBox(text, size)
            : Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);

    /// <summary>Writes the last drawn logical frame as a PNG; false (and an error logged) when the path cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            // The path is resolved and its folder created before the GPU is read, so a bad path
            // costs no image copy.
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screen.SaveScreenshot. cannot write {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        // The copy read back from the target is upside down, for the same reason EndFrame flips
        // its source.
        Raylib.ImageFlipVertical(ref image);
        var ok = Raylib.ExportImage(image, full);
        // The image is a separate copy in native memory and is freed whether or not the export
        // worked.
        Raylib.UnloadImage(image);
        return ok;
    }

    /// <summary>
    /// Returns the GPU copy of a texture, creating it on first use. Later calls send the pixels
    /// again only when Version has moved on from GpuVersion, so code that edits Pixels must also
    /// change Version to be seen.
    /// </summary>
    private RlTexture Upload(GameEngine.Texture2D texture)
    {
        if (texture.GpuHandle is RlTexture existing)
        {
            if (texture.GpuVersion != texture.Version)
            {
                // Overwrites the existing GPU texture in place, which relies on the size and
                // format being unchanged.
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(existing, p);
                texture.GpuVersion = texture.Version;
            }
            return existing;
        }
        RlTexture uploaded;
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned managed array, so it must not be unloaded through
            // Raylib. The format takes four bytes per pixel: a 64×64 texture needs 16384 bytes.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            uploaded = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        texture.GpuHandle = uploaded;
        texture.GpuVersion = texture.Version;
        _uploaded.Add(texture);
        return uploaded;
    }

    /// <summary>
    /// Must run while the graphics context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _uploaded)
        {
            if (t.GpuHandle is RlTexture h) Raylib.UnloadTexture(h);
            // Clearing the handle makes a later draw upload the texture afresh instead of using an
            // unloaded one.
            t.GpuHandle = null;
            t.GpuVersion = -1;
        }
        _uploaded.Clear();
        Raylib.UnloadRenderTexture(_target);
    }

    private static RlColor ToRl(GameEngine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static Rectangle ToRl(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);
}
