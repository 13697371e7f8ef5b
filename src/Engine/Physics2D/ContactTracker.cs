namespace GameEngine;

/// <summary>
/// Finds the overlapping pairs of one pass and compares them with the pairs of the pass before: pairs that
/// ended are exits, pairs that began are enters, each list in ascending (low id, high id) order. A pair that
/// lasts gives nothing.
/// <para>The broad phase sorts the bounds along the axis where the shapes are spread widest and sweeps it,
/// rejecting on the other axis and on the pairing rule before the exact test. The pairs found are put in
/// (low id, high id) order by a bucket pass on the lower side, so the cost grows with the pairs, not with
/// their logarithm, and a pass allocates nothing once its buffers have grown.</para>
/// </summary>
public sealed class ContactTracker
{
    private PairSet _previous = new();
    private PairSet _current = new();
    private readonly ProxyTable _table = new();
    private readonly SweepAxis _sweep = new();
    private readonly PairBuckets _buckets = new();

    public int PairCount => _previous.Count;

    public IEnumerable<ContactPair> Pairs
    {
        get
        {
            for (int i = 0; i < _previous.Count; i++) yield return _previous.Pairs[i];
        }
    }

    /// <param name="proxies">Every collider, whether or not it takes part; shapes already placed.</param>
    public void Step(IReadOnlyList<ContactProxy> proxies, List<ContactPair> exits, List<ContactPair> enters)
    {
        exits.Clear();
        enters.Clear();
        FindOverlaps(proxies);
        Diff(exits, enters);
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    /// <summary>Forgets every pair without reporting exits (a scene teardown).</summary>
    public void Clear()
    {
        _previous.Clear();
        _current.Clear();
    }

    private void FindOverlaps(IReadOnlyList<ContactProxy> proxies)
    {
        var table = _table;
        table.Fill(proxies);
        int n = table.Count;
        _buckets.Begin(n);
        var order = _sweep.Sort(table);
        bool alongX = _sweep.AlongX;

        for (int i = 0; i < n; i++)
        {
            int a = order[i];
            ref readonly var ba = ref table.Bounds[a];
            float end = alongX ? ba.MaxX : ba.MaxY;
            for (int k = i + 1; k < n; k++)
            {
                int b = order[k];
                ref readonly var bb = ref table.Bounds[b];
                if ((alongX ? bb.MinX : bb.MinY) > end) break;
                bool across = alongX ? ba.MinY <= bb.MaxY && bb.MinY <= ba.MaxY : ba.MinX <= bb.MaxX && bb.MinX <= ba.MaxX;
                if (!across || !table.MayPair(a, b)) continue;
                if (!ShapeOverlap.Overlaps(table.Proxies[a].Shape, table.Proxies[b].Shape)) continue;
                if (a < b) _buckets.Add(a, b); else _buckets.Add(b, a);
            }
        }
        _buckets.Emit(table, _current);
        table.Release();
    }

    private void Diff(List<ContactPair> exits, List<ContactPair> enters)
    {
        int i = 0, j = 0;
        var before = _previous;
        var now = _current;
        while (i < before.Count || j < now.Count)
        {
            long b = i < before.Count ? before.Keys[i] : long.MaxValue;
            long c = j < now.Count ? now.Keys[j] : long.MaxValue;
            if (b == c) { i++; j++; }
            else if (b < c) { exits.Add(before.Pairs[i]); i++; }
            else { enters.Add(now.Pairs[j]); j++; }
        }
    }

    internal static long Key(ContactProxy low, ContactProxy high) => ((long)low.Id << 32) | (uint)high.Id;

    internal static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length >= count) return;
        Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }
}

/// <summary>The pairs of one pass in ascending key order, in buffers kept from pass to pass.</summary>
internal sealed class PairSet
{
    public long[] Keys = new long[64];
    public ContactPair[] Pairs = new ContactPair[64];
    public int Count;

    public void Add(ContactProxy low, ContactProxy high)
    {
        if (Count == Keys.Length)
        {
            ContactTracker.Grow(ref Keys, Count + 1);
            ContactTracker.Grow(ref Pairs, Count + 1);
        }
        Keys[Count] = ContactTracker.Key(low, high);
        Pairs[Count] = new ContactPair(low, high);
        Count++;
    }

    public void Clear()
    {
        Array.Clear(Pairs, 0, Count);
        Count = 0;
    }
}

/// <summary>
/// The colliders taking part in a pass, in ascending id order, with their bounds and pairing facts laid out
/// side by side so the sweep reads them without touching the proxies.
/// </summary>
internal sealed class ProxyTable
{
    public ContactProxy[] Proxies = new ContactProxy[64];
    public Aabb2D[] Bounds = new Aabb2D[64];
    private int[] _bodies = new int[64];
    private bool[] _triggers = new bool[64];
    private int[] _idOrder = new int[64];
    private int[] _idKeys = new int[64];
    private ContactProxy[] _unsorted = new ContactProxy[64];
    public int Count;

