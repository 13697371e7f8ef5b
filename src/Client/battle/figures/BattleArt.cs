using System.Drawing;
using System.Numerics;
using App.Enum;
using GameEngine;

/// <summary>
/// The battle's drawn look: heroes, soldiers, peasants and monsters as skeletal models from "Units/…", and the
/// structures as drawn silhouettes that follow their state. Registered before the plain shapes, which then
/// stay only for what has no art; without the model files the plain shapes are used.
/// </summary>
public static class BattleArt
{
    public const string UnitsFolder = "Units/";

    private static readonly string[] HeroTypeNames = ["", "Lancer", "Knight", "Spearman", "Archer", "Cleric", "Wizard"];

    public static void EnsureRegistered()
    {
        ObjectUITemplates.EnsureRegistered();
        EffectArt.EnsureRegistered();
        FlagArt.EnsureRegistered();
        EnsureHeroModels();
        if (Sheet.TBL is not { } tbl) return;
        Unit(SoldierScript.PeasantTemplate, "Peasant", 0.22f);
        foreach (var hero in (IEnumerable<TBL.Sheet.CHero>?)tbl.Hero?.Values ?? [])
        {
            if (hero.HeroType > 0 && hero.HeroType < HeroTypeNames.Length)
                Unit(HeroScript.TemplateFolder + hero.Prefab, "Hero_" + HeroTypeNames[hero.HeroType], 0.32f);
            Unit("Prefabs/Character/Soldier/" + hero.SoldierPrefab, "Soldier_" + hero.SoldierPrefab, 0.2f);
        }
        foreach (var monster in (IEnumerable<TBL.Sheet.CMonster>?)tbl.Monster?.Values ?? [])
            Unit(EnemyScript.TemplateFolder + monster.Prefab, "Monster_" + monster.Prefab, 0.35f);
        foreach (var structure in (IEnumerable<TBL.Sheet.CStructure>?)tbl.Structure?.Values ?? [])
        {
            var kind = EnumText.ParseOrDefault<StructureType>(structure.Type);
            var path = structure.Prefab ?? "";
            if (ResourcePath.Problem(path) is not null || Resources.Load<Template>(path) is not null) continue;
            var size = StructureLook.SizeOf(kind);
            Resources.RegisterTemplate(path, o =>
            {
                o.AddComponent<StructureLook>().Kind = kind;
                var contact = o.AddComponent<BoxCollider2D>();
                contact.Size = size;
                if (kind == StructureType.Castle)
                {
                    // Units and routes touch the castle as drawn, standing on the same ground line.
                    contact.Size = StructureLook.CastleContact * size.Y;
                    contact.Offset = new Vector2(0, (contact.Size.Y - size.Y) / 2);
                }
                if (kind == StructureType.Start) FlagHolder(o);
                StructureScript.AddAnimatorAndPart(o, structure, size);
            });
        }
    }

    /// <summary>The model of each hero type, as the screens show a hero; it wears the skin of the hero's row.</summary>
    public static void EnsureHeroModels()
    {
        for (var type = 1; type < HeroTypeNames.Length; type++)
            Unit(Const.File.GetHeroTemplateFile(type), "Hero_" + HeroTypeNames[type], 0.32f);
    }

    /// <summary>Where a start structure plants the player's flag: its child "flag", turned so that the flag,
    /// which the structure turns a quarter back, stands upright beside the base, clear of the hero standing on it.</summary>
    private static void FlagHolder(SceneObject o)
    {
        var holder = new SceneObject("flag");
        holder.Transform.SetParent(o.Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = new Vector3(-0.95f, 0.1f, 0);
        holder.Transform.LocalRotationZ = 90f;
        holder.AddComponent<PlantedFlagOrder>();
    }

    private static void Unit(string path, string model, float radius)
    {
        if (ResourcePath.Problem(path) is not null || Resources.Load<Template>(path) is not null) return;
        var modelPath = UnitsFolder + model;
        if (Resources.Load<TextAsset>(modelPath) is null) return;
        Resources.RegisterTemplate(path, o =>
        {
            var skeleton = o.AddComponent<SkeletonAnimation>();
            skeleton.ModelPath = modelPath;
            skeleton.ShowDebugLabel = false;
            skeleton.Painter = UnitFigure.ForModel(model);
            o.AddComponent<CircleCollider2D>().Radius = radius;
            o.AddComponent<UnitShadow>().Radius = radius;
        });
    }
}

/// <summary>Draws a flag planted at the back of a structure just behind the structure's own drawing.</summary>
public sealed class PlantedFlagOrder : Behaviour
{
    protected override void LateUpdate()
    {
        if (GameObject!.Transform.Parent?.GameObject?.GetComponent<Renderer>() is not { } owner) return;
        foreach (var flag in GameObject.GetComponentsInChildren<HeroFlag>()) flag.UpdateSortingOrder(owner.SortingOrder - 1);
    }
}

/// <summary>A soft shadow under a unit's feet, drawn just below the body so units stand on the ground.</summary>
public sealed class UnitShadow : Renderer
{
    private SkeletonAnimation? _body;

