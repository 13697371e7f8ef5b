using System.Globalization;
using Libs.Utils;

namespace Vordex.Server.Game;

/// <summary>
/// The game sheets and seed tables the client ships, read from the built resource folder ("TBL/..." and
/// "Seeds/...") with the table key, so a server running alone computes with the same data as the device.
/// </summary>
public static class BuiltTables
{
    public static (TBL.Reader Reader, DataHelper.Seeds Seeds) Load(string resourceFolder, Aes128Info key)
    {
        string tblFolder = Path.Combine(resourceFolder, "TBL");
        var version = TBL.Utils.ReadVersion(File.ReadAllText(Path.Combine(tblFolder, "_version_.txt")), key)
            ?? throw new InvalidDataException("BuiltTables.Load. the version file does not read");
        var game = new TBL.Version();
        foreach (var (name, _) in version.sheets ?? throw new InvalidDataException("BuiltTables.Load. the version file lists no sheets"))
        {
            if (!TBL.SheetSchema.Game.Any(s => s.Name == name)) continue;
            game[name] = new TBL.Version.Item { buf = TBL.Utils.ReadEncryptText(File.ReadAllText(Path.Combine(tblFolder, name + ".txt")), key) };
        }
        var reader = new TBL.Reader(game);
        if (reader.Failures.Count > 0) throw new InvalidDataException("BuiltTables.Load. incomplete sheets: " + string.Join(", ", reader.Failures));

        var seeds = new DataHelper.Seeds();
        var files = Directory.GetFiles(Path.Combine(resourceFolder, "Seeds"), "*.txt")
            .Select(f => (Id: int.Parse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture), Path: f))
            .OrderBy(f => f.Id);
        foreach (var (id, path) in files) seeds.Add(id, TBL.Utils.ReadEncryptText(File.ReadAllText(path), key));
        seeds.KeyGen();
        return (reader, seeds);
    }
}
