using System.Numerics;
using App.Enum;
using GameEngine;

// A fight is an exchange of combat power: both sides lose the other's power at once, after the heroes' skills
// adjusted both. Immediate damage runs down an army front to back; knock-outs kill unless a pool is jumped;
// a projectile never survives a hit.
public sealed partial class LevelManager
{
    /// <summary>A hero meets a monster, a damaging structure or a damaging part.</summary>
    public void Battle(HeroScript hs, ObjectScript obj)
    {
        if (HeroShieldDamage(hs, obj)) return;
        hs.SetBattlePaused();
        hs.AddBattleTarget(obj);
        if (obj.GetType() == typeof(EnemyScript)) ((EnemyScript)obj).SetBattlePaused();
    }

    /// <summary>The hero's shield takes the fight first; true when it settled it.</summary>
    public bool HeroShieldDamage(HeroScript hs, ObjectScript obj)
    {
        if (hs.currentShield <= 0) return false;
        var pt = hs.RemoveShield(obj.GetCP());
        if (obj.GetType() == typeof(StructureScript)) obj.React(hs, pt);
        else obj.Battle(pt);
        UpdateCombatPoints();
        if (!DoIfObjDead(obj, hs)) return false;
        TryStageClear();
        return true;
    }

    /// <summary>One exchange: each side loses the other's power at the same moment.</summary>
    public void CalculateAndDoDmg(CharacterScript cs, ObjectScript obj)
    {
        var atk = cs.CalculateSkillAtkCp(cs.GetCP(), obj);
        var def = cs.CalculateSkillDefCp(atk, obj, out var isImmune, out var first, out var stealth);
        var dealt = isImmune ? int.MaxValue : atk + first + stealth;
        if (obj.GetType() == typeof(StructureScript)) obj.React(cs, dealt);
        else obj.Battle(dealt);
        cs.Battle(def);
        if (cs is FollowerScript { ldr: { } leader } && !cs.IsAlive()) leader.SetArmyCountRelatedEffects();
        UpdateCombatPoints();
    }

    public void HeroFight(HeroScript hs, ObjectScript obj)
    {
        var before = (hs.GetCP(), obj.GetCP());
        CalculateAndDoDmg(hs, obj);
        DoIfObjDead(obj, hs);
        if (hs.IsAlive())
        {
            if (obj.IsAlive()) FightOnOrPass(hs, obj, before != (hs.GetCP(), obj.GetCP()));
            else EndOrWalkOn(hs, obj);
            return;
        }
        if (obj.GetType() == typeof(StructureScript)) ShowFailTip(hs, (StructureScript)obj);
        hs.SetStopped(false);
        // The hero may have taken the last castle with it: the loss test first, then the win test.
        TryStageClear();
    }

    /// <summary>Both sides still stand after the hero's own fight, which happens only when a blow did not land
    /// (a melee hero cannot hit a flying monster, a protection took the other side's blow). While the exchange still
    /// changes something the hero fights again after the battle delay, so the fight is always decided; when neither
    /// side can hurt the other the hero leaves the target and walks on, and a monster it held goes back to its way.</summary>
    private void FightOnOrPass(HeroScript hs, ObjectScript obj, bool changed)
    {
        if (changed)
        {
            hs.SetBattlePaused();
            return;
        }
        hs.RemoveBattleTarget(obj, false);
        if (hs.HasAliveBattleTarget()) hs.SetBattlePaused();
        if (obj is EnemyScript es && es.uState == UnitState.Battle && !heroS.Any(h => h.IsAlive() && h.battleTargets.Contains(es)))
            es.SetBattleResumed();
    }

    private void EndOrWalkOn(HeroScript hs, ObjectScript obj)
    {
        if (CheckIfCastle(obj))
        {
            hs.SetEnd();
            TryStageClear();
        }
        else hs.SetBattleResumed();
    }

