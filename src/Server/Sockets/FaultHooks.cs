using Net.Api;

namespace Vordex.Server;

/// <summary>What a planned fault does to one request and its acknowledgement.</summary>
public enum FaultKind
{
    /// <summary>Drop the connection on receipt, before the request is computed.</summary>
    DropBeforeApply,
    /// <summary>Compute and store the request, then drop the connection instead of acknowledging.</summary>
    DropAfterApply,
    /// <summary>Hold the acknowledgement for <see cref="Fault.Delay"/>.</summary>
    DelayAck,
    /// <summary>Answer <see cref="Fault.Code"/> without computing the request.</summary>
    Refuse,
    /// <summary>Acknowledge with a transaction id one higher than the request's.</summary>
    WrongTid,
    /// <summary>Send bytes that are no frame instead of the acknowledgement.</summary>
    Garbage,
    /// <summary>Send the acknowledgement in three fragments.</summary>
    Fragment,
    /// <summary>Send a binary message over 1 MiB instead of the acknowledgement.</summary>
    Oversized,
    /// <summary>Send a notice frame (type 3) before the acknowledgement.</summary>
    Notice,
    /// <summary>Send the acknowledgement twice.</summary>
    DuplicateAck,
}

/// <summary>One planned fault; <see cref="Only"/> limits it to one message id, <see cref="Tid"/> to one transaction id.</summary>
public sealed record Fault(FaultKind Kind, MsgID? Only = null, RESULT Code = RESULT.INTERNAL_ERROR, TimeSpan Delay = default, long? Tid = null);

/// <summary>
/// Faults planned by a test, each used by the next request it matches. The delay of a late
/// acknowledgement goes through <see cref="Delay"/>, so a test can run it on a virtual clock.
/// </summary>
public sealed class FaultHooks
{
    private readonly object _lock = new();
    private readonly List<Fault> _planned = new();

    public Func<TimeSpan, CancellationToken, Task> Delay { get; set; } = Task.Delay;

    /// <summary>Every fault used so far, in order.</summary>
    public List<Fault> Used { get; } = new();

    /// <summary>Told of each request with a transaction id the server applied (its account and the request), once per application.</summary>
    public Action<long, IMsgBase>? Applied { get; set; }

    public void Plan(Fault fault, int times = 1)
    {
        lock (_lock)
            for (int i = 0; i < times; i++) _planned.Add(fault);
    }

    /// <summary>Drops every fault not used yet.</summary>
    public void Clear()
    {
        lock (_lock) _planned.Clear();
    }

    public int Pending
    {
        get { lock (_lock) return _planned.Count; }
    }

    public Fault? Take(MsgID id, long tid = 0)
    {
        lock (_lock)
        {
            int index = _planned.FindIndex(f => (f.Only == null || f.Only == id) && (f.Tid == null || f.Tid == tid));
            if (index < 0) return null;
            var fault = _planned[index];
            _planned.RemoveAt(index);
            Used.Add(fault);
            return fault;
        }
    }
}
