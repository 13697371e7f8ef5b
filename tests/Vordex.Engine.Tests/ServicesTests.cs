/*
 * Exercises the engine's shared services: main-thread dispatch, logging, prefs, the application
 * and device helpers, phase hooks and time. Much of this is static, so tests that swap Console
 * streams put them back in a finally block. Prefs tests call StartHost a second time to see what
 * survived in the data folder. Asynchronous work and posted work come back only when frames are
 * run, so such tests step the host before they assert.
 */
using GameEngine;

namespace Vordex.Engine.Tests;

public sealed class ServicesTests : EngineTestBase
{
    [Fact]
    public void Awaits_resume_on_the_main_thread_in_the_dispatcher_step()
    {
        var mainId = Environment.CurrentManagedThreadId;
        var seen = new List<(int thread, FramePhase? phase)>();
        // Being async void, Run returns at its first pending await, which leaves the test thread
        // free to run the frames that the continuations need.
        async void Run()
        {
            // The work itself runs on a pool thread, so only the engine's dispatching can bring
            // the next line back to the main thread.
            await Task.Run(() => Thread.Yield());
            seen.Add((Environment.CurrentManagedThreadId, EngineLoop.CurrentPhase));
            await Task.Delay(1);
            seen.Add((Environment.CurrentManagedThreadId, EngineLoop.CurrentPhase));
        }
        Run();
        // Task.Run and Task.Delay finish in real time, not in frames, so the wait is bounded by
        // 1000 frames and by 5 seconds.
        Assert.True(Host.RunUntil(() => seen.Count == 2, 1000, TimeSpan.FromSeconds(5)));
        Assert.All(seen, s => Assert.Equal((mainId, FramePhase.Dispatcher), s));
    }

    [Fact]
    public void Posted_work_runs_next_frame_and_a_failure_is_logged_not_thrown()
    {
        var ran = new List<string>();
        var t = new Thread(() =>
        {
            // The failing action is posted first, to show that the one queued behind it still
            // runs.
            MainThread.Post(() => throw new InvalidOperationException("post failed"));
            MainThread.Post(() => ran.Add(MainThread.IsCurrent ? "main" : "other"));
        });
        t.Start();
        // Joining makes sure both actions are posted before the checks, so an empty list proves
        // that Post only queues.
        t.Join();
        Assert.Empty(ran);
        Host.Frame();
        Assert.Equal(["main"], ran);
        Assert.True(Logs.Contains(LogType.Exception, "post failed"));
    }

