using System.Net.WebSockets;

namespace Libs.Engine
{
    /// <summary>
    /// The few socket operations the bridge uses, so a test can put an in-memory socket in place of
    /// <see cref="ClientWebSocket"/>.
    /// </summary>
    public interface IWebSocket : IDisposable
    {
        WebSocketState State { get; }
        Task ConnectAsync(Uri uri, CancellationToken cancellationToken);
        ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken);
        ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken);
        Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancellationToken);
        void Abort();
    }

    /// <summary>The platform socket.</summary>
    public sealed class ClientWebSocketAdapter : IWebSocket
    {
        private readonly ClientWebSocket socket = new();

        public WebSocketState State => socket.State;

        public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => socket.ConnectAsync(uri, cancellationToken);

        public ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken) =>
            socket.ReceiveAsync(buffer, cancellationToken);

        public ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken) =>
            socket.SendAsync(buffer, messageType, endOfMessage, cancellationToken);

        public Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancellationToken) =>
            socket.CloseOutputAsync(status, description, cancellationToken);

        public void Abort() => socket.Abort();

        public void Dispose() => socket.Dispose();
    }
}
