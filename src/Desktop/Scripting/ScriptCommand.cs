using System.Globalization;

namespace Vordex.Desktop.Scripting;

/// <summary>
/// One line of a script: a verb and its argument text. Verbs: scene NAME, frames N, seconds S, tap PATH,
/// tapat X Y, key escape, type TEXT, show PANEL [N ...] (whole numbers as its data), confirm1 TITLE | TEXT, confirm2 TITLE | TEXT, shot FILE,
/// probe PATH, log TEXT, paths [PREFIX] (logs the path of every shown button, for tap), quit, drag X Y X Y ... (a route
/// through stage-local corners in stage units, one point a frame; tapat takes window pixels from the top left), hold
/// X Y X Y ... (as drag, but the finger stays down, so a screenshot shows the route being drawn; the next drag goes on from there),
/// until loaded|playing|fight|zoom|win|loss [SECONDS] (waits for the stage, 60 seconds at most). Blank lines and lines starting with '#' are skipped; "\n" in a text is a line break.
/// </summary>
public sealed record ScriptCommand(int Line, string Verb, string Argument)
{
    private static readonly HashSet<string> Verbs = new(StringComparer.Ordinal)
    {
        "scene", "frames", "seconds", "tap", "tapat", "key", "type", "show", "confirm1", "confirm2", "shot", "probe", "log", "paths", "quit", "drag", "hold", "until",
    };

    /// <summary>The stage moments <c>until</c> waits for.</summary>
    public static readonly IReadOnlyList<string> StageMoments = ["loaded", "playing", "fight", "zoom", "win", "loss"];

    public static List<ScriptCommand> ParseAll(IEnumerable<string> lines)
    {
        var list = new List<ScriptCommand>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            var arg = space < 0 ? "" : line[(space + 1)..].Trim();
            if (!Verbs.Contains(verb)) throw new FormatException($"script line {n}: unknown command '{verb}'");
            if (verb is "frames" && (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 0))
                throw new FormatException($"script line {n}: frames needs a whole number");
            if (verb is "seconds" && (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0))
                throw new FormatException($"script line {n}: seconds needs a number");
            if (verb is "drag" or "hold" && (Numbers(arg) is not { } corners || corners.Length < 4 || corners.Length % 2 != 0))
                throw new FormatException($"script line {n}: {verb} needs two or more x y corners");
            if (verb is "until" && !IsMoment(arg))
                throw new FormatException($"script line {n}: until needs one of {string.Join(", ", StageMoments)} and at most a number of seconds");
            if (verb is "scene" or "tap" or "show" or "shot" or "probe" && arg.Length == 0)
                throw new FormatException($"script line {n}: {verb} needs an argument");
            list.Add(new ScriptCommand(n, verb, arg.Replace("\\n", "\n", StringComparison.Ordinal)));
        }
        return list;
    }

    /// <summary>The numbers of an argument, or null when one is not a number.</summary>
    public static float[]? Numbers(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return null;
        return values;
    }

    /// <summary>The moment and the longest wait of an <c>until</c> argument.</summary>
    public static (string moment, float seconds) Moment(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var seconds = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 60f;
        return (parts[0], seconds);
    }

    private static bool IsMoment(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 1 or > 2 || !StageMoments.Contains(parts[0])) return false;
        return parts.Length == 1 || (Numbers(parts[1]) is [var s] && s > 0);
    }
}