    [Fact]
    public void Log_reaches_sinks_and_the_threaded_event_from_any_thread()
    {
        // Three lines are logged below into room for two, so the oldest, "one", must drop out.
        var ring = new MemoryLogSink(capacity: 2);
        Log.AddSink(ring);
        var threads = new List<int>();
        // The event fires on the thread that logs, so the list is locked; the main thread and the
        // worker should give two distinct ids.
        Log.MessageReceivedThreaded += (_, _, type) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        var file = Path.Combine(Root, "log.txt");
        using (var fileSink = new FileLogSink(file))
        {
            Log.AddSink(fileSink);
            Log.Info("one");
            var worker = new Thread(() => Log.Warning("Worker.Run. two"));
            worker.Start();
            // Waiting for the worker fixes the order of the lines, so "three" is sure to come
            // last.
            worker.Join();
            Log.Error("three");
            // The sink is removed before the using block disposes it, so later lines do not reach
            // a closed file, and the file can then be read.
            Log.RemoveSink(fileSink);
        }
        Assert.Equal(["Worker.Run. two", "three"], ring.Entries.Select(e => e.Message));
        Assert.Equal(LogType.Error, ring.Entries[^1].Type);
        Assert.NotEmpty(ring.Entries[^1].StackTrace);
        Assert.Equal(2, threads.Distinct().Count());
        var echoes = 0;
        // The listener logs "loop" again from inside its own call. Without a guard in Log this
        // would recurse without end; with it, echoes stops at 1.
        Log.MessageReceivedThreaded += (m, _, _) => { if (m == "loop") { echoes++; Log.Error("loop"); } };
        Log.Info("loop"); // a listener that logs is not called back for its own line
        Assert.Equal(1, echoes);
        var lines = File.ReadAllText(file);
        Assert.Contains("[Info] one", lines);
        Assert.Contains("[Warning] Worker.Run. two", lines);
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void A_failing_sink_or_listener_is_told_on_standard_error_and_the_other_sinks_still_get_the_line()
    {
        var memory = new MemoryLogSink();
        // Added ahead of the memory sink, so its exception comes up before the line has reached
        // the other one.
        Log.AddSink(new FailingSink());
        Log.AddSink(memory);
        Log.MessageReceivedThreaded += (_, _, _) => throw new InvalidOperationException("listener broke");
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        // The error stream is restored even if logging throws, because Console is shared by the
        // whole process.
        try { Log.Info("Game.Step. still here"); }
        finally { Console.SetError(previous); }
        Assert.Equal(["Game.Step. still here"], memory.Entries.Select(e => e.Message));
        Assert.Contains("Log.Write. a log sink failed, sink:FailingSink, ex:disk full", errors.ToString());
        Assert.Contains("Log.Write. a log listener failed, ex:listener broke", errors.ToString());
    }

    [Fact]
    public void The_console_shows_info_and_up_without_markup_while_other_sinks_keep_debug_lines()
    {
        var memory = new MemoryLogSink();
        var console = new ConsoleLogSink { MinimumLevel = LogType.Info };
        Log.AddSink(memory);
        Log.AddSink(console);
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            Log.Debug("Camera.Update. speed:0.5");
            // Holds real tags and a lone "a<b"; the console must strip the tags and keep the lone
            // bracket as text.
            Log.Info("<color=cyan>WebSocket connecting.</color> <b>now</b> <size=20>big</size> a<b");
        }
        finally
        {
            Console.SetOut(previous);
            Log.RemoveSink(console);
        }
        // The memory sink gets the debug line and the raw markup, so filtering and stripping
        // belong to the console sink and not to Log.
        Assert.Equal(["Camera.Update. speed:0.5", "<color=cyan>WebSocket connecting.</color> <b>now</b> <size=20>big</size> a<b"], memory.Entries.Select(e => e.Message));
        var shown = output.ToString();
        Assert.DoesNotContain("speed:0.5", shown);
        Assert.Contains("[Info] WebSocket connecting. now big a<b", shown);
    }

    [Fact]
    public void Prefs_round_trip_through_the_data_folder_and_wrong_types_give_defaults()
    {
        Prefs.SetInt("Vibration", 1);
        Prefs.SetFloat("Sound", 0.25f);
        Prefs.SetString("Language", "KO");
        // Text that looks like a date must come back character for character, not reformatted by a
        // JSON reader.
        Prefs.SetString("When", "2024-01-02T03:04:05Z");
        Prefs.SetInt("Gone", 5);
        Prefs.DeleteKey("Gone");
        Prefs.Save();
        // No temporary file may be left in the data folder once Save returns.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));

        // Starting the host again makes the reads below depend on the saved file and not on values
        // still in memory.
        StartHost();
        Assert.Equal(1, Prefs.GetInt("Vibration"));
        Assert.Equal(0.25f, Prefs.GetFloat("Sound"));
        Assert.Equal("KO", Prefs.GetString("Language"));
        Assert.Equal("2024-01-02T03:04:05Z", Prefs.GetString("When"));
        Assert.False(Prefs.HasKey("Gone"));
        // Numbers are not converted between types: the stored int 1 read as a float gives the
        // default 0, not 1.
        Assert.Equal(0f, Prefs.GetFloat("Vibration"));      // stored as int
        Assert.Equal("x", Prefs.GetString("Sound", "x"));   // stored as float
        Assert.Equal(9, Prefs.GetInt("Missing", 9));
    }

