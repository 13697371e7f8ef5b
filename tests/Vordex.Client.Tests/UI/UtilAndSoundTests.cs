/*
 * Checks Util's text, price, icon, image and layout helpers, and the sound, vibration and auto
 * speed code reached through the Global manager that the fixture builds. Helpers that read the
 * account or the tables get them swapped in first. The sound and vibration tests act on the
 * managers and then read the fixture's recorders, where the last audio event is the newest. The
 * player's switches live in Prefs, so those tests check the stored value as well as the effect.
 */
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net;

namespace Vordex.Client.Tests.UI;

public sealed class UtilAndSoundTests : UiFixture
{
    /// <summary>
    /// Type 1 gives hours, minutes and seconds, and its hours go past two digits: 360000 / 3600 =
    /// 100. Type 2 leaves the hours out, so 3725 (1 h 2 min 5 s) reads 02:05. Type 3 gives hours
    /// and minutes with leftover seconds rounded up into the minutes. Any other type, such as 4,
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(3599, 3, "00:60")]
    [InlineData(3600, 3, "01:00")]
    [InlineData(3725, 2, "02:05")]
    [InlineData(3725, 1, "01:02:05")]
    [InlineData(0, 1, "00:00:00")]
    [InlineData(360000, 1, "100:00:00")]
    [InlineData(59, 4, "")]
    public void Seconds_as_time_text(long sec, int type, string expected) =>
        Assert.Equal(expected, Util.ConvertSecToTimeString(sec, type));

    /// <summary>
    /// The account holds 60 gold, 40 free gold and 5 free stars, but no star entry. A free gold
    /// price may use 40 + 60 = 100, while a gold price may use only the 60. A price of 0 passes
    /// even without an entry.
    /// </summary>
    [Theory]
    [InlineData(ASSETS.ASSET_FREE_GOLD, 100, true)]
    [InlineData(ASSETS.ASSET_FREE_GOLD, 101, false)]
    [InlineData(ASSETS.ASSET_GOLD, 100, false)]
    [InlineData(ASSETS.ASSET_GOLD, 60, true)]
    [InlineData(ASSETS.ASSET_FREE_STAR, 5, true)]
    [InlineData(ASSETS.ASSET_STAR, 0, true)]
    [InlineData(ASSETS.ASSET_STAR, 1, false)]
    public void Price_check_lets_free_currency_be_paid_from_both(ASSETS type, int price, bool expected)
    {
        TestSeams.Swap(p => p with { Document = () => Doc(1, (1, 60), (2, 40), (4, 5)) });
        Assert.Equal(expected, Util.CheckPrice(type, price));
    }

    [Fact]
    public void Asset_totals_need_the_asked_entry()
    {
        TestSeams.Swap(p => p with { Document = () => Doc(1, (1, 60), (2, 40), (4, 5)) });
        Assert.Equal(100, Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, true));
        Assert.Equal(40, Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, false));
        // Stars have no entry of their own, so the total is 0 even with the flag set, and the 5
        // free stars don't count towards it.
        Assert.Equal(0, Util.GetAssetValue(ASSETS.ASSET_STAR, true));
        Assert.Equal(5, Util.GetAssetValue(ASSETS.ASSET_FREE_STAR, true));
    }

    /// <summary>
    /// Cleric maps to "Priest" in the sprite name. Colour 0 adds no letter, and a type without a
    /// name leaves only the colour letter.
    /// </summary>
    [Theory]
    [InlineData(HeroType.Cleric, 2, "SIcon_Priest_R")]
    [InlineData(HeroType.Cleric, 0, "SIcon_Priest_")]
    [InlineData(HeroType.Lancer, 3, "SIcon_Lancer_Y")]
    [InlineData((HeroType)9, 1, "B")]
    public void Soldier_icon_names(HeroType type, int color, string expected) =>
        Assert.Equal(expected, Util.GetSoldierIconName(type, color));

    [Fact]
    public void Text_comes_from_the_sheet_once_loaded_else_the_built_in_map_else_the_key()
    {
        // No language table is loaded yet, so this comes from the built-in Korean text the fixture
        // set up.
        Assert.Equal("확인", Util.GetText("UI_Common_Confirm"));
        Assert.Equal("UI_Common_Shop", Util.GetText("UI_Common_Shop"));
        LoadTables(null, UiSheets.Langs(("UI_Text", UiSheets.UiText(("UI_Common_Shop", "상점"))), ("Assets", UiSheets.LangAssets((1, "골드")))));
        Assert.Equal("상점", Util.GetText("UI_Common_Shop"));
        // Once a sheet is loaded the built-in map is no longer asked, so a key missing from the
        // sheet comes back as itself.
        Assert.Equal("UI_Common_Confirm", Util.GetText("UI_Common_Confirm"));
        Assert.Equal("골드", Util.GetAssetName(ASSETS.ASSET_GOLD));
        Assert.Equal("골드", Util.GetRewardName(1));
        Assert.Equal("", Util.GetRewardName(1003));
        UnloadTables();

        // The English text is malformed and this test registers none for Japanese. Both loads must
        // leave the Korean map in place, with two warnings between them.
        Resources.RegisterAsset("Data/text.en", () => new TextAsset("text.en", "{ not json"));
        Util.InitLocalLang("EN");
        Util.InitLocalLang("JA");
        Assert.Equal("확인", Util.GetText("UI_Common_Confirm"));
        Assert.Equal(2, Warnings.Count(w => w.Contains("Util.InitLocalLang", StringComparison.Ordinal) || w.Contains("JsonReader", StringComparison.Ordinal) || w.Contains("Unexpected", StringComparison.Ordinal)));
    }

    [Fact]
    public void Enum_names_parse_exactly()
    {
        Assert.Equal(ASSETS.ASSET_FREE_GOLD, Util.GetAssetEnum("ASSET_FREE_GOLD"));
        Assert.Equal(REWARD_TYPE.REWARD_HERO, Util.GetRewardEnum("REWARD_HERO"));
        // The match is case-sensitive, and an unknown name throws instead of falling back to a
        // default.
        Assert.Throws<ArgumentException>(() => Util.GetAssetEnum("asset_gold"));
    }

    [Fact]
    public void Image_shows_a_sprite_of_the_last_atlas_of_that_name_and_hides_without_one()
    {
        // Both atlases share a name, but only the second holds Icon_Star, so a lookup that stopped
        // at the first would fail.
        var db = new UIDatabase();
        db.spriteAtlas.Add(PlaceholderArt.Atlas("UILobby", new[] { "Icon_Gold" }));
        var second = PlaceholderArt.Atlas("UILobby", new[] { "Icon_Gold", "Icon_Star" });
        db.spriteAtlas.Add(second);
        Ui.uidatabase = db;
        var img = UiFactory.AddImage(UiFactory.Child(Ui.uiBottomCanvas!.GameObject!, "Icon"), Color.White);
        Assert.True(Util.SetImage(img, AtlasName.UILobby, "Icon_Star"));
        Assert.Same(second.GetSprite("Icon_Star"), img.Sprite);
        // A missing sprite also deactivates the image's object, so the later success has to
        // activate it again.
        Assert.False(Util.SetImage(img, AtlasName.UILobby, "Icon_None"));
        Assert.False(img.GameObject!.ActiveSelf);
        Assert.False(Util.SetImage(img, AtlasName.ShopIcon, "Icon_Star"));
        Assert.True(Util.SetImage(img, AtlasName.UILobby, "Icon_Gold"));
        Assert.True(img.GameObject!.ActiveSelf);
    }

    [Fact]
    public void Set_parent_places_an_item_at_rest_with_its_parent_layer()
    {
        var parent = UiFactory.Child(Ui.uiBottomCanvas!.GameObject!, "List");
        parent.Layer = 5;
        var item = new SceneObject("Row");
        // Scale and position start away from their defaults, so that the reset done by SetParent
        // can be seen.
        item.Transform.LocalScale = new System.Numerics.Vector3(3);
        RectBox.Of(item).AnchoredPosition = new System.Numerics.Vector2(9, 9);
        // With -1 the item takes its parent's layer, 5. Asking for 40 below leaves it at 5 as
        // well.
        Util.SetParent(parent, item, -1);
        Assert.Same(parent.Transform, item.Transform.Parent);
        Assert.Equal(5, item.Layer);
        Assert.Equal(System.Numerics.Vector3.One, item.Transform.LocalScale);
        Assert.Equal(System.Numerics.Vector2.Zero, RectBox.Of(item).AnchoredPosition);
        Util.SetParent(parent, item, 40);
        Assert.Equal(5, item.Layer);
        Assert.Null(Util.SetParent(null, null, -1));
    }

    [Fact]
    public void Sound_switch_silences_every_channel_and_toggling_stores_it()
    {
        // The preference must be stored before Init for the new manager to start muted. A muted
        // sound is still played, at volume 0, so an event is recorded.
        Prefs.SetFloat("Sound", 0f);
        var fresh = new SceneObject("S").AddComponent<SoundManager>();
        Global.sound = fresh;
        fresh.Init();
        Global.util!.PlayUISound(47);
        Assert.Equal(0f, Audio.Events[^1].Volume);
        Assert.Equal(AudioChannelOf("play"), Audio.Events[^1].Channel);
        fresh.ToggleVolume();
        // The -1 default tells a stored value apart from a missing key.
        Assert.Equal(1f, Prefs.GetFloat("Sound", -1f));
        Util.PlayButtonSound();
        Assert.Equal(1f, Audio.Events[^1].Volume);
        Assert.Equal("Sounds/sfx/click", Audio.Events[^1].Clip);
    }

    private static GameEngine.Audio.AudioChannel AudioChannelOf(string _) => GameEngine.Audio.AudioChannel.UISound;

    [Theory]
    [InlineData(CAudio.AudioType.Music, GameEngine.Audio.AudioChannel.Music)]
    [InlineData(CAudio.AudioType.Sound, GameEngine.Audio.AudioChannel.Sound)]
    [InlineData(CAudio.AudioType.UISound, GameEngine.Audio.AudioChannel.UISound)]
    public void A_row_plays_on_the_channel_it_is_asked_for(CAudio.AudioType type, GameEngine.Audio.AudioChannel channel)
    {
        // The same row is used for all three cases, so the channel comes from the argument, while
        // the clip path comes from the row.
        Global.util!.PlaySound(47, type);
        Assert.Equal(("Sounds/sfx/click", channel), (Audio.Events[^1].Clip, Audio.Events[^1].Channel));
    }

    [Fact]
    public void Music_loops_by_its_row_and_missing_rows_or_clips_play_nothing()
    {
        // Row 1 is SoundRow(1, 1, "main"): the first value picks the bgm folder and the second
        // turns looping on.
        Global.util!.PlayMusic(1);
        Assert.Equal(("music", "Sounds/bgm/main", true, 1f), (Audio.Events[^1].Action, Audio.Events[^1].Clip, Audio.Events[^1].Loop, Audio.Events[^1].Volume));
        int count = Audio.Events.Count;
        Global.util.PlaySound(99);
        Assert.Contains("Sound Not Found : 99", Warnings);
        // Row 50 exists, but its first value, 3, has no folder, so the path has an empty part and
        // no clip is found. Neither this nor the missing row 99 may add an audio event.
        Global.util.PlaySound(50);
        Assert.Equal("Sounds//odd", Global.util.LastClipPath);
        Assert.Equal(count, Audio.Events.Count);
        Global.util.StopMusic();
        Assert.Equal("stop", Audio.Events[^1].Action);
    }

    [Fact]
    public void Vibration_switch_gates_haptics_and_auto_speed_is_off_until_stored()
    {
        // Vibration is on until switched off, so 4 is played, 6 is dropped while the switch is
        // off, and 1 is played after it is back on.
        Global.vib!.DoVibration(4);
        Global.vib.Toggle();
        Assert.Equal(0, Prefs.GetInt("Vibration", -1));
        Global.vib.DoVibration(6);
        Global.vib.Toggle();
        Global.vib.DoVibration(1);
        Assert.Equal(new[] { 4, 1 }, Haptics.Played);

        Assert.False(Global.util!.GetAutoSpeed());
        Global.util.SetAutoSpeed(true);
        Assert.True(Global.util.GetAutoSpeed());
        Assert.Equal(1, Prefs.GetInt("AutoSpeed"));
    }
}
