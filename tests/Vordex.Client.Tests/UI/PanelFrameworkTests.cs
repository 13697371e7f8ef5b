/*
 * Exercises the panel manager from outside: the prefab, layer and back-key rule of each id, how
 * the open list changes, and how covers, fly-ups and camera zoom react to repeated calls. The back
 * key walks the open list from the top, and each panel is closed, stepped over or ends the walk.
 * The list holds one entry per showing for ordinary panels, while the panel object itself is
 * loaded once and reused. UiFixture provides the manager, frames and captured logs, and
 * TestSeams.Swap replaces single dependencies. Two smaller classes cover the global startup and
 * behaviour that follows the game clock.
 */
using System.Numerics;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net;

namespace Vordex.Client.Tests.UI;

public sealed class PanelFrameworkTests : UiFixture
{
    /// <summary>
    /// The last column packs two flags into one word: "back" expects isBack, "block" expects
    /// blockBack, and an empty text expects neither.
    /// </summary>
    [Theory]
    [InlineData(UIPanel.LogoPanel, "Common/Logo", PanelRoot.Bottom, "")]
    [InlineData(UIPanel.IngamePanel, "Ingame/IngamePanel", PanelRoot.Bottom, "")]
    [InlineData(UIPanel.MenuPanel, "Menu/MenuPanel", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.ShopPanel, "Shop/ShopPanel", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.GachaPanel, "Gacha/GachaResultPopup", PanelRoot.Mibble, "")]
    [InlineData(UIPanel.OptionPopup, "Common/OptionPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.ResultPopup, "Ingame/ResultPopup", PanelRoot.Mibble, "")]
    [InlineData(UIPanel.HeroEquipPopup, "Menu/HeroEquipPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.ConfirmPopup, "Common/ConfirmPopup", PanelRoot.Top, "back")]
    [InlineData(UIPanel.SortPopup, "Common/SortPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.ADPopup, "Ingame/ADPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.CollectionPopup, "Menu/CollectionPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.PackagePopup, "Shop/PackagePopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.FailPopup, "Ingame/FailPopup", PanelRoot.Mibble, "")]
    [InlineData(UIPanel.HeroStatPopup, "Menu/HeroStatPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.MailPopup, "Common/MailBoxPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.PercentPopup, "Common/PercentPopup", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.TopNoticePopup, "Common/TopNoticePopup", PanelRoot.Top, "")]
    [InlineData(UIPanel.ConnectionPanel, "Common/ConnectionPanel", PanelRoot.Top, "")]
    [InlineData(UIPanel.Tutorial_MenuSelect, "Tutorial/TutorialMenuPanel", PanelRoot.Top, "block")]
    [InlineData(UIPanel.Tutorial_HeroGacha, "Tutorial/TutorialHeroGachaPanel", PanelRoot.Top, "block")]
    [InlineData(UIPanel.StageSelectPanel, "StageSelectPanel", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.GachaTempPanel, "Menu/GachaTempPanel", PanelRoot.Mibble, "back")]
    [InlineData(UIPanel.CheatPanel, "Cheat/CheatPanel", PanelRoot.Top, "back")]
    public void Panel_table_rows(UIPanel id, string path, PanelRoot layer, string backKey)
    {
        var row = Ui.panelTable[id];
        Assert.Equal(("UI/Prefab/" + path, layer, backKey == "back", backKey == "block"), (row.path, row.root, row.isBack, row.blockBack));
        Assert.False(row.isAutoClose || row.isStop || row.isStopCamera);
        // Equals the number of data rows above, so a panel added to the table without a row here
        // makes the test fail.
        Assert.Equal(24, Ui.panelTable.Count);
    }

    /// <summary>
    /// ResultPopup and FailPopup have no back mark, so the walk steps over them and closes the menu
    /// below. ConnectionPanel and the tutorial panel end the walk, so the panel below stays and the
    /// quit popup opens, as it does when nothing can be closed. A menu listed twice loses one
    /// entry.
    /// </summary>
    public static TheoryData<string, string, bool> BackKeyCases => new()
    {
        // panels opened in order | open list after one back key | quit popup shown
        { "", "ConfirmPopup", true },
        { "IngamePanel", "IngamePanel,ConfirmPopup", true },
        { "IngamePanel,MenuPanel", "IngamePanel", false },
        { "MenuPanel,ResultPopup", "ResultPopup", false },
        { "MenuPanel,FailPopup,TopNoticePopup", "FailPopup,TopNoticePopup", false },
        { "MenuPanel,ConnectionPanel", "MenuPanel,ConnectionPanel,ConfirmPopup", true },
        { "ShopPanel,Tutorial_MenuSelect", "ShopPanel,Tutorial_MenuSelect,ConfirmPopup", true },
        { "MenuPanel,MenuPanel", "MenuPanel", false },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void Back_key_walks_the_open_panels_from_the_top(string opened, string expectedOpen, bool quitPopup)
    {
        // Empty entries are dropped because the first case opens nothing, and Enum.Parse would
        // throw on empty text.
        foreach (var id in opened.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Ui.ShowPanel(Enum.Parse<UIPanel>(id), Array.Empty<object?>());
        Back();
        Assert.Equal(expectedOpen, Open);
        Assert.Equal(quitPopup, Ui.IsActivePanel(UIPanel.ConfirmPopup));
        if (quitPopup) Assert.Equal("게임 종료", Confirm.title!.Text);
    }

    [Fact]
    public void Draw_result_takes_the_back_key_itself()
    {
        Ui.ShowPanel(UIPanel.MenuPanel, Array.Empty<object?>());
        Ui.ShowPanel(UIPanel.GachaPanel, Array.Empty<object?>());
        Back();
        // The draw panel has no back mark but receives the key itself, so it counts one press and
        // the menu below stays open, unlike the menu under ResultPopup.
        Assert.Equal(1, Ui.loadedPanel[UIPanel.GachaPanel].GetComponent<EscapeRecordingPanel>()!.EscapeKeys);
        Assert.Equal("MenuPanel,GachaPanel", Open);
    }

    [Fact]
    public void Quit_popup_closes_on_a_second_back_key_and_quits_on_confirm()
    {
        // The first press opens the quit popup on an empty list, and the second closes it because
        // ConfirmPopup has the back mark. The third brings it back for the confirm tap.
        Back();
        Back();
        Assert.Equal("", Open);
        // The list and the visible object are separate state, so both are checked.
        Assert.False(Confirm.mainPanel!.ActiveSelf);
        Back();
        Assert.Equal("확인", Confirm.rightButtonText!.Text);
        Assert.Equal("취소", Confirm.leftButtonText!.Text);
        Tap(Confirm.rightButtonObject!);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Double_show_lists_twice_and_one_end_leaves_it_open()
    {
        var first = Ui.ShowPanel(UIPanel.MenuPanel, Array.Empty<object?>());
        var second = Ui.ShowPanel(UIPanel.MenuPanel, Array.Empty<object?>());
        Assert.Same(first, second);
        Assert.Equal("MenuPanel", first!.Name);
        // Each showing added an entry for the same object, so the first close removes one and the
        // panel stays active; only the second close empties the list.
        Ui.ClosePanel(UIPanel.MenuPanel);
        Assert.True(Ui.IsActivePanel(UIPanel.MenuPanel));
        Assert.Equal(UIPanel.MenuPanel, Ui.GetActiveTopPanel());
        Ui.ClosePanel(UIPanel.MenuPanel);
        Assert.Equal(UIPanel.None, Ui.GetActiveTopPanel());
        Assert.Null(Ui.GetActivePanle(UIPanel.MenuPanel));
        Assert.Empty(Ui.historyList);
    }

    [Fact]
    public void Connecting_cover_shown_twice_is_listed_once_and_one_hide_ends_it()
    {
        // The cover differs from ordinary panels in that showings are not counted, so one hide
        // ends it however many requests asked for it. A further hide must do nothing and log no
        // error.
        Ui.ShowConnectingPanel(true);
        Ui.ShowConnectingPanel(true);
        Assert.Equal("ConnectionPanel", Open);
        Ui.ShowConnectingPanel(false);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        Ui.ShowConnectingPanel(false);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Connecting_cover_takes_the_pointer_at_once_and_shows_its_waiting_look_only_after_a_while()
    {
        Ui.ShowConnectingPanel(true);
        var cover = Ui.loadedPanel[UIPanel.ConnectionPanel].GetComponent<ConnectionPanel>()!;
        var centre = new System.Numerics.Vector2(360, 640);
        Host.Frame();
        // The cover must catch taps from its first frame, while its look is still fully
        // transparent.
        Assert.True(EventSystem.IsOverUi(centre));
        Assert.Equal(0f, cover.look!.Alpha);

        // Turns seconds into frames at 60 per second. One frame has already run, so a wait of 0.5
        // seconds gives 28 more and 29 in total, one short of the 30 needed.
        Host.Frames((int)(cover.ShowAfter * 60) - 2); // just short of the wait
        Assert.Equal(0f, cover.look.Alpha);
        // Rounded up, with three extra frames for the rest of the wait and for rounding, so the
        // fade has surely ended.
        Host.Frames((int)Math.Ceiling(cover.FadeIn * 60) + 3);
        Assert.Equal(1f, cover.look.Alpha);
        Assert.Equal(Util.GetText("UI_Connecting"), cover.waitText!.Text);

        // Shown again while open it stays in view; hidden and shown again it waits once more.
        Ui.ShowConnectingPanel(true);
        Assert.Equal(1f, cover.look.Alpha);
        Ui.ShowConnectingPanel(false);
        Ui.ShowConnectingPanel(true);
        Assert.Equal(0f, cover.look.Alpha);
    }

    [Fact]
    public void A_connecting_cover_that_cannot_be_built_is_logged_and_the_request_road_goes_on()
    {
        // Registered before the first showing, because a cover that is already loaded would be
        // reused and the failing template would not run.
        Resources.RegisterTemplate(UIManager.PrefabRoot + "Common/ConnectionPanel", _ => throw new InvalidOperationException("cover broke"));
        // Goes through AppClient, which logs the exception. If it escaped, this call would fail
        // the test, as it would break off a request.
        AppClient.ShowConnectingPanel(true);
        Assert.Contains("AppClient.ShowConnectingPanel. show:True, Ex:cover broke", Errors);
    }

    [Fact]
    public void Unknown_ids_and_missing_templates_fail_without_touching_the_lists()
    {
        Ui.ShowPanel(UIPanel.MenuPanel, Array.Empty<object?>());
        // None and GachaTempPanel both return null and log the same error, although the second has
        // a row in the panel table.
        Assert.Null(Ui.ShowPanel(UIPanel.None, Array.Empty<object?>()));
        Assert.Null(Ui.ShowPanel(UIPanel.GachaTempPanel, Array.Empty<object?>()));
        Assert.Equal(2, Errors.Count(e => e == UIManager.NotComponentError));
        // A missing template is handled differently from the cases above: it throws, and the
        // message names the full prefab path.
        var missing = Assert.Throws<InvalidOperationException>(() => Ui.ShowPanel(UIPanel.CheatPanel, Array.Empty<object?>()));
        Assert.Equal("_not_found_prefabs: UI/Prefab/Cheat/CheatPanel", missing.Message);
        // OptionPopup was not opened, so removing it adds the third error and leaves the list as
        // it was.
        Ui.RemoveHistoryPanel(UIPanel.OptionPopup);
        Assert.Equal(3, Errors.Count(e => e == UIManager.NotComponentError));
        Assert.Equal("MenuPanel", Open);
    }

    [Fact]
    public void Panels_sit_on_their_layer_canvas_and_keep_their_first_safe_area()
    {
        UiScreen.SetSize(1080, 2340);
        // Set before the first showing, since that is when a panel takes its fit. The bottom
        // anchor is 80 / 2340, or 0.0342.
        UiScreen.SafeArea = new UiRect(0, 80, 1080, 2200);
        var menu = Ui.ShowPanel(UIPanel.MenuPanel, Array.Empty<object?>())!;
        var confirm = Ui.ShowPanel(UIPanel.ConfirmPopup, new object?[] { "t", "d", "ok", null, false, "", null })!;
        Assert.Same(Ui.uiMibbleCanvas!.Transform, menu.Transform.Parent);
        Assert.Same(Ui.uiTopCanvas!.Transform, confirm.Transform.Parent);
        var box = RectBox.Of(menu);
        Assert.Equal(0.0342f, box.AnchorMin.Y, 3);
        Assert.Equal(Vector2.Zero, box.SizeDelta);
        // Showing the loaded panel again after the safe area is cleared must keep the old anchors,
        // unlike the canvas fitter, which follows each change.
        UiScreen.ClearSafeArea();
        Ui.ShowPanel(UIPanel.MenuPanel, Array.Empty<object?>());
        Assert.Equal(0.0342f, box.AnchorMin.Y, 3);
    }

    [Fact]
    public void Fly_ups_grow_the_pool_while_busy_and_are_reused_after_their_animation()
    {
        TestSeams.Swap(p => p with { Document = () => Doc() });
        var anchor = UiFactory.Child(Ui.uiTopCanvas!.GameObject!, "Anchor");
        // The fly-ups overlap, so none is free for reuse and each call has to create one. That
        // gives three children and an empty free list.
        for (int i = 0; i < 3; i++) Ui.ShowGetAsset(anchor.Transform, ASSETS.ASSET_GOLD, "+" + i);
        Assert.Equal(3, anchor.Transform.ChildCount);
        Assert.Empty(Ui.getAssets);
        // 70 frames are a little over a second at 60 per second, long enough for the animations to
        // end and hand all three back. The next fly-up takes one, leaving two free and still three
        // children.
        Host.Frames(70);
        Assert.Equal(3, Ui.getAssets.Count);
        Ui.ShowGetAsset(anchor.Transform, ASSETS.ASSET_GOLD, "+9");
        Assert.Equal(3, anchor.Transform.ChildCount);
        Assert.Equal(2, Ui.getAssets.Count);
    }

    /// <summary>
    /// Writes each camera call into one list, so a test can check the order as well as the number
    /// of calls.
    /// </summary>
    private sealed class CameraRecorder : ICameraMoveFx
    {
        public readonly List<string> Calls = new();
        public void Shake() => Calls.Add("Shake");
        public void StopShake() => Calls.Add("StopShake");
        public void StageClearDirection(Vector3 target) => Calls.Add("Zoom");
        public void Unzoom() => Calls.Add("Unzoom");
        public void EndZoomEvent() => Calls.Add("End");
    }

    [Fact]
    public void Camera_zoom_ignores_a_second_start_and_always_unzooms()
    {
        var cam = new CameraRecorder();
        Ui.cameraMove = cam;
        // Nothing is zoomed yet, so this call must leave no entry. The second start is ignored as
        // well, while both zoom-outs reach the camera, which gives the two Unzoom entries below.
        Ui.StageEndZoom();
        Ui.CameraZoom(true, Vector3.Zero);
        Ui.CameraZoom(true, Vector3.One);
        Ui.StageEndZoom();
        Ui.CameraZoom(false, Vector3.Zero);
        Ui.CameraZoom(false, Vector3.Zero);
        Ui.CameraShake(true);
        Assert.Equal(new[] { "Zoom", "End", "Unzoom", "Unzoom", "Shake" }, cam.Calls);
        Assert.False(Ui.zoomStart);
    }

    [Fact]
    public void Notice_is_shown_only_with_notice_data()
    {
        Ui.ShowNotice();
        Assert.False(Ui.IsActivePanel(UIPanel.TopNoticePopup));
        // The seam is swapped after the first check, so the same call is seen both without and
        // with notice data.
        TestSeams.Swap(p => p with { HasNoticeData = () => true });
        Ui.ShowNotice();
        Assert.True(Ui.IsActivePanel(UIPanel.TopNoticePopup));
    }

    [Fact]
    public void Asset_totals_use_group_separators()
    {
        // The gold total adds both entries: 1,200,000 + 34,567 = 1,234,567.
        TestSeams.Swap(p => p with { Document = () => Doc(1, (1, 1_200_000), (2, 34_567)) });
        var menu = Ui.ShowPanel(UIPanel.MenuPanel, Array.Empty<object?>())!.GetComponent<BasePanel>()!;
        var label = UiFactory.AddLabel(UiFactory.Child(menu.GameObject!, "Gold"), "", 20, Color.White);
        menu.SetGoldAsset(label);
        // A panel may lack this label, so null has to be accepted without an exception.
        menu.SetStarAsset(null);
        Assert.Equal("1,234,567", label.Text);
    }
}

public sealed class GlobalManagerTests : UiFixture
{
    /// <summary>
    /// Counts Init calls, and is assigned before Global.Init so that the startup uses it in place
    /// of the real tutorial.
    /// </summary>
    private sealed class TutorialRecorder : ITutorialManager
    {
        public int Inits;
        public void Init() => Inits++;
    }

    [Fact]
    public void Init_starts_the_managers_and_Load_stops_at_a_table_failure()
    {
        var tutorial = new TutorialRecorder();
        Global.tutorial = tutorial;
        int made = 0;
        // Counts how many user managers are created, which shows later how far Load got.
        TestSeams.Swap(p => p with { UserManager = () => { made++; return new UserManager(); } });
        Global.Init();
        Assert.Equal(1, tutorial.Inits);
        Assert.Equal(24, Global.ui!.panelTable.Count);
        Assert.True(Global.sound!.initialized);
        Assert.Same(Global, Global.util!.global);
        Assert.Same(Global, GlobalManager.Instance);

        // No tables are available, so Load throws. The zero count and the null user prove that it
        // stopped before the user manager was made.
        Assert.Throws<InvalidOperationException>(() => Global.Load());
        Assert.Contains("GlobalManager Load", Logs.Entries.Select(e => e.Message));
        Assert.Equal(0, made);
        Assert.Null(Global.user);
    }
}

public sealed class TimedPanelTests : UiFixture
{
    [Fact]
    public void Delayed_and_auto_closing_panels_follow_the_game_clock()
    {
        // At 60 frames per second the delay of 0.5 seconds is 30 frames and the auto close of 1
        // second is 60. The checks fall at 25, 35 and 65 frames: before the menu opens, after it
        // opens, and after the shop has closed.
        Ui.ShowPanelDelayed(0.5f, UIPanel.MenuPanel, Array.Empty<object?>());
        Ui.ShowPanelAutoClose(1f, UIPanel.ShopPanel, Array.Empty<object?>());
        Assert.Equal("ShopPanel", Open);
        Host.Frames(25);
        Assert.Equal("ShopPanel", Open);
        Host.Frames(10);
        Assert.Equal("ShopPanel,MenuPanel", Open);
        Host.Frames(30);
        Assert.Equal("MenuPanel", Open);
        Assert.Contains(Audio.Events, e => e.Clip == "Sounds/sfx/click");
    }

    [Fact]
    public void Music_plays_on_over_frames_and_stops_only_when_a_scene_loads()
    {
        Global.util!.PlayMusic(1);
        var mixer = GameEngine.Audio.AudioMixer.Shared;
        var playing = mixer.CurrentMusic;
        // Lets several frames pass, so music that was stopped or restarted by the frame loop would
        // show up in the checks below.
        Host.Frames(5);
        Assert.NotNull(playing);
        Assert.Equal(playing, mixer.CurrentMusic);
        Assert.DoesNotContain(Audio.Events, e => e.Action == "stop");

        GameEngine.Scenes.Register("Empty", -1, () => { });
        GameEngine.Scenes.Load("Empty");
        // The scene change is given a frame to take effect, after which the stop must be the
        // latest audio event and the mixer must hold no music.
        Host.Frame();
        Assert.Equal("stop", Audio.Events[^1].Action);
        Assert.Null(mixer.CurrentMusic);
    }
}
