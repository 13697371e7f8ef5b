using System.Buffers.Binary;
using System.Net.WebSockets;
using Libs.Engine;
using Net.Api;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// The game's own socket whose connect finishes its handshake (the socket is open) but reports completion
/// only once <paramref name="report"/> completes: the gap a busy device leaves between the two. Keeps the
/// message id of every frame sent on it.
/// </summary>
internal sealed class LateReportSocket(Task report) : IWebSocket
{
    private readonly IWebSocket socket = WebSocketBridge.PlatformSocket();

    public List<MsgID> Sent { get; } = [];

    public WebSocketState State => socket.State;

    public async Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
    {
        await socket.ConnectAsync(uri, cancellationToken).ConfigureAwait(false);
        await report.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    public ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken) =>
        socket.ReceiveAsync(buffer, cancellationToken);

    public ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        lock (Sent) Sent.Add((MsgID)BinaryPrimitives.ReadInt32LittleEndian(buffer.Span.Slice(1, 4)));
        return socket.SendAsync(buffer, messageType, endOfMessage, cancellationToken);
    }

    public Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancellationToken) =>
        socket.CloseOutputAsync(status, description, cancellationToken);

    public void Abort() => socket.Abort();

    public void Dispose() => socket.Dispose();
}
