/*
 * Checks the thread-safe object pool through its whole cycle: Get refills in batches when nothing
 * is free, InUsed tracks what is out, Free cleans and returns an object, and Dispose reports what
 * was never returned. LogCapture is opened before the pool where log output matters.
 */
using Libs.Utils;

namespace Vordex.Client.Tests.Foundation;

public class ObjectPoolTests
{
    private sealed class Item
    {
        public int Uses;
    }

    private sealed record Same(int Value);

    [Fact]
    public void Refills_in_batches_of_half_the_minimum_rounded_up()
    {
        var made = 0;
        // Half of 5 rounded up is 3. The first Get makes three and leaves two; the fourth finds
        // none free and makes three more, so six exist, two are free and four are out.
        using var pool = new ObjectPool<Item>(5, () => { made++; return new Item(); });

        pool.Get();
        Assert.Equal((3, 2), (made, pool.Available));
        pool.Get();
        pool.Get();
        Assert.Equal(0, pool.Available);
        pool.Get();
        Assert.Equal((6, 2), (made, pool.Available));
        Assert.Equal(4, pool.InUsed.Count);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(7, 4)]
    public void Batch_size_rounds_up(int min, int batch)
    {
        using var pool = new ObjectPool<Item>(min);
        pool.Get();
        Assert.Equal(batch - 1, pool.Available);
    }

    [Fact]
    public void A_pool_with_minimum_zero_has_nothing_to_hand_out()
    {
        // Half of zero is an empty batch, so a refill adds nothing and Get throws.
        using var pool = new ObjectPool<Item>(0);
        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }

    [Fact]
    public void Free_returns_an_object_once_and_ignores_strangers()
    {
        var cleaned = 0;
        using var pool = new ObjectPool<Item>(1, null, _ => cleaned++);
        var item = pool.Get();

        pool.Free(item);
        // The second Free finds the object no longer in use and does nothing. Storing it twice
        // would later hand one object to two takers.
        pool.Free(item);
        pool.Free(new Item());

        Assert.Equal((1, 1), (cleaned, pool.Available));
        Assert.Same(item, pool.Get());
        Assert.Equal(0, pool.Available);
    }

    [Fact]
    public void A_failing_clean_up_is_logged_and_the_object_still_returns()
    {
        using var log = new LogCapture();
        // An exception from the clean-up must not escape Free or keep the object out of the pool;
        // it ends up in the error log.
        using var pool = new ObjectPool<Item>(1, null, _ => throw new InvalidOperationException("dirty"));
        var item = pool.Get();

        pool.Free(item);

        Assert.Equal(1, pool.Available);
        Assert.Empty(pool.InUsed);
        Assert.Contains("dirty", Assert.Single(log.Errors));
    }

    [Fact]
    public void Equal_records_are_tracked_as_separate_objects()
    {
        // Both records have equal values, so tracking by Equals would confuse them; InUsed has to
        // go by reference.
        using var pool = new ObjectPool<Same>(2, () => new Same(1));
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(a, b);

        pool.Free(a);

        Assert.Single(pool.InUsed);
        Assert.Same(b, pool.InUsed.Keys.Single());
    }

    [Fact]
    public void Gid_counts_up_from_one()
    {
        using var pool = new ObjectPool<Item>(5);
        // Reading GID advances the counter, so two reads in one expression differ.
        Assert.Equal((1L, 2L), (pool.GID, pool.GID));
    }

    [Fact]
    public void Dispose_warns_once_about_objects_still_out()
    {
        using var log = new LogCapture();
        var pool = new ObjectPool<Item>(5);
        pool.Get();

        pool.Dispose();
        // A second Dispose is harmless and must not repeat the warning.
        pool.Dispose();

        Assert.Equal([$"ObjectPool.{typeof(Item).FullName}, inUse.Count is 1"], log.Warnings);
        Assert.Equal(0, pool.Available);
    }

    [Fact]
    public void Concurrent_takers_never_share_an_object()
    {
        using var pool = new ObjectPool<Item>(5);
        Parallel.For(0, 2000, _ =>
        {
            var item = pool.Get();
            // A second holder at the same moment would raise the counter to 2. It is lowered
            // before Free, because afterwards another thread may already own the item.
            Assert.Equal(1, Interlocked.Increment(ref item.Uses));
            Interlocked.Decrement(ref item.Uses);
            pool.Free(item);
        });
        Assert.Empty(pool.InUsed);
    }
}
