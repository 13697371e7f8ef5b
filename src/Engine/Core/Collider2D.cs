namespace GameEngine;

/// <summary>Base of the 2D colliders. The physics layer finds trigger contacts between them and tells the behaviours
/// of both objects through OnTriggerEnter2D and OnTriggerExit2D.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; } = true;

    /// <summary>Tells every running behaviour of <paramref name="target"/> that <paramref name="other"/> entered its trigger.</summary>
    internal static void SendTriggerEnter(SceneObject target, Collider2D other)
    {
        foreach (var b in target.GetComponents<Behaviour>())
            if (b.IsActiveAndEnabled) b.DispatchTriggerEnter2D(other);
    }

    /// <summary>Tells every running behaviour of <paramref name="target"/> that <paramref name="other"/> left its trigger.</summary>
    internal static void SendTriggerExit(SceneObject target, Collider2D other)
    {
        foreach (var b in target.GetComponents<Behaviour>())
            if (b.IsActiveAndEnabled) b.DispatchTriggerExit2D(other);
    }
}
