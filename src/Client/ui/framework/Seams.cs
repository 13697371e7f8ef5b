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
