/*
 * Provides the log's destinations: console, bounded memory and appended text file. Log.Write
 * builds each entry and hands it to the registered sinks on the logging thread without holding a
 * lock, so entries can arrive from several threads at once and each sink guards its own state with
 * its own lock. Console and file share one line layout, while memory keeps the entries themselves.
 * An exception thrown here is caught by Log.Write and reported to standard error.
 */
using System.Globalization;
using System.Text;

namespace GameEngine;

internal static class LogFormat
{
    public static string Line(LogEntry e) =>
        $"{e.UtcTime.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{e.Type}] {e.Message}";
}

/// <summary>
/// Writes entries to standard output (errors to standard error), from <see cref="MinimumLevel"/> up (debug detail is
/// left out unless VORDEX_LOG=debug), without the rich-text markup some messages carry for in-game consoles.
/// </summary>
public sealed partial class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public LogType MinimumLevel { get; init; } =
        string.Equals(Environment.GetEnvironmentVariable("VORDEX_LOG"), "debug", StringComparison.OrdinalIgnoreCase) ? LogType.Debug : LogType.Info;

    public void Write(LogEntry entry)
    {
        if (entry.Type < MinimumLevel) return;
        lock (_gate)
        {
            var writer = entry.Type >= LogType.Error ? Console.Error : Console.Out;
            // Tags are stripped from the whole formatted line; a stack trace is written as it is.
            writer.WriteLine(WithoutMarkup(LogFormat.Line(entry)).TrimEnd());
            // Error entries carry a stack trace too, but the console prints it only for Exception;
            // the file sink writes both.
            if (entry.Type == LogType.Exception && entry.StackTrace.Length > 0) writer.WriteLine(entry.StackTrace);
        }
    }

    /// <summary>The text without rich-text tags such as &lt;color=cyan&gt;, &lt;/color&gt;, &lt;b&gt; or &lt;size=20&gt;.</summary>
    public static string WithoutMarkup(string text) => text.Contains('<') ? Markup().Replace(text, "") : text;

    /// <summary>
    /// The name must be followed by = or &gt;, so &lt;b&gt; and &lt;/b&gt; match but &lt;br&gt;
    /// stays.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("</?(?:color|b|i|size)(?:=[^>]*)?>", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex Markup();
}

/// <summary>Keeps the last entries in memory, for debug screens and tests.</summary>
public sealed class MemoryLogSink(int capacity = 500) : ILogSink
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            // The oldest entry leaves first: with a capacity of 2, a third write drops the first
            // entry.
            _entries.Enqueue(entry);
            while (_entries.Count > Capacity) _entries.Dequeue();
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // The copy lets callers enumerate while other threads keep writing.
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<LogEntry> Errors
    {
        get { lock (_gate) return _entries.Where(e => e.Type >= LogType.Error).ToArray(); }
    }

    public bool Contains(LogType type, string fragment) =>
        Entries.Any(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>Appends entries to a text file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        // The full path gives a bare name such as run.log a directory, the current one.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Append keeps earlier content, other processes may read while the file is open, and
        // AutoFlush pushes lines out without waiting for Dispose.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            _writer.WriteLine(LogFormat.Line(entry));
            if (entry.Type >= LogType.Error && entry.StackTrace.Length > 0) _writer.WriteLine(entry.StackTrace);
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
