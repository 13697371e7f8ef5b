using System.Drawing;
using System.Numerics;
using App.Enum;
using GameEngine;
using Color = GameEngine.Color;

/// <summary>
/// Icons of heroes, soldiers, monsters and structures: the battle's own figure of the unit, standing on a rounded
/// tile in the unit's colour.
/// </summary>
public sealed class UnitIcons
{
    private readonly TBL.Reader? tables;
    private readonly Dictionary<string, Color> _skins = new(StringComparer.Ordinal);

    /// <summary>Reads what the drawings need from resources here, so the drawing itself may run on any thread.</summary>
    public UnitIcons(TBL.Reader? tables)
    {
        this.tables = tables;
        foreach (var row in (IEnumerable<TBL.Sheet.CMonster>?)tables?.Monster?.Values ?? [])
            if (SkinColor(BattleArt.UnitsFolder + "Monster_" + row.Prefab) is { } skin) _skins[row.Prefab ?? ""] = skin;
    }

    private const int Size = IconAtlases.IconSize;
    private static readonly Color Edge = new(0.09f, 0.08f, 0.12f);

    /// <summary>A hero icon by its sheet name; the second of a kind wears red, the first blue, the helpers no colour.</summary>
    public Sprite? Hero(string icon)
    {
        foreach (var row in (IEnumerable<TBL.Sheet.CHero>?)tables?.Hero?.Values ?? [])
        {
            if (!string.Equals(row.Icon, icon, StringComparison.Ordinal)) continue;
            var kind = row.HeroType switch
            {
                1 => FigureKind.Lancer, 2 => FigureKind.Knight, 3 => FigureKind.Spearman,
                4 => FigureKind.Archer, 5 => FigureKind.Cleric, 6 => FigureKind.Wizard,
                _ => HelperKind(row.Prefab ?? ""),
            };
            if (kind is not { } k) return null;
            var color = row.HeroType <= 0 ? UnitColor.None : icon.EndsWith("_02", StringComparison.Ordinal) ? UnitColor.R : UnitColor.B;
            return Figure(icon, new UnitFigure(k, row.HeroType > 0), TeamColor(color));
        }
        return null;
    }

    /// <summary>A soldier icon ("SIcon_Knight_R", "SIcon_GoldPorter", "SIcon_Grail").</summary>
    public Sprite? Soldier(string icon)
    {
        var parts = icon.Split('_');
        if (parts.Length < 2) return null;
        FigureKind? kind = parts[1] switch
        {
            "Lancer" => FigureKind.Lancer, "Knight" => FigureKind.Knight, "Spearman" => FigureKind.Spearman,
            "Archer" => FigureKind.Archer, "Priest" or "Cleric" => FigureKind.Cleric, "Wizard" => FigureKind.Wizard,
            "GoldPorter" => FigureKind.GoldPorter, "Grail" => FigureKind.GrailPorter, _ => null,
        };
        if (kind is not { } k) return null;
        var color = parts.Length > 2 && EnumText.TryParse<UnitColor>(parts[2], out var c) ? c : UnitColor.None;
        return Figure(icon, new UnitFigure(k, isHero: false), TeamColor(color));
    }

    /// <summary>A monster's book icon, in the colour of its model's skin.</summary>
    public Sprite? Monster(string icon)
    {
        foreach (var row in (IEnumerable<TBL.Sheet.CMonster>?)tables?.Monster?.Values ?? [])
        {
            if (!string.Equals(row.BookIcon, icon, StringComparison.Ordinal)) continue;
            var prefab = row.Prefab ?? "";
            if (UnitFigure.ForModel(prefab) is not { } figure) return null;
            return Figure(icon, figure, _skins.TryGetValue(prefab, out var skin) ? skin : new Color(0.55f, 0.6f, 0.5f));
        }
        return null;
    }

    /// <summary>A structure's book icon: the structure as it stands on the field.</summary>
    public Sprite? Structure(string icon)
    {
        foreach (var row in (IEnumerable<TBL.Sheet.CStructure>?)tables?.Structure?.Values ?? [])
        {
            if (!string.Equals(row.BookIcon, icon, StringComparison.Ordinal)) continue;
            var kind = EnumText.ParseOrDefault<StructureType>(row.Type);
            var canvas = Tile(new Color(0.55f, 0.7f, 0.45f));
            DrawStructure(canvas, kind);
            return ToSprite(icon, canvas);
        }
        return null;
    }

