/*
 * Carries a unit from its table rows through walking, fighting and jumping. Init fills info and
 * the spawn position, SetSceneObject then builds the scene object from them and wires mover,
 * animation and contacts, and StartFollowPath sets the unit walking. uState decides whether
 * pausing and resuming touch the mover. The power calculations go through heroSkillInfo and rely
 * on virtual hooks that do nothing here, so use counts and dialogue come from derived classes. A
 * jump leaves the path, chases an exit point in a routine and joins the path again at the exit
 * waypoint.
 */
using System.Collections;
using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>The base of every walking unit: its table values, path mover, animation, movement state, speeds,
/// temporary invulnerability, skill arithmetic and the short pool jump.</summary>
public class CharacterScript : ObjectScript
{
    public const float objUiYMargin = 0.25f;
    /// <summary>
    /// Distance in world units below which a jump counts as arrived at its exit point.
    /// </summary>
    public const float MARGINAL_DIFF = 0.02f;

    /// <summary>
    /// Seconds left for each object this unit ignores; having an entry is what makes the object
    /// ignored. The hit window and the lever window share it, so one object can have only one of
    /// them at a time.
    /// </summary>
    public readonly Dictionary<ObjectScript, float> tempInvincFrames = new();
    /// <summary>
    /// The initial value holds only until Init reads the constant from the tables.
    /// </summary>
    public float TEMP_INVINC_DURATION = 1.5f;
    public GlobalManager? global;
    public CharacterInfo info = new();
    public CharacterType type = CharacterType.None;
    public UnitState uState = UnitState.Stop;
    public int charIndex = 1;
    public bool isOffTrack;
    public CharMove? charMove;
    public ICharAnim? charAnim;
    public List<SkillJumpInfo> jumpList = new();
    public HeroSkillInfo? heroSkillInfo;
    public CHero? heroData;
    public int dieSoundId;
    public float scaleY = 1f;
    /// <summary>
    /// Lifts the power label above the unit's own position.
    /// </summary>
    public Vector3 cpPosOffset = new(0, 2.8f, 0);
    public Collider2D? collider;
    /// <summary>
    /// The jump in progress; the routine reads its exit point and ContinueAfterJump its exit
    /// waypoint.
    /// </summary>
    public SkillJumpInfo? jumpInfo;
    public Routine? jumpRoutine;
    public float attackWaitTime;
    public Routine? attackWaitRoutine;
    /// <summary>
    /// An extra factor on the walking speed only; the animation speed does not use it.
    /// </summary>
    public float armySpeed = 1f;
    /// <summary>
    /// Taken when the unit leaves its path, so that GetTimeLocation can still answer while the
    /// mover is not following it.
    /// </summary>
    public float timeLocBeforeOffTrack;

    /// <summary>The stage controller of the scene.</summary>
    protected LevelManager? Lvm => (global ??= GlobalManager.Instance)?.lvm as LevelManager ?? LevelManager.Current;

    protected float StageSpeedMultiplier => Lvm?.GetCurrentSpeedMultiplier() ?? 1f;

    // ---- virtual operations added by characters ----

    public virtual void Init(int objIndex, int unitIndex, int spawnIndex, bool doReset)
    {
        global ??= GlobalManager.Instance;
        TEMP_INVINC_DURATION = TableManager.GetConstFloat("CONST_HERO_INVINCIBLE_TIME");
        index = objIndex;
        var tbl = Sheet.TBL ?? throw new InvalidOperationException("CharacterScript.Init. the tables are not loaded");
        // A unitIndex without a Hero row gives a default info and no failure, while a missing
        // Spawn row below throws.
        info = tbl.Hero!.TryGetValue(unitIndex, out var hero) ? new CharacterInfo(hero) : new CharacterInfo();
        dieSoundId = info.DieSoundId;
        if (!tbl.Spawn!.TryGetValue(spawnIndex, out var spawn))
            throw new KeyNotFoundException($"CharacterScript.Init. no Spawn row {spawnIndex}");
        // Also serves as the label's base position until a scene object exists.
        spawnPos = new Vector3(spawn.PosX, spawn.PosY, 0);
        // Has to come last, since the reset takes the combat power from info and places the label
        // from spawnPos.
        if (doReset) ResetLevel();
    }

