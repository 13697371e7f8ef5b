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

/// <summary>The rewarded ad (<c>Platform::AdMob::Show</c>); the callback gets the result code.</summary>
public interface IStageAds
{
    void Show(string placement, Action<int> callback);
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

/// <summary>Everything the stage reaches outside the battle, one seam each. The defaults record and do nothing else,
/// so a stage runs without screens.</summary>
public sealed class StageServices
{
    public IIngamePanel Hud { get; set; } = new RecordingHud();
    public IStageActionGateway Actions { get; set; } = new NoActionGateway();
    public IStageScreens Screens { get; set; } = new RecordingScreens();
    public IStageSound Sound { get; set; } = new RecordingSound();
    public IStageAds Ads { get; set; } = new ImmediateAds();
    public IStageAnalytics Analytics { get; set; } = new RecordingAnalytics();
    public IStageAccount Account { get; set; } = new PlainAccount();
    public UIDatabase UiData { get; set; } = new();
}

/// <summary>A HUD that only remembers what it was told, in order.</summary>
public sealed class RecordingHud : IIngamePanel
{
    public readonly List<string> Calls = new();
    public readonly List<(string title, string hint, int group)> FailTips = new();
    public int LastCombatPoints { get; private set; }
    public string Gold { get; private set; } = "";

    public void UpdateStage(int stage) => Calls.Add($"UpdateStage({stage})");
    public void ResetStage() => Calls.Add("ResetStage");
    public void SetBotteomButton(bool isPlay) => Calls.Add($"SetBotteomButton({isPlay})");
    public void SetGoldAsset(string text) { Gold = text; Calls.Add($"SetGold({text})"); }
    public void UpdateCombatPoints(int totalCp) => LastCombatPoints = totalCp;
    public void ShowStageFail() => Calls.Add("ShowStageFail");

    public void AddFailTip(string title, string hint, int groupId)
    {
        if (string.IsNullOrEmpty(hint)) return;
        FailTips.Add((title, hint, groupId));
    }
}

public sealed class RecordingScreens : IStageScreens
{
    public readonly List<(UIPanel panel, object?[] data)> Shown = new();
    public readonly List<string> Events = new();

    public void ShowPanel(UIPanel panel, object?[] data) => Shown.Add((panel, data));
    public void CameraZoom(bool isStart, Vector3 target) => Events.Add($"CameraZoom({isStart})");
    public void CameraShake(bool isStart) => Events.Add($"CameraShake({isStart})");
    public bool IsZooming { get; set; }
    public void StageEndZoom() => Events.Add("StageEndZoom");
    public void ShowNotice() => Events.Add("ShowNotice");
    public void RaiseAssetChange() => Events.Add("AssetChange");
    public void RaiseCollectionChange() => Events.Add("CollectionChange");
    public void RaiseNextStage() => Events.Add("NextStage");
}

public sealed class RecordingSound : IStageSound
{
    public readonly List<string> Calls = new();
    public readonly List<int> Vibrations = new();

    public void PlayMusic(int index) => Calls.Add($"music {index}");
    public void PlaySound(int index) => Calls.Add($"sound {index}");
    public void PlayUISound(int index) => Calls.Add($"ui {index}");
    public void StopMusic() => Calls.Add("stop music");
    public void DoVibration(int kind) => Vibrations.Add(kind);
}

/// <summary>An ad service that reports a result at once (0: watched).</summary>
public sealed class ImmediateAds : IStageAds
{
    public int Result { get; set; }
    public readonly List<string> Shown = new();

    public void Show(string placement, Action<int> callback)
    {
        Shown.Add(placement);
        callback(Result);
    }
}

public sealed class RecordingAnalytics : IStageAnalytics
{
    public readonly List<string> Records = new();

    public void ScoreLog(int type, string typeName, int stage, string name, int value, bool clear) =>
        Records.Add($"score {type} {typeName} {stage} {name} {value} {clear}");

    public void AssetVarLog(int level, int assetId, string assetName, int actionId, string actionName, int itemId, string itemName,
        long previous, long change, long current, bool counted) =>
        Records.Add($"asset {level} {assetId} {assetName} {actionId} {actionName} {itemId} {itemName} {previous} {change} {current} {counted}");

    public void SendSingularEvent(string name) => Records.Add("singular " + name);
}

/// <summary>A player without subscription, auto speed or buffs; texts are their keys.</summary>
public sealed class PlainAccount : IStageAccount
{
    public bool Subscribed { get; set; }
    public bool AutoSpeed { get; set; }
    public HashSet<int> AppliedBuffs { get; } = new();
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public bool IsSubscribeBuff() => Subscribed;
    public bool GetAutoSpeed() => AutoSpeed;
    public string GetText(string key) => Texts.TryGetValue(key, out var t) ? t : key;
    public bool IsApplyBuff(int buffIndex) => AppliedBuffs.Contains(buffIndex);
}

/// <summary>The scene's sound and haptics managers behind the stage's sound seam.</summary>
public sealed class ManagerSound(UtilManager? util, VibrationManager? vib) : IStageSound
{
    public void PlayMusic(int index) => util?.PlayMusic(index);
    public void PlaySound(int index) => util?.PlaySound(index);
    public void PlayUISound(int index) => util?.PlayUISound(index);
    public void StopMusic() => util?.StopMusic();
    public void DoVibration(int kind) => vib?.DoVibration(kind);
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
