/*
 * Checks how an attempt ends: who has lost or won, what the end request reports, and what the
 * player sees afterwards. Heroes and castles are bare objects in which combat power alone tells
 * living from fallen, added to a LevelManager that has no stage loaded. TryStageClear and
 * TryStageFail decide the end and send a request through the gateway; its answer leads to the
 * clear animation and, after a delay, the result popup. Controller takes the stage number, the
 * services and the gateway at the time of the call, so Account and Services have to be set before
 * it.
 */
using App.Enum;
using GameEngine;
using Net.Api;

namespace Vordex.Client.Tests.Battle;

public sealed class StageEndTests : BattleTest
{
    private LevelManager Controller()
    {
        var lvm = new SceneObject("Main").AddComponent<LevelManager>();
        lvm.Services = Services;
        lvm.Document = () => Account;
        lvm.currentStageLevel = Account.CurrentStage?.Idx ?? 0;
        return lvm;
    }

    /// <summary>
    /// Combat power 0 or less means a fallen hero. The type matters only to the counts that are
    /// taken per hero type.
    /// </summary>
    private static HeroScript Hero(int cp, UnitState state, int heroType = 2) => new() { combatPower = cp, uState = state, heroType = heroType };

    private static StructureScript Castle(int cp) => new() { combatPower = cp };

    // heroes as (alive, state), castles standing, castles fallen → lost, won
    [Theory]
    [InlineData("1W 1S", 2, 0, true, false)]     // 1 under way < 2 standing
    [InlineData("1T", 1, 0, false, false)]       // a hero not set off yet counts
    [InlineData("0W 0S", 0, 1, true, false)]     // all heroes dead, castles down: still lost
    [InlineData("1W", 0, 1, false, true)]        // last castle falls with a hero alive
    [InlineData("1S", 0, 0, false, true)]        // no castles at all: won
    [InlineData("1S 1T", 1, 1, false, false)]    // stalled: one waiting hero against one castle
    public void Loss_runs_before_the_win(string heroes, int standing, int fallen, bool lost, bool won)
    {
        // Living heroes that walk or have not set off are weighed against the castles still
        // standing, and fewer heroes than castles is a loss. In the first row the stopped hero no
        // longer counts, so 1 is less than 2. In the last row the waiting hero matches the one
        // castle, and nothing is decided.
        Account = NewAccount(1);
        var lvm = Controller();
        foreach (var h in heroes.Split(' '))
        {
            // The first character of a piece tells whether the hero lives and the second its
            // state. T has no arm of its own and becomes Start through the default.
            var state = h[1] switch { 'W' => UnitState.Walk, 'S' => UnitState.Stop, 'B' => UnitState.Battle, _ => UnitState.Start };
            lvm.heroS.Add(Hero(h[0] == '1' ? 5 : 0, state));
        }
        for (var i = 0; i < standing; i++) lvm.castleS.Add(Castle(3));
        for (var i = 0; i < fallen; i++) lvm.castleS.Add(Castle(0));
        lvm.isPlayerActive = true;

        // The loss is judged inside this call, ahead of the win. That is why dead heroes lose even
        // when the castles are down; the return value reports only a win.
        var clear = lvm.TryStageClear();

        Assert.Equal((lost, won), (lvm.isStageFail, clear));
        var ends = Gateway.Sent.OfType<StageEnd.Req>().ToList();
        // An undecided attempt must send nothing, and a decided one exactly one request whose
        // success flag matches.
        if (!lost && !won) Assert.Empty(ends);
        else Assert.Equal(won, Assert.Single(ends).StageSuccess);
    }

    /// <summary>
    /// The waiting hero still matches the one castle, so the attempt is not lost. With one hero
    /// stopped and one waiting nobody moves, and play is switched off until the next route.
    /// </summary>
    [Fact]
    public void Play_stops_when_no_hero_is_under_way_even_if_nothing_is_decided()
    {
        Account = NewAccount(1);
        var lvm = Controller();
        lvm.heroS.AddRange([Hero(5, UnitState.Stop), Hero(5, UnitState.Start)]);
        lvm.castleS.Add(Castle(3));
        lvm.isPlayerActive = true;
        Assert.False(lvm.TryStageFail());
        Assert.False(lvm.isPlayerActive);
    }

