using System.Net.WebSockets;
using GameEngine;

namespace Libs.Engine
{
    /// <summary>
    /// Owns the game-server socket: connects, gathers whole binary messages, reports connection and
    /// close, and connects again 3000 ms after the connection ends until it is told to stop.
    /// </summary>
    public class WebSocketBridge : Behaviour
    {
        public const int ReceiveBufferSize = 1024 * 1024;
        public const int UrlPollMilliseconds = 1000;
        public const int ReconnectMilliseconds = 3000;

        /// <summary>Makes the socket of each attempt; tests put an in-memory socket here.</summary>
        public static Func<IWebSocket> SocketFactory { get; set; } = PlatformSocket;

        /// <summary>The platform socket, pinned to the certificate the build's settings name.</summary>
        public static IWebSocket PlatformSocket() => new ClientWebSocketAdapter(Net.AppClient.Settings.CertificatePin);

        static WebSocketBridge() => EngineHost.AddResetCallback(() => SocketFactory = PlatformSocket);

        /// <summary>The address of the next connection attempt.</summary>
        public string? URL;

        public event Action<byte[]>? OnReceivedBinary;
        public event Action<Exception>? OnWebSocketException;
        public event Action? OnConnected;
        public event Action? OnClosed;

        protected IWebSocket? webSocket;

        /// <summary>The socket whose connection <see cref="OnConnected"/> was told of; nothing is sent on one before.</summary>
        private IWebSocket? reported;

        /// <summary>Sends the current connection's frames without the frame waiting on the socket.</summary>
        private FrameSender? sender;

        protected CancellationTokenSource? cancellationTokenSource;
        protected CancellationToken cancellationToken;
        private bool started;

        /// <summary>
        /// Open, and its connection already reported. A socket is open as soon as its handshake ends, a while
        /// before the report reaches the main thread: a request sent in between would reach the server ahead of
        /// the login or reconnect the report sends first.
        /// </summary>
        public bool IsConnected => webSocket is { State: WebSocketState.Open } socket && ReferenceEquals(socket, reported);

        /// <summary>The loop was told to stop (by <see cref="Close"/> or destruction) and never connects again.</summary>
        public bool IsStopped => cancellationTokenSource?.IsCancellationRequested ?? false;

        /// <summary>Starts the connection loop; it runs on the main thread between frames.</summary>
        public void Connect()
        {
            if (started) return;
            started = true;
            cancellationTokenSource = new CancellationTokenSource();
            cancellationToken = cancellationTokenSource.Token;
            _ = RunLoop();
        }

        /// <summary>Starts the normal close handshake without waiting and ends the loop for good.</summary>
        public virtual void Close()
        {
            var socket = webSocket;
            if (socket != null)
            {
                try
                {
                    if (socket.State == WebSocketState.Open)
                        _ = socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None)
                            .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                }
                catch (Exception ex)
                {
                    Log.Warning($"WebSocketBridge.Close. Ex:{ex.Message}");
                }
            }
            Stop();
        }

        /// <summary>Drops the current connection without a handshake; the loop reports the close and connects again.</summary>
        protected void AbortConnection()
        {
            try { webSocket?.Abort(); }
            catch (Exception ex) { Log.Warning($"WebSocketBridge.AbortConnection. Ex:{ex.Message}"); }
        }

        /// <summary>Sends one binary message after the ones before it. Nothing in the game calls it.</summary>
        public void Send(byte[] body)
        {
            if (!IsConnected) return;
            SendFrame(body);
        }

        /// <summary>
        /// Hands a frame to the connection's sender and returns at once: the socket takes it in the background. A
        /// send that fails, or that the socket holds too long, drops the connection on the main thread, and the
        /// loop reports the close and connects again.
        /// </summary>
        protected void SendFrame(ArraySegment<byte> frame) => sender?.Send(frame);

        /// <summary>Frames handed over on this connection that the socket has not taken yet.</summary>
        public int PendingFrames => sender?.Pending ?? 0;

        protected override void Update() => sender?.CheckTimeout();

        private void OnSendFailed(IWebSocket socket, Exception ex)
        {
            if (!ReferenceEquals(webSocket, socket))
            {
                Log.Info($"WebSocketBridge.OnSendFailed. a send on an earlier connection failed, Ex:{ex.Message}");
                return;
            }
            Log.Warning($"WebSocketBridge.OnSendFailed. send failed, dropping the connection, Ex:{ex.Message}");
            AbortConnection();
        }

        protected virtual void OnRecvEvent(byte[] buffer, int count)
        {
        }

        protected virtual void OnCloseEvent()
        {
        }

        protected override void OnDestroy() => Stop();

