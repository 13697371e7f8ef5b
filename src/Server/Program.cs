/*
 * Turns the command line into one of three runs: a long-lived server, or a single mail or notice
 * write to the data folder's database. Main parses the arguments, settles the data folder and
 * hands both to the chosen command, whose result becomes the process exit code. Serving takes the
 * folder lock first, then builds its options, starts the server, writes the connection file and
 * waits for a signal. The admin commands check their input before they open the store. Bad input
 * travels as ArgumentException from the helpers up to Main.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Net;
using Net.Api;
using Vordex.Server.Storage;

namespace Vordex.Server;

/// <summary>
/// Runs the local game server and content host alone, or one admin command against its data folder. A running
/// server sees mail and notices written by a command on its next request.
/// </summary>
public static class Program
{
    /// <summary>
    /// Must stay above Usage: static fields are initialised in textual order, and Usage joins this
    /// text into its own, so below it the asset list would still be null and print as nothing.
    /// </summary>
    private static readonly string AssetNames = string.Join(", ", Enum.GetNames<ASSETS>());

    /// <summary>
    /// Kept in step by hand with Known, which decides what Parse accepts, and with the fallbacks
    /// used in Serve, Mail and ContentPortOf.
    /// </summary>
    public static readonly string Usage =
        "usage: Vordex.Server [serve] [--data-dir DIR] [--game-port N] [--content-port N] [--tables DIR] [--dev] [--accept-unverified] [--wss] [--trust-uploads]\n"
        + "       Vordex.Server mail (--player ID | --uid N) --asset NAME --count N [--title TEXT] [--body TEXT] [--data-dir DIR]\n"
        + "       Vordex.Server notice --version V --file NOTICE.json [--data-dir DIR]\n"
        + "\n"
        + "serve     runs the game server and the content host on loopback and writes connection.json into the data\n"
        + "          folder; the game plays against it with: dotnet run --project src/Desktop -- --server-data DIR\n"
        + "  --data-dir DIR        the server's data folder (database, certificate, platform keys); default ./server-data\n"
        + "  --game-port N         the game server's port (default 7001; 0 picks a free one)\n"
        + "  --content-port N      the content host's port (default the settings' ContentHost port, else 8443; 0 picks a free one)\n"
        + "  --tables DIR          the built table tree to serve (default content/host)\n"
        + "  --dev                 development mode: cheat uploads are applied\n"
        + "  --accept-unverified   development only: accept logins whose player token does not verify\n"
        + "  --wss                 serve the game socket over TLS\n"
        + "  --trust-uploads       development only: start without tables and apply uploads as sent\n"
        + "mail      adds a mail with one asset to an account\n"
        + "  --player ID           the account by the Player ID the game shows in Options\n"
        + "  --uid N               or by the server's account number\n"
        + "  --asset NAME          an asset of the Assets sheet by its name (" + AssetNames + ") or number\n"
        + "  --count N             how many, above 0\n"
        + "  --title TEXT, --body TEXT   the mail's texts (default \"Gift\" and empty)\n"
        + "notice    publishes a notice file and makes it the current one\n"
        + "  --version V           the notice version ([A-Za-z0-9._-], up to 64)\n"
        + "  --file NOTICE.json    {\"Rows\":[{\"Type\":1|2|3, \"StartDate\":EPOCH, \"EndDate\":EPOCH, \"Period\":SECONDS,\n"
        + "                        \"Color\":\"#FFFFFF\", \"Market\":0, \"Version\":\"\", \"Contents\":{\"en\":\"...\", \"ko\":\"...\"}}]}\n"
        + "mail and notice write into the data folder of a server that has run there (--data-dir as given to serve).";

    /// <summary>
    /// The options Parse accepts for each command, without their leading dashes. Lookup is
    /// case-sensitive, so "Serve" is an unknown command. An option that takes no value must also be
    /// listed in Parse's isFlag test, or it would swallow the next argument.
    /// </summary>
    private static readonly Dictionary<string, string[]> Known = new(StringComparer.Ordinal)
    {
        ["serve"] = ["data-dir", "game-port", "content-port", "tables", "dev", "accept-unverified", "wss", "trust-uploads"],
        ["mail"] = ["data-dir", "player", "uid", "asset", "count", "title", "body"],
        ["notice"] = ["data-dir", "version", "file"],
    };

    /// <summary>
    /// Exit codes: 0 for success or help, 2 for whatever goes through Fail, 1 for other exceptions.
    /// The ArgumentException handler has to come before the general one, which would otherwise take
    /// its cases too.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Checked ahead of Parse, which would reject these: "-h" lacks the double dash and would
        // be read as a command name, and "--help" is in no command's option list.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            var (command, options) = Parse(args);
            string dataDir = Path.GetFullPath(options.GetValueOrDefault("data-dir") ?? "server-data");
            // Only serve may start on a folder without a database. Mail and notice stop here, so a
            // mistyped folder is reported instead of being written to.
            if (command != "serve" && !File.Exists(Path.Combine(dataDir, GameStore.FileName)))
                return Fail($"{dataDir} holds no server database ({GameStore.FileName}); name the folder 'serve' runs with, with --data-dir", usage: false);
            if (DataFolders.Problem(dataDir) is { } problem) return Fail(problem, usage: false);
            // The last arm means notice because Parse lets only the names in Known through. A
            // command added there needs its own arm here, or it would run as a notice.
            return command switch
            {
                "serve" => await Serve(options, dataDir),
                "mail" => Mail(options, dataDir),
                _ => Notice(options, dataDir),
            };
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Vordex.Server: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Takes the folder lock and attaches console logging around the real run below. A folder
    /// already in use ends here with exit code 2, before the log sink is added; other failures pass
    /// on to Main.
    /// </summary>
    private static async Task<int> Serve(Dictionary<string, string?> options, string dataDir)
    {
        // Held until the process ends, taken before anything writes the folder: one server per data folder.
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Take(dataDir);
        }
        catch (DataFolderInUseException ex)
        {
            return Fail(ex.Message, usage: false);
        }
        var console = new GameEngine.ConsoleLogSink();
        GameEngine.Log.AddSink(console);
        try
        {
            // The await matters: returning the bare task would run the finally block at the first
            // suspension and take the log sink away while the server is still running.
            return await Serve(options, dataDir, folderLock);
        }
        finally
        {
            GameEngine.Log.RemoveSink(console);
        }
    }

    /// <summary>
    /// Runs the server from options to shutdown. The caller must already hold the folder lock,
    /// because ServerSetup.FromSettings opens the key store and database in that folder.
    /// </summary>
    private static async Task<int> Serve(Dictionary<string, string?> options, string dataDir, DataFolderLock folderLock)
    {
        var settingsPath = LocalSettings.FindForProgram();
        var settings = LocalSettings.Load(settingsPath);
        // Without --tables the path comes from the settings file, two levels up: settings at
        // content/a/b.json give content/host. The seed folder below starts from the same parent
        // and becomes content/Resources/Seeds.
        string tables = options.GetValueOrDefault("tables")
            ?? Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!, "host");
        ServerOptions serverOptions;
        try
        {
            serverOptions = ServerSetup.FromSettings(settings, dataDir, tables,
            Port(options, "game-port", 7001), Port(options, "content-port", ContentPortOf(settings)),
            options.ContainsKey("dev"), options.ContainsKey("accept-unverified"), options.ContainsKey("wss"),
            options.ContainsKey("trust-uploads"), Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!, "Resources", "Seeds"));
        }
        catch
        {
            // No server has received the lock yet, so it is released here. This also covers a
            // rejected port, such as --game-port 70000, since Port is evaluated inside the try.
            folderLock.Dispose();
            throw;
        }
        if (serverOptions.TrustUploads)
            Console.WriteLine("Vordex.Server: --trust-uploads: uploads that cannot be recomputed are applied as sent (development only)");

        var server = await LocalServer.StartAsync(serverOptions, folderLock: folderLock);
        // Built from the running server, not from the options: a requested port of 0 gets its real
        // number only once the server has started.
        var connection = new ConnectionFile(server.ContentHostAddress, server.CertificatePin, server.GameUrl);
        connection.Write(dataDir);
        Console.WriteLine($"Vordex.Server: game server {server.GameUrl}/{serverOptions.AppId}, content host https://{server.ContentHostAddress}, certificate pin {server.CertificatePin}");
        Console.WriteLine($"Vordex.Server: play against it with: dotnet run --project src/Desktop -- --server-data {dataDir}");
        // SIGTERM (a service manager's stop) and Ctrl+C stop the server cleanly: sockets closed, database closed, exit 0.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(server.Stopping);
        void Stop(PosixSignalContext context)
        {
            // Suppresses the default reaction to the signal, which would end the process before
            // the shutdown steps below could run.
            context.Cancel = true;
            stop.Cancel();
        }
        // The three registrations are held in using variables because disposing one detaches its
        // handler; they have to live until the method returns.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        try
        {
            // Never completes by itself. A signal or the server's own Stopping token cancels it,
            // and both lead through the same shutdown to exit code 0.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine("Vordex.Server: stopping");
        // The connection file goes before the server does, so a game started during shutdown is
        // not pointed at a server that is closing.
        connection.RemoveIfOwn(dataDir);
        await server.DisposeAsync();
        Console.WriteLine("Vordex.Server: stopped");
        return 0;
    }

    /// <summary>
    /// Checks the asset and count, then the Assets sheet, then the account, and writes only when
    /// all have passed.
    /// </summary>
    private static int Mail(Dictionary<string, string?> options, string dataDir)
    {
        int asset = AssetOf(options.GetValueOrDefault("asset") ?? throw new ArgumentException("mail needs --asset"));
        long count = Number(options, "count");
        if (count <= 0) throw new ArgumentException($"--count must be a number above 0, not {count}");
        // Guards the cast to int further down: 2147483647 is accepted, 2147483648 is refused
        // instead of wrapping to a negative count.
        if (count > int.MaxValue) throw new ArgumentException($"--count must be at most {int.MaxValue}, the most one mail can carry, not {count}");
        var settingsPath = LocalSettings.FindForProgram();
        // A missing table key is a settings problem, not an argument mistake, so it is thrown as
        // InvalidDataException and ends in exit code 1.
        var key = LocalSettings.Load(settingsPath).Table ?? throw new InvalidDataException("the settings have no table key, so the asset cannot be checked against the Assets sheet");
        var tables = Game.BuiltTables.Load(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!, "Resources"), new Libs.Utils.Aes128Info(key.Key, key.IV)).Reader;
        // AssetOf returns a number without comparing it to the enum, so this is where a numeric
        // --asset is found to exist or not.
        if (tables.Assets is not { } sheet || !sheet.ContainsKey(asset))
            throw new ArgumentException($"--asset {options["asset"]}: the Assets sheet has no asset {asset}");
        using var store = new GameStore(dataDir);
        long uid = AccountOf(options, store, dataDir);
        var service = new Game.GameService(new ServerOptions
        {
            DataFolder = dataDir, AppKey = "", DeployKey = Unused, NoticeKey = Unused,
        }, store);
        long gid = service.AddMail(uid, options.GetValueOrDefault("title") ?? "Gift", options.GetValueOrDefault("body") ?? "", [new Reward { Type = asset, Count = (int)count }]);
        // The cast prints the asset's name, or the plain number when the sheet has an asset that
        // ASSETS does not name.
        Console.WriteLine($"Vordex.Server: mail {gid} ({count} {(ASSETS)asset}) added to account {uid}");
        return 0;
    }

    /// <summary>The account named by --player (the Player ID shown in the game's Options) or by --uid.</summary>
    private static long AccountOf(Dictionary<string, string?> options, GameStore store, string dataDir)
    {
        if (options.ContainsKey("player") && options.ContainsKey("uid"))
            throw new ArgumentException("give the account once: --player ID or --uid N, not both");
        if (options.GetValueOrDefault("player") is { } player)
            return store.FindAccount(player)?.Uid
                ?? throw new ArgumentException($"no account with the Player ID {player} in {dataDir} (the game shows its Player ID in Options)");
        if (!options.ContainsKey("uid")) throw new ArgumentException("mail needs --player ID (the Player ID shown in the game's Options) or --uid N");
        long uid = Number(options, "uid");
        // The loaded document serves only as proof that the account exists, so mail is not filed
        // under a number nobody has.
        return store.LoadDocument(uid) != null ? uid
            : throw new ArgumentException($"no account {uid} in {dataDir}; --player takes the Player ID the game shows in Options");
    }

    /// <summary>An asset by its ASSETS name (with or without "ASSET_") or its number.</summary>
    private static int AssetOf(string text)
    {
        // Digits only: a sign or a space makes this fail and sends the text to the name lookup.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return number;
        // Tries the text as given, then with the prefix, ignoring case. IsDefined is needed
        // because Enum.TryParse also accepts numeric text such as "-1" and yields a value with no
        // name.
        foreach (var name in new[] { text, "ASSET_" + text })
            if (Enum.TryParse<ASSETS>(name, ignoreCase: true, out var asset) && Enum.IsDefined(asset)) return (int)asset;
        throw new ArgumentException($"--asset {text}: no such asset; use one of {AssetNames} or its number");
    }

    /// <summary>
    /// The file is read and checked before the store is opened. Check's result is not used, so it
    /// can stop a bad notice only by throwing.
    /// </summary>
    private static int Notice(Dictionary<string, string?> options, string dataDir)
    {
        string version = options.GetValueOrDefault("version") ?? throw new ArgumentException("notice needs --version");
        string file = options.GetValueOrDefault("file") ?? throw new ArgumentException("notice needs --file");
        if (!File.Exists(file)) throw new ArgumentException($"--file {file}: no such file");
        Content.NoticeFile.Check(File.ReadAllText(file));
        using var store = new GameStore(dataDir);
        new Content.ContentHost(new ServerOptions { DataFolder = dataDir, AppKey = "", DeployKey = Unused, NoticeKey = Unused }, store)
            .PublishNotice(version, File.ReadAllText(file));
        Console.WriteLine($"Vordex.Server: notice version {version} published");
        return 0;
    }

    // Admin commands write the database only; they never seal a file, so no key is needed.
    private static Libs.Utils.Aes128Info Unused => new(new string('0', 32), new string('0', 32));

    /// <summary>
    /// Takes the digits after the last colon: "localhost:9443" gives 9443. A missing host, no
    /// colon, a colon in first place or a non-numeric tail gives 8443.
    /// </summary>
    private static int ContentPortOf(LocalSettings settings) =>
        settings.ContentHost is { } host && host.LastIndexOf(':') is > 0 and var colon
        && int.TryParse(host[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) ? port : 8443;

    /// <summary>
    /// The fallback applies only when the option is absent. A given value must lie in 0 to 65535; 0
    /// is let through because it asks for a free port.
    /// </summary>
    private static int Port(Dictionary<string, string?> options, string name, int fallback) =>
        options.ContainsKey(name) ? (int)Number(options, name) is var p and >= 0 and <= 65535 ? p : throw new ArgumentException($"--{name} must be a port") : fallback;

    /// <summary>
    /// An absent option reads as null, fails to parse and gets the same error as malformed text.
    /// The leading sign is allowed so that "-5" reaches the caller's range check and its more exact
    /// message.
    /// </summary>
    private static long Number(Dictionary<string, string?> options, string name) =>
        long.TryParse(options.GetValueOrDefault(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)
            ? value : throw new ArgumentException($"--{name} needs a number");

    /// <summary>
    /// Splits the arguments into a command found in Known and its options. For example, "--dev
    /// --game-port 0" gives serve, with dev mapped to null and game-port to "0".
    /// </summary>
    private static (string Command, Dictionary<string, string?> Options) Parse(string[] args)
    {
        int start = 0;
        string command = "serve";
        // No arguments, or a first one starting with "--", leaves serve as the command and index 0
        // as the first option.
        if (args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal))
        {
            command = args[0];
            start = 1;
        }
        if (!Known.TryGetValue(command, out var known)) throw new ArgumentException($"unknown command '{command}' (the commands are serve, mail and notice)");
        var options = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = start; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected '{args[i]}'");
            string name = args[i][2..];
            if (!known.Contains(name)) throw new ArgumentException($"{command} has no option --{name}");
            if (options.ContainsKey(name)) throw new ArgumentException($"--{name} is given twice; give it once");
            // Flags are stored with a null value, so callers must test them with ContainsKey;
            // GetValueOrDefault cannot tell a given flag from an absent one. Other options consume
            // the next argument as it stands, so a mail title may itself begin with "--".
            bool isFlag = name is "dev" or "accept-unverified" or "wss" or "trust-uploads";
            if (isFlag) options[name] = null;
            else if (i + 1 < args.Length) options[name] = args[++i];
            else throw new ArgumentException($"--{name} needs a value");
        }
        return (command, options);
    }

    /// <summary>
    /// Reports to the error stream and supplies exit code 2. Callers pass usage: false when the
    /// data folder is the trouble, where a pointer to the option list would not help.
    /// </summary>
    private static int Fail(string message, bool usage = true)
    {
        Console.Error.WriteLine(usage ? $"Vordex.Server: {message}\n(Vordex.Server --help lists every option)" : $"Vordex.Server: {message}");
        return 2;
    }
}
