using App.Enum;
using GameEngine;

// The first contact and fight rules: a walking hero fights the monsters and the breakable structures it touches
// (both sides lose the other's power at once), gathers the peasants it touches, and the end tests run after every
// death and every fall. The full dispatch (traps, pickups, sight, projectiles, skills) replaces these.
public sealed partial class LevelManager
{
    private static GOTag TagOf(Collider2D other) =>
        EnumText.TryParse<GOTag>(other.GameObject?.Tag, out var tag) ? tag : GOTag.Undefined;

    public void HeroCollide(HeroScript hs, Collider2D other)
    {
        if (hs.uState == UnitState.Start || !isPlayerActive) return;
        if (!hs.IsAlive())
        {
            hs.SetStopped(false);
            TryStageClear();
            return;
        }
        switch (TagOf(other))
        {
            case GOTag.Structure:
                var ss = structureS.FirstOrDefault(s => ReferenceEquals(s.go, other.GameObject));
                if (ss is null || !ss.IsAlive()) return;
                if (ss.CollideType == SSCollideType.Dmg) HeroFight(hs, ss);
                else if (ss.CollideType == SSCollideType.KO && !hs.CheckJump(ss))
                {
                    hs.KOPool(ss);
                    ShowFailTip(hs, ss);
                    UpdateCombatPoints();
                    TryStageClear();
                }
                break;
            case GOTag.Enemy:
                var enemy = enemyS.FirstOrDefault(e => ReferenceEquals(e.go, other.GameObject));
                if (enemy is not null && enemy.IsAlive()) HeroFight(hs, enemy);
                break;
            case GOTag.Peasant:
                var peasant = followerS.OfType<SoldierScript>().FirstOrDefault(p => ReferenceEquals(p.go, other.GameObject));
                if (peasant is null || !peasant.IsAlive() || peasant.type != CharacterType.Peasant) return;
                var count = peasant.peasantCount;
                peasant.Gather();
                if (currentStageGo is not null) hs.AddSoldiers(count, hs.info.SoldierPower, currentStageGo.Transform);
                UpdateCombatPoints();
                break;
        }
    }

    /// <summary>A hero and its army against <paramref name="obj"/>: each side loses the other's power at once.</summary>
    public void HeroFight(HeroScript hs, ObjectScript obj)
    {
        var atk = hs.CalculateSkillAtkCp(hs.GetCP(), obj);
        var def = hs.CalculateSkillDefCp(atk, obj, out var immune, out var first, out var stealth);
        var dealt = immune ? int.MaxValue : atk + first + stealth;
        obj.Battle(dealt);
        hs.Battle(def);
        if (!obj.IsAlive()) DoIfObjDead(hs, obj);
        UpdateCombatPoints();
        if (!hs.IsAlive() && obj is StructureScript killer) ShowFailTip(hs, killer);
        TryStageClear();
    }

    private void DoIfObjDead(HeroScript hs, ObjectScript obj)
    {
        switch (obj)
        {
            case StructureScript ss:
                objDestroyed.Add(ss.Group);
                if (CheckIfCastle(ss) && hs.IsAlive())
                {
                    lastDestroyedCastle = ss;
                    PlayCastleEndAnim(ss, false);
                }
                break;
            case EnemyScript enemy:
                monDestroyed.Add(enemy.info.Index);
                if (!heroMonDestroyed.TryGetValue(hs.info.Index, out var kills)) heroMonDestroyed[hs.info.Index] = kills = new List<int>();
                kills.Add(enemy.info.Index);
                break;
        }
    }

    /// <summary>Something left the stage's boundary area.</summary>
    public void ProjectileTriggerExit2D(Collider2D other) { }
}
