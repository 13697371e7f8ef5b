using System.Collections;
using App.Enum;
using GameEngine;

/// <summary>One surviving hero of a won stage and the followers still with it, as the result screen lists them.</summary>
public sealed record SurvivorRecord(int HeroId, HeroType HeroType, UnitColor Color, int Soldiers, int GoldPorters, int GrailPorters);

/// <summary>What the stage screens ask of the stage controller (<c>LevelManager</c>).</summary>
public interface IStageControl
{
    bool IsStageClear { get; }
    int UndoCount { get; }
    int CurrentStageLevel { get; }
    void MarkSpeedTutorialUsed();
    void UndoLastLine();
    void ChangeCurrentStageSpeed(StageSpeed speed);
    void SetUndoCount(bool isFirst);
    void SetRevivalPlayPoint(int addPoint);
    void NextStage(Action onDone);
    void ResetLevel();
    IEnumerator ReloadStage(Action onDone, int addStage);
    IReadOnlyList<SurvivorRecord> GetAliveChar();
    void AddCurrentVisibleFailTipList();
}

/// <summary>The buffs of the current stage (<c>BuffManager</c>), as the screens use them.</summary>
public interface IBuffState
{
    bool IsApplyBuff(int buffIndex);
    void UseAdBuff();
    void ApplyBuff(int buffIndex);
    void ResetBuff();
}

/// <summary>The running stage controller behind <see cref="IStageControl"/>.</summary>
public sealed class LevelManagerControl(LevelManager stage) : IStageControl
{
    public bool IsStageClear => stage.isStageClear;
    public int UndoCount => stage.undoCount;
    public int CurrentStageLevel => stage.currentStageLevel;
    public void MarkSpeedTutorialUsed() => stage.MarkSpeedTutorialUsed();
    public void UndoLastLine() => stage.UndoLastLine();
    public void ChangeCurrentStageSpeed(StageSpeed speed) => stage.ChangeCurrentStageSpeed(speed);
    public void SetUndoCount(bool isFirst) => stage.SetUndoCount(isFirst);
    public void SetRevivalPlayPoint(int addPoint) => stage.SetRevivalPlayPoint(addPoint);
    public void NextStage(Action onDone) => stage.NextStage(onDone);
    public void ResetLevel() => stage.ResetLevel(null);
    public IEnumerator ReloadStage(Action onDone, int addStage) => stage.ReloadStage(onDone, addStage);
    public void AddCurrentVisibleFailTipList() => stage.AddCurrentVisibleFailTipList();

    public IReadOnlyList<SurvivorRecord> GetAliveChar() => stage.heroS.Where(h => h.IsAlive()).Select(h => new SurvivorRecord(
        h.heroId, (HeroType)h.heroType, h.uColor,
        h.followers.Count(f => f.type == CharacterType.Soldier && f.IsAlive()),
        h.followers.Count(f => f.type == CharacterType.GoldPorter && f.IsAlive()),
        h.followers.Count(f => f.type == CharacterType.GrailPorter && f.IsAlive()))).ToList();
}

/// <summary>The stage screens' ad result and their send on the game-action road (<see cref="GameParts.Actions"/>).</summary>
public static class ScreenServices
{
    /// <summary>The rewarded-ad result of a watched ad; any other result means no reward.</summary>
    public const Platform.AdMob.RESULT AdOk = Platform.AdMob.RESULT.OK;

    /// <summary>Sends a game action; a send that throws reaches the callback as a failed acknowledgement.</summary>
    public static void Send(Net.Api.ReqBase request, Action<Net.Api.AckBase> callback)
    {
        try
        {
            GameParts.Current.Actions().Parse(request, ack =>
            {
                Log.Info(request.GetType().DeclaringType?.Name + " Ack: " + Newtonsoft.Json.JsonConvert.SerializeObject(ack));
                callback(ack);
            });
        }
        catch (Exception e)
        {
            Log.Error("ScreenServices.Send. " + request.GetType().DeclaringType?.Name + " failed: " + e.Message);
            callback(new FailedAck());
        }
    }

    private sealed class FailedAck : Net.Api.AckBase
    {
        public FailedAck() => Result = Net.Api.RESULT.INTERNAL_ERROR;
        public override Net.Api.MsgID MsgID => default;
    }
}
