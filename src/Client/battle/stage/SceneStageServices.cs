using App.Enum;
using GameEngine;

/// <summary>The stage's seams over the scene's own managers: the battle HUD and screens of the <c>UIManager</c>,
/// sound and haptics of the <c>UtilManager</c> and <c>VibrationManager</c>, the local actions of the session,
/// and the player's subscription, option and texts.</summary>
public static class SceneStageServices
{
    public static StageServices For(GlobalManager global)
    {
        var services = new StageServices
        {
            Hud = new SceneIngamePanel(global),
            Sound = new ManagerSound(global.util, global.vib),
            Actions = new LocalActionGateway(User.Inst),
            Account = new SceneAccount(global),
        };
        if (global.ui is { } ui)
        {
            services.Screens = new ManagerScreens(ui);
            if (ui.uidatabase is { } data) services.UiData = data;
        }
        return services;
    }
}

/// <summary>The battle HUD, opened through the screens at its first use; without it the calls are only recorded.</summary>
public sealed class SceneIngamePanel(GlobalManager global) : IIngamePanel
{
    private IIngamePanel? _panel;

    private IIngamePanel Panel
    {
        get
        {
            if (_panel is not null) return _panel;
            var shown = global.ui?.ShowPanel(UIPanel.IngamePanel, []);
            _panel = shown?.GetComponent<BasePanel>() as IIngamePanel;
            if (_panel is null)
            {
                Log.Error("MainPanel not found!!!!!!!");
                _panel = new RecordingHud();
            }
            return _panel;
        }
    }

    public void UpdateStage(int stage) => Panel.UpdateStage(stage);
    public void ResetStage() => Panel.ResetStage();
    public void SetBotteomButton(bool isPlay) => Panel.SetBotteomButton(isPlay);
    public void SetGoldAsset(string text) => Panel.SetGoldAsset(text);
    public void UpdateCombatPoints(int totalCp) => Panel.UpdateCombatPoints(totalCp);
    public void ShowStageFail() => Panel.ShowStageFail();
    public void AddFailTip(string title, string hint, int groupId) => Panel.AddFailTip(title, hint, groupId);
}

/// <summary>The player's subscription, auto-speed option, texts and stage buffs as the screens keep them.</summary>
public sealed class SceneAccount(GlobalManager global) : IStageAccount
{
    public bool IsSubscribeBuff() => App.UI.Util.IsSubscribeBuff();
    public bool GetAutoSpeed() => global.util?.GetAutoSpeed() ?? false;
    public string GetText(string key) => App.UI.Util.GetText(key);
    public bool IsApplyBuff(int buffIndex) => ScreenServices.Buffs().IsApplyBuff(buffIndex);
}
