using System.Collections.Concurrent;
using GameEngine;

namespace Vordex.Server.Storage;

/// <summary>
/// Writes that wait together: one writer takes every set of changes queued at that moment and commits them in
/// one synced transaction, each set in its own savepoint so a failing set fails alone. A caller's task ends only
/// after the transaction holding its changes is on disk. The writer has a thread of its own, so a busy thread
/// pool never holds up a commit.
/// </summary>
internal sealed class GroupedWrites : IDisposable
{
    private const int MostPerGroup = 512;

    private readonly BlockingCollection<Pending> _queue = new();
    private readonly Action<IReadOnlyList<Pending>> _commit;
    private readonly Thread _writer;

    /// <param name="commit">Applies one group in one transaction; sets each item's outcome.</param>
    public GroupedWrites(Action<IReadOnlyList<Pending>> commit)
    {
        _commit = commit;
        _writer = new Thread(Run) { IsBackground = true, Name = "grouped writes" };
        _writer.Start();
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
        try
        {
            _queue.Add(pending);
        }
        catch (InvalidOperationException)
        {
            pending.Done.SetException(new ObjectDisposedException(nameof(GameStore), "the store is closed"));
        }
        return pending.Done.Task;
    }

    private void Run()
    {
        var group = new List<Pending>(MostPerGroup);
        while (_queue.TryTake(out var first, Timeout.Infinite))
        {
            group.Clear();
            group.Add(first);
            while (group.Count < MostPerGroup && _queue.TryTake(out var next)) group.Add(next);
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
        _queue.CompleteAdding();
        _writer.Join();
        _queue.Dispose();
    }
}
