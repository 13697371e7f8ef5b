/*
 * Supplies device facts, with an identifier that is read or created on first use and then held in
 * memory until Reset clears it.
 */
using System.Runtime.InteropServices;

namespace GameEngine;

/// <summary>Device facts: a stable identifier (a GUID kept in the data folder), the model and the operating system.</summary>
public static class DeviceInfo
{
    public const string IdFileName = "device-id";
    private static string? _id;

    public static string UniqueIdentifier => _id ??= LoadOrCreateId();

    public static string Model { get; internal set; } = "Desktop";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// A missing file, or text that is not a GUID, falls through to a new id.
    /// </summary>
    private static string LoadOrCreateId()
    {
        var path = Path.Combine(Application.PersistentDataPath, IdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var existing))
                return existing.ToString("D");
        }
        catch (IOException ex)
        {
            Log.Warning($"DeviceInfo.UniqueIdentifier. cannot read the device id, making a new one. ex:{ex.Message}");
        }
        var id = Guid.NewGuid().ToString("D");
        // When the write fails, the new id still serves through _id until Reset, but is not kept
        // on disk.
        try { AtomicFile.WriteAllText(path, id); }
        catch (IOException ex) { Log.Warning($"DeviceInfo.UniqueIdentifier. cannot store the device id. ex:{ex.Message}"); }
        return id;
    }

    internal static void Reset(string model)
    {
        // The next read loads again, from the PersistentDataPath in force by then.
        _id = null;
        Model = model;
    }
}
