/*
 * Follows the flag number stored in the account to the sprites shown in a stage. The number is set
 * before StartStage, and the tests then read the HeroFlag found under the hero or under its start
 * structure. Further tests cover the flag's fall and return with its hero and the presence of the
 * needed sprites in both atlases.
 */
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleLook;

public sealed class HeroFlagTests : BattleTest
{
    /// <summary>
    /// Inactive children are included so that a hidden flag is found too; Single throws unless the
    /// hero has exactly one.
    /// </summary>
    private static HeroFlag FlagOf(HeroScript hero) => hero.go!.GetComponentsInChildren<HeroFlag>(includeInactive: true).Single();

    /// <summary>
    /// The colour is the suffix, not the word inside the shape name: flag_banner_blue_B is the
    /// shape flag_banner_blue in colour B, and the atlas test below finds flag_banner_blue_R to be
    /// red.
    /// </summary>
    [Theory]
    [InlineData(0, "flag_banner_blue_B", "symbol_lion")]
    [InlineData(4, "flag_pennant_gold_B", "symbol_dragon")]
    public void A_hero_carries_the_chosen_flag_in_its_colour(int chosen, string banner, string symbol)
    {
        Account = NewAccount(1);
        Account.Flag = chosen;
        var run = StartStage();
        var hero = run.Lvm.heroS[0];
        var flag = FlagOf(hero);

        Assert.Equal(banner, flag.flagSR!.Sprite!.Name);
        Assert.Equal(symbol, flag.symbolSR!.Sprite!.Name);
        // The sorting orders are compared after two frames of play, when flag, emblem and hero
        // must be drawn at the same depth.
        run.Frames(2);
        Assert.Equal(hero.renderer!.SortingOrder, flag.flagSR.SortingOrder);
        Assert.Equal(hero.renderer.SortingOrder, flag.symbolSR.SortingOrder);
    }

    [Fact]
    public void The_start_structure_plants_the_chosen_flag_upright()
    {
        Account = NewAccount(1);
        Account.Flag = 2;
        var run = StartStage();
        var start = run.Lvm.heroS[0].startStructure!.go!;
        var flag = start.GetComponentsInChildren<HeroFlag>().Single();

        // The structure shows the bare shape name, without the unit colour suffix that a hero's
        // flag carries.
        Assert.Equal("flag_banner_red", flag.flagSR!.Sprite!.Name);
        Assert.Equal("symbol_eagle", flag.symbolSR!.Sprite!.Name);
        Assert.Equal(0f, flag.flagSR.Transform.RotationZ, 3);
    }

    [Fact]
    public void The_flag_falls_with_its_hero_and_stands_again_after_a_reset()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var hero = run.Lvm.heroS[0];
        var flag = FlagOf(hero);

        hero.KO();
        run.Frames(1);
        Assert.False(flag.GameObject!.ActiveSelf);

        // The flag reference was taken before the fall, so the reset has to wake that same object;
        // a newly made flag would not satisfy the check.
        run.Lvm.ResetLevel(null);
        run.Frames(1);
        Assert.True(flag.GameObject!.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_atlases_hold_every_banner_in_every_unit_colour_and_every_emblem()
    {
        FlagArt.EnsureRegistered();
        foreach (var row in Sheet.TBL!.Flag!.Values)
        {
            foreach (var suffix in new[] { "", "_B", "_R", "_Y", "_G" })
                Assert.NotNull(ResourceManager.GetSpriteFromAtlas(ResourceManager.flagAtlas, row.Shape + suffix));
            Assert.NotNull(ResourceManager.GetSpriteFromAtlas(ResourceManager.symbolAtlas, row.Symbol!));
        }
        var red = ResourceManager.GetSpriteFromAtlas(ResourceManager.flagAtlas, "flag_banner_blue_R")!;
        // Samples one point inside the cloth. The limits are loose so that shading passes while a
        // blue or grey banner fails.
        var (r, g, b, _) = Pixel(red, 10, 40);
        Assert.True(r > 150 && g < 100 && b < 100, $"the red banner is ({r},{g},{b}) in the middle");
    }

    /// <summary>
    /// Reads a pixel counted from the sprite's own corner in its atlas, four bytes each in red,
    /// green, blue, alpha order. With a sprite at (64,0) in a texture 256 wide, point (10,40)
    /// starts at byte 40*256*4 + 74*4 = 41256. The point must lie inside the sprite, or a
    /// neighbour's pixel is read.
    /// </summary>
    private static (byte r, byte g, byte b, byte a) Pixel(Sprite sprite, int x, int y)
    {
        var px = sprite.Texture.Pixels;
        int i = ((int)sprite.Rect.Y + y) * sprite.Texture.Width * 4 + ((int)sprite.Rect.X + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}
