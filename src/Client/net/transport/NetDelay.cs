using GameEngine;

namespace Libs.Engine
{
    /// <summary>
    /// Waits measured on the engine's real-time clock and finished by the frame loop, so the server
    /// client's timers (the 1000 ms address poll, the 3000 ms reconnect, the 2000 ms send retries, the
    /// error handler's 1 ms) follow a manual clock in tests exactly as they follow real time in the game.
    /// </summary>
    public static class NetDelay
    {
        private sealed class Wait
        {
            public double Due;
            public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
            public CancellationTokenRegistration Registration;
        }

        private static readonly object Gate = new();
        private static readonly List<Wait> Waits = new();
        private static IDisposable? hook;

        static NetDelay() => EngineHost.AddResetCallback(() =>
        {
            lock (Gate)
            {
                Waits.Clear();
                hook = null;
            }
        });

        /// <summary>Pending waits (for diagnostics and tests).</summary>
        public static int Pending
        {
            get { lock (Gate) return Waits.Count; }
        }

        /// <summary>A task that completes once <paramref name="milliseconds"/> of real time have passed, checked each frame.</summary>
        public static Task Delay(int milliseconds, CancellationToken cancellationToken = default)
        {
            if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
            var wait = new Wait { Due = Time.RealtimeSinceStartup + milliseconds / 1000.0 };
            lock (Gate)
            {
                Waits.Add(wait);
                hook ??= EngineLoop.AddPhaseHook(FramePhase.Routines, Tick);
            }
            if (cancellationToken.CanBeCanceled)
                wait.Registration = cancellationToken.Register(() =>
                {
                    lock (Gate) Waits.Remove(wait);
                    wait.Done.TrySetCanceled(cancellationToken);
                });
            return wait.Done.Task;
        }

        private static void Tick()
        {
            double now = Time.RealtimeSinceStartup;
            List<Wait>? due = null;
            lock (Gate)
            {
                for (int i = Waits.Count - 1; i >= 0; i--)
                {
                    if (Waits[i].Due > now) continue;
                    (due ??= new List<Wait>()).Add(Waits[i]);
                    Waits.RemoveAt(i);
                }
            }
            if (due == null) return;
            for (int i = due.Count - 1; i >= 0; i--)
            {
                due[i].Registration.Dispose();
                due[i].Done.TrySetResult();
            }
        }
    }
}