    public virtual void ShowIdleDiag() { }
    public virtual void ShowAbilityDiag() { }

    public virtual void ChangeCharSpeed(float multiplier)
    {
        // The factors multiply: a MoveSpeed of 2 at multiplier 1.5 and army speed 1 walks at 3.
        if (charMove is not null) charMove.ChangeSpeed(info.MoveSpeed * multiplier * GetArmySpeed());
        // The animation does not receive the multiplier; it reads the stage's speed itself, so the
        // stage must already hold the new speed when this is called.
        charAnim?.UpdateTimeScale();
    }

    public virtual float GetArmySpeed() => armySpeed;

    public virtual void SetStopped(bool isEnd)
    {
        // A dead unit is left alone, otherwise idle or victory would replace its death animation.
        if (!IsAlive()) return;
        uState = UnitState.Stop;
        charMove?.Stop();
        if (isEnd) charAnim?.VictoryAnim();
        else charAnim?.IdleAnim(true);
    }

    public virtual void SetBattlePaused()
    {
        if (!IsAlive()) return;
        uState = UnitState.Battle;
        charMove?.Pause(0);
        // Asked for after the pause, because the mover's pause event is wired to StopAnim and an
        // idle raised by it could replace the attack.
        if (charAnim is not null) PlayAttackAnim(false, StageSpeed.Normal);
    }

    public virtual void SetBattleResumed()
    {
        if (!IsAlive()) return;
        // Must be set before SetResumed, which restarts the mover only in the Walk state.
        uState = UnitState.Walk;
        SetResumed();
        // Queues the run behind the attack animation instead of cutting it off.
        charAnim?.RunAnim(true);
    }

    public virtual void SetResumed()
    {
        if (!IsAlive()) return;
        // A unit paused in the middle of a battle gets only its animation back; its mover waits
        // for SetBattleResumed.
        if (uState == UnitState.Walk) charMove?.Resume();
        charAnim?.SetPaused(false);
    }

    public virtual void SetPaused()
    {
        if (!IsAlive()) return;
        if (uState == UnitState.Walk) charMove?.Pause(0);
        charAnim?.SetPaused(true);
    }

    /// <summary>
    /// Both parameters are unused here: the base unit has no attack of its own and shows idle.
    /// </summary>
    public virtual void PlayAttackAnim(bool isContinue, StageSpeed previousSpeed) => charAnim?.IdleAnim(false);

    public virtual void AddSkillUseCount(string key, int maxValue) { }
    /// <summary>
    /// False means no use is left, so with this base version the counted skills, the immunities and
    /// a hero's pool jump, do not take effect.
    /// </summary>
    public virtual bool CheckSkillUseCount(string key, int maxValue) => false;
    public virtual void ShowAbilityActivated(string dialogue, string key, int maxValue) { }

    /// <summary>
    /// A row without a buffer behind it cannot be read, so it counts as type 0, like a missing row.
    /// </summary>
    public virtual int GetAtkType() => heroData is { } row && row.ByteBuffer is not null ? row.AtkType : 0;

    public virtual void KOPool(ObjectScript? obj) => KO();

    public virtual void ResetLevel()
    {
        if (HasObject)
        {
            var host = UnitRoutines;
            // The routines are stopped before the mover and the state are reset, otherwise a
            // running jump would go on moving the unit afterwards.
            if (jumpRoutine is not null) host?.StopRoutine(jumpRoutine);
            if (attackWaitRoutine is not null) host?.StopRoutine(attackWaitRoutine);
        }
        jumpRoutine = attackWaitRoutine = null;
        charMove?.Stop();
        isOffTrack = false;
        ResetObjUI();
        ResetCP();
        UpdateSortingOrder();
        SetStopped(false);
        // Overwrites the Stop that SetStopped has just written, so this line has to stay after it.
        uState = UnitState.Start;
    }