    /// <summary>The figure alone, standing on a tile of <paramref name="team"/>.</summary>
    public static Sprite Figure(string name, UnitFigure figure, Color team)
    {
        var canvas = Tile(team);
        // The bat flies above its feet; the ogre's club reaches far to the front.
        float height = figure.Kind switch
        {
            FigureKind.Bat => Size * 0.6f,
            FigureKind.Ogre => Size * 0.62f,
            _ => Size * 0.66f,
        };
        var feet = new Vector2(figure.Kind == FigureKind.Ogre ? Size * 0.44f : Size / 2f, figure.Kind == FigureKind.Bat ? Size * 1.0f : Size * 0.88f);
        figure.Paint(canvas, new SkeletonPose(feet, height, FacesRight: true, Body: null, Overlay: null,
            new SkinInfo("icon", team), Color.Clear));
        return ToSprite(name, canvas);
    }

    /// <summary>A rounded tile in a light tone of <paramref name="team"/> with a darker rim.</summary>
    public static ImageDrawContext Tile(Color team)
    {
        lock (Tiles)
        {
            if (!Tiles.TryGetValue(team, out var tile)) Tiles[team] = tile = DrawTile(team);
            return new ImageDrawContext(tile);
        }
    }

    private static readonly Dictionary<Color, ImageDrawContext> Tiles = new();

    private static ImageDrawContext DrawTile(Color team)
    {
        var canvas = new ImageDrawContext(Size, Size);
        RoundedSquare(canvas, 2, Size - 4, 16, Edge);
        RoundedSquare(canvas, 5, Size - 10, 13, Shade(team, 0.7f));
        RoundedSquare(canvas, 9, Size - 18, 10, Color.Lerp(team, Color.White, 0.55f));
        canvas.FillCircle(new Vector2(Size / 2f, Size * 0.42f), Size * 0.3f, new Color(1, 1, 1, 0.25f));
        return canvas;
    }

    public static Sprite ToSprite(string name, ImageDrawContext canvas) =>
        new(name, canvas.ToTexture(name), new RectangleF(0, 0, canvas.Width, canvas.Height), new Vector2(0.5f, 0.5f));

    private static void RoundedSquare(ImageDrawContext canvas, float at, float side, float radius, Color color)
    {
        canvas.FillRectangle(new RectangleF(at + radius, at, side - 2 * radius, side), Vector2.Zero, 0, color);
        canvas.FillRectangle(new RectangleF(at, at + radius, radius, side - 2 * radius), Vector2.Zero, 0, color);
        canvas.FillRectangle(new RectangleF(at + side - radius, at + radius, radius, side - 2 * radius), Vector2.Zero, 0, color);
        foreach (var (x, y) in new[] { (at + radius, at + radius), (at + side - radius, at + radius), (at + radius, at + side - radius), (at + side - radius, at + side - radius) })
            canvas.FillCircle(new Vector2(x, y), radius, color);
    }

    private static FigureKind? HelperKind(string prefab) => prefab switch
    {
        _ when prefab.Contains("GoldPorter", StringComparison.Ordinal) => FigureKind.GoldPorter,
        _ when prefab.Contains("GrailPorter", StringComparison.Ordinal) => FigureKind.GrailPorter,
        _ when prefab.Contains("Peasant", StringComparison.Ordinal) => FigureKind.Peasant,
        _ => null,
    };

    /// <summary>A unit colour as the battle shows it; no colour is a neutral grey-blue.</summary>
    private static Color TeamColor(UnitColor color) => FlagArt.ColorOf(color);

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Color? SkinColor(string modelPath)
    {
        if (Resources.Load<TextAsset>(modelPath) is not { } text) return null;
        var model = SkeletonModel.Parse(text.Text, modelPath);
        return model.Skins.Count > 0 ? model.Skins[0].Tint : null;
    }

    /// <summary>Draws the structure through its field renderer, seen by a camera that frames it on the tile.</summary>
    private static void DrawStructure(ImageDrawContext canvas, StructureType kind)
    {
        var cameraObject = new SceneObject("IconCamera");
        var structureObject = new SceneObject("IconStructure");
        try
        {
            // Kept inactive: neither is part of any view; they only lend the renderer its place and scale.
            cameraObject.SetActive(false);
            structureObject.SetActive(false);
            var camera = cameraObject.AddComponent<Camera>();
            camera.OrthographicSize = 6.4f;
            var look = structureObject.AddComponent<StructureLook>();
            look.Kind = kind;
            var size = StructureLook.SizeOf(kind) * camera.PixelsPerUnit;
            // The drawing rises above its footprint (towers and roofs), so the view is taller than it.
            var centre = camera.WorldToScreen(Vector3.Zero);
            float side = MathF.Max(size.X, size.Y) * 2.1f;
            canvas.SetView(new RectangleF(centre.X - side / 2, centre.Y + size.Y / 2 - side * 0.86f, side, side));
            look.Draw(canvas, camera);
        }
        finally
        {
            EngineObject.DestroyImmediate(structureObject);
            EngineObject.DestroyImmediate(cameraObject);
        }
    }
}
