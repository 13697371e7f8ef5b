using System.Collections;
using BenchmarkDotNet.Attributes;
using GameEngine;

namespace Vordex.Bench;

/// <summary>The frame loop's own cost per frame, headless: 1,000 behaviours with an empty Update and 200 routines
/// that yield every frame. A frame at 60 Hz has 16.7 ms; this should stay a small fraction of it.</summary>
[MemoryDiagnoser]
public class EngineFrameLoopBench
{
    private EngineHost _host = null!;

    private sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class Runner : Behaviour { }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Start(new EngineOptions { DataPath = Path.Combine(Path.GetTempPath(), "engine-bench") });
        for (var i = 0; i < 1000; i++) new SceneObject("idle" + i).AddComponent(new Idle());
        for (var i = 0; i < 200; i++) new SceneObject("runner" + i).AddComponent(new Runner()).StartRoutine(Forever());
        _host.Frames(2);
    }

    [Benchmark]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetForTests();
}
