/*
 * Tests the write queue that commits waiting changes as a group, first with a stand-alone callback
 * and then through the real store. The callback receives a whole group and may mark single items
 * as failed; each caller's task completes or throws according to its own item. Two events hold the
 * first commit open so that the other writes have to queue behind it. The store test closes and
 * reopens the folder to see what was really written.
 */
using Vordex.Server.Storage;

namespace Vordex.Server.Tests;

/// <summary>Writes that wait together commit together, and each caller hears of its write only after that commit.</summary>
public class GroupedWriteTests
{
    [Fact]
    public async Task Writes_queued_during_a_commit_share_the_next_one_and_finish_only_after_it()
    {
        var sizes = new List<int>();
        using var firstStarted = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var writes = new GroupedWrites(group =>
        {
            lock (sizes) sizes.Add(group.Count);
            // Only the first commit is held. It signals that it has begun, then waits until the
            // test has queued the others; the ten-second limit keeps a failed test from blocking
            // the writer.
            if (sizes.Count == 1)
            {
                firstStarted.Set();
                release.Wait(TimeSpan.FromSeconds(10));
            }
            // One set of changes in the group fails on its own.
            foreach (var item in group)
                if (item.Changes.MailState is { Gid: 13 }) item.Error = new InvalidOperationException("no such mail");
        });

        var first = writes.Enqueue(Mail(1));
        Assert.True(firstStarted.Wait(TimeSpan.FromSeconds(10)));
        // Ids 10 to 19 are queued while the first commit is held. ToList makes the lazy Select
        // enqueue them now, before the release.
        var waiting = Enumerable.Range(10, 10).Select(gid => writes.Enqueue(Mail(gid))).ToList();
        // Gives a write that completes too early time to do so, since the next checks look for
        // something that must not happen.
        await Task.Delay(50);
        Assert.False(first.IsCompleted);
        Assert.All(waiting, w => Assert.False(w.IsCompleted));

        release.Set();
        await first;
        // Each failure is turned into false, so one failed write does not hide the results of the
        // other nine.
        var outcomes = await Task.WhenAll(waiting.Select(async w => { try { await w; return true; } catch (InvalidOperationException) { return false; } }));

        // The first write was committed alone, then all ten waiting ones in a single group.
        Assert.Equal([1, 10], sizes);
        Assert.Equal(9, outcomes.Count(ok => ok));
        // Ids start at 10, so index 3 is id 13, the one that the callback failed.
        Assert.False(outcomes[3]);
    }

    [Fact]
    public async Task A_grouped_set_that_fails_leaves_the_others_of_its_group_stored()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vordex-grouped-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = new GameStore(folder))
            {
                long uid = store.CreateAccount("7", _ => [1]);
                var good = store.ApplyGrouped(new GameStore.Changes { Document = (uid, [2, 2]) });
                // uid + 99 names an account that does not exist, so this change must fail while
                // the valid one beside it is kept.
                var bad = store.ApplyGrouped(new GameStore.Changes { Document = (uid + 99, [3]) });
                await good;
                await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
            }
            // Reopened: what was acknowledged is on disk.
            using var reopened = new GameStore(folder);
            Assert.Equal(new byte[] { 2, 2 }, reopened.FindAccount("7")!.Value.Doc);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds the smallest change that can be told apart by its id. The callback in the first test
    /// reads only that id.
    /// </summary>
    private static GameStore.Changes Mail(long gid) => new() { MailState = (gid, 1) };
}
