using System.Globalization;

namespace Vordex.Desktop;

/// <summary>The desktop program's flags.</summary>
public sealed record CommandLine(bool Headless, int? Frames, string? Screenshot, string? DataDir, string? Server = null, string? Cdn = null)
{
    public const string Usage =
        "usage: Vordex.Desktop [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--server ws://HOST:PORT] [--cdn HOST[:PORT]]";

    /// <summary>Parses the flags; gives an error text instead for anything it does not understand.</summary>
    public static (CommandLine? line, string? error) Parse(IReadOnlyList<string> args)
    {
        bool headless = false;
        int? frames = null;
        string? screenshot = null, dataDir = null, server = null, cdn = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (arg)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    var n = Value();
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
                    if (!IsServerAddress(server)) return (null, "--server needs a ws:// or wss:// address, such as ws://127.0.0.1:7001");
                    server = server!.TrimEnd('/');
                    break;
                case "--cdn":
                    cdn = Value();
                    if (!IsHost(cdn)) return (null, "--cdn needs a host name with an optional port, such as 127.0.0.1:8443");
                    break;
                default:
                    return (null, $"unknown argument: {arg}");
            }
        }
        if (headless && screenshot is not null) return (null, "--screenshot needs a window; drop --headless");
        return (new CommandLine(headless, frames, screenshot, dataDir, server, cdn), null);
    }

    private static bool IsServerAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == "ws" || uri.Scheme == "wss")
        && !string.IsNullOrEmpty(uri.Host) && uri.AbsolutePath == "/" && string.IsNullOrEmpty(uri.Query);

    // The content host is named as the deploy address names it: "host" or "host:port", nothing more.
    private static bool IsHost(string? text) =>
        !string.IsNullOrWhiteSpace(text) && !text.Contains('/') && !text.Contains('@') && !text.Contains('?')
        && Uri.TryCreate("https://" + text, UriKind.Absolute, out var uri) && uri.Authority.Equals(text, StringComparison.OrdinalIgnoreCase);
}
