/*
 * Turns a stage's level row into its sub-mission sentence. Describe finds the text by stage index,
 * lets the parsed mission type choose the arguments, and formats them in, with StructureName
 * naming the target of the object missions. An unknown type, a missing monster or a malformed text
 * gives back the text unfilled.
 */
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;

/// <summary>The sub-mission line of a stage: the stage's description text filled in by the mission's type.</summary>
public static class SubMissionText
{
    public static string Describe(int stageIdx, TBL.Sheet.CLevel row)
    {
        var langs = Util.Langs();
        string text = langs?.Level is { } lv && lv.TryGetValue(stageIdx, out var lrow) ? lrow.SubmissionDesc ?? "" : "";
        if (!EnumText.TryParse<SubmissionType>(row.SubmissionType, out var type))
        {
            Log.Error("SubMissionText.Describe. unknown sub-mission type:" + row.SubmissionType + ", stage:" + stageIdx.ToString(CultureInfo.InvariantCulture));
            return text;
        }
        var values = row.SubmissionValue ?? new List<int>();
        // A short list reads as 0: with [5], Value(0) is 5 and Value(1) is 0.
        int Value(int i) => i < values.Count ? values[i] : 0;
        string? MonsterName(int index) => langs?.Monster is { } m && m.TryGetValue(index, out var r) ? r.Name ?? "" : null;

        // Array order is placeholder order. HEROMOBKILL with values [7, 20] puts the hero in {0},
        // monster 7 in {1} and 20 in {2}, whereas MOBKILL takes its monster from the option.
        object[]? args = type switch
        {
            SubmissionType.ARMYCOUNT or SubmissionType.GETARMY => [Value(0)],
            SubmissionType.BREAKOBJECT or SubmissionType.GETOBJECT => [StructureName(row.SubmissionOption), Value(0)],
            SubmissionType.HEROGETARMY or SubmissionType.HEROARMYCOUNT => [Util.GetHeroName(row.SubmissionOption), Value(0)],
            SubmissionType.MOBKILL => MonsterName(row.SubmissionOption) is { } mob ? [mob, Value(0)] : null,
            SubmissionType.HEROMOBKILL => MonsterName(Value(0)) is { } mob ? [Util.GetHeroName(row.SubmissionOption), mob, Value(1)] : null,
            SubmissionType.HEROSURVIVAL => [Util.GetHeroName(row.SubmissionOption)],
            _ => null,
        };
        if (args == null) return text;
        try
        {
            // Throws FormatException when the text asks for more than the type supplies, such as
            // {1} for HEROSURVIVAL.
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Error("SubMissionText.Describe. bad description text, stage:" + stageIdx.ToString(CultureInfo.InvariantCulture));
            return text;
        }
    }

    /// <summary>
    /// The first row's name stands for the whole group; a missing or empty group gives "".
    /// </summary>
    private static string StructureName(int group)
    {
        if (Util.Tables()?.Gens.Structure is not { } groups || !groups.TryGetValue(group, out var rows) || rows.Count == 0) return "";
        return Util.Langs()?.Structure is { } names && names.TryGetValue(rows[0].Index, out var n) ? n.Name ?? "" : "";
    }
}
