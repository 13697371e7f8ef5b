namespace GameEngine;

/// <summary>
/// The frame loop. One frame runs these steps in this order, each followed by the hooks registered for it:
/// <list type="number">
/// <item>Time: the clock is read, <see cref="Time"/> advanced (DeltaTime = min(unscaled, MaximumDeltaTime) × TimeScale).</item>
/// <item>Focus: focus changes reach OnApplicationFocus; a close request from the window asks to quit.</item>
/// <item>Input: pointer and keys are sampled (Escape is the back key).</item>
/// <item>Start: queued behaviours that are active and enabled run Start, in the order they were enabled.</item>
/// <item>TriggerContacts: hooks only (trigger exits, then enters).</item>
/// <item>Update: running behaviours, ordered by (ExecutionOrder, Start order).</item>
/// <item>Routines: routines waiting on null, frames, seconds, conditions, tasks or other routines resume.</item>
/// <item>Dispatcher: work posted to the main thread before this step runs; failures are logged.</item>
/// <item>Animation: hooks only (tweens, animation and animation events).</item>
/// <item>LateUpdate: running behaviours, same order as Update.</item>
/// <item>Destroy: due and requested destroys: OnDisable, OnDestroy, children too.</item>
/// <item>Audio: hooks only.</item>
/// <item>RenderWorld, RenderUi: world renderers sorted by (sorting layer, order, -z), then UI canvases; only with a screen.</item>
/// <item>EndOfFrame: WaitForEndOfFrame routines resume, then a second destroy step.</item>
/// <item>SceneLoad: a requested load destroys every object that is not persistent and builds the new scene.</item>
/// <item>Quit, when asked: OnApplicationQuit to every behaviour, everything destroyed, preferences saved.</item>
/// </list>
/// </summary>
public static class EngineLoop
{
    private sealed record Hook(FramePhase Phase, Action Step, int Order, long Sequence, string Name);

