/*
 * Plays the client end of a connection in memory, on top of one queue and two flags. Server
 * messages enter through Push, and ReceiveAsync hands them out piece by piece, parking on a task
 * when nothing is waiting. Whatever changes the queue or a flag must then call Wake, or a parked
 * receive would sleep on. No lock guards this state, so the calls have to come from one thread at
 * a time.
 */
using System.Net.WebSockets;
using Libs.Engine;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// An in-memory client socket wired to a <see cref="FakeGameServer"/>: sends reach the server at once,
/// the server's messages wait in an inbox, and receives resume on the engine's main thread.
/// </summary>
internal sealed class FakeSocket(FakeGameServer server) : IWebSocket
{
    private sealed class Chunk(byte[] data, WebSocketMessageType type, bool end)
    {
        public readonly byte[] Data = data;
        public readonly WebSocketMessageType Type = type;
        public readonly bool End = end;
        /// <summary>
        /// Bytes already handed out; the chunk stays at the head of the inbox until this reaches
        /// the data length.
        /// </summary>
        public int Offset;
    }

    private readonly Queue<Chunk> inbox = new();
    private TaskCompletionSource? arrival;
    private bool lost, closedByClient;

    public WebSocketState State { get; private set; } = WebSocketState.None;
    public WebSocketCloseStatus? ClientCloseStatus { get; private set; }
    public Uri? Uri { get; private set; }

    public Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
    {
        Uri = uri;
        if (!server.Accept(this))
        {
            State = WebSocketState.Closed;
            return Task.FromException(new WebSocketException("connection refused"));
        }
        State = WebSocketState.Open;
        return Task.CompletedTask;
    }

    public async ValueTask<ValueWebSocketReceiveResult> ReceiveAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            // The inbox is checked before the flags, so messages queued before an Abort or a
            // client close are still delivered.
            if (inbox.Count > 0)
            {
                var chunk = inbox.Peek();
                if (chunk.Type == WebSocketMessageType.Close)
                {
                    inbox.Dequeue();
                    State = WebSocketState.CloseReceived;
                    return new ValueWebSocketReceiveResult(0, WebSocketMessageType.Close, true);
                }
                // A small buffer splits a chunk: 10 bytes read through a 4-byte buffer give 4, 4
                // and 2, and only the last read can report the end of the message.
                int n = Math.Min(buffer.Length, chunk.Data.Length - chunk.Offset);
                chunk.Data.AsMemory(chunk.Offset, n).CopyTo(buffer);
                chunk.Offset += n;
                bool whole = chunk.Offset == chunk.Data.Length;
                if (whole) inbox.Dequeue();
                return new ValueWebSocketReceiveResult(n, chunk.Type, whole && chunk.End);
            }
            if (lost) throw new WebSocketException("connection lost");
            if (closedByClient) return new ValueWebSocketReceiveResult(0, WebSocketMessageType.Close, true);
            // A task source completes only once, so each wait needs a new one. Asynchronous
            // continuations keep the receive loop from running inside the Push or Drop that wakes
            // it.
            arrival = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The local copy ties the cancellation to this wait, even after the field holds a
            // later one.
            var wait = arrival;
            await using (cancellationToken.Register(() => wait.TrySetCanceled(cancellationToken)))
                await wait.Task;
        }
    }

    public ValueTask SendAsync(ReadOnlyMemory<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
    {
        if (State != WebSocketState.Open) throw new WebSocketException("the socket is not open");
        switch (server.Sends)
        {
            // Neither fault reaches the server: Hang never completes, even on cancellation, and
            // Fail returns a faulted task.
            case SendFault.Hang: return new ValueTask(new TaskCompletionSource().Task);
            case SendFault.Fail: return ValueTask.FromException(new WebSocketException("the network is down"));
        }
        // The copy lets the caller reuse its buffer once the send returns.
        server.Receive(this, buffer.ToArray());
        return ValueTask.CompletedTask;
    }

    public Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancellationToken)
    {
        ClientCloseStatus = status;
        closedByClient = true;
        State = WebSocketState.CloseSent;
        // Flag and State change first, so the server already sees IsOpen as false and anything it
        // pushes in reply is discarded.
        server.Closed(this);
        Wake();
        return Task.CompletedTask;
    }

    public void Abort()
    {
        lost = true;
        State = WebSocketState.Aborted;
        server.Closed(this);
        Wake();
    }

    public void Dispose()
    {
    }

    // ---- the server's side ----

    public bool IsOpen => State == WebSocketState.Open;

    public void Push(byte[] data, WebSocketMessageType type = WebSocketMessageType.Binary, bool end = true)
    {
        if (lost || closedByClient) return;
        inbox.Enqueue(new Chunk(data, type, end));
        Wake();
    }

    /// <summary>The server drops the connection without a close handshake.</summary>
    public void Drop()
    {
        // State is left untouched, so the client learns of the loss from its next receive, which
        // throws because the inbox is emptied too.
        if (lost) return;
        lost = true;
        inbox.Clear();
        Wake();
    }

    /// <summary>
    /// Does nothing when no receive has waited yet or the last wait is over; the loop looks at the
    /// inbox again before it parks.
    /// </summary>
    private void Wake() => arrival?.TrySetResult();
}
