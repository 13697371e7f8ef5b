/*
 * Plays a reward box as timed poses of plain images, and fills the pictures of a drawn asset or
 * flag. GachaBox holds one current clip: SetAnimation picks and rewinds it, Update advances its
 * clock and raises the events, and Pose turns the clock into scale, lid height and glow. The box
 * does not decide what follows a clip; a listener of Complete does that by calling SetAnimation
 * again. GachaObject and GachaFlag only pass sprite names on to their images.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;

/// <summary>
/// The reward box's animation, drawn with interface shapes: a skin per draw kind, four clips with their lengths,
/// a completion per play and the "sat_point" event part-way through the opening.
/// </summary>
public sealed class GachaBox : Behaviour
{
    /// <summary>
    /// EventAt counts seconds from the clip's start, as Length does. A clip without an event has a
    /// null EventName, and that null is what keeps Update from raising one, since the clock is past
    /// -1 from the start.
    /// </summary>
    public readonly record struct Clip(string Name, float Length, float EventAt, string? EventName);

    public static readonly IReadOnlyDictionary<string, Clip> Clips = new Dictionary<string, Clip>(StringComparer.Ordinal)
    {
        ["appear_01"] = new("appear_01", 0.6f, -1f, null),
        ["idle_ready_01"] = new("idle_ready_01", 0.8f, -1f, null),
        ["open_01"] = new("open_01", 0.6f, 0.35f, "sat_point"),
        ["idle_open_01"] = new("idle_open_01", 0.8f, -1f, null),
    };

    public static readonly IReadOnlyDictionary<string, Color> SkinColors = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["gacha_gauge"] = ColorText.Hex("#E0A526FF"),
        ["gacha_hero"] = ColorText.Hex("#5C7CFAFF"),
        ["gacha_flag"] = ColorText.Hex("#E8590CFF"),
    };

    public Image? body, lid, glow;
    public string Skin { get; private set; } = "";
    public string Animation { get; private set; } = "";
    public bool Loop { get; private set; }
    public float TimeScale { get; set; } = 1f;
    private float _time;
    /// <summary>
    /// Limits the event to one per pass, because the clock stays beyond EventAt on the following
    /// frames.
    /// </summary>
    private bool _eventRaised;

    public event Action<string>? Complete;
    public event Action<string>? AnimationEvent;

    /// <summary>
    /// An unknown name is still stored in Skin, but the body keeps the colour it had.
    /// </summary>
    public void SetSkin(string name)
    {
        Skin = name;
        if (body != null && SkinColors.TryGetValue(name, out var c)) body.Color = c;
    }

    /// <summary>
    /// Rewinds even when the same clip is already playing, and poses at once so no frame shows the
    /// previous clip's end. An unknown name leaves the running clip untouched.
    /// </summary>
    public void SetAnimation(string name, bool loop)
    {
        if (!Clips.ContainsKey(name))
        {
            Log.Error("GachaBox.SetAnimation. no clip named:" + name);
            return;
        }
        Animation = name;
        Loop = loop;
        _time = 0;
        _eventRaised = false;
        Pose();
    }

    protected override void Update()
    {
        // An empty Animation means nothing is playing: the lookup fails and the parts hold their
        // last pose.
        if (!Clips.TryGetValue(Animation, out var clip)) return;
        _time += Time.DeltaTime * TimeScale;
        if (!_eventRaised && clip.EventName != null && _time >= clip.EventAt)
        {
            _eventRaised = true;
            AnimationEvent?.Invoke(clip.EventName);
        }
        if (_time >= clip.Length)
        {
            var finished = Animation;
            if (Loop)
            {
                // Carries the overshoot into the next pass: a 0.8 s loop that reaches 0.83 goes on
                // from 0.03, so the rhythm does not drift with the frame rate.
                _time -= clip.Length;
                _eventRaised = false;
            }
            else _time = clip.Length;
            Pose();
            Complete?.Invoke(finished);
            // A listener may have started another clip inside Complete. The name is cleared only
            // if it is still the finished one, otherwise the new clip would stop at once.
            if (!Loop && Animation == finished) Animation = "";
            return;
        }
        Pose();
    }

    /// <summary>Places the box parts for the current clip time.</summary>
    private void Pose()
    {
        if (!Clips.TryGetValue(Animation, out var clip)) return;
        float p = clip.Length <= 0 ? 1f : Math.Clamp(_time / clip.Length, 0f, 1f);
        float scale = 1f, lidLift = 0f, glowAlpha = 0f;
        switch (clip.Name)
        {
            case "appear_01": scale = 0.3f + 0.7f * EaseOutBack(p); break;
            // A full sine turn begins and ends at scale 1, so the loop has no visible seam.
            case "idle_ready_01": scale = 1f + 0.04f * MathF.Sin(p * MathF.Tau); break;
            case "open_01": lidLift = 160f * p; glowAlpha = p; break;
            case "idle_open_01": lidLift = 160f; glowAlpha = 0.6f + 0.4f * MathF.Sin(p * MathF.PI); break;
        }
        Transform.LocalScale = new Vector3(scale, scale, 1);
        if (lid != null) RectBox.Of(lid.GameObject!).AnchoredPosition = new Vector2(0, 70 + lidLift);
        if (glow != null) glow.Color = glow.Color.WithAlpha(glowAlpha);
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 but overshoots on the way, peaking near 1.1 at t = 0.58. The
    /// appearing box therefore grows from 0.3 to about 1.07 and settles at 1.
    /// </summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
    }
}

/// <summary>A sprite shown as the reward of an asset draw.</summary>
public sealed class GachaObject : Behaviour
{
    public Image? assetIcon;

    public void SetImage(string imageName, string atlasName)
    {
        // An empty name or a failed lookup gives null, and the icon then keeps its present sprite.
        var sprite = string.IsNullOrEmpty(imageName) ? null : SafeSprite(atlasName, imageName);
        if (assetIcon != null && sprite != null) assetIcon.Sprite = sprite;
    }

    private static Sprite? SafeSprite(string atlas, string name)
    {
        try
        {
            return ResourceManager.GetSpriteFromAtlas(atlas, name);
        }
        catch (Exception e)
        {
            Log.Error("GachaObject.SetImage. " + e.Message);
            return null;
        }
    }
}

/// <summary>The flag shown as the reward of a flag draw: its shape and its symbol.</summary>
public sealed class GachaFlag : Behaviour
{
    public Image? shape, symbol;

    public void SetFlag(string? shapeName, string? symbolName)
    {
        App.UI.Util.SetImage(shape, App.Enum.AtlasName.flag, shapeName);
        App.UI.Util.SetImage(symbol, App.Enum.AtlasName.simbol, symbolName);
    }
}
