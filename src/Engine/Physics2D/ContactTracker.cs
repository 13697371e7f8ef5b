namespace GameEngine;

/// <summary>
/// Finds the overlapping pairs of one pass (sort and sweep on x, then the exact test) and compares them with
/// the pairs of the pass before: pairs that ended are exits, pairs that began are enters, each list in
/// ascending (low id, high id) order. A pair that lasts gives nothing.
/// </summary>
public sealed class ContactTracker
{
    private List<long> _previous = new();
    private List<long> _current = new();
    private Dictionary<long, ContactPair> _previousPairs = new();
    private Dictionary<long, ContactPair> _currentPairs = new();
    private ContactProxy[] _sweep = new ContactProxy[64];
    private float[] _sweepKeys = new float[64];

    public int PairCount => _previous.Count;

    public IEnumerable<ContactPair> Pairs
    {
        get
        {
            foreach (var key in _previous) yield return _previousPairs[key];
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
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
    }

    /// <summary>Forgets every pair without reporting exits (a scene teardown).</summary>
    public void Clear()
    {
        _previous.Clear();
        _previousPairs.Clear();
    }

    private void FindOverlaps(IReadOnlyList<ContactProxy> proxies)
    {
        _current.Clear();
        _currentPairs.Clear();

        int n = 0;
        EnsureSweepCapacity(proxies.Count);
        for (int i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            if (!p.Participates || !p.Shape.IsValid) continue;
            _sweep[n] = p;
            _sweepKeys[n] = p.Shape.Bounds.MinX;
            n++;
        }
        Array.Sort(_sweepKeys, _sweep, 0, n);

        for (int i = 0; i < n; i++)
        {
            var a = _sweep[i];
            float maxX = a.Shape.Bounds.MaxX;
            for (int j = i + 1; j < n && _sweepKeys[j] <= maxX; j++)
            {
                var b = _sweep[j];
                if (!ContactProxy.MayPair(a, b) || !a.Shape.Overlaps(b.Shape)) continue;
                var pair = a.Id < b.Id ? new ContactPair(a, b) : new ContactPair(b, a);
                long key = Key(pair);
                if (_currentPairs.TryAdd(key, pair)) _current.Add(key);
            }
        }
        _current.Sort();
        Array.Clear(_sweep, 0, n);
    }

    private void Diff(List<ContactPair> exits, List<ContactPair> enters)
    {
        int i = 0, j = 0;
        while (i < _previous.Count || j < _current.Count)
        {
            long before = i < _previous.Count ? _previous[i] : long.MaxValue;
            long now = j < _current.Count ? _current[j] : long.MaxValue;
            if (before == now) { i++; j++; }
            else if (before < now) { exits.Add(_previousPairs[before]); i++; }
            else { enters.Add(_currentPairs[now]); j++; }
        }
    }

    private void EnsureSweepCapacity(int count)
    {
        if (_sweep.Length >= count) return;
        int size = Math.Max(count, _sweep.Length * 2);
        _sweep = new ContactProxy[size];
        _sweepKeys = new float[size];
    }

    private static long Key(ContactPair pair) => ((long)pair.Low.Id << 32) | (uint)pair.High.Id;
}
