using GameEngine;

namespace Vordex.Desktop;

public static class Program
{
    public const string Identifier = "com.vordex.game";

    /// <summary>Logged once the window has shown its first frame.</summary>
    public const string FirstFrameLine = "Program. first frame";

    public static int Main(string[] args)
    {
        if (CommandLine.AsksForHelp(args))
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        (args, var uiError) = Scripting.ScriptMode.TakeOptions(args);
        if (uiError is not null)
        {
            Console.Error.WriteLine($"Vordex: {uiError}");
            return 2;
        }
        var (line, error) = CommandLine.Parse(args);
        if (line is null)
        {
            Console.Error.WriteLine($"Vordex: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (StartChecks.Problem(line) is { } problem)
        {
            Console.Error.WriteLine($"Vordex: {problem}");
            return 2;
        }
        return Run(line);
    }

    public static int Run(CommandLine line)
    {
        EngineHost host;
        GameBackends backends;
        try
        {
            (host, backends) = StartGame(line);
        }
        catch (Vordex.Server.DataFolderInUseException ex)
        {
            Console.Error.WriteLine($"Vordex: {ex.Message}");
            return 2;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Vordex: the game could not be set up: {ex.Message}");
            return 1;
        }
        try
        {
            using var quitOnSignal = QuitOnSignal();
            var code = line.Headless ? RunHeadless(host, line) : RunWindowed(host, line);
            if (Startup.Failure is { } failure) Console.Error.WriteLine($"Vordex: the game could not be set up: {failure}");
            if (code == 0 && Scripting.ScriptRunner.Failed)
            {
                Console.Error.WriteLine("Vordex: a step of the script failed (see the log above)");
                return 1;
            }
            return code;
        }
        finally
        {
            // The engine saved the preferences as it quit; the embedded server closes its database here.
            backends.Stop();
        }
    }

    /// <summary>Ctrl+C or a termination request quits the game the same way closing the window does.</summary>
    private static IDisposable QuitOnSignal()
    {
        void Quit(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            MainThread.Post(Application.Quit);
        }
        var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Quit);
        var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Quit);
        return new Registrations(interrupt, terminate);
    }

    private sealed class Registrations(params IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }

    /// <summary>The engine, the interface, the game's set-up and its start scene; on a failure nothing is left running.</summary>
    internal static (EngineHost host, GameBackends backends) StartGame(CommandLine line)
    {
        // The embedded server's folder is locked before the engine or the device stand-ins write in it, so a second
        // game on a folder in use stops here, having touched nothing.
        var folderLock = GameBackends.RunsEmbedded(line) ? Vordex.Server.DataFolderLock.Take(Application.DataPathFor(line.DataDir, Identifier)) : null;
        EngineHost host;
        try
        {
            host = StartEngine(line);
        }
        catch
        {
            folderLock?.Dispose();
            throw;
        }
        try
        {
            Scripting.ScriptMode.Attach(host);
            var backends = GameSetup.Install(line, folderLock);
            Scenes.Load(StartupScenes.LogoSceneName);
            return (host, backends);
        }
        catch (Exception ex)
        {
            Log.Error($"Program.StartGame. the game could not be set up: {ex.Message}");
            host.Shutdown();
            // Let go here too when the failure came before the embedded server took the lock over.
            folderLock?.Dispose();
            throw;
        }
    }

    /// <summary>Starts the engine on the boot scene (loaded at the end of the first frame); the game's start scene follows once set up.</summary>
    internal static EngineHost StartEngine(CommandLine line)
    {
        // A headless run with a frame count is a deterministic check: fixed frames on a manual clock.
        var deterministic = line.Headless && line.Frames is not null;
        var host = EngineHost.Start(new EngineOptions
        {
            Headless = line.Headless,
            FixedDelta = deterministic ? 1.0 / 60.0 : null,
            Clock = deterministic ? new ManualClock() : new StopwatchClock(),
            DataPath = line.DataDir,
            Identifier = Identifier,
            ProductName = "Vordex",
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            WindowTitle = "Vordex",
            Window = line.Headless ? null : new GameEngine.Hosting.RaylibWindow(),
            LogToConsole = true,
        });
        BootScene.Register();
        Scenes.Load(BootScene.Name);
        host.Frame(); // the load happens at the end of the first frame
        Log.Info(FirstFrameLine);
        return host;
    }

    private static readonly TimeSpan HeadlessPostWait = TimeSpan.FromMilliseconds(2);

    internal static int RunHeadless(EngineHost host, CommandLine line)
    {
        var paced = line.Frames is null;
        var frameTime = TimeSpan.FromSeconds(1.0 / 60.0);
        var ran = 1;
        while (!host.HasQuit && (line.Frames is null || ran < line.Frames))
        {
            var started = DateTime.UtcNow;
            if (paced) host.Frame();
            // Fixed frames run as fast as they can, but each gives the network a moment to answer, so a frame
            // count reaches as far into the game on any machine.
            else host.RunUntil(() => false, 1, HeadlessPostWait);
            ran++;
            if (paced && DateTime.UtcNow - started < frameTime) Thread.Sleep(frameTime - (DateTime.UtcNow - started));
        }
        var reachedStage = LevelManager.Current is { isLoaded: true };
        host.Shutdown();
        Log.Info($"Program.RunHeadless. frames:{ran}");
        if (Startup.Failure is null && line.Frames is not null && !reachedStage)
            Log.Warning($"Program.RunHeadless. the {ran} frames ended before the stage opened (sign-in and loading take about 600 frames); give --frames more");
        return FailedSetup(0, "RunHeadless");
    }

    internal static int RunWindowed(EngineHost host, CommandLine line)
    {
        var saved = true;
        var code = host.RunWindowed(h =>
        {
            if (line.Screenshot is null) return;
            saved = h.SaveScreenshot(line.Screenshot);
            if (saved) Log.Info($"Program.RunWindowed. screenshot:{Path.GetFullPath(line.Screenshot)}");
            else Log.Error($"Program.RunWindowed. screenshot not written:{line.Screenshot}");
        }, maxFrames: line.Frames is { } n ? Math.Max(1, n - 1) : 0);
        return FailedSetup(code != 0 ? code : saved ? 0 : 1, "RunWindowed");
    }

    /// <summary>1 when the start-up stopped short of the stage view (its popup only quits), else <paramref name="code"/>.</summary>
    private static int FailedSetup(int code, string origin)
    {
        if (code != 0 || Startup.Failure is not { } failure) return code;
        Log.Error($"Program.{origin}. the start-up failed: {failure}");
        return 1;
    }
}
