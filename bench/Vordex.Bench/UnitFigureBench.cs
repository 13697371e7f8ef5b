/*
 * Measures the time and memory of painting 240 unit figures without a real renderer. Setup pairs
 * each figure with a pose fixed at some point of its animation, and PaintCrowd paints the same
 * pairs on every call. The drawing goes to NullDraw, which only counts calls, so rasterising adds
 * nothing to the result.
 */
using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameEngine;
using Color = GameEngine.Color;

namespace Vordex.Bench;

/// <summary>
/// Drawing a crowded stage's units: 240 figures of every kind (heroes, soldiers, peasants, porters, monsters) in
/// mid-stride, as the world pass paints them each frame. The painter should not allocate per figure.
/// </summary>
[MemoryDiagnoser]
public class UnitFigureBench
{
    private readonly List<(UnitFigure figure, SkeletonPose pose)> _crowd = new();
    private readonly NullDraw _draw = new();

    [GlobalSetup]
    public void Setup()
    {
        // The animation names here must match those passed to SetAnimation below.
        const string model = """
            { "height": 1, "animations": { "run_F": { "duration": 0.5 }, "attack_B": { "duration": 0.6 } } }
            """;
        var clip = SkeletonModel.Parse(model, "bench");
        var kinds = Enum.GetValues<FigureKind>();
        for (var i = 0; i < 240; i++)
        {
            var state = new AnimationState(clip);
            state.SetAnimation(0, i % 3 == 0 ? "attack_B" : "run_F", true);
            // Offsets run from 0 to 0.45 seconds, short of both durations, so neighbours differ in
            // phase and no clip has wrapped.
            state.Update(0.05f * (i % 10));
            // Lays the crowd out in 24 columns and 10 rows: i = 50 gives column 2, row 2, so x =
            // 76 and y = 280.
            var pose = new SkeletonPose(new Vector2(20 + i % 24 * 28, 40 + i / 24 * 120), 60, i % 2 == 0, state.GetCurrent(0), null,
                new SkinInfo("bench", new Color(0.2f, 0.4f, 0.9f)), Color.Clear);
            _crowd.Add((new UnitFigure(kinds[i % kinds.Length], i % 5 == 0), pose));
        }
    }

    [Benchmark]
    public int PaintCrowd()
    {
        // Walking the list and counting calls allocate nothing, so reported memory comes from
        // Paint.
        foreach (var (figure, pose) in _crowd) figure.Paint(_draw, pose);
        // The counter is not reset between calls, so this is a running total, returned to keep the
        // work observable.
        return _draw.Calls;
    }

    private sealed class NullDraw : IDrawContext
    {
        public int Calls;
        public int Width => Screen.LogicalWidth;
        public int Height => Screen.LogicalHeight;
        public void BeginFrame() { }
        public void EndFrame() { }
        public void Clear(Color color) { }
        public void DrawTexture(Texture2D texture, RectangleF source, RectangleF destination, Vector2 origin, float rotation, Color tint) => Calls++;
        public void FillRectangle(RectangleF rect, Vector2 origin, float rotation, Color color) => Calls++;
        public void FillCircle(Vector2 center, float radius, Color color) => Calls++;
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls++;
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Calls++;
        /// <summary>
        /// Text size is estimated without a font: four characters at size 20 measure 48 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.6f, size);
    }
}
