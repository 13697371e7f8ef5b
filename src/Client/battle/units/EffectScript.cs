using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>
/// An effect of the stage: a visual placed by an animation event, or a projectile that flies straight or chases
/// a unit and fights like a small enemy. Its lifetime is the longest of its particle systems (none when the
/// first one loops), counted down at the play speed.
/// </summary>
public class EffectScript : ObjectScript
{
    /// <summary>How far a projectile without a target aims to its side.</summary>
    public const float TargetDistance = 1000f;

    /// <summary>Seconds left before the effect removes itself; 0 = no limit.</summary>
    public float duration;
    public CProjectile pjt;
    public bool isPjt;

    /// <summary>Flight speed; 0 for a standing effect.</summary>
    public float speed;
    public Vector2 targetPos;
    public CharacterScript? chaseTarget;
    public bool isDeleteOnReset = true;

    /// <summary>A projectile whose row gives it power.</summary>
    public bool IsArrow { get; private set; }

    private static readonly HashSet<int> WarnedPowerless = new();

    private static LevelManager? Lvm => LevelManager.Current;

    public bool IsTravel() => speed > 0;

    public bool IsChasing() => chaseTarget is not null && chaseTarget.IsAlive();

    /// <summary>Where a projectile without a target aims: to the right (1), to the left (3), else at its start.</summary>
    public static float GetTargetX(int dir) => dir switch
    {
        3 => -TargetDistance,
        1 => TargetDistance,
        _ => 0f,
    };

    /// <summary>A projectile fights with its row's power. A row power of 0 or less is a projectile that is not an
    /// arrow: alive without power (−1), never dead at birth.</summary>
    public void SetProjectilePower(int rowPower)
    {
        IsArrow = rowPower > 0;
        combatPower = rowPower > 0 ? rowPower : -1;
    }

    public void Init(string name, string templatePath, Vector3 pos, float scale, SceneObject root, bool deleteOnReset,
        CharacterScript? cs = null)
    {
        isDeleteOnReset = deleteOnReset;
        chaseTarget = cs;
        SetSceneObject(name, templatePath, pos, scale, root);
        combatPower = -1;
    }

    public void SetSceneObject(string name, string templatePath, Vector3 pos, float scale, SceneObject root)
    {
        try
        {
            go = ResourceManager.CreateResource(templatePath);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("EffectScript.SetSceneObject. " + e.Message);
            go = null;
            return;
        }
        go.Name = name;
        go.Transform.Position = pos;
        go.Transform.SetParent(root.Transform, worldPositionStays: true);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        renderer = go.GetComponent<Renderer>();
        UpdateSortingOrder();
        duration = LifetimeOf(go.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
    }

    /// <summary>The longest duration of the systems before the first looping one.</summary>
    public static float LifetimeOf(IReadOnlyList<ParticleSystem> systems)
    {
        var longest = 0f;
        foreach (var ps in systems)
        {
            if (ps.Loop) break;
            longest = MathF.Max(longest, ps.Duration);
        }
        return longest;
    }

    /// <summary>Makes the effect a projectile of row <paramref name="row"/>, chasing <paramref name="cs"/> when set.</summary>
    public void InitProjectile(CProjectile row, CharacterScript? cs)
    {
        isPjt = true;
        pjt = row;
        SetProjectilePower(row.CombatPower);
        if (row.CombatPower == 0 && WarnedPowerless.Add(row.Index))
            Log.Warning($"EffectScript.InitProjectile. projectile {row.Index} has no power; it knocks out what it hits");
        ChangeSpeed(Lvm?.GetCurrentSpeedMultiplier() ?? 1f);
        if (!HasObject) return;
        var t = go!.Transform;
        t.Position += new Vector3(row.PosXOffset, row.PosYOffset, 0);
        if (cs is not null) chaseTarget = cs;
        else targetPos = new Vector2(t.Position.X + GetTargetX(row.Direction), t.Position.Y);
        if (go.GetComponent<Collider2D>() is { } collider) collider.IsTrigger = true;
        var body = go.GetComponent<Rigidbody2D>() ?? go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
    }

    public void ChangeSpeed(float multiplier)
    {
        if (HasObject)
            foreach (var ps in go!.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.SimulationSpeed = multiplier;
        if (isPjt) speed = pjt.Speed * multiplier;
    }

    public void Update(float delta)
    {
        if (duration > 0)
        {
            duration -= (Lvm?.GetCurrentSpeedMultiplier() ?? 1f) * delta;
            if (duration <= 0)
            {
                Die(true);
                return;
            }
        }
        if (HasObject && IsAlive()) Move(delta);
        UpdatePos();
    }

    private void Move(float delta)
    {
        if (chaseTarget is null && !IsTravel()) return;
        if (chaseTarget is not null)
        {
            if (!chaseTarget.IsAlive())
            {
                chaseTarget = null;
                Die(true);
                return;
            }
            if (chaseTarget.HasObject)
            {
                var at = chaseTarget.go!.Transform.Position;
                targetPos = new Vector2(at.X, at.Y);
            }
        }
        var t = go!.Transform;
        var from = new Vector2(t.Position.X, t.Position.Y);
        var next = IsTravel() ? MoveTowards(from, targetPos, speed * delta) : targetPos;
        t.Position = new Vector3(next, 0);
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        var length = d.Length();
        return length <= step || length == 0 ? to : from + d / length * step;
    }

    /// <summary>Drops the chased unit and leaves the stage.</summary>
    public void ForceExitChase()
    {
        chaseTarget = null;
        Die(true);
    }

    /// <summary>Leaves the stage.</summary>
    public override void Die(bool isDefaultDieAnim)
    {
        if (Lvm is { } lvm && lvm.effectS.Contains(this)) lvm.RemoveEffect(this);
        else Destroy();
    }

    public override void UpdateSortingOrder()
    {
        base.UpdateSortingOrder();
        if (!HasObject || renderer is null) return;
        foreach (var ps in go!.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.SortingOrder = renderer.SortingOrder;
    }
}
