using System.Numerics;
using GameEngine;
using App.Enum;
using GameEngine.Tweening;

/// <summary>An authored camera motion started by id: a glide of the orthographic size, or a short shake.</summary>
public sealed class CameraTween : Behaviour
{
    public enum Motion { Size, Shake }

    public string Id { get; set; } = "";
    public Motion Kind { get; set; }
    public Camera? Camera { get; set; }
    public float Size { get; set; } = 5f;
    public float Delay { get; set; }
    public float Duration { get; set; } = 1f;
    public float Strength { get; set; } = 0.25f;

    private Tween? _running;
    private Vector3 _shakeOffset;

    /// <summary>Starts the motion again from its beginning, delay included; a run still going is ended where it is.</summary>
    public void Restart()
    {
        if (Camera is not { } camera || !EngineObject.Alive(camera.GameObject!)) return;
        _running?.Kill();
        _running = Kind == Motion.Size
            ? Tweens.Float(camera, () => camera.OrthographicSize, v => camera.OrthographicSize = v, Size, Duration).SetEase(Ease.InOutQuad)
            : Tweens.Shake(this, () => Vector3.Zero, ShakeBy, Duration, Strength);
        _running.SetDelay(Delay);
    }

    /// <summary>Stops the motion and takes back what it moved so far (the size is the caller's to set).</summary>
    public void Rewind()
    {
        _running?.Kill();
        _running = null;
        if (_shakeOffset != Vector3.Zero && Camera is { } camera && EngineObject.Alive(camera.GameObject!))
            camera.Transform.Position -= _shakeOffset;
        _shakeOffset = Vector3.Zero;
    }

    // The shake is an offset on top of wherever the camera is put meanwhile (the win glide moves it every frame),
    // in the view plane only; at its end the offset is gone.
    private void ShakeBy(Vector3 offset)
    {
        if (Camera is not { } camera || !EngineObject.Alive(camera.GameObject!)) return;
        offset.Z = 0;
        var t = camera.Transform;
        t.Position = t.Position - _shakeOffset + offset;
        _shakeOffset = offset;
    }
}

/// <summary>Puts the stage camera's effects and the tutorial gate into the main scene.</summary>
public static class BattleCamera
{
    public static CameraMoveFx Install(Camera camera, GlobalManager? global)
    {
        var rig = camera.GameObject!;
        var fx = rig.GetComponent<CameraMoveFx>() ?? rig.AddComponent<CameraMoveFx>();
        fx.mainCamera = camera;
        var size = camera.OrthographicSize;
        Add(rig, camera, CameraMoveFx.ShakeId, CameraTween.Motion.Shake, size, 0, 0.3f);
        Add(rig, camera, CameraMoveFx.Zoom1Id, CameraTween.Motion.Size, size * 0.8f, 0, 1.6f);
        Add(rig, camera, CameraMoveFx.Zoom2Id, CameraTween.Motion.Size, size * 0.65f, 0, 0.8f);
        if (global is not null)
        {
            if (global.ui is { } ui) ui.cameraMove = fx;
            global.tutorial ??= global.GameObject!.AddComponent<TutorialManager>();
        }
        return fx;
    }

    private static void Add(SceneObject rig, Camera camera, string id, CameraTween.Motion kind, float size, float delay, float duration)
    {
        var tween = rig.AddComponent<CameraTween>();
        tween.Id = id;
        tween.Kind = kind;
        tween.Camera = camera;
        tween.Size = size;
        tween.Delay = delay;
        tween.Duration = duration;
    }
}

/// <summary>
/// Screens whose camera calls also move a stage camera, as the screen manager does for the game's own camera: a
/// stage without the screen manager (a headless run, a tool) still glides, zooms and slows down at a win.
/// Everything else, and the camera calls too, goes on to the screens it stands in front of.
/// </summary>
public sealed class StageCameraScreens(IStageScreens inner, ICameraMoveFx camera) : IStageScreens
{
    private bool _zoomStart;

    public IStageScreens Inner => inner;

    public void CameraZoom(bool isStart, Vector3 target)
    {
        inner.CameraZoom(isStart, target);
        if (_zoomStart && isStart) return;
        _zoomStart = isStart;
        if (isStart) camera.StageClearDirection(target);
        else camera.Unzoom();
    }

    public void CameraShake(bool isStart)
    {
        inner.CameraShake(isStart);
        if (isStart) camera.Shake();
        else camera.StopShake();
    }

    public bool IsZooming => _zoomStart || inner.IsZooming;

    public void StageEndZoom()
    {
        inner.StageEndZoom();
        if (_zoomStart) camera.EndZoomEvent();
    }

    public void ShowPanel(UIPanel panel, object?[] data) => inner.ShowPanel(panel, data);
    public void ShowNotice() => inner.ShowNotice();
    public void RaiseAssetChange() => inner.RaiseAssetChange();
    public void RaiseCollectionChange() => inner.RaiseCollectionChange();
    public void RaiseNextStage() => inner.RaiseNextStage();
}
