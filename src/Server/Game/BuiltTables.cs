using Libs.Utils;

namespace Vordex.Server.Game;

/// <summary>
/// The game sheets and seed tables the client ships, read from the built resource folder ("TBL/..." and
/// "Seeds/...") with the table key.
/// </summary>
public static class BuiltTables
{
    public static (TBL.Reader Reader, DataHelper.Seeds Seeds) Load(string resourceFolder, Aes128Info key) =>
        (GameData.LoadVersion(Path.Combine(resourceFolder, "TBL"), key, ".txt", checkHashes: false),
         GameData.LoadSeeds(Path.Combine(resourceFolder, "Seeds"), key));
}
