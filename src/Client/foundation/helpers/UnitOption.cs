using System.Numerics;
using GameEngine;

/// <summary>Remembers a unit's scale and position from when it woke, and mirrors it to face a target.</summary>
public sealed class UnitOption : Behaviour
{
    /// <summary>Authored; read by no code.</summary>
    public bool RotateY;

    /// <summary>Authored; read by no code.</summary>
    public bool ProjectileDestRoot;

    public Vector3 Scale;
    public Vector3 Last;
    public Transform? Real;

    /// <summary>The object is mirrored (its local scale's x is negative).</summary>
    public bool Reverse => Transform.LocalScale.X < 0;

    protected override void Awake()
    {
        Real = Transform;
        Scale = Transform.LocalScale;
        Last = Transform.Position;
    }

    protected override void Update()
    {
        var position = Transform.Position;
        if (position != Last) Last = position;
    }

    /// <summary>Mirrors the object when the target lies to the right of its last position.</summary>
    public void LookAt(Vector3 pos)
    {
        var toTheRight = Last.X < pos.X;
        if (toTheRight != Reverse) LookAt(toTheRight);
    }

    public void LookAt(bool bReverse)
    {
        var scale = Transform.LocalScale;
        scale.X = bReverse ? -MathF.Abs(scale.X) : MathF.Abs(scale.X);
        Transform.LocalScale = scale;
    }
}
