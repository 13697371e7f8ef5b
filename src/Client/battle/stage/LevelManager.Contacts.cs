/*
 * Turns trigger contacts into changes of stage state: a fight is opened, damage is dealt, a pickup
 * is taken, or the army grows. Scripts are matched to colliders by scene object reference in
 * heroS, followerS, enemyS, structureS, structurePartS and effectS, the lists the combat rules
 * also work on. Hero contacts with damaging things mostly only register a battle target, while
 * follower contacts run the exchange at once. Temporary invincibility keeps one trap from hurting
 * the same army again on each new contact. Recruits and porters must enter both followerS and the
 * hero's own army, and the shown combat points are refreshed after that.
 */
using App.Enum;
using GameEngine;

// Every contact of a unit's trigger area reaches one rule here: the other collider's tag names the list its object
// is found in, and the object's kind picks the rule. The fights themselves are in LevelManager.Combat.
public sealed partial class LevelManager
{
    public const int HapticSelection = 0, HapticLight = 4, HapticHeavy = 6, HapticSoft = 8;

    private static GOTag TagOf(Collider2D other) => TagOf(other.GameObject);

    /// <summary>
    /// A missing object, or a tag that is no GOTag name, gives Undefined. No switch here has a case
    /// for it, so such a contact is ignored.
    /// </summary>
    private static GOTag TagOf(SceneObject? go) => EnumText.TryParse<GOTag>(go?.Tag, out var tag) ? tag : GOTag.Undefined;