    public void FollowerFight(FollowerScript fs, ObjectScript obj)
    {
        if (!fs.IsAlive() || !obj.IsAlive()) return;
        var isStructure = obj.GetType() == typeof(StructureScript);
        if (isStructure)
        {
            CheckZoomIn((StructureScript)obj);
            ShakeFollwerFight((StructureScript)obj);
        }
        CalculateAndDoDmg(fs, obj);
        var leader = fs.ldr;
        if (leader is null) return;
        DoIfObjDead(obj, leader);
        if (leader.IsAlive())
        {
            if (!obj.IsAlive() && !leader.HasAliveBattleTarget()) EndOrWalkOn(leader, obj);
            else if (leader.GetNewestAliveBattleTarget() is { } target && !leader.IsFollowerAlive()) HeroFight(leader, target);
        }
        else
        {
            leader.SetStopped(false);
            TryStageClear();
        }
        if (isStructure && ((StructureScript)obj).CollideType == SSCollideType.DmgImmed)
        {
            foreach (var f in leader.followers) f.ToggleTempInvincible(true, obj);
            leader.ToggleTempInvincible(true, obj);
        }
    }

    /// <summary>Immediate damage: each alive follower in turn takes what is left and absorbs its own power; the hero
    /// takes the rest. The whole army is then immune to <paramref name="obj"/> for a while.</summary>
    public void HeroDmgImmed(HeroScript hs, ObjectScript obj)
    {
        if (!hs.IsAlive() || !obj.IsAlive()) return;
        var pt = hs.CalculateSkillDefCp(hs.GetCP(), obj, out _, out _, out _);
        var last = 0;
        foreach (var f in hs.followers.ToList())
        {
            if (!f.IsAlive()) continue;
            if (pt > 0)
            {
                last = f.GetCP();
                obj.React(f, last);
                f.Battle(pt);
                pt -= last;
            }
            f.ToggleTempInvincible(true, obj);
        }
        if (pt > 0)
        {
            obj.React(hs, last);
            hs.Battle(pt);
        }
        hs.ToggleTempInvincible(true, obj);
        hs.SetArmyCountRelatedEffects();
        Haptic(HapticLight);
        UpdateCombatPoints();
        TryStageFail();
    }

    public void KO(CharacterScript cs, ObjectScript obj)
    {
        if (!cs.IsAlive()) return;
        var structure = obj.GetType() == typeof(StructureScript) ? (StructureScript)obj : null;
        if (structure is not null && cs.CheckJump(structure)) return;
        cs.KOPool(obj);
        if (cs is FollowerScript { ldr: { } koLeader }) koLeader.SetArmyCountRelatedEffects();
        UpdateCombatPoints();
        if (cs.GetType() == typeof(HeroScript))
        {
            if (cs.IsAlive()) return;
            TryStageFail();
            if (structure is null) return;
            ShowFailTip((HeroScript)cs, structure);
            Services.Sound.PlaySound(structure.GetSoundIndex(0));
            return;
        }
        if ((cs.GetType() == typeof(FollowerScript) || cs.GetType() == typeof(SoldierScript)) && !cs.IsAlive()
            && ((FollowerScript)cs).ldr is { } leader)
        {
            if (!leader.HasAliveBattleTarget())
            {
                if (leader.uState == UnitState.Battle) EndOrWalkOn(leader, obj);
            }
            else if (!leader.IsFollowerAlive() && leader.GetNewestAliveBattleTarget() is { } target) HeroFight(leader, target);
        }
    }

    public void HeroProjectileDamage(HeroScript hs, EffectScript efs)
    {
        foreach (var f in hs.followers.ToList())
        {
            if (!efs.IsAlive()) break;
            if (f.IsAlive()) CalculateAndDoDmg(f, efs);
        }
        if (efs.IsAlive()) CalculateAndDoDmg(hs, efs);
        if (efs.IsAlive()) efs.KO();
        TryStageFail();
    }

    public void FollowerProjectileDamage(FollowerScript fs, EffectScript efs)
    {
        if (!fs.IsAlive() || !efs.IsAlive()) return;
        CalculateAndDoDmg(fs, efs);
        if (efs.IsAlive()) efs.KO();
    }

