using Libs.Utils;

namespace Vordex.Client.Tests.Foundation;

/// <summary>Collects what the foundation library logs while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LibLog.Level Level, string Text)> lines = [];

    public LogCapture() => LibLog.Observer = (level, text) => { lock (lines) lines.Add((level, text)); };

    public IReadOnlyList<string> Errors => Of(LibLog.Level.Error);
    public IReadOnlyList<string> Warnings => Of(LibLog.Level.Warning);
    public IReadOnlyList<string> Infos => Of(LibLog.Level.Info);
    public int Count { get { lock (lines) return lines.Count; } }

    private List<string> Of(LibLog.Level level)
    {
        lock (lines) return lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public void Dispose() => LibLog.Observer = null;
}
