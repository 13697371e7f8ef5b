using System.Numerics;

namespace GameEngine;

/// <summary>
/// The stage's orthographic camera: the main camera's view with a zoom (a glide of the orthographic size) and
/// a shake (an offset of the view that leaves the transform alone). Screen-to-world conversion includes both.
/// Both run on game time.
/// </summary>
public sealed class StageCamera : Camera
{
    private StageCameraShake _shake = new(new Random(1));
    private float _zoomFrom;
    private float _zoomTo;
    private float _zoomDuration;
    private float _zoomElapsed;

    public static new StageCamera? Main => Camera.Main as StageCamera;

    public bool IsZooming => _zoomDuration > 0;
    public bool IsShaking => _shake.IsShaking;
    public Vector2 ShakeOffset => _shake.Offset;

    public override Vector2 ViewCenter => base.ViewCenter + _shake.Offset;

    public StageCameraView View => new(ViewCenter, OrthographicSize, new Vector2(Screen.LogicalWidth, Screen.LogicalHeight));

    /// <summary>Shake random choices come from <paramref name="random"/> (seeded in tests and scripted runs).</summary>
    public void UseRandom(Random random) => _shake = new StageCameraShake(random);

    public void Shake(float seconds, float strength) => _shake.Start(seconds, strength);

    public void StopShake() => _shake.Stop();

    /// <summary>Glides the orthographic size to <paramref name="size"/> over <paramref name="seconds"/> (at once when 0).</summary>
    public void ZoomTo(float size, float seconds)
    {
        if (!float.IsFinite(size) || size <= 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "An orthographic size must be above zero.");
        if (!(seconds > 0))
        {
            StopZoom();
            OrthographicSize = size;
            return;
        }
        _zoomFrom = OrthographicSize;
        _zoomTo = size;
        _zoomDuration = seconds;
        _zoomElapsed = 0;
    }

    /// <summary>Ends a zoom where it is.</summary>
    public void StopZoom() => _zoomDuration = 0;

    protected override void Update() => Advance(Time.DeltaTime);

    internal void Advance(float deltaTime)
    {
        _shake.Update(deltaTime);
        if (_zoomDuration <= 0) return;
        _zoomElapsed += deltaTime;
        float t = Math.Clamp(_zoomElapsed / _zoomDuration, 0f, 1f);
        OrthographicSize = float.Lerp(_zoomFrom, _zoomTo, t);
        if (t >= 1) _zoomDuration = 0;
    }
}
