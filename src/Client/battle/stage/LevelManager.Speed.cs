/*
 * Holds the stage's speed, the ad shown between stages and the hints given after a failure. Both
 * ChangeCurrentStageSpeed overloads store the new speed first and then pass it through ApplySpeed
 * to units, structures and effects. RevivalPlayPoint builds up to a cap that makes
 * CheckRevivalPlayAD show an ad before its continuation runs. Fail tips collect in
 * currentFailTipShownList and are merged into the saved history by AddCurrentVisibleFailTipList.
 */
using System.Collections;
using App.Enum;
using GameEngine;

public sealed partial class LevelManager
{
    private static float Accelerator => TableManager.GetConstFloat("CONST_DEFAULT_PLAY_ACCELERATOR");

    public float GetCurrentSpeedMultiplier() => StageSpeedRules.Multiplier(currentStageSpeed, Accelerator);

    public float ChangeSpeedTimeMultiplier(StageSpeed previousSpeed) =>
        StageSpeedRules.TimeMultiplier(currentStageSpeed, previousSpeed, Accelerator);

    public void ChangeCurrentStageSpeed(StageSpeed sspeed)
    {
        var previous = currentStageSpeed;
        // TwoTimes is refused outside the play phase, so SetPlayActive has to set isPlayerActive
        // before it asks for the automatic speed.
        if (sspeed == previous || (sspeed == StageSpeed.TwoTimes && !isPlayerActive)) return;
        currentStageSpeed = sspeed;
        ApplySpeed(GetCurrentSpeedMultiplier(), previous);
    }

    public void ChangeCurrentStageSpeed(StageSpeed sspeed, float speed)
    {
        // Takes only Self, the speed with a free factor. There is no test for an unchanged speed,
        // since a second call may bring another factor. With an accelerator of 2, a speed of 3 is
        // cut to 2 and 0.5 stays 0.5.
        if (sspeed != StageSpeed.Self) return;
        var previous = currentStageSpeed;
        currentStageSpeed = StageSpeed.Self;
        ApplySpeed(MathF.Min(speed, Accelerator), previous);
    }

    private void ApplySpeed(float factor, StageSpeed previous)
    {
        foreach (var h in heroS) h.ChangeCharSpeed(factor);
        foreach (var f in followerS) f.ChangeCharSpeed(factor);
        foreach (var e in enemyS) e.ChangeCharSpeed(factor);
        // Structures get the previous speed, not the factor; currentStageSpeed already holds the
        // new one at this point.
        foreach (var s in structureS) s.ChangeSpeed(previous);
        foreach (var e in effectS) e.ChangeSpeed(factor);
    }

    public void SetAutoSpeed()
    {
        var cheat = Document()?.Cheat?.Speed ?? false;
        var auto = cheat || (Services.Account.IsSubscribeBuff() && Services.Account.GetAutoSpeed());
        ChangeCurrentStageSpeed(auto ? StageSpeed.TwoTimes : StageSpeed.Normal);
    }

    public void SetUndoCount(bool isFirst) =>
        undoCount = TableManager.GetConstInt(isFirst ? "CONST_STAGE_FAIL_AD" : "CONST_STAGE_FAIL_AD_DELAY");

    public void SetRevivalPlayPoint(int addPoint)
    {
        var cap = TableManager.GetConstInt("CONST_AD_POINT");
        // Keeps the points between 0 and the cap. With a cap of 10, 8 + 5 gives 10, and 2 - 5
        // gives 0.
        RevivalPlayPoint = Math.Max(0, Math.Min(RevivalPlayPoint + addPoint, cap));
    }

    public void CheckRevivalPlayAD(Action? adEndEvent)
    {
        // Subscribers, and players still below the cap, go straight on without an ad. The
        // continuation is run on this path too, so callers can rely on it.
        if (Services.Account.IsSubscribeBuff() || RevivalPlayPoint < TableManager.GetConstInt("CONST_AD_POINT"))
        {
            adEndEvent?.Invoke();
            return;
        }
        Log.Info("AD : RevivalPlay");
        // The ad service answers once (an ad that never closes is answered as cancelled); a second answer changes nothing.
        var answered = false;
        Services.Ads.Show("RevivalPlay", _ =>
        {
            if (answered) return;
            answered = true;
            StartRoutine(CR_Admob_RunOnClosed(true, adEndEvent));
        });
    }

    public IEnumerator CR_Admob_RunOnClosed(bool isClose, Action? adEndEvent) => AdMobAds.RunOnClosed(() =>
    {
        // The points are reset before the continuation, so whatever it starts already counts from
        // 0.
        if (isClose) RevivalPlayPoint = 0;
        adEndEvent?.Invoke();
    });

    private string FailTipKey => FailTipHistory.Key(User.Inst.UserID);

    public void LoadPPref()
    {
        var text = Prefs.GetString(FailTipKey, "");
        failTipShownList = FailTipHistory.Parse(text, out var bad);
        foreach (var piece in bad) Log.Warning("LevelManager.LoadPPref. skipped a fail-tip entry that is not a number: " + piece);
    }

    /// <summary>
    /// Counts how often the group is in the saved history. With a limit of 3 and a history of 5, 5,
    /// 7, group 5 may be shown once more.
    /// </summary>
    public bool FailTipEnable(int groupId) =>
        failTipShownList.Count(g => g == groupId) < TableManager.GetConstInt("CONST_STAGE_FAIL_TIP");

    public void ShowFailTip(HeroScript? hs, StructureScript ss)
    {
        var group = ss.Group;
        // A group is added once to the current batch, however many heroes fail at it.
        if (!FailTipEnable(group) || currentFailTipShownList.Contains(group)) return;
        currentFailTipShownList.Add(group);
        var (title, hint) = Sheet.Langs?.Structure is { } texts && texts.TryGetValue(ss.row.Index, out var text)
            ? (text.FailTipName ?? "", text.FailTipDesc ?? "")
            : ("", "");
        panel.AddFailTip(title, hint, group);
    }

    public void ShowFailTip_Soldier()
    {
        if (!FailTipEnable(SoldierFailGroupID) || currentFailTipShownList.Contains(SoldierFailGroupID)) return;
        currentFailTipShownList.Add(SoldierFailGroupID);
        panel.AddFailTip(Services.Account.GetText("FailTip_Name_Soldier"), Services.Account.GetText("FailTip_Desc_Soldier"), SoldierFailGroupID);
    }

    public void AddCurrentVisibleFailTipList()
    {
        // Only here does a shown tip count towards the limit. Clearing the batch lets the same
        // groups appear again after the next failure.
        failTipShownList.AddRange(currentFailTipShownList);
        Prefs.SetString(FailTipKey, FailTipHistory.Format(failTipShownList));
        currentFailTipShownList.Clear();
    }
}
