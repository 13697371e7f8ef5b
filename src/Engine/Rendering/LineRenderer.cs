/*
 * Turns a list of points into filled triangles and circles. Draw brings the points into world
 * space, measures the running length of the path, then cuts the stretches between points into
 * short pieces that DrawPiece fills. Colour and width depend on a piece's share of the total
 * length, not on point indexes. Nothing is cached between calls, so changed points or settings
 * show at the next Draw.
 */
using System.Numerics;

namespace GameEngine;

/// <summary>
/// Draws a polyline through world points, its width going from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> and its colour following <see cref="ColorGradient"/> along its length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public const string DefaultMaterial = "Sprites/Default";

    // Longer stretches are cut into pieces so that the gradient shows within one segment.
    private const int PiecesPerLine = 64;

    private readonly List<Vector3> _positions = new();

    public LineGradient ColorGradient { get; set; } = new();
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public string Material { get; set; } = DefaultMaterial;

    /// <summary>Positions are world points; the object's placement is not applied.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>
    /// Shrinking drops points from the end. Growing appends points at zero, which count as real
    /// points until SetPosition moves them: going from 2 to 4 adds indexes 2 and 3.
    /// </summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    /// <summary>
    /// Setting either end colour rebuilds the gradient with two keys, at 0 and 1, so keys in
    /// between are lost.
    /// </summary>
    public Color StartColor
    {
        get => ColorGradient.Evaluate(0);
        set => ColorGradient.SetColors(value, EndColor);
    }

    public Color EndColor
    {
        get => ColorGradient.Evaluate(1);
        set => ColorGradient.SetColors(StartColor, value);
    }

    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (_positions.Count < 2) return;
        var world = new Vector3[_positions.Count];
        for (int i = 0; i < world.Length; i++)
            world[i] = UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

        // Path length up to each point, measured in x and y only: (0,0), (3,4), (3,10) give 0, 5,
        // 11.
        var along = new float[world.Length];
        for (int i = 1; i < world.Length; i++) along[i] = along[i - 1] + Vector2.Distance(Flat(world[i - 1]), Flat(world[i]));
        float total = along[^1];
        // Points that coincide in x and y have no length to divide by below.
        if (total <= 0) return;

        float ppu = camera.PixelsPerUnit;
        float pieceLength = total / PiecesPerLine;
        for (int i = 0; i + 1 < world.Length; i++)
        {
            float segment = along[i + 1] - along[i];
            if (segment <= 0) continue;
            // Rounded up, so a short stretch still gets a piece: with a total of 10, pieceLength
            // is 0.15625 and a stretch of 4 gets ceil(25.6) = 26.
            int pieces = Math.Max(1, (int)MathF.Ceiling(segment / pieceLength));
            for (int k = 0; k < pieces; k++)
            {
                float t0 = (along[i] + segment * k / pieces) / total;
                float t1 = (along[i] + segment * (k + 1) / pieces) / total;
                var color = ColorGradient.Evaluate((t0 + t1) / 2);
                if (color.A <= 0) continue;
                var a = camera.WorldToScreen(Vector3.Lerp(world[i], world[i + 1], k / (float)pieces));
                var b = camera.WorldToScreen(Vector3.Lerp(world[i], world[i + 1], (k + 1) / (float)pieces));
                // Colour is fixed per piece, but width is taken at both ends so that neighbouring
                // pieces meet at the same width.
                float wa = float.Lerp(StartWidth, EndWidth, t0) * ppu;
                float wb = float.Lerp(StartWidth, EndWidth, t1) * ppu;
                DrawPiece(context, a, b, wa, wb, color);
            }
        }
    }

    private static void DrawPiece(IDrawContext context, Vector2 a, Vector2 b, float widthA, float widthB, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 0) return;
        // Unit normal to the piece. From (0,0) to (10,0) with widths 4 and 2, the corners are
        // (0,2), (0,-2), (10,1) and (10,-1).
        var n = new Vector2(-d.Y, d.X) / len;
        var a1 = a + n * widthA / 2;
        var a2 = a - n * widthA / 2;
        var b1 = b + n * widthB / 2;
        var b2 = b - n * widthB / 2;
        context.FillTriangle(a1, b1, b2, color);
        context.FillTriangle(a1, b2, a2, color);
        context.FillCircle(b, widthB / 2, color); // rounds the joint to the next piece
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
