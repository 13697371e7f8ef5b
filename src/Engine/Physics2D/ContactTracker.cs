using System.Numerics;

namespace GameEngine;

/// <summary>
/// Finds the overlapping pairs of one pass and compares them with the pairs of the pass before: pairs that
/// ended are exits, pairs that began are enters, each list in ascending (low id, high id) order. A pair that
/// lasts gives nothing.
/// <para>The broad phase sorts the bounds along the axis where the shapes are spread widest and sweeps it,
/// rejecting on the other axis and on the pairing rule before the exact test. The pairs found are put in
/// (low id, high id) order by a bucket pass on the lower side, so the cost grows with the pairs rather than
/// with a full sort of them. A pass keeps only the pairs' id keys and the colliders it saw, and allocates
/// nothing once its buffers have grown.</para>
/// </summary>
public sealed class ContactTracker
{
    private ProxyTable _previousTable = new();
    private ProxyTable _table = new();
    private PairKeys _previous = new();
    private PairKeys _current = new();
    private readonly SweepAxis _sweep = new();
    private readonly PairBuckets _buckets = new();

    public int PairCount => _previous.Count;

    public IEnumerable<ContactPair> Pairs
    {
        get
        {
            for (int i = 0; i < _previous.Count; i++) yield return _previousTable.PairOf(_previous.Keys[i]);
        }
    }

    /// <param name="proxies">Every collider, whether or not it takes part; shapes already placed.</param>
    public void Step(IReadOnlyList<ContactProxy> proxies, List<ContactPair> exits, List<ContactPair> enters)
    {
        exits.Clear();
        enters.Clear();
        _table.Fill(proxies);
        FindOverlaps(_table);
        Diff(exits, enters);
        (_previous, _current) = (_current, _previous);
        (_previousTable, _table) = (_table, _previousTable);
        _current.Count = 0;
        _table.Release();
    }

    /// <summary>Forgets every pair without reporting exits (a scene teardown).</summary>
    public void Clear()
    {
        _previous.Count = 0;
        _current.Count = 0;
        _previousTable.Release();
        _table.Release();
    }

    private void FindOverlaps(ProxyTable table)
    {
        int n = table.Count;
        _buckets.Begin(n);
        var sweep = _sweep;
        sweep.Sort(table);
        var start = sweep.Start;
        var end = sweep.End;
        var acrossStart = sweep.AcrossStart;
        var acrossEnd = sweep.AcrossEnd;
        var order = sweep.Order;

        for (int i = 0; i < n; i++)
        {
            float reach = end[i], low = acrossStart[i], high = acrossEnd[i];
            int a = order[i];
            for (int k = i + 1; k < n && start[k] <= reach; k++)
            {
                if (acrossStart[k] > high || acrossEnd[k] < low) continue;
                int b = order[k];
                if (!table.MayPair(a, b) || !table.Overlaps(a, b)) continue;
                if (a < b) _buckets.Add(a, b); else _buckets.Add(b, a);
            }
        }
        _buckets.Emit(table, _current);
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
            else if (b < c) { exits.Add(_previousTable.PairOf(b)); i++; }
            else { enters.Add(_table.PairOf(c)); j++; }
        }
    }

    internal static long Key(int lowId, int highId) => ((long)lowId << 32) | (uint)highId;

    internal static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length >= count) return;
        Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }
}

/// <summary>The id keys of one pass's pairs in ascending order, in a buffer kept from pass to pass.</summary>
internal sealed class PairKeys
{
    public long[] Keys = new long[256];
    public int Count;

    public void Add(long key)
    {
        if (Count == Keys.Length) ContactTracker.Grow(ref Keys, Count + 1);
        Keys[Count++] = key;
    }
}

