using System.Numerics;

namespace GameEngine;

/// <summary>
/// A particle emitter on its object (see <see cref="ParticleSimulation"/> for the settings). It plays when it
/// is first enabled unless <see cref="PlayOnAwake"/> is off, advances in the animation step by the frame's game
/// time × <see cref="SimulationSpeed"/>, and draws its particles as fading dots. Each emitter takes its random
/// seed, in creation order, from one seeded source, so runs repeat exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public const int PhaseOrder = 100;
    public const int DefaultSeed = 20240611;

    private static readonly List<ParticleSystem> All = new();
    private static Random _seeds = new(DefaultSeed);
    private static ParticleSystem[] _snapshot = [];
    private static IDisposable? _hook;

    private bool _playedOnAwake;

    public ParticleSystem() => Simulation = new ParticleSimulation(_seeds.Next());

    public ParticleSimulation Simulation { get; }
    public bool PlayOnAwake { get; set; } = true;

    public float Duration { get => Simulation.Duration; set => Simulation.Duration = value; }
    public bool Loop { get => Simulation.Loop; set => Simulation.Loop = value; }
    public float SimulationSpeed { get => Simulation.SimulationSpeed; set => Simulation.SimulationSpeed = value; }
    public int Burst { get => Simulation.Burst; set => Simulation.Burst = value; }
    public float RatePerSecond { get => Simulation.RatePerSecond; set => Simulation.RatePerSecond = value; }
    public float Lifetime { get => Simulation.Lifetime; set => Simulation.Lifetime = value; }
    public Color StartColor { get => Simulation.StartColor; set => Simulation.StartColor = value; }
    public bool IsPlaying => Simulation.IsPlaying;
    public bool IsEmitting => Simulation.IsEmitting;
    public int ParticleCount => Simulation.Particles.Count;

    /// <summary>Restarts the seeds handed to new emitters (tests and scripted runs).</summary>
    public static void SeedAll(int seed) => _seeds = new Random(seed);

    public void Play() => Simulation.Play(Origin);

    public void Stop(bool clear = false) => Simulation.Stop(clear);

    public void Clear() => Simulation.Stop(clear: true);

    protected override void Awake()
    {
        LayerResets.Ensure();
        All.Add(this);
        _hook ??= EngineLoop.AddPhaseHook(FramePhase.Animation, UpdateAll, PhaseOrder);
    }

    protected override void OnEnable()
    {
        if (!PlayOnAwake || _playedOnAwake) return;
        _playedOnAwake = true;
        Play();
    }

    protected override void OnDestroy() => All.Remove(this);

    internal static void Reset()
    {
        All.Clear();
        _seeds = new Random(DefaultSeed);
        _hook?.Dispose();
        _hook = null;
    }

    private Vector2 Origin
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    private static void UpdateAll()
    {
        float dt = Time.DeltaTime;
        int n = All.Count;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[n * 2];
        All.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var ps = _snapshot[i];
            _snapshot[i] = null!;
            if (ps.IsActiveAndEnabled && !ps.IsDestroyPending) ps.Simulation.Update(dt, ps.Origin);
        }
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        float ppu = camera.PixelsPerUnit;
        foreach (var p in Simulation.Particles)
        {
            var color = Simulation.ColorOf(p);
            if (color.A <= 0) continue;
            context.FillCircle(camera.WorldToScreen(new Vector3(p.Position, 0)), MathF.Max(Simulation.SizeOf(p) * ppu / 2, 1f), color);
        }
    }
}
