using GameEngine;

/// <summary>The scene singleton of "Main": the scene's managers, started over two frames.</summary>
public sealed class GlobalManager : Behaviour
{
    private static GlobalManager? _cached;

    public object? tbl;
    public object? user;
    public object? buff;
    public UIManager? ui;
    public object? lvm;
    public SoundManager? sound;
    public VibrationManager? vib;
    public object? input;
    public UtilManager? util;
    public ITutorialManager? tutorial;

    /// <summary>The one live manager of the loaded scenes, or none (as in the start scene).</summary>
    public static GlobalManager? Instance
    {
        get
        {
            if (_cached != null && Alive(_cached)) return _cached;
            var all = SceneObject.FindObjectsOfType<GlobalManager>(includeInactive: true);
            if (all.Count > 1)
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
            _cached = all.Count > 0 ? all[0] : null;
            return _cached;
        }
    }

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
        tbl = GlobalManagerParts.TableManager?.Invoke();
        user = GlobalManagerParts.UserManager?.Invoke();
        buff = GlobalManagerParts.BuffManager?.Invoke();
    }

    /// <summary>Regaining focus re-applies the immersive full-screen mode, which the desktop does not have.</summary>
    protected override void OnApplicationFocus(bool focused) { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_cached, this)) _cached = null;
    }
}
