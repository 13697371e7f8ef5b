using System.Numerics;
using GameEngine;
using App.Enum;
using GameEngine.Tweening;

/// <summary>
/// Where the stage camera sits on its rig: a pan and a shake offset over its resting place, put together once the
/// frame's motions have run, so the rig's glide, a zoom's pan and a shake never undo one another.
/// </summary>
public sealed class CameraOffsets : Behaviour
{
    public Vector3 Rest;
    public Vector3 Pan;
    public Vector3 Shake;

    protected override void LateUpdate() => Apply();

    public void Apply() => Transform.LocalPosition = Rest + Pan + Shake;
}

/// <summary>An authored camera motion started by id: a zoom of the orthographic size with a pan of the camera on
/// its rig, or a short shake.</summary>
public sealed class CameraTween : Behaviour
{
    public enum Motion { Size, Shake }

    public string Id { get; set; } = "";
    public Motion Kind { get; set; }
    public Camera? Camera { get; set; }
    public float Size { get; set; } = 5f;
    public Vector3 Pan { get; set; }
    public float Delay { get; set; }
    public float Duration { get; set; } = 1f;
    public float Strength { get; set; } = 0.25f;

    private readonly List<Tween> _running = new();

    private CameraOffsets? Offsets => Camera is { } camera && EngineObject.Alive(camera.GameObject!)
        ? camera.GameObject!.GetComponent<CameraOffsets>() ?? camera.GameObject!.AddComponent<CameraOffsets>()
        : null;

    /// <summary>Starts the motion again from its beginning, delay included; a run still going is ended where it is.</summary>
    public void Restart()
    {
        if (Camera is not { } camera || Offsets is not { } offsets) return;
        Stop();
        if (Kind == Motion.Size)
        {
            _running.Add(Tweens.Float(camera, () => camera.OrthographicSize, v => camera.OrthographicSize = v, Size, Duration).SetEase(Ease.InOutQuad));
            _running.Add(Tweens.Vector3(this, () => offsets.Pan, v => offsets.Pan = v, Pan, Duration).SetEase(Ease.InOutQuad));
        }
        else
        {
            _running.Add(Tweens.Shake(this, () => Vector3.Zero, v => offsets.Shake = v with { Z = 0 }, Duration, Strength));
        }
        foreach (var tween in _running) tween.SetDelay(Delay);
    }

    /// <summary>Stops the motion and puts the camera back on its resting place (the size is the caller's to set).</summary>
    public void Rewind()
    {
        Stop();
        if (Offsets is not { } offsets) return;
        offsets.Pan = offsets.Shake = Vector3.Zero;
        offsets.Apply();
    }

    private void Stop()
    {
        foreach (var tween in _running) tween.Kill();
        _running.Clear();
    }
}

/// <summary>Puts the stage camera's effects and the tutorial gate into the main scene.</summary>
public static class BattleCamera
{
    /// <summary>Puts the camera on a rig of its own (the glide moves the rig; zooms and shakes move the camera on it)
    /// and gives the rig the camera effects and their authored motions.</summary>
    public static CameraMoveFx Install(Camera camera, GlobalManager? global)
    {
        var cameraObject = camera.GameObject!;
        var rig = cameraObject.Transform.Parent?.GameObject is { } parent && parent.GetComponent<CameraMoveFx>() is not null
            ? parent
            : MakeRig(cameraObject);
        var fx = rig.GetComponent<CameraMoveFx>() ?? rig.AddComponent<CameraMoveFx>();
        fx.mainCamera = camera;
        var size = camera.OrthographicSize;
        // Castles stand at the top of a stage: the zoom pans down a little so the view stays on the stage's ground.
        Add(rig, camera, CameraMoveFx.ShakeId, CameraTween.Motion.Shake, size, Vector3.Zero, 0, 0.3f);
        Add(rig, camera, CameraMoveFx.Zoom1Id, CameraTween.Motion.Size, size * 0.6f, new Vector3(0, -size * 0.35f, 0), 0, 1.6f);
        Add(rig, camera, CameraMoveFx.Zoom2Id, CameraTween.Motion.Size, size * 0.45f, new Vector3(0, -size * 0.28f, 0), 0, 0.8f);
        if (global is not null)
        {
            if (global.ui is { } ui) ui.cameraMove = fx;
            global.tutorial ??= global.GameObject!.AddComponent<TutorialManager>();
        }
        return fx;
    }

    private static SceneObject MakeRig(SceneObject cameraObject)
    {
        // The rig stands at the stage's middle (where an unzoom puts it back); the camera keeps its own framing on it.
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = new Vector3(0, 0, cameraObject.Transform.Position.Z);
        cameraObject.Transform.SetParent(rig.Transform, worldPositionStays: true);
        cameraObject.AddComponent<CameraOffsets>().Rest = cameraObject.Transform.LocalPosition;
        return rig;
    }

    private static void Add(SceneObject rig, Camera camera, string id, CameraTween.Motion kind, float size, Vector3 pan, float delay, float duration)
    {
        if (rig.GetComponents<CameraTween>().Any(t => t.Id == id)) return;
        var tween = rig.AddComponent<CameraTween>();
        tween.Id = id;
        tween.Kind = kind;
        tween.Camera = camera;
        tween.Size = size;
        tween.Pan = pan;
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
