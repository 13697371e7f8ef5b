using System.Numerics;
using App.Enum;
using GameEngine;
using Net.Api;

// Stand-ins for the stage's and screens' seams: they remember what they were told and answer at once.

/// <summary>Stage services made of the recording stand-ins below, for a stage run without screens.</summary>
public static class TestStageServices
{
    public static StageServices Recording() => new()
    {
        Hud = new RecordingHud(),
        Actions = new NoActionGateway(),
        Screens = new RecordingScreens(),
        Sound = new RecordingSound(),
        Ads = new ImmediateAds(),
        Analytics = new RecordingAnalytics(),
        Account = new PlainAccount(),
    };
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
    /// <summary>How each total was shown: "=" plainly, "+" rising, "-" falling, with the total.</summary>
    public readonly List<string> CombatPointShows = new();

    public void UpdateCombatPoints(int totalCp) => ShowCombatPoints("=", totalCp);
    public void IncreaseCombatPoints(int totalCp) => ShowCombatPoints("+", totalCp);
    public void DecreaseCombatPoints(int totalCp) => ShowCombatPoints("-", totalCp);

    private void ShowCombatPoints(string how, int totalCp)
    {
        LastCombatPoints = totalCp;
        CombatPointShows.Add(how + totalCp.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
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

/// <summary>An ad service that reports a result at once (watched unless told otherwise).</summary>
public sealed class ImmediateAds : IStageAds
{
    public global::Platform.AdMob.RESULT Result { get; set; }
    public readonly List<string> Shown = new();

    public void Show(string placement, Action<global::Platform.AdMob.RESULT> callback)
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

/// <summary>Answers every request with a plain success at once and changes nothing.</summary>
public sealed class NoActionGateway : IStageActionGateway
{
    public void Parse(ReqBase request, Action<AckBase> callback) => callback((AckBase)ApiMap.Inst.GetAck((int)request.MsgID));
}

/// <summary>A plain set of applied buff rows standing in for the buff manager.</summary>
public sealed class LocalBuffState : IBuffState
{
    public readonly HashSet<int> Applied = new();
    public bool IsApplyBuff(int buffIndex) => Applied.Contains(buffIndex);
    public void UseAdBuff() => Applied.Add((int)BuffIndex.BuffAd);
    public void ApplyBuff(int buffIndex) => Applied.Add(buffIndex);
    public void ResetBuff() => Applied.Clear();
}


/// <summary>The process-wide parts set for a test without the game's composition: the real managers, no notice
/// data, the test store, the stage's recording stand-ins for each load of "Main", the running scene's parts behind the
/// screens, and stand-ins that answer at once for the action road, the ads and the analytics.</summary>
public static class TestSeams
{
    public static void Install()
    {
        GameParts.Install(Parts());
    }

    /// <summary>A new set of the tests' parts.</summary>
    public static GameParts Parts()
    {
        var actions = new NoActionGateway();
        var ads = new ImmediateAds();
        var analytics = new RecordingAnalytics();
        return new GameParts
        {
            StageControl = SceneScreenParts.StageControl,
            Buffs = SceneScreenParts.Buffs,
            Actions = () => actions,
            Ads = () => ads,
            Analytics = () => analytics,
            InboxSubscription = (_, _) => { },
            LobbyStage = SceneScreenParts.LobbyStage,
            Store = SceneScreenParts.Store,
            SetLevelActive = SceneScreenParts.SetLevelActive,
            Notices = SceneScreenParts.Notices,
            MarketCode = SceneScreenParts.MarketCode,
            AppVersion = SceneScreenParts.AppVersion,
            TermsUrl = "",
            IsEditor = SceneScreenParts.IsEditor,
            Quit = SceneScreenParts.Quit,
            ResetLevel = SceneScreenParts.ResetLevel,
            ReloadStageCheat = SceneScreenParts.ReloadStageCheat,
            StartupClient = new AppClientStartup(),
            StartupPlatform = new FacadeStartupPlatform(),
            StartupTables = new ManagerTables(),
            StageServices = _ => TestStageServices.Recording(),
            UserManager = () => new UserManager(),
            BuffManager = () => new BuffManager(),
            HasNoticeData = () => false,
            NoticeSubscription = SceneScreenParts.NoticeSubscription,
            Market = Platform.PlatformParts.Market,
            // The platform's checks stay off: a test's server client talks to no platform.
            CheckMaintenance = () => { },
            CheckBlockList = () => { },
            PlayerInfo = Platform.PlatformParts.PlayerInfo,
        };
    }

    /// <summary>Installs the installed set with the parts <paramref name="change"/> swaps, e.g.
    /// <c>TestSeams.Swap(p => p with { Ads = () => ads })</c>.</summary>
    public static void Swap(Func<GameParts, GameParts> change) => GameParts.Install(change(GameParts.Current));
}
