using GameEngine;
using Libs.Utils;

/// <summary>
/// The few calls into the Android platform that the immersive full-screen switch needs. Only an
/// Android build has one; elsewhere the switch does nothing.
/// </summary>
public interface IAndroidBridge
{
    object? GetCurrentActivity();
    object? GetWindow(object activity);
    object? GetDecorView(object window);
    void RunOnUiThread(object activity, Action action);
    void SetSystemUiVisibility(object view, int flags);
}

/// <summary>Applies the Android window's immersive full-screen mode; called whenever the application regains focus.</summary>
public static class DisableSystemUI
{
    public const int SYSTEM_UI_FLAG_HIDE_NAVIGATION = 2;
    public const int SYSTEM_UI_FLAG_FULLSCREEN = 4;
    public const int SYSTEM_UI_FLAG_LAYOUT_STABLE = 256;
    public const int SYSTEM_UI_FLAG_LAYOUT_HIDE_NAVIGATION = 512;
    public const int SYSTEM_UI_FLAG_LAYOUT_FULLSCREEN = 1024;
    public const int SYSTEM_UI_FLAG_IMMERSIVE = 2048;
    public const int SYSTEM_UI_FLAG_IMMERSIVE_STICKY = 4096;

    /// <summary>0x1706: sticky immersive, full screen and hidden navigation with a stable layout.</summary>
    public const int ImmersiveFlags = SYSTEM_UI_FLAG_IMMERSIVE_STICKY | SYSTEM_UI_FLAG_LAYOUT_FULLSCREEN
        | SYSTEM_UI_FLAG_LAYOUT_HIDE_NAVIGATION | SYSTEM_UI_FLAG_LAYOUT_STABLE
        | SYSTEM_UI_FLAG_FULLSCREEN | SYSTEM_UI_FLAG_HIDE_NAVIGATION;

    private static object? activityInstance;
    private static object? windowInstance;
    private static object? viewInstance;

    /// <summary>The Android side; set by an Android build.</summary>
    public static IAndroidBridge? Bridge { get; set; }

    public static void DisableNavUI()
    {
        if (Application.Platform != RuntimePlatform.Android) return;
        LibLog.Info("#####################DisableNavUI");
        var bridge = Bridge;
        if (bridge is null) return;
        activityInstance = bridge.GetCurrentActivity();
        if (activityInstance is null) return;
        windowInstance = bridge.GetWindow(activityInstance);
        viewInstance = windowInstance is null ? null : bridge.GetDecorView(windowInstance);
        bridge.RunOnUiThread(activityInstance, Run);
    }

    /// <summary>Runs on the Android UI thread and touches only the window's decor view.</summary>
    public static void Run()
    {
        var view = viewInstance;
        var bridge = Bridge;
        if (view is null || bridge is null) return;
        LibLog.Info("#####################Run");
        bridge.SetSystemUiVisibility(view, ImmersiveFlags);
    }
}
