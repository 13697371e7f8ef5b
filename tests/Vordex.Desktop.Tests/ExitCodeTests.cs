/*
 * Runs the game headless, with scripts or with a fixed frame count, and checks the exit code
 * together with the log. A failed script step or a failed start-up gives 1, while a run that is
 * merely too short gives 0 and a warning. Script options, engine and installed parts are static,
 * so Dispose clears them between cases.
 */
using GameEngine;
using Vordex.Desktop.Scripting;

namespace Vordex.Desktop.Tests;

/// <summary>How a run ends: a script step that fails makes the program exit 1, a script that finds its paths exits 0, and a frame count too short to reach the stage is reported.</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "desktop-exit-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The last row holds two steps separated by a semicolon: the first opens a confirm popup,
    /// which then covers the button that the second tries to tap.
    /// </summary>
    [Theory]
    [InlineData("tap UIBottomCanvas/NoSuchPanel/Button", "no object at UIBottomCanvas/NoSuchPanel/Button")]
    [InlineData("until win 0.5", "win did not come in time")]
    [InlineData("tapat 9999 9999", "off screen")]
    [InlineData("scene NoSuchScene", "no scene named NoSuchScene")]
    [InlineData("confirm1 Quit?|Really;tap UIBottomCanvas/IngamePanel/Body/FuncGrp/Menu", "is covered by")]
    public void A_failed_script_step_ends_the_run_with_exit_code_1(string steps, string reason)
    {
        string[] lines = ["until loaded", .. steps.Split(';'), "log never reached"];
        var (code, output, errors) = ScriptRun.Headless(_root, lines);
        Assert.Equal(1, code);
        Assert.Contains($"ScriptRunner. line:{lines.Length - 1}", errors);
        Assert.Contains(reason, errors);
        Assert.Contains("a step of the script failed", errors);
        Assert.DoesNotContain("never reached", output);
    }

    [Fact]
    public void The_paths_step_lists_the_shown_buttons_a_tap_can_take_and_the_run_exits_0()
    {
        var (code, output, _) = ScriptRun.Headless(_root, "until loaded", "seconds 1", "paths UIBottomCanvas/IngamePanel", "tap UIBottomCanvas/IngamePanel/Body/FuncGrp/Menu");
        Assert.Equal(0, code);
        // The 11 is the length of the "STATE path " marker, so the slice keeps only the path. Trim
        // also removes a carriage return left by splitting on line feeds.
        var paths = output.Split('\n').Where(l => l.Contains("STATE path ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("STATE path ", StringComparison.Ordinal) + 11)..].Trim()).ToList();
        Assert.Contains("UIBottomCanvas/IngamePanel/Body/FuncGrp/Menu", paths);
        // Assert.All passes on an empty list, so the Contains check before it is what guarantees
        // that paths were found.
        Assert.All(paths, p => Assert.StartsWith("UIBottomCanvas/IngamePanel/", p));
        Assert.Contains("STATE tap UIBottomCanvas/IngamePanel/Body/FuncGrp/Menu", output);
    }

    [Fact]
    public void A_headless_run_that_ends_before_the_stage_says_so()
    {
        var logs = new MemoryLogSink(4000);
        // Five frames are too few for the stage to open, which is the situation under test.
        var line = new CommandLine(true, 5, null, Path.Combine(_root, "data"));
        var (host, backends) = Program.StartGame(line);
        try
        {
            Log.AddSink(logs);
            Assert.Equal(0, Program.RunHeadless(host, line));
        }
        finally
        {
            // The host is not shut down here because RunHeadless has already quit it; only the
            // backends remain to be stopped.
            backends.Stop();
        }
        Assert.Contains(logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains("ended before the stage opened", StringComparison.Ordinal));
    }

    /// <summary>Tables that do not decode, as a corrupt table file makes them.</summary>
    private sealed class UnreadableTables : IStartupTables
    {
        public bool IsLoaded => false;
        /// <summary>
        /// Throws straight from the call instead of returning a faulted task, so the start-up must
        /// also handle a failure before there is anything to await.
        /// </summary>
        public Task Load(string language, string version) => throw new TBL.TableLoadException(new InvalidDataException("built-in TBL/Level does not read"));
    }

    [Fact]
    public void A_start_whose_tables_do_not_load_ends_with_exit_code_1_and_no_advice_to_run_longer()
    {
        var logs = new MemoryLogSink(4000);
        var line = new CommandLine(true, 900, null, Path.Combine(_root, "data"));
        var (host, backends) = Program.StartGame(line);
        try
        {
            Log.AddSink(logs);
            // Must happen after StartGame, which installs the real parts, and before RunHeadless,
            // during which the tables are loaded.
            GameParts.Install(GameParts.Current with { StartupTables = new UnreadableTables() });
            Assert.Equal(1, Program.RunHeadless(host, line));
        }
        finally
        {
            backends.Stop();
        }
        Assert.Contains(logs.Entries, e => e.Message.Contains("the start-up failed: step 4 failed: Invalid Table", StringComparison.Ordinal));
        // With 900 frames the run did not end for lack of time, so advice to raise the count would
        // hide the real cause.
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("give --frames more", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // An empty list clears the options a scripted run left in the static script mode, so they
        // do not reach the next test.
        ScriptMode.TakeOptions([]);
        EngineHost.ResetForTests();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
