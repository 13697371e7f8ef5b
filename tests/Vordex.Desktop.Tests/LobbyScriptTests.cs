using GameEngine;
using Vordex.Desktop.Scripting;

namespace Vordex.Desktop.Tests;

/// <summary>The shipped lobby script, run headless: the HUD's menu button reaches every lobby tab and its popups.</summary>
public sealed class LobbyScriptTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-lobby-" + Guid.NewGuid().ToString("N"));

    private static string ShippedScript(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vordex.slnx"))) return Path.Combine(dir.FullName, "src", "Desktop", "Scripting", name);
        throw new InvalidOperationException("no repository root above the test folder");
    }

    [Fact]
    public void The_lobby_script_opens_the_draws_the_deck_with_its_popups_and_the_book_from_the_menu()
    {
        var (rest, error) = ScriptMode.TakeOptions(["--script", ShippedScript("lobby.txt")]);
        Assert.Null(error);
        Assert.Empty(rest);
        var logs = new MemoryLogSink(20000);
        var (host, backends) = Program.StartGame(new CommandLine(true, null, null, _dataDir));
        try
        {
            Log.AddSink(logs);
            host.RunUntil(() => false, 6000, TimeSpan.FromMilliseconds(2));
            var lines = logs.Entries.Select(e => e.Message).ToList();
            Assert.True(host.HasQuit, "the script did not end:\n" + string.Join('\n', lines.TakeLast(20)));
            foreach (var step in new[] { "hero draw", "flag draw", "hero stats", "book entry" })
                Assert.Contains($"STATE {step} ready", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("ScriptRunner.", StringComparison.Ordinal));
            Assert.DoesNotContain(logs.Entries, e => e.Type == LogType.Error);
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            ScriptMode.TakeOptions([]);
            EngineHost.ResetForTests();
        }
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
