using GameEngine;

/// <summary>The scene singleton of "Main": the scene's managers, started over two frames.</summary>
public sealed class GlobalManager : Libs.Engine.Singleton<GlobalManager>
{
    public TableManager? tbl;
    public UserManager? user;
    public BuffManager? buff;
    public UIManager? ui;
    public LevelManager? lvm;
    public SoundManager? sound;
    public VibrationManager? vib;
    public InputManager? input;
    public UtilManager? util;
    public ITutorialManager? tutorial;

    public void Init()
    {
        Log.Info("GlobalManager Init");
        ui?.InitPanel();
        sound?.Init();
        vib?.Init();
        util?.Init();
        tutorial?.Init();
    }

    public void Load()
    {
        Log.Info("GlobalManager Load");
        tbl = new TableManager(); // a failure here ends Load before the other managers
        user = GameParts.Current.UserManager();
        buff = GameParts.Current.BuffManager();
    }

    /// <summary>Regaining focus re-applies the immersive full-screen mode (nothing happens off Android).</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) DisableSystemUI.DisableNavUI();
    }
}