    /// <summary>
    /// The four rows fail at different depths: broken JSON, a root that is not an object, a value
    /// that does not fit its declared type, and an unknown type name.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Sound\":{\"type\":\"float\",\"value\":\"loud\"}}")]
    [InlineData("{\"Sound\":{\"type\":\"blob\",\"value\":1}}")]
    public void A_corrupt_prefs_file_gives_an_empty_store_a_warning_and_is_kept_aside(string content)
    {
        File.WriteAllText(Path.Combine(DataDir, Prefs.FileName), content);
        StartHost();
        Assert.False(Prefs.HasKey("Sound"));
        Assert.True(Logs.Contains(LogType.Warning, "Prefs.Load"));
        // The bad file is set aside under a new name with its content unchanged, so nothing the
        // user had is lost.
        var kept = Assert.Single(Directory.GetFiles(DataDir, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        Prefs.SetInt("Vibration", 0);
        Prefs.Save();
        // The default of 1 differs from the stored 0, so a 0 proves that the store works again
        // after the corrupt load.
        Assert.Equal(0, Prefs.GetInt("Vibration", 1));
    }

    [Fact]
    public void Quit_saves_prefs_and_the_device_id_is_stable()
    {
        var id = DeviceInfo.UniqueIdentifier;
        Assert.True(Guid.TryParse(id, out _));
        Prefs.SetInt("BuildNo", 21);
        Application.Quit();
        // Prefs.Save is not called here; quitting and running one more frame has to write the
        // value.
        Host.Frame();
        StartHost();
        Assert.Equal(21, Prefs.GetInt("BuildNo"));
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
        Application.OpenUrl("market://details?id=app");
        Assert.Equal(["market://details?id=app"], Application.OpenedUrls);
    }

    [Fact]
    public void Phase_hooks_run_in_frame_order_and_by_order_within_a_phase()
    {
        StartHost(screen: new RecordingDrawContext());
        var log = new List<string>();
        // Registers one hook per phase that logs the phase name; the loop variable is new in each
        // pass, so each hook keeps its own phase.
        foreach (var phase in Enum.GetValues<FramePhase>())
            EngineLoop.AddPhaseHook(phase, () => log.Add(phase.ToString()));
        // Added after the plain Update hook but with a lower order, so it has to run first.
        EngineLoop.AddPhaseHook(FramePhase.Update, () => log.Add("Update-early"), order: -10);
        var removed = EngineLoop.AddPhaseHook(FramePhase.Update, () => log.Add("removed"));
        // Disposing the handle takes the hook out again; "removed" must be missing from the log.
        removed.Dispose();
        // The throw happens in the middle of the frame, and the phases after Audio must still
        // appear in the log.
        EngineLoop.AddPhaseHook(FramePhase.Audio, () => throw new InvalidOperationException("hook broke"));
        Host.Frame();
        Assert.Equal(
            ["Time", "Focus", "Input", "Start", "TriggerContacts", "Update-early", "Update", "Routines", "Dispatcher",
             "Animation", "LateUpdate", "Destroy", "Audio", "RenderWorld", "RenderUi", "EndOfFrame", "SceneLoad"], log);
        Assert.True(Logs.Contains(LogType.Exception, "hook broke"));
    }

    /// <summary>
    /// The cap comes before the scale: 2 s at scale 1 gives 1/3, and 0.1 s at scale 0.5 gives 0.05.
    /// The unscaled delta keeps the full 2 s.
    /// </summary>
    [Theory]
    [InlineData(0.010, 1f, 0.010f)]
    [InlineData(2.000, 1f, 1f / 3f)]   // capped
    [InlineData(0.100, 0.5f, 0.050f)]  // scaled
    [InlineData(0.100, 0f, 0f)]        // frozen
    public void Delta_time_is_capped_then_scaled_and_real_time_is_not(double frame, float scale, float expected)
    {
        var clock = new ManualClock();
        // With FixedDelta null the frame length comes from the manual clock, so Advance decides
        // the delta under test.
        Host = EngineHost.Start(new EngineOptions { DataPath = DataDir, ContentRoot = ContentDir, Clock = clock, FixedDelta = null });
        Time.TimeScale = scale;
        clock.Advance(frame);
        Host.Frame();
        Assert.Equal(expected, Time.DeltaTime, 5);
        Assert.Equal((float)frame, Time.UnscaledDeltaTime, 5);
        Assert.Equal(frame, Time.RealtimeSinceStartup, 6);
        Assert.Equal(1, Time.FrameCount);
    }

    /// <summary>
    /// The encoding suffix plays no part. "C" and an empty locale count as English, while a
    /// language code that is not known gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void System_language_comes_from_the_locale(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageFromLocale(locale));

    /// <summary>
    /// The country is upper-cased (gb to GB) and cut before an encoding or "@" modifier. A locale
    /// with no country gives an empty string, and so does the three-part zh_Hant_TW.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "KR")]
    [InlineData("en_US.UTF-8", "US")]
    [InlineData("en-gb", "GB")]
    [InlineData("de_DE@euro", "DE")]
    [InlineData("C.UTF-8", "")]
    [InlineData("", "")]
    [InlineData("zh_Hant_TW", "")]
    public void System_country_comes_from_the_locale(string locale, string expected) =>
        Assert.Equal(expected, Application.CountryFromLocale(locale));
}
