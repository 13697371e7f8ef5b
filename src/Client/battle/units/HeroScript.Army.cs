using System.Collections;
using App.Enum;
using GameEngine;

/// <summary>A hero's fights: its battle targets, its shield, the wait before the army goes in, and the end of its
/// march.</summary>
public partial class HeroScript
{
    public readonly List<ObjectScript> battleTargets = new();
    public int originalShield;
    public int currentShield;

    private void ResetArmyState()
    {
        armySpeed = 1f;
        battleTargets.Clear();
        immuneCountDict.Clear();
        currentShield = originalShield;
    }

    public void AddBattleTarget(ObjectScript obj) => battleTargets.Add(obj);

    public bool HasAliveBattleTarget() => battleTargets.Any(t => t.IsAlive());

    /// <summary>The alive target nearest the end of the list, or none.</summary>
    public ObjectScript? GetNewestAliveBattleTarget()
    {
        for (var i = battleTargets.Count - 1; i >= 0; i--)
            if (battleTargets[i].IsAlive()) return battleTargets[i];
        return null;
    }

    public bool HasAliveFollower() => followers.Any(f => f.IsAlive());

    /// <summary>Seconds of route time between two members of the army.</summary>
    public float GetTimeIntervalDistancing() => 0.3f / (StageSpeedMultiplier * GetArmySpeed());

    /// <summary>A bigger army marches faster, up to a limit; the hero and every alive follower take the new speed.</summary>
    public void SetArmyCountRelatedEffects()
    {
        var n = followers.Count(f => f.IsAlive());
        armySpeed = 1f + MathF.Min(TableManager.GetConstFloat("CONST_DEFAULT_ARMY_ACCELERATOR") * n,
            TableManager.GetConstFloat("CONST_DEFAULT_ARMY_ACCELERATOR_MAX"));
        var multiplier = StageSpeedMultiplier;
        ChangeCharSpeed(multiplier);
        foreach (var f in followers)
            if (f.IsAlive()) f.ChangeCharSpeed(multiplier);
    }

    public void AddShield(int amt)
    {
        if (amt <= 0) return;
        originalShield += amt;
        currentShield += amt;
    }

    /// <summary>The shield absorbs up to <paramref name="amt"/>; gives the amount it used.</summary>
    public int RemoveShield(int amt)
    {
        if (currentShield <= 0 || amt <= 0) return 0;
        var used = Math.Min(amt, currentShield);
        currentShield -= used;
        return used;
    }

    /// <summary>The hero ignores <paramref name="obj"/> for the lever time (a half-pulled lever).</summary>
    public void ToggleTempUntrigger(bool isOn, ObjectScript obj)
    {
        if (!isOn) { tempInvincFrames.Remove(obj); return; }
        if (!IsAlive() || tempInvincFrames.ContainsKey(obj)) return;
        tempInvincFrames[obj] = TableManager.GetConstFloat("CONST_GATE_LEVER_TIME");
    }

    /// <summary>Each alive follower gains <paramref name="cp"/>; the hero's own power does not change.</summary>
    public void Bless(int cp)
    {
        foreach (var f in followers)
            if (f.IsAlive()) f.IncrementCp(cp);
    }

    public void SetEnd()
    {
        SetStopped(true);
        foreach (var f in followers)
            if (f.IsAlive()) f.SetStopped(false);
    }

    public override void SetBattlePaused()
    {
        if (!IsAlive()) return;
        base.SetBattlePaused();
        attackWaitTime = Time.GameTime + TableManager.GetConstFloat("CONST_BATTLE_START_DELAY") *
            (Lvm?.ChangeSpeedTimeMultiplier(StageSpeed.Normal) ?? 1f);
        if (UnitRoutines is { } host)
        {
            if (attackWaitRoutine is not null) host.StopRoutine(attackWaitRoutine);
            attackWaitRoutine = host.StartRoutine(AttackWaitRoutine());
        }
    }

    public override void SetBattleResumed()
    {
        if (!IsAlive()) return;
        if (attackWaitRoutine is not null) UnitRoutines?.StopRoutine(attackWaitRoutine);
        attackWaitRoutine = null;
        base.SetBattleResumed();
    }

    private IEnumerator AttackWaitRoutine()
    {
        while (Time.GameTime <= attackWaitTime) yield return null;
        attackWaitRoutine = null;
        if (IsAlive()) SetFollowerBattleResumed();
    }

    /// <summary>After the wait the army goes in: the followers fight first, front to back, then the hero itself.</summary>
    public void SetFollowerBattleResumed()
    {
        if (!IsAlive() || Lvm is not { } lvm) return;
        for (var i = 0; i < followers.Count; i++)
        {
            var target = GetNewestAliveBattleTarget();
            if (target is null || uState != UnitState.Battle) return;
            if (followers[i].IsAlive()) lvm.FollowerFight(followers[i], target);
        }
        if (uState != UnitState.Battle) return;
        if (GetNewestAliveBattleTarget() is { } last) lvm.HeroFight(this, last);
        else SetBattleResumed();
    }

    /// <summary>Drops <paramref name="obj"/> from the targets; with none alive left, the hero walks on. A kill by a
    /// species skill holder turns the species into one more soldier for every hero.</summary>
    public void RemoveBattleTarget(ObjectScript obj, bool isKill)
    {
        if (!battleTargets.Remove(obj)) return;
        if (!HasAliveBattleTarget()) SetBattleResumed();
        if (!isKill || !IsAlive() || heroSkillInfo is null || obj.GetType() != typeof(EnemyScript)) return;
        var enemy = (EnemyScript)obj;
        var tag = obj.go?.Tag ?? "";
        foreach (var item in heroSkillInfo.skills)
        {
            if (item.ability != HeroAbility.TurnSpeciesToArmy) continue;
            if (item.hasTag && !string.Equals(tag, item.targetTag, StringComparison.Ordinal)) continue;
            if (!enemy.info.Species.Contains(item.option) || !CheckSkillUseCount(item.key, item.value)) continue;
            Lvm?.AddSoldiersPerHero(1, false);
            AddSkillUseCount(item.key, item.value);
            ShowAbilityActivated(item.dialogue, item.key, item.value);
        }
    }
}
