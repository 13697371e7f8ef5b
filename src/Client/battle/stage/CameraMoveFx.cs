/*
 * Drives a win sequence on the camera rig. StageClearDirection records the start and target and
 * sets the flags, Step then glides the rig and lowers the stage speed each frame, EndZoomEvent
 * adds the second zoom once, and Unzoom ends it all and restores the view. Zooms and shakes are
 * not computed here: RestartTweens starts the TweenAnim and CameraTween components on or below
 * this object that carry the given id. Start must have recorded originalOrthSize before Unzoom can
 * restore it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.Tweening;

/// <summary>
/// Moves the stage camera for effect: the authored shake, and at a win the glide toward the last castle with
/// two zoom steps while the stage slows into slow motion.
/// </summary>
public sealed class CameraMoveFx : Behaviour, ICameraMoveFx
{
    public const string ShakeId = "Shake";
    public const string Zoom1Id = "Zoom1";
    public const string Zoom2Id = "Zoom2";

    public Camera? mainCamera;
    public Transform? myTransform;
    public Vector3 originalPos;
    public float originalOrthSize;
    public float shakeIntensity = 0.4f;
    public bool isShake;
    public bool isZoom;
    public bool isZoom2;
    public float cameraMovespeed = 1f;
    public float cameraZoomSpeed = 0.8f;
    public float cameraZoomSize = 7f;
    public bool stageClearDirectionPlay;
    public Vector3 targetPosition;
    public float slowMinSpeed = 0.5f;
    public float slowAcc = -0.1f;
    public bool stageClearSpeedDirectionPlay;
    public float currentSpeed;
    public float accum;
    public Vector3 originalPos2;

    /// <summary>The stage whose play speed the slow motion ramps; the running stage unless set.</summary>
    public Func<LevelManager?> Stage { get; set; } = () => LevelManager.Current;

    /// <summary>
    /// Falls back to the component's own transform for calls made before Start.
    /// </summary>
    private Transform Rig => myTransform ?? Transform;

    protected override void Start()
    {
        myTransform = Transform;
        originalPos = myTransform.LocalPosition;
        if (mainCamera is not null) originalOrthSize = mainCamera.OrthographicSize;
        stageClearDirectionPlay = stageClearSpeedDirectionPlay = isZoom2 = false;
    }

    private IEnumerable<TweenAnim> OwnTweens() => GameObject!.GetComponentsInChildren<TweenAnim>(includeInactive: true);

    private void RestartTweens(string id)
    {
        TweenAnim.RestartById(OwnTweens(), id);
        foreach (var motion in GameObject!.GetComponentsInChildren<CameraTween>(includeInactive: true))
            if (motion.Id == id) motion.Restart();
    }

    public void Shake() => RestartTweens(ShakeId);

    public void StopShake()
    {
        if (!isShake) return;
        isShake = false;
        Rig.LocalPosition = originalPos;
    }

    public void StageClearDirection(Vector3 target)
    {
        // A repeated call during a zoom would restart the glide from wherever the rig is and set
        // the speed back to 1.
        if (isZoom) return;
        isZoom = stageClearSpeedDirectionPlay = stageClearDirectionPlay = true;
        // Keeps the rig's own depth, so the glide moves only in X and Y.
        targetPosition = new Vector3(target.X, target.Y, Rig.Position.Z);
        currentSpeed = 1;
        accum = 0;
        originalPos2 = Rig.Position;
        RestartTweens(Zoom1Id);
    }

    public void EndZoomEvent()
    {
        if (!isZoom || isZoom2) return;
        isZoom2 = true;
        Log.Info("Zoom2");
        RestartTweens(Zoom2Id);
    }

    public void Unzoom()
    {
        if (!isZoom) return;
        isZoom = isZoom2 = false;
        // Completing a tween can write its final zoomed size, so the original size is assigned
        // only after the tweens are killed and rewound.
        if (mainCamera is not null) Tweens.Kill(mainCamera, complete: true);
        foreach (var anim in OwnTweens()) anim.Rewind();
        foreach (var motion in GameObject!.GetComponentsInChildren<CameraTween>(includeInactive: true)) motion.Rewind();
        if (mainCamera is not null) mainCamera.OrthographicSize = originalOrthSize;
        Rig.Position = new Vector3(0, 0, Rig.Position.Z);
        stageClearDirectionPlay = stageClearSpeedDirectionPlay = false;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the glide and the slow-motion ramp.</summary>
    public void Step(float dt)
    {
        if (stageClearDirectionPlay)
        {
            // At cameraMovespeed 1 the glide takes two seconds, since accum grows by 0.5 per
            // second. Once it reaches 1 the rig is held at the target until Unzoom.
            accum += dt * 0.5f * cameraMovespeed;
            Rig.Position = Vector3.Lerp(originalPos2, targetPosition, Math.Min(accum, 1f));
        }
        if (!stageClearSpeedDirectionPlay) return;
        var stage = Stage();
        if (isZoom && stage is { IsPlayerActive: true })
        {
            // Forces the rate negative so the ramp only slows. From 1 at -0.1 per second, it
            // reaches the 0.5 minimum after about five seconds.
            if (slowAcc > 0) slowAcc = -slowAcc;
            currentSpeed += slowAcc * dt;
            stage.ChangeCurrentStageSpeed(StageSpeed.Self, currentSpeed);
            Log.Debug("Slow Speed : " + currentSpeed.ToString(CultureInfo.InvariantCulture));
            // The speed is applied before this test, so the last value can fall below slowMinSpeed
            // by up to one frame's change.
            if (currentSpeed > slowMinSpeed) return;
        }
        // Also reached when there is no stage or its player is inactive: the ramp then ends for
        // this zoom and the last speed stays.
        stageClearSpeedDirectionPlay = false;
    }

    /// <summary>The jitter shake no step starts: it runs only when called directly.</summary>
    public IEnumerator UpdateShake(float time)
    {
        while (isShake && time > 0)
        {
            var jitter = RandomInUnitSphere() * shakeIntensity;
            // Only X jitters; Y and Z are held at fixed values until the resting position is
            // restored below.
            Rig.LocalPosition = new Vector3((originalPos + jitter).X, 0, -20);
            time -= Time.DeltaTime;
            yield return null;
        }
        isShake = false;
        Rig.LocalPosition = originalPos;
    }

    private static Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Random.Shared.NextSingle() * 2 - 1, Random.Shared.NextSingle() * 2 - 1, Random.Shared.NextSingle() * 2 - 1);
            // Points of the cube outside the unit ball are drawn again, which keeps the spread
            // even; about 52% of draws pass, so two tries are typical.
            if (v.LengthSquared() <= 1) return v;
        }
    }
}
