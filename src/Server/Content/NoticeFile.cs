using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vordex.Server.Content;

/// <summary>
/// Checks a notice file before it is published: an object with a "Rows" list, each row with its "Type" (1 once,
/// 2 fixed, 3 repeated), its "StartDate" and "EndDate" (epoch seconds on the server clock, start not after end), a
/// "Period" in seconds for a repeated row, "Contents" texts by language code and optional "Color", "Market" and
/// "Version". A row without dates would be published and never shown, so it is refused.
/// </summary>
public static partial class NoticeFile
{
    /// <summary>The parsed file; an <see cref="InvalidDataException"/> names the first field that is wrong.</summary>
    public static JObject Check(string json)
    {
        JObject notice;
        try
        {
            notice = JToken.Parse(json) as JObject ?? throw new InvalidDataException("the notice file must be a JSON object with a \"Rows\" list");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the notice file is not valid JSON: {e.Message}");
        }
        if (notice["Rows"] is not JArray rows) throw new InvalidDataException("Rows: missing or not a list");
        for (var i = 0; i < rows.Count; i++) CheckRow(rows[i] as JObject ?? throw new InvalidDataException($"Rows[{i}]: not an object"), $"Rows[{i}]");
        return notice;
    }

    private static void CheckRow(JObject row, string at)
    {
        long type = Whole(row, at, "Type", required: true);
        if (type is < 1 or > 3) throw new InvalidDataException($"{at}.Type: {type} is none of 1 (once), 2 (fixed), 3 (repeated)");
        long start = Whole(row, at, "StartDate", required: true);
        long end = Whole(row, at, "EndDate", required: true);
        if (start > end) throw new InvalidDataException($"{at}.EndDate: {end} is before StartDate {start}");
        long period = Whole(row, at, "Period", required: type == 3);
        if (type == 3 && period <= 0) throw new InvalidDataException($"{at}.Period: a repeated notice needs a period of seconds above 0");
        Whole(row, at, "Market", required: false);
        Whole(row, at, "Idx", required: false);
        if (row["Version"] is { } version && version.Type is not (JTokenType.String or JTokenType.Null))
            throw new InvalidDataException($"{at}.Version: must be a text (empty for every version)");
        if (row["Color"] is { } color && (color.Type != JTokenType.String || !HtmlColour().IsMatch((string)color!)))
            throw new InvalidDataException($"{at}.Color: must be an HTML colour such as \"#FFD700\" or \"white\"");
        if (row["Contents"] is not JObject contents || !contents.HasValues)
            throw new InvalidDataException($"{at}.Contents: missing; give the text per language code, such as {{\"en\": \"...\", \"ko\": \"...\"}}");
        foreach (var (language, text) in contents)
            if (text?.Type != JTokenType.String) throw new InvalidDataException($"{at}.Contents.{language}: must be a text");
    }

    private static long Whole(JObject row, string at, string field, bool required)
    {
        var token = row[field];
        if (token is null or { Type: JTokenType.Null })
            return required ? throw new InvalidDataException($"{at}.{field}: missing{(field.EndsWith("Date", StringComparison.Ordinal) ? " (epoch seconds on the server clock)" : "")}") : 0;
        if (token.Type != JTokenType.Integer || (long)token < 0) throw new InvalidDataException($"{at}.{field}: must be a whole number of 0 or more");
        return (long)token;
    }

    [GeneratedRegex("^(#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?|[A-Za-z]+)$")]
    private static partial Regex HtmlColour();
}
