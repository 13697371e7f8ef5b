/*
 * Turns the JSON text of a skeletal model into a checked object holding its height, bones, skins
 * and animations. SkeletonModels.Load hands the asset's text to SkeletonModel.Parse and caches the
 * result by path, so later loads share one instance. Parse reads the height first, then lets one
 * reader per section build its collection with the small helpers at the end. A failed check throws
 * a private ModelError, which Parse rethrows as a SkeletonModelException naming the source, so a
 * caller gets either a complete model or an exception.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GameEngine;

/// <summary>A named timed event of an animation (seconds from the animation's start).</summary>
public sealed record AnimationEventKey(string Name, float Time);

/// <summary>How the stand-in draws an animation: a procedural motion of the body shape, or sprite frames.</summary>
public enum AnimationLook
{
    /// <summary>
    /// The look of a clip that gives neither frames nor a procedural motion.
    /// </summary>
    Still,
    Bob,
    Pulse,
    Fall,
    Flash,
    /// <summary>
    /// Chosen by the presence of a frames list; the "procedural" key has no word for it.
    /// </summary>
    Frames,
}

public sealed class AnimationClip
{
    /// <summary>
    /// Stores its arguments unchecked. ReadAnimations has by then verified the duration, sorted the
    /// events and matched the look to the frames, so another caller must do the same.
    /// </summary>
    internal AnimationClip(string name, float duration, IReadOnlyList<AnimationEventKey> events, AnimationLook look, IReadOnlyList<string> frames)
    {
        Name = name;
        Duration = duration;
        Events = events;
        Look = look;
        Frames = frames;
    }

    public string Name { get; }
    /// <summary>
    /// Finite and not negative, but zero is allowed; TrackEntry tests for that before it divides by
    /// the duration.
    /// </summary>
    public float Duration { get; }

    /// <summary>Events in time order; events at the same time keep the model file's order.</summary>
    public IReadOnlyList<AnimationEventKey> Events { get; }
    public AnimationLook Look { get; }

    /// <summary>Sprite names, shown in equal parts of the duration, when <see cref="Look"/> is <see cref="AnimationLook.Frames"/>.</summary>
    public IReadOnlyList<string> Frames { get; }
}

/// <summary>A skin: a name and the tint the stand-in draws the body with.</summary>
public sealed record SkinInfo(string Name, Color Tint);

/// <summary>
/// SkeletonModels.Load raises it too, when no asset exists at the path. The inner exception is set
/// only when the JSON library reported the error.
/// </summary>
public sealed class SkeletonModelException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The data of a skeletal model: its height, named bones at positions relative to the model's origin, skins
/// and animations. Read from a small JSON file:
/// <code>
/// { "height": 1.2,
///   "bones": { "root": { "x": 0, "y": 0 }, "info": { "x": 0, "y": 1.4 } },
///   "skins": [ "default", { "name": "blue", "tint": "#4060FF" } ],
///   "animations": {
///     "idle_F": { "duration": 1.0, "procedural": "bob", "events": [ { "t": 0.5, "name": "step" } ] },
///     "run_F":  { "duration": 0.6, "frames": [ "run_0", "run_1" ] } } }
/// </code>
/// A model without skins has the one skin "default".
/// </summary>
public sealed class SkeletonModel
{
    public const string DefaultSkinName = "default";

    private static readonly Color White = Color.White;

    /// <summary>
    /// Private, so an instance comes only from Parse and has passed its checks. The collections are
    /// exposed through read-only interfaces because a cached model is shared by its users.
    /// </summary>
    private SkeletonModel(string source, float height, IReadOnlyDictionary<string, Vector2> bones, IReadOnlyList<SkinInfo> skins,
        IReadOnlyDictionary<string, AnimationClip> animations)
    {
        Source = source;
        Height = height;
        Bones = bones;
        Skins = skins;
        Animations = animations;
    }

    /// <summary>Where the model was read from (a resource path or file name), for messages.</summary>
    public string Source { get; }
    public float Height { get; }
    public IReadOnlyDictionary<string, Vector2> Bones { get; }
    public IReadOnlyList<SkinInfo> Skins { get; }
    public IReadOnlyDictionary<string, AnimationClip> Animations { get; }

    /// <summary>
    /// Gives null for an unknown name. The lookup is case-sensitive, since ReadAnimations builds
    /// the dictionary with an ordinal comparer.
    /// </summary>
    public AnimationClip? FindAnimation(string name) => Animations.GetValueOrDefault(name);

    /// <summary>
    /// Scans in file order and gives null when nothing matches. ReadSkins rejects repeated names,
    /// so at most one skin can match.
    /// </summary>
    public SkinInfo? FindSkin(string name)
    {
        foreach (var skin in Skins)
            if (string.Equals(skin.Name, name, StringComparison.Ordinal)) return skin;
        return null;
    }

    /// <summary>Reads a model; a malformed one raises <see cref="SkeletonModelException"/> naming <paramref name="source"/>.</summary>
    public static SkeletonModel Parse(string json, string source)
    {
        try
        {
            // Valid JSON with another root, such as a list, makes the cast give null and is
            // reported here; text that isn't JSON throws a JsonException instead.
            var root = JToken.Parse(json) as JObject ?? throw Fail("the model is not a JSON object");
            float height = Number(root, "height", required: true);
            if (height <= 0) throw Fail("height must be above zero");
            return new SkeletonModel(source, height, ReadBones(root), ReadSkins(root), ReadAnimations(root));
        }
        catch (JsonException e)
        {
            throw new SkeletonModelException($"Skeleton model '{source}' is malformed: {e.Message}", e);
        }
        catch (ModelError e)
        {
            // ModelError is private to this class, so only its message is carried over, not the
            // exception itself.
            throw new SkeletonModelException($"Skeleton model '{source}' is malformed: {e.Message}");
        }
    }

    private static Dictionary<string, Vector2> ReadBones(JObject root)
    {
        var bones = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        // Only an absent key means "no bones". An explicit JSON null arrives as a token, passes
        // this line and is rejected by the next.
        if (root["bones"] is not { } token) return bones;
        if (token is not JObject obj) throw Fail("bones must be an object of name: {x, y}");
        foreach (var (name, value) in obj)
        {
            if (value is not JObject at) throw Fail($"bone '{name}' must be an object with x and y");
            // A missing coordinate counts as 0, so { "y": 1.4 } gives (0, 1.4).
            bones[name] = new Vector2(Number(at, "x", required: false), Number(at, "y", required: false));
        }
        return bones;
    }

    private static List<SkinInfo> ReadSkins(JObject root)
    {
        var skins = new List<SkinInfo>();
        if (root["skins"] is { } token)
        {
            if (token is not JArray list) throw Fail("skins must be a list");
            foreach (var item in list)
            {
                // A plain string is shorthand for a white skin; an object must have a name and may
                // leave out the tint.
                var skin = item switch
                {
                    JValue { Type: JTokenType.String } v => new SkinInfo((string)v!, White),
                    JObject o => new SkinInfo(Text(o, "name"), o["tint"] is { } tint ? Tint((string?)tint) : White),
                    _ => throw Fail("a skin must be a name or an object with a name"),
                };
                if (skin.Name.Length == 0) throw Fail("a skin has an empty name");
                if (skins.Exists(s => s.Name == skin.Name)) throw Fail($"skin '{skin.Name}' is listed twice");
                skins.Add(skin);
            }
        }
        // Covers both a missing and an empty list. A file that lists only "blue" gets no "default"
        // skin, so looking up DefaultSkinName in it gives null.
        if (skins.Count == 0) skins.Add(new SkinInfo(DefaultSkinName, White));
        return skins;
    }

    private static Dictionary<string, AnimationClip> ReadAnimations(JObject root)
    {
        var animations = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (root["animations"] is not { } token) return animations;
        if (token is not JObject obj) throw Fail("animations must be an object of name: {duration, ...}");
        foreach (var (name, value) in obj)
        {
            if (value is not JObject a) throw Fail($"animation '{name}' must be an object");
            float duration = Number(a, "duration", required: true);
            if (duration < 0) throw Fail($"animation '{name}' has a negative duration");

            var events = new List<AnimationEventKey>();
            if (a["events"] is { } evToken)
            {
                if (evToken is not JArray list) throw Fail($"events of '{name}' must be a list");
                foreach (var item in list)
                {
                    if (item is not JObject e) throw Fail($"an event of '{name}' must be an object with t and name");
                    float t = Number(e, "t", required: true);
                    // Both ends are allowed: with a duration of 0.6, events at 0 and 0.6 pass and
                    // 0.7 fails. A clip of zero duration can only have events at 0.
                    if (t < 0 || t > duration) throw Fail($"event time {t} of '{name}' lies outside 0 … {duration}");
                    events.Add(new AnimationEventKey(Text(e, "name"), t));
                }
            }
            // The original index breaks ties. Events a at 0.5, b at 0.2 and c at 0.5 come out as
            // b, a, c.
            var ordered = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Time).ThenBy(x => x.i).Select(x => x.e).ToList();

            var frames = new List<string>();
            var look = AnimationLook.Still;
            // Frames win over "procedural", which is then not read at all, so even an unknown word
            // there goes unreported. An empty list still selects the Frames look, with no names to
            // show.
            if (a["frames"] is { } framesToken)
            {
                if (framesToken is not JArray list || list.Any(f => f.Type != JTokenType.String))
                    throw Fail($"frames of '{name}' must be a list of sprite names");
                frames.AddRange(list.Select(f => (string)f!));
                look = AnimationLook.Frames;
            }
            else if (a["procedural"] is { } proc)
            {
                look = (string?)proc switch
                {
                    "bob" => AnimationLook.Bob,
                    "pulse" => AnimationLook.Pulse,
                    "fall" => AnimationLook.Fall,
                    "flash" => AnimationLook.Flash,
                    "still" => AnimationLook.Still,
                    var other => throw Fail($"animation '{name}' has an unknown procedural look '{other}'"),
                };
            }
            animations[name] = new AnimationClip(name, duration, ordered, look, frames);
        }
        return animations;
    }

    /// <summary>
    /// Absent optional keys give 0, but a key that is present must hold a real number: null or a
    /// quoted "1.2" fails even when optional.
    /// </summary>
    private static float Number(JObject obj, string key, bool required)
    {
        var token = obj[key];
        if (token is null)
            return required ? throw Fail($"'{key}' is missing") : 0f;
        if (token.Type is not (JTokenType.Integer or JTokenType.Float)) throw Fail($"'{key}' must be a number");
        float value = token.Value<float>();
        // A value too large for a float, such as 1e300, becomes infinity in the conversion and is
        // refused here, so range checks by callers never meet NaN or infinity.
        return float.IsFinite(value) ? value : throw Fail($"'{key}' must be a finite number");
    }

    /// <summary>
    /// Numbers and other types aren't converted to text. An empty string passes, which is why
    /// ReadSkins tests for it separately.
    /// </summary>
    private static string Text(JObject obj, string key) =>
        obj[key] is JValue { Type: JTokenType.String } v ? (string)v! : throw Fail($"'{key}' must be a text");

    private static Color Tint(string? hex) =>
        HtmlColor.TryParse(hex, out var color) ? color : throw Fail($"tint '{hex}' is not a colour");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ??, ?: and switch expressions, and the compiler sees that the path ends.
    /// </summary>
    private static ModelError Fail(string message) => new(message);

    private sealed class ModelError(string message) : Exception(message);
}
