using System.Globalization;
using Net.Api;
using Vordex.Server.Storage;

namespace Vordex.Server;

/// <summary>
/// Runs the local game server and content host alone, or one admin command against a data folder:
///   serve [--data-dir DIR] [--game-port N] [--content-port N] [--tables DIR] [--dev] [--accept-unverified] [--wss]
///   mail --uid N --asset TYPE --count N [--title TEXT] [--body TEXT] [--data-dir DIR]
///   notice --version V --file NOTICE.json [--data-dir DIR]
/// A running server sees mail and notices written by a command on its next request.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Vordex.Server [serve] [--data-dir DIR] [--game-port N] [--content-port N] [--tables DIR] [--dev] [--accept-unverified]\n"
        + "       Vordex.Server mail --uid N --asset TYPE --count N [--title TEXT] [--body TEXT] [--data-dir DIR]\n"
        + "       Vordex.Server notice --version V --file NOTICE.json [--data-dir DIR]";

    public static async Task<int> Main(string[] args)
    {
        try
        {
            var (command, options) = Parse(args);
            string dataDir = Path.GetFullPath(options.GetValueOrDefault("data-dir") ?? "server-data");
            return command switch
            {
                "serve" => await Serve(options, dataDir),
                "mail" => Mail(options, dataDir),
                "notice" => Notice(options, dataDir),
                _ => Fail($"unknown command '{command}'"),
            };
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or FormatException)
        {
            Console.Error.WriteLine($"Vordex.Server: {ex.Message}");
            return 1;
        }
    }

    private static async Task<int> Serve(Dictionary<string, string?> options, string dataDir)
    {
        var settingsPath = LocalSettings.FindForProgram();
        var settings = LocalSettings.Load(settingsPath);
        string tables = options.GetValueOrDefault("tables")
            ?? Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!, "host");
        var serverOptions = ServerSetup.FromSettings(settings, dataDir, tables,
            Port(options, "game-port", 7001), Port(options, "content-port", ContentPortOf(settings)),
            options.ContainsKey("dev"), options.ContainsKey("accept-unverified"), options.ContainsKey("wss"));

        await using var server = await LocalServer.StartAsync(serverOptions, SharedData(settings, settingsPath));
        new ConnectionFile(server.ContentHostAddress, server.CertificatePin, server.GameUrl).Write(dataDir);
        Console.WriteLine($"Vordex.Server: game server {server.GameUrl}/{serverOptions.AppId}, content host https://{server.ContentHostAddress}, certificate pin {server.CertificatePin}");
        Console.WriteLine($"Vordex.Server: play against it with: dotnet run --project src/Desktop -- --server-data {dataDir}");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        ConnectionFile.Remove(dataDir);
        return 0;
    }

    /// <summary>The sheets and seed tables the client ships, so uploads are recomputed; without them uploads apply as sent.</summary>
    private static GameServiceParts? SharedData(LocalSettings settings, string settingsPath)
    {
        string resources = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!, "Resources");
        try
        {
            var key = settings.Table ?? throw new InvalidDataException("the settings have no table key");
            var (reader, seeds) = Game.BuiltTables.Load(resources, new Libs.Utils.Aes128Info(key.Key, key.IV));
            return new GameServiceParts { Tables = () => reader, Seeds = seeds };
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"Vordex.Server: the built tables do not load ({ex.Message}); uploads are applied as sent");
            return null;
        }
    }

    private static int Mail(Dictionary<string, string?> options, string dataDir)
    {
        long uid = Number(options, "uid");
        int asset = (int)Number(options, "asset");
        int count = (int)Number(options, "count");
        using var store = new GameStore(dataDir);
        var service = new Game.GameService(new ServerOptions
        {
            DataFolder = dataDir, AppKey = "", DeployKey = Unused, NoticeKey = Unused,
        }, store);
        long gid = service.AddMail(uid, options.GetValueOrDefault("title") ?? "Gift", options.GetValueOrDefault("body") ?? "", [new Reward { Type = asset, Count = count }]);
        Console.WriteLine($"Vordex.Server: mail {gid} added to account {uid}");
        return 0;
    }

    private static int Notice(Dictionary<string, string?> options, string dataDir)
    {
        string version = options.GetValueOrDefault("version") ?? throw new ArgumentException("notice needs --version");
        string file = options.GetValueOrDefault("file") ?? throw new ArgumentException("notice needs --file");
        using var store = new GameStore(dataDir);
        new Content.ContentHost(new ServerOptions { DataFolder = dataDir, AppKey = "", DeployKey = Unused, NoticeKey = Unused }, store)
            .PublishNotice(version, File.ReadAllText(file));
        Console.WriteLine($"Vordex.Server: notice version {version} published");
        return 0;
    }

    // Admin commands write the database only; they never seal a file, so no key is needed.
    private static Libs.Utils.Aes128Info Unused => new(new string('0', 32), new string('0', 32));

    private static int ContentPortOf(LocalSettings settings) =>
        settings.ContentHost is { } host && host.LastIndexOf(':') is > 0 and var colon
        && int.TryParse(host[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) ? port : 8443;

    private static int Port(Dictionary<string, string?> options, string name, int fallback) =>
        options.ContainsKey(name) ? (int)Number(options, name) is var p and >= 0 and <= 65535 ? p : throw new ArgumentException($"--{name} must be a port") : fallback;

    private static long Number(Dictionary<string, string?> options, string name) =>
        long.TryParse(options.GetValueOrDefault(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)
            ? value : throw new ArgumentException($"--{name} needs a number");

    private static (string Command, Dictionary<string, string?> Options) Parse(string[] args)
    {
        int start = 0;
        string command = "serve";
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal))
        {
            command = args[0];
            start = 1;
        }
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = start; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{args[i]}'");
            string name = args[i][2..];
            bool isFlag = name is "dev" or "accept-unverified" or "wss";
            if (isFlag) options[name] = null;
            else if (i + 1 < args.Length) options[name] = args[++i];
            else throw new ArgumentException($"--{name} needs a value");
        }
        return (command, options);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"Vordex.Server: {message}\n{Usage}");
        return 2;
    }
}
