namespace Vordex.Server;

/// <summary>
/// The one server of a data folder: an exclusive operating-system lock on the folder's lock file, held while the
/// instance lives. The lock dies with the process, so a killed server leaves nothing to clean up. The admin
/// commands do not take it: they write beside a running server.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The full path of the folder this lock holds.</summary>
    public string Folder { get; }

    /// <summary>Takes the lock of <paramref name="folder"/> (made if missing) at once; a folder in use is a <see cref="DataFolderInUseException"/>.</summary>
    public static DataFolderLock Take(string folder)
    {
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        string path = Path.Combine(full, FileName);
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows, never waited for.
            return new DataFolderLock(full, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex) when (ex is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            throw new DataFolderInUseException(full, ex);
        }
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>Another server or game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception inner)
    : IOException($"the data folder {folder} is in use by another server or game; stop that one first or name another folder", inner)
{
    public string Folder { get; } = folder;
}
