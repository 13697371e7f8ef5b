using System.Drawing;
using System.Numerics;

namespace GameEngine;

/// <summary>
/// The skeletal-animation component: a skeleton of a model, its animation state and its look. In the
/// animation step of every frame the state advances by the frame's game time × <see cref="TimeScale"/>
/// (components in creation order) and the animation events crossed are given to <see cref="Event"/>.
/// The stand-in draws the body as a tinted shape moved by the playing animation (track 1 over track 0),
/// mirrored by a negative skeleton x scale, with the "_FillAlpha"/"_FillColor" overlay and the name of the
/// body animation.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    public const string FillAlphaProperty = "_FillAlpha";
    public const string FillColorProperty = "_FillColor";

    /// <summary>Runs after the path tweens of the same step.</summary>
    public const int PhaseOrder = 0;

    private static readonly List<SkeletonAnimation> All = new();
    private static SkeletonAnimation[] _snapshot = [];
    private static IDisposable? _hook;

    private float _timeScale = 1f;

    public SkeletonModel? Model { get; private set; }
    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }
    public bool IsValid => Model is not null;

    /// <summary>Resource path of the model, read when the component wakes unless <see cref="Initialize"/> ran first.</summary>
    public string? ModelPath { get; set; }

    public MaterialPropertyBlock Properties { get; } = new();

    /// <summary>Shows the name of the body animation above the model.</summary>
    public bool ShowDebugLabel { get; set; } = true;

    /// <summary>Draws the stand-in body; off when another renderer of the object draws the look from the animation.</summary>
    public bool DrawBody { get; set; } = true;

    /// <summary>Draws the body in place of the stand-in shape (the game's own art).</summary>
    public ISkeletonPainter? Painter { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A time scale must be zero or above.");
    }

    /// <summary>Every timed event of every animation, as it is crossed.</summary>
    public event Action<TrackEntry, AnimationEventKey>? Event;

    /// <summary>The model's height in the world (with the skeleton's and the object's scale).</summary>
    public float BoundsHeight => Model is null ? 0f : Model.Height * MathF.Abs(Skeleton!.ScaleY * Transform.LossyScale.Y);

    /// <summary>Builds the skeleton and an empty animation state for <paramref name="model"/>.</summary>
    public void Initialize(SkeletonModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Model = model;
        Skeleton = new Skeleton(model);
        Skeleton.SetWorldMapping(p => Transform.TransformPoint(new Vector3(p, 0)));
        AnimationState = new AnimationState(model);
        AnimationState.Event += Deliver;
    }

    private void Deliver(TrackEntry entry, AnimationEventKey e)
    {
        try
        {
            Event?.Invoke(entry, e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"SkeletonAnimation.Event. object:{Name}, event:{e.Name}");
        }
    }

    /// <summary>Whether the model has an animation of that name.</summary>
    public bool HasAnimation(string name) => Model?.FindAnimation(name) is not null;

    protected override void Awake()
    {
        if (Model is null && !string.IsNullOrEmpty(ModelPath)) Initialize(SkeletonModels.Load(ModelPath));
        LayerResets.Ensure();
        All.Add(this);
        _hook ??= EngineLoop.AddPhaseHook(FramePhase.Animation, UpdateAll, PhaseOrder);
    }

    protected override void OnDestroy() => All.Remove(this);

    internal static void Reset()
    {
        All.Clear();
        _hook?.Dispose();
        _hook = null;
    }

    private static void UpdateAll()
    {
        float dt = Time.DeltaTime;
        int n = All.Count;
        if (_snapshot.Length < n) _snapshot = new SkeletonAnimation[n * 2];
        All.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var s = _snapshot[i];
            _snapshot[i] = null!;
            if (s.AnimationState is null || !s.IsActiveAndEnabled || s.IsDestroyPending) continue;
            float step = dt * s._timeScale;
            if (!(step > 0)) continue;
            try
            {
                s.AnimationState.Update(step);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"SkeletonAnimation.Update. object:{s.Name}");
            }
        }
    }

    /// <summary>Draws the body standing on the bottom middle of <paramref name="box"/> (window pixels) and as tall as
    /// it: how the interface shows a skeleton.</summary>
    public void PaintIn(IDrawContext context, RectangleF box)
    {
        if (Model is null || Skeleton is null || AnimationState is null || !(box.Height > 0)) return;
        var feet = new Vector2(box.X + box.Width / 2, box.Bottom);
        if (Painter is null)
        {
            context.FillRectangle(new RectangleF(feet.X - box.Height * 0.275f, box.Y, box.Height * 0.55f, box.Height), Vector2.Zero, 0, Skeleton.Skin.Tint);
            return;
        }
        var overlay = AnimationState.GetCurrent(1);
        Painter.Paint(context, new SkeletonPose(feet, box.Height, Skeleton.ScaleX * Transform.LossyScale.X < 0, AnimationState.GetCurrent(0),
            overlay is { IsEmpty: false } ? overlay : null, Skeleton.Skin,
            Properties.GetColor(FillColorProperty).WithAlpha(Math.Clamp(Properties.GetFloat(FillAlphaProperty), 0f, 1f))));
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        if (!DrawBody || Model is null || Skeleton is null || AnimationState is null) return;
        var overlay = AnimationState.GetCurrent(1);
        if (Painter is not null)
        {
            var lossy = Transform.LossyScale;
            var pose = new SkeletonPose(camera.WorldToScreen(Transform.Position),
                Model.Height * MathF.Abs(Skeleton.ScaleY * lossy.Y) * camera.PixelsPerUnit,
                Skeleton.ScaleX * lossy.X < 0, AnimationState.GetCurrent(0), overlay is { IsEmpty: false } ? overlay : null,
                Skeleton.Skin, Properties.GetColor(FillColorProperty).WithAlpha(Math.Clamp(Properties.GetFloat(FillAlphaProperty), 0f, 1f)));
            if (pose.Height > 0) Painter.Paint(context, pose);
            return;
        }
        var shown = overlay is { IsEmpty: false } ? overlay : AnimationState.GetCurrent(0);
        var look = StandInLook.Of(shown);

        var scale = Transform.LossyScale;
        float ppu = camera.PixelsPerUnit;
        float h = Model.Height * MathF.Abs(Skeleton.ScaleY * scale.Y) * ppu * look.HeightFactor;
        float w = Model.Height * 0.55f * MathF.Abs(Skeleton.ScaleX * scale.X) * ppu * look.WidthFactor;
        if (h <= 0 || w <= 0) return;
        var feet = camera.WorldToScreen(Transform.Position) - new Vector2(0, look.Lift * ppu * Model.Height);
        var body = new RectangleF(feet.X - w / 2, feet.Y - h, w, h);

        var tint = Skeleton.Skin.Tint.WithAlpha(look.Alpha);
        context.FillRectangle(body, Vector2.Zero, 0, tint);
        // The face marks the facing: to the left unmirrored, to the right when the x scale is negative.
        bool right = Skeleton.ScaleX * scale.X < 0;
        float fx = right ? body.Right : body.Left;
        float dir = right ? 1 : -1;
        context.FillTriangle(new Vector2(fx, body.Top + h * 0.2f), new Vector2(fx + dir * w * 0.45f, body.Top + h * 0.32f),
            new Vector2(fx, body.Top + h * 0.44f), Color.White.WithAlpha(look.Alpha));

        float fill = Properties.GetFloat(FillAlphaProperty);
        if (fill > 0)
            context.FillRectangle(body, Vector2.Zero, 0, Properties.GetColor(FillColorProperty).WithAlpha(Math.Clamp(fill, 0f, 1f)));

        if (ShowDebugLabel && AnimationState.GetCurrent(0) is { } main)
        {
            float size = 14;
            var text = look.Frame is null ? main.Name : $"{main.Name} [{look.Frame}]";
            var measured = context.MeasureText(text, size);
            context.DrawText(text, new Vector2(feet.X - measured.X / 2, body.Top - size - 2), size, Color.White);
        }
    }
}

