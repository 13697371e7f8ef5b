using GameEngine;
using Newtonsoft.Json;

namespace Vordex.Device.Platform;

/// <summary>
/// The stand-ins' state files under "quor-standin/" in the data folder, so an interrupted run (a paid purchase
/// never answered, a signed-in player) is still there after a restart. A file that cannot be read is set aside
/// under a new name, never overwritten, and the state starts empty.
/// </summary>
public sealed class StandInFiles
{
    public const string FolderName = "quor-standin";

    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.Indented,
        NullValueHandling = NullValueHandling.Ignore,
    };

    public StandInFiles(string dataFolder)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PathOf(string fileName) => Path.Combine(Folder, fileName);

    public T Load<T>(string fileName) where T : new()
    {
        var path = PathOf(fileName);
        if (!File.Exists(path)) return new T();
        try
        {
            return JsonConvert.DeserializeObject<T>(File.ReadAllText(path), Settings) ?? new T();
        }
        catch (JsonException ex)
        {
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            Log.Warning("StandInFiles.Load. unreadable file:" + fileName + ", kept as:" + Path.GetFileName(aside) + ", ex:" + ex.Message);
            return new T();
        }
    }

    public void Save<T>(string fileName, T state) => AtomicFile.WriteAllText(PathOf(fileName), JsonConvert.SerializeObject(state, Settings));

    private readonly object _appendLock = new();

    /// <summary>Appends one line; safe from any thread.</summary>
    public void AppendLine(string fileName, string line)
    {
        lock (_appendLock) File.AppendAllText(PathOf(fileName), line + "\n");
    }
}
