using System.Threading.Channels;
using GameEngine;

namespace Vordex.Server.Storage;

/// <summary>
/// Writes that wait together: one writer takes every set of changes queued at that moment and commits them in
/// one synced transaction, each set in its own savepoint so a failing set fails alone. A caller's task ends only
/// after the transaction holding its changes is on disk.
/// </summary>
internal sealed class GroupedWrites : IDisposable
{
    private const int MostPerGroup = 512;

    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<IReadOnlyList<Pending>> _commit;
    private readonly Task _writer;

    /// <param name="commit">Applies one group in one transaction; sets each item's outcome.</param>
    public GroupedWrites(Action<IReadOnlyList<Pending>> commit)
    {
        _commit = commit;
        _writer = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public sealed class Pending(GameStore.Changes changes)
    {
        public GameStore.Changes Changes { get; } = changes;
        public Exception? Error { get; set; }
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public Task Enqueue(GameStore.Changes changes)
    {
        var pending = new Pending(changes);
        if (!_queue.Writer.TryWrite(pending)) pending.Done.SetException(new ObjectDisposedException(nameof(GameStore), "the store is closed"));
        return pending.Done.Task;
    }

    private async Task Run()
    {
        var group = new List<Pending>(MostPerGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MostPerGroup && _queue.Reader.TryRead(out var next)) group.Add(next);
            try
            {
                _commit(group);
                foreach (var item in group)
                {
                    if (item.Error is { } error) item.Done.SetException(error);
                    else item.Done.SetResult();
                }
            }
            catch (Exception ex)
            {
                Log.Error($"GroupedWrites. a group of {group.Count} did not commit: {ex.GetType().Name}: {ex.Message}");
                foreach (var item in group) item.Done.TrySetException(ex);
            }
        }
    }

    /// <summary>Lets the queued writes commit, then stops the writer.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer.GetAwaiter().GetResult();
    }
}
