using Google.FlatBuffers;

namespace TBL;

/// <summary>
/// What both table sets share: building one sheet index with its own failure guard, and the list of
/// what failed, so the loader can refuse a set with a missing sheet instead of publishing it.
/// </summary>
public abstract class SheetSet
{
    private readonly List<string> _failures = new();

    /// <summary>Names of the sheets (and "Gens") that failed to build; empty for a complete set.</summary>
    public IReadOnlyList<string> Failures => _failures;

    protected T? Build<T>(Version version, string name, Func<ByteBuffer, T> make) where T : class
    {
        try
        {
            if (!version.TryGetValue(name, out var item))
                throw new KeyNotFoundException($"The sheet '{name}' is not in the loaded set.");
            if (item.buf == null)
                throw new InvalidDataException($"The sheet '{name}' has no bytes.");
            return make(item.buf);
        }
        catch (Exception e)
        {
            TableLog.Error($"{name}. ex:{e.Message}");
            _failures.Add(name);
            return null;
        }
    }

    protected void Fail(string name) => _failures.Add(name);
}

/// <summary>The game table set: one index per game sheet, then the groupings.</summary>
public sealed partial class Reader : SheetSet
{
    public Gens Gens { get; private set; } = Gens.Empty;

    private void Built()
    {
        Gens = new Gens(this);
        if (!Gens.IsComplete) Fail(nameof(Gens));
    }
}
