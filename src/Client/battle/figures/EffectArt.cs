/*
 * Turns a table of named looks into effect templates and draws the parts that plain particles
 * cannot show. EnsureRegistered walks the table and registers a builder for each path that does
 * not load yet. Build then assembles an object from its look: particle systems, and where the look
 * asks for them a hit area, an EffectGlow and a ProjectileLook. Those two renderers keep their own
 * clocks, advanced in the update methods, while Draw only reads them. A new effect therefore needs
 * just a table entry, unless it calls for a new shape.
 */
using System.Numerics;
using GameEngine;
using Color = GameEngine.Color;

/// <summary>
/// The battle's effect templates ("Prefabs/Effect/…", named by the <c>Effect</c> sheet): particle bursts with a
/// glow, each lasting its particle systems' duration, drawn above the units.
/// </summary>
public static class EffectArt
{
    public const string Folder = "Prefabs/Effect/";
    public const int EffectSortingOrder = 5000;

    /// <summary>
    /// EndSize is a factor on Size, not a size in world units: 0.2 with 2.2 grows to about 0.44,
    /// while values below 1 shrink the particle. GravityY follows world y, so a positive value
    /// makes particles rise and a negative one makes them fall.
    /// </summary>
    private readonly record struct Burst(int Count, float Life, float Speed, float Size, float EndSize, Color From, Color To,
        float GravityY = 0, float Radius = 0, float Rate = 0, bool Loop = false);

    /// <summary>
    /// The defaults switch parts off: GlowSize 0 gives no glow, Shot None no drawn projectile,
    /// HitRadius 0 neither collider nor tag. The parts are independent, so "FlameBurst_01" has a
    /// hit area without a projectile shape.
    /// </summary>
    private readonly record struct Look(Burst[] Bursts, Color Glow = default, float GlowSize = 0, bool Ring = false,
        ProjectileShape Shot = ProjectileShape.None, float HitRadius = 0);

