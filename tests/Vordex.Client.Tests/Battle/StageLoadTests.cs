/*
 * Checks which stage a load builds, which request it sends first and what a load or reset leaves
 * behind. Tests set Account before StartStage, because the load reads the document to choose its
 * stage; most then inspect run.Lvm, the requests recorded by Gateway, the calls recorded by Hud
 * and the logged Errors. Reloads are routines, so those tests run frames before they look at the
 * result. A few tests build the level manager or the services by hand to reach a missing HUD or a
 * gateway that stays silent, and others call the static row lookups directly.
 */
using System.Numerics;
using GameEngine;
using Net.Api;

namespace Vordex.Client.Tests.Battle;

public sealed class StageLoadTests : BattleTest
{
    [Fact]
    public void A_new_account_starts_stage_one_with_a_start_request_and_builds_it_in_the_same_frame()
    {
        Account = NewAccount(0);
        var run = StartStage();
        var start = Assert.IsType<StageStart.Req>(Assert.Single(Gateway.Sent));
        Assert.Equal(1, start.Idx);
        // No frame is run after StartStage, so a true isLoaded here shows that the request, its
        // answer and the build all finished inside that call.
        Assert.True(run.Lvm.isLoaded);
        Assert.Equal(1, run.Lvm.currentStageLevel);
        Assert.Single(run.Lvm.heroS);
        Assert.Single(run.Lvm.castleS);
        Assert.Equal(["UpdateStage(1)", "SetGold(100)", "ResetStage"], Hud.Calls);
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("StageStart Ack: ", StringComparison.Ordinal));
    }

    public enum Road { GameStart, Next, Retry, Picker }

    /// <summary>Which request each road to a stage sends: only RETRY (and the picker) takes a clear back; a start of
    /// the game after a win and NEXT open the next stage, and at the last stage (12) they replay it without a request.
    /// A start after a RETRY not won again goes on with the replay. <paramref name="won"/>: 0 not cleared, 1 won, 2 cleared
    /// and replayed since.</summary>
    [Theory]
    [InlineData(3, 0, Road.GameStart, null, 3)]
    [InlineData(3, 2, Road.GameStart, null, 3)]
    [InlineData(3, 1, Road.GameStart, typeof(StageStart.Req), 4)]
    [InlineData(3, 1, Road.Next, typeof(StageStart.Req), 4)]
    [InlineData(3, 1, Road.Retry, typeof(StageReStart.Req), 3)]
    [InlineData(3, 1, Road.Picker, typeof(StageReStart.Req), 3)]
    [InlineData(3, 0, Road.Picker, typeof(StageStart.Req), 2)]
    [InlineData(12, 1, Road.GameStart, null, 12)]
    [InlineData(12, 1, Road.Next, null, 12)]
    [InlineData(12, 1, Road.Retry, typeof(StageReStart.Req), 12)]
    public void A_load_sends_the_request_of_its_road(int docStage, int won, Road road, Type? expected, int built)
    {
        Account = NewAccount(docStage, 0, gold: 100);
        Account.Assets![2].Value = 40; // the last clear's gold, which a replay takes back
        void Record()
        {
            // The two fields together tell a win from a replay: won 1 stores (1, 1), won 2 stores
            // (1, 0) and won 0 stores (0, 0). With document stage 3, a game start therefore opens
            // 4 after (1, 1) but rebuilds 3 after (1, 0).
            Account.CurrentStage!.StageClear = won == 0 ? 0 : 1;
            Account.CurrentStage.AliveHeroCount = won == 1 ? 1 : 0; // a win records its living hero, a replay none
        }
        // A game start reads the record during StartStage, so it must be written before. The other
        // roads begin from a running stage, so they write it after the first load.
        if (road == Road.GameStart) Record();
        var run = StartStage();
        if (road != Road.GameStart)
        {
            // The first load met a stage not yet cleared and sent nothing, so a request found
            // later belongs to the road under test.
            Assert.Empty(Gateway.Sent);
            Record(); // the stage just won
            var lvm = run.Lvm;
            // NextStage starts its own routine, while the reload methods return one for
            // StartRoutine. ReloadStage takes an offset from the current stage, so 0 repeats it;
            // ReloadStage_Cheat takes the stage number itself.
            if (road == Road.Next) lvm.NextStage(null);
            else lvm.StartRoutine(road == Road.Retry ? lvm.ReloadStage(() => { }, 0) : lvm.ReloadStage_Cheat(() => { }, built));
            run.Frames(2);
        }
        // SingleOrDefault throws on a second request, so this line also proves that a road sends
        // at most one.
        Assert.Equal(expected, Gateway.Sent.SingleOrDefault()?.GetType());
        Assert.Equal(built, run.Lvm.currentStageLevel);
        Assert.True(run.Lvm.isLoaded);
        if (Gateway.Sent.SingleOrDefault() is StageReStart.Req restart)
        {
            // The restart names the gold of the last clear as asset type 2 with count 40. Taking
            // it back brings the asset from 40 to 0.
            Assert.Equal((docStage, 2, 40), (restart.Idx, restart.Reward!.Type, restart.Reward.Count));
            Assert.Equal(0, Account.Assets[2].Value);
        }
    }

    [Fact]
    public void A_stage_above_the_last_layout_is_lowered_before_the_request()
    {
        var lvm = StartStage().Lvm;
        lvm.StartRoutine(lvm.LoadStage(99, null));
        var largest = Sheet.TBL!.Level!.Values.Max(l => l.Value);
        // Last picks the request of the load for 99, whatever StartStage may have sent before it.
        // The index must already be lowered in the request, not just in the stage that gets built.
        Assert.Equal(largest, Gateway.Sent.OfType<StageStart.Req>().Last().Idx);
        Assert.Equal(largest, lvm.currentStageLevel);
    }

    [Fact]
    public void A_start_request_that_is_never_answered_builds_the_document_stage_after_the_time_out()
    {
        Account = NewAccount(2);
        // The gateway must be swapped before the run starts, since the run is handed these
        // services. The first load of the uncleared stage 2 needs no answer; the later load of
        // stage 4 does, and so it waits.
        Services = Services with { Actions = new SilentGateway() };
        var run = StageRun.Start(Services, () => Account);
        run.Lvm.StartRequestTimeout = 1f;
        run.Lvm.StartRoutine(run.Lvm.LoadStage(4, null));
        Assert.True(run.Lvm.IsWaitingForStart);
        // At 60 frames a second, 70 frames are about 1.17 seconds, just past the time-out of 1
        // second. The load then gives up on stage 4 and builds stage 2, which the document still
        // holds.
        run.Frames(70);
        Assert.False(run.Lvm.IsWaitingForStart);
        Assert.Equal(2, run.Lvm.currentStageLevel);
        Assert.Contains(Errors, e => e.Contains("no answer to the stage request", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drops the request without calling back, which leaves the load waiting until its time-out.
    /// </summary>
    private sealed class SilentGateway : IStageActionGateway
    {
        public void Parse(ReqBase request, Action<AckBase> callback) { }
    }

    [Fact]
    public void A_monster_path_is_registered_with_its_pause_and_given_to_the_monster_before_it()
    {
        Account = NewAccount(3);
        var lvm = StartStage().Lvm;
        var path = WaypointManager.Paths["Path307"];
        Assert.Equal(4, path.GetWaypointCount());
        // The dictionary is keyed by waypoint index: of the four waypoints only number 1 has a
        // pause, of length 1.
        Assert.Equal(new Dictionary<int, float> { [1] = 1f }, path.pausePoints);
        Assert.Equal("Path307", lvm.enemyS[^1].pathName);
        Assert.Equal(new Vector3(1.5f, 1.5f, 0), path.GetWaypoint(1).LocalPosition);
    }

    [Fact]
    public void Heroes_take_the_colour_rows_in_order()
    {
        Account = NewAccount(4);
        var lvm = StartStage().Lvm;
        Assert.Equal([App.Enum.UnitColor.B, App.Enum.UnitColor.R], lvm.heroS.Select(h => h.uColor));
        Assert.All(lvm.heroS, h => Assert.Equal(App.Enum.UnitState.Start, h.uState));
    }

    [Fact]
    public void Without_a_HUD_the_error_is_logged_and_the_stage_still_loads()
    {
        Account = NewAccount(1);
        var main = new SceneObject("Main");
        var lvm = main.AddComponent<LevelManager>();
        // Services and Document must be set before Init, because Init loads the stage at once:
        // isLoaded is checked with no frame run in between.
        lvm.Services = Services;
        lvm.Document = () => Account;
        lvm.Init(null);
        Assert.Contains("MainPanel not found!!!!!!!", Errors);
        Assert.True(lvm.isLoaded);
        lvm.ResetLevel(null);
    }

    [Fact]
    public void Scene_services_without_screens_log_the_missing_HUD_once_and_run_the_local_actions()
    {
        Account = NewAccount(0);
        var scene = new SceneObject("Screens");
        var global = new GlobalManager { ui = scene.AddComponent<UIManager>(), util = scene.AddComponent<UtilManager>(), vib = scene.AddComponent<VibrationManager>() };
        var services = SceneStageServices.For(global, new LocalActionGateway(User.Inst), new ImmediateAds());
        global.ui = null; // the screens are gone before the HUD is first asked for
        var run = StageRun.Start(services, () => Account);
        Assert.True(run.Lvm.isLoaded, string.Join("\n", Errors));
        // The account began at stage 0, so index 1 shows that the local gateway carried out the
        // start request on the document.
        Assert.Equal(1, Account.CurrentStage!.Idx);
        Assert.Single(Errors, e => e == "MainPanel not found!!!!!!!");
    }

    [Fact]
    public void Colour_rows_repeat_in_sheet_order()
    {
        var keys = new List<int> { 1 };
        // Steps from the last key with 3 as the highest: 1 gives 2, 2 gives 3, and 3 wraps to 1,
        // because the keys start at 1 and not 0.
        for (var i = 0; i < 4; i++) keys.Add(LevelManager.NextColorKey(keys[^1], 3));
        Assert.Equal([1, 2, 3, 1, 2], keys);
    }

    [Fact]
    public void A_missing_level_row_loads_the_nearest_existing_stage()
    {
        // A row below the range falls to the first one and logs an error; one past the end, such
        // as last + 3, falls back to the last.
        Assert.Equal(1, LevelManager.FindLevelRow(0)!.Value.Index);
        Assert.Contains(Errors, e => e.Contains("no Level row 0", StringComparison.Ordinal));
        var last = Sheet.TBL!.Level!.Keys.Max();
        Assert.Equal(last, LevelManager.FindLevelRow(last + 3)!.Value.Index);
    }

    [Fact]
    public void Reloading_destroys_the_stage_and_the_update_leaves_the_old_units_alone()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var oldHero = run.Lvm.heroS[0];
        run.Lvm.StartRoutine(run.Lvm.ReloadStage(() => { }, 0));
        // The old stage is torn down as soon as the routine starts, but the new one is built in a
        // later frame. Code that runs in between must expect isLoaded to be false.
        Assert.False(run.Lvm.isLoaded);
        run.Frames(2);
        Assert.True(run.Lvm.isLoaded);
        Assert.NotSame(oldHero, run.Lvm.heroS[0]);
        Assert.False(oldHero.HasObject);
        // An update that still touched a destroyed unit would show up here as a logged error.
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_effect_whose_name_a_shown_one_holds_is_refused_unless_it_flies_and_reset_keeps_those_not_deleted_on_reset()
    {
        Account = NewAccount(1);
        var lvm = StartStage().Lvm;
        // A row with ProjectileIndex 0 stays in place, and one above 0 flies. The name check
        // applies to the first kind only.
        var hit = Sheet.TBL!.Effect!.Values.First(r => r.ProjectileIndex == 0);
        var bolt = Sheet.TBL.Effect.Values.First(r => r.ProjectileIndex > 0);
        int Named(string name) => lvm.effectS.Count(e => e.go!.Name == name);

        // The second "Knight-101_hit" is refused as a repeat, and "Knight-101" because the shown
        // name contains it. "Knight-1012_hit" is contained in no shown name and gets in. Both
        // bolts are added although their names are equal, which gives the counts 1, 0, 1 and 2.
        lvm.AddEffect("Knight-101_hit", hit, Vector3.Zero, 1, null);
        lvm.AddEffect("Knight-101_hit", hit, Vector3.Zero, 1, null);
        lvm.AddEffect("Knight-101", hit, Vector3.Zero, 1, null);
        lvm.AddEffect("Knight-1012_hit", hit, Vector3.Zero, 1, null);
        lvm.AddEffect("Wizard-9_bolt", bolt, Vector3.Zero, 1, null);
        lvm.AddEffect("Wizard-9_bolt", bolt, Vector3.Zero, 1, null);

        Assert.Equal((1, 0, 1, 2), (Named("Knight-101_hit"), Named("Knight-101"), Named("Knight-1012_hit"), Named("Wizard-9_bolt")));

        lvm.effectS.Clear();
        Resources.RegisterTemplate("Prefabs/Effect/fx", _ => { });
        // The last argument of Init decides whether a reset deletes the effect: false keeps it,
        // true drops it.
        var keep = new EffectScript();
        keep.Init("hit_A", "Prefabs/Effect/fx", Vector3.Zero, 1, lvm.currentStageGo!, false);
        var drop = new EffectScript();
        drop.Init("spark", "Prefabs/Effect/fx", Vector3.Zero, 1, lvm.currentStageGo!, true);
        lvm.effectS.AddRange([keep, drop]);
        lvm.ResetNonPlayerUnits();
        Assert.Equal([keep], lvm.effectS);
        // Removal also goes by part of the name: "hit" takes away "hit_A".
        lvm.RemoveEffect("hit");
        Assert.Empty(lvm.effectS);
    }
}