    public virtual void ResetObjUI() => objUi?.ResetUI(GetCpPos());

    public virtual void OnAreaEnter(Collider2D other) { }
    public virtual void OnAreaExit(Collider2D other) { }

    // ---- replaced object operations ----

    public override void ResetCP() => UpdateCp(info.CombatPower);

    public override void Die(bool isDefaultDieAnim)
    {
        uState = UnitState.Stop;
        charMove?.Stop();
        objUi?.HideUI();
        // The flag passes through to the choice between the two deaths of a unit facing away.
        charAnim?.DieAnim(isDefaultDieAnim);
        Lvm?.Services.Sound.PlaySound(dieSoundId);
    }

    public override void UpdatePos()
    {
        objUi?.UpdatePos(GetCpPos());
        // The ignore windows run down only through this call, so a unit whose UpdatePos is not
        // called keeps them.
        UpdateTempInvinc(Time.DeltaTime);
    }

    public override void Destroy()
    {
        base.Destroy();
        charMove?.Stop();
    }

    /// <summary>
    /// Local to the parent in both cases, since the spawn position is a local one too.
    /// </summary>
    public Vector3 GetCpPos() => (HasObject ? go!.Transform.LocalPosition : spawnPos) + cpPosOffset;

    public void SetUnitState(UnitState state) => uState = state;

    /// <summary>Where on its path the unit is, in seconds at its current speed; while off its path, where it left it.</summary>
    public float GetTimeLocation() => isOffTrack ? timeLocBeforeOffTrack : charMove?.GetCurrentTimeLocation() ?? 0f;

    /// <summary>Plays the named effect event on the unit's animation.</summary>
    public void ShowEffect(string effectName) => charAnim?.MakeAndCallEffectEvent(effectName);

    /// <summary>
    /// Does nothing when the label is absent or is not an ObjectUI.
    /// </summary>
    public void HideIdleDiag() => (objUi as ObjectUI)?.HideIdleDiag();

    public void HideAbilityDiag() => (objUi as ObjectUI)?.HideAbilityDiag();

    public HeroSkillInfo? GetHeroSkillInfo() => heroSkillInfo;

    public bool HasHeroSkill() => heroSkillInfo is not null;

    public CHero? GetHeroData() => heroData;

    public bool HasJumpTarget() => jumpInfo is not null;

    public void SetOffTrack(bool offTrack)
    {
        // The place is read while the mover still has it, so call this before stopping the mover.
        // A second call with true overwrites the saved value.
        if (offTrack && charMove is not null) timeLocBeforeOffTrack = charMove.GetCurrentTimeLocation();
        isOffTrack = offTrack;
    }

    /// <summary>Walks the registered path <paramref name="pathName"/> from waypoint <paramref name="point"/>.</summary>
    public virtual void StartFollowPath(string pathName, int point)
    {
        // Without a mover or a registered path nothing changes, not even the state.
        if (charMove is null || !WaypointManager.Paths.TryGetValue(pathName, out var path)) return;
        uState = UnitState.Walk;
        isOffTrack = false;
        // Set before SetPath so the walk begins at this waypoint; a negative point counts as 0.
        charMove.startPoint = Math.Max(0, point);
        charMove.SetPath(path, true);
        charAnim?.RunAnim(false);
    }

    /// <summary>The component that hosts the unit's own routines (never the mover, whose stop ends its routines).</summary>
    protected UnitRoutineHost? UnitRoutines => HasObject ? go!.GetComponent<UnitRoutineHost>() : null;

    // ---- scene object ----

