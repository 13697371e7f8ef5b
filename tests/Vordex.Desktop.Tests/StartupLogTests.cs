/*
 * Runs the game headless with a two-step script and inspects its printed output. Message picks the
 * info lines out of that output and strips their time prefix, and the checks then count, compare
 * and search the remaining texts. Only info lines are looked at; anything else in the output is
 * dropped.
 */
using System.Text.RegularExpressions;
using GameEngine;
using Vordex.Desktop.Scripting;

namespace Vordex.Desktop.Tests;

/// <summary>The running game's start-up log says each thing once and names what it logs.</summary>
public sealed partial class StartupLogTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "desktop-log-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Start_up_lines_are_named_and_none_repeats_a_canvas_or_stands_as_a_bare_date()
    {
        var (code, output, _) = ScriptRun.Headless(_root, "until loaded", "seconds 1");
        Assert.Equal(0, code);
        var messages = output.Split('\n').Select(l => Message().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value.TrimEnd('\r')).ToList();

        var safeAreas = messages.Where(m => m.StartsWith("ApplySafeArea", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(safeAreas);
        // Two canvases may each log a safe area, but identical texts shrink the distinct count and
        // fail here.
        Assert.Equal(safeAreas.Count, safeAreas.Distinct().Count());
        Assert.DoesNotContain(messages, m => BareDate().IsMatch(m));
        // The store is readied twice on the way in; its connection and product lines are said once.
        Assert.Contains(">>>> await IAP.Inst.End() => End", messages);
        Assert.Single(messages, m => m.StartsWith("IAP.marketConnect.cb.", StringComparison.Ordinal));
        Assert.Single(messages, m => m.StartsWith("IAP.getProductInfo.cb.", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.StartsWith("GameImpl.StageStart. now:", StringComparison.Ordinal));
        // Both sides are trimmed because a blank country leaves the line ending in a space after
        // the colon.
        Assert.Contains($"Nation : {Application.SystemCountry}".TrimEnd(), messages.Select(m => m.TrimEnd()));
    }

    /// <summary>
    /// For "10:20:30.5 [Info] Nation : X" group 1 is "Nation : X". The dot also matches a carriage
    /// return, so the caller trims it.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d+ \[Info\] (.*)$")]
    private static partial Regex Message();

    [GeneratedRegex(@"^\d{1,2}/\d{1,2}/\d{4} \d\d:\d\d:\d\d$")]
    private static partial Regex BareDate();

    public void Dispose()
    {
        // ScriptMode keeps the chosen script in static state; taking an empty option list clears
        // it, so a later test does not start with this script.
        ScriptMode.TakeOptions([]);
        EngineHost.ResetForTests();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
