/*
 * Keeps each scene object's local position, rotation and scale, and derives world values from them
 * through the parent chain. The world matrix is cached: a local change marks the transform and its
 * descendants dirty, and the next read of LocalToWorld rebuilds it, parents first. World setters
 * convert their value into the parent's space and store it as a local one. SetParent relinks the
 * two child lists, then refreshes both the matrices and the active state. That active state passes
 * down the tree here, while World runs the resulting callbacks on each object.
 */
using System.Numerics;

namespace GameEngine;

/// <summary>Placement of a scene object: local position, rotation and scale under an optional parent, and the ordered children.
/// The world is y-up; 2D rotation is about z.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix. A rebuild cleans dirty ancestors
    /// first, which is what lets MarkDirty stop at a node that is already dirty.
    /// </summary>
    private bool _dirty = true;

    internal Transform() { }

    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    internal IReadOnlyList<Transform> Children => _children;
    /// <summary>
    /// Meaningful on a root. Below a parent it may be stale, so readers go through Root or check
    /// that Parent is null.
    /// </summary>
    internal SceneRef OwnScene = SceneRef.None;

    /// <summary>The top of this transform's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation about z, in degrees (counter-clockwise in the y-up world).</summary>
    public float LocalRotationZ
    {
        // Exact for a pure z rotation. The sign and full turns can differ from the value set: 450
        // reads back as -270.
        get => AngleZ(_localRotation);
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float RotationZ
    {
        get => AngleZ(Rotation);
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion applies first, so the local rotation comes before the
        // parent's. This walks the parents on each call and doesn't use the cached matrix.
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                // System.Numerics transforms row vectors, so factors apply left to right: scale,
                // rotate, translate, then the parent's matrix. Another order would, for example,
                // scale the translation as well.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with a zero scale axis has no inverse; identity is returned then, so
    /// InverseTransformPoint passes points through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Applies rotation without scale or translation, so the vector keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>
    /// The delta is along world axes, even under a rotated parent.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        MainThread.AssertCurrent();
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException("Transform.SetParent. parent destroyed");
            // Starts at the new parent itself, so parenting a transform to itself is refused too.
            // A cycle would make every walk up to the root endless.
            for (var t = parent; t is not null; t = t.Parent)
                if (ReferenceEquals(t, this)) throw new InvalidOperationException("Transform.SetParent. a transform cannot be its own ancestor");
        }

        // World values and the scene must be read before the links change, because they're
        // computed through the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var scene = Root.OwnScene;

        Parent?._children.Remove(this);
        Parent = parent;
        // A transform that becomes a root takes over the scene of its former root, since from now
        // on its own field is the one read.
        if (parent is null) OwnScene = scene;
        else parent._children.Add(this);

        if (worldPositionStays)
        {
            // Fields are written directly and dirtied once below. That MarkDirty is also needed
            // when the local values are kept, because the new parent moves the world placement.
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }
        MarkDirty();
        RefreshActiveInHierarchy();
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? World.RootIndexOf(this);

    /// <summary>
    /// Does nothing on a root, whose index follows creation order in World.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        MainThread.AssertCurrent();
        if (Parent is null) return;
        var list = Parent._children;
        list.Remove(this);
        // Count is taken after the removal, so the largest valid index means append. With A, B, C,
        // moving A to 2 gives B, C, A, and int.MaxValue clamps to the same place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("Panel/Button"), active or not.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first live match at each level and never backtracks: if two children are
            // named Panel, Button is looked for under the first one alone.
            foreach (var c in t._children)
                if (!c.IsDestroyed && string.Equals(c.GameObject!.Name, part, StringComparison.Ordinal)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal bool IsPendingInHierarchy
    {
        get
        {
            // Destroy flags just the object it was called on, so a descendant learns of it by
            // walking up.
            for (var t = this; t is not null; t = t.Parent)
                if (t.GameObject!.IsDestroyPending) return true;
            return false;
        }
    }

    internal void MoveToScene(SceneRef scene) => Root.OwnScene = scene;

    /// <summary>
    /// Parent keeps its value; just the parent's child list changes.
    /// </summary>
    internal void DetachFromParentForDestroy() => Parent?._children.Remove(this);

    /// <summary>Recomputes "active in hierarchy" here and below, running OnEnable/OnDisable (and Awake on first activation).</summary>
    internal void RefreshActiveInHierarchy()
    {
        var o = GameObject!;
        var now = o.ActiveSelf && (Parent is null || Parent.GameObject!.ActiveInHierarchy);
        // Descendants depend on this value alone, so an unchanged value ends the walk.
        if (now == o.ActiveInHierarchy) return;
        o.ActiveInHierarchy = now;
        if (now) World.OnObjectActivated(o);
        else World.OnObjectDeactivated(o);
        // Callbacks may re-parent children, so a snapshot is walked and those that have moved
        // elsewhere are skipped.
        foreach (var c in _children.ToArray())
            if (ReferenceEquals(c.Parent, this)) c.RefreshActiveInHierarchy();
    }

    private void MarkDirty()
    {
        if (_dirty) return; // a dirty transform's descendants are already dirty
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>
    /// The quaternion holds the half angle: for 90 degrees Z and W are both about 0.707, Atan2
    /// gives 45 degrees, and doubling restores 90.
    /// </summary>
    private static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);

    /// <summary>
    /// A zero divisor leaves that component as it is: 6 over 2 gives 3, while 6 over 0 stays 6.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);
}
