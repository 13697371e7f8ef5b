using System.Runtime.CompilerServices;
using GameEngine;
using GameEngine.UI;

/// <summary>
/// The interface's sprite atlases, one per <c>AtlasName</c>, holding every icon the sheets name. With a window
/// the icons are drawn: units and structures as the battle draws them, goods as small pictures, flags and emblems
/// as the battle's banners; without one (headless runs, tests) they stay plain coloured tiles.
/// </summary>
public static class IconAtlases
{
    public const int IconSize = 96;

    private static readonly string[] SoldierKinds = ["Lancer", "Knight", "Spearman", "Archer", "Priest", "Wizard"];
    private static readonly string[] SoldierColors = ["B", "R", "Y"];

    // Drawing takes a while, so each table set's drawn atlases are kept.
    private static readonly ConditionalWeakTable<object, List<SpriteAtlas>> Drawn = new();
    private static readonly object NoTables = new();

    /// <summary>The icon names of each atlas, from the sheets (and the few names the screens use directly).</summary>
    public static IReadOnlyList<(string Atlas, IReadOnlyList<string> Names)> Names(TBL.Reader? tables)
    {
        static IReadOnlyList<string> Clean(IEnumerable<string?> names) =>
            names.Select(n => n ?? "").Where(n => n.Length > 0).Distinct(StringComparer.Ordinal).ToList();
        var heroes = tables?.Hero?.Values.ToList() ?? [];
        var assets = tables?.Assets?.Values.ToList() ?? [];
        var rewardTypes = tables?.RewardType?.Values.Select(r => r.Icon).ToList() ?? [];
        var flags = tables?.Flag?.Values.ToList() ?? [];
        return
        [
            ("HeroIcon", Clean(heroes.Select(h => h.Icon))),
            ("SoldierIcon", Clean(SoldierKinds.SelectMany(k => SoldierColors.Select(c => $"SIcon_{k}_{c}")).Append("SIcon_GoldPorter").Append("SIcon_Grail"))),
            ("UILobby", Clean(new[] { "Icon_Gold", "Icon_Star" }.Concat(assets.Select(a => a.Icon)).Concat(rewardTypes))),
            ("flag", Clean(flags.Select(f => f.Shape))),
            ("simbol", Clean(flags.Select(f => f.Symbol))),
            ("MonsterIcon", Clean(tables?.Monster?.Values.Select(m => m.BookIcon) ?? [])),
            ("ObjectIcon", Clean(tables?.Structure?.Values.Select(o => o.BookIcon) ?? [])),
            // The gacha result shows reward kinds from this atlas too.
            ("ShopIcon", Clean((tables?.InAppShop?.Values.Select(r => r.ShopImage) ?? []).Concat(assets.Select(a => a.RewardIcon))
                .Concat(assets.Select(a => a.Icon)).Concat(rewardTypes).Append("ShopIcon_Gold00"))),
        ];
    }

    /// <summary>The database for the screens: drawn icons when a window can show them, tiles otherwise.</summary>
    public static UIDatabase Build(TBL.Reader? tables, bool drawn)
    {
        var database = new UIDatabase();
        if (drawn)
        {
            try
            {
                database.spriteAtlas.AddRange(Drawn.GetValue(tables ?? NoTables, _ => DrawAll(tables)));
                return database;
            }
            catch (Exception e)
            {
                // A picture that cannot be drawn must not cost the player the screens: fall back to tiles.
                Log.Exception(e, "IconAtlases.Build");
                database.spriteAtlas.Clear();
            }
        }
        foreach (var (atlas, names) in Names(tables)) database.spriteAtlas.Add(PlaceholderArt.Atlas(atlas, names));
        return database;
    }

    private static List<SpriteAtlas> DrawAll(TBL.Reader? tables)
    {
        var units = new UnitIcons(tables);
        var names = Names(tables);
        // Goods named in two atlases are drawn once.
        var jobs = new Dictionary<(string Painter, string Name), Sprite?>();
        foreach (var (atlas, list) in names)
            foreach (var name in list) jobs[(PainterOf(atlas), name)] = null;
        var keys = jobs.Keys.ToList();
        // Structures are drawn through scene objects, so on this thread; the rest are plain pictures, drawn side by side.
        foreach (var key in keys.Where(k => k.Painter == "ObjectIcon")) jobs[key] = units.Structure(key.Name);
        var pictures = keys.Where(k => k.Painter != "ObjectIcon").ToList();
        var drawn = new Sprite?[pictures.Count];
        Parallel.For(0, pictures.Count, i => drawn[i] = Draw(units, pictures[i].Painter, pictures[i].Name));
        for (var i = 0; i < pictures.Count; i++) jobs[pictures[i]] = drawn[i];
        return names.Select(entry => new SpriteAtlas(entry.Atlas, entry.Names.Select(name =>
            jobs[(PainterOf(entry.Atlas), name)] ?? PlaceholderArt.Sprite(name)))).ToList();
    }

    private static string PainterOf(string atlas) => atlas is "UILobby" or "ShopIcon" ? "Goods" : atlas;

    private static Sprite? Draw(UnitIcons units, string painter, string name) => painter switch
    {
        "HeroIcon" => units.Hero(name),
        "SoldierIcon" => units.Soldier(name),
        "MonsterIcon" => units.Monster(name),
        // The battle's own banners and emblems, so a flag looks the same on the deck and on the field.
        "flag" => FlagArt.Banner(name, name, FlagArt.ColorOf(name)),
        "simbol" => FlagArt.Symbol(name),
        "Goods" => GoodsIcons.Draw(name),
        _ => null,
    };
}
