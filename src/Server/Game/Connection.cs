namespace Vordex.Server.Game;

/// <summary>What the server knows of one socket: whether it has logged in, as whom, and how to drop it.</summary>
public sealed class Connection(Action abort)
{
    private static long _nextId;

    public long Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The account bound by a successful login or reconnect; 0 before.</summary>
    public long Uid { get; set; }

    public bool IsBound => Uid != 0;

    /// <summary>The session key this connection logged in or reconnected with; kept only in memory.</summary>
    public string? SessionKey { get; set; }

    /// <summary>When the session ends unless a request moves it on.</summary>
    public DateTimeOffset SessionExpires { get; set; }

    public void Abort() => abort();
}
