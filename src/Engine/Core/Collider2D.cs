namespace GameEngine;

/// <summary>Base of the 2D colliders. The physics layer finds trigger contacts between them and tells the behaviours
/// of both objects through OnTriggerEnter2D and OnTriggerExit2D.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; } = true;
}
