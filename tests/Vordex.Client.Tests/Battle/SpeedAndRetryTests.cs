/*
 * Checks the level manager's stage speeds, revival points, retries and fail tips without loading a
 * stage. Controller puts a bare LevelManager on a scene object and connects it to the recording
 * services and the account. The tests then call single methods on it, stepping the host only where
 * a continuation is delayed. Services are read when Controller is called, so a test that swaps one
 * must do so first.
 */
using App.Enum;
using GameEngine;

namespace Vordex.Client.Tests.Battle;

public sealed class SpeedAndRetryTests : BattleTest
{
    private LevelManager Controller()
    {
        var lvm = new SceneObject("Main").AddComponent<LevelManager>();
        lvm.Services = Services;
        lvm.Document = () => Account;
        return lvm;
    }

    /// <summary>
    /// The current speed comes first and the previous one second. With factors 1, 2 and 0.5 for
    /// Normal, TwoTimes and Half, going from TwoTimes to Half gives 2 / 0.5 = 4, so the time left
    /// becomes four times as long. Self on either side leaves times as they are.
    /// </summary>
    [Theory]
    [InlineData(StageSpeed.Normal, StageSpeed.Normal, 1f)]
    [InlineData(StageSpeed.Normal, StageSpeed.TwoTimes, 2f)]
    [InlineData(StageSpeed.Normal, StageSpeed.Half, 0.5f)]
    [InlineData(StageSpeed.TwoTimes, StageSpeed.Normal, 0.5f)]
    [InlineData(StageSpeed.TwoTimes, StageSpeed.Half, 0.25f)]
    [InlineData(StageSpeed.Half, StageSpeed.Normal, 2f)]
    [InlineData(StageSpeed.Half, StageSpeed.TwoTimes, 4f)]
    [InlineData(StageSpeed.Half, StageSpeed.Self, 1f)]
    [InlineData(StageSpeed.Self, StageSpeed.TwoTimes, 1f)]
    public void Remaining_times_are_rescaled_by_old_factor_over_new(StageSpeed current, StageSpeed previous, float expected) =>
        Assert.Equal(expected, StageSpeedRules.TimeMultiplier(current, previous, 2f));

    /// <summary>
    /// A request for double speed is ignored until play is active. The requested ramp of 3 is cut
    /// to 2, so a move speed of 1 becomes 2, while the stage multiplier for Self stays 1.
    /// </summary>
    [Fact]
    public void Double_speed_needs_play_and_the_ramp_is_capped_at_the_accelerator()
    {
        var lvm = Controller();
        lvm.ChangeCurrentStageSpeed(StageSpeed.TwoTimes);
        Assert.Equal(StageSpeed.Normal, lvm.currentStageSpeed);
        lvm.isPlayerActive = true;
        lvm.ChangeCurrentStageSpeed(StageSpeed.TwoTimes);
        Assert.Equal(2f, lvm.GetCurrentSpeedMultiplier());

        // The enemy below shares this unit's info and mover, so the speed set on the enemy can be
        // read here.
        var unit = new CharacterScript { combatPower = 1, info = new CharacterInfo { MoveSpeed = 1 }, charMove = new SceneObject("u").AddComponent<CharMove>() };
        lvm.heroS.Add(new HeroScript());
        lvm.enemyS.Add(new EnemyScript { combatPower = 1, info = unit.info, charMove = unit.charMove });
        lvm.ChangeCurrentStageSpeed(StageSpeed.Self, 3f);
        Assert.Equal(2f, unit.charMove.speed);
        Assert.Equal(StageSpeed.Self, lvm.currentStageSpeed);
        Assert.Equal(1f, lvm.GetCurrentSpeedMultiplier());
    }

    /// <summary>
    /// A subscription and the option are needed together, while the cheat is enough alone. Ending
    /// play brings the speed back to Normal in each case.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, StageSpeed.Normal)]
    [InlineData(true, true, false, StageSpeed.TwoTimes)]
    [InlineData(true, false, false, StageSpeed.Normal)]
    [InlineData(false, false, true, StageSpeed.TwoTimes)]
    public void Auto_speed_is_for_subscribers_with_the_option_or_the_cheat(bool subscribed, bool option, bool cheat, StageSpeed expected)
    {
        Account = NewAccount(1);
        if (cheat) Account.Cheat = new Data.Account.CCheat { Speed = true };
        Player.Subscribed = subscribed;
        Player.AutoSpeed = option;
        var lvm = Controller();
        lvm.SetPlayActive(true);
        Assert.Equal(expected, lvm.currentStageSpeed);
        lvm.SetPlayActive(false);
        Assert.Equal(StageSpeed.Normal, lvm.currentStageSpeed);
    }

    /// <summary>
    /// The cap is 3 and the floor 0: 2 + 1 + 1 stops at 3, and 1 - 2 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1 }, 3)]
    [InlineData(2, new[] { 1, 1 }, 3)]
    [InlineData(1, new[] { -2 }, 0)]
    [InlineData(0, new[] { 5 }, 3)]
    public void Revival_points_stay_between_zero_and_the_cap(int start, int[] adds, int expected)
    {
        var lvm = Controller();
        lvm.RevivalPlayPoint = start;
        foreach (var a in adds) lvm.SetRevivalPlayPoint(a);
        Assert.Equal(expected, lvm.RevivalPlayPoint);
    }