/// <summary>What a painter is given to draw a body: the feet on screen, the body height in pixels, the facing
/// (a negative skeleton x scale faces right), the body and overlay animations, the skin and the hit-flash fill.</summary>
public readonly record struct SkeletonPose(Vector2 Feet, float Height, bool FacesRight, TrackEntry? Body, TrackEntry? Overlay,
    SkinInfo Skin, Color Fill);

/// <summary>Draws a skeleton's body for its pose.</summary>
public interface ISkeletonPainter
{
    void Paint(IDrawContext context, in SkeletonPose pose);
}

/// <summary>How the stand-in shape moves for the animation it shows.</summary>
internal readonly record struct StandInLook(float HeightFactor, float WidthFactor, float Lift, float Alpha, string? Frame)
{
    public static StandInLook Of(TrackEntry? entry)
    {
        var still = new StandInLook(1, 1, 0, 1, null);
        if (entry?.Animation is not { } clip) return still;
        float phase = clip.Duration > 0 ? entry.AnimationTime / clip.Duration : 0;
        float wave = MathF.Sin(phase * MathF.Tau);
        return clip.Look switch
        {
            AnimationLook.Bob => still with { Lift = 0.06f * MathF.Abs(wave) },
            AnimationLook.Pulse => still with { HeightFactor = 1 + 0.05f * wave, WidthFactor = 1 - 0.05f * wave },
            AnimationLook.Fall => still with { HeightFactor = 1 - 0.7f * Math.Clamp(phase, 0, 1), WidthFactor = 1 + 0.6f * Math.Clamp(phase, 0, 1) },
            AnimationLook.Flash => still with { Alpha = 0.55f + 0.45f * MathF.Cos(phase * MathF.Tau) },
            AnimationLook.Frames when clip.Frames.Count > 0 =>
                still with { Frame = clip.Frames[Math.Min((int)(phase * clip.Frames.Count), clip.Frames.Count - 1)] },
            _ => still,
        };
    }
}
