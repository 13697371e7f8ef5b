using App.Enum;
using GameEngine;

/// <summary>The stage's seams over the scene's own managers: the battle HUD and screens of the <c>UIManager</c>,
/// sound and haptics of the <c>UtilManager</c> and <c>VibrationManager</c>, the player's subscription, option and
/// texts, the platform's analytics; the action road and the ads are the caller's.</summary>
public static class SceneStageServices
{
    public static StageServices For(GlobalManager global, IStageActionGateway actions, IStageAds ads)
    {
        var ui = global.ui ?? throw new InvalidOperationException("SceneStageServices.For. the scene has no UIManager");
        return new StageServices
        {
            Hud = new SceneIngamePanel(global),
            Sound = new ManagerSound(
                global.util ?? throw new InvalidOperationException("SceneStageServices.For. the scene has no UtilManager"),
                global.vib ?? throw new InvalidOperationException("SceneStageServices.For. the scene has no VibrationManager")),
            Actions = actions,
            Ads = ads,
            Account = new SceneAccount(global),
            Analytics = new PlatformStageAnalytics(),
            Screens = new ManagerScreens(ui),
            UiData = ui.uidatabase ?? new UIDatabase(),
        };
    }
}

/// <summary>The battle HUD, opened through the screens at its first use; when it cannot be opened the error is
/// logged once and the calls are dropped.</summary>
public sealed class SceneIngamePanel(GlobalManager global) : IIngamePanel
{
    private IIngamePanel? _panel;
    private bool _missing;

    private void With(Action<IIngamePanel> call)
    {
        if (_panel is null && !_missing)
        {
            var shown = global.ui?.ShowPanel(UIPanel.IngamePanel, []);
            _panel = shown?.GetComponent<BasePanel>() as IIngamePanel;
            if (_panel is null)
            {
                _missing = true;
                Log.Error("MainPanel not found!!!!!!!");
            }
        }
        if (_panel is not null) call(_panel);
    }

    public void UpdateStage(int stage) => With(p => p.UpdateStage(stage));
    public void ResetStage() => With(p => p.ResetStage());
    public void SetBotteomButton(bool isPlay) => With(p => p.SetBotteomButton(isPlay));
    public void SetGoldAsset(string text) => With(p => p.SetGoldAsset(text));
    public void UpdateCombatPoints(int totalCp) => With(p => p.UpdateCombatPoints(totalCp));
    public void IncreaseCombatPoints(int totalCp) => With(p => p.IncreaseCombatPoints(totalCp));
    public void DecreaseCombatPoints(int totalCp) => With(p => p.DecreaseCombatPoints(totalCp));
    public void ShowStageFail() => With(p => p.ShowStageFail());
    public void AddFailTip(string title, string hint, int groupId) => With(p => p.AddFailTip(title, hint, groupId));
}

/// <summary>The player's subscription, auto-speed option, texts and stage buffs as the screens keep them.</summary>
public sealed class SceneAccount(GlobalManager global) : IStageAccount
{
    public bool IsSubscribeBuff() => App.UI.Util.IsSubscribeBuff();
    public bool GetAutoSpeed() => global.util?.GetAutoSpeed() ?? throw new InvalidOperationException("SceneAccount. the scene has no UtilManager");
    public string GetText(string key) => App.UI.Util.GetText(key);
    public bool IsApplyBuff(int buffIndex) => GameParts.Current.Buffs().IsApplyBuff(buffIndex);
}

/// <summary>The stage's and screens' analytics records sent through the platform: score and asset records as
/// <c>GameLogs</c> builds them, once-only events through the sign-in facade's remembered map.</summary>
public sealed class PlatformStageAnalytics : IStageAnalytics
{
    public void ScoreLog(int type, string typeName, int stage, string name, int value, bool clear) =>
        Send(() => GameLogs.log_vordex_client_score_log(type, typeName, stage, name, value, clear));

    public void AssetVarLog(int level, int assetId, string assetName, int actionId, string actionName, int itemId, string itemName,
        long previous, long change, long current, bool counted) =>
        Send(() => GameLogs.log_vordex_client_asset_var_log(level, assetId, assetName, actionId, actionName, itemId, itemName,
            previous, change, current, counted ? 1 : 0));

    public void SendSingularEvent(string name) => Send(() => Platform.Auth.Inst.SendSingularEvent(name));

    // A record that cannot be built (no player document yet) is logged and dropped: analytics never stop play.
    private static void Send(Action send)
    {
        try { send(); }
        catch (Exception e) { Log.Error("PlatformStageAnalytics. " + e.Message); }
    }
}
