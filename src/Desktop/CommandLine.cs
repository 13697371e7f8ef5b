/*
 * Turns the program's arguments into one immutable record, or into an error text for the user.
 * Parse walks the arguments once from left to right, checks each value as it is read, and tests
 * combinations of flags only at the end. Exactly one part of its result is non-null, so callers
 * test the line before using it. Usage also lists --help, --script and --safe-area, which Parse
 * would refuse as unknown; Program.Main deals with help and calls ScriptMode.TakeOptions before
 * parsing.
 */
using System.Globalization;

namespace Vordex.Desktop;

/// <summary>The desktop program's flags.</summary>
public sealed record CommandLine(bool Headless, int? Frames, string? Screenshot, string? DataDir, string? Server = null, string? Cdn = null, string? ServerData = null, bool Dev = false)
{
    public const string Usage =
        "usage: Vordex.Desktop [options]\n"
        + "  --headless               no window; the frames run without drawing\n"
        + "  --frames N               stop after N frames (headless: fixed 1/60 s frames)\n"
        + "  --screenshot FILE        save the last frame as a PNG (needs a window)\n"
        + "  --data-dir DIR           the folder for preferences, the guest account and the embedded server's data\n"
        + "  --server-data DIR        play against a running 'Vordex.Server serve' whose data folder is DIR\n"
        + "  --server ws://HOST:PORT  use an outside game server instead of the one the deploy file names\n"
        + "  --cdn HOST[:PORT]        fetch the deploy file, notices and tables from an outside content host\n"
        + "  --script FILE            play a script of taps, drags, waits and screenshots\n"
        + "  --safe-area X,Y,W,H      lay the interface out around a notch (logical pixels, origin lower-left)\n"
        + "  --dev                    development run: the error-log popup, the cheat panel, the stage picker and the test scene\n"
        + "  --help                   print this text";

    /// <summary>True when the arguments ask for the usage text.</summary>
    public static bool AsksForHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>Parses the flags; gives an error text instead for anything it does not understand.</summary>
    public static (CommandLine? line, string? error) Parse(IReadOnlyList<string> args)
    {
        bool headless = false, dev = false;
        int? frames = null;
        string? screenshot = null, dataDir = null, server = null, cdn = null, serverData = null;
        // A value flag moves the index past its value, so the loop only ever lands on flags or
        // stray words. When a flag is repeated, the last one wins.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument only if it exists and does not start with "--"; otherwise
            // the index stays and the result is null, which each caller reports as an error. So
            // "--frames --dev" complains about --frames instead of swallowing --dev. A value with
            // a single dash is still taken.
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--dev":
                    dev = true;
                    break;
                case "--frames":
                    var n = Value();
                    // NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail,
                    // as does a number too large for an int. Zero parses and is caught by the last
                    // test.
                    if (n is null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
                        return (null, "--frames needs a positive whole number");
                    frames = count;
                    break;
                case "--screenshot":
                    screenshot = Value();
                    if (string.IsNullOrWhiteSpace(screenshot)) return (null, "--screenshot needs a file name");
                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir)) return (null, "--data-dir needs a folder");
                    break;
                case "--server":
                    server = Value();
                    // A missing value is null, which the address check also refuses, so the server
                    // is non-null below.
                    if (!IsServerAddress(server)) return (null, "--server needs a ws:// or wss:// address, such as ws://127.0.0.1:7001");
                    server = server!.TrimEnd('/');
                    break;
                case "--server-data":
                    serverData = Value();
                    if (string.IsNullOrWhiteSpace(serverData)) return (null, "--server-data needs the data folder of a running server");
                    break;
                case "--cdn":
                    cdn = Value();
                    if (!IsHost(cdn)) return (null, "--cdn needs a host name with an optional port, such as 127.0.0.1:8443");
                    break;
                default:
                    return (null, $"unknown argument: {arg}");
            }
        }
        // Tested after the loop because the flags may come in any order.
        if (headless && screenshot is not null) return (null, "--screenshot needs a window; drop --headless");
        // GameBackends.StartAsync reads the content host from the server's data folder and returns
        // before it looks at Cdn, so a host given here would be ignored. --server may go with
        // either flag.
        if (serverData is not null && cdn is not null) return (null, "--server-data names the content host itself; drop --cdn");
        return (new CommandLine(headless, frames, screenshot, dataDir, server, cdn, serverData, dev), null);
    }

    private static bool IsServerAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == "ws" || uri.Scheme == "wss")
        && !string.IsNullOrEmpty(uri.Host) && uri.AbsolutePath == "/" && string.IsNullOrEmpty(uri.Query);

    // The content host is named as the deploy address names it: "host" or "host:port", nothing more.
    private static bool IsHost(string? text) =>
        !string.IsNullOrWhiteSpace(text) && !text.Contains('/') && !text.Contains('@') && !text.Contains('?')
        && Uri.TryCreate("https://" + text, UriKind.Absolute, out var uri) && uri.Authority.Equals(text, StringComparison.OrdinalIgnoreCase);
}
