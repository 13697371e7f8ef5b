using System.Numerics;

namespace GameEngine;

/// <summary>
/// A camera shake: for its duration, an offset at a random point of a disc whose radius falls from the
/// strength to zero. Random choices come from the generator it is given.
/// </summary>
public sealed class StageCameraShake
{
    private readonly Random _random;
    private float _duration;
    private float _strength;
    private float _left;

    public StageCameraShake(Random random) => _random = random;

    public bool IsShaking => _left > 0;
    public Vector2 Offset { get; private set; }

    public void Start(float duration, float strength)
    {
        if (!(duration > 0) || !float.IsFinite(duration) || !float.IsFinite(strength)) return;
        _duration = duration;
        _strength = MathF.Abs(strength);
        _left = duration;
    }

    public void Stop()
    {
        _left = 0;
        Offset = Vector2.Zero;
    }

    public void Update(float deltaTime)
    {
        if (_left <= 0) return;
        _left -= deltaTime;
        if (_left <= 0)
        {
            Stop();
            return;
        }
        float radius = _strength * _left / _duration;
        float angle = (float)(_random.NextDouble() * Math.Tau);
        float r = radius * MathF.Sqrt((float)_random.NextDouble());
        Offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
    }
}
