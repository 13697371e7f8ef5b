using System.Numerics;
using GameEngine;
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

    public void Restart()
    {
        if (Camera is not { } camera || !EngineObject.Alive(camera.GameObject!)) return;
        var t = camera.Transform;
        var tween = Kind == Motion.Size
            ? Tweens.Float(camera, () => camera.OrthographicSize, v => camera.OrthographicSize = v, Size, Duration).SetEase(Ease.InOutQuad)
            : Tweens.Shake(camera, () => t.Position, p => t.Position = p, Duration, Strength);
        tween.SetDelay(Delay);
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
