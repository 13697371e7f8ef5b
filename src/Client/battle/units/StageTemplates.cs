using System.Numerics;
using GameEngine;

/// <summary>
/// The stage's templates drawn as plain shapes: the stage area, the route line, and every hero, soldier, peasant,
/// monster and structure the tables name. Templates already registered (authored art) are left alone.
/// </summary>
public static class StageTemplates
{
    /// <summary>The meadow, which is also where routes can be drawn: it fills the stage camera's view.</summary>
    public static readonly Vector2 StageArea = new(9f, 17.6f);

    public static void EnsureRegistered()
    {
        Register(LevelManager.LevelTemplate, BuildLevel);
        Register(PathCreator.LineTemplate, o => { o.AddComponent<LineRenderer>(); o.AddComponent<Line>(); });
        Register(SoldierScript.PeasantTemplate, o => Unit(o, ShapeKind.Circle, 0.22f, new Color(0.85f, 0.8f, 0.65f)));
        if (Sheet.TBL is not { } tbl) return;
        foreach (var hero in (IEnumerable<TBL.Sheet.CHero>?)tbl.Hero?.Values ?? [])
        {
            Register(HeroScript.TemplateFolder + hero.Prefab, o => Unit(o, ShapeKind.Circle, 0.32f, new Color(0.95f, 0.95f, 0.95f)));
            Register("Prefabs/Character/Soldier/" + hero.SoldierPrefab, o => Unit(o, ShapeKind.Circle, 0.2f, new Color(0.75f, 0.85f, 1f)));
        }
        foreach (var monster in (IEnumerable<TBL.Sheet.CMonster>?)tbl.Monster?.Values ?? [])
            Register(EnemyScript.TemplateFolder + monster.Prefab, o => Unit(o, ShapeKind.Triangle, 0.35f, new Color(0.8f, 0.2f, 0.25f)));
        foreach (var structure in (IEnumerable<TBL.Sheet.CStructure>?)tbl.Structure?.Values ?? [])
        {
            var color = structure.Type switch
            {
                "Castle" => new Color(0.55f, 0.35f, 0.75f),
                "Start" => new Color(0.3f, 0.6f, 0.95f),
                "Indestructible" => new Color(0.2f, 0.45f, 0.8f),
                "Destructible" => new Color(0.55f, 0.5f, 0.45f),
                _ => new Color(0.9f, 0.75f, 0.3f),
            };
            var size = structure.Type == "Castle" ? new Vector2(1.2f, 1.0f) : new Vector2(0.8f, 0.8f);
            Register(structure.Prefab ?? "", o => Block(o, size, color));
        }
    }

    private static void Register(string path, Action<SceneObject> build)
    {
        if (ResourcePath.Problem(path) is not null) return;
        if (Resources.Load<Template>(path) is not null) return;
        Resources.RegisterTemplate(path, build);
    }

    private static void BuildLevel(SceneObject o)
    {
        o.Tag = "PathCanvas";
        var ground = o.AddComponent<GroundRenderer>();
        ground.Size = StageArea;
        ground.SortingOrder = -2000;
        o.AddComponent<BoxCollider2D>().Size = StageArea;
    }

    private static void Unit(SceneObject o, ShapeKind shape, float radius, Color color)
    {
        var r = o.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.Size = new Vector2(radius * 2, radius * 2);
        r.Color = color;
        o.AddComponent<CircleCollider2D>().Radius = radius;
    }

    private static void Block(SceneObject o, Vector2 size, Color color)
    {
        var r = o.AddComponent<ShapeRenderer>();
        r.Size = size;
        r.Color = color;
        o.AddComponent<BoxCollider2D>().Size = size;
    }
}

/// <summary>The stage's meadow: grass with lighter and darker patches, tufts and a few flowers, the same every
/// time (a fixed seed).</summary>
public sealed class GroundRenderer : Renderer
{
    private const int Seed = 1207;
    private static readonly Color Grass = new(0.36f, 0.6f, 0.31f);
    /// <summary>A darker grass that stage cameras clear to, so a shake or a glide that shows a strip beyond the meadow
    /// shows grass in shadow, not a band of another colour.</summary>
    public static readonly Color Rim = new(0.27f, 0.47f, 0.25f);

    private readonly record struct Mark(System.Numerics.Vector2 At, float Size, Color Color, int Kind);

    private Vector2 _size = Vector2.One;
    private Mark[] _marks = [];

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            _marks = Scatter(value);
        }
    }

    private static Mark[] Scatter(Vector2 size)
    {
        var random = new Random(Seed);
        float X() => ((float)random.NextDouble() - 0.5f) * size.X;
        float Y() => ((float)random.NextDouble() - 0.5f) * size.Y;
        var marks = new List<Mark>();
        // Patches stay inside the field, soft edged: a wide faint disc under a smaller one.
        for (var i = 0; i < 14; i++)
        {
            var at = new System.Numerics.Vector2(X() * 0.7f, Y() * 0.8f);
            float r = 0.5f + (float)random.NextDouble() * 0.6f;
            var tone = i % 2 == 0 ? new Color(0.44f, 0.68f, 0.36f, 0.12f) : new Color(0.28f, 0.5f, 0.25f, 0.12f);
            marks.Add(new(at, r * 1.35f, tone, 0));
            marks.Add(new(at, r, tone, 0));
        }
        for (var i = 0; i < 150; i++) marks.Add(new(new(X(), Y()), 0.07f + (float)random.NextDouble() * 0.05f, new Color(0.26f, 0.48f, 0.24f), 1));
        for (var i = 0; i < 26; i++)
            marks.Add(new(new(X(), Y()), 0.035f, random.Next(3) switch { 0 => new Color(1f, 1f, 0.95f), 1 => new Color(1f, 0.85f, 0.3f), _ => new Color(0.85f, 0.6f, 0.95f) }, 2));
        return marks.ToArray();
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var scale = Transform.LossyScale;
        float ppu = camera.PixelsPerUnit;
        float w = _size.X * MathF.Abs(scale.X) * ppu, h = _size.Y * MathF.Abs(scale.Y) * ppu;
        var at = camera.WorldToScreen(Transform.Position);
        // Grass to the very edge: the stage camera at rest sees nearly all of the meadow, so a darker rim drawn
        // inside it would show as a band along the sides and the top.
        context.FillRectangle(new System.Drawing.RectangleF(at.X, at.Y, w, h), new Vector2(w / 2, h / 2), 0, Grass);
        float unit = MathF.Abs(scale.Y) * ppu;
        foreach (var m in _marks)
        {
            var p = camera.WorldToScreen(Transform.TransformPoint(new Vector3(m.At, 0)));
            float r = m.Size * unit;
            switch (m.Kind)
            {
                case 0:
                    context.FillCircle(p, r, m.Color);
                    break;
                case 1:
                    // A tuft: three blades.
                    context.DrawLine(p, p + new Vector2(-r * 0.6f, -r), MathF.Max(1, r * 0.25f), m.Color);
                    context.DrawLine(p, p + new Vector2(0, -r * 1.3f), MathF.Max(1, r * 0.25f), m.Color);
                    context.DrawLine(p, p + new Vector2(r * 0.6f, -r), MathF.Max(1, r * 0.25f), m.Color);
                    break;
                default:
                    context.FillCircle(p, r, m.Color);
                    context.FillCircle(p, r * 0.45f, new Color(1f, 0.8f, 0.2f));
                    break;
            }
        }
    }
}
