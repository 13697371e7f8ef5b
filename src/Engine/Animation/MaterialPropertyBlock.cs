/*
 * Keeps float and colour overrides in two separate dictionaries with case-sensitive names, so one
 * name can hold a value of each kind.
 */
namespace GameEngine;

/// <summary>Named shader values set on one renderer without touching the shared material (fill flashes and the like).</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public void SetColor(string name, Color value) => _colors[name] = value;
    /// <summary>
    /// Gives 0 for a name never set; HasFloat tells that apart from a stored 0.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    /// <summary>
    /// An unset colour reads as white.
    /// </summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name, Color.White);
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }

    /// <summary>
    /// Replaces rather than merges: names missing from the other block are dropped here.
    /// </summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
    }
}
