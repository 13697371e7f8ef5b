using System.Numerics;
using App.Enum;
using GameEngine;
using Net.Api;

/// <summary>The battle HUD as the stage uses it (<c>IngamePanel</c>).</summary>
public interface IIngamePanel
{
    void UpdateStage(int stage);
    void ResetStage();
    void SetBotteomButton(bool isPlay);
    void SetGoldAsset(string text);
    void UpdateCombatPoints(int totalCp);
    void IncreaseCombatPoints(int totalCp);
    void DecreaseCombatPoints(int totalCp);
    void ShowStageFail();
    void AddFailTip(string title, string hint, int groupId);
}

/// <summary>The game actions the stage sends (<c>Net::AppImpl::Parse</c>): exactly one callback per request.</summary>
public interface IStageActionGateway
{
    void Parse(ReqBase request, Action<AckBase> callback);
}

/// <summary>The screens the stage opens and the events it raises (<c>UIManager</c>).</summary>
public interface IStageScreens
{
    void ShowPanel(UIPanel panel, object?[] data);
    void CameraZoom(bool isStart, Vector3 target);
    void CameraShake(bool isStart);
    bool IsZooming { get; }

    /// <summary>The second step of the win zoom, on the fallen castle's "shake_cam" event.</summary>
    void StageEndZoom() { }

    void ShowNotice();
    void RaiseAssetChange();
    void RaiseCollectionChange();
    void RaiseNextStage();
}

/// <summary>Music, effect and interface sounds (<c>UtilManager</c>) and haptics (<c>VibrationManager</c>).</summary>
public interface IStageSound
{
    void PlayMusic(int index);
    void PlaySound(int index);
    void PlayUISound(int index);
    void StopMusic();
    void DoVibration(int kind);
}

/// <summary>The rewarded ad (<c>Platform::AdMob::Show</c>); the callback gets the result.</summary>
public interface IStageAds
{
    void Show(string placement, Action<Platform.AdMob.RESULT> callback);
}

/// <summary>The analytics records of a stage (<c>GameLogs</c>, <c>Platform::Auth::SendSingularEvent</c>).</summary>
public interface IStageAnalytics
{
    void ScoreLog(int type, string typeName, int stage, string name, int value, bool clear);
    void AssetVarLog(int level, int assetId, string assetName, int actionId, string actionName, int itemId, string itemName,
        long previous, long change, long current, bool counted);
    void SendSingularEvent(string name);
}

/// <summary>What the stage reads of the player beyond the document: subscription, the auto-speed option, texts.</summary>
public interface IStageAccount
{
    bool IsSubscribeBuff();
    bool GetAutoSpeed();
    string GetText(string key);
    bool IsApplyBuff(int buffIndex);
}

/// <summary>Everything the stage reaches outside the battle, one part each: the game's composition makes a set for
/// each load of "Main", and a test swaps a part with <c>with { ... }</c>. A part left out is a compile error.</summary>
public sealed record StageServices
{
    public required IIngamePanel Hud { get; init; }
    public required IStageActionGateway Actions { get; init; }
    public required IStageScreens Screens { get; init; }
    public required IStageSound Sound { get; init; }
    public required IStageAds Ads { get; init; }
    public required IStageAnalytics Analytics { get; init; }
    public required IStageAccount Account { get; init; }
    public UIDatabase UiData { get; init; } = new();
}

/// <summary>The scene's sound and haptics managers behind the stage's sound seam.</summary>
public sealed class ManagerSound(UtilManager util, VibrationManager vib) : IStageSound
{
    public void PlayMusic(int index) => util.PlayMusic(index);
    public void PlaySound(int index) => util.PlaySound(index);
    public void PlayUISound(int index) => util.PlayUISound(index);
    public void StopMusic() => util.StopMusic();
    public void DoVibration(int kind) => vib.DoVibration(kind);
}

/// <summary>The scene's <c>UIManager</c> behind the stage's screen seam.</summary>
public sealed class ManagerScreens(UIManager ui) : IStageScreens
{
    public void ShowPanel(UIPanel panel, object?[] data) => ui.ShowPanel(panel, data);
    public void CameraZoom(bool isStart, Vector3 target) => ui.CameraZoom(isStart, target);
    public void CameraShake(bool isStart) => ui.CameraShake(isStart);
    public bool IsZooming => ui.zoomStart;
    public void StageEndZoom() => ui.StageEndZoom();
    public void ShowNotice() => ui.ShowNotice();
    public void RaiseAssetChange() => ui.RaiseAssetChangeEvent();
    public void RaiseCollectionChange() => ui.RaiseCollectionChangeEvent();
    public void RaiseNextStage() => ui.RaiseNextStageEvent();
}
