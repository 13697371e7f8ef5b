using System.Globalization;
using Libs.Utils;

namespace Vordex.Server.Game;

/// <summary>
/// The game sheets of every table version the server can check uploads against, and the seed tables every
/// draw reads. An account's uploads are recomputed with the version it logged in with.
/// </summary>
public sealed class GameData
{
    private readonly IReadOnlyDictionary<string, TBL.Reader> _versions;

    public GameData(IReadOnlyDictionary<string, TBL.Reader> versions, DataHelper.Seeds seeds, string deployed)
    {
        if (!versions.ContainsKey(deployed)) throw new InvalidDataException($"GameData. the deployed table version '{deployed}' has no tables");
        if (seeds.Count == 0) throw new InvalidDataException("GameData. there are no seed tables");
        _versions = versions;
        Seeds = seeds;
        Deployed = deployed;
    }

    /// <summary>The version the deploy file names; accounts start on it.</summary>
    public string Deployed { get; }

    public DataHelper.Seeds Seeds { get; }

    public IEnumerable<string> Versions => _versions.Keys;

    /// <summary>The sheets of <paramref name="version"/>, or null when the server holds no such version.</summary>
    public TBL.Reader? Tables(string? version) =>
        version != null && _versions.TryGetValue(version, out var reader) ? reader : null;

    /// <summary>One version for every test or tool that needs no other: the same sheets under each name asked for.</summary>
    public static GameData Single(TBL.Reader reader, DataHelper.Seeds seeds, params string[] names) =>
        new(names.ToDictionary(n => n, _ => reader, StringComparer.Ordinal), seeds, names[0]);

    /// <summary>
    /// Every version under <paramref name="tableTree"/> ("{version}/_version_.dat" and its sheet files, as the
    /// content host serves them) and the seed tables of <paramref name="seedFolder"/> ("{id}.txt"). A file that
    /// is missing, does not decode or does not match its version file's hash fails the whole load, naming it.
    /// </summary>
    public static GameData Load(string tableTree, string seedFolder, Aes128Info key, string deployed)
    {
        if (!Directory.Exists(tableTree)) throw new InvalidDataException($"GameData. no table folder {tableTree}");
        var versions = new Dictionary<string, TBL.Reader>(StringComparer.Ordinal);
        foreach (string folder in Directory.GetDirectories(tableTree).Order(StringComparer.Ordinal))
            versions[Path.GetFileName(folder)] = LoadVersion(folder, key, ".dat", checkHashes: true);
        return new GameData(versions, LoadSeeds(seedFolder, key), deployed);
    }

    /// <summary>The game sheets of one table folder: "_version_{extension}" and "{sheet}{extension}".</summary>
    public static TBL.Reader LoadVersion(string folder, Aes128Info key, string extension, bool checkHashes)
    {
        var version = TBL.Utils.ReadVersion(Read(Path.Combine(folder, "_version_" + extension)), key)
            ?? throw new InvalidDataException($"GameData. the version file of {folder} does not read");
        var game = new TBL.Version();
        foreach (var (name, item) in version.sheets ?? throw new InvalidDataException($"GameData. the version file of {folder} lists no sheets"))
        {
            if (!TBL.SheetSchema.Game.Any(s => s.Name == name)) continue;
            string path = Path.Combine(folder, name + extension);
            string text = Read(path);
            if (checkHashes && !string.Equals(TBL.Utils.MD5Hash(text), item.hash, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"GameData. {path} does not match the hash its version file gives");
            game[name] = new TBL.Version.Item { buf = Decode(path, text, key) };
        }
        var reader = new TBL.Reader(game);
        if (reader.Failures.Count > 0) throw new InvalidDataException($"GameData. incomplete sheets in {folder}: " + string.Join(", ", reader.Failures));
        return reader;
    }

    public static DataHelper.Seeds LoadSeeds(string seedFolder, Aes128Info key)
    {
        if (!Directory.Exists(seedFolder)) throw new InvalidDataException($"GameData. no seed folder {seedFolder}");
        var seeds = new DataHelper.Seeds();
        var files = Directory.GetFiles(seedFolder, "*.txt")
            .Select(f => (Id: int.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : -1, Path: f))
            .Where(f => f.Id >= 0)
            .OrderBy(f => f.Id);
        foreach (var (id, path) in files) seeds.Add(id, Decode(path, Read(path), key));
        seeds.KeyGen();
        return seeds;
    }

    private static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"GameData. {path} does not read: {ex.Message}", ex);
        }
    }

    private static Google.FlatBuffers.ByteBuffer Decode(string path, string text, Aes128Info key)
    {
        try
        {
            return TBL.Utils.ReadEncryptText(text, key);
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidDataException($"GameData. {path} does not decode: {ex.Message}", ex);
        }
    }
}