    /// <summary>
    /// Returns the first entry whose go is the very object of the collider, or null when the list
    /// holds none. A null result is normal, so callers test it by pattern before going on.
    /// </summary>
    private static T? FirstWith<T>(List<T> list, Collider2D other) where T : ObjectScript
    {
        var go = other.GameObject;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].go, go)) return list[i];
        return null;
    }

    private void Haptic(int kind) => Services.Sound.DoVibration(kind);

    public void HeroCollide(HeroScript hs, Collider2D other)
    {
        // A hero that has not set off yet takes no part in contacts, so standing on its start
        // triggers nothing.
        if (hs.uState == UnitState.Start) return;
        // A dead hero no longer fights or collects; the contact only clears its stopped state and
        // checks whether the stage is decided.
        if (!hs.IsAlive())
        {
            hs.SetStopped(false);
            TryStageClear();
            return;
        }
        switch (TagOf(other))
        {
            case GOTag.Peasant:
                if (FirstWith(followerS, other) is { } peasant) MakeSoldiersFromPeasants(hs, peasant);
                break;
            case GOTag.Enemy:
                if (FirstWith(enemyS, other) is { } es && es.IsAlive())
                {
                    Haptic(HapticLight);
                    // This opens the fight rather than deciding it: the shield is spent first, and
                    // if that does not settle it the two are paused and the monster becomes a
                    // battle target. The exchange itself comes later, through HeroFight or
                    // FollowerFight.
                    Battle(hs, es);
                }
                break;
            case GOTag.Structure:
                foreach (var ss in StructuresOf(other))
                {
                    // The break leaves the whole loop, so a dead structure, or one the hero is
                    // immune to for now, also ends the handling of those after it on the same
                    // object. The test repeats for each one because the interaction before it may
                    // have killed or immunised something.
                    if (!ss.IsAlive() || hs.CheckTempInvinc(ss)) break;
                    HeroStructureInteract(hs, ss);
                }
                break;
            case GOTag.Projectile:
                if (FirstWith(effectS, other) is { } efs && efs.IsAlive()) ProjectileCollide(hs, efs);
                break;
            case GOTag.StructurePart:
                if (FirstWith(structurePartS, other) is not { } part || !part.IsAlive()) break;
                switch (part.CollideType)
                {
                    case SSCollideType.Dmg:
                        Haptic(HapticLight);
                        Battle(hs, part);
                        break;
                    // While the hero is still immune to this part the guard fails, no other case
                    // matches, and the contact passes without damage or vibration.
                    case SSCollideType.DmgImmed when !hs.CheckTempInvinc(part):
                        Haptic(HapticLight);
                        HeroDmgImmed(hs, part);
                        break;
                    case SSCollideType.KO:
                        Haptic(HapticLight);
                        KO(hs, part);
                        break;
                }
                break;
        }
    }

    /// <summary>
    /// Several structure scripts can share one scene object, so all matches are gathered, in list
    /// order. The result is a new list, so a reaction that changes structureS cannot upset the
    /// caller's loop; no match gives an empty list.
    /// </summary>
    private List<StructureScript> StructuresOf(Collider2D other)
    {
        var go = other.GameObject;
        var found = new List<StructureScript>();
        foreach (var ss in structureS)
            if (ReferenceEquals(ss.go, go)) found.Add(ss);
        return found;
    }

    /// <summary>
    /// The caller has already checked that the structure is alive and the hero not immune to it. A
    /// CollideType without a case here gives the vibration only.
    /// </summary>
    public void HeroStructureInteract(HeroScript hs, StructureScript ss)
    {
        Haptic(HapticLight);
        switch (ss.CollideType)
        {
            case SSCollideType.Dmg: Battle(hs, ss); break;
            case SSCollideType.DmgImmed: HeroDmgImmed(hs, ss); break;
            case SSCollideType.KO: KO(hs, ss); break;
            case SSCollideType.Bless: Bless(hs, ss); break;
            case SSCollideType.Gold: Treasure(hs, ss); break;
            case SSCollideType.Switch: ss.React(hs, 0); break;
            case SSCollideType.Star: Star(hs, ss); break;
            case SSCollideType.Grail: Grail(hs, ss); break;
        }
    }

    /// <summary>Only a plain switch reacts when a hero steps off it. A hero that has not set off (just reset onto
    /// its start) leaves nothing behind, so a reset never changes the stage.</summary>
    public void HeroLeave(HeroScript hs, Collider2D other)
    {
        if (hs.uState == UnitState.Start || TagOf(other) != GOTag.Structure) return;
        foreach (var ss in StructuresOf(other))
        {
            if (!ss.IsAlive()) break;
            // Stepping on goes by CollideType, stepping off by Kind. A structure that is a Switch
            // in both therefore reacts twice per crossing, once on entry and once on leaving.
            if (ss.Kind == StructureType.Switch) ss.React(hs, 0);
        }
    }

    public void FollowerCollide(FollowerScript fs, Collider2D other)
    {
        if (!fs.IsAlive()) return;
        switch (TagOf(other))
        {
            case GOTag.Player:
                if (FirstWith(heroS, other) is { } hs) FollowerHeroCollide(fs, hs);
                break;
            case GOTag.Enemy:
                if (FirstWith(enemyS, other) is { } es) FollowerEnemyCollide(fs, es);
                break;
            case GOTag.Structure:
                if (FirstWith(structureS, other) is { } ss) FollowerStructureCollide(fs, ss);
                break;
            case GOTag.Projectile:
                if (FirstWith(effectS, other) is { } efs && efs.IsAlive()) ProjectileCollide(fs, efs);
                break;
            case GOTag.StructurePart:
                if (FirstWith(structurePartS, other) is { } part) FollowerStructurePartCollide(fs, part);
                break;
        }
    }

    public void FollowerHeroCollide(FollowerScript fs, HeroScript hs)
    {
        if (!hs.IsAlive()) return;
        // Touching its own leader means the follower has reached the fight: it strikes the
        // leader's newest living target. FollowerFight then lets the hero fight in person once no
        // follower is left alive. Outside a battle the touch does nothing.
        if (ReferenceEquals(hs, fs.ldr))
        {
            if (hs.uState != UnitState.Battle || hs.GetNewestAliveBattleTarget() is not { } target) return;
            FollowerFight(fs, target);
            Haptic(HapticLight);
            return;
        }
        // For another army's hero the rule is one-sided: the follower is knocked out and the hero
        // loses nothing. A hero busy in a battle is passed unharmed.
        if (hs.uState == UnitState.Battle) return;
        KO(fs, hs);
        ShowFailTip_Soldier();
        Haptic(HapticLight);
    }

    public void FollowerEnemyCollide(FollowerScript fs, EnemyScript es)
    {
        if (!es.IsAlive()) return;
        FollowerFight(fs, es);
        Haptic(HapticLight);
    }

    public void FollowerStructureCollide(FollowerScript fs, StructureScript ss)
    {
        // Immunity is tested before the kind of structure, so it also holds off a knock-out.
        if (fs.CheckTempInvinc(ss) || !ss.IsAlive()) return;
        if (ss.IsDealDamage()) FollowerFight(fs, ss);
        else if (ss.CollideType == SSCollideType.KO) KO(fs, ss);
        Haptic(HapticLight);
    }

    public void FollowerStructurePartCollide(FollowerScript fs, StructurePartScript sps)
    {
        if (!sps.IsAlive()) return;
        if (sps.CollideType == SSCollideType.Dmg) FollowerFight(fs, sps);
        else if (sps.CollideType == SSCollideType.DmgImmed)
        {
            // Only the follower that touched the part takes its full power, unlike HeroDmgImmed,
            // which spreads the damage along the army. The leader and all its followers then
            // become immune, so the ones close behind are not hit by the same part in turn.
            if (fs.CheckTempInvinc(sps)) return;
            fs.Battle(sps.GetCP());
            if (fs.ldr is { } leader)
            {
                foreach (var f in leader.followers) f.ToggleTempInvincible(true, sps);
                leader.ToggleTempInvincible(true, sps);
            }
        }
        Haptic(HapticLight);
    }

    /// <summary>
    /// In the switch below, break leads on to the kill record at the end, while return skips it. A
    /// branch that can hurt the monster must therefore leave by break.
    /// </summary>
    public void EnemyCollide(EnemyScript es, Collider2D other)
    {
        if (!es.IsAlive()) return;
        switch (TagOf(other))
        {
            case GOTag.Structure:
                if (FirstWith(structureS, other) is not { } ss || !ss.IsAlive()) return;
                if (ss.Kind == StructureType.Spike)
                {
                    if (ss.CollideType != SSCollideType.DmgImmed) break;
                    if (es.CheckTempInvinc(ss) || es.HasSkill((int)MonAbility.Flying)) return;
                    // The spike reacts to the power the monster arrived with, so this must come
                    // before Battle lowers it.
                    ss.React(es, es.GetCP());
                    es.Battle(ss.GetCP());
                    es.ToggleTempInvincible(true, ss);
                }
                else if (ss.CollideType == SSCollideType.Switch) ss.React(es, 0);
                break;
            case GOTag.StructurePart:
                if (FirstWith(structurePartS, other) is not { } part || !part.IsAlive() || es.CheckTempInvinc(part)) return;
                // Parts hurt a monster whatever their CollideType; only the immunity check spares
                // it.
                es.Battle(part.GetCP());
                es.ToggleTempInvincible(true, part);
                break;
        }
        // The monster was alive on entry, so a death seen here was caused by this contact and is
        // recorded once. No hero is credited, as the kill goes only into monDestroyed and not into
        // heroMonDestroyed.
        if (!es.IsAlive()) monDestroyed.Add(es.info.Index);
    }

    /// <summary>A monster's sight area saw <paramref name="other"/>; counts only while play runs.</summary>
    public void PlayerDetected(Action<CharacterScript>? chaseAction, Collider2D other)
    {
        if (!isPlayerActive) return;
        switch (TagOf(other))
        {
            case GOTag.Player:
                var go = other.GameObject;
                // A hero still on its start is not seen, so monsters do not chase it before it
                // sets off.
                var hs = heroS.FirstOrDefault(h => ReferenceEquals(h.go, go) && h.uState != UnitState.Start);
                if (hs is not null) chaseAction?.Invoke(hs);
                break;
            case GOTag.Follower:
                if (FirstWith(followerS, other) is { } fs) chaseAction?.Invoke(fs);
                break;
        }
    }

    /// <summary>
    /// Unlike detection, this does not ask whether play runs or whether the hero has set off, so a
    /// chase can still be ended after play stops.
    /// </summary>
    public void PlayerDisappeared(Action<CharacterScript>? exitChaseAction, Collider2D other)
    {
        switch (TagOf(other))
        {
            case GOTag.Player:
                if (FirstWith(heroS, other) is { } hs) exitChaseAction?.Invoke(hs);
                break;
            case GOTag.Follower:
                if (FirstWith(followerS, other) is { } fs) exitChaseAction?.Invoke(fs);
                break;
        }
    }

    /// <summary>The hero, follower or monster whose scene object is <paramref name="go"/>.</summary>
    public CharacterScript? GetCharacterScript(SceneObject? go)
    {
        if (go is null) return null;
        // The tag must fit the list: an object tagged Peasant gives null even though its script is
        // in followerS.
        return TagOf(go) switch
        {
            GOTag.Player => heroS.FirstOrDefault(h => ReferenceEquals(h.go, go)),
            GOTag.Follower => followerS.FirstOrDefault(f => ReferenceEquals(f.go, go)),
            GOTag.Enemy => enemyS.FirstOrDefault(e => ReferenceEquals(e.go, go)),
            _ => null,
        };
    }

    public void ProjectileCollide(CharacterScript cs, EffectScript efs)
    {
        if (!cs.IsAlive()) return;
        // A projectile without power has nothing to exchange, so it knocks the unit out instead.
        // With power above zero it is fought: a hero's living followers meet it first, and the
        // hero only if it is still alive after them.
        if (efs.GetCP() <= 0)
        {
            KO(cs, efs);
            return;
        }
        Haptic(HapticLight);
        if (cs.GetType() == typeof(HeroScript)) HeroProjectileDamage((HeroScript)cs, efs);
        else if (cs is FollowerScript fs) FollowerProjectileDamage(fs, efs);
        UpdateCombatPoints();
        if (cs is HeroScript hero && !hero.IsAlive()) TryStageFail();
    }

    // ---- peasants, soldiers, porters ----

    public void MakeSoldiersFromPeasants(HeroScript hs, FollowerScript fs)
    {
        // Followers that are not living peasants are ignored, so soldiers already recruited cannot
        // be multiplied by another touch.
        if (fs.GetType() != typeof(SoldierScript) || fs is not SoldierScript peasant || peasant.type != CharacterType.Peasant
            || !peasant.IsAlive()) return;
        // The count is read before Gather, so nothing Gather does to the peasant can alter it. A
        // peasantCount of 3 adds three soldiers to the hero that touched it.
        var count = peasant.peasantCount;
        peasant.Gather();
        for (var i = 0; i < count; i++) AddSoldier(hs, false);
        UpdateCombatPoints();
        Haptic(HapticSoft);
    }

    /// <summary>
    /// Initialises the soldier before it enters followerS and the army, so neither holds a
    /// half-built one. It does not refresh the combat points; callers do that once after their
    /// loop.
    /// </summary>
    public void AddSoldier(HeroScript hs, bool isBuff)
    {
        var soldier = new SoldierScript { global = global };
        soldier.InitAsSoldier(hs, isBuff);
        followerS.Add(soldier);
        hs.AddFollower(soldier, !isBuff);
    }

    public void AddSoldiersPerHero(int amt, bool isBuff)
    {
        foreach (var hs in heroS.ToList())
        {
            // The amount is per hero: 2 with three heroes makes six soldiers.
            for (var i = 0; i < amt; i++) AddSoldier(hs, isBuff);
            if (isBuff) hs.ShowStartSpawnEffect();
        }
        UpdateCombatPoints();
    }

    public void AddShieldPerHero(int amt)
    {
        foreach (var hs in heroS) hs.AddShield(amt);
        UpdateCombatPoints();
    }

    public void RemoveFollower(FollowerScript fs) => followerS.Remove(fs);

    // ---- pickups ----

    public void Bless(HeroScript hs, StructureScript ss)
    {
        ss.React(hs, 0);
        // The value is read after React, so any change the reaction makes to it counts. Zero or
        // less gives no blessing, though the structure has reacted.
        var value = ss.GetValue();
        if (value <= 0) return;
        hs.Bless(value);
        UpdateCombatPoints();
    }

    public void Treasure(HeroScript hs, StructureScript ss)
    {
        ss.React(hs, 0);
        // An empty treasure still reacts but sends no porter, whereas a grail always does.
        if (ss.GetValue() > 0) AddGoldPorter(hs, ss);
    }

    public void Grail(HeroScript hs, StructureScript ss)
    {
        ss.React(hs, 0);
        AddGrailPorter(hs, ss);
    }

    public void Star(HeroScript hs, StructureScript ss)
    {
        ss.React(hs, 0);
        // Stars are recorded by structure index, and no follower is added for them.
        objCollected.Add(ss.index);
    }

    public void AddGoldPorter(HeroScript hs, StructureScript ss) => AddPorter(hs, ss, (fs, h, s) => fs.InitAsGoldPorter(h, s));

    public void AddGrailPorter(HeroScript hs, StructureScript ss) => AddPorter(hs, ss, (fs, h, s) => fs.InitAsGrailPorter(h, s));

    /// <summary>A porter joins the army carrying its load.</summary>
    private void AddPorter(HeroScript hs, StructureScript ss, Action<FollowerScript, HeroScript, StructureScript> init)
    {
        var porter = new FollowerScript { global = global };
        init(porter, hs, ss);
        followerS.Add(porter);
        hs.AddFollower(porter, true);
        UpdateCombatPoints();
        Haptic(HapticSoft);
    }

    // ---- traps ----

    public void TriggerSpikes() => ToggleAll(StructureType.Spike, ss => ss.ToggleState());

    public void TriggerLaser() => ToggleAll(StructureType.Laser, ss => ss.ToggleState());

    public void TriggerGate(bool isHalf) => ToggleAll(StructureType.Gate, ss => ss.ToggleState2(isHalf));

    private void ToggleAll(StructureType kind, Action<StructureScript> toggle)
    {
        // The count is read again on each pass, so a toggle that changes structureS does not throw
        // as it would inside a foreach.
        for (var i = 0; i < structureS.Count; i++)
            if (structureS[i].Kind == kind && structureS[i].IsAlive()) toggle(structureS[i]);
    }

    public void Switch(CharacterScript cs, StructureScript ss) => ss.React(cs, 0);

    /// <summary>Something left the stage's boundary area: a travelling projectile leaves the stage.</summary>
    public void ProjectileTriggerExit2D(Collider2D other)
    {
        if (TagOf(other) != GOTag.Projectile) return;
        // Effects that do not travel stay when they leave the area, and a travelling one is
        // removed directly, without the KO a hit would give it.
        if (FirstWith(effectS, other) is { } efs && efs.IsAlive() && efs.IsTravel()) RemoveEffect(efs);
    }
}
