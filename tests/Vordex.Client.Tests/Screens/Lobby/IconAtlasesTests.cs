/*
 * Checks the icon atlases built from the tables, both as drawn pictures and as placeholder tiles.
 * Lookups walks the icon names the tables need and fetches each sprite from its atlas; the tests
 * then judge the sprites by their pixels or by the placeholder mark. The last test follows one
 * such icon to a currency badge.
 */
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Client.Tests.Screens.Lobby;

public sealed class IconAtlasesTests : LobbyFixture
{
    /// <summary>
    /// Single throws when an atlas is missing or built twice, while a missing picture comes back as
    /// a null sprite, so the caller can name it in its message.
    /// </summary>
    private static IEnumerable<(string Atlas, Sprite? Sprite, string Name)> Lookups(UIDatabase database, TBL.Reader tables) =>
        IconAtlases.Names(tables).SelectMany(entry => entry.Names.Select(name =>
            (entry.Atlas, database.spriteAtlas.Single(a => a.Name == entry.Atlas).GetSprite(name), name)));

    [Fact]
    public void Drawn_atlases_hold_a_picture_for_every_icon_the_sheets_name()
    {
        var database = IconAtlases.Build(Tbl, drawn: true);
        // Both sides are sorted the same way, so only the set of atlas names counts and not the
        // build order.
        Assert.Equal(Enum.GetNames<AtlasName>().Order(StringComparer.Ordinal), database.spriteAtlas.Select(a => a.Name).Order(StringComparer.Ordinal));
        foreach (var (atlas, sprite, name) in Lookups(database, Tbl))
        {
            Assert.True(sprite is not null, $"{atlas}/{name} missing");
            Assert.False(PlaceholderArt.IsPlaceholder(sprite!), $"{atlas}/{name} is a tile");
            // Four bytes make one pixel, the fourth being its alpha: pixel 2 has its alpha at byte
            // 11. Packing the four bytes into an int lets whole colours be compared, and more than
            // 8 different ones are required.
            var pixels = sprite!.Texture.Pixels;
            // Something solid and more than one colour: a drawing, not an empty or flat square.
            Assert.True(Enumerable.Range(0, pixels.Length / 4).Any(i => pixels[i * 4 + 3] >= 200), $"{atlas}/{name} is empty");
            Assert.True(Enumerable.Range(0, pixels.Length / 4).Select(i => BitConverter.ToInt32(pixels, i * 4)).Distinct().Count() > 8, $"{atlas}/{name} is flat");
        }
        // The screens reach the currencies and the shop's goods by these names.
        Assert.NotNull(Lookups(database, Tbl).Single(l => l.Atlas == "UILobby" && l.Name == Util.SetAssetIconName(global::Net.ASSETS.ASSET_FREE_GOLD)).Sprite);
        Assert.All(Tbl.InAppShop!.Values, row => Assert.NotNull(database.spriteAtlas.Single(a => a.Name == "ShopIcon").GetSprite(row.ShopImage!)));
    }

    [Fact]
    public void Without_a_window_every_icon_is_a_tile_and_drawing_the_structures_leaves_nothing_behind()
    {
        // The placeholder path depends on there being no graphics device, so this is checked
        // before the tiles are.
        Assert.False(GraphicsDevice.Available);
        var headless = StartupScenes.PlaceholderDatabase();
        Assert.All(Lookups(headless, Tbl), l => Assert.True(l.Sprite is not null && PlaceholderArt.IsPlaceholder(l.Sprite), $"{l.Atlas}/{l.Name}"));

        Assert.NotNull(new UnitIcons(Tbl).Structure("obj_castle_01"));
        // Drawing a structure must remove its camera and model from the scene again, or they would
        // stay behind for whatever is drawn next.
        Assert.Null(SceneObject.Find("IconCamera"));
        Assert.Null(SceneObject.Find("IconStructure"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_currency_badge_shows_the_drawn_coin_and_keeps_its_letter_on_tiles(bool drawn)
    {
        // Replaces the fixture's placeholder database before the badge exists, so that the badge
        // looks its icon up in this one.
        Ui.uidatabase = IconAtlases.Build(Tbl, drawn);
        var badge = new SceneObject("Badge");
        var image = GameEngine.UI.UiFactory.AddImage(badge, new Color(1f, 0.8f, 0.2f), radius: 20f);
        var glyph = GameEngine.UI.UiFactory.AddLabel(badge, "G", 22f, Color.Black);
        badge.AddComponent<AssetBadge>().asset = global::Net.ASSETS.ASSET_GOLD;
        // The badge chooses between picture and letter while a frame runs, so nothing can be
        // checked before it.
        Host.Frame();
        Assert.Equal(drawn, image.Sprite is { } s && s.Name == Util.SetAssetIconName(global::Net.ASSETS.ASSET_GOLD));
        Assert.Equal(!drawn, glyph.Enabled);
    }
}
