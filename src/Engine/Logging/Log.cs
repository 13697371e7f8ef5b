using System.Diagnostics;

namespace GameEngine;

/// <summary>Log levels; <see cref="Debug"/> is detail that the console leaves out (every frame, whole payloads).</summary>
public enum LogType { Debug = -1, Info, Warning, Error, Exception }

/// <summary>One log line with its level, time and (for errors) the stack trace.</summary>
public sealed record LogEntry(LogType Type, string Message, string StackTrace, DateTime UtcTime, int ThreadId);

/// <summary>Where log entries go. Sinks are called from the thread that logged, one entry at a time.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

/// <summary>The engine log: three levels plus exceptions, pluggable sinks and a message event raised on the logging thread.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    [ThreadStatic] private static bool _raising;

    /// <summary>Raised for every entry on the thread that logged it: (message, stack trace, type).</summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    /// <summary>Lowest level that is written; entries below it are dropped.</summary>
    public static LogType MinimumLevel { get; set; } = LogType.Debug;

    public static void Debug(object? message) => Write(LogType.Debug, message?.ToString() ?? "null", "");
    public static void Info(object? message) => Write(LogType.Info, message?.ToString() ?? "null", "");
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "null", "");
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "null", new StackTrace(1, false).ToString());

    public static void Exception(Exception ex, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var message = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}, ex:{ex.GetType().Name}: {ex.Message}";
        Write(LogType.Exception, message, ex.ToString());
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static IReadOnlyList<ILogSink> Sinks => _sinks;

    private static void Write(LogType type, string message, string stackTrace)
    {
        if (type < MinimumLevel && type != LogType.Exception) return;
        var entry = new LogEntry(type, message, stackTrace, DateTime.UtcNow, Environment.CurrentManagedThreadId);
        foreach (var sink in _sinks)
        {
            // A failing sink must never break the caller; it cannot log through itself, so standard error hears of it.
            try { sink.Write(entry); }
            catch (Exception e) { Console.Error.WriteLine($"Log.Write. a log sink failed, sink:{sink.GetType().Name}, ex:{e.Message}"); }
        }
        // A listener that logs must not raise the event again on its own thread (that would never end).
        if (_raising) return;
        _raising = true;
        try { MessageReceivedThreaded?.Invoke(message, stackTrace, type); }
        catch (Exception e) { Console.Error.WriteLine($"Log.Write. a log listener failed, ex:{e.Message}"); }
        finally { _raising = false; }
    }

    internal static void Reset()
    {
        lock (Gate) _sinks = [];
        MessageReceivedThreaded = null;
        MinimumLevel = LogType.Debug;
    }
}