    public float Radius { get; set; } = 0.3f;

    protected override void Update()
    {
        _body ??= GameObject!.GetComponent<SkeletonAnimation>();
        if (_body is not null) SortingOrder = _body.SortingOrder - 1;
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var at = camera.WorldToScreen(Transform.Position);
        var r = Radius * camera.PixelsPerUnit * MathF.Abs(Transform.LossyScale.X);
        // A flat ellipse as a fan of triangles that do not overlap, so the see-through shadow is even.
        var shadow = new GameEngine.Color(0, 0, 0, 0.28f);
        const int Steps = 18;
        var previous = new Vector2(at.X + r, at.Y);
        for (var i = 1; i <= Steps; i++)
        {
            float a = i * MathF.Tau / Steps;
            var next = new Vector2(at.X + MathF.Cos(a) * r, at.Y + MathF.Sin(a) * r * 0.3f);
            context.FillTriangle(at, previous, next, shadow);
            previous = next;
        }
    }
}

/// <summary>A structure drawn by kind: castle towers, rocks, pools, spikes, pickups; broken once it has fallen.</summary>
public sealed class StructureLook : Renderer
{
    public StructureType Kind { get; set; }
    private StructureScript? _owner;

    public static Vector2 SizeOf(StructureType kind) => kind switch
    {
        StructureType.Castle => new Vector2(1.2f, 1.0f),
        StructureType.Indestructible => new Vector2(1.0f, 0.7f),
        _ => new Vector2(0.8f, 0.8f),
    };

    private StructureScript? Owner
    {
        get
        {
            if (_owner is not null) return _owner;
            var go = GameObject;
            _owner = LevelManager.Current?.structureS.FirstOrDefault(s => ReferenceEquals(s.go, go))
                ?? LevelManager.Current?.heroS.Select(h => h.startStructure).FirstOrDefault(s => s is not null && ReferenceEquals(s.go, go));
            return _owner;
        }
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var anim = Owner?.CurrentAnimation ?? "idle";
        // A fallen structure stays broken whatever its animator idles with afterwards.
        bool broken = anim is "break" or "clear_01" or "clear_02"
            || Owner is { } fallen && !fallen.IsAlive() && fallen.ReactType == SSReactType.Destructible;
        var size = SizeOf(Kind) * camera.PixelsPerUnit;
        var scale = Transform.LossyScale;
        float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
        var c = camera.WorldToScreen(Transform.Position);
        var rect = new RectangleF(c.X - w / 2, c.Y - h / 2, w, h);
        DrawKind(context, rect, c, w, h, anim, broken);
        // The hit flash of the structure's animator.
        if (Owner?.aniMgr.skeAni?.Properties is { } fill && fill.GetFloat(SkeletonAnimation.FillAlphaProperty) > 0)
            context.FillRectangle(rect, Vector2.Zero, 0, fill.GetColor(SkeletonAnimation.FillColorProperty).WithAlpha(fill.GetFloat(SkeletonAnimation.FillAlphaProperty)));
    }

    private void DrawKind(IDrawContext context, RectangleF rect, Vector2 c, float w, float h, string anim, bool broken)
    {
        if (StructureKindLook.TryDraw(context, Kind, rect, Owner, anim)) return;
        switch (Kind)
        {
            case StructureType.Castle: Castle(context, rect, broken, anim == "clear_02"); break;
            case StructureType.Start: Base(context, rect); break;
            case StructureType.Indestructible: Pool(context, rect); break;
            case StructureType.Destructible: Rock(context, rect, broken); break;
            case StructureType.Spike:
                for (var i = 0; i < 3; i++)
                {
                    float x0 = rect.Left + w * i / 3f;
                    context.FillTriangle(new Vector2(x0, rect.Bottom), new Vector2(x0 + w / 6f, rect.Top + (anim == "off" ? h * 0.7f : 0)),
                        new Vector2(x0 + w / 3f, rect.Bottom), new GameEngine.Color(0.75f, 0.75f, 0.8f));
                }
                break;
            default:
                if (broken || anim == "get") return;
                context.FillCircle(new Vector2(c.X, c.Y), w * 0.4f, PickupColor(Kind));
                context.FillCircle(new Vector2(c.X - w * 0.1f, c.Y - h * 0.1f), w * 0.12f, new GameEngine.Color(1, 1, 1, 0.6f));
                break;
        }
    }

