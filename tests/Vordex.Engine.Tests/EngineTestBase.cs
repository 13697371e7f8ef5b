/*
 * Gives engine tests a fresh host, private folders, a log sink and a behaviour that records its
 * callbacks. The constructor creates the folders and then starts the host; a test that needs a
 * screen, an input source or newly written resources calls StartHost again over the same folders.
 * Dispose resets the engine before deleting the folders. Since the engine is reached through
 * static members, objects made before a restart should not be carried past it.
 */
using GameEngine;

namespace Vordex.Engine.Tests;

/// <summary>Starts a headless engine (manual clock, 1/60 s frames) with its own data and content folders for each test.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        // A new GUID per test keeps the folders of tests apart, even between test processes
        // running at once.
        Root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ContentDir = Path.Combine(Root, "content");
        // The Resources folder must exist before the host starts, because its index is read at
        // that point.
        Directory.CreateDirectory(Path.Combine(ContentDir, "Resources"));
        Host = StartHost();
    }

    protected string Root { get; }
    protected string DataDir { get; }
    protected string ContentDir { get; }
    protected EngineHost Host { get; set; }
    protected MemoryLogSink Logs { get; private set; } = new();

    /// <summary>Starts (or restarts) the engine over the same folders.</summary>
    protected EngineHost StartHost(IDrawContext? screen = null, IInputSource? input = null)
    {
        Host = EngineHost.Start(new EngineOptions { DataPath = DataDir, ContentRoot = ContentDir, Screen = screen, InputSource = input });
        // Each start gets a new sink, attached after the engine is up, so Logs holds neither
        // earlier runs nor messages written during Start itself.
        Logs = new MemoryLogSink(1000);
        Log.AddSink(Logs);
        return Host;
    }

    /// <summary>Writes a file under content/Resources.</summary>
    protected string WriteResource(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(ContentDir, "Resources", relativePath);
        // The relative path may name subfolders, such as Models/knight.json, which are created
        // first because the write would fail without them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    protected string WriteResource(string relativePath, string text) => WriteResource(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public virtual void Dispose()
    {
        EngineHost.ResetForTests();
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records its lifecycle callbacks into a shared list as "name:Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// When this is null nothing is recorded, so a recorder can also serve as a plain component.
    /// </summary>
    public List<string>? Events { get; set; }
    public string Label { get; set; } = "r";
    public Action<Recorder>? OnAwake { get; set; }
    public Action<Recorder>? OnUpdate { get; set; }

    private void Add(string e) => Events?.Add($"{Label}:{e}");
    protected override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    /// <summary>
    /// The entry is added before the hook runs, so anything the hook triggers, such as OnDisable,
    /// is listed after Update, and a throwing hook still leaves its entry.
    /// </summary>
    protected override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationFocus(bool focused) => Add("Focus:" + focused);
    protected override void OnApplicationQuit() => Add("Quit");
}

/// <summary>A behaviour with no frame callbacks, for hosting routines.</summary>
public sealed class RoutineHost : Behaviour { }
