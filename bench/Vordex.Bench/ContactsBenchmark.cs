/*
 * Times a physics step together with the position updates that feed it. Setup scatters the
 * colliders once and lists the moving ones in _movers; ContactPass shifts those, steps and returns
 * the contact count, so positions carry over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameEngine;

namespace Vordex.Bench;

/// <summary>One contact pass over a stage-sized scene: 300 trigger colliders, 60 of them on moving bodies.</summary>
[MemoryDiagnoser]
public class ContactsBenchmark
{
    private readonly List<(Transform transform, Vector3 velocity)> _movers = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Start(new EngineOptions { Headless = true });
        // The fixed seed repeats the same layout, so runs stay comparable.
        var random = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var go = new SceneObject($"c{i}");
            go.Transform.Position = new Vector3(random.NextSingle() * 14 - 7, random.NextSingle() * 24 - 12, 0);
            bool moving = i % 5 == 0;
            if (moving) go.AddComponent<Rigidbody2D>();
            if (i % 2 == 0) go.AddComponent(new CircleCollider2D { Radius = 0.3f + random.NextSingle() * 0.4f });
            else go.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f + random.NextSingle(), 0.5f + random.NextSingle()) });
            if (moving) _movers.Add((go.Transform, new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0) * 0.1f));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetForTests();

    [Benchmark]
    public int ContactPass()
    {
        // Walkers turn back every 120 frames so the scene keeps its density.
        float sign = (_frame++ / 120 % 2 == 0) ? 1 : -1;
        // The velocity is a step per pass, at most 0.05 on each axis, so a body drifts at most 6
        // units before the sign flips and is back near its start after 240 passes.
        foreach (var (transform, velocity) in _movers) transform.Position += velocity * sign;
        Physics2D.Step();
        return Physics2D.ContactCount;
    }
}
