/*
 * Gives derived tests a running engine on temporary folders and collects its log. The constructor
 * creates the folders before starting the host, and Dispose resets the host before deleting them.
 */
using GameEngine;

namespace Vordex.Client.Tests.Foundation;

/// <summary>A headless engine (manual clock, 1/60 s frames) with its own data and content folders for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(RuntimePlatform? platform = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "foundation-tests-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ContentDir = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(ContentDir, "Resources"));
        Host = EngineHost.Start(new EngineOptions { DataPath = DataDir, ContentRoot = ContentDir, Platform = platform });
        Logs = new MemoryLogSink(2000);
        // Added after the start, so Errors and Warnings cover what is logged from here on.
        Log.AddSink(Logs);
    }

    protected string Root { get; }
    protected string DataDir { get; }
    protected string ContentDir { get; }
    protected EngineHost Host { get; }
    protected MemoryLogSink Logs { get; }

    /// <summary>
    /// Built anew on each read, so read it after the action under test.
    /// </summary>
    protected IReadOnlyList<string> Errors => Logs.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
    protected IReadOnlyList<string> Warnings => Logs.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();

    public virtual void Dispose()
    {
        EngineHost.ResetForTests();
        // Only an IOException is ignored, so a file still in use does not fail the test; other
        // exceptions do.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
