/*
 * Checks what the drawable components put on screen by capturing draw calls instead of rendering
 * pixels. The test class hands one recorder to the engine, adds a camera giving 100 px per unit,
 * and then reads the recorder's lists after running frames. World (0, 0) lands at pixel (360, 640)
 * and y grows downward on screen. The recorder empties its lists at the start of a frame, so
 * assertions see the latest frame alone.
 */
using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

/// <summary>Keeps the triangles, rectangles and circles drawn in a frame, with their screen geometry.</summary>
internal sealed class GeometryRecorder : IDrawContext
{
    public List<(Vector2 A, Vector2 B, Vector2 C, Color Color)> Triangles { get; } = new();
    public List<(RectangleF Rect, Color Color)> Rectangles { get; } = new();
    public List<(Vector2 Center, float Radius, Color Color)> Circles { get; } = new();
    public List<string> Texts { get; } = new();

    /// <summary>
    /// The size follows the engine's logical screen, so recorded positions share the pixel space
    /// that the cameras map into.
    /// </summary>
    public int Width => Screen.LogicalWidth;
    public int Height => Screen.LogicalHeight;

    public void BeginFrame()
    {
        Triangles.Clear();
        Rectangles.Clear();
        Circles.Clear();
        Texts.Clear();
    }

    public void EndFrame() { }
    public void Clear(Color color) { }
    public void DrawTexture(Texture2D texture, RectangleF source, RectangleF destination, Vector2 origin, float rotation, Color tint) { }
    /// <summary>
    /// Origin and rotation are dropped, so a test reading this list sees the rectangle as passed,
    /// not as turned or shifted.
    /// </summary>
    public void FillRectangle(RectangleF rect, Vector2 origin, float rotation, Color color) => Rectangles.Add((rect, color));
    public void FillCircle(Vector2 center, float radius, Color color) => Circles.Add((center, radius, color));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles.Add((a, b, c, color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Texts.Add(text);
    /// <summary>
    /// A fixed estimate replaces font metrics: six characters at size 10 measure 36 by 10.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);
}

public sealed class StandInDrawingTests : EngineTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the recorder exists before any host
    /// starts.
    /// </summary>
    private readonly GeometryRecorder _screen = new();

    public StandInDrawingTests()
    {
        // The base constructor has already started a host with no screen; this restart attaches
        // the recorder, and the camera must be created after it.
        Host = StartHost(screen: _screen);
        new SceneObject("camera").AddComponent(new StageCamera { OrthographicSize = 6.4f }); // 100 px per unit
    }

    [Fact]
    public void A_line_is_drawn_along_its_points_in_its_gradient_and_hides_where_its_alpha_is_zero()
    {
        var line = new SceneObject("line").AddComponent(new LineRenderer { StartWidth = 0.2f, EndWidth = 0.2f });
        line.SetPositions([new(-2, 0, -3), new(0, 0, -3), new(2, 0, -3)]);
        // Alpha holds at 1 up to a quarter of the line (world x -1) and reaches 0 at three
        // quarters (world x 1, pixel 460), while the colour blends over the whole length.
        line.ColorGradient.SetKeys([new(Color.Red, 0), new(Color.Blue, 1)], [new(1, 0.25f), new(0, 0.75f)]);
        Host.Frame();

        var xs = _screen.Triangles.SelectMany(t => new[] { t.A.X, t.B.X, t.C.X }).ToArray();
        // World x -2 is 200 px left of the centre at 360, hence 160.
        Assert.Equal(160f, xs.Min(), 1);                     // starts at world x −2
        Assert.InRange(xs.Max(), 400f, 510f);                // ends before world x 2: the last quarter is clear
        Assert.All(_screen.Triangles, t => Assert.InRange(t.A.Y, 630f, 650f)); // 0.2 units wide around y 0
        var first = _screen.Triangles[0].Color;
        var last = _screen.Triangles[^1].Color;
        Assert.True(first.R > 0.9f && first.B < 0.1f && first.A > 0.99f);
        Assert.True(last.B > last.R && last.A < 0.1f);
    }

    [Fact]
    public void A_mirrored_model_faces_right_and_shows_its_animation_and_fill()
    {
        var model = SkeletonModel.Parse(AnimationStateTests.ModelJson, "Models/knight");
        var go = new SceneObject("knight");
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.Initialize(model);
        anim.Skeleton!.SetSkin("knight_B");
        anim.AnimationState!.SetAnimation(0, "idle_F", true);
        Host.Frame();
        // The rectangle is copied out as a value, so it survives the clearing at the next frame
        // and can serve as the reference for the mirrored pose.
        var body = _screen.Rectangles.Single().Rect;
        var face = _screen.Triangles.Single();
        Assert.True(face.B.X < body.Left, "unmirrored faces left");
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0xFF), _screen.Rectangles[0].Color);
        Assert.Contains("idle_F", _screen.Texts);

        anim.Skeleton.ScaleX = -1;
        anim.Properties.SetFloat(SkeletonAnimation.FillAlphaProperty, 0.3f);
        anim.Properties.SetColor(SkeletonAnimation.FillColorProperty, Color.Red);
        Host.Frame();
        // Compares the new frame's triangle with the body rectangle kept from the unmirrored
        // frame.
        Assert.True(_screen.Triangles.Single().B.X > body.Right, "mirrored faces right");
        // The fill is a second rectangle recorded after the body, with the fill alpha of 0.3
        // carried in its colour.
        Assert.Equal(Color.Red.WithAlpha(0.3f), _screen.Rectangles[1].Color);
    }

    [Fact]
    public void A_particle_burst_draws_its_particles_around_the_emitter()
    {
        var go = new SceneObject("burst");
        go.Transform.Position = new Vector3(1, 1, 0);
        go.AddComponent(new ParticleSystem { Duration = 0.5f, Burst = 20 });
        Host.Frames(3);
        Assert.Equal(20, _screen.Circles.Count);
        // The emitter at (1, 1) maps to (460, 540), and 20 px allows the particles 0.2 units of
        // travel in three frames.
        Assert.All(_screen.Circles, c => Assert.InRange(Vector2.Distance(c.Center, new Vector2(460, 540)), 0f, 20f));
    }

    [Fact]
    public void A_sized_sprite_without_a_picture_is_a_circle_of_its_size()
    {
        var go = new SceneObject("sight");
        var sr = go.AddComponent(new SizedSpriteRenderer { Size = new Vector2(1, 1), Color = Color.Green.WithAlpha(0.3f) });
        // The size becomes 1.6 units, or 160 px across, which gives a radius of 80.
        sr.Size *= 2 * 0.8f;
        Host.Frame();
        Assert.Equal(80f, _screen.Circles.Single().Radius, 2);
    }
}
