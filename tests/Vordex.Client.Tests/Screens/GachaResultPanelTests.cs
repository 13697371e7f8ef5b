/*
 * Plays the gacha result panel through its animation states by moving time and tapping, and checks
 * what the player sees and what is sent. The states run from 1 (appearing) through 2 (waiting for
 * a tap), 3 and 4 (opening) to 5 (the card), and the back key jumps straight to 5. On the card a
 * hero draw can be closed, while the gauge box offers buttons that depend on subscription,
 * tutorial and fixed hero. Choosing one sends a request that says whether the reward is taken.
 */
using App.Enum;
using GameEngine;
using Net.Api;

namespace Vordex.Client.Tests.Screens;

public sealed class GachaResultPanelTests : ScreenFixture
{
    /// <summary>
    /// Reward type 2 is shown as gold, so this box should end in the gold card with "x500".
    /// </summary>
    private static readonly GetGaugeRewardBase.Ack GaugeBox = new() { RandomRewards = [new RewardGain { Type = 2, Count = 500 }] };

    /// <summary>
    /// The panel takes its data as an ordered list: type, ack, then the optional end event.
    /// </summary>
    private GachaResultPanel OpenDraw(GachaResultPanel.GachaType type, object ack, Action? end = null) =>
        Show<GachaResultPanel>(UIPanel.GachaPanel, type, ack, end);

    /// <summary>Plays the box to its card: appear, wait for a tap, open, then the card.</summary>
    private void PlayToCard(GachaResultPanel panel)
    {
        // The tap counts only once the box has finished appearing, so this wait has to come first.
        Seconds(0.7f);
        panel.OnClickTouchArea();
        // 0.7 seconds takes the opening from state 3 to 4, and 1.05 more brings the card, state 5.
        Seconds(0.7f + 1.05f);
    }

    [Fact]
    public void The_box_waits_for_a_tap_opens_and_shows_the_card()
    {
        var panel = OpenDraw(GachaResultPanel.GachaType.GaugeGacha, GaugeBox);
        Assert.Equal((1, "appear_01", "gacha_gauge"), (panel.aniState, panel.gachaSA!.Animation, panel.gachaSA.Skin));
        Seconds(0.3f);
        panel.OnClickTouchArea(); // a tap while it appears is not kept for later
        // 0.3 + 0.4 seconds completes the appearing. State 2 and not 3 shows that the early tap
        // was dropped.
        Seconds(0.4f);
        Assert.Equal((2, "idle_ready_01"), (panel.aniState, panel.gachaSA.Animation));
        Seconds(3f);
        Assert.Equal(2, panel.aniState); // the ready loop waits
        panel.OnClickTouchArea();
        Assert.Equal(3, panel.aniState);
        // Still inside the 0.7 seconds of opening, so the object must appear during the animation
        // and not after it.
        Seconds(0.4f);
        Assert.True(panel.gachaObject!.ActiveSelf); // released at "sat_point"
        Seconds(0.3f);
        Assert.Equal(4, panel.aniState);
        Seconds(1.05f);
        Assert.Equal(5, panel.aniState);
        Assert.True(panel.go2!.ActiveSelf);
        Assert.False(panel.gacha!.ActiveSelf);
        Assert.True(panel.goldReward.ItemParent!.ActiveSelf);
        Assert.Equal("x500", panel.goldReward.assetCountText!.Text);
        Assert.Equal("ShopIcon_Gold00", GachaResultPanel.AssetSpriteName(2));
    }

    [Fact]
    public void Back_key_jumps_to_the_card_then_closes_a_hero_draw_and_runs_its_end_event()
    {
        int ended = 0;
        var panel = OpenDraw(GachaResultPanel.GachaType.HeroGacha, new HeroGacha.Ack { Reward = new RewardGain { Type = 1001, Value = 2, Count = 1 } }, () => ended++);
        // The first press only skips the animation; the end event must wait until the panel really
        // closes.
        Back();
        Assert.Equal(5, panel.aniState);
        Assert.True(panel.heroReward.ItemParent!.ActiveSelf);
        Assert.True(Ui.IsActivePanel(UIPanel.GachaPanel));
        Assert.Equal(0, ended);

        Back();
        Assert.False(Ui.IsActivePanel(UIPanel.GachaPanel));
        Assert.Equal(1, ended);
        Assert.Equal("Sounds/bgm/main", Audio.CurrentMusic);
    }

