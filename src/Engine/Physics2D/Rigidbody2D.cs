namespace GameEngine;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// A body for the trigger layer. Colliders belong to the nearest body on their object or above it; a pair
/// of colliders reports contacts only when at least one of them has a body, and never when both share one.
/// Bodies are never moved by the layer: there are no forces and no collision response.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Kinematic;

    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }
}
