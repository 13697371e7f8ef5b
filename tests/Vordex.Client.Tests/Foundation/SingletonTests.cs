/*
 * Checks the generic Singleton base: lazy creation, failure handling and thread races. The
 * instance belongs to each closed type and lives as long as the process, as do the static
 * counters, so each test has a nested type of its own and must not borrow another's.
 */
using Libs.Utils;

namespace Vordex.Client.Tests.Foundation;

public class SingletonTests
{
    private sealed class Plain : Singleton<Plain>
    {
        public static int Made;
        /// <summary>
        /// A private constructor is enough; the base class can still call it.
        /// </summary>
        private Plain() => Interlocked.Increment(ref Made);
    }

    private sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;
        public FailsOnce()
        {
            // Throws on the first attempt only, so a later read can show that the failure was not
            // stored.
            if (Attempts++ == 0) throw new InvalidOperationException("not yet");
        }
    }

    private sealed class ReadsItself : Singleton<ReadsItself>
    {
        public ReadsItself() => _ = Inst;
    }

    /// <summary>
    /// The primary constructor takes an argument, so there is no parameterless one to call.
    /// </summary>
    private sealed class NoDefaultConstructor(int value) : Singleton<NoDefaultConstructor>
    {
        public int Value => value;
    }

    private sealed class Concurrent : Singleton<Concurrent>
    {
        public static int Made;
        public Concurrent()
        {
            Interlocked.Increment(ref Made);
            // Yielding inside the constructor widens the window in which a second thread could
            // start creating.
            Thread.Yield();
        }
    }

    [Fact]
    public void Two_reads_give_the_one_instance_made_once()
    {
        Assert.Same(Plain.Inst, Plain.Inst);
        Assert.Equal(1, Plain.Made);
    }

    [Fact]
    public void A_failing_constructor_is_logged_by_its_error_type_rethrown_unwrapped_and_retried_later()
    {
        using var log = new LogCapture();
        // Throws demands the exact type, so a reflection wrapper such as TargetInvocationException
        // would fail here.
        var ex = Assert.Throws<InvalidOperationException>(() => FailsOnce.Inst);
        Assert.Equal("not yet", ex.Message);
        Assert.Equal([$"Singleton. Type:{typeof(FailsOnce)}, Ex:System.InvalidOperationException"], log.Errors);

        Assert.NotNull(FailsOnce.Inst);
        Assert.Same(FailsOnce.Inst, FailsOnce.Inst);
    }

    [Fact]
    public void A_constructor_reading_its_own_instance_fails_clearly_instead_of_recursing()
    {
        using var log = new LogCapture();
        var ex = Assert.Throws<InvalidOperationException>(() => ReadsItself.Inst);
        // Without a guard, the constructor would call itself until the stack overflows, which
        // cannot be caught.
        Assert.Contains("its constructor reads its own instance", ex.Message);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_type_that_cannot_be_made_logs_the_other_form_with_the_message()
    {
        using var log = new LogCapture();
        var ex = Assert.Throws<MissingMethodException>(() => NoDefaultConstructor.Inst);
        // Here the log line includes the message, while a constructor's own exception is logged by
        // type alone.
        Assert.Equal([$"Singleton. Type:{typeof(NoDefaultConstructor)}, Ex(System.MissingMethodException):{ex.Message}"], log.Errors);
    }

    [Fact]
    public void Sixteen_threads_racing_get_one_instance()
    {
        using var start = new Barrier(16);
        var seen = new Concurrent[16];
        // The barrier releases all 16 threads together. Each writes to its own slot, and the joins
        // finish before the slots are read.
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() => { start.SignalAndWait(); seen[i] = Concurrent.Inst; })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, Concurrent.Made);
    }
}
