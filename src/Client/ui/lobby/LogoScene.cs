using App.Enum;
using GameEngine;

/// <summary>The start scene's component: opens the start panel when its object first becomes active.</summary>
public sealed class LogoScene : Behaviour
{
    public LogoPanel? logoPanel;

    protected override void Start()
    {
        if (logoPanel == null) return;
        logoPanel.Init(UIPanel.LogoPanel, Array.Empty<object?>());
    }
}

/// <summary>
/// Starts the managers of "Main" over two frames behind the logo cover: frame 1 the panel table, sound and
/// the other managers, the main music and the cover; frame 2 the data managers, the stage and its HUD, and the
/// cover closes.
/// </summary>
public sealed class LogoStart : Behaviour
{
    public const int MainMusic = 1;

    /// <summary>Logged in the frame the stage view is shown.</summary>
    public const string StageShownLine = "LogoStart. stage view shown";

    protected override void Start() => StartRoutine(Run());

    private static IEnumerator<object?> Run()
    {
        var global = GlobalManager.Instance;
        if (global == null)
        {
            Log.Error("LogoStart. no GlobalManager in the scene");
            yield break;
        }
        global.Init();
        global.util?.PlayMusic(MainMusic);
        global.ui?.ShowPanel(UIPanel.LogoPanel, Array.Empty<object?>());
        yield return null;

        global.Load();
        Startup.StageInit();
        global.ui?.ClosePanel(UIPanel.LogoPanel);
        Log.Info(StageShownLine);
    }
}

/// <summary>A title screen: enters "Main", setting up a new account first.</summary>
public sealed class TitlePanel : Behaviour
{
    public SceneObject? LocalLogin;

    protected override void Start() => LocalLogin?.SetActive(false);

    public void OnUserLogin()
    {
        if ((User.Inst.Doc?.AccountLv ?? 0) > 0)
        {
            Scenes.Load(LogoPanel.MainScene);
            return;
        }
        GameParts.Current.StartupClient.AccountInit(ack =>
        {
            if (ack.Result != Net.Api.RESULT.OK) throw new InvalidOperationException(ack.Result.ToString());
            Scenes.Load(LogoPanel.MainScene);
        });
    }
}
