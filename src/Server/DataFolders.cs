namespace Vordex.Server;

/// <summary>Checks a data folder before anything is written to it, so a wrong path is named instead of failing deep in the database.</summary>
public static class DataFolders
{
    /// <summary>Why <paramref name="folder"/> cannot be used as a folder to write in, or null; a missing folder is made.</summary>
    public static string? Problem(string folder, string what = "the data folder")
    {
        try
        {
            if (File.Exists(folder)) return $"{what} {folder} is a file, not a folder";
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return $"{what} {folder} cannot be written ({e.Message})";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return $"{what} {folder} is not a usable path ({e.Message})";
        }
    }
}
