using GameEngine;
using quor;
using Vordex.Device;

namespace Vordex.Device.Tests;

/// <summary>A headless engine, the bridge and the desktop stand-ins over a fresh data folder.</summary>
public abstract class StandInTestBase : IDisposable
{
    protected static readonly PlatformSettings Settings = new()
    {
        EntryClassName = "test.native.Entry", BridgeObjectName = "QuorBridge", EnginePlatform = "test-engine",
        AnalyticsClassName = "test.native.AdAnalytics", AdNetworkName = "test-ads",
    };

    protected StandInTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "standin-tests-" + Guid.NewGuid().ToString("N"));
        Start();
    }

    protected string DataDir { get; }
    protected EngineHost Host { get; private set; } = null!;
    protected DesktopDevice Device { get; private set; } = null!;
    protected MemoryLogSink Logs { get; private set; } = null!;
    protected DateTimeOffset Now { get; set; } = new(2026, 12, 26, 3, 0, 0, TimeSpan.Zero);

    /// <summary>Starts (or restarts, as after the app was killed) the engine and the stand-ins over the same folder.</summary>
    protected void Start()
    {
        Host = EngineHost.Start(new EngineOptions { DataPath = DataDir });
        Logs = new MemoryLogSink(2000);
        Log.AddSink(Logs);
        PlatformSettings.Current = Settings;
        Device = DesktopDevice.Install(DataDir, Settings, () => Now);
        QUOREnginePlugin.InitPlugin();
    }

    /// <summary>Runs frames until the condition holds; answers arrive only between frames.</summary>
    protected void PumpUntil(Func<bool> condition, int maxFrames = 20) =>
        Assert.True(Host.RunUntil(condition, maxFrames, TimeSpan.FromMilliseconds(50)), "condition not reached in " + maxFrames + " frames");

    /// <summary>Every text the stand-ins wrote to disk or to the log.</summary>
    protected string AllWrittenText()
    {
        var files = Directory.EnumerateFiles(Path.Combine(DataDir, "quor-standin"), "*", SearchOption.AllDirectories).Select(File.ReadAllText);
        var transcript = Device.Plugin.Transcript.Entries.Select(e => e.Text);
        var log = Logs.Entries.Select(e => e.Message);
        return string.Join("\n", files.Concat(transcript).Concat(log));
    }

    /// <summary>Stops everything, keeping the data folder, as a killed app would.</summary>
    protected void Stop()
    {
        NativeClasses.Unregister(Settings.EntryClassName);
        NativeClasses.Unregister(Settings.AnalyticsClassName);
        AdPlatform.Network = null;
        AdPlatform.Consent = null;
        AdPlatform.AdEventLogFactory = null;
        Device.Ads.Dispose();
        EngineHost.ResetForTests();
    }

    protected void Restart()
    {
        Stop();
        Start();
    }

    public virtual void Dispose()
    {
        Stop();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
