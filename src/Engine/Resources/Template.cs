using System.Numerics;

namespace GameEngine;

/// <summary>A template registered in code under a resource path. Each instantiation runs the builder with the lifecycle
/// held back, sets parent and placement, names the root after the template plus "(Clone)", then wakes the new objects
/// (Awake and OnEnable, depth-first) when they are active.</summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    internal Template(string path, Action<SceneObject> build)
    {
        Path = path;
        Name = path[(path.LastIndexOf('/') + 1)..];
        _build = build;
    }

    public string Path { get; }

    /// <summary>The last segment of the path; the builder's root carries this name while it is built.</summary>
    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null) => Build(parent, null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent, (position, rotation));

    private SceneObject Build(Transform? parent, (Vector3 position, Quaternion rotation)? pose)
    {
        MainThread.AssertCurrent();
        World.BeginStaging();
        SceneObject root;
        try
        {
            root = new SceneObject(Name);
            _build(root);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (pose is { } p)
            {
                root.Transform.Position = p.position;
                root.Transform.Rotation = p.rotation;
            }
            root.Name = Name + "(Clone)";
        }
        catch
        {
            World.AbortStaging();
            throw;
        }
        World.EndStaging();
        return root;
    }
}
