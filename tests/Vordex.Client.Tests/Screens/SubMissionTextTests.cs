/*
 * Checks the text line of each stage that has a sub-mission, once per language. The test loads the
 * tables with its own manager, points the screens' seams at them, has SubMissionText describe each
 * level and puts the former seams back at the end.
 */
using System.Text.RegularExpressions;
using TBL;
using Vordex.Client.Tests.Battle;
using Vordex.Client.Tests.Tables;

namespace Vordex.Client.Tests.Screens;

/// <summary>The sub-mission line of every shipped stage, in each shipped language, as the HUD shows it.</summary>
public sealed partial class SubMissionTextTests : BattleTest
{
    public static TheoryData<string> Languages() => new() { "EN", "KO" };

    /// <summary>
    /// Finds a whole word directly repeated after one space, in any case, such as "The the". "This
    /// is" does not match, because the word boundaries rule out parts of words.
    /// </summary>
    [GeneratedRegex(@"\b(\w+) \1\b", RegexOptions.IgnoreCase)]
    private static partial Regex RepeatedWord();

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_stage_with_a_sub_mission_reads_as_a_filled_line_naming_its_target(string language)
    {
        // A new folder name for each run keeps the two languages and earlier runs from sharing
        // files.
        var manager = new Manager(TableTestKit.Environment(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "submission-" + Guid.NewGuid().ToString("N"))));
        TableTestKit.Run(() => manager.Load(language, ""));
        Manager.Inst.Publish(manager.Reader!, manager.Langs!);
        var levels = manager.Reader!.Level!.Values.Where(l => l.SubmissionType != "NONE").ToList();
        // Without this, a filter that matched nothing would let the loop pass without checking a
        // line.
        Assert.NotEmpty(levels);

        // The screens read their texts through these seams; point them at the tables loaded here, whatever
        // environment an earlier test left behind.
        var before = GameParts.Current;
        TestSeams.Swap(p => p with { Tables = () => manager.Reader, Langs = () => manager.Langs });
        try
        {
            EachLineNamesItsTarget(levels);
        }
        finally
        {
            // Runs on failure too, so later tests do not read this test's tables.
            GameParts.Install(before);
        }
    }

    private static void EachLineNamesItsTarget(List<TBL.Sheet.CLevel> levels)
    {
        foreach (var level in levels)
        {
            var text = SubMissionText.Describe(level.Index, level);
            Assert.False(string.IsNullOrWhiteSpace(text), $"stage {level.Index}: no text");
            // A brace left in the text means that a placeholder was not filled.
            Assert.DoesNotContain("{", text);
            Assert.DoesNotContain("}", text);
            Assert.False(RepeatedWord().IsMatch(text), $"stage {level.Index}: a word twice in \"{text}\"");
            var values = level.SubmissionValue ?? [];
            // HEROMOBKILL keeps its count in the second value, the others in the first: [7, 20]
            // gives 20 for the former and 7 for the rest. The two survival types are exempt below
            // because their line need not state a number.
            var count = level.SubmissionType == "HEROMOBKILL" ? values[1] : values.FirstOrDefault();
            if (level.SubmissionType is not ("HEROSURVIVAL" or "HEROALLALIVE"))
                Assert.True(text.Contains(count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
                    $"stage {level.Index}: \"{text}\" does not say how many ({count})");
        }
    }
}