/// <summary>
/// The colliders taking part in a pass, in ascending id order, with their bounds, pairing facts and circles
/// laid out side by side so the sweep reads them without touching the proxies.
/// </summary>
internal sealed class ProxyTable
{
    public ContactProxy[] Proxies = new ContactProxy[64];
    public Aabb2D[] Bounds = new Aabb2D[64];
    public int[] Ids = new int[64];
    private int[] _bodies = new int[64];
    private bool[] _triggers = new bool[64];
    private Vector2[] _centers = new Vector2[64];
    private float[] _radii = new float[64]; // a polygon has none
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
            var shape = p.Shape;
            Ids[i] = p.Id;
            Bounds[i] = shape.Bounds;
            _bodies[i] = p.BodyId;
            _triggers[i] = p.IsTrigger;
            bool circle = shape.Kind == ContactShapeKind.Circle;
            _centers[i] = shape.Center;
            _radii[i] = circle ? shape.Radius : -1;
        }
    }

    /// <summary>The pairing rule of <see cref="ContactProxy.MayPair"/> on the laid-out facts.</summary>
    public bool MayPair(int a, int b)
    {
        int bodyA = _bodies[a], bodyB = _bodies[b];
        return (bodyA != 0 || bodyB != 0) && bodyA != bodyB && (_triggers[a] || _triggers[b]);
    }

    /// <summary>The exact test; two circles are decided here as <see cref="ShapeOverlap"/> would.</summary>
    public bool Overlaps(int a, int b)
    {
        float ra = _radii[a], rb = _radii[b];
        if (ra < 0 || rb < 0) return ShapeOverlap.Overlaps(Proxies[a].Shape, Proxies[b].Shape);
        float r = ra + rb;
        return Vector2.DistanceSquared(_centers[a], _centers[b]) < r * r;
    }

    /// <summary>The pair of two colliders of this pass, by their key.</summary>
    public ContactPair PairOf(long key) => new(Find((int)(key >> 32)), Find((int)key));

    public void Release()
    {
        Array.Clear(Proxies, 0, Count);
        Count = 0;
    }

    private ContactProxy Find(int id) => Proxies[Array.BinarySearch(Ids, 0, Count, id)];

    private void SortById()
    {
        for (int i = 0; i < Count; i++)
        {
            _idKeys[i] = Proxies[i].Id;
            _idOrder[i] = i;
        }
        Array.Sort(_idKeys, _idOrder, 0, Count);
        Proxies.AsSpan(0, Count).CopyTo(_unsorted);
        // A collider listed twice takes part once.
        int kept = 0;
        for (int i = 0; i < Count; i++)
            if (kept == 0 || Proxies[kept - 1].Id != _idKeys[i]) Proxies[kept++] = _unsorted[_idOrder[i]];
        Array.Clear(Proxies, kept, Count - kept);
        Array.Clear(_unsorted, 0, Count);
        Count = kept;
    }

    private void Grow(int count)
    {
        ContactTracker.Grow(ref Proxies, count);
        ContactTracker.Grow(ref Bounds, count);
        ContactTracker.Grow(ref Ids, count);
        ContactTracker.Grow(ref _bodies, count);
        ContactTracker.Grow(ref _triggers, count);
        ContactTracker.Grow(ref _centers, count);
        ContactTracker.Grow(ref _radii, count);
        ContactTracker.Grow(ref _idOrder, count);
        ContactTracker.Grow(ref _idKeys, count);
        ContactTracker.Grow(ref _unsorted, count);
    }
}

/// <summary>
/// Orders the colliders by where their bounds begin on the axis with the wider spread of centres, so the
/// sweep meets as few pairs as it can that are apart on the other axis. The bounds are copied out in that
/// order so the sweep walks them front to back.
/// </summary>
internal sealed class SweepAxis
{
    public int[] Order = new int[64];
    public float[] Start = new float[64];
    public float[] End = new float[64];
    public float[] AcrossStart = new float[64];
    public float[] AcrossEnd = new float[64];

    public void Sort(ProxyTable table)
    {
        int n = table.Count;
        Grow(n);
        var bounds = table.Bounds;
        bool alongX = Spread(bounds, n, alongX: true) >= Spread(bounds, n, alongX: false);
        for (int i = 0; i < n; i++)
        {
            Order[i] = i;
            Start[i] = alongX ? bounds[i].MinX : bounds[i].MinY;
        }
        Array.Sort(Start, Order, 0, n);
        for (int k = 0; k < n; k++)
        {
            ref readonly var b = ref bounds[Order[k]];
            End[k] = alongX ? b.MaxX : b.MaxY;
            AcrossStart[k] = alongX ? b.MinY : b.MinX;
            AcrossEnd[k] = alongX ? b.MaxY : b.MaxX;
        }
    }

    /// <summary>n × the variance of the centres on one axis.</summary>
    private static float Spread(Aabb2D[] bounds, int n, bool alongX)
    {
        float sum = 0, sumSq = 0;
        for (int i = 0; i < n; i++)
        {
            float c = alongX ? (bounds[i].MinX + bounds[i].MaxX) * 0.5f : (bounds[i].MinY + bounds[i].MaxY) * 0.5f;
            sum += c;
            sumSq += c * c;
        }
        return sumSq - sum * sum / Math.Max(1, n);
    }

    private void Grow(int count)
    {
        ContactTracker.Grow(ref Order, count);
        ContactTracker.Grow(ref Start, count);
        ContactTracker.Grow(ref End, count);
        ContactTracker.Grow(ref AcrossStart, count);
        ContactTracker.Grow(ref AcrossEnd, count);
    }
}

/// <summary>
/// Collects pairs as (lower index, higher index) into the table's id order, then hands out their keys sorted:
/// a counting pass groups them by the lower side and each small group is sorted by the higher side.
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

    public void Emit(ProxyTable table, PairKeys into)
    {
        ContactTracker.Grow(ref _sorted, _count);
        ContactTracker.Grow(ref into.Keys, _count);
        for (int s = 0; s < _slots; s++) _starts[s + 1] += _starts[s];
        // Scatter by the lower side; each _starts[low] walks up to the next group's start.
        for (int i = 0; i < _count; i++) _sorted[_starts[_lows[i]]++] = _highs[i];
        var ids = table.Ids;
        int begin = 0;
        for (int low = 0; low < _slots; low++)
        {
            int end = _starts[low];
            if (end == begin) continue;
            var group = _sorted.AsSpan(begin, end - begin);
            group.Sort();
            int lowId = ids[low];
            foreach (int high in group) into.Add(ContactTracker.Key(lowId, ids[high]));
            begin = end;
        }
    }
}
