using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;
using Color = GameEngine.Color;

/// <summary>
/// The drawn templates of the effects that animation rows name: a projectile is a tagged trigger circle with a
/// glowing core (a flying one trails endless sparks; a standing one bursts once, which sets its lifetime), a
/// plain effect a single burst. Templates already registered (authored art) are left alone.
/// </summary>
public static class EffectTemplates
{
    public const float FlyingRadius = 0.18f;
    public const float BurstRadius = 0.45f;
    public const float BurstSeconds = 0.8f;
    public const float PlainSeconds = 0.6f;

    public static void Ensure(CEffect row)
    {
        var path = row.Effect ?? "";
        if (ResourcePath.Problem(path) is not null || Resources.Load<Template>(path) is not null) return;
        var tbl = Sheet.TBL;
        var color = ColorOf(OwnerKind(row.Prefab));
        if (row.ProjectileIndex > 0 && tbl?.Projectile is { } sheet && sheet.TryGetValue(row.ProjectileIndex, out var pjt))
        {
            var flying = pjt.Speed > 0;
            Resources.RegisterTemplate(path, o => Projectile(o, flying, color));
        }
        else Resources.RegisterTemplate(path, o => Burst(o, color, PlainSeconds, 0.3f));
    }

    private static StructureType OwnerKind(string? prefab)
    {
        foreach (var s in (IEnumerable<CStructure>?)Sheet.TBL?.Structure?.Values ?? [])
            if (s.Prefab == prefab) return EnumText.ParseOrDefault<StructureType>(s.Type);
        return StructureType.None;
    }

    private static Color ColorOf(StructureType owner) => owner switch
    {
        StructureType.Flame => new Color(1f, 0.45f, 0.1f),
        StructureType.Wizard => new Color(0.7f, 0.35f, 1f),
        StructureType.Shot => new Color(0.85f, 0.8f, 0.7f),
        _ => new Color(1f, 0.95f, 0.6f),
    };

    private static void Projectile(SceneObject o, bool flying, Color color)
    {
        o.Tag = nameof(GOTag.Projectile);
        var radius = flying ? FlyingRadius : BurstRadius;
        o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new Vector2(radius * 2, radius * 2), Color = color.WithAlpha(0.85f) });
        o.AddComponent(new CircleCollider2D { Radius = radius, IsTrigger = true });
        if (flying)
            o.AddComponent(new ParticleSystem { Loop = true, Duration = 1f, Burst = 0, RatePerSecond = 24, Lifetime = 0.35f, StartColor = color });
        else Burst(o, color, BurstSeconds, radius);
    }

    private static void Burst(SceneObject o, Color color, float seconds, float radius)
    {
        var ps = o.AddComponent(new ParticleSystem { Loop = false, Duration = seconds, Burst = 16, Lifetime = seconds, StartColor = color });
        ps.Simulation.Radius = radius;
    }
}
