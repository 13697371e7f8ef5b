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

/// <summary>Everything the stage reaches outside the battle, one seam each. The game's composition sets them all;
/// reading a seam that was never set is an error naming it.</summary>
public sealed class StageServices
{
    private IIngamePanel? _hud;
    private IStageActionGateway? _actions;
    private IStageScreens? _screens;
    private IStageSound? _sound;
    private IStageAds? _ads;
    private IStageAnalytics? _analytics;
    private IStageAccount? _account;

    public IIngamePanel Hud { get => Get(_hud); set => _hud = value; }
    public IStageActionGateway Actions { get => Get(_actions); set => _actions = value; }
    public IStageScreens Screens { get => Get(_screens); set => _screens = value; }
    public IStageSound Sound { get => Get(_sound); set => _sound = value; }
    public IStageAds Ads { get => Get(_ads); set => _ads = value; }
    public IStageAnalytics Analytics { get => Get(_analytics); set => _analytics = value; }
    public IStageAccount Account { get => Get(_account); set => _account = value; }
    public UIDatabase UiData { get; set; } = new();

    /// <summary>The names of the seams not set, in declaration order.</summary>
    public IReadOnlyList<string> Unset()
    {
        var missing = new List<string>();
        if (_hud is null) missing.Add(nameof(Hud));
        if (_actions is null) missing.Add(nameof(Actions));
        if (_screens is null) missing.Add(nameof(Screens));
        if (_sound is null) missing.Add(nameof(Sound));
        if (_ads is null) missing.Add(nameof(Ads));
        if (_analytics is null) missing.Add(nameof(Analytics));
        if (_account is null) missing.Add(nameof(Account));
        return missing;
    }

    /// <summary>Throws naming every seam not set.</summary>
    public StageServices Require()
    {
        var missing = Unset();
        if (missing.Count > 0)
            throw new InvalidOperationException("the stage's services are not set: " + string.Join(", ", missing.Select(m => "StageServices." + m)));
        return this;
    }

    /// <summary>Every seam that is set, for checks of what the game runs with.</summary>
    public IEnumerable<object> Parts() =>
        new object?[] { _hud, _actions, _screens, _sound, _ads, _analytics, _account }.OfType<object>();

    private static T Get<T>(T? part, [System.Runtime.CompilerServices.CallerMemberName] string name = "") where T : class =>
        part ?? throw new InvalidOperationException($"StageServices.{name} is not set");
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