        private void Stop()
        {
            var source = cancellationTokenSource;
            if (source == null)
            {
                started = true; // a component closed before it connected never starts
                return;
            }
            if (!source.IsCancellationRequested) source.Cancel();
        }

        private async Task RunLoop()
        {
            int attempt = 0;
            var token = cancellationToken;
            while (!token.IsCancellationRequested)
            {
                if (string.IsNullOrEmpty(URL))
                {
                    if (!await Pause(UrlPollMilliseconds, token)) break;
                    continue;
                }

                var socket = SocketFactory();
                webSocket = socket;
                bool stopped = false, ended = false;
                try
                {
                    Log.Info($"<color=cyan>WebSocket connecting. {URL}</color>");
                    if (!Uri.TryCreate(URL, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
                        throw new ArgumentException($"WebSocketBridge. not a ws or wss address:{URL}");
                    await socket.ConnectAsync(uri, token);
                    attempt = 0;
                    sender = new FrameSender(socket, token, ex => OnSendFailed(socket, ex));
                    reported = socket;
                    Raise(OnConnected, "OnConnected");
                    Log.Info("<color=cyan>WebSocket receiving.</color>");
                    await Receive(socket, token);
                }
                catch (Exception ex) when (token.IsCancellationRequested)
                {
                    _ = ex;
                    stopped = true;
                }
                catch (Exception ex) when (ex is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or HttpRequestException)
                {
                    Log.Info("<color=cyan>WebSocket connection lost.</color>");
                    try { OnWebSocketException?.Invoke(ex); }
                    catch (Exception inner) { Log.Error($"WebSocketBridge.OnWebSocketException. Ex:{inner.Message}"); }
                }
                catch (Exception ex)
                {
                    // Anything else (a malformed address, say) ends the loop for good, but still as a close,
                    // so whoever waits on this connection is told.
                    Log.Error($"WebSocketBridge.Connect. Ex:{ex.Message}");
                    ended = true;
                }

                if (stopped)
                {
                    Log.Info("<color=cyan>WebSocket shutting down.</color>");
                    Release(socket);
                    break;
                }

                Raise(OnClosed, "OnClosed");
                Log.Info("<color=cyan>WebSocket closed.</color>");
                try { OnCloseEvent(); }
                catch (Exception ex) { Log.Error($"WebSocketBridge.OnCloseEvent. Ex:{ex.Message}"); }
                Release(socket);
                if (ended)
                {
                    Stop();
                    break;
                }

                if (!await Pause(ReconnectMilliseconds, token)) break;
                attempt++;
                Log.Info($"<color=cyan>Websocket reconnecting. count:{attempt}</color>");
            }
        }

        private static async Task<bool> Pause(int milliseconds, CancellationToken token)
        {
            try
            {
                await NetDelay.Delay(milliseconds, token);
            }
            catch (OperationCanceledException)
            {
            }
            return !token.IsCancellationRequested;
        }

        private async Task Receive(IWebSocket socket, CancellationToken token)
        {
            var buffer = new byte[ReceiveBufferSize];
            while (socket.State == WebSocketState.Open)
            {
                int count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == buffer.Length)
                    {
                        await RefuseOversized(socket);
                        return;
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), token);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    count += result.Count;
                } while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
                    return;
                }
                if (result.MessageType != WebSocketMessageType.Binary) continue;

                try { OnRecvEvent(buffer, count); }
                catch (Exception ex) { Log.Error($"WebSocketBridge.OnRecvEvent. Ex:{ex.Message}"); }
                var listeners = OnReceivedBinary;
                if (listeners == null) continue;
                try { listeners(buffer.AsSpan(0, count).ToArray()); }
                catch (Exception ex) { Log.Error($"WebSocketBridge.OnReceivedBinary. Ex:{ex.Message}"); }
            }
        }

        /// <summary>A message longer than the receive buffer cannot be handled: close with 1009 and let the loop reconnect.</summary>
        private static async Task RefuseOversized(IWebSocket socket)
        {
            Log.Error($"WebSocketBridge.Receive. message over {ReceiveBufferSize} bytes, closing with 1009");
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", limit.Token);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
            socket.Abort();
        }

        private void Release(IWebSocket socket)
        {
            if (ReferenceEquals(webSocket, socket))
            {
                webSocket = null;
                sender = null;
            }
            if (ReferenceEquals(reported, socket)) reported = null;
            try { socket.Dispose(); }
            catch (Exception ex) { Log.Warning($"WebSocketBridge.Release. Ex:{ex.Message}"); }
        }

        private static void Raise(Action? handlers, string name)
        {
            try { handlers?.Invoke(); }
            catch (Exception ex) { Log.Error($"WebSocketBridge.{name}. Ex:{ex.Message}\n{ex.StackTrace}"); }
        }
    }
}
