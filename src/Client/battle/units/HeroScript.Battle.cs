using System.Collections;
using App.Enum;
using GameEngine;

/// <summary>A hero's fights: its battle targets, its shield, the wait before the army goes in, and the army walking
/// into the enemy, the followers first and the hero itself once none of them stands.</summary>
public partial class HeroScript
{
    public readonly List<ObjectScript> battleTargets = new();
    public int originalShield;
    public int currentShield;

    public void AddBattleTarget(ObjectScript obj) => battleTargets.Add(obj);

    public bool HasAliveBattleTarget() => battleTargets.Any(t => t.IsAlive());

    /// <summary>The alive target nearest the end of the list, or none.</summary>
    public ObjectScript? GetNewestAliveBattleTarget()
    {
        for (var i = battleTargets.Count - 1; i >= 0; i--)
            if (battleTargets[i].IsAlive()) return battleTargets[i];
        return null;
    }

    // ---- shield ----

    public void AddShield(int amt)
    {
        if (amt <= 0) return;
        originalShield += amt;
        currentShield += amt;
        UpdateTotalCp();
        ShowEffect(Const.Effect.HERO_SHIELD_BUFF);
    }

    /// <summary>The shield absorbs up to <paramref name="amt"/>; gives the amount it used.</summary>
    public int RemoveShield(int amt)
    {
        if (currentShield <= 0) return 0;
        var used = Math.Min(amt, currentShield);
        currentShield -= used;
        if (currentShield == 0) ShowEffect(Const.Effect.HERO_DEL_SHIELD_BUFF);
        UpdateTotalCp();
        return used;
    }

    public int GetShield() => currentShield;

    // ---- the attack wait ----

    /// <summary>The hero attacks; after the battle delay (rescaled by the play speed) its army goes in.</summary>
    public override void PlayAttackAnim(bool isContinue, StageSpeed previousSpeed)
    {
        charAnim?.AttackAnim();
        var now = Time.GameTime;
        var delay = TableManager.GetConstFloat("CONST_BATTLE_START_DELAY");
        if (isContinue && now < attackWaitTime) delay = attackWaitTime - now;
        attackWaitTime = now + delay * (Lvm?.ChangeSpeedTimeMultiplier(previousSpeed) ?? 1f);
        StopAttackWait();
        if (UnitRoutines is { } host) attackWaitRoutine = host.StartRoutine(AttackWaitRoutine());
    }

    private IEnumerator AttackWaitRoutine()
    {
        while (Time.GameTime <= attackWaitTime) yield return null;
        attackWaitRoutine = null;
        if (IsAlive()) SetFollowerBattleResumed();
    }

    private void StopAttackWait()
    {
        if (attackWaitRoutine is not null) UnitRoutines?.StopRoutine(attackWaitRoutine);
        attackWaitRoutine = null;
    }

    /// <summary>After the wait the army walks on into the enemy: each follower fights when it reaches the hero or the
    /// enemy. Without an alive follower the hero fights its newest target itself.</summary>
    public void SetFollowerBattleResumed()
    {
        if (!IsAlive()) return;
        StopAttackWait();
        if (IsFollowerAlive())
        {
            foreach (var f in followers.ToList())
                if (f.IsAlive()) f.SetBattleResumed();
        }
        else if (GetNewestAliveBattleTarget() is { } target) Lvm?.HeroFight(this, target);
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
        foreach (var item in heroSkillInfo.skills.ToList())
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
