using GameEngine;
using quor;
using Vordex.Device;

namespace Vordex.Desktop;

/// <summary>
/// Readies the game on a started engine: settings, the content host and game server (embedded or outside), the
/// device stand-ins, the table environment, the server client and the platform, and the two scenes.
/// </summary>
public static class GameSetup
{
    /// <summary>
    /// Everything the game needs before its start scene opens, on the main thread; the backends are the caller's to
    /// dispose. <paramref name="folderLock"/> is the data folder's lock the embedded server takes over, when the caller took it.
    /// </summary>
    public static GameBackends Install(CommandLine line, Vordex.Server.DataFolderLock? folderLock = null)
    {
        var settingsPath = LocalSettings.FindForProgram();
        var settings = LocalSettings.Load(settingsPath);
        Core.Utils.AppLogger.ReceiverAddress = string.IsNullOrWhiteSpace(settings.LogReceiver) ? null : settings.LogReceiver;

        var platformPath = Path.Combine(Path.GetDirectoryName(settingsPath)!, "platform.json");
        var platform = PlatformSettings.Load(platformPath);
        PlatformSettings.Current = platform;

        var dataFolder = Application.PersistentDataPath;
        // Off the main thread: the engine's dispatcher does not run while the program waits here.
        var backends = Task.Run(() => GameBackends.StartAsync(line, settings, settingsPath, dataFolder, folderLock)).GetAwaiter().GetResult();
        try
        {
            // Against a running server the platform signs with that server's keys, so it trusts the player tokens.
            backends.Device = DesktopDevice.Install(dataFolder, platform, keyFolder: line.ServerData is { } serverData ? platform.KeyFolderIn(serverData) : null);
            GameComposition.Install(settings, backends, line);
            StartupScenes.Register();
            return backends;
        }
        catch
        {
            backends.Stop();
            throw;
        }
    }
}
