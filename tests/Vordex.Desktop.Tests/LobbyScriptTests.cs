/*
 * Plays the lobby script to its end in a temporary data folder and judges the run purely by its
 * log: the script must have quit by itself, reported its named states as ready, and left neither
 * script runner messages nor errors.
 */
using GameEngine;
using Vordex.Desktop.Scripting;

namespace Vordex.Desktop.Tests;

/// <summary>The shipped lobby script, run headless: the HUD's menu button reaches every lobby tab and its popups.</summary>
public sealed class LobbyScriptTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-lobby-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_lobby_script_opens_the_draws_the_deck_with_its_popups_and_the_book_from_the_menu()
    {
        var (quit, log) = ShippedScripts.Play("lobby.txt", _dataDir, 6000);
        var lines = log.Select(e => e.Message).ToList();
        Assert.True(quit, "the script did not end:\n" + string.Join('\n', lines.TakeLast(20)));
        // Each name is matched as a whole line, for example "STATE hero draw ready", so a state
        // that was only begun does not count.
        foreach (var step in new[] { "hero draw", "flag draw", "hero stats", "book entry" })
            Assert.Contains($"STATE {step} ready", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("ScriptRunner.", StringComparison.Ordinal));
        Assert.DoesNotContain(log, e => e.Type == LogType.Error);
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