    public void SetSceneObject(int objectIndex, string pf, string skin, Transform rootTf, Vector3 pos,
        float stageObjScaleX, float stageObjScaleY, UnitColor uColor, string tag)
    {
        // Init must have run before, because the scale comes from info.
        go = ResourceManager.CreateResource(pf);
        go.Name += "-" + objectIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The tag is more than a label: skill items that name a target tag are matched against it
        // in ItemsFor.
        go.Tag = tag;
        scaleY = info.Scale * stageObjScaleY;
        go.Transform.LocalScale = new Vector3(info.Scale * stageObjScaleX, scaleY, 1);
        go.Transform.LocalPosition = pos;
        // With worldPositionStays false the position and scale set above are kept as local values,
        // so pos is relative to rootTf.
        go.Transform.SetParent(rootTf, worldPositionStays: false);
        renderer = go.GetComponent<Renderer>();
        UpdateSortingOrder();
        // Kinematic, because the mover and not the physics moves the unit; the trigger collider
        // then reports contacts without pushing anything.
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        collider = go.GetComponent<Collider2D>();
        if (collider is not null) collider.IsTrigger = true;
        go.AddComponent(new ColliderBridge { _listener = this });
        go.AddComponent<UnitRoutineHost>();
        charMove = go.AddComponent<CharMove>();
        // The speed is passed as a function, so the animation sees later changes of the stage
        // speed.
        var anim = new CharAnim(go, Lvm?.Tables?.EffectSet.GetList(pf), () => StageSpeedMultiplier);
        anim.SetEffectTarget(this);
        charAnim = anim;
        if (uColor != UnitColor.None) charAnim.SetSkin(skin, uColor);
        // Needs both the mover and the animation, so it comes after they are created; it gives the
        // new unit the speed the stage already runs at.
        ChangeCharSpeed(StageSpeedMultiplier);
        // From here on the mover drives the facing, and a pause on the path leads to idle.
        charMove.onDirectionChange += charAnim.CheckChangeDir;
        charMove.onPathPause += charAnim.StopAnim;
    }

    public string GetFollowerTemplateFile() => "Prefabs/Character/Soldier/" + info.SoldierPrefab;

    public string GetSkinName() => info.SoldierPrefab;

    // ---- skill arithmetic ----

    private static bool IsEnemy(ObjectScript obj) => obj.GetType() == typeof(EnemyScript);
    /// <summary>
    /// Compares the exact type, as IsEnemy does: an instance of a derived class would not count,
    /// unlike in the pattern tests of IsFlying and GroupOf.
    /// </summary>
    private static bool IsStructure(ObjectScript obj) => obj.GetType() == typeof(StructureScript);
    private static bool IsFlying(ObjectScript obj) => obj is EnemyScript e && e.info.AbilityID.Contains((int)MonAbility.Flying);
    private static int GroupOf(ObjectScript obj) => obj is StructureScript ss ? ss.Group : 0;

    private IEnumerable<HeroSkillInfo.HeroSkillItem> ItemsFor(ObjectScript obj)
    {
        // A unit without skills yields no items, so the loops over this method simply do not run.
        if (heroSkillInfo is null) yield break;
        // An object without a scene object has an empty tag here; items without a tag condition
        // apply to it all the same.
        var tag = obj.go?.Tag ?? "";
        foreach (var item in heroSkillInfo.skills)
            if (!item.hasTag || string.Equals(tag, item.targetTag, StringComparison.Ordinal)) yield return item;
    }

    /// <summary>This unit's attacking power against <paramref name="obj"/>, from <paramref name="cp"/>.</summary>
    public int CalculateSkillAtkCp(int cp, ObjectScript obj)
    {
        // Comes before the skills, so no bonus lets a melee unit harm a flying enemy, not even
        // AddDamageFlying.
        if (GetAtkType() == (int)AtkType.Melee && IsEnemy(obj) && IsFlying(obj)) return 0;
        if (heroSkillInfo is null) return cp;
        foreach (var item in ItemsFor(obj))
        {
            var holds = item.ability switch
            {
                HeroAbility.AddDamageFlying => IsEnemy(obj) && IsFlying(obj),
                HeroAbility.AddDamageObject => IsStructure(obj) && GroupOf(obj) == item.option,
                HeroAbility.AddDamageSize => IsEnemy(obj) && ((EnemyScript)obj).info.Size == item.option,
                HeroAbility.AddDamageSpecies => IsEnemy(obj) && ((EnemyScript)obj).info.Species.Contains(item.option),
                _ => false,
            };
            if (!holds) continue;
            // The calculation also announces the ability, so it is no silent query;
            // CheckSkillEffect is the one without effects.
            ShowAbilityActivated(item.dialogue, item.key, item.value);
            // Bonuses are flat and add up: power 10 with matching items of 5 and 3 gives 18.
            cp += item.value;
        }
        return cp;
    }