    public void Fill(IReadOnlyList<ContactProxy> proxies)
    {
        Count = 0;
        Grow(proxies.Count);
        bool ascending = true;
        int lastId = int.MinValue;
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (!p.Participates || !p.Shape.IsValid) continue;
            if (p.Id <= lastId) ascending = false;
            lastId = p.Id;
            Proxies[Count++] = p;
        }
        if (!ascending) SortById();
        for (int i = 0; i < Count; i++)
        {
            var p = Proxies[i];
            Bounds[i] = p.Shape.Bounds;
            _bodies[i] = p.BodyId;
            _triggers[i] = p.IsTrigger;
        }
    }

    /// <summary>The pairing rule of <see cref="ContactProxy.MayPair"/> on the laid-out facts.</summary>
    public bool MayPair(int a, int b)
    {
        int bodyA = _bodies[a], bodyB = _bodies[b];
        return (bodyA != 0 || bodyB != 0) && bodyA != bodyB && (_triggers[a] || _triggers[b]);
    }

    public void Release() => Array.Clear(Proxies, 0, Count);

    private void SortById()
    {
        for (int i = 0; i < Count; i++)
        {
            _idKeys[i] = Proxies[i].Id;
            _idOrder[i] = i;
        }
        Array.Sort(_idKeys, _idOrder, 0, Count);
        Proxies.AsSpan(0, Count).CopyTo(_unsorted);
        for (int i = 0; i < Count; i++) Proxies[i] = _unsorted[_idOrder[i]];
        Array.Clear(_unsorted, 0, Count);
    }

    private void Grow(int count)
    {
        ContactTracker.Grow(ref Proxies, count);
        ContactTracker.Grow(ref Bounds, count);
        ContactTracker.Grow(ref _bodies, count);
        ContactTracker.Grow(ref _triggers, count);
        ContactTracker.Grow(ref _idOrder, count);
        ContactTracker.Grow(ref _idKeys, count);
        ContactTracker.Grow(ref _unsorted, count);
    }
}

/// <summary>
/// Orders the colliders by where their bounds begin on the axis with the wider spread of centres, so the
/// sweep meets as few pairs as it can that are apart on the other axis.
/// </summary>
internal sealed class SweepAxis
{
    private int[] _order = new int[64];
    private float[] _keys = new float[64];

    public bool AlongX { get; private set; } = true;

    public int[] Sort(ProxyTable table)
    {
        int n = table.Count;
        ContactTracker.Grow(ref _order, n);
        ContactTracker.Grow(ref _keys, n);
        AlongX = SpreadX(table) >= SpreadY(table);
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _keys[i] = AlongX ? table.Bounds[i].MinX : table.Bounds[i].MinY;
        }
        Array.Sort(_keys, _order, 0, n);
        return _order;
    }

    private static float SpreadX(ProxyTable table)
    {
        float sum = 0, sumSq = 0;
        for (int i = 0; i < table.Count; i++)
        {
            float c = (table.Bounds[i].MinX + table.Bounds[i].MaxX) * 0.5f;
            sum += c;
            sumSq += c * c;
        }
        return sumSq - sum * sum / Math.Max(1, table.Count);
    }

    private static float SpreadY(ProxyTable table)
    {
        float sum = 0, sumSq = 0;
        for (int i = 0; i < table.Count; i++)
        {
            float c = (table.Bounds[i].MinY + table.Bounds[i].MaxY) * 0.5f;
            sum += c;
            sumSq += c * c;
        }
        return sumSq - sum * sum / Math.Max(1, table.Count);
    }
}

/// <summary>
/// Collects pairs as (lower index, higher index) into the table's id order, then hands them out sorted: a
/// counting pass groups them by the lower side and each small group is sorted by the higher side.
/// </summary>
internal sealed class PairBuckets
{
    private int[] _lows = new int[256];
    private int[] _highs = new int[256];
    private int[] _starts = new int[65];
    private int[] _sorted = new int[256];
    private int _count;
    private int _slots;

    public void Begin(int slots)
    {
        _count = 0;
        _slots = slots;
        ContactTracker.Grow(ref _starts, slots + 1);
        Array.Clear(_starts, 0, slots + 1);
    }

    public void Add(int low, int high)
    {
        if (_count == _lows.Length)
        {
            ContactTracker.Grow(ref _lows, _count + 1);
            ContactTracker.Grow(ref _highs, _count + 1);
        }
        _lows[_count] = low;
        _highs[_count] = high;
        _starts[low + 1]++;
        _count++;
    }

    public void Emit(ProxyTable table, PairSet into)
    {
        ContactTracker.Grow(ref _sorted, _count);
        for (int s = 0; s < _slots; s++) _starts[s + 1] += _starts[s];
        // Scatter by the lower side; _starts[low] walks up to the next group's start.
        for (int i = 0; i < _count; i++) _sorted[_starts[_lows[i]]++] = _highs[i];
        int begin = 0;
        for (int low = 0; low < _slots; low++)
        {
            int end = _starts[low];
            if (end == begin) continue;
            var group = _sorted.AsSpan(begin, end - begin);
            group.Sort();
            var lowProxy = table.Proxies[low];
            foreach (int high in group) into.Add(lowProxy, table.Proxies[high]);
            begin = end;
        }
    }
}
