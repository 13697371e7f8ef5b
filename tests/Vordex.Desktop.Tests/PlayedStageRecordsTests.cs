using GameEngine;
using GameEngine.Audio;
using GameEngine.Haptics;
using Newtonsoft.Json.Linq;

namespace Vordex.Desktop.Tests;

/// <summary>Stage 1 played by the shipped script in the composed game: what reaches the platform's files, the
/// mixer and the haptics, and the texts the stage writes.</summary>
public sealed class PlayedStageRecordsTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-records-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_won_stage_1_leaves_its_score_record_event_and_once_only_preference_and_reaches_the_mixer_and_haptics()
    {
        bool won = false, tipAsked = false;
        string? tipTitle = null, tipText = null;
        RecordingAudioBackend? audio = null;
        HapticsRecorder? recorder = null;
        // The music the mixer holds, one entry per change, and how many frames each one lasted.
        var music = new List<(string? Clip, int Frames)>();
        var (quit, log) = ShippedScripts.Play("stage-1.txt", _dataDir, 30000, () =>
        {
            if (LevelManager.Current is not { } stage) return;
            won |= stage.isStageClear;
            // Once the stage is won the tip cannot get in the script's way.
            if (won && !tipAsked)
            {
                tipAsked = true;
                stage.ShowFailTip_Soldier();
                var hud = (IngamePanel)stage.panel;
                tipTitle = hud.hintItems?.FirstOrDefault()?.labelTitleStage?.Text;
                tipText = hud.hintItems?.FirstOrDefault()?.labelStage?.Text;
            }
            audio ??= AudioMixer.Shared.Backend as RecordingAudioBackend;
            recorder ??= HapticsRecorder.Shared as HapticsRecorder;
            var current = AudioMixer.Shared.CurrentMusic;
            if (music.Count > 0 && music[^1].Clip == current) music[^1] = (current, music[^1].Frames + 1);
            else music.Add((current, 1));
        });
        Assert.True(quit, "the script did not end:\n" + string.Join('\n', log.TakeLast(20).Select(e => e.Message)));
        Assert.True(won);

        var analytics = File.ReadAllLines(Path.Combine(_dataDir, "quor-standin", "analytics.jsonl")).Select(JObject.Parse).ToList();
        var score = analytics.Where(a => a.Value<string>("kind") == "log").Select(a => Record(a["data"]!))
            .Single(r => r.Value<string>("category") == "vordex_client_score_log");
        Assert.Equal((1L, "100", 1L), (score.Value<long>("submodeid"), score.Value<string>("score"), score.Value<long>("level")));
        Assert.Contains(analytics, a => a.Value<string>("kind") == "event" && a.Value<string>("name") == "Stage1");
        var prefs = JObject.Parse(File.ReadAllText(Path.Combine(_dataDir, Prefs.FileName)));
        Assert.Contains("Stage1", prefs.ToString());
        Assert.Contains("SingularKey", prefs.Properties().Select(p => p.Name));

        Assert.Contains(audio!.Events, e => e.Action == "play" && e.Channel == AudioChannel.Sound);
        // The lobby music plays from the stage view on, the drawing and the march each have theirs, the win
        // silences it, and the next stage brings the lobby music back; each plays on over many frames.
        var heard = music.Where(m => m.Clip != null && m.Frames > 30).Select(m => m.Clip).ToList();
        Assert.Equal(["Sounds/bgm/bgm_lobby", "Sounds/bgm/bgm_stage_a", "Sounds/bgm/bgm_stage_b", "Sounds/bgm/bgm_lobby"], heard);
        Assert.Null(music.SkipWhile(m => m.Clip != "Sounds/bgm/bgm_stage_b").Skip(1).First().Clip);
        Assert.Contains(1, recorder!.Played); // the win's success vibration
        Assert.Equal(("Soldiers lost", "Another hero's army took your soldiers. Draw the routes apart!"), (tipTitle, tipText));
    }

    // The record arrives as the platform was handed it: an object, or its JSON text.
    private static JObject Record(JToken data) => data.Type == JTokenType.String ? JObject.Parse(data.Value<string>()!) : (JObject)data;

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
