using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using GameEngine;
using Net.Api;
using Vordex.Server.Content;
using Vordex.Server.Game;
using Vordex.Server.Sockets;
using Vordex.Server.Storage;

namespace Vordex.Server;

/// <summary>
/// The local game server (WebSocket) and content host (HTTPS), both on loopback only. Start one with
/// <see cref="StartAsync"/>; ports 0 pick free ones, and the addresses come back on the instance.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _game;
    private readonly WebApplication _content;
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stopping;
    private readonly DataFolderLock _folderLock;
    private int _disposed;

    private LocalServer(ServerOptions options, GameStore store, GameService service, ContentHost host, WebApplication game, WebApplication content, X509Certificate2 certificate, DataFolderLock folderLock)
    {
        _folderLock = folderLock;
        Options = options;
        Store = store;
        Service = service;
        Content = host;
        _game = game;
        _content = content;
        _certificate = certificate;
        _stopping = CancellationTokenSource.CreateLinkedTokenSource(game.Lifetime.ApplicationStopping, content.Lifetime.ApplicationStopping);
    }

    public ServerOptions Options { get; }
    public GameStore Store { get; }
    public GameService Service { get; }
    public ContentHost Content { get; }

    /// <summary>The deploy file's "URL": "ws://127.0.0.1:{port}" ("wss://" when the socket is secured); the socket itself is at "{GameUrl}/{AppId}".</summary>
    public string GameUrl { get; private set; } = "";

    /// <summary>The content host as the client's settings name it: "127.0.0.1:{port}".</summary>
    public string ContentHostAddress { get; private set; } = "";

    /// <summary>Cancelled when either part of the server begins to stop, whoever asked it to.</summary>
    public CancellationToken Stopping => _stopping.Token;

    /// <summary>The pin of the content host's certificate for the client's settings.</summary>
    public string CertificatePin => DevCertificate.PinOf(_certificate);

    /// <summary>
    /// Starts a server on <see cref="ServerOptions.DataFolder"/>. <paramref name="folderLock"/> is that folder's lock when
    /// the caller took it before touching the folder; otherwise the server takes it, and a folder another server or
    /// game uses is a <see cref="DataFolderInUseException"/>. The server lets the lock go when it is disposed or fails to start.
    /// </summary>
    public static async Task<LocalServer> StartAsync(ServerOptions options, GameServiceParts? parts = null, CancellationToken ct = default, DataFolderLock? folderLock = null)
    {
        folderLock ??= DataFolderLock.Take(options.DataFolder);
        GameStore? store = null;
        try
        {
            var data = parts?.Data ?? LoadDataUnlessTrusting(options);
            if (data == null && !options.TrustUploads)
                throw new InvalidDataException("LocalServer. no game tables or seed tables are loaded, so uploads cannot be checked; "
                    + "the server does not start without them (name the table tree, the table key and the seed folder)");
            if (options.TrustUploads)
                Log.Warning("LocalServer. development mode: uploads the server cannot recompute are applied as sent");
            store = new GameStore(options.DataFolder);
            var service = new GameService(options, store, parts, data);
            var content = new ContentHost(options, store);
            var certificate = DevCertificate.LoadOrCreate(options.DataFolder);
            var game = BuildGame(options, service, certificate);
            var host = BuildContent(options, content, certificate);
            await game.StartAsync(ct);
            await host.StartAsync(ct);
            var server = new LocalServer(options, store, service, content, game, host, certificate, folderLock);
            var gamePort = new Uri(game.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
            var contentPort = new Uri(host.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
            server.GameUrl = $"{(options.SecureGameSocket ? "wss" : "ws")}://127.0.0.1:{gamePort}";
            server.ContentHostAddress = $"127.0.0.1:{contentPort}";
            content.GameUrl = server.GameUrl;
            return server;
        }
        catch
        {
            store?.Dispose();
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The embedded server of the desktop program: both parts on free loopback ports, keys and versions from the
    /// development settings, the content folder's table tree. Pass the client's own sheets and seed tables in
    /// <paramref name="parts"/> so the server computes with exactly what the device loaded. The addresses for the
    /// client's settings are <see cref="GameUrl"/>, <see cref="ContentHostAddress"/> and <see cref="CertificatePin"/>.
    /// The server runs as a production one does, except that in the game's development run (<paramref name="stagePicker"/>)
    /// its stage picker may start any stage.
    /// </summary>
    public static async Task<LocalServer> StartEmbeddedAsync(string settingsPath, string dataFolder, bool stagePicker, GameServiceParts? parts = null, CancellationToken ct = default, DataFolderLock? folderLock = null)
    {
        // Taken before the settings write the folder's keys and application key.
        folderLock ??= DataFolderLock.Take(dataFolder);
        ServerOptions options;
        try
        {
            var settings = LocalSettings.Load(settingsPath);
            string content = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(settingsPath)))!;
            options = ServerSetup.FromSettings(settings, dataFolder, Path.Combine(content, "host"), seedFolder: Path.Combine(content, "Resources", "Seeds"),
                anyStageStart: stagePicker);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
        return await StartAsync(options, parts, ct, folderLock);
    }

    /// <summary>
    /// The tables as <see cref="LoadData"/> gives them; a server that trusts uploads starts without them when they do
    /// not load, and says why.
    /// </summary>
    private static GameData? LoadDataUnlessTrusting(ServerOptions options)
    {
        try
        {
            return LoadData(options);
        }
        catch (InvalidDataException ex) when (options.TrustUploads)
        {
            Log.Warning($"LocalServer.StartAsync. the tables do not load, so the server starts without them: {ex.Message}");
            return null;
        }
    }

    /// <summary>Every table version of the content tree and the seed tables, when the options name them all.</summary>
    public static GameData? LoadData(ServerOptions options) =>
        options is { TableRoot: { } root, TableKey: { } key, SeedFolder: { } seeds }
            ? GameData.Load(Path.Combine(root, options.Branch, "tbl"), seeds, key, options.TableVersion)
            : null;

    /// <summary>Adds a mail to an account; it shows in the next heartbeat's count.</summary>
    public long AddMail(long uid, string title, string body, IEnumerable<Reward> rewards) => Service.AddMail(uid, title, body, rewards);

    /// <summary>Publishes a notice file under a version and makes it the current one.</summary>
    public void PublishNotice(string version, string noticeJson) => Content.PublishNotice(version, noticeJson);

    public async Task StopAsync()
    {
        await _game.StopAsync();
        await _content.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            await StopAsync();
        }
        finally
        {
            await _game.DisposeAsync();
            await _content.DisposeAsync();
            _certificate.Dispose();
            _stopping.Dispose();
            Store.Dispose();
            _folderLock.Dispose();
        }
    }

    private static WebApplicationBuilder Builder()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        // Open sockets are told to close when the server stops; none holds the stop up for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        return builder;
    }

    private static WebApplication BuildGame(ServerOptions options, GameService service, X509Certificate2 certificate)
    {
        var builder = Builder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.GamePort, listen =>
        {
            if (options.SecureGameSocket) listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        var socket = new GameSocket(service, options.Faults, options.LoginDeadline, options.Timers);
        var stopping = app.Lifetime.ApplicationStopping;
        app.Map("/" + options.AppId, async (HttpContext context) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var ws = await context.WebSockets.AcceptWebSocketAsync();
            await socket.Serve(ws, stopping);
        });
        app.MapGet("/" + options.AppId + "/summary", (HttpContext context) =>
        {
            string? id = context.Request.Query["quor"];
            return string.IsNullOrEmpty(id) || id.Length > 32
                ? Results.BadRequest()
                : Results.Text(service.Summary(id), "application/json");
        });
        return app;
    }

    private static WebApplication BuildContent(ServerOptions options, ContentHost content, X509Certificate2 certificate)
    {
        var builder = Builder();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.ContentPort, listen => listen.UseHttps(certificate)));
        var app = builder.Build();
        app.MapGet("/deploy/{name}", (string name) => content.Deploy(name) is { } text ? Results.Text(text) : Results.NotFound());
        app.MapGet("/{branch}/notice/{file}", (string branch, string file) => content.Notice(branch, file) is { } text ? Results.Text(text) : Results.NotFound());
        app.MapGet("/{branch}/tbl/{version}/{**path}", (string branch, string version, string path) =>
            content.TableFile(branch, version, path) is { } file ? Results.File(file, "text/plain") : Results.NotFound());
        return app;
    }
}

/// <summary>
/// The parts of the game service a caller may supply: the table versions and seed tables the shared action
/// code reads (by default those the options name), reward granting and the shop rows.
/// </summary>
public sealed class GameServiceParts
{
    public GameData? Data { get; init; }
    public IRewardGranter? Rewards { get; init; }
    public IShopCatalogue? Shop { get; init; }
}
