namespace Vordex.Server.Game;

/// <summary>What the server knows of one socket: whether it has logged in, as whom, and how to drop it.</summary>
public sealed class Connection(Action abort)
{
    private static long _nextId;

    public long Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The account bound by a successful login or reconnect; 0 before.</summary>
    public long Uid { get; set; }

    public bool IsBound => Uid != 0;

    public void Abort() => abort();
}