    /// <summary>
    /// Keys are case-sensitive and become the last part of the template path. Each entry needs at
    /// least one burst, because Build takes the maximum of their lives and Max throws on an empty
    /// array.
    /// </summary>
    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal)
    {
        ["Hit"] = new([new(10, 0.28f, 2.6f, 0.09f, 0.3f, new(1f, 0.97f, 0.7f), new(1f, 0.55f, 0.1f, 0f))], new(1f, 0.95f, 0.6f, 0.7f), 0.28f),
        ["Die"] = new([new(14, 0.7f, 0.9f, 0.2f, 2.2f, new(0.92f, 0.92f, 0.95f, 0.9f), new(0.7f, 0.7f, 0.75f, 0f), GravityY: 0.6f, Radius: 0.12f)]),
        ["Splash"] = new([new(16, 0.6f, 1.8f, 0.1f, 0.6f, new(0.75f, 0.92f, 1f), new(0.3f, 0.6f, 1f, 0f), GravityY: -5f)], new(0.6f, 0.85f, 1f, 0.6f), 0.4f, Ring: true),
        ["Shield"] = new([new(12, 0.8f, 0.5f, 0.1f, 0.4f, new(0.6f, 0.9f, 1f), new(0.3f, 0.6f, 1f, 0f), GravityY: 1.2f, Radius: 0.3f)], new(0.45f, 0.8f, 1f, 0.6f), 0.55f, Ring: true),
        ["ShieldBreak"] = new([new(12, 0.5f, 2.2f, 0.08f, 0.5f, new(0.8f, 0.95f, 1f), new(0.5f, 0.6f, 0.8f, 0f), GravityY: -3f, Radius: 0.2f)]),
        ["CastleBreak"] = new(
        [
            new(26, 1.1f, 2.4f, 0.16f, 0.5f, new(0.62f, 0.6f, 0.66f), new(0.45f, 0.42f, 0.48f, 0f), GravityY: -4f, Radius: 0.3f),
            new(18, 1.2f, 0.8f, 0.4f, 2.4f, new(0.85f, 0.8f, 0.72f, 0.8f), new(0.8f, 0.76f, 0.7f, 0f), GravityY: 0.4f, Radius: 0.45f),
        ], new(1f, 0.85f, 0.5f, 0.7f), 1.1f),
        ["StarBurst"] = new([new(20, 0.9f, 2.8f, 0.14f, 0.2f, new(1f, 0.95f, 0.4f), new(1f, 0.7f, 0.1f, 0f), GravityY: -1.5f)], new(1f, 0.95f, 0.5f, 0.8f), 0.9f, Ring: true),
        ["PowerUp"] = new([new(10, 0.8f, 0.4f, 0.12f, 0.4f, new(1f, 0.4f, 0.35f), new(1f, 0.2f, 0.2f, 0f), GravityY: 2.2f, Radius: 0.35f)]),
        ["Arrive"] = new([new(12, 0.6f, 1.5f, 0.1f, 0.3f, new(1f, 1f, 0.75f), new(1f, 0.85f, 0.3f, 0f))], new(1f, 0.95f, 0.5f, 0.7f), 0.9f, Ring: true),
        ["Spawn"] = new([new(16, 0.7f, 1.6f, 0.12f, 0.3f, new(1f, 1f, 0.9f), new(1f, 0.85f, 0.4f, 0f), GravityY: 1f)], new(1f, 1f, 0.8f, 0.7f), 0.7f, Ring: true),
        ["Guide"] = new([new(8, 0.9f, 0.3f, 0.14f, 0.5f, new(1f, 1f, 1f, 0.9f), new(1f, 0.9f, 0.6f, 0f), GravityY: 1.4f, Radius: 0.3f)], new(1f, 1f, 0.9f, 0.6f), 0.6f, Ring: true),
        ["Debris"] = new([new(18, 0.8f, 2f, 0.14f, 0.5f, new(0.6f, 0.56f, 0.5f), new(0.45f, 0.42f, 0.4f, 0f), GravityY: -4f, Radius: 0.2f)]),
        ["Sparkle"] = new([new(14, 0.7f, 1.4f, 0.1f, 0.2f, new(1f, 1f, 0.8f), new(1f, 0.85f, 0.2f, 0f), GravityY: 1.5f, Radius: 0.15f)], new(1f, 0.95f, 0.6f, 0.7f), 0.5f),
        // Projectiles of the towers: a trail that loops, so they fly until they hit or leave the stage.
        ["Arrow_01"] = new([new(0, 0.25f, 0.2f, 0.06f, 0.2f, new(0.95f, 0.9f, 0.8f, 0.7f), new(1f, 1f, 1f, 0f), Rate: 30, Loop: true)],
            Shot: ProjectileShape.Arrow, HitRadius: 0.15f),
        ["MagicBolt_01"] = new([new(0, 0.4f, 0.3f, 0.16f, 0.1f, new(0.7f, 0.5f, 1f, 0.9f), new(0.4f, 0.9f, 1f, 0f), Rate: 40, Loop: true)],
            Shot: ProjectileShape.Bolt, HitRadius: 0.18f),
        ["FlameBurst_01"] = new([new(24, 0.8f, 1.4f, 0.26f, 0.3f, new(1f, 0.9f, 0.35f), new(0.95f, 0.25f, 0.05f, 0f), GravityY: 1.5f, Radius: 0.15f, Rate: 30)],
            new(1f, 0.6f, 0.2f, 0.6f), 0.6f, HitRadius: 0.35f),
        ["Fire"] = new([new(6, 0.6f, 0.5f, 0.22f, 0.2f, new(1f, 0.85f, 0.3f), new(0.9f, 0.2f, 0.05f, 0f), GravityY: 2.5f, Radius: 0.1f, Rate: 20)], new(1f, 0.6f, 0.2f, 0.5f), 0.4f),
    };

    /// <summary>The effect names with a look, as the <c>Effect</c> sheet names their templates.</summary>
    public static IEnumerable<string> TemplatePaths => Looks.Keys.Select(k => Folder + k);

    public static void EnsureRegistered()
    {
        foreach (var (name, look) in Looks)
        {
            var path = Folder + name;
            // A path that already loads keeps its template, so repeated calls add nothing and art
            // registered earlier under the same path wins.
            if (Resources.Load<Template>(path) is not null) continue;
            Resources.RegisterTemplate(path, o => Build(o, look));
        }
    }

    private static void Build(SceneObject o, Look look)
    {
        float longest = look.Bursts.Max(b => b.Life);
        if (look.HitRadius > 0)
        {
            // Taking the tag from the enum member makes a rename there a compile error here
            // instead of a tag that silently stops matching.
            o.Tag = nameof(App.Enum.GOTag.Projectile);
            o.AddComponent(new CircleCollider2D { Radius = look.HitRadius, IsTrigger = true });
        }
        // One order above the glow and particles, so the arrow or bolt is not hidden by its own
        // trail.
        if (look.Shot != ProjectileShape.None) o.AddComponent(new ProjectileLook { Shape = look.Shot, SortingOrder = EffectSortingOrder + 1 });
        if (look.GlowSize > 0)
        {
            var glow = o.AddComponent<EffectGlow>();
            glow.Color = look.Glow;
            glow.Size = look.GlowSize;
            // The flash follows the longest burst but is capped at half a second: "Hit" glows for
            // 0.28, "CastleBreak" for 0.5 although its dust lives 1.2.
            glow.Life = MathF.Min(longest, 0.5f);
            glow.Ring = look.Ring;
            glow.SortingOrder = EffectSortingOrder;
        }
        // Each burst gets its own particle system on the same object, so "CastleBreak" carries
        // two; code that adjusts an effect must handle them all.
        foreach (var b in look.Bursts)
        {
            var ps = o.AddComponent<ParticleSystem>();
            ps.Burst = b.Count;
            ps.Lifetime = b.Life;
            // Every particle is born at the start, so the run outlasts them and the effect ends with the last one.
            ps.Duration = b.Life;
            ps.Loop = b.Loop;
            // With a burst count of 0 the rate alone feeds the trail: 30 per second living 0.25
            // seconds keeps about 7 or 8 particles in the air.
            ps.RatePerSecond = b.Rate;
            ps.Simulation.Speed = b.Speed;
            ps.Simulation.Size = b.Size;
            ps.Simulation.EndSizeFactor = b.EndSize;
            ps.Simulation.Radius = b.Radius;
            ps.Simulation.Gravity = new Vector2(0, b.GravityY);
            ps.StartColor = b.From;
            ps.Simulation.EndColor = b.To;
            ps.SortingOrder = EffectSortingOrder;
        }
    }
}