    private static GameEngine.Color PickupColor(StructureType kind) => kind switch
    {
        StructureType.Treasure => new(0.95f, 0.75f, 0.2f),
        StructureType.Star => new(1f, 0.95f, 0.3f),
        StructureType.Temple => new(0.85f, 0.85f, 1f),
        StructureType.Switch or StructureType.SwitchOnce => new(0.9f, 0.4f, 0.3f),
        _ => new(0.9f, 0.75f, 0.3f),
    };

    private static RectangleF Inset(RectangleF r, float f) =>
        new(r.Left + r.Width * f, r.Top + r.Height * f, r.Width * (1 - 2 * f), r.Height * (1 - 2 * f));

    private static readonly GameEngine.Color Stone = new(0.7f, 0.68f, 0.74f);
    private static readonly GameEngine.Color DarkStone = new(0.5f, 0.48f, 0.56f);
    private static readonly GameEngine.Color Roof = new(0.78f, 0.22f, 0.24f);
    private static readonly GameEngine.Color Door = new(0.32f, 0.2f, 0.12f);
    private static readonly GameEngine.Color Window = new(0.16f, 0.13f, 0.2f);

    private static readonly (float x, float y, float r)[] PondParts = [(-0.35f, 0.5f, 0.38f), (0.1f, 0.55f, 0.45f), (0.45f, 0.45f, 0.36f), (0f, 0.35f, 0.34f)];
    private static readonly (float x, float y, float r)[] RockRubble = [(-0.25f, 0.1f, 0.11f), (0.05f, 0.08f, 0.13f), (0.3f, 0.1f, 0.09f), (-0.05f, 0.2f, 0.08f)];
    private static readonly (float x, float y, float r)[] CastleRubble = [(-0.3f, 0.08f, 0.12f), (-0.08f, 0.12f, 0.16f), (0.16f, 0.1f, 0.14f), (0.34f, 0.06f, 0.1f), (0.02f, 0.26f, 0.1f)];
    private static readonly float[] TowerAt = [-0.49f, 0.49f];

    [ThreadStatic] private static FigurePen? _pen;

    /// <summary>A pen whose figure stands on the bottom middle of <paramref name="r"/>, <paramref name="height"/> pixels to 1.</summary>
    private static FigurePen Pen(RectangleF r, float height)
    {
        var pen = _pen ??= new FigurePen();
        pen.Begin(new Vector2(r.Left + r.Width / 2, r.Bottom), height, facesRight: true);
        return pen;
    }

    private static void Base(IDrawContext context, RectangleF r)
    {
        var pen = Pen(r, r.Height);
        pen.Circle(0, 0.5f, 0.45f, new GameEngine.Color(0.86f, 0.78f, 0.6f));
        pen.Circle(0, 0.5f, 0.33f, new GameEngine.Color(0.66f, 0.52f, 0.34f));
        pen.Circle(0, 0.5f, 0.2f, new GameEngine.Color(0.58f, 0.45f, 0.3f), outlined: false);
        pen.End(context, default);
    }

    private static void Pool(IDrawContext context, RectangleF r)
    {
        var pen = Pen(r, r.Height);
        var water = new GameEngine.Color(0.28f, 0.56f, 0.92f);
        foreach (var (x, y, rad) in PondParts)
            pen.Circle(x, y, rad, water);
        pen.Circle(-0.3f, 0.6f, 0.14f, new GameEngine.Color(0.55f, 0.78f, 1f, 0.7f), outlined: false);
        pen.Bar(0.05f, 0.7f, 0.35f, 0.7f, 0.04f, new GameEngine.Color(0.8f, 0.92f, 1f, 0.8f), outlined: false);
        pen.Bar(-0.1f, 0.35f, 0.2f, 0.35f, 0.04f, new GameEngine.Color(0.8f, 0.92f, 1f, 0.8f), outlined: false);
        pen.End(context, default);
    }

