using App.Enum;
using GameEngine;

/// <summary>
/// The gate of the stages that need a hero type: a player who owns no hero of that type is sent to the menu and
/// draw tutorials, and stage input is off meanwhile.
/// </summary>
public sealed class TutorialManager : Behaviour, ITutorialManager
{
    public int nextTutorialStage;
    public bool isTutorialProgress;
    public bool isInit;

    /// <summary>The player document; the session's by default.</summary>
    public Func<Data.Account?> Document { get; set; } = () => User.Inst.Doc;

    /// <summary>Switches stage input; the scene's route input by default.</summary>
    public Action<bool> SetInputActive { get; set; } = active =>
    {
        if ((GlobalManager.Instance?.input ?? LevelManagerInput()) is InputManager input) input.SetInputActive(active);
    };

    /// <summary>The topmost open panel.</summary>
    public Func<UIPanel> ActiveTopPanel { get; set; } = () => GlobalManager.Instance?.ui?.GetActiveTopPanel() ?? UIPanel.None;

    /// <summary>Opens a panel.</summary>
    public Action<UIPanel> ShowPanel { get; set; } = panel => GlobalManager.Instance?.ui?.ShowPanel(panel, Array.Empty<object?>());

    /// <summary>The hero type a stage needs (0 for none), or null without a <c>Level</c> row; the sheet by default.</summary>
    public Func<int, int?> NeedHeroType { get; set; } = idx =>
        Sheet.TBL?.Level is { } levels && levels.TryGetValue(idx, out var level) ? level.NeedHeroType : null;

    private static object? LevelManagerInput() => SceneObject.FindObjectOfType<InputManager>();

    public void Init()
    {
        isTutorialProgress = false;
        isInit = true;
    }

    public void CheckTutorial_Stage()
    {
        Log.Info("################# TutorialCheck");
        isTutorialProgress = false;
        var doc = Document();
        var idx = doc?.CurrentStage?.Idx ?? 0;
        if (NeedHeroType(idx) is not { } need || need == 0) return;
        var owned = doc?.Heros;
        var hasType = Sheet.TBL?.Hero is { } heroes && owned is not null
            && heroes.Values.Any(h => h.HeroType == need && owned.Contains(h.Index));
        if (hasType)
        {
            isTutorialProgress = false;
            SetInputActive(true);
            return;
        }
        isTutorialProgress = true;
        TutorialProgress();
        SetInputActive(false);
    }

    public void TutorialProgress()
    {
        if (!isTutorialProgress) return;
        ShowPanel(ActiveTopPanel() == UIPanel.MenuPanel ? UIPanel.Tutorial_HeroGacha : UIPanel.Tutorial_MenuSelect);
    }
}

/// <summary>An empty per-frame component of the scene.</summary>
public sealed class GameManager : UpdateableComponent
{
    public delegate void GameEvent();

    public GlobalManager? global;
#pragma warning disable CS0067 // kept for listeners of the scene; nothing raises it
    public event GameEvent? NextStageEvent;
#pragma warning restore CS0067

    public override void Initialize()
    {
        base.Initialize();
        global ??= GlobalManager.Instance;
    }

    public override void OnUpdate(float dt) => base.OnUpdate(dt);
}