    [Fact]
    public void Back_key_on_the_gauge_box_jumps_to_the_card_and_on_the_card_asks_to_quit()
    {
        var panel = OpenDraw(GachaResultPanel.GachaType.GaugeGacha, GaugeBox);
        Back();
        Assert.Equal(5, panel.aniState);
        Assert.False(Ui.IsActivePanel(UIPanel.ConfirmPopup));

        Back();
        // The gauge box stays open beneath the quit question, so the reward choice is not skipped
        // by the back key.
        Assert.True(Ui.IsActivePanel(UIPanel.GachaPanel));
        Assert.True(Ui.IsActivePanel(UIPanel.ConfirmPopup));
    }

    public static TheoryData<bool, int, int, string> GaugeButtonCases => new()
    {
        // subscribed | fixed hero | tutorial | buttons shown
        { true, 0, 9, "subscribe" },
        { false, 1, 3, "fixed" },
        { false, 0, 9, "ad" },
    };

    [Theory]
    [MemberData(nameof(GaugeButtonCases))]
    public void Gauge_card_offers_subscription_fixed_reward_or_ad(bool subscribed, int fixedHero, int tutorial, string buttons)
    {
        // Subscription, sheets and tutorial step are put in place before the panel opens, so they
        // hold when it picks its buttons.
        Subscribe(subscribed);
        LoadSheets(fixedCharacter: fixedHero);
        Document.Tutorial = tutorial;
        var panel = OpenDraw(GachaResultPanel.GachaType.GaugeGacha, GaugeBox);
        PlayToCard(panel);
        // Names the active buttons in a fixed order, so the comparison also fails when one button
        // too many is shown.
        string Shown() => string.Join(",", new[]
            {
                ("subscribe", panel.subscrideButton), ("fixed", panel.FixedButton), ("ad", panel.AdButton),
                ("decline", panel.ConfirmButton), ("ok", panel.CommonConfirmButton),
            }.Where(b => b.Item2!.GameObject!.ActiveSelf).Select(b => b.Item1));
        Assert.Equal(buttons, Shown());
        if (buttons == "ad")
        {
            // Declining is not offered with the card at first; it joins the ad button after about
            // five seconds.
            Seconds(5.05f);
            Assert.Equal("ad,decline", Shown());
        }
        // Subscribers and the tutorial's fixed hero take the reward without an ad.
        if (buttons != "ad")
        {
            (subscribed ? panel.subscrideButton : panel.FixedButton)!.OnClick.Invoke();
            // Single also shows that one tap sends one request.
            Assert.True(Gateway.Of<GetGaugeRandomReward.Req>().Single().GetReward);
            Assert.Empty(Ads.Shown);
        }
    }

    [Theory]
    [InlineData(global::Platform.AdMob.RESULT.OK, true, "OK")]
    [InlineData(FakeAds.Cancel, false, "CANCEL")]
    public void Gauge_ad_sends_the_choice_once_after_six_frames_and_goes_on(global::Platform.AdMob.RESULT adResult, bool getReward, string logged)
    {
        // The key is the placement name and must keep this spelling to match.
        Ads.Results["GuageReward"] = adResult;
        var panel = OpenDraw(GachaResultPanel.GachaType.GaugeGacha, GaugeBox);
        PlayToCard(panel);
        panel.OnClickAdButton();
        // The second tap must have no effect; Single below would fail on a second request.
        panel.OnClickAdButton();
        // Nothing is sent within five frames, and the request is out after two more.
        Host.Frames(5);
        Assert.Empty(Gateway.Of<GetGaugeRandomReward.Req>());
        Host.Frames(2);
        // A cancelled ad still sends the request, with GetReward false, and the game goes on to
        // the next stage all the same.
        Assert.Equal(getReward, Gateway.Of<GetGaugeRandomReward.Req>().Single().GetReward);
        Assert.Contains(Logs.Entries, e => e.Message == "AdMob.Inst.Show. Result:" + logged);
        Assert.Equal(new[] { "NextStage" }, Stage.Calls);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        // Runs the callback the stage was given, standing in for the next stage being ready; the
        // panel must be closed after it.
        Stage.PendingNextStage!();
        Assert.False(Ui.IsActivePanel(UIPanel.GachaPanel));
    }

    [Fact]
    public void An_empty_data_array_closes_the_screen()
    {
        // With neither type nor ack there is nothing to show, and the panel must close itself
        // instead of throwing.
        Ui.ShowPanel(UIPanel.GachaPanel, []);
        Assert.False(Ui.IsActivePanel(UIPanel.GachaPanel));
    }
}
