/*
 * Decides how an attempt ends and carries out the win or the loss. TryStageClear runs the loss
 * test first, then the win test; each outcome sends one stage-end request guarded by endRequested,
 * and the answer's callback shows the result and writes the analytics. A win goes from
 * StartStageClear through ShowStageClear to a delayed result popup, while a loss goes through
 * ShowStageFail to the HUD. The flags isStageFail, isStageClear and endRequested stay set until
 * ResetLevel clears them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using Net;
using Net.Api;
using Newtonsoft.Json;

public sealed partial class LevelManager
{
    /// <summary>The loss test; true when the stage is lost now.</summary>
    public bool TryStageFail()
    {
        int living = 0, livingNotStopped = 0, underWay = 0;
        foreach (var hero in heroS)
        {
            if (hero.IsAlive())
            {
                living++;
                if (hero.uState != UnitState.Stop) livingNotStopped++;
            }
            if (hero.uState is UnitState.Walk or UnitState.Battle) underWay++;
        }
        // With no hero walking or fighting the play phase closes even if the stage is not lost,
        // which also brings the speed back to normal.
        if (underWay == 0) SetPlayActive(false);
        var castlesStanding = castleS.Count(c => c.IsAlive());
        // The stage goes on only while there are at least as many unstopped living heroes as
        // standing castles. With 3 alive, 1 of them stopped and 2 castles, 2 >= 2 continues; with
        // 3 castles, 2 < 3 loses. Once no castle stands, any living hero is enough.
        if (living != 0 && livingNotStopped >= castlesStanding) return false;
        ShowStageFail();
        return true;
    }

    /// <summary>The loss test, then the win test; true when the stage is won now.</summary>
    public bool TryStageClear()
    {
        // The loss test has effects of its own: it may end the play phase and report a loss, so
        // this is not a plain query.
        if (TryStageFail()) return false;
        if (castleS.Any(c => c.IsAlive()) || !heroS.Any(h => h.IsAlive())) return false;
        StartStageClear();
        return true;
    }

    public bool CheckIfCastle(ObjectScript obj) => obj is StructureScript ss && castleS.Contains(ss);

    public int CountAliveSoldiers() => heroS.Sum(h => h.GetAliveSoldierCount());

    public int CountAliveHero() => heroS.Count(h => h.IsAlive());

    public int AllGainFollowers() => heroS.Sum(h => h.followers.Count(f => f.type == CharacterType.Soldier));

    public int GetHeroFollowerCount(int heroType, bool isAliveFollower)
    {
        var count = 0;
        foreach (var hero in heroS)
        {
            if (hero.heroType != heroType) continue;
            if (isAliveFollower && !hero.IsAlive()) return count;
            foreach (var f in hero.followers)
            {
                // Porters are left out of the count. With isAliveFollower false, dead followers
                // count as well.
                if (f.type is CharacterType.GoldPorter or CharacterType.GrailPorter) continue;
                if (!isAliveFollower || f.IsAlive()) count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Falls back to the first castle when none has been recorded as destroyed, and gives null on a
    /// stage without castles.
    /// </summary>
    public StructureScript? GetLastDestroyedCastle() => lastDestroyedCastle ?? castleS.FirstOrDefault();

    public void PlayCastleEndAnim(StructureScript? ss, bool isStar)
    {
        ss?.PlayCastleAnim(isStar);
        Services.Sound.PlaySound(6);
    }

    public void StartStageClear()
    {
        // One stage-end request per attempt, whichever end path asks first.
        if (isStageClear || endRequested) return;
        // Set before the request goes out, so a loss found while the answer is pending is ignored
        // by ShowStageFail.
        endRequested = true;
        SetPlayActive(false);
        var req = StageEndReport.Win(this, CurrentStage?.SubMissionClear ?? false);
        Services.Actions.Parse(req, raw =>
        {
            Log.Info("StageEnd Ack: " + JsonConvert.SerializeObject(raw));
            if (!raw.IsSuccess || raw is not StageEnd.Ack ack) return;
            ShowStageClear(ack);
            QuorLog_StageClear(ack);
            // Read once, so that the log call and its error message name the same stage. A failing
            // score log is caught here and does not keep the event below from being sent.
            var stage = DocStageIdx;
            try
            {
                Services.Analytics.ScoreLog(1, "캠페인", stage, string.Format(CultureInfo.InvariantCulture, "스테이지{0:0000}", stage), stage, true);
            }
            catch (Exception ex) { Log.Error($"LevelManager.StartStageClear. score log, stage:{stage}, Ex:{ex.Message}"); }
            SendSingualr_Stage();
        });
    }

    public void ShowStageClear(StageEnd.Ack ack)
    {
        if (isStageClear) return;
        isStageClear = true;
        // Stops Update for this stage, so units, structures and idle lines are no longer driven
        // each frame.
        isLoaded = false;
        var castle = GetLastDestroyedCastle();
        foreach (var hero in heroS) hero.ToggleCpActive(false);
        foreach (var ss in structureS) ss.ToggleCpActive(false);
        ChangeCurrentStageSpeed(StageSpeed.Half);
        Services.Sound.StopMusic();
        Services.Sound.DoVibration(1);
        StopAllCharMovement();
        PlayHeroVictoryAnim();
        isTutorialRepeat = false;
        HideTutorial();
        // A stage without castles has no end animation to play; the result still follows.
        if (castle is not null) PlayCastleEndAnim(castle, ack.SubmissionClear == 2);
        StartRoutine(WaitForCastleAnim(ack));
    }

    public IEnumerator WaitForCastleAnim(StageEnd.Ack ack)
    {
        var data = Services.UiData;
        var delay = ack.SubmissionClear == 2 ? data.ShowResultPanelDelayTime : data.ShowResultPanelDelayTime_notClear;
        yield return new WaitForSeconds(delay);
        // ResetLevel may have cleared the win during the delay; the popup must not open over a
        // stage being played again.
        if (!isStageClear) yield break;
        Services.Screens.ShowPanel(UIPanel.ResultPopup, [ack]);
        Services.Sound.PlayUISound(41);
    }

    public void ShowStageFail()
    {
        // After a win was reported for this attempt, a later death changes nothing.
        if (isStageFail || endRequested) return;
        isStageFail = true;
        endRequested = true;
        // This sets the speed to normal, so the half speed has to be chosen after it or it would
        // be lost at once.
        SetPlayActive(false);
        Services.Sound.DoVibration(5);
        StopAllCharMovement();
        ChangeCurrentStageSpeed(StageSpeed.Half);
        // A castle fight that looked won and was not: the loss is not shown through the win camera.
        if (Services.Screens.IsZooming)
        {
            // The zoom is ended and the unit interface brought back before the loss is reported.
            Services.Screens.CameraZoom(false, Vector3.Zero);
            ToggleObjUI(true);
        }
        // The loss panel waits for the answer but does not depend on its content.
        Services.Actions.Parse(StageEndReport.Loss(this), ack =>
        {
            Log.Info("StageEnd Ack: " + JsonConvert.SerializeObject(ack));
            panel.ShowStageFail();
            var stage = DocStageIdx;
            try
            {
                Services.Analytics.ScoreLog(1, "캠페인", stage, string.Format(CultureInfo.InvariantCulture, "스테이지{0:0000}", stage), stage, false);
            }
            catch (Exception ex) { Log.Error($"LevelManager.ShowStageFail. score log, stage:{stage}, Ex:{ex.Message}"); }
        });
    }

    public void StopAllCharMovement()
    {
        isTutorialRepeat = false;
        foreach (var h in heroS) h.SetStopped(false);
        foreach (var f in followerS) f.SetStopped(false);
        foreach (var e in enemyS) e.SetStopped(false);
    }

    public void PlayHeroVictoryAnim()
    {
        isTutorialRepeat = false;
        foreach (var h in heroS)
            if (h.IsAlive()) h.charAnim?.VictoryAnim();
    }

    public void QuorLog_StageClear(StageEnd.Ack ack)
    {
        // Everything is caught, because a logging error must not disturb the win sequence that
        // called this.
        try
        {
            var level = DocStageIdx;
            foreach (var reward in ack.Rewards ?? new RewardGains())
            {
                switch (reward.Type)
                {
                    case (int)ASSETS.ASSET_FREE_GOLD:
                    {
                        // The document is taken to include the reward already, so the balance
                        // before it is total minus count. With 300 under ASSET_GOLD, 250 under
                        // ASSET_FREE_GOLD and a reward of 50, the log gets 500 before, 50 gained
                        // and 550 after.
                        var total = AssetTotal(ASSETS.ASSET_GOLD, ASSETS.ASSET_FREE_GOLD);
                        Services.Analytics.AssetVarLog(level, 2, "골드", 2, "스테이지 보상", 0, "0", total - reward.Count, reward.Count, total, true);
                        break;
                    }
                    case (int)ASSETS.ASSET_FREE_STAR:
                    {
                        var total = AssetTotal(ASSETS.ASSET_STAR, ASSETS.ASSET_FREE_STAR);
                        Services.Analytics.AssetVarLog(level, 1, "스타", 2, "스테이지 획득", 0, "0", total - reward.Count, reward.Count, total, true);
                        break;
                    }
                    default:
                        Services.Analytics.AssetVarLog(level, 0, "", 2, "", 0, "0", 0, 0, 0, false);
                        break;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error("LevelManager.QuorLog_StageClear. " + ex.Message);
        }
    }

    /// <summary>
    /// Adds two asset entries of the document into one balance; a missing entry, or a missing
    /// document, counts as 0.
    /// </summary>
    private long AssetTotal(ASSETS a, ASSETS b)
    {
        var assets = Document()?.Assets;
        long total = 0;
        if (assets is null) return 0;
        if (assets.TryGetValue((int)a, out var x)) total += x.Value;
        if (assets.TryGetValue((int)b, out var y)) total += y.Value;
        return total;
    }

    public void SendSingualr_Stage()
    {
        try
        {
            var stage = DocStageIdx;
            // Sends for stages 1, 10, 50, 100, 150 and so on up to 500; 550 sends nothing. The
            // test for stage > 0 matters because DocStageIdx is 0 without a document, and 0 % 50
            // is 0.
            if (stage == 1 || stage == 10 || (stage > 0 && stage % 50 == 0 && stage <= 500))
                Services.Analytics.SendSingularEvent("Stage" + stage.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex)
        {
            Log.Error("LevelManager.SendSingualr_Stage. " + ex.Message);
        }
    }
}
