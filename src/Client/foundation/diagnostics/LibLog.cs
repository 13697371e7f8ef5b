namespace Libs.Utils;

/// <summary>
/// The one place the foundation library writes its log lines through, so every class of it
/// reports the same way and tests can watch what was written.
/// </summary>
internal static class LibLog
{
    internal enum Level { Info, Warning, Error }

    /// <summary>Receives every line as well; set by tests.</summary>
    internal static Action<Level, string>? Observer;

    public static void Info(string message) => Write(Level.Info, message);
    public static void Warning(string message) => Write(Level.Warning, message);
    public static void Error(string message) => Write(Level.Error, message);

    private static void Write(Level level, string message)
    {
        Observer?.Invoke(level, message);
        if (level != Level.Info) Console.Error.WriteLine(message);
    }
}
