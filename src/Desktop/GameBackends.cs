using GameEngine;
using Vordex.Server;

namespace Vordex.Desktop;

/// <summary>
/// The content host and game server the game talks to: the embedded ones on free loopback ports, or outside ones
/// named on the command line. Disposing stops the embedded ones and closes their database.
/// </summary>
public sealed class GameBackends : IAsyncDisposable
{
    private GameBackends(LocalServer? local, string contentHost, string? certificatePin, string? gameServer)
    {
        Local = local;
        ContentHost = contentHost;
        CertificatePin = certificatePin;
        GameServer = gameServer;
    }

    /// <summary>The device stand-ins the game runs with, once installed.</summary>
    public Vordex.Device.DesktopDevice? Device { get; internal set; }

    /// <summary>The embedded server, when one runs.</summary>
    public LocalServer? Local { get; }

    /// <summary>"host:port" of the content host the deploy file is fetched from.</summary>
    public string ContentHost { get; }

    /// <summary>The pin of the content host's certificate; null checks it against the system's trusted roots.</summary>
    public string? CertificatePin { get; }

    /// <summary>An outside game server that replaces the one the deploy file names; null keeps the deploy file's.</summary>
    public string? GameServer { get; }

    /// <summary>Whether the game runs its own server: neither --server-data nor --cdn names an outside one.</summary>
    public static bool RunsEmbedded(CommandLine line) => line.ServerData is null && line.Cdn is null;

    /// <summary>
    /// With --cdn the outside content host is used as it is (its deploy file names its server); otherwise the
    /// embedded content host and game server start, their data in <paramref name="dataFolder"/>.
    /// </summary>
    public static async Task<GameBackends> StartAsync(CommandLine line, LocalSettings settings, string settingsPath, string dataFolder, DataFolderLock? folderLock = null)
    {
        if (line.ServerData is { } serverData)
        {
            var connection = ConnectionFile.Read(serverData);
            Log.Info($"GameBackends. server of {Path.GetFullPath(serverData)}, content host:{connection.ContentHost}");
            return new GameBackends(null, connection.ContentHost, connection.CertificatePin, line.Server);
        }
        if (line.Cdn is { } cdn)
        {
            Log.Info($"GameBackends. content host:{cdn}");
            return new GameBackends(null, cdn, settings.ContentCertificatePin, line.Server);
        }
        // The embedded server checks every upload against each table version of the content tree; it does not start without them.
        var local = await LocalServer.StartEmbeddedAsync(settingsPath, dataFolder, line.Dev, folderLock: folderLock);
        Log.Info($"GameBackends. embedded game server:{local.GameUrl}, content host:{local.ContentHostAddress}");
        return new GameBackends(local, local.ContentHostAddress, local.CertificatePin, line.Server);
    }

    /// <summary>Stops the embedded server from the main thread, waiting for it off that thread.</summary>
    public void Stop() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Local == null) return;
        await Local.DisposeAsync();
        Log.Info("GameBackends. embedded server stopped");
    }
}
