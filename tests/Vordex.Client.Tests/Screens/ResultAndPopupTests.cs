/*
 * Drives the stage result panel and the ad popup through the fixture's fakes and checks what the
 * player sees and what leaves the screen. A test sets the document, sheets or fakes first, opens
 * the panel with an ack or a buff row, then taps buttons or calls handlers directly and moves the
 * host forward by frames. Results are read from the views, from the call list of the fake stage,
 * and from the recorded requests, ads and analytics. Order matters: anything the panel reads while
 * opening has to be in place before it is shown.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using Net.Api;

namespace Vordex.Client.Tests.Screens;

public sealed class ResultAndPopupTests : ScreenFixture
{
    /// <summary>
    /// Builds the ack the panel is opened with. A gold of 0 gives an empty reward list rather than
    /// a reward with count 0, which lets a test cover a clear that earned nothing.
    /// </summary>
    private static StageEnd.Ack Clear(int submission, int prevGauge = 10, int gold = 1200) => new()
    {
        SubmissionClear = submission,
        PrevGaugeValue = prevGauge,
        Rewards = gold > 0 ? [new RewardGain { Type = 2, Count = gold }] : [],
    };

    private ResultPanel OpenResult(StageEnd.Ack ack) => Show<ResultPanel>(UIPanel.ResultPopup, ack);

    [Fact]
    public void The_gauge_box_stays_inside_the_result_panel_at_the_height_of_its_pulse()
    {
        // The box is switched on by hand here, so its bounds can be measured without filling the
        // gauge and waiting for the opening.
        var result = OpenResult(Clear(2));
        var box = result.g_boxAniGrp!;
        box.SetActive(true);
        // Single throws when the tween is missing or doubled, so renaming its id fails here rather
        // than passing unchecked.
        var pulse = box.GetComponents<GameEngine.Tweening.TweenAnim>().Single(t => t.Id == "BoxOpen");
        // The layout has to run before the bounds are read, or they would not reflect the box that
        // was just activated.
        GameEngine.UI.UiLayout.RunAll();
        var b = GameEngine.UI.RectBox.Of(box).ScreenBounds();
        var panel = GameEngine.UI.RectBox.Of(box.Transform.Parent!.GameObject!).ScreenBounds();
        // The pulse may grow or shrink, so the larger end of the tween is the worst case.
        var grow = MathF.Max(pulse.From.X, pulse.To.X);
        // Scales the box about its centre: a box 100 wide at x 50 with a scale of 1.2 has its
        // centre at 100 and reaches from 40 to 160.
        float cx = b.X + b.Width / 2, cy = b.Y + b.Height / 2, hw = b.Width * grow / 2, hh = b.Height * grow / 2;

        Assert.True(cx - hw >= panel.X && cx + hw <= panel.XMax && cy - hh >= panel.Y && cy + hh <= panel.YMax,
            $"the box reaches ({cx - hw}, {cy - hh}) to ({cx + hw}, {cy + hh}) out of the panel {panel}");
    }

    /// <summary>
    /// Outcome 2 shows the star, 3 offers the ad for it, and 0 and 1 show neither. Star and ad
    /// button are never expected together.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, true)]
    public void Star_and_star_ad_follow_the_sub_mission_outcome(int submission, bool star, bool starAd)
    {
        var result = OpenResult(Clear(submission));
        Assert.Equal((star, starAd), (result.GainStar!.ActiveSelf, result.btnStarAd!.GameObject!.ActiveSelf));
        // The ad label is the earned gold times CONST_REWARD_MULTIPLIER from the sheets: 1,200 x 3
        // = 3,600.
        Assert.Equal(("1,200", "3,600"), (result.labelCoinEarned!.Text, result.labelCoinEarnedAd!.Text));
    }

    [Fact]
    public void A_watched_star_ad_clears_the_sub_mission_once_and_shows_the_star()
    {
        // Level 4 differs from the fake stage's default of 1, so the request index below proves
        // that the current level was sent.
        Stage.CurrentStageLevel = 4;
        var result = OpenResult(Clear(3));
        Tap(result.btnStarAd!.GameObject!);
        // The ad's answer is not acted on in the same frame as the tap, so a few frames must pass
        // before the request can be checked.
        Host.Frames(5);
        Assert.Equal(4, Gateway.Of<SubMissionClearAD.Req>().Single().Idx);
        Assert.True(result.GainStar!.ActiveSelf);
        Assert.False(result.btnStarAd.GameObject!.ActiveSelf);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        Assert.Contains(Analytics.Records, r => r.Contains(" 10 서브미션 광고 보상 "));
    }

    [Fact]
    public void Timeline_icons_every_0_35_s_gauge_after_1_9_s_and_buttons_after_the_delay()
    {
        // Must be added before the panel opens. This record yields four icons, one more than its
        // two soldiers and one gold porter.
        Stage.Survivors.Add(new SurvivorRecord(1, HeroType.Lancer, UnitColor.B, Soldiers: 2, GoldPorters: 1, GrailPorters: 0));
        var result = OpenResult(Clear(0, prevGauge: 10));
        int Shown() => result.soldiers!.Count(s => s.GameObject!.ActiveSelf);
        Assert.Equal(4, result.soldiers!.Count);
        Assert.Equal(1, Shown());
        Assert.False(result.btnOk!.GameObject!.ActiveSelf);
        // 0.36 s becomes 22 frames, just past the first 0.35 s step, so exactly one more icon has
        // appeared. The gauge still stands at the previous value, 10 of 100.
        Seconds(0.36f);
        Assert.Equal(2, Shown());
        Assert.Equal("10%", result.labelPercent!.Text);
        Assert.True(result.goBarPercent_2!.ActiveSelf);
        // Brings the total to 118 frames, about 1.97 s, just past the gauge start at 1.9 s.
        Seconds(1.6f);
        Assert.True(result.isGaugePlay);
        // By about 3.07 s the gauge has run to the document's value, 30 of 100, and the buttons
        // held back by CONST_NOTHANKS_DELAY are visible.
        Seconds(1.1f);
        Assert.Equal(("30%", 0.3f), (result.labelPercent.Text, result.goBarPercent!.Transform.LocalScale.X));
        Assert.True(result.btnOk.GameObject!.ActiveSelf);
        Assert.True(result.btnPlayAgain!.GameObject!.ActiveSelf);
    }

    /// <summary>
    /// The decimal is dropped when it is zero (1 gives 100%, not 100.0%), and longer fractions are
    /// cut to one digit: 0.3333 gives 33.3%.
    /// </summary>
    [Theory]
    [InlineData(0.455f, "45.5%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    [InlineData(0.3333f, "33.3%")]
    public void Gauge_percent_has_at_most_one_decimal(float ratio, string text) => Assert.Equal(text, ResultPanel.GaugePercentText(ratio));

    [Fact]
    public void Ok_twice_starts_the_next_stage_once_and_the_panel_closes_when_it_is_ready()
    {
        var result = OpenResult(Clear(0));
        // Passes the 2 s button delay from the sheets, since the OK button is hidden until then.
        Seconds(2.1f);
        Tap(result.btnOk!.GameObject!);
        // The second click calls the handler directly, so the button's own state cannot hide a
        // missing guard in the panel.
        result.OnClickedOk();
        Assert.Equal(1, Stage.Calls.Count(c => c == "NextStage"));
        Assert.Contains("Revival(1)", Stage.Calls);
        Assert.True(Ui.IsActivePanel(UIPanel.ResultPopup));
        // The fake stage keeps the callback instead of running it, which is why the panel could be
        // seen still open above. Running it plays the part of the stage becoming ready.
        Stage.PendingNextStage!();
        Assert.False(Ui.IsActivePanel(UIPanel.ResultPopup));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(0, 30)] // a maximum of 0 counts as full
    public void A_full_gauge_opens_the_box_and_then_the_draw_result(int gaugeMax, int gaugeValue)
    {
        // Reloads the sheets with the wanted maximum before opening. Both rows count as full: 100
        // of 100, and 30 against a maximum of 0.
        LoadSheets(gaugeMax: gaugeMax);
        Document.Gauge!.GaugeValue = gaugeValue;
        var result = OpenResult(Clear(0, prevGauge: 60));
        result.OnClickedOk();
        Assert.Single(Gateway.Of<GetGaugeRewardBase.Req>());
        Assert.DoesNotContain("NextStage", Stage.Calls);
        Assert.True(result.g_boxAniGrp!.ActiveSelf);
        // The two waits bracket the box animation: at 1.5 s the draw result is not open yet, at
        // 1.7 s it has replaced the result panel.
        Seconds(1.5f);
        Assert.False(Ui.IsActivePanel(UIPanel.GachaPanel));
        Seconds(0.2f);
        Assert.False(Ui.IsActivePanel(UIPanel.ResultPopup));
        var gacha = Ui.GetActivePanle(UIPanel.GachaPanel) as GachaResultPanel;
        Assert.NotNull(gacha);
        Assert.Equal(GachaResultPanel.GachaType.GaugeGacha, gacha!.currentGachaType);
        // 500 is the count the fake gateway puts into its gauge rewards.
        Assert.Equal(500, gacha.gainReward!.Count);
    }

    [Fact]
    public void A_failed_gauge_reward_falls_back_to_the_plain_next_stage()
    {
        // A maximum of 30 equals the fixture's default gauge value, so the gauge is full and the
        // reward request is really made before it fails.
        LoadSheets(gaugeMax: 30);
        Gateway.Failing.Add(MsgID.GetGaugeRewardBase);
        OpenResult(Clear(0)).OnClickedOk();
        Assert.Contains("NextStage", Stage.Calls);
    }

    /// <summary>
    /// A watched ad sends the bonus request and holds the next stage back for about a second, while
    /// a cancelled ad sends nothing and goes straight on. Both end in exactly one NextStage.
    /// </summary>
    [Theory]
    [InlineData(global::Platform.AdMob.RESULT.OK, 1, "OK")]
    [InlineData(FakeAds.Cancel, 0, "CANCEL")]
    public void Gold_bonus_ad_sends_one_request_and_always_goes_on(global::Platform.AdMob.RESULT adResult, int requests, string logged)
    {
        Ads.Results["StageClear"] = adResult;
        var result = OpenResult(Clear(0, gold: 1200));
        Tap(result.btnCoinAd!.GameObject!);
        // A second press while the first is being handled must not show another ad, hence the
        // single entry expected in Ads.Shown.
        result.OnClickedReward();
        Host.Frames(5);
        Assert.Equal(requests, Gateway.Of<GoldADBonus.Req>().Count(r => r.AddGoldCount == 1200));
        Assert.Equal(new[] { "StageClear" }, Ads.Shown);
        Assert.Contains(Logs.Entries, e => e.Message == "AdMob.Inst.Show. Result:" + logged);
        if (requests == 1)
        {
            Assert.Contains("Revival(-2)", Stage.Calls);
            Assert.Single(Analytics.Records, r => r.StartsWith("asset 1 2 골드 11 골드보너스광고", StringComparison.Ordinal));
            Assert.DoesNotContain("NextStage", Stage.Calls);
            Seconds(1.05f);
        }
        Assert.Equal(1, Stage.Calls.Count(c => c == "NextStage"));
    }

    [Fact]
    public void A_subscriber_takes_the_bonus_without_an_ad_and_only_once()
    {
        Subscribe(true);
        // With no gold earned the request is still sent, carrying 0. A subscriber also sees the
        // play again button at once, without the delay.
        var result = OpenResult(Clear(0, gold: 0));
        Assert.False(result.btnOk!.GameObject!.ActiveSelf);
        Assert.True(result.btnPlayAgain!.GameObject!.ActiveSelf);
        result.OnClickedReward();
        result.OnClickedReward();
        Assert.Empty(Ads.Shown);
        Assert.Equal(0, Gateway.Of<GoldADBonus.Req>().Single().AddGoldCount);
    }

    [Fact]
    public void Play_again_rebuilds_the_stage_and_closes()
    {
        var result = OpenResult(Clear(0));
        Seconds(2.1f);
        Tap(result.btnPlayAgain!.GameObject!);
        Assert.Equal(new[] { "ResetLevel", "ReloadStage(0)" }, Stage.Calls);
        Assert.False(Ui.IsActivePanel(UIPanel.ResultPopup));
    }

    [Fact]
    public void Play_again_while_the_bonus_is_shown_replaces_the_next_stage()
    {
        Subscribe(true);
        var result = OpenResult(Clear(0, gold: 1200));
        result.OnClickedReward();
        // Half a second falls inside the time the bonus is shown. The later 1.5 s goes well past
        // the moment the next stage would have started, so a leftover timer would show up in the
        // exact call list.
        Seconds(0.5f);
        Tap(result.btnPlayAgain!.GameObject!);
        Seconds(1.5f);
        Assert.Equal(new[] { "ResetLevel", "ReloadStage(0)" }, Stage.Calls);
    }

    // ---------------- ad popup ----------------

    [Fact]
    public void Ad_popup_shows_both_buff_kinds_and_the_close_button_alone_resets_the_retries()
    {
        // Buff row 2 of the sheets holds Barrier 2 and StartArmy 5, which feed both the counters
        // and the two placeholders of the description.
        var popup = Show<ADPopup>(UIPanel.ADPopup, 2);
        Assert.Equal(("+2", "+5"), (popup.barrierCountText!.Text, popup.startArmyCountText!.Text));
        Assert.True(popup.barrierIcon!.ActiveSelf && popup.startArmyIcon!.ActiveSelf);
        Assert.Equal("Shield 2, soldiers 5", popup.desc!.Text);

        Back();
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));
        Assert.DoesNotContain("SetUndoCount(False)", Stage.Calls);

        Show<ADPopup>(UIPanel.ADPopup, 2);
        // Taps the view obtained from the first opening, so the test relies on the popup instance
        // being reused when it is shown again.
        Tap(popup.CloseButton!.GameObject!);
        Assert.Equal(new[] { "SetUndoCount(False)" }, Stage.Calls);
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));
    }

    [Theory]
    [InlineData(global::Platform.AdMob.RESULT.OK, 1, true)]
    [InlineData(FakeAds.Cancel, 0, false)]
    public void Ad_popup_buys_row_2_once_after_a_watched_ad_and_closes(global::Platform.AdMob.RESULT adResult, int requests, bool applied)
    {
        Ads.Results["StageFail"] = adResult;
        // Opened on row 1 while the request and the applied buff are checked for row 2, so the row
        // bought is not simply the one passed in.
        var popup = Show<ADPopup>(UIPanel.ADPopup, 1);
        Tap(popup.AdButton!.GameObject!);
        Host.Frames(3);
        // Nothing may be sent within the first three frames, and two more are enough for the
        // watched ad to turn into a request.
        Assert.Empty(Gateway.Sent);
        Host.Frames(2);
        Assert.Equal(requests, Gateway.Of<ApplyBuff.Req>().Count(r => r.buffIdx == 2));
        Assert.Equal(applied, Buffs.IsApplyBuff(2));
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        // Closing after an ad leaves the undo count alone; that reset belongs to the close button.
        Assert.Empty(Stage.Calls);
    }

    [Fact]
    public void Ad_popup_closes_at_once_for_a_bad_row_or_an_applied_buff()
    {
        // Row 99 is not in the sheet and the next call passes no row at all. The popup closes
        // itself in both cases, yet Show still returns its component.
        Show<ADPopup>(UIPanel.ADPopup, 99);
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));
        Show<ADPopup>(UIPanel.ADPopup);
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));

        Buffs.ApplyBuff(2);
        // The buff is already applied, so the popup has closed by the time the handler runs.
        // Calling it anyway checks that no ad is shown from a closed popup.
        Show<ADPopup>(UIPanel.ADPopup, 2).OnClickADBtn();
        Assert.Empty(Ads.Shown);
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));
    }
}
