using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vordex.Server.Content;

/// <summary>
/// Checks a notice file before it is published: an object with a "Rows" list, each row with its "Type" (1 once,
/// 2 fixed, 3 repeated), its "StartDate" and "EndDate" (epoch seconds on the server clock, start not after end), a
/// "Period" in seconds for a repeated row, "Contents" texts by language code (English or Korean among them) and
/// optional "Color", "Market", "Version", "Idx" and "Purpose". A row the game would never show (no dates, no text it
/// can pick, a colour it cannot read) is refused, and so is a field it does not know, which is most likely misspelt.
/// </summary>
public static class NoticeFile
{
    private static readonly string[] RowFields = ["Idx", "Purpose", "Color", "Type", "Market", "StartDate", "EndDate", "Period", "Version", "Contents"];

    /// <summary>The languages the game speaks; a row needs a text in at least one of them.</summary>
    private static readonly string[] GameLanguages = ["en", "ko"];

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
        if (notice.Properties().FirstOrDefault(p => p.Name != "Rows") is { } extra)
            throw new InvalidDataException($"{extra.Name}: not a field of a notice file (it holds only \"Rows\")");
        if (rows.Count == 0) throw new InvalidDataException("Rows: empty; a notice file needs at least one row");
        for (var i = 0; i < rows.Count; i++) CheckRow(rows[i] as JObject ?? throw new InvalidDataException($"Rows[{i}]: not an object"), $"Rows[{i}]");
        return notice;
    }

    private static void CheckRow(JObject row, string at)
    {
        if (row.Properties().FirstOrDefault(p => !RowFields.Contains(p.Name, StringComparer.Ordinal)) is { } unknown)
            throw new InvalidDataException($"{at}.{unknown.Name}: not a field of a notice row (the fields are {string.Join(", ", RowFields)})");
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
        if (row["Purpose"] is { } purpose && purpose.Type is not (JTokenType.String or JTokenType.Null))
            throw new InvalidDataException($"{at}.Purpose: must be a text");
        // The banner reads the colour with the game's own rich-text colour reader.
        if (row["Color"] is { } color && (color.Type != JTokenType.String || !GameEngine.Text.RichText.TryParseColor(((string)color!).Trim(), out _)))
            throw new InvalidDataException($"{at}.Color: must be a colour the game reads, such as \"#FFD700\", \"#FFD700FF\" or \"white\"");
        if (row["Contents"] is not JObject contents || !contents.HasValues)
            throw new InvalidDataException($"{at}.Contents: missing; give the text per language code, such as {{\"en\": \"...\", \"ko\": \"...\"}}");
        foreach (var (language, text) in contents)
            if (text?.Type != JTokenType.String) throw new InvalidDataException($"{at}.Contents.{language}: must be a text");
        if (!GameLanguages.Any(language => contents[language] is { } text && ((string)text!).Trim().Length > 0))
            throw new InvalidDataException($"{at}.Contents: needs a text in English (\"en\") or Korean (\"ko\"), the languages the game speaks");
    }

    private static long Whole(JObject row, string at, string field, bool required)
    {
        var token = row[field];
        if (token is null or { Type: JTokenType.Null })
            return required ? throw new InvalidDataException($"{at}.{field}: missing{(field.EndsWith("Date", StringComparison.Ordinal) ? " (epoch seconds on the server clock)" : "")}") : 0;
        if (token.Type != JTokenType.Integer || (long)token < 0) throw new InvalidDataException($"{at}.{field}: must be a whole number of 0 or more");
        return (long)token;
    }
}
