namespace GameEngine;

/// <summary>
/// What the contact pass knows of one collider: its creation id (which fixes every order), its shape in
/// the world, the body it belongs to and whether it takes part in the current pass.
/// </summary>
public sealed class ContactProxy
{
    public ContactProxy(int id, object? owner = null)
    {
        Id = id;
        Owner = owner;
    }

    public int Id { get; }
    public object? Owner { get; }
    public WorldShape Shape { get; } = new();

    /// <summary>Id of the body the collider belongs to; 0 for a static collider.</summary>
    public int BodyId { get; set; }
    public bool IsTrigger { get; set; } = true;

    /// <summary>Enabled, on an active object that is not being destroyed.</summary>
    public bool Participates { get; set; } = true;

    /// <summary>The layer has warned about the shape since it last was valid.</summary>
    internal bool WarnedInvalid { get; set; }

    /// <summary>
    /// A pair reports only when one side has a body, the two do not share a body, and one side is a trigger.
    /// </summary>
    public static bool MayPair(ContactProxy a, ContactProxy b) =>
        (a.BodyId != 0 || b.BodyId != 0) && a.BodyId != b.BodyId && (a.IsTrigger || b.IsTrigger);
}

/// <summary>Two overlapping colliders, the one with the lower id first.</summary>
public readonly record struct ContactPair(ContactProxy Low, ContactProxy High);
