/*
 * Adds a memory sink to the engine log on construction and removes it on Dispose, so a test holds
 * it in a using and reads the messages by level, each read building a new list.
 */
using GameEngine;

namespace Vordex.Client.Tests.Foundation;

/// <summary>Collects what reaches the engine log while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink sink = new(2000);

    public LogCapture() => Log.AddSink(sink);

    public IReadOnlyList<string> Errors => Of(LogType.Error);
    public IReadOnlyList<string> Warnings => Of(LogType.Warning);
    public IReadOnlyList<string> Infos => Of(LogType.Info);
    public int Count => sink.Entries.Count;

    private List<string> Of(LogType type) => sink.Entries.Where(e => e.Type == type).Select(e => e.Message).ToList();

    public void Dispose() => Log.RemoveSink(sink);
}