    /// <summary>
    /// Three points make the ad due. The continuation waits for the fourth frame after the ad's
    /// answer, and a cancelled or unloaded ad neither blocks the player nor keeps the points.
    /// </summary>
    [Theory]
    [InlineData(global::Platform.AdMob.RESULT.OK)]
    [InlineData(global::Platform.AdMob.RESULT.CANCEL)]
    [InlineData(global::Platform.AdMob.RESULT.NOT_LOADED)]
    public void A_due_revival_ad_continues_on_the_fourth_frame_with_the_points_cleared_whatever_it_reports(global::Platform.AdMob.RESULT result)
    {
        var ads = (ImmediateAds)Services.Ads;
        ads.Result = result;
        var lvm = Controller();
        lvm.RevivalPlayPoint = 3;
        var done = 0;
        lvm.CheckRevivalPlayAD(() => done++);
        Assert.Equal(["RevivalPlay"], ads.Shown);
        Host.Frames(3);
        Assert.Equal(0, done);
        Host.Frame();
        Assert.Equal((1, 0), (done, lvm.RevivalPlayPoint));
    }

    /// <summary>
    /// No frame is stepped here, so the continuation must run inside the call itself.
    /// </summary>
    [Fact]
    public void A_subscriber_goes_on_at_once_and_keeps_the_points()
    {
        Player.Subscribed = true;
        var lvm = Controller();
        lvm.RevivalPlayPoint = 3;
        var done = 0;
        lvm.CheckRevivalPlayAD(() => done++);
        Assert.Equal((1, 3), (done, lvm.RevivalPlayPoint));
        Assert.Empty(((ImmediateAds)Services.Ads).Shown);
    }

    /// <summary>
    /// Ten frames outlast the four-frame wait, so a second continuation would have been counted by
    /// then.
    /// </summary>
    [Fact]
    public void An_ad_that_answers_twice_continues_exactly_once()
    {
        var twice = new ScriptedAds(answers: 2);
        Services = Services with { Ads = twice };
        var lvm = Controller();
        lvm.RevivalPlayPoint = 3;
        var done = 0;
        lvm.CheckRevivalPlayAD(() => done++);
        Host.Frames(10);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Calls back the given number of times before Show returns, so both answers arrive ahead of
    /// the first frame.
    /// </summary>
    private sealed class ScriptedAds(int answers) : IStageAds
    {
        public void Show(string placement, Action<global::Platform.AdMob.RESULT> callback)
        {
            for (var i = 0; i < answers; i++) callback(global::Platform.AdMob.RESULT.OK);
        }
    }

    /// <summary>
    /// The count is replaced and not added to: after 3, the second call gives 1.
    /// </summary>
    [Fact]
    public void Each_load_sets_the_retries_and_the_ad_popup_resets_them_to_the_delay_count()
    {
        var lvm = Controller();
        lvm.SetUndoCount(true);
        Assert.Equal(3, lvm.undoCount);
        lvm.SetUndoCount(false);
        Assert.Equal(1, lvm.undoCount);
    }

    /// <summary>
    /// The stored text keeps duplicates, because each entry is one showing: two of 5 reach its
    /// limit, one of 7 does not. The "x" is skipped with a warning, and the space before 7 does no
    /// harm.
    /// </summary>
    [Fact]
    public void Fail_tips_show_while_under_their_limit_once_per_attempt_and_bad_history_pieces_are_skipped()
    {
        var key = FailTipHistory.Key(User.Inst.UserID);
        Prefs.SetString(key, "5,x,5, 7");
        var lvm = Controller();
        lvm.LoadPPref();
        Assert.Equal([5, 5, 7], lvm.failTipShownList);
        Assert.Contains(Warnings, w => w.Contains("not a number: x", StringComparison.Ordinal));
        Assert.False(lvm.FailTipEnable(5));
        Assert.True(lvm.FailTipEnable(7));

        var pool = new StructureScript();
        StageTemplates.EnsureRegistered();
        Assert.True(pool.InitAt(4001, 1, System.Numerics.Vector3.Zero, new SceneObject("stage"), 1f));
        // The second call for the same pool adds nothing, since a tip group is listed once per
        // attempt.
        lvm.ShowFailTip(null, pool);
        lvm.ShowFailTip(null, pool);
        lvm.ShowFailTip_Soldier();
        Assert.Equal([pool.Group, LevelManager.SoldierFailGroupID], lvm.currentFailTipShownList);

        // Moves the attempt's groups to the end of the saved history and empties the attempt's
        // list, so the next attempt can show them again within their limits.
        lvm.AddCurrentVisibleFailTipList();
        Assert.Equal("5,5,7," + pool.Group + ",100", Prefs.GetString(key, ""));
        Assert.Empty(lvm.currentFailTipShownList);
    }
}
