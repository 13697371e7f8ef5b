/*
 * Starts the whole game in process and drives it frame by frame from the test. Every test calls
 * Start first, which fills the host and backends and waits until the stage and the store are
 * ready. Pump then runs frames until a condition holds, since loads, purchases and ad answers only
 * arrive while frames run. Tests act through taps, panels and the ad simulator, and read the
 * outcome from the managers, the created ads and the log.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;
using quor;
using Vordex.Device.Ads;
using IAP = global::Platform.IAP;

namespace Vordex.Desktop.Tests;

/// <summary>Rewarded ads and the subscription in the composed game: the HUD's shield ad through the ad simulator,
/// and a subscriber's double speed and revival without an ad.</summary>
public sealed class AdAndSubscriptionTests : IDisposable
{
    private const int SubscriptionRow = 3001;
    private const int ShieldBuffRow = 1;

    /// <summary>
    /// The test framework builds a new instance for each test, so the GUID gives every test its own
    /// save data.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-ads-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _logs = new(8000);
    private EngineHost? _host;
    private GameBackends? _backends;

    private RewardedAdSimulator Ads => _backends!.Device!.Ads;

    private void Start()
    {
        (_host, _backends) = Program.StartGame(new CommandLine(true, 1, null, _dataDir));
        // The sink has to be attached before the wait below, which looks for the store's restore
        // message in it.
        Log.AddSink(_logs);
        Pump(() => LevelManager.Current is { isLoaded: true }
                   && _logs.Entries.Any(e => e.Message == ">>>> await IAP.Inst.RestoreAsync() => End"), "the stage view with the store ready");
    }

    /// <summary>
    /// Fails the test with the last 30 log messages when the frame budget runs out, so a stalled
    /// step can be diagnosed.
    /// </summary>
    private void Pump(Func<bool> until, string what, int frames = 15000)
    {
        if (_host!.RunUntil(until, frames, TimeSpan.FromMilliseconds(2))) return;
        Assert.Fail($"{what} did not happen:\n" + string.Join('\n', _logs.Entries.Select(e => e.Message).TakeLast(30)));
    }

    /// <summary>Taps the button once nothing covers it, as a player would.</summary>
    private void Tap(Button button)
    {
        System.Numerics.Vector2? at = null;
        // The condition also stores the centre it finds, so the tap uses the position from the
        // very frame in which the button was reachable.
        Pump(() => (at = PlayerTaps.ReachableCenter(button.GameObject!)) != null, button.GameObject!.Name + " uncovered");
        EventSystem.Tap(at!.Value);
    }

    private static string UnitOf(string placement) => PlatformSettings.Current.AdUnitIds[placement];

    /// <summary>
    /// An ad preloaded for the next time may be newer, so only ads that have been shown count.
    /// </summary>
    private SimulatedRewardedAd Shown(string placement) => Ads.Created.Last(a => a.AdUnitId == UnitOf(placement) && a.ShowCount > 0);

    [Fact]
    public void The_shield_ad_button_shows_the_simulated_ad_and_gives_the_buff_only_after_its_reward()
    {
        Start();
        // The scripted show stays open until the test calls Finish, which lets it look at the buff
        // while the ad is still running.
        Ads.ScriptFor(UnitOf("ShieldBuff")).Show = "hang";
        var hud = (IngamePanel)LevelManager.Current!.panel;
        var shield = hud.btnAdBuff!;
        var buffs = GlobalManager.Instance!.buff!;
        Pump(() => Ads.Created.Any(a => a.AdUnitId == UnitOf("ShieldBuff") && a.IsLoaded()), "the shield ad's load");

        // Closed before its reward: nothing.
        var ui = GlobalManager.Instance!.ui!;
        Tap(shield);
        Pump(() => Ads.Created.Any(a => a.AdUnitId == UnitOf("ShieldBuff") && a.ShowCount > 0), "the shield ad's show");
        // A condition that is never true runs exactly 30 frames. That gives a buff granted too
        // early time to appear before the check.
        _host!.RunUntil(() => false, 30, TimeSpan.FromMilliseconds(2));
        Assert.False(buffs.IsApplyBuff(ShieldBuffRow));
        Shown("ShieldBuff").Finish(rewarded: false);
        // The connection panel closing marks the answer to the early close; the 60 frames after it
        // would reveal a late buff.
        Pump(() => !ui.IsActivePanel(UIPanel.ConnectionPanel), "the early close's answer");
        _host.RunUntil(() => false, 60, TimeSpan.FromMilliseconds(2));
        Assert.False(buffs.IsApplyBuff(ShieldBuffRow));
        Assert.True(shield.GameObject!.ActiveSelf);

        // Watched to its reward: the buff, once the server has applied it.
        Pump(() => Ads.Created.Count(a => a.AdUnitId == UnitOf("ShieldBuff")) == 2 && Ads.Created.Last(a => a.AdUnitId == UnitOf("ShieldBuff")).IsLoaded(), "the next shield ad's load");
        Tap(shield);
        Pump(() => Ads.Created.Count(a => a.AdUnitId == UnitOf("ShieldBuff") && a.ShowCount > 0) == 2, "the second show");
        _host.RunUntil(() => false, 30, TimeSpan.FromMilliseconds(2));
        Assert.False(buffs.IsApplyBuff(ShieldBuffRow));
        Shown("ShieldBuff").Finish(rewarded: true);
        Pump(() => buffs.IsApplyBuff(ShieldBuffRow), "the shield buff");
        Assert.False(shield.GameObject!.ActiveSelf);
    }

    [Fact]
    public void The_offer_after_repeated_fails_names_the_shield_and_the_soldiers_of_its_row_side_by_side()
    {
        Start();
        var ui = GlobalManager.Instance!.ui!;
        // The argument is the buff row, the same row 2 that the expected amounts are read from
        // below.
        ui.ShowPanel(UIPanel.ADPopup, [2]);
        _host!.RunUntil(() => false, 30, TimeSpan.FromMilliseconds(2));
        var popup = (ADPopup)ui.GetActivePanle(UIPanel.ADPopup)!;

        var row = App.UI.Util.Tables()!.Buff![2];
        // BuffType and BuffValue are parallel lists, so a type's position in the first gives its
        // amount in the second.
        int Amount(string type) => row.BuffValue[row.BuffType.IndexOf(type)];
        int shield = Amount("Barrier"), soldiers = Amount("StartArmy");
        Assert.True(shield > 0 && soldiers > 0);
        Assert.True(popup.barrierIcon!.ActiveSelf && popup.startArmyIcon!.ActiveSelf);
        Assert.Equal(("+" + shield, "+" + soldiers), (popup.barrierCountText!.Text, popup.startArmyCountText!.Text));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, App.UI.Util.GetText("UI_AD_Popup_001"), shield, soldiers), popup.desc!.Text);

        float X(SceneObject o) => EventSystem.WindowCenterOf(RectBox.Of(o)).X;
        // The midpoint between the two icons must lie under the description's centre, within 1
        // unit.
        Assert.Equal(X(popup.desc.GameObject!), (X(popup.barrierIcon) + X(popup.startArmyIcon)) / 2, 1f);
    }

    [Fact]
    public void A_subscriber_plays_stage_2_at_double_speed_with_auto_speed_on_and_revives_without_an_ad()
    {
        Start();
        var answers = new List<Net.Api.InAppReward.Ack>();
        // The task isn't awaited, because this thread has to go on running frames in Pump until
        // the callback delivers the answer.
        _ = IAP.Inst.BuyAsync(SubscriptionRow, answers.Add);
        Pump(() => answers.Count > 0, "the subscription's purchase");
        Assert.True(answers[0].IsSuccess, $"the purchase failed: {answers[0].Result}");
        Assert.True(App.UI.Util.IsSubscribeBuff());
        GlobalManager.Instance!.util!.SetAutoSpeed(true);

        var stage = LevelManager.Current!;
        var cleared = 0;
        // Reports stage 1 as cleared directly instead of playing it through.
        stage.Services.Actions.Parse(new Net.Api.StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 3 }, _ => cleared++);
        Pump(() => cleared == 1, "stage 1's clear");
        // Puts the revival points at the table's ad value, so that the missing ad below is down to
        // the subscription and not to a low count.
        stage.RevivalPlayPoint = TableManager.GetConstInt("CONST_AD_POINT");
        var onStage2 = false;
        stage.NextStage(() => onStage2 = true);
        Pump(() => onStage2 && stage.isLoaded, "stage 2");
        Assert.Equal(2, stage.currentStageLevel);
        // Ads may be loaded in advance, so only a shown one counts against the subscriber.
        Assert.DoesNotContain(Ads.Created, a => a.AdUnitId == UnitOf("RevivalPlay") && a.ShowCount > 0);
        Assert.DoesNotContain(_logs.Entries, e => e.Message == "AD : RevivalPlay");

        stage.SetPlayActive(true);
        Assert.Equal(StageSpeed.TwoTimes, stage.currentStageSpeed);
    }

    public void Dispose()
    {
        // The host stops before its backends, and the directory goes last, once both have let go
        // of it. Start may have failed early, hence the null checks, and a file still locked must
        // not fail the test.
        _host?.Shutdown();
        _backends?.Stop();
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
