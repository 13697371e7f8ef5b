namespace GameEngine;

/// <summary>A colour at a place along the line; its alpha is not used (alpha keys give the opacity).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour and opacity along a line, from 0 at its start to 1 at its end: each channel blends linearly between
/// its keys and holds the first or last key's value beyond them. Key times are clamped to 0 … 1.
/// </summary>
public sealed class LineGradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0), new(Color.White, 1)];
    private GradientAlphaKey[] _alphaKeys = [new(1, 0), new(1, 1)];

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        var colors = colorKeys.Select(k => k with { Time = Clamp01(k.Time) }).OrderBy(k => k.Time).ToArray();
        var alphas = alphaKeys.Select(k => k with { Time = Clamp01(k.Time), Alpha = Clamp01(k.Alpha) }).OrderBy(k => k.Time).ToArray();
        if (colors.Length == 0 || alphas.Length == 0)
            throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        _colorKeys = colors;
        _alphaKeys = alphas;
    }

    /// <summary>A two-key gradient from <paramref name="start"/> to <paramref name="end"/>, opaque.</summary>
    public void SetColors(Color start, Color end) =>
        SetKeys([new(start, 0), new(end, 1)], [new(start.A, 0), new(end.A, 1)]);

    public Color Evaluate(float time)
    {
        time = Clamp01(time);
        var rgb = Blend(_colorKeys, time, k => k.Time, k => k.Color, Color.Lerp);
        float alpha = Blend(_alphaKeys, time, k => k.Time, k => k.Alpha, float.Lerp);
        return rgb.WithAlpha(alpha);
    }

    private static TValue Blend<TKey, TValue>(TKey[] keys, float time, Func<TKey, float> at, Func<TKey, TValue> value, Func<TValue, TValue, float, TValue> lerp)
    {
        if (time <= at(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = at(keys[i]);
            if (time > t1) continue;
            float t0 = at(keys[i - 1]);
            float span = t1 - t0;
            return span <= 0 ? value(keys[i]) : lerp(value(keys[i - 1]), value(keys[i]), (time - t0) / span);
        }
        return value(keys[^1]);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
}
