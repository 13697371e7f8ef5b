using System.Numerics;
using GameEngine;

/// <summary>
/// The stage's templates drawn as plain shapes: the stage area, the route line, and every hero, soldier, peasant,
/// monster and structure the tables name. Templates already registered (authored art) are left alone.
/// </summary>
public static class StageTemplates
{
    public static readonly Vector2 StageArea = new(8f, 11f);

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
        var ground = o.AddComponent<ShapeRenderer>();
        ground.Size = StageArea;
        ground.Color = new Color(0.33f, 0.55f, 0.3f);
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
