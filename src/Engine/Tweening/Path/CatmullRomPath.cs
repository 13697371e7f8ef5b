using System.Numerics;

namespace GameEngine;

/// <summary>
/// A uniform Catmull-Rom curve through a list of points (the end points mirrored to shape the first and last
/// segment), sampled into an arc-length table so that a position can be found by distance along the curve.
/// The table takes <see cref="SamplesPerPoint"/> samples for each point of the resolution, so that the speed
/// also stays even between two resolution points.
/// </summary>
public sealed class CatmullRomPath
{
    public const int DefaultSubdivisions = 10;
    public const int SamplesPerPoint = 8;

    private readonly Vector3[] _points;
    private readonly int _subdivisions;
    private readonly float[] _cumulative; // length at each sample, (segments * subdivisions + 1) entries
    private readonly float[] _waypointLengths;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int subdivisions = DefaultSubdivisions)
    {
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions));
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("A path point is not a finite number.", nameof(points));

        _points = points.ToArray();
        subdivisions *= SamplesPerPoint;
        _subdivisions = subdivisions;
        int segments = Math.Max(_points.Length - 1, 0);
        _cumulative = new float[segments * subdivisions + 1];
        _waypointLengths = new float[_points.Length];

        var previous = _points[0];
        for (int s = 0; s < segments; s++)
        {
            _waypointLengths[s] = _cumulative[s * subdivisions];
            for (int k = 1; k <= subdivisions; k++)
            {
                var sample = Evaluate(s, k / (float)subdivisions);
                int index = s * subdivisions + k;
                _cumulative[index] = _cumulative[index - 1] + Vector3.Distance(previous, sample);
                previous = sample;
            }
        }
        if (segments > 0) _waypointLengths[^1] = _cumulative[^1];
        Length = _cumulative[^1];
    }

    public int PointCount => _points.Length;
    public float Length { get; }

    public Vector3 this[int index] => _points[index];

    /// <summary>Distance along the curve from the first point to waypoint <paramref name="index"/>.</summary>
    public float LengthAt(int index) => _waypointLengths[index];

    /// <summary>The point at a distance along the curve, clamped to its ends.</summary>
    public Vector3 PointAtLength(float distance)
    {
        if (_points.Length == 1 || distance <= 0) return _points[0];
        if (distance >= Length) return _points[^1];

        int hi = Array.BinarySearch(_cumulative, distance);
        if (hi < 0) hi = ~hi;
        hi = Math.Clamp(hi, 1, _cumulative.Length - 1);
        int lo = hi - 1;
        float span = _cumulative[hi] - _cumulative[lo];
        float along = span > 0 ? (distance - _cumulative[lo]) / span : 0f;
        int segment = lo / _subdivisions;
        float t = (lo % _subdivisions + along) / _subdivisions;
        return Evaluate(segment, t);
    }

    private Vector3 Evaluate(int segment, float t)
    {
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        var p0 = segment > 0 ? _points[segment - 1] : 2 * p1 - p2;
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : 2 * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
