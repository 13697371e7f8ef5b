using Google.FlatBuffers;

namespace TBL;

/// <summary>Text resources shipped with the game.</summary>
public interface ITableResources
{
    /// <summary>The text of the resource at the exact path, or null when there is none.</summary>
    string? LoadText(string path);

    /// <summary>Every text resource directly in the folder as (name, text), in ascending numeric name order where names are numbers.</summary>
    IReadOnlyList<KeyValuePair<string, string>> ListTexts(string folder);
}

/// <summary>
/// The answer of one HTTP GET: a status and body, or a transport error (status 0). <paramref name="Unanswered"/>
/// marks a transport error where nothing answered at all (refused, unreachable, unknown host, timed out), as
/// against one where a host answered and the exchange failed (a certificate that does not check out, a body too long).
/// </summary>
public sealed record HttpAnswer(long Status, string? Body, string? TransportError, bool Unanswered = false)
{
    public bool IsSuccess => TransportError == null && Status is >= 200 and < 300;
}

/// <summary>HTTP GET of a text; never throws for a transport failure, which comes back in the answer.</summary>
public interface ITableHttp
{
    Task<HttpAnswer> GetAsync(string url);
}

/// <summary>The stored preferences the table loader reads and writes ("BuildNo").</summary>
public interface ITablePrefs
{
    bool HasKey(string key);
    string GetString(string key);
    void SetString(string key, string value);
}

/// <summary>
/// The values the server client owns: content host, branch, running build number and table version.
/// Until the server client fills them, they come from the local settings.
/// </summary>
public interface IServerValues
{
    string? CDN { get; }
    string? Branch { get; }
    string? BuildNo { get; }
    string? TBL { get; }
}

/// <summary>Where the seed tables go when the tables load.</summary>
public interface ISeedStore
{
    void Clear();
    bool ContainsKey(int id);
    void Add(int id, ByteBuffer buffer);
    void KeyGen();
}

/// <summary>A uniform random integer in [min, maxExclusive); min when maxExclusive &lt;= min.</summary>
public interface IRandomRange
{
    int Range(int min, int maxExclusive);
}

/// <summary>
/// Everything the tables need from the engine and the neighbouring subsystems, in one place, so the
/// desktop program wires the real ones and tests wire fakes.
/// </summary>
public sealed class TableEnvironment
{
    private static TableEnvironment? current;

    /// <summary>The environment in use; the desktop program (or a test) sets it before the tables load.</summary>
    public static TableEnvironment Current
    {
        get => current ?? throw new InvalidOperationException("TableEnvironment.Current is not set.");
        set => current = value;
    }

    public static bool IsSet => current != null;

    public required ITableResources Resources { get; init; }
    public required ITableHttp Http { get; init; }
    public required ITablePrefs Prefs { get; init; }
    public required IServerValues Server { get; init; }

    /// <summary>The app's persistent data folder; must be an absolute path.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The table key and IV (32 hex digits each).</summary>
    public required TableKeys Keys { get; init; }

    public ISeedStore Seeds { get; set; } = new SeedTables();
    public IRandomRange Random { get; init; } = new SharedRandom();

    private sealed class SharedRandom : IRandomRange
    {
        public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : System.Random.Shared.Next(min, maxExclusive);
    }
}

/// <summary>A key and IV pair as 32 hex digits each.</summary>
public sealed record TableKeys(string Key, string IV)
{
    public override string ToString() => "TableKeys { Key = ***, IV = *** }";
}