    /// <summary>
    /// Only the soldier with power 2 counts as a living follower. The porter's index 251 is added
    /// after the collected objects although its power is -1. Kills 9, 7, 7 become 9 once and 7
    /// twice, in the order in which each was first seen.
    /// </summary>
    [Fact]
    public void The_win_request_counts_kills_by_first_occurrence_and_lists_the_gains()
    {
        Account = NewAccount(1);
        var lvm = Controller();
        var hero = Hero(5, UnitState.Walk);
        hero.followers.Add(new FollowerScript { combatPower = 2, type = CharacterType.Soldier });
        hero.followers.Add(new FollowerScript { combatPower = 0, type = CharacterType.Soldier });
        hero.followers.Add(new FollowerScript { combatPower = -1, type = CharacterType.GrailPorter, index = 251 });
        lvm.heroS.Add(hero);
        lvm.objCollected.AddRange([7, 8]);
        lvm.monDestroyed.AddRange([9, 7, 7]);
        lvm.objDestroyed.AddRange([20, 20]);
        lvm.useSpeedTutorial = true;

        var req = StageEndReport.Win(lvm, subMissionDoneBefore: false);

        Assert.Null(req.GameKey);
        Assert.Equal((1, true, 1, 1, true), (req.Idx, req.StageSuccess, req.AliveFollowers, req.AliveHeroCount, req.SpeedTutorialUse));
        Assert.Equal([7, 8, 251], req.GainObj);
        Assert.Equal([new(9, 1), new(7, 2)], req.DestroyMonsters!.ToList());
        Assert.Equal(new Dictionary<int, int> { [20] = 2 }, req.DestroyObjects);

        // A loss leaves out gains and kills and reports zero counts, but the use of the speed
        // tutorial is still passed on.
        var loss = StageEndReport.Loss(lvm);
        Assert.Equal((false, 0, 0, true), (loss.StageSuccess, loss.AliveFollowers, loss.SubmissionClear, loss.SpeedTutorialUse));
        Assert.Null(loss.GainObj);
        Assert.Null(loss.DestroyMonsters);
    }

