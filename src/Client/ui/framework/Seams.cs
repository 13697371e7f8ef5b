using System.Numerics;
using GameEngine;

// What the panel framework needs of the battle and of its neighbours. The battle, the tables and the
// document implement these where they live, so the framework builds and is tested without them.

/// <summary>The stage camera effects (<c>CameraMoveFx</c>).</summary>
public interface ICameraMoveFx
{
    void Shake();
    void StopShake();
    void StageClearDirection(Vector3 target);
    void Unzoom();
    void EndZoomEvent();
}

/// <summary>The battle HUD's zoom layout switch (<c>IngamePanel::SetCameraZoomUI</c>).</summary>
public interface ICameraZoomUI
{
    void SetCameraZoomUI(bool zoomed);
}

/// <summary>A panel that takes the back key itself (the draw result screen's <c>SetEscapeKey</c>).</summary>
public interface IEscapeKeyHandler
{
    void SetEscapeKey();
}

/// <summary>A panel with a small popup of its own inside it (the battle HUD's fail tips): the back key closes that
/// popup first, before the panels below are looked at.</summary>
public interface IBackKeyOverlay
{
    /// <summary>Closes the open inner popup; false when none is open.</summary>
    bool CloseOverlay();
}

/// <summary>The tutorial manager as started by <see cref="GlobalManager.Init"/>.</summary>
public interface ITutorialManager
{
    void Init();
}

/// <summary>
/// Makers of the managers that <see cref="GlobalManager.Load"/> creates after the <c>TableManager</c>
/// (<c>UserManager</c>, <c>BuffManager</c>), and whether notice data is loaded; the game's composition sets them.
/// </summary>
public static class GlobalManagerParts
{
    private static readonly Func<UserManager> NoUserManager = () => throw NotSet(nameof(UserManager));
    private static readonly Func<BuffManager> NoBuffManager = () => throw NotSet(nameof(BuffManager));
    private static readonly Func<bool> NoNoticeData = () => throw NotSet(nameof(HasNoticeData));

    public static Func<UserManager> UserManager { get; set; } = NoUserManager;
    public static Func<BuffManager> BuffManager { get; set; } = NoBuffManager;

    /// <summary>Whether notice data is loaded (<c>Net::NoticeManager::Data</c> is set).</summary>
    public static Func<bool> HasNoticeData { get; set; } = NoNoticeData;

    static GlobalManagerParts() => EngineHost.AddResetCallback(Reset);

    public static void Reset()
    {
        UserManager = NoUserManager;
        BuffManager = NoBuffManager;
        HasNoticeData = NoNoticeData;
    }

    /// <summary>The makers the composition has not set.</summary>
    public static IEnumerable<string> Unset()
    {
        if (UserManager == NoUserManager) yield return "GlobalManagerParts.UserManager";
        if (BuffManager == NoBuffManager) yield return "GlobalManagerParts.BuffManager";
        if (HasNoticeData == NoNoticeData) yield return "GlobalManagerParts.HasNoticeData";
    }

    private static InvalidOperationException NotSet(string name) => new($"GlobalManagerParts.{name} is not set");
}
