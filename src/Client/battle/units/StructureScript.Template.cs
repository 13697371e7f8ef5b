using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using Newtonsoft.Json.Linq;
using TBL.Sheet;
using Color = GameEngine.Color;

/// <summary>What a structure's template carries besides its drawing: the animator playing the row's animation
/// names (its bones: "info" above it for the interface, "muzzle" where its attacks leave), and, when the row
/// names a part kind, a first child with its own collider for the part units touch separately.</summary>
public partial class StructureScript
{
    public const string ModelFolder = "Units/Structure_";
    public const string PartChildName = "part";
    public const string AttackEvent = "shoot";
    public const string MuzzleBone = "muzzle";
    public const string BreakEvent = "break";
    public const string GetEvent = "get";

    /// <summary>Adds the animator and the part to a structure template of size <paramref name="size"/>; the
    /// animator draws nothing itself (the template's drawing follows its animation).</summary>
    public static void AddAnimatorAndPart(SceneObject o, CStructure structure, Vector2 size)
    {
        var skeleton = o.AddComponent(new SkeletonAnimation { ShowDebugLabel = false, DrawBody = false });
        skeleton.Initialize(ModelFor(structure, size));
        if (!EnumText.TryParse<SSPart>(structure.Projectile, out var kind) || kind == SSPart.None) return;
        var partObject = new SceneObject(PartChildName);
        partObject.Transform.SetParent(o.Transform, worldPositionStays: false);
        partObject.Transform.SetAsFirstSibling();
        partObject.Transform.LocalPosition = new Vector3(0, -size.Y / 2 - 0.2f, 0);
        partObject.AddComponent(new ShapeRenderer { Size = new Vector2(size.X * 0.6f, 0.3f), Color = new Color(0.7f, 0.2f, 0.2f) });
        partObject.AddComponent(new BoxCollider2D { Size = new Vector2(size.X * 0.6f, 0.3f) });
    }

    /// <summary>The structure's skeleton model, built once per row from its animation names.</summary>
    public static SkeletonModel ModelFor(CStructure structure, Vector2 size)
    {
        var path = ModelFolder + structure.Index.ToString(CultureInfo.InvariantCulture);
        try
        {
            return SkeletonModels.Load(path);
        }
        catch (SkeletonModelException)
        {
            // Not made yet: built below from the row.
        }
        var names = Sheet.TBL?.Ani is { } ani && ani.TryGetValue(structure.Index, out var r) && r.AniList is { } list
            ? list.ToList() : new List<string>();
        var kind = EnumText.ParseOrDefault<StructureType>(structure.Type);
        var animations = new JObject();
        for (var slot = 0; slot < names.Count; slot++)
            if (names[slot].Length > 0 && animations[names[slot]] is null) animations[names[slot]] = Clip((SSAnim)slot);
        animations[StructureAnim.castleClear1] = EndClip();
        animations[StructureAnim.castleClear2] = EndClip();
        var muzzle = kind switch
        {
            StructureType.Flame => new Vector2(0, -size.Y / 2 - 0.45f),
            StructureType.Shot => new Vector2(0, size.Y * 0.1f),
            _ => new Vector2(0, size.Y * 0.3f),
        };
        var model = new JObject
        {
            ["height"] = size.Y,
            ["bones"] = new JObject
            {
                ["root"] = Bone(Vector2.Zero),
                [StructureAnim.InfoBone] = Bone(new Vector2(0, size.Y / 2 + 0.2f)),
                [MuzzleBone] = Bone(muzzle),
            },
            ["animations"] = animations,
        };
        var built = SkeletonModel.Parse(model.ToString(), path);
        SkeletonModels.Register(path, built);
        return built;
    }

    private static JObject Bone(Vector2 at) => new() { ["x"] = at.X, ["y"] = at.Y };

    private static JObject Clip(SSAnim slot) => slot switch
    {
        SSAnim.Idle or SSAnim.IdleAlt => new JObject { ["duration"] = 1.2f, ["procedural"] = "pulse" },
        // "break" and "get" at the start start the fall's and the pickup's effects (Effect sheet).
        SSAnim.Break => new JObject { ["duration"] = 0.6f, ["procedural"] = "fall", ["events"] = Start(BreakEvent) },
        SSAnim.Get => new JObject { ["duration"] = 0.4f, ["procedural"] = "flash", ["events"] = Start(GetEvent) },
        SSAnim.Attack => new JObject
        {
            ["duration"] = 0.6f,
            ["procedural"] = "pulse",
            ["events"] = new JArray(new JObject { ["t"] = 0.3f, ["name"] = AttackEvent }),
        },
        _ => new JObject { ["duration"] = 0.3f, ["procedural"] = "still" },
    };

    private static JArray Start(string eventName) => new(new JObject { ["t"] = 0f, ["name"] = eventName });

    private static JObject EndClip() => new()
    {
        ["duration"] = 1.0f,
        ["procedural"] = "still",
        ["events"] = new JArray(new JObject { ["t"] = 0.5f, ["name"] = StructureAnim.ShakeCamEvent }),
    };
}
