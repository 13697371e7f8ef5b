using System.Globalization;

namespace Vordex.Desktop.Scripting;

/// <summary>
/// One line of a script: a verb and its argument text. Verbs: scene NAME, frames N, seconds S, tap PATH,
/// tapat X Y, key escape, type TEXT, show PANEL, confirm1 TITLE | TEXT, confirm2 TITLE | TEXT, shot FILE,
/// probe PATH, log TEXT, quit. Blank lines and lines starting with '#' are skipped; "\n" in a text is a line break.
/// </summary>
public sealed record ScriptCommand(int Line, string Verb, string Argument)
{
    private static readonly HashSet<string> Verbs = new(StringComparer.Ordinal)
    {
        "scene", "frames", "seconds", "tap", "tapat", "key", "type", "show", "confirm1", "confirm2", "shot", "probe", "log", "quit",
    };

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
            if (verb is "scene" or "tap" or "show" or "shot" or "probe" && arg.Length == 0)
                throw new FormatException($"script line {n}: {verb} needs an argument");
            list.Add(new ScriptCommand(n, verb, arg.Replace("\\n", "\n", StringComparison.Ordinal)));
        }
        return list;
    }
}