    /// <summary>
    /// The stage's table row chooses the kind, so each case measures the same play differently: one
    /// living soldier, or the two kills of 501 among three. A sub mission done before is reported
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(3, false, 1)]   // ARMYCOUNT: living soldiers
    [InlineData(3, true, 0)]    // done before: 0 whatever the play
    [InlineData(4, false, 2)]   // MOBKILL of 501
    [InlineData(1, false, 0)]   // NONE
    public void The_sub_mission_is_measured_by_its_kind(int stage, bool doneBefore, int expected)
    {
        Account = NewAccount(stage);
        var lvm = Controller();
        var hero = Hero(5, UnitState.Walk);
        hero.followers.Add(new FollowerScript { combatPower = 1, type = CharacterType.Soldier });
        lvm.heroS.Add(hero);
        lvm.monDestroyed.AddRange([501, 502, 501]);
        Assert.Equal(expected, StageEndReport.MeasureSubmission(lvm, doneBefore));
    }

    /// <summary>
    /// Asked for living heroes only, the count gives up at the first dead hero of type 2 and
    /// returns 0, although the second hero has a living soldier. Without that demand both followers
    /// count, the fallen one included. CountAliveSoldiers passes over the dead hero and finds 1.
    /// </summary>
    [Fact]
    public void All_alive_and_army_counts_stop_at_the_first_dead_hero_of_the_type()
    {
        Account = NewAccount(1);
        var lvm = Controller();
        var first = Hero(0, UnitState.Stop);
        // A fallen hero's army has fallen with it.
        first.followers.Add(new FollowerScript { combatPower = 0, type = CharacterType.Soldier });
        var second = Hero(5, UnitState.Walk);
        second.followers.Add(new FollowerScript { combatPower = 1, type = CharacterType.Soldier });
        lvm.heroS.AddRange([first, second, Hero(5, UnitState.Walk, heroType: 3)]);
        Assert.Equal(0, lvm.GetHeroFollowerCount(2, true));
        Assert.Equal(2, lvm.GetHeroFollowerCount(2, false));
        Assert.Equal(1, lvm.CountAliveSoldiers());
        Assert.Equal(2, lvm.AllGainFollowers());
    }

    /// <summary>
    /// The gateway holds the win request unanswered. Asking again still reports a win but sends
    /// nothing more, and the hero's death in the meantime must not turn the win into a loss.
    /// ResetLevel begins a new attempt, which may send its own request.
    /// </summary>
    [Fact]
    public void One_end_request_per_attempt_even_when_the_answer_comes_late_and_a_death_follows()
    {
        Account = NewAccount(1);
        var gateway = new HeldGateway();
        Services = Services with { Actions = gateway };
        var lvm = Controller();
        var hero = Hero(5, UnitState.Walk);
        lvm.heroS.Add(hero);
        lvm.isPlayerActive = true;
        Assert.True(lvm.TryStageClear());
        Assert.True(lvm.TryStageClear());
        hero.combatPower = 0;
        lvm.TryStageClear();
        Assert.Single(gateway.Held);
        Assert.False(lvm.isStageFail);

        lvm.ResetLevel(null);
        hero.combatPower = 5;
        hero.uState = UnitState.Walk;
        lvm.isPlayerActive = true;
        lvm.TryStageClear();
        Assert.Equal(2, gateway.Held.Count);
    }

    /// <summary>
    /// The camera is called back only if a zoom is running; an ordinary loss must leave it alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loss_during_the_win_zoom_takes_the_camera_back(bool zooming)
    {
        Account = NewAccount(1);
        var lvm = Controller();
        lvm.heroS.Add(Hero(0, UnitState.Battle));
        Screens.IsZooming = zooming;

        Assert.True(lvm.TryStageFail());

        Assert.Equal(zooming, Screens.Events.Contains("CameraZoom(False)"));
    }

    /// <summary>
    /// Keeps each callback without calling it, which leaves the answer outstanding for the whole
    /// test.
    /// </summary>
    private sealed class HeldGateway : IStageActionGateway
    {
        public readonly List<(ReqBase req, Action<AckBase> cb)> Held = new();
        public void Parse(ReqBase request, Action<AckBase> callback) => Held.Add((request, callback));
    }

    [Fact]
    public void A_failed_win_answer_shows_nothing()
    {
        Account = NewAccount(2);
        var lvm = Controller();
        lvm.currentStageLevel = 1; // the stand-in refuses an end for another stage than the document's
        lvm.heroS.Add(Hero(5, UnitState.Walk));
        lvm.TryStageClear();
        Assert.False(lvm.isStageClear);
        // A second is longer than either popup delay, so a popup wrongly scheduled would have
        // opened by now.
        Host.Frames(60);
        Assert.Empty(Screens.Shown);
    }

    /// <summary>
    /// The delays are 0.5 and 0.25 seconds, 30 and 15 frames, and are not stretched by the stage's
    /// half speed. For the first row the popup must be absent after 29 frames and open after 31.
    /// Outcome 3 uses the shorter delay and the other animation.
    /// </summary>
    [Theory]
    [InlineData(2, "clear_02", 30, 31)]
    [InlineData(3, "clear_01", 15, 16)]
    public void The_result_popup_opens_after_the_delay_of_the_sub_mission_outcome(int submission, string anim, int before, int after)
    {
        Account = NewAccount(1);
        var lvm = Controller();
        var castle = Castle(0);
        lvm.castleS.Add(castle);
        lvm.ShowStageClear(new StageEnd.Ack { SubmissionClear = submission });
        Assert.Equal(anim, castle.CurrentAnimation);
        Assert.Equal(StageSpeed.Half, lvm.currentStageSpeed);
        Host.Frames(before - 1);
        Assert.Empty(Screens.Shown);
        Host.Frames(after - before + 1);
        Assert.Equal(UIPanel.ResultPopup, Assert.Single(Screens.Shown).panel);
        Assert.Contains("ui 41", Sound.Calls);
    }

    /// <summary>
    /// Forty frames cover both delays. The second half shows that the reset kept the first popup
    /// away and not the missing castle.
    /// </summary>
    [Fact]
    public void A_reset_during_the_delay_keeps_the_popup_closed_and_a_stage_without_castles_still_gets_it()
    {
        Account = NewAccount(1);
        var lvm = Controller();
        lvm.ShowStageClear(new StageEnd.Ack { SubmissionClear = 0 });
        lvm.ResetLevel(null);
        Host.Frames(40);
        Assert.Empty(Screens.Shown);

        lvm.ShowStageClear(new StageEnd.Ack { SubmissionClear = 0 });
        Host.Frames(40);
        Assert.Single(Screens.Shown);
    }

    /// <summary>
    /// Reaching a round number is not enough: 10 and 150 are milestones, 20 and 550 are not.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(10, true)]
    [InlineData(150, true)]
    [InlineData(20, false)]
    [InlineData(550, false)]
    public void Stage_milestones_send_the_once_only_event(int stage, bool sent)
    {
        Account = NewAccount(stage);
        var lvm = Controller();
        lvm.SendSingualr_Stage();
        var records = ((RecordingAnalytics)Services.Analytics).Records;
        Assert.Equal(sent, records.Contains("singular Stage" + stage));
    }

    /// <summary>
    /// Throws only for the score record, so the test can see whether the steps that come after it
    /// are still carried out.
    /// </summary>
    private sealed class FailingScoreLog : IStageAnalytics
    {
        public readonly List<string> Singular = new();
        public void ScoreLog(int type, string typeName, int stage, string name, int value, bool clear) => throw new InvalidOperationException("no player document");
        public void AssetVarLog(int level, int assetId, string assetName, int actionId, string actionName, int itemId, string itemName,
            long previous, long change, long current, bool counted) { }
        public void SendSingularEvent(string name) => Singular.Add(name);
    }

    /// <summary>A score record that cannot be sent is logged with its origin; the end of the stage goes on.</summary>
    [Theory]
    [InlineData(true, "LevelManager.StartStageClear. score log, stage:1, Ex:no player document")]
    [InlineData(false, "LevelManager.ShowStageFail. score log, stage:1, Ex:no player document")]
    public void A_score_record_that_fails_is_logged_and_the_end_goes_on(bool won, string line)
    {
        Account = NewAccount(1);
        var analytics = new FailingScoreLog();
        Services = Services with { Analytics = analytics };
        var lvm = Controller();
        // With no castles, a living hero wins at once and a dead one loses, so a single call
        // reaches either path.
        lvm.heroS.Add(Hero(won ? 5 : 0, UnitState.Stop));
        lvm.isPlayerActive = true;

        Assert.Equal(won, lvm.TryStageClear());

        Assert.Contains(line, Logs.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message));
        // Stage 1 is a milestone, so its event shows that the win went on past the failed record.
        // For the loss, the HUD call shows the same.
        if (won) Assert.Equal(["Stage1"], analytics.Singular);
        else Assert.Contains("ShowStageFail", Hud.Calls);
    }
}
