using Newtonsoft.Json;

namespace Vordex.Server;

/// <summary>
/// What a game needs to play against a running server, written by <c>serve</c> into its data folder: the content
/// host's address, the pin of its certificate and the game server's address. The platform keys that sign the
/// player tokens are in the same folder (<see cref="quor.PlatformSettings.KeyFolder"/>), so a game started with that
/// folder signs tokens this server trusts, with every check on.
/// </summary>
public sealed record ConnectionFile(string ContentHost, string CertificatePin, string GameServer)
{
    public const string Name = "connection.json";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, Name);

    public void Write(string dataFolder)
    {
        var path = PathIn(dataFolder);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonConvert.SerializeObject(this, Formatting.Indented));
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads the folder's connection file; a missing, malformed or incomplete one is an <see cref="InvalidDataException"/> naming the file.</summary>
    public static ConnectionFile Read(string dataFolder)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) throw new InvalidDataException($"{path} is missing: start the server with 'serve --data-dir {dataFolder}' first");
        ConnectionFile? file;
        try
        {
            file = JsonConvert.DeserializeObject<ConnectionFile>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a connection file: {e.Message}");
        }
        if (file is null || string.IsNullOrWhiteSpace(file.ContentHost) || string.IsNullOrWhiteSpace(file.CertificatePin) || string.IsNullOrWhiteSpace(file.GameServer))
            throw new InvalidDataException($"{path} lacks ContentHost, CertificatePin or GameServer");
        return file;
    }

    /// <summary>Deletes the folder's connection file when it is still this one, not one a later server wrote.</summary>
    public void RemoveIfOwn(string dataFolder)
    {
        try
        {
            if (Read(dataFolder) == this) File.Delete(PathIn(dataFolder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            GameEngine.Log.Warning($"ConnectionFile.RemoveIfOwn. {PathIn(dataFolder)} is left: {ex.Message}");
        }
    }
}