/// <summary>A flash under an effect's particles: a disc, or a ring, that widens and fades over its life.</summary>
public sealed class EffectGlow : Renderer
{
    private const int RingSegments = 28;
    private float _age;

    public Color Color { get; set; } = Color.White;

    /// <summary>The radius at the end of the flash, in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public float Life { get; set; } = 0.4f;
    public bool Ring { get; set; }

    protected override void Update() => _age += Time.DeltaTime;

    public override void Draw(IDrawContext context, Camera camera)
    {
        // Also keeps the division below from meeting a zero life.
        if (Life <= 0 || _age >= Life) return;
        float t = _age / Life;
        // Fast at first, then slowing: at half its life ease is 0.75, so the radius is 0.3 + 0.7 *
        // 0.75 = 0.825 of Size, while the alpha has dropped to half.
        float ease = 1 - (1 - t) * (1 - t);
        var center = camera.WorldToScreen(Transform.Position);
        float r = Size * (0.3f + 0.7f * ease) * camera.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);
        var color = Color.WithAlpha(Color.A * (1 - t));
        if (!Ring)
        {
            context.FillCircle(center, r, color);
            return;
        }
        // The line thins as the ring widens, but never below 2 pixels: a radius of 100 at half
        // life gives 100 * 0.18 * 0.5 + 1 = 10.
        float thickness = MathF.Max(2, r * 0.18f * (1 - t) + 1);
        // Starts at angle 0, where the last segment ends after a full turn, so the ring closes.
        var previous = center + new Vector2(r, 0);
        for (var i = 1; i <= RingSegments; i++)
        {
            float a = i * MathF.Tau / RingSegments;
            // Height is squeezed to 0.6, which makes the ring look as if it lies on the ground.
            var next = center + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.6f);
            context.DrawLine(previous, next, thickness, color);
            previous = next;
        }
    }
}

