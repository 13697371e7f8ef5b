using System.Numerics;

namespace GameEngine;

/// <summary>The engine's shared random source; seed it with <see cref="InitState"/> for repeatable runs. Safe from any thread.</summary>
public static class EngineRandom
{
    private static readonly object Gate = new();
    private static Random _random = new();

    /// <summary>A uniform value in [0, 1].</summary>
    public static float Value => (float)NextDouble();

    /// <summary>A uniform integer in [minInclusive, maxExclusive); gives min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (Gate) return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A uniform float between a and b.</summary>
    public static float Range(float a, float b) => a + (b - a) * (float)NextDouble();

    private static double NextDouble()
    {
        lock (Gate) return _random.NextDouble();
    }

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static void InitState(int seed)
    {
        lock (Gate) _random = new Random(seed);
    }

    /// <summary>Uses an injected source (tests).</summary>
    public static void UseSource(Random source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (Gate) _random = source;
    }
}
