using System.Numerics;

namespace GameEngine;

/// <summary>Raised when a skeleton is asked for a skin its model does not have.</summary>
public sealed class SkinNotFoundException(string skinName, string modelSource)
    : ArgumentException($"Skin not found: {skinName} (model '{modelSource}')")
{
    public string SkinName { get; } = skinName;
}

/// <summary>A named point of a skeleton.</summary>
public sealed class Bone
{
    private readonly Skeleton _skeleton;

    internal Bone(Skeleton skeleton, string name, Vector2 setupPosition)
    {
        _skeleton = skeleton;
        Name = name;
        SetupPosition = setupPosition;
    }

    public string Name { get; }

    /// <summary>Position relative to the model's origin, before the skeleton's scale.</summary>
    public Vector2 SetupPosition { get; }

    /// <summary>Position in the skeleton's space: the setup position with the skeleton's scale (and mirroring) applied.</summary>
    public Vector2 Position => new(SetupPosition.X * _skeleton.ScaleX, SetupPosition.Y * _skeleton.ScaleY);

    public Vector3 WorldPosition => _skeleton.ToWorld(Position);
}

/// <summary>The posable instance of a model: scale (a negative x scale mirrors it), skin and bones.</summary>
public sealed class Skeleton
{
    private readonly Dictionary<string, Bone> _bones = new(StringComparer.Ordinal);
    private Func<Vector2, Vector3> _toWorld = p => new Vector3(p, 0);

    public Skeleton(SkeletonModel data)
    {
        Data = data;
        foreach (var (name, at) in data.Bones) _bones[name] = new Bone(this, name, at);
        Skin = data.Skins[0];
    }

    public SkeletonModel Data { get; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public SkinInfo Skin { get; private set; }

    public Bone? FindBone(string name) => _bones.GetValueOrDefault(name);

    /// <summary>Takes the named skin; raises <see cref="SkinNotFoundException"/> and keeps the skin when there is none.</summary>
    public void SetSkin(string name) => Skin = Data.FindSkin(name) ?? throw new SkinNotFoundException(name, Data.Source);

    /// <summary>Puts every slot back to its setup look. The stand-in's slots hold nothing beyond the skin.</summary>
    public void SetSlotsToSetupPose()
    {
    }

    /// <summary>Maps skeleton space to the world (the owner's transform).</summary>
    public void SetWorldMapping(Func<Vector2, Vector3> toWorld) => _toWorld = toWorld;

    internal Vector3 ToWorld(Vector2 local) => _toWorld(local);
}