    /// <summary>The records after a fight; true when <paramref name="obj"/> is dead.</summary>
    public bool DoIfObjDead(ObjectScript obj, HeroScript hs)
    {
        if (obj.IsAlive()) return false;
        if (CheckIfCastle(obj) && heroS.Any(h => h.IsAlive()))
        {
            lastDestroyedCastle = (StructureScript)obj;
            PlayCastleEndAnim(lastDestroyedCastle, false);
        }
        if (obj.GetType() == typeof(StructureScript)) objDestroyed.Add(((StructureScript)obj).GetGroupId());
        else if (obj.GetType() == typeof(EnemyScript))
        {
            var es = (EnemyScript)obj;
            monDestroyed.Add(es.info.Index);
            AddToHeroMonDestroyed(es, hs);
        }
        RemoveHeroBattleTarget(obj, hs);
        Services.Screens.CameraShake(true);
        return true;
    }

    public void AddToHeroMonDestroyed(EnemyScript es, HeroScript hs)
    {
        if (!heroMonDestroyed.TryGetValue(hs.info.Index, out var kills)) heroMonDestroyed[hs.info.Index] = kills = new List<int>();
        kills.Add(es.info.Index);
    }

    public void RemoveHeroBattleTarget(ObjectScript obj, HeroScript hs)
    {
        foreach (var hero in heroS.ToList()) hero.RemoveBattleTarget(obj, ReferenceEquals(hero, hs));
    }

    public void CharacterSuicide(CharacterScript cs)
    {
        if (!cs.IsAlive()) return;
        cs.KO();
        UpdateCombatPoints();
    }

    public void ShakeFollwerFight(StructureScript ss)
    {
        if (ss.Kind == StructureType.Castle) Services.Screens.CameraShake(true);
    }

    /// <summary>Zooms onto the castle that decides the stage, once every castle is fallen or under an attack that
    /// will break it. A castle that only falls together with the last army standing (equal powers) is a loss, so it
    /// gets no win camera.</summary>
    public void CheckZoomIn(StructureScript ss)
    {
        if (Services.Screens.IsZooming || ss.Kind != StructureType.Castle) return;
        Log.Info("######CheckZoomIn");
        var dead = castleS.Count(c => !c.IsAlive());
        var attackers = new Dictionary<int, HeroScript>();
        foreach (var hs in heroS)
            foreach (var t in hs.battleTargets)
                if (IsAliveCastleTarget(t)) attackers[t.index] = hs;
        if (attackers.Count + dead < castleS.Count) return;
        int chosenPower = 0, chosenId = 0;
        foreach (var castle in castleS)
        {
            if (!attackers.TryGetValue(castle.index, out var attacker)) continue;
            var power = attacker.GetCP();
            if (power < castle.GetCP()) continue;
            if (power == castle.GetCP() && !heroS.Any(h => h != attacker && OutlivesItsCastleFight(h))) continue;
            if (castle.GetCP() > chosenPower)
            {
                chosenPower = castle.GetCP();
                chosenId = castle.index;
            }
        }
        if (chosenId != ss.index) return;
        Log.Info("ZoomIn");
        ToggleObjUI(false);
        Services.Screens.CameraZoom(true, ss.go?.Transform.Position ?? Vector3.Zero);
    }

    private static bool IsAliveCastleTarget(ObjectScript t) =>
        t.IsAlive() && t.GetType() == typeof(StructureScript) && ((StructureScript)t).Kind == StructureType.Castle;

    /// <summary>Alive, and stronger than every castle it is fighting.</summary>
    private static bool OutlivesItsCastleFight(HeroScript hs) =>
        hs.IsAlive() && hs.battleTargets.Where(IsAliveCastleTarget).All(c => hs.GetCP() > c.GetCP());

    public void ToggleObjUI(bool isActive)
    {
        foreach (var hs in heroS) hs.ToggleCpActive(isActive);
        foreach (var ss in structureS) ss.ToggleCpActive(isActive);
    }
}