    /// <summary>The power <paramref name="obj"/> opposes to this unit after its protections and opening blows.</summary>
    public int CalculateSkillDefCp(int thisAdjCp, ObjectScript obj, out bool isImmune, out int firstAttackDmg, out int stealthAttackDmg)
    {
        isImmune = false;
        firstAttackDmg = 0;
        stealthAttackDmg = 0;
        var d = obj.GetCP();
        // Becomes 0 once an immunity holds and then cancels the whole opposing power at the end.
        var m = 1;
        if (heroSkillInfo is null) return d;
        foreach (var item in ItemsFor(obj))
        {
            switch (item.ability)
            {
                case HeroAbility.ObjectImmune when IsStructure(obj) && GroupOf(obj) == item.option:
                case HeroAbility.AtkTypeImmune when IsEnemy(obj) && ((EnemyScript)obj).info.AtkType == item.option:
                case HeroAbility.ProtectFromArrow when obj.GetType() == typeof(EffectScript) && ((EffectScript)obj).IsArrow:
                    // This break leaves only the switch: an item with no use left is skipped and
                    // the next one is examined.
                    if (!CheckSkillUseCount(item.key, item.value)) break;
                    // Each matching immunity spends a use, even if an earlier item has already
                    // made the unit immune.
                    AddSkillUseCount(item.key, item.value);
                    isImmune = true;
                    m = 0;
                    ShowAbilityActivated(item.dialogue, item.key, item.value);
                    break;
                case HeroAbility.FirstAttack when IsEnemy(obj):
                case HeroAbility.AddFirstAttackDamageCastle when IsStructure(obj) && ((StructureScript)obj).Kind == StructureType.Castle:
                case HeroAbility.AddFirstAttackDamageSize when IsEnemy(obj) && ((EnemyScript)obj).info.Size == item.option:
                case HeroAbility.AddFirstAttackDamageSpecies when IsEnemy(obj) && ((EnemyScript)obj).info.Species.Contains(item.option):
                    // Only collected here; whether the opening blows count is decided after the
                    // loop, when the dialogue has already been shown.
                    firstAttackDmg += item.value;
                    ShowAbilityActivated(item.dialogue, item.key, item.value);
                    break;
                case HeroAbility.StealthAttack when IsEnemy(obj):
                    stealthAttackDmg += item.value;
                    ShowAbilityActivated(item.dialogue, item.key, item.value);
                    break;
            }
        }
        // The opening blows count only if they and the unit's own power together reach the
        // opposing power. Against 10, a unit of 6 with first attack 3 and stealth 2 has 11, so 10
        // - 2 - 3 leaves 5. A unit of 4 has only 9, so both blows drop to 0 and the full 10
        // stands.
        if (Math.Max(stealthAttackDmg, 0) + thisAdjCp + Math.Max(firstAttackDmg, 0) < d)
        {
            firstAttackDmg = 0;
            stealthAttackDmg = 0;
        }
        else d = Math.Max(0, d - stealthAttackDmg - firstAttackDmg);
        // An immune unit gets 0, while the two out damages keep their values.
        return m * d;
    }

