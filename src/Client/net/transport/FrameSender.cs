using System.Net.WebSockets;
using GameEngine;

namespace Libs.Engine
{
    /// <summary>
    /// Sends one connection's binary frames in order without the caller ever waiting on the socket: a frame is
    /// handed to the socket at once when nothing is in flight, else it waits its turn here, and each send's
    /// completion (resumed on the main thread between frames) hands over the next. A send that fails, or that the
    /// socket has not taken after <see cref="TimeoutSeconds"/> of real time, is reported once to
    /// <c>failed</c> on the main thread, and nothing more is sent.
    /// </summary>
    public sealed class FrameSender
    {
        public const double TimeoutSeconds = 10;

        private readonly IWebSocket _socket;
        private readonly CancellationToken _token;
        private readonly Action<Exception> _failed;
        private readonly Queue<byte[]> _waiting = new();
        private Task? _inFlight;
        private double _inFlightSince;

        public FrameSender(IWebSocket socket, CancellationToken token, Action<Exception> failed)
        {
            _socket = socket;
            _token = token;
            _failed = failed;
        }

        /// <summary>Frames handed over and not yet taken by the socket, the one in flight included.</summary>
        public int Pending => _waiting.Count + (_inFlight != null ? 1 : 0);

        public bool HasFailed { get; private set; }

        /// <summary>Queues a copy of the frame (the caller may reuse its buffer) and starts it if nothing is in flight.</summary>
        public void Send(ReadOnlySpan<byte> frame)
        {
            MainThread.AssertCurrent();
            if (HasFailed) return;
            _waiting.Enqueue(frame.ToArray());
            if (_inFlight == null) StartNext();
        }

        /// <summary>Reports a send the socket has held longer than the time-out; call once a frame.</summary>
        public void CheckTimeout()
        {
            if (_inFlight == null || HasFailed) return;
            var held = Time.RealtimeSinceStartup - _inFlightSince;
            if (held >= TimeoutSeconds)
                Fail(new WebSocketException($"FrameSender. the socket did not take a frame in {TimeoutSeconds} s"));
        }

        private void StartNext()
        {
            while (!HasFailed && _waiting.TryDequeue(out var frame))
            {
                ValueTask pending;
                try
                {
                    pending = _socket.SendAsync(frame, WebSocketMessageType.Binary, true, _token);
                }
                catch (Exception ex)
                {
                    Fail(ex);
                    return;
                }
                if (pending.IsCompletedSuccessfully) continue;
                var task = pending.AsTask();
                _inFlight = task;
                _inFlightSince = Time.RealtimeSinceStartup;
                _ = Await(task);
                return;
            }
        }

        private async Task Await(Task task)
        {
            try
            {
                await task;
            }
            catch (Exception ex)
            {
                if (ReferenceEquals(_inFlight, task)) Fail(ex);
                else Log.Info($"FrameSender.Await. a send already given up on ended, Ex:{ex.Message}");
                return;
            }
            if (!ReferenceEquals(_inFlight, task)) return;
            _inFlight = null;
            StartNext();
        }

        private void Fail(Exception ex)
        {
            if (HasFailed) return;
            HasFailed = true;
            _inFlight = null;
            _waiting.Clear();
            _failed(ex);
        }
    }
}
