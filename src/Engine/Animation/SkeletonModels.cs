namespace GameEngine;

/// <summary>
/// Skeleton models by resource path: the model file is a text asset at that path (or a model registered
/// in code), read once and kept.
/// </summary>
public static class SkeletonModels
{
    private static readonly Dictionary<string, SkeletonModel> Cache = new(StringComparer.Ordinal);

    /// <summary>Registers a model under a path (content built in code, tests).</summary>
    public static void Register(string path, SkeletonModel model)
    {
        LayerResets.Ensure();
        Cache[path] = model;
    }

    /// <summary>The model at <paramref name="path"/>; a missing or malformed file raises <see cref="SkeletonModelException"/> naming it.</summary>
    public static SkeletonModel Load(string path)
    {
        MainThread.AssertCurrent();
        LayerResets.Ensure();
        if (Cache.TryGetValue(path, out var model)) return model;
        var asset = Resources.Load<TextAsset>(path)
            ?? throw new SkeletonModelException($"Skeleton model '{path}' was not found.");
        model = SkeletonModel.Parse(asset.Text, path);
        Cache[path] = model;
        return model;
    }

    internal static void Reset() => Cache.Clear();
}