    /// <summary>Whether any skill item concerns <paramref name="obj"/> (no use counts, no effects).</summary>
    public bool CheckSkillEffect(ObjectScript obj)
    {
        foreach (var item in ItemsFor(obj))
        {
            var enemy = obj as EnemyScript;
            var isEnemy = IsEnemy(obj);
            // TurnSpeciesToArmy counts here although neither power calculation uses it; abilities
            // not listed give false.
            var holds = item.ability switch
            {
                HeroAbility.ObjectImmune or HeroAbility.AddDamageObject => IsStructure(obj) && GroupOf(obj) == item.option,
                HeroAbility.AtkTypeImmune => isEnemy && enemy!.info.AtkType == item.option,
                HeroAbility.FirstAttack or HeroAbility.StealthAttack => isEnemy,
                HeroAbility.AddFirstAttackDamageCastle => IsStructure(obj) && ((StructureScript)obj).Kind == StructureType.Castle,
                HeroAbility.AddFirstAttackDamageSize or HeroAbility.AddDamageSize => isEnemy && enemy!.info.Size == item.option,
                HeroAbility.AddFirstAttackDamageSpecies or HeroAbility.AddDamageSpecies or HeroAbility.TurnSpeciesToArmy =>
                    isEnemy && enemy!.info.Species.Contains(item.option),
                HeroAbility.AddDamageFlying => isEnemy && IsFlying(obj),
                _ => false,
            };
            if (holds) return true;
        }
        return false;
    }

    /// <summary>
    /// The option a ShortPoolJump item must carry for CalculateSkillKO to spend a use of it.
    /// </summary>
    public const int POOL_GROUP_ID = 4001;

    public void CalculateSkillKO(ObjectScript obj)
    {
        if (heroSkillInfo is null || !IsStructure(obj)) return;
        // Reads the skills directly and not through ItemsFor, so target tags play no part. The
        // loop does not stop at the first hit: each matching item with uses left spends one.
        foreach (var item in heroSkillInfo.skills)
        {
            if (item.ability != HeroAbility.ShortPoolJump || item.option != POOL_GROUP_ID) continue;
            if (!CheckSkillUseCount(item.key, item.value)) continue;
            AddSkillUseCount(item.key, item.value);
            ShowAbilityActivated(item.dialogue, item.key, item.value);
        }
    }

    // ---- pool jump ----

    /// <summary>Whether the unit jumps <paramref name="ss"/> instead of being knocked out by it.</summary>
    public bool CheckJump(StructureScript ss)
    {
        // The waypoint index that is compared with the jump's entry; 0 without a mover.
        var p = charMove?.currentPoint ?? 0;
        foreach (var j in jumpList)
        {
            if (!ReferenceEquals(j.ssToJump, ss)) continue;
            // The window covers the entry waypoint and the three before it: for entry 10 the unit
            // may be at 7 to 10, and at 11 it is too late.
            var inWindow = j.entryIndex - 3 <= p && p <= j.entryIndex;
            // Units of any other type than HeroScript itself jump without a skill and without
            // spending a use.
            if (GetType() != typeof(HeroScript))
            {
                if (!inWindow) continue;
                Jump(j);
                return true;
            }
            if (heroSkillInfo is null) continue;
            var item = heroSkillInfo.skills.FirstOrDefault(i => i.ability == HeroAbility.ShortPoolJump && CheckSkillUseCount(i.key, i.value));
            // The window is tested before the use is counted, so an attempt from too far away
            // costs nothing.
            if (item is null || !inWindow) continue;
            AddSkillUseCount(item.key, item.value);
            ShowAbilityActivated(item.dialogue, item.key, item.value);
            Jump(j);
            return true;
        }
        return false;
    }

    public void Jump(SkillJumpInfo j)
    {
        // Must be set before the routine starts, because the routine ends as soon as it finds no
        // jump target.
        jumpInfo = j;
        // Comes before the mover stops, so the saved time location is still the one on the path.
        SetOffTrack(true);
        charMove?.Stop();
        if (UnitRoutines is { } host) jumpRoutine = host.StartRoutine(JumpRoutine());
        // The jump is an overlay, so it comes last; a body animation started after it would clear
        // it.
        charAnim?.JumpAnim();
    }

