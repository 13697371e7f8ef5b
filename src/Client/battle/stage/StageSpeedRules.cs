using App.Enum;

/// <summary>The play-speed factors and the rescaling of remaining times between speed modes.</summary>
public static class StageSpeedRules
{
    /// <summary>The factor of a mode; Self counts 1 (its real factor goes to the units directly).</summary>
    public static float Multiplier(StageSpeed mode, float accelerator) => mode switch
    {
        StageSpeed.TwoTimes => accelerator,
        StageSpeed.Half => 0.5f,
        _ => 1f,
    };

    /// <summary>What a remaining time measured under <paramref name="previous"/> is multiplied by under
    /// <paramref name="current"/>: old factor over new factor between fixed modes, 1 with Self on either side.</summary>
    public static float TimeMultiplier(StageSpeed current, StageSpeed previous, float accelerator)
    {
        if (current == StageSpeed.Self || previous == StageSpeed.Self) return 1f;
        var now = Multiplier(current, accelerator);
        return now > 0 ? Multiplier(previous, accelerator) / now : 1f;
    }
}

/// <summary>The fail-tip history as stored: group ids joined by ",". A piece that is not an integer is skipped.</summary>
public static class FailTipHistory
{
    public static string Key(string? userId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", userId, nameof(PPref.FailTip));

    public static List<int> Parse(string? text, out List<string> badPieces)
    {
        var list = new List<int>();
        badPieces = new List<string>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split(','))
        {
            if (int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)) list.Add(id);
            else badPieces.Add(piece);
        }
        return list;
    }

    public static string Format(IEnumerable<int> ids) =>
        string.Join(",", ids.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