public enum ProjectileShape { None, Arrow, Bolt }

/// <summary>A flying projectile: an arrow pointing where it flies, or a glowing bolt.</summary>
public sealed class ProjectileLook : Renderer
{
    private Vector3 _last;
    /// <summary>
    /// Points left until the first measured movement.
    /// </summary>
    private Vector2 _heading = new(-1, 0);
    /// <summary>
    /// False until _last holds a real position; otherwise the first frame would take the way from
    /// the world origin as the heading.
    /// </summary>
    private bool _placed;
    private float _age;

    public ProjectileShape Shape { get; set; } = ProjectileShape.Arrow;

    protected override void LateUpdate()
    {
        _age += Time.DeltaTime;
        var at = Transform.Position;
        // Steps of 0.0001 units or less (the limit is squared) keep the old heading, since
        // normalizing a zero vector gives NaN and a resting arrow should still point somewhere.
        if (_placed && Vector3.DistanceSquared(at, _last) > 1e-8f) _heading = Vector2.Normalize(new Vector2(at.X - _last.X, at.Y - _last.Y));
        _last = at;
        _placed = true;
    }

    public override void Draw(IDrawContext context, Camera camera)
    {
        var c = camera.WorldToScreen(Transform.Position);
        float ppu = camera.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);
        if (Shape == ProjectileShape.Bolt)
        {
            // The halo swings between 0.85 and 1.15 of its radius, about three times a second; the
            // two inner discs stay steady and are painted over it.
            float pulse = 1 + 0.15f * MathF.Sin(_age * 20);
            context.FillCircle(c, 0.2f * ppu * pulse, new Color(0.55f, 0.4f, 1f, 0.45f));
            context.FillCircle(c, 0.11f * ppu, new Color(0.75f, 0.95f, 1f));
            context.FillCircle(c, 0.05f * ppu, Color.White);
            return;
        }
        // Screen y runs down.
        var dir = new Vector2(_heading.X, -_heading.Y);
        // Perpendicular to the flight on screen, used to give the head and feathers their width.
        var side = new Vector2(-dir.Y, dir.X);
        // The object's position is the middle of the shaft; the head reaches 0.08 units beyond the
        // tip and the feathers 0.1 behind the tail.
        float len = 0.45f * ppu;
        var tip = c + dir * len * 0.5f;
        var tail = c - dir * len * 0.5f;
        context.DrawLine(tail, tip, MathF.Max(2, 0.04f * ppu), new Color(0.45f, 0.3f, 0.18f));
        context.FillTriangle(tip + dir * 0.08f * ppu, tip + side * 0.06f * ppu, tip - side * 0.06f * ppu, new Color(0.8f, 0.82f, 0.88f));
        // The two feathers mirror each other across the shaft, so a change to one belongs in the
        // other too.
        context.FillTriangle(tail, tail - dir * 0.1f * ppu + side * 0.07f * ppu, tail + dir * 0.04f * ppu, new Color(0.95f, 0.95f, 0.95f));
        context.FillTriangle(tail, tail - dir * 0.1f * ppu - side * 0.07f * ppu, tail + dir * 0.04f * ppu, new Color(0.95f, 0.95f, 0.95f));
    }
}