    private IEnumerator JumpRoutine()
    {
        while (true)
        {
            // Checked again each frame. Death ends the routine where the unit is; a living unit
            // that has arrived goes back to its path.
            if (!IsAlive() || jumpInfo is null || HasArrivedAtTarget())
            {
                if (IsAlive()) ContinueAfterJump();
                yield break;
            }
            charMove?.Chase(jumpInfo.exitPoint, Time.DeltaTime);
            yield return null;
        }
    }

    private bool HasArrivedAtTarget() =>
        HasObject && jumpInfo is not null && Vector3.Distance(go!.Transform.Position, jumpInfo.exitPoint) < MARGINAL_DIFF;

    /// <summary>
    /// An empty name means there is no path to return to, and ContinueAfterJump then does nothing.
    /// </summary>
    protected virtual string FollowPathName() => "";

    public void ContinueAfterJump()
    {
        // Prefers the jump's exit waypoint, so the stretch across the pool is not walked again;
        // otherwise the current waypoint, or 0 without a mover.
        var point = jumpInfo?.exitIndex ?? charMove?.currentPoint ?? 0;
        var name = FollowPathName();
        if (name.Length > 0) StartFollowPath(name, point);
    }

    // ---- temporary invulnerability ----

    public bool CheckTempInvinc(ObjectScript obj) => tempInvincFrames.ContainsKey(obj);

    public void ToggleTempInvincible(bool isOn, ObjectScript obj)
    {
        if (!isOn) { tempInvincFrames.Remove(obj); return; }
        // A window that is already running is not extended by a further hit.
        if (!IsAlive() || tempInvincFrames.ContainsKey(obj)) return;
        tempInvincFrames[obj] = TEMP_INVINC_DURATION;
        // The structure shows its effect for the same duration as the window.
        if (obj.GetType() == typeof(StructureScript)) ((StructureScript)obj).ShowHitImmuneFx(TEMP_INVINC_DURATION, false);
    }

    /// <summary>A half-pulled lever: the unit ignores <paramref name="obj"/> for the lever time.</summary>
    public void ToggleTempUntrigger(bool isOn, ObjectScript obj)
    {
        if (!isOn) { tempInvincFrames.Remove(obj); return; }
        // Also refuses while a hit window for the same object runs, since both use the same
        // entries.
        if (!IsAlive() || tempInvincFrames.ContainsKey(obj)) return;
        var duration = TableManager.GetConstFloat("CONST_GATE_LEVER_TIME");
        tempInvincFrames[obj] = duration;
        if (obj.GetType() == typeof(StructureScript)) ((StructureScript)obj).ShowHitImmuneFx(duration, true);
    }

    public void UpdateTempInvinc(float dt)
    {
        if (tempInvincFrames.Count == 0) return;
        var multiplier = StageSpeedMultiplier;
        // Works on a copy of the keys, because the loop removes and rewrites entries of the
        // dictionary.
        foreach (var key in tempInvincFrames.Keys.ToList())
        {
            // Runs in stage time: at multiplier 2 a window of 1.5 seconds lasts about 0.75 seconds
            // of frame time.
            var left = tempInvincFrames[key] - dt * multiplier;
            if (left <= 0) tempInvincFrames.Remove(key);
            else tempInvincFrames[key] = left;
        }
    }

    /// <summary>Forwards the contacts of the unit's scene object to the unit.</summary>
    public sealed class ColliderBridge : Behaviour, ITriggerContactHandler2D
    {
        /// <summary>
        /// The unit that receives the contacts; while it is null they are dropped.
        /// </summary>
        public CharacterScript? _listener;

        public void OnTriggerEntered(Collider2D own, Collider2D other) => _listener?.OnAreaEnter(other);

        public void OnTriggerExited(Collider2D own, Collider2D other) => _listener?.OnAreaExit(other);
    }
}

/// <summary>Hosts a unit's own routines (jump, attack wait, chase) on its scene object.</summary>
public sealed class UnitRoutineHost : Behaviour
{
}
