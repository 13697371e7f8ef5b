/*
 * Drives the in-game HUD through a fake stage, gateway, ad service and clock, and checks both what
 * the player sees and what the stage or server is asked to do. OpenHud brings up the panel;
 * whatever the panel reads while opening, such as subscription, speed preference or sheets, is set
 * before that call. The tests then call the panel's handlers directly or tap its buttons, and move
 * time on with Host.Frame or Seconds. Stage.Calls accumulates, so a test clears it before a step
 * whose calls it wants to judge alone.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Net.Api;

namespace Vordex.Client.Tests.Screens;

public sealed class IngamePanelTests : ScreenFixture
{
    /// <summary>
    /// Selects stage 1 and only then resets it, so a test starts on the HUD of a stage just begun.
    /// Account or table changes that must show at opening have to precede this call.
    /// </summary>
    private IngamePanel OpenHud()
    {
        var hud = Show<IngamePanel>(UIPanel.IngamePanel);
        hud.UpdateStage(1);
        hud.ResetStage();
        return hud;
    }

    [Fact]
    public void Combat_points_pop_up_and_shake_down_the_whole_plaque_and_come_back_to_rest()
    {
        var hud = OpenHud();
        var plaque = hud.goCPoint!.Transform;
        // UpdateCombatPoints only writes the number: the scale is still exactly one right after
        // it, unlike the increase and decrease calls below, which animate.
        hud.UpdateCombatPoints(120);
        Assert.Equal(("120", Vector3.One), (hud.labelCPoint!.Text, plaque.LocalScale));

        var scales = new List<Vector3>();
        // Steps frame by frame and records the scale after each one, so the last assertion can
        // search the whole run for a peak that lasts a single frame.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Frame();
                scales.Add(plaque.LocalScale);
            }
        }

        hud.IncreaseCombatPoints(150);
        Watch(5);
        Assert.Equal("150", hud.labelCPoint.Text);
        Assert.True(plaque.LocalScale.X > 1.01f, "the plaque pops outwards");
        hud.DecreaseCombatPoints(90); // cuts the pop short and shakes from rest
        Watch(3);
        Assert.Equal("90", hud.labelCPoint.Text);
        Assert.NotEqual(Vector3.One, plaque.LocalScale);
        // Thirty frames must outlast the longest tween. The comparison after them is exact, so a
        // tween that stops near one instead of on it fails.
        Watch(30);
        Assert.Equal(Vector3.One, plaque.LocalScale);

        // A fight losing soldiers one by one: falls and rises cut each other short at every point of the tweens,
        // and the plaque never drifts from its size at rest.
        for (int i = 0; i < 40; i++)
        {
            // Steps 4, 9, 14 and so on are rises to 90; the others fall from 80 down to 42. The
            // wait cycles through 1 to 9 frames, and since 5 and 9 share no factor, no pairing of
            // step kind and wait recurs within the 40 steps.
            if (i % 5 == 4) hud.IncreaseCombatPoints(90); else hud.DecreaseCombatPoints(80 - i);
            Watch(i % 9 + 1);
        }
        Watch(30);
        Assert.Equal(Vector3.One, plaque.LocalScale);
        // A shake of strength 1 reaches well beyond the pop's 30 %.
        Assert.Contains(scales, s => MathF.Abs(s.X - 1f) > 0.4f || MathF.Abs(s.Y - 1f) > 0.4f);
    }

    /// <summary>
    /// With one trial used, the unsubscribed player still gets double speed while holding; with
    /// three used, the button is locked and a click leads to the package popup. Auto speed turns
    /// the button round: the stage already runs fast, so a press slows it and the release speeds it
    /// up again.
    /// </summary>
    public static TheoryData<bool, bool, int, string, string, string, bool, string> SpeedCases => new()
    {
        // subscribed | auto speed | trials used | look | press | release | click opens the package | look while held
        { false, false, 1, "Tuto", "TwoTimes", "Normal", false, "On" },
        { false, false, 3, "Off", "", "", true, "Off" },
        { true, false, 3, "On", "TwoTimes", "Normal", false, "On" },
        { true, true, 3, "1x", "Normal", "TwoTimes", false, "1x" },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void Speed_button_follows_trials_subscription_and_auto_speed(bool subscribed, bool autoSpeed, int trialsUsed,
        string look, string press, string release, bool opensPackage, string held)
    {
        Subscribe(subscribed);
        Prefs.SetInt("AutoSpeed", autoSpeed ? 1 : 0);
        Document.SpeedTutorial!.TutorialCount = trialsUsed;
        var hud = OpenHud();
        hud.SetBotteomButton(true);
        // Yields the names of the active groups. Comparing with a one-element array proves that
        // exactly one of the four looks is on, not merely that the expected one is.
        IEnumerable<string> Shown() => new[] { ("Off", hud.speedOffGrp), ("On", hud.speedOnGrp), ("1x", hud.speed1xGrp), ("Tuto", hud.speedTutoGrp) }
            .Where(g => g.Item2!.ActiveSelf).Select(g => g.Item1).ToList();
        Assert.Equal(new[] { look }, Shown());

        // Drops calls logged while the HUD opened, so the lookup below can only find a speed set
        // by the press.
        Stage.Calls.Clear();
        hud.SpeedButtonEvent(true);
        // Takes the last speed call and cuts its prefix, so "Speed TwoTimes" is compared as
        // "TwoTimes". If no such call was logged, the null falls through to the default on the
        // right.
        Assert.Equal(press, Stage.Calls.LastOrDefault(c => c.StartsWith("Speed "))?["Speed ".Length..] ?? "");
        Assert.Equal(new[] { held }, Shown());
        Stage.Calls.Clear();
        hud.SpeedButtonEvent(false);
        Assert.Equal(release, Stage.Calls.LastOrDefault(c => c.StartsWith("Speed "))?["Speed ".Length..] ?? "");
        Assert.Equal(new[] { look }, Shown());
        hud.OnClickSpeedButton();
        Assert.Equal(opensPackage, Ui.IsActivePanel(UIPanel.PackagePopup));
    }

    [Fact]
    public void An_ending_subscription_slows_the_stage_within_a_second_and_locks_the_button()
    {
        Subscribe(true);
        var hud = OpenHud();
        // Moves only the UI's clock, past the end of the subscription; the account is untouched.
        // The panel has to notice by itself while the next 1.05 seconds run.
        App.UI.Util.Now = () => Now.AddDays(4);
        Seconds(1.05f);
        Assert.Contains("Speed Normal", Stage.Calls);
        Assert.True(hud.speedOffGrp!.ActiveSelf);
    }

    [Fact]
    public void Undo_uses_retries_then_offers_the_ad_buff_and_does_nothing_after_a_clear()
    {
        var hud = OpenHud();
        // From this count one press is still served without a popup, and the second press is the
        // one that offers the ad.
        Stage.UndoCount = 2;
        hud.OnClickedUndo();
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));
        hud.OnClickedUndo();
        Assert.True(Ui.IsActivePanel(UIPanel.ADPopup));
        Assert.Equal(2, Ui.GetActivePanle(UIPanel.ADPopup)!.GetComponent<ADPopup>()!.buffIndex);
        Back();

        // Applies the same row that the popup offered, so the next press is covered by the buff
        // and must not ask again.
        Buffs.ApplyBuff(2);
        hud.OnClickedUndo();
        Assert.False(Ui.IsActivePanel(UIPanel.ADPopup));

        Stage.IsStageClear = true;
        Stage.Calls.Clear();
        hud.OnClickedUndo();
        Assert.Empty(Stage.Calls);
    }

    [Fact]
    public void Fail_tips_fill_free_rows_and_reuse_them_after_the_list_is_closed()
    {
        var hud = OpenHud();
        // A tip with no body is dropped: the hint button stays hidden, and group 5 takes no row in
        // the list checked below.
        hud.AddFailTip("t", "", 5);
        Assert.False(hud.btnHint!.GameObject!.ActiveSelf);

        hud.AddFailTip("Tower", "Go round it", 1);
        hud.AddFailTip("Wall", "Break it first", 2);
        hud.AddFailTip("Soldiers", "Gather more", 100);
        Assert.Equal(new[] { 1, 2, 100 }, hud.hintItems!.Select(h => h.groupID));
        Assert.True(hud.btnHint.GameObject!.ActiveSelf);

        // Opening and then closing the list reports the tips as seen and frees the rows: each gets
        // group -1 and is hidden.
        Tap(hud.btnHint.GameObject!);
        Tap(hud.btnHintClose!.GameObject!);
        Assert.Contains("SeenTips", Stage.Calls);
        Assert.All(hud.hintItems!, h => Assert.Equal((-1, false), (h.groupID, h.GameObject!.ActiveSelf)));

        hud.AddFailTip("Pit", "Jump", 7);
        hud.AddFailTip("Lake", "Swim", 8);
        // Still three rows after five accepted tips: freed rows are refilled from the top instead
        // of new ones being added, and the unused third keeps -1.
        Assert.Equal(3, hud.hintItems!.Count);
        Assert.Equal(new[] { 7, 8, -1 }, hud.hintItems.Select(h => h.groupID));
        Assert.Equal("Jump", hud.hintItems[0].labelStage!.Text);
    }

    [Fact]
    public void A_lost_stage_opens_the_fail_popup_which_closes_itself_at_its_longest_tween()
    {
        var hud = OpenHud();
        hud.SetBotteomButton(true);
        hud.ShowStageFail();
        Assert.True(Ui.IsActivePanel(UIPanel.FailPopup));
        Assert.False(hud.speedButton!.GameObject!.ActiveSelf);
        Assert.True(hud.btnReset!.GameObject!.ActiveSelf);
        var popup = Ui.GetActivePanle(UIPanel.FailPopup)!;
        // Derived from the popup's own tweens, so retiming the animation does not break the test.
        // The two waits check 0.1 s before and 0.1 s after that moment.
        float longest = popup.tweenAnis!.Max(a => a.Delay + a.Duration);
        Seconds(longest - 0.1f);
        Assert.True(Ui.IsActivePanel(UIPanel.FailPopup));
        Seconds(0.2f);
        Assert.False(Ui.IsActivePanel(UIPanel.FailPopup));
    }

    [Fact]
    public void Gold_buff_offers_rows_in_order_priced_by_what_the_player_can_pay()
    {
        var hud = OpenHud();
        Assert.Equal(("300", IngamePanel.PriceAffordable), (hud.goldBuffPriceText!.Text, hud.goldBuffPriceText.Color));

        hud.OnClickedGoldBuff();
        Assert.Equal(30, Gateway.Of<ApplyBuff.Req>().Single().buffIdx);
        Assert.True(Buffs.IsApplyBuff(30));
        // The player starts with 800 gold. Row 30 costs 300 and leaves 500, which is short of the
        // 900 asked for the next row, so the colour changes with the price.
        Assert.Equal(("900", IngamePanel.PriceTooHigh), (hud.goldBuffPriceText.Text, hud.goldBuffPriceText.Color));
        // The record names the price of the row bought (300), with the gold total after it.
        Assert.Equal("asset 1 2 골드 9 병사 구매 0  800 -300 500 True", Analytics.Records.Single());

        // A failed request must leave buff 31 unapplied. After the retry the button is gone, and
        // its text stays at 900 because no further price is written.
        Gateway.Failing.Add(MsgID.ApplyBuff);
        hud.OnClickedGoldBuff();
        Assert.False(Buffs.IsApplyBuff(31));
        Gateway.Failing.Clear();
        hud.OnClickedGoldBuff();
        Assert.False(hud.btnGoldBuff!.GameObject!.ActiveSelf);
        Assert.Equal("900", hud.goldBuffPriceText.Text);
    }

    [Theory]
    [InlineData(global::Platform.AdMob.RESULT.OK, true)]
    [InlineData(FakeAds.Cancel, false)]
    public void Shield_ad_applies_row_1_once_after_a_watched_ad(global::Platform.AdMob.RESULT adResult, bool applied)
    {
        Ads.Results["ShieldBuff"] = adResult;
        var hud = OpenHud();
        hud.OnClickedAdBuff();
        Host.Frames(5);
        // Counts the requests rather than looking for one, so a reward asked for twice fails too.
        // The button must stay after a cancelled ad, to allow another try, and the connection
        // cover must be gone either way.
        Assert.Equal(applied ? 1 : 0, Gateway.Of<ApplyBuff.Req>().Count(r => r.buffIdx == 1));
        Assert.Equal(applied, Buffs.IsApplyBuff(1));
        Assert.Equal(!applied, hud.btnAdBuff!.GameObject!.ActiveSelf);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
    }

    [Fact]
    public void A_subscriber_gets_the_shield_without_an_ad()
    {
        Subscribe(true);
        var hud = OpenHud();
        Assert.False(hud.btnAdBuffADMark!.ActiveSelf);
        // No frames are run after this click: without an ad to wait for, the buff is applied
        // within the call.
        hud.OnClickedAdBuff();
        Assert.Empty(Ads.Shown);
        Assert.True(Buffs.IsApplyBuff(1));
    }

    /// <summary>
    /// The expected text doubles as the switch: null means that neither the mission button nor the
    /// popup may show, which holds for a stage without a mission and for a mission already cleared.
    /// </summary>
    [Theory]
    [InlineData("ARMYCOUNT", false, "Bring 12 soldiers to the castle")]
    [InlineData("NONE", false, null)]
    [InlineData("ARMYCOUNT", true, null)]
    public void Sub_mission_popup_shows_the_mission_for_seven_seconds(string type, bool cleared, string? text)
    {
        LoadSheets(subMission: type);
        Document.CurrentStage!.SubMissionClear = cleared;
        var hud = OpenHud();
        Assert.Equal(text != null, hud.submissiionButton!.GameObject!.ActiveSelf);
        Assert.Equal(text != null, hud.subMissionPopup!.ActiveSelf);
        if (text == null) return;
        Assert.Equal(text, hud.subMissionDesc!.Text);
        // 6.9 s and then 0.2 s more bracket the seven seconds from both sides.
        Seconds(6.9f);
        Assert.True(hud.subMissionPopup.ActiveSelf);
        Seconds(0.2f);
        Assert.False(hud.subMissionPopup.ActiveSelf);
    }

    [Fact]
    public void Mail_dot_counts_waiting_mails_and_the_handler_leaves_with_the_panel()
    {
        var handlers = new List<Action<int>>();
        // Routes the panel's subscribing and unsubscribing into a local list, so a handler left
        // behind can be counted.
        TestSeams.Swap(p => p with { InboxSubscription = (h, add) => { if (add) handlers.Add(h); else handlers.Remove(h); } });
        Gateway.Answer = r => r is InboxGet.Req
            ? new InboxGet.Ack { List = [new Inbox { State = INBOX_STATE.WAIT }, new Inbox { State = INBOX_STATE.READ }] }
            : null;
        var hud = OpenHud();
        Assert.True(hud.mailNotice!.ActiveSelf);
        Assert.Single(handlers);

        // The frame after Destroy lets the teardown run. A handler still listed then would be
        // called on a destroyed panel.
        EngineObject.Destroy(hud.GameObject);
        Host.Frame();
        Assert.Empty(handlers);
    }
}