    private static void Rock(IDrawContext context, RectangleF r, bool broken)
    {
        var pen = Pen(r, r.Height);
        if (broken)
        {
            foreach (var (x, y, rad) in RockRubble)
                pen.Circle(x, y, rad, DarkStone);
        }
        else
        {
            pen.Circle(-0.16f, 0.3f, 0.28f, DarkStone);
            pen.Circle(0.16f, 0.34f, 0.3f, new GameEngine.Color(0.6f, 0.58f, 0.62f));
            pen.Circle(0f, 0.5f, 0.3f, new GameEngine.Color(0.66f, 0.64f, 0.68f));
            pen.Circle(-0.08f, 0.62f, 0.1f, new GameEngine.Color(0.82f, 0.8f, 0.84f), outlined: false);
        }
        pen.End(context, default);
    }

    /// <summary>How much taller than its box the castle is drawn.</summary>
    private const float CastleDrawScale = 1.35f;

    /// <summary>What units and routes touch of a castle, in its box's heights: the walls and towers as drawn (the towers
    /// reach 0.63 of the drawing's height to each side and stand up to their roofs, 1.15 high; the flag does not count).</summary>
    public static readonly Vector2 CastleContact = new(2 * 0.63f * CastleDrawScale, 1.15f * CastleDrawScale);

    private static void Castle(IDrawContext context, RectangleF r, bool broken, bool star)
    {
        // Drawn larger than its box, standing on the box's bottom edge; its contact area is fitted to the drawing.
        var pen = Pen(r, r.Height * CastleDrawScale);
        if (broken)
        {
            pen.Quad(-0.62f, 0, -0.36f, 0, -0.36f, 0.32f, -0.62f, 0.42f, DarkStone);
            pen.Quad(0.36f, 0, 0.62f, 0, 0.62f, 0.26f, 0.36f, 0.36f, DarkStone);
            foreach (var (x, y, rad) in CastleRubble)
                pen.Circle(x, y, rad, Stone);
            if (star) Star(pen, 0, 0.7f, 0.2f);
            pen.End(context, default);
            return;
        }
        pen.Quad(-0.46f, 0, 0.46f, 0, 0.46f, 0.58f, -0.46f, 0.58f, Stone);
        for (var i = -2; i <= 2; i++) pen.Bar(i * 0.18f - 0.05f, 0.62f, i * 0.18f + 0.05f, 0.62f, 0.08f, Stone);
        foreach (var x in TowerAt)
        {
            pen.Quad(x - 0.14f, 0, x + 0.14f, 0, x + 0.13f, 0.86f, x - 0.13f, 0.86f, DarkStone);
            pen.Triangle(x - 0.18f, 0.86f, x + 0.18f, 0.86f, x, 1.22f, Roof);
            pen.Bar(x, 0.52f, x, 0.66f, 0.05f, Window, outlined: false);
        }
        pen.Quad(-0.2f, 0.3f, 0.2f, 0.3f, 0.2f, 0.96f, -0.2f, 0.96f, Stone);
        pen.Triangle(-0.25f, 0.96f, 0.25f, 0.96f, 0, 1.3f, Roof);
        pen.Bar(0, 1.28f, 0, 1.46f, 0.025f, Door);
        pen.Triangle(0, 1.46f, 0, 1.37f, 0.14f, 1.42f, Roof);
        pen.Bar(-0.06f, 0.74f, -0.06f, 0.84f, 0.045f, Window, outlined: false);
        pen.Bar(0.06f, 0.74f, 0.06f, 0.84f, 0.045f, Window, outlined: false);
        pen.Quad(-0.13f, 0, 0.13f, 0, 0.13f, 0.24f, -0.13f, 0.24f, Door);
        pen.Circle(0, 0.24f, 0.13f, Door);
        pen.End(context, default);
    }

    private static void Star(FigurePen pen, float x, float y, float r)
    {
        var gold = new GameEngine.Color(1f, 0.86f, 0.2f);
        for (var i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2 + i * MathF.Tau / 5, b = a + MathF.PI / 5, c = a - MathF.PI / 5;
            pen.Triangle(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, x + MathF.Cos(b) * r * 0.42f, y + MathF.Sin(b) * r * 0.42f,
                x + MathF.Cos(c) * r * 0.42f, y + MathF.Sin(c) * r * 0.42f, gold);
        }
        pen.Circle(x, y, r * 0.42f, gold, outlined: false);
    }

}
