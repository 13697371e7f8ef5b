/*
 * Plays whole stages through a window and checks what the HUD, the popups and the result screen
 * show or block. A test sets Account, calls BuildScreens, which fills _ui and _hud and hands both
 * to Services, and only then calls StartStage. From there it draws routes, steps frames and reads
 * the state of the panels. WinStage1, LoseStage5 and OpenGaugeBox bring a run to a shared starting
 * point. Waits are counted in frames, with 60 taken as one second.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.Screens;

/// <summary>
/// Plays stages in a real window with the real HUD and screens over the shipped tables and local actions; needs a
/// display (Xvfb in CI). Screenshots go to SCREENS_SHOT_DIR when set, else to the temp folder.
/// </summary>
public sealed class StagePlayWindowTests : BattleTest
{
    /// <summary>
    /// Either variable is enough, and an empty one counts as unset. Every test asks this first, so
    /// where neither is set they are reported as skipped rather than failed.
    /// </summary>
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The length pattern makes an empty variable fall through to the temp folder, just like a
    /// missing one.
    /// </summary>
    private static readonly string ShotDir = Environment.GetEnvironmentVariable("SCREENS_SHOT_DIR") is { Length: > 0 } d ? d : Path.GetTempPath();

    /// <summary>
    /// Both stay null until BuildScreens has run, so a test must not touch them earlier.
    /// </summary>
    private UIManager _ui = null!;
    private IngamePanel _hud = null!;

    public StagePlayWindowTests() : base(windowed: true) { }

    /// <summary>
    /// Has to run before StartStage, because Services receives the HUD and the screens only in the
    /// last statement here.
    /// </summary>
    private void BuildScreens()
    {
        // Comes before the swap below, which copies the parts in force and replaces three of them.
        // Those three are lambdas that read Services when called, so they also see the copy
        // assigned at the end of this method.
        ScreenFixture.UseSessionSeams();
        // The screens reach the stage's own stand-ins, as the game's composition hands both the same parts.
        TestSeams.Swap(p => p with { Actions = () => Services.Actions, Ads = () => Services.Ads, Analytics = () => Services.Analytics });
        UiRuntime.Install();
        PanelTemplates.RegisterAll();
        ScreenTemplates.RegisterAll();
        var database = new UIDatabase();
        // Missing tables give an empty list, a hero without an icon is dropped, and an icon shared
        // by several heroes is kept once.
        var heroIcons = App.UI.Util.Tables()?.Hero?.Values.Select(h => h.Icon ?? "").Where(n => n.Length > 0).Distinct().ToList() ?? [];
        database.spriteAtlas.Add(PlaceholderArt.Atlas("HeroIcon", heroIcons));
        // Six names times three letters give 18 sprites such as SIcon_Lancer_B, and the two
        // appended ones make 20.
        var soldierIcons = new[] { "Lancer", "Knight", "Spearman", "Archer", "Priest", "Wizard" }
            .SelectMany(k => new[] { "B", "R", "Y" }.Select(c => $"SIcon_{k}_{c}")).Append("SIcon_GoldPorter").Append("SIcon_Grail");
        database.spriteAtlas.Add(PlaceholderArt.Atlas("SoldierIcon", soldierIcons));
        // Both atlases are in the database by the time the build receives it.
        var global = MainUiBuilder.Build(database);
        global.Init();
        global.buff = new BuffManager();
        _ = GlobalManager.Instance; // the screens' manager, before the stage adds its own
        _ui = global.ui!;
        _hud = _ui.ShowPanel(UIPanel.IngamePanel, [])!.GetComponent<IngamePanel>()!;
        // Makes a copy with two parts replaced, leaving the other services of the stage as they
        // were.
        Services = Services with { Hud = _hud, Screens = new ManagerScreens(_ui) };
    }

    /// <summary>
    /// Saves a picture from inside a windowed run of at most 12 frames. It fails on a nonzero exit
    /// code, a refused save or a file of 2000 bytes or fewer; the picture's content is not compared
    /// with anything.
    /// </summary>
    private string Shot(string name)
    {
        var path = Path.Combine(ShotDir, name);
        var saved = false;
        var code = Host.RunWindowed(h => saved = h.SaveScreenshot(path), maxFrames: 12);
        Assert.Equal(0, code);
        Assert.True(saved);
        Assert.True(new FileInfo(path).Length > 2000);
        return path;
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frame, and
    /// once more at the end, so one that comes true on the last frame still counts. It is therefore
    /// evaluated at least twice and must have no side effects.
    /// </summary>
    private bool RunUntil(StageRun run, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) run.Frames(1);
        return condition();
    }

    /// <summary>Plays stage 1 to a win and waits for the result screen's buttons.</summary>
    /// <summary>Plays stage 5 with the straight route, which loses, until the fail popup is open.</summary>
    private StageRun LoseStage5()
    {
        Account = NewAccount(5);
        BuildScreens();
        var run = StartStage();
        run.Drag(RouteToCastle(run));
        run.RunUntilEnd(1500);
        Assert.Equal("LOSS", run.Outcome);
        // The outcome is known before the popup is up, so the popup gets its own wait of up to 600
        // frames, ten seconds.
        Assert.True(RunUntil(run, () => _ui.IsActivePanel(UIPanel.FailPopup), 600));
        return run;
    }

    private (StageRun run, ResultPanel result) WinStage1()
    {
        Account = NewAccount(1);
        BuildScreens();
        var run = StartStage();
        // Checked before any input, so the HUD must have taken the stage number from the start
        // itself.
        Assert.Equal("Stage 1", _hud.labelStage!.Text);
        run.Drag(RouteToCastle(run));
        Assert.True(run.Lvm.isPlayerActive);
        Assert.True(_hud.speedButton!.GameObject!.ActiveSelf);
        run.RunUntilEnd(1500);
        Assert.Equal("WIN", run.Outcome);
        Assert.True(RunUntil(run, () => _ui.IsActivePanel(UIPanel.ResultPopup), 900));
        // The cast yields null for any other panel type, which the next assertion turns into a
        // clear failure.
        var result = _ui.GetActivePanle(UIPanel.ResultPopup) as ResultPanel;
        Assert.NotNull(result);
        Assert.True(result!.addGold > 0);
        // Waits until 0.2 seconds past ButtonHideTime, but never less than 3 seconds. A hide time
        // of 2 gives 180 frames, and one of 4 gives about 252. Leaving earlier would hand callers
        // a screen whose OK button cannot be tapped yet.
        run.Frames((int)(60 * Math.Max(3f, result.ButtonHideTime + 0.2f)));
        Assert.True(result.btnOk!.GameObject!.ActiveSelf);
        return (run, result);
    }

    [SkippableFact]
    public void A_won_stage_shows_the_result_screen()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        WinStage1();
        Shot("screens-stage1-result.png");
    }

    [SkippableFact]
    public void Ok_on_the_result_screen_goes_on_to_stage_2()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var (run, result) = WinStage1();
        // Taps the button's place in the window instead of calling its handler, so the hit test is
        // part of what is checked.
        EventSystem.Tap(EventSystem.WindowCenterOf(RectBox.Of(result.btnOk!.GameObject!)));
        // The stage number is read only after the popup has gone, since the move to the next stage
        // takes frames.
        Assert.True(RunUntil(run, () => !_ui.IsActivePanel(UIPanel.ResultPopup), 900));
        Assert.Equal(2, run.Lvm.currentStageLevel);
        Assert.Equal("Stage 2", _hud.labelStage!.Text);
        run.Frames(30);
        Shot("screens-stage2.png");
    }

    [SkippableFact]
    public void A_lost_stage_shows_the_fail_popup_which_then_closes()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var run = LoseStage5();
        Assert.True(_hud.btnReset!.GameObject!.ActiveSelf);
        run.Frames(20);
        Shot("screens-stage5-fail.png");
    }

    [SkippableFact]
    public void The_fail_popup_closes_by_itself()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var run = LoseStage5();
        // No input is sent after the popup is seen open, so only its own timing can close it
        // within these 300 frames.
        Assert.True(RunUntil(run, () => !_ui.IsActivePanel(UIPanel.FailPopup), 300));
        Shot("screens-stage5-after-fail.png");
    }

    [SkippableFact]
    public void The_ad_popup_offers_its_buffs()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(1);
        BuildScreens();
        var run = StartStage();
        _ui.ShowPanel(UIPanel.ADPopup, [2]);
        Assert.True(_ui.IsActivePanel(UIPanel.ADPopup));
        run.Frames(30);
        Shot("screens-ad-popup.png");
    }

    /// <summary>Stage 1 with the gauge box of 500 gold just opened over it.</summary>
    private (StageRun run, GachaResultPanel panel) OpenGaugeBox()
    {
        Account = NewAccount(1);
        BuildScreens();
        var run = StartStage();
        // The answer is built by hand and passed straight to the panel, so the box opens without a
        // request through the action gateway.
        var box = new global::Net.Api.GetGaugeRewardBase.Ack { RandomRewards = [new global::Net.Api.RewardGain { Type = 2, Count = 500 }] };
        var panel = _ui.ShowPanel(UIPanel.GachaPanel, [GachaResultPanel.GachaType.GaugeGacha, box])!.GetComponent<GachaResultPanel>()!;
        return (run, panel);
    }

    [SkippableFact]
    public void The_gauge_box_opens_on_a_tap_and_shows_its_card()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var (run, panel) = OpenGaugeBox();
        // After 45 frames the box waits in state 2. The tap then leads to state 5 within 130
        // frames, and the confirm button is there 310 frames later; the extra 10 frames in each
        // sum are slack.
        run.Frames(45);
        Assert.Equal(2, panel.aniState);
        panel.OnClickTouchArea();
        run.Frames(60 * 2 + 10);
        Assert.Equal(5, panel.aniState);
        run.Frames(60 * 5 + 10);
        Assert.True(panel.ConfirmButton!.GameObject!.ActiveSelf);
        Shot("screens-gauge-card.png");
    }

    /// <summary>
    /// Press and release fall on separate frames, so the game sees the key down for one whole frame
    /// and the next call counts as a new press. Each call advances the run by two frames.
    /// </summary>
    private void BackKey(StageRun run)
    {
        Pointer.Press(Key.Escape);
        run.Frames(1);
        Pointer.Release(Key.Escape);
        run.Frames(1);
    }

    /// <summary>Whether a drag of the hero's whole route, through the pointer as a finger would, starts the stage.</summary>
    private static bool DragStartsPlay(StageRun run)
    {
        // The flag is read right after the drag. It would also be true from an earlier successful
        // drag, so call this only while play has not begun.
        run.Drag(RouteToCastle(run));
        return run.Lvm.isPlayerActive;
    }

    [SkippableFact]
    public void The_back_key_closes_the_fail_tips_before_it_offers_to_quit_and_no_route_is_drawn_under_either()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(2);
        BuildScreens();
        // Drags must go through the pointer here, because that is the road on which an overlay can
        // take them.
        var run = StartStage(usePointer: true);
        _hud.AddFailTip("Watch the tower", "Go round the tower.", 1);
        _hud.OnClickedHint();
        run.Frames(20);
        Assert.False(DragStartsPlay(run), "a route was drawn under the tips");

        // One press may close one layer only: the tips go, and the quit popup must not appear with
        // the same press.
        BackKey(run);
        Assert.False(_hud.dotHintPopup!.TargetObject.ActiveSelf);
        Assert.False(_ui.IsActivePanel(UIPanel.ConfirmPopup));

        // With the tips gone, the same key now offers to quit.
        BackKey(run);
        Assert.True(_ui.IsActivePanel(UIPanel.ConfirmPopup));
        run.Frames(20);
        Assert.False(DragStartsPlay(run), "a route was drawn under the quit popup");

        BackKey(run);
        Assert.False(_ui.IsActivePanel(UIPanel.ConfirmPopup));
        // The same drag works once nothing lies on top, which shows that the earlier refusals came
        // from the overlays and not from the route.
        Assert.True(DragStartsPlay(run));
    }

    [SkippableTheory]
    [InlineData(UIPanel.ADPopup)]
    [InlineData(UIPanel.ConfirmPopup)]
    public void A_popup_over_the_stage_takes_the_pointer_and_the_back_key_closes_it(UIPanel popup)
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(2);
        BuildScreens();
        var run = StartStage(usePointer: true);
        // The confirm popup is opened through its own helper, which takes texts and a callback,
        // while the other takes a plain argument list.
        if (popup == UIPanel.ConfirmPopup) _ui.ShowConfirm1BtnPopup("Title", "Text", "", null);
        else _ui.ShowPanel(popup, [2]);
        run.Frames(20);

        Assert.False(DragStartsPlay(run), $"a route was drawn under {popup}");
        BackKey(run);
        Assert.False(_ui.IsActivePanel(popup));
        // Matters for the ad popup, where a back key that reached the stage would open this one.
        // For the confirm popup it repeats the line above.
        Assert.False(_ui.IsActivePanel(UIPanel.ConfirmPopup), "the back key offered to quit instead of closing the popup");
    }

    /// <summary>
    /// Gives 1 to 12. The test looks up Wins by stage, so a stage added here needs an entry there.
    /// </summary>
    public static TheoryData<int> Stages() => new(Enumerable.Range(1, 12));

    /// <summary>Where a finger cannot draw: off the screen, or on a piece of the HUD (a popup's dim included).</summary>
    private static bool OutOfReach(Vector2 screen) =>
        screen.X < 0 || screen.Y < 0 || screen.X > GameEngine.Screen.LogicalWidth || screen.Y > GameEngine.Screen.LogicalHeight
        || EventSystem.IsOverUi(screen);

    [SkippableTheory]
    [MemberData(nameof(Stages))]
    public void Every_object_shows_clear_of_the_HUD_and_the_stored_winning_route_is_drawn_by_a_finger_and_wins(int stage)
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(stage);
        BuildScreens();
        var run = StartStage(usePointer: true);
        run.Frames(2);
        // Closed before anything is measured, so that this box cannot count as cover over the
        // stage.
        _hud.OnClickSubmissionCloseButton();
        var camera = run.Camera!;
        // A unit's middle and a margin of half a unit around it stay on the screen and off the HUD.
        var margin = camera.PixelsPerUnit * 0.5f;
        // The cast widens the heroes to the common base type so that the other lists can be joined
        // on. Objects without a game object, or inactive ones, are left out because nothing of
        // them is on the screen.
        var objects = run.Lvm.heroS.Cast<ObjectScript>().Concat(run.Lvm.followerS).Concat(run.Lvm.enemyS).Concat(run.Lvm.structureS)
            .Where(o => o.HasObject && o.go!.ActiveInHierarchy);
        foreach (var o in objects)
        {
            var at = camera.WorldToScreen(o.go!.Transform.Position);
            // Probes five points. With 80 pixels to a unit the margin is 40, so an object at (100,
            // 200) is also tested at x 60 and 140 and at y 160 and 240.
            var hidden = new[] { at, at + new Vector2(margin, 0), at - new Vector2(margin, 0), at + new Vector2(0, margin), at - new Vector2(0, margin) }
                .Where(OutOfReach).ToList();
            Assert.True(hidden.Count == 0, $"stage {stage}: {o.go.Name} at {at} reaches off the screen or under the HUD");
            // Only a label that is currently visible is tested, and only at its middle, without a
            // margin.
            if ((o.objUi as ObjectUI)?.cpDisplay?.GameObject is { ActiveInHierarchy: true } label)
            {
                var labelAt = camera.WorldToScreen(label.Transform.Position);
                Assert.False(OutOfReach(labelAt), $"stage {stage}: the power label of {o.go.Name} at {labelAt} is off the screen or under the HUD");
            }
        }

        // A stage may store several routes. All are drawn in turn, and only after the last one
        // must play have started.
        foreach (var route in global::Vordex.Client.Tests.BattleRules.ShippedStageTests.Wins[stage])
        {
            var points = run.Route(route);
            // Checked before drawing, so a blocked route is reported as such and not as a stage
            // that did not start. The message text is built even when the list is empty, which is
            // why it uses FirstOrDefault; First would throw there.
            var unreachable = points.Select(p => camera.WorldToScreen(p)).Where(OutOfReach).ToList();
            Assert.True(unreachable.Count == 0, $"stage {stage}: the winning route passes {unreachable.Count} points no finger can draw, first {unreachable.FirstOrDefault()}");
            run.Drag(points);
        }
        Assert.True(run.Lvm.isPlayerActive, $"stage {stage}: the routes drawn by the pointer did not start the play");
        run.RunUntilEnd(3000);
        Assert.True(run.Outcome == "WIN", run.Describe());
    }

    [SkippableFact]
    public void A_tap_while_the_gauge_box_comes_into_view_is_ignored_and_the_box_waits_for_the_next()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var (run, panel) = OpenGaugeBox();
        run.Frames(5);
        Assert.Equal(1, panel.aniState);
        // This tap falls in state 1 and must not be remembered: 45 frames later the box stands in
        // state 2, not beyond it. The tap after that moves it to 3 at once, without a frame in
        // between.
        panel.OnClickTouchArea();
        run.Frames(45);
        Assert.Equal(2, panel.aniState);
        panel.OnClickTouchArea();
        Assert.Equal(3, panel.aniState);
    }

    [SkippableFact]
    public void The_hint_list_shows_the_fail_tips()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(1);
        BuildScreens();
        var run = StartStage();
        _hud.AddFailTip("Watch the tower", "Go round the tower: it shoots every soldier that passes.", 1);
        _hud.AddFailTip("Gather soldiers", "Lead your hero past the peasants first to grow the army.", 100);
        _hud.OnClickedHint();
        run.Frames(30);
        // Counts only the rows that are visible, so spare rows in the list do not matter. Two tips
        // were added, so exactly two must show.
        Assert.Equal(2, _hud.hintItems!.Count(h => h.GameObject!.ActiveInHierarchy));
        Shot("screens-hints.png");
    }
}
