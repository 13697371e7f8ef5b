using System.Numerics;

namespace GameEngine;

/// <summary>
/// A 2D collider with a shape, placed in the world by its object's transform. It takes part in contacts and
/// point queries while it is enabled on an active object that is not being destroyed.
/// </summary>
public abstract class ShapeCollider2D : Collider2D
{
    private ContactProxy? _proxy;
    private readonly WorldShape _queryShape = new();

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider belongs to: the nearest one on its object or above it.</summary>
    public Rigidbody2D? AttachedBody
    {
        get
        {
            var body = GetComponentInParent<Rigidbody2D>();
            return body is not null && EngineObject.Alive(body) && !body.IsPendingAnywhere ? body : null;
        }
    }

    /// <summary>Enabled, on an active object, and neither destroyed nor waiting to be.</summary>
    public bool TakesPart => IsActiveAndEnabled && !IsDestroyed && !IsPendingAnywhere;

    /// <summary>The shape where the object stands now (an invalid shape when it has no area or a coordinate is not finite).
    /// Each read refills and gives the same instance.</summary>
    public WorldShape WorldShape
    {
        get
        {
            PlaceShape(_queryShape);
            return _queryShape;
        }
    }

    public bool OverlapPoint(Vector2 point) => TakesPart && WorldShape.Contains(point);

    internal ContactProxy? Proxy => _proxy;

    /// <summary>Writes the collider's world shape into <paramref name="shape"/>.</summary>
    internal abstract void PlaceShape(WorldShape shape);

    protected override void Awake() => _proxy = Physics2D.Register(this);

    protected override void OnDestroy() => Physics2D.Unregister(this);

    internal static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Puts local corners through the object's transform.</summary>
    private protected void PlacePolygon(WorldShape shape, ReadOnlySpan<Vector2> localCorners)
    {
        var matrix = Transform.LocalToWorld;
        Span<Vector2> world = localCorners.Length <= 16 ? stackalloc Vector2[localCorners.Length] : new Vector2[localCorners.Length];
        for (int i = 0; i < localCorners.Length; i++)
        {
            var p = Vector3.Transform(new Vector3(localCorners[i] + Offset, 0), matrix);
            world[i] = new Vector2(p.X, p.Y);
        }
        shape.SetPolygon(world);
    }
}

/// <summary>A circle; its world radius is the radius × the larger of the object's x and y world scales.</summary>
public sealed class CircleCollider2D : ShapeCollider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override void PlaceShape(WorldShape shape)
    {
        var center = Transform.TransformPoint(new Vector3(Offset, 0));
        var scale = Transform.LossyScale;
        shape.SetCircle(new Vector2(center.X, center.Y), Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}

/// <summary>A box of <see cref="Size"/> around the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : ShapeCollider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void PlaceShape(WorldShape shape)
    {
        var h = Size / 2;
        ReadOnlySpan<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        PlacePolygon(shape, corners);
    }
}

/// <summary>A convex polygon given by its corners in local space (around the offset), in either winding.</summary>
public sealed class PolygonCollider2D : ShapeCollider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => _points = value?.ToArray() ?? [];
    }

    internal override void PlaceShape(WorldShape shape) => PlacePolygon(shape, _points);
}