    private static readonly List<Hook>[] Hooks = Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => new List<Hook>()).ToArray();
    // What each phase runs this frame: a copy made when the hooks change, so a hook added or removed while the
    // phase runs waits for the next frame, and a frame copies nothing.
    private static readonly Hook[]?[] HookRuns = new Hook[]?[Hooks.Length];
    private static long _nextHookSequence;
    private static readonly Queue<bool> FocusEvents = new();

    /// <summary>The step the loop is in, for diagnostics and guards.</summary>
    public static FramePhase? CurrentPhase { get; private set; }

    /// <summary>Where frames are drawn; null when headless (the render steps are then skipped).</summary>
    public static IDrawContext? Screen { get; internal set; }

    /// <summary>Where input comes from; null gives no input.</summary>
    public static IInputSource? InputSource { get; internal set; }

    public static bool HasQuit { get; private set; }

    /// <summary>Adds a step to a phase. Lower <paramref name="order"/> runs first; equal orders run in registration order.
    /// Dispose the result to remove the hook. Hooks are dropped when the engine is reset.</summary>
    public static IDisposable AddPhaseHook(FramePhase phase, Action step, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(step);
        var hook = new Hook(phase, step, order, ++_nextHookSequence, step.Method.DeclaringType?.Name + "." + step.Method.Name);
        var list = Hooks[(int)phase];
        var at = list.FindIndex(h => h.Order > order);
        list.Insert(at < 0 ? list.Count : at, hook);
        HookRuns[(int)phase] = null;
        return new Removal(() =>
        {
            list.Remove(hook);
            HookRuns[(int)phase] = null;
        });
    }

    /// <summary>Queues a focus change, delivered in the next frame's focus step.</summary>
    public static void NotifyFocus(bool focused)
    {
        MainThread.AssertCurrent();
        FocusEvents.Enqueue(focused);
    }

    /// <summary>Runs one frame.</summary>
    public static void RunFrame(double? fixedDelta)
    {
        MainThread.AssertCurrent();
        if (HasQuit) return;

        Enter(FramePhase.Time);
        Time.BeginFrame(fixedDelta);
        RunHooks(FramePhase.Time);

        Enter(FramePhase.Focus);
        DeliverFocus();
        RunHooks(FramePhase.Focus);

        Enter(FramePhase.Input);
        Input.Sample(InputSource);
        RunHooks(FramePhase.Input);

        Enter(FramePhase.Start);
        World.RunStart();
        RunHooks(FramePhase.Start);

        Enter(FramePhase.TriggerContacts);
        RunHooks(FramePhase.TriggerContacts);

        Enter(FramePhase.Update);
        World.RunUpdate();
        RunHooks(FramePhase.Update);

        Enter(FramePhase.Routines);
        RoutineScheduler.RunFrameStep();
        RunHooks(FramePhase.Routines);

        Enter(FramePhase.Dispatcher);
        MainThread.RunDispatcherStep();
        RunHooks(FramePhase.Dispatcher);

        Enter(FramePhase.Animation);
        RunHooks(FramePhase.Animation);

        Enter(FramePhase.LateUpdate);
        World.RunLateUpdate();
        RunHooks(FramePhase.LateUpdate);

        Enter(FramePhase.Destroy);
        World.RunDestroyPhase();
        RunHooks(FramePhase.Destroy);

        Enter(FramePhase.Audio);
        RunHooks(FramePhase.Audio);

        var screen = Screen;
        if (screen is not null)
        {
            Enter(FramePhase.RenderWorld);
            screen.BeginFrame();
            WorldRenderPass.Render(screen);
            RunHooks(FramePhase.RenderWorld);
            Enter(FramePhase.RenderUi);
            RunHooks(FramePhase.RenderUi);
            screen.EndFrame();
        }

        Enter(FramePhase.EndOfFrame);
        RoutineScheduler.RunEndOfFrameStep();
        World.RunDestroyPhase();
        RunHooks(FramePhase.EndOfFrame);

        Enter(FramePhase.SceneLoad);
        Scenes.RunPendingLoad();
        RunHooks(FramePhase.SceneLoad);

        CurrentPhase = null;
        if (Application.IsQuitRequested) RunQuit();
    }

    private static void Enter(FramePhase phase) => CurrentPhase = phase;

    private static void RunHooks(FramePhase phase)
    {
        var list = Hooks[(int)phase];
        if (list.Count == 0) return;
        foreach (var hook in HookRuns[(int)phase] ??= list.ToArray())
        {
            try { hook.Step(); }
            catch (Exception ex) { Log.Exception(ex, $"EngineLoop.{phase}. hook failed:{hook.Name}"); }
        }
    }

    private static void DeliverFocus()
    {
        while (FocusEvents.Count > 0)
        {
            var focused = FocusEvents.Dequeue();
            if (focused == Application.IsFocused) continue;
            Application.IsFocused = focused;
            World.ForEachBehaviour(b => World.Guard(b, "OnApplicationFocus", () => b.InvokeFocus(focused)), includeInactive: false);
        }
    }

    internal static void QuitNow()
    {
        if (!HasQuit) RunQuit();
    }

    /// <summary>Quit: OnApplicationQuit reaches every behaviour before anything is torn down.</summary>
    private static void RunQuit()
    {
        Application.RaiseQuitting();
        World.ForEachBehaviour(b => World.Guard(b, "OnApplicationQuit", b.InvokeQuit), includeInactive: true);
        World.DestroyAll();
        try { Prefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Exception(ex, "Application.Quit. preferences not saved"); }
        HasQuit = true;
    }

    internal static void Reset()
    {
        foreach (var list in Hooks) list.Clear();
        Array.Clear(HookRuns);
        FocusEvents.Clear();
        CurrentPhase = null;
        Screen = null;
        InputSource = null;
        HasQuit = false;
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose() { _remove?.Invoke(); _remove = null; }
    }
}
