/*
 * Decides what a structure does when a unit touches it, and keeps the state that switches, traps
 * and gates share. AssignType sets the react and collide kinds while the structure is built, and
 * React then picks a battle, a pickup or a toggle. Toggles change the state and hand over to
 * UpdateState or UpdateState2, which play the animation, adjust CollideType and, for switches,
 * trigger other structures through the level manager. A reset takes the same path with isReset
 * true, so nothing else is triggered. Castle growth runs apart from this, on a deadline in game
 * time that UpdateCpIncrease checks.
 */
using System.Globalization;
using App.Enum;
using GameEngine;

/// <summary>How a structure reacts to units, its switch and trap states, its pickups and its castle growth.</summary>
public partial class StructureScript
{
    // Indexed by type − 2, from Castle to Wizard.
    private static readonly SSReactType[] ReactKinds =
    {
        SSReactType.Destructible, SSReactType.Destructible, SSReactType.Indestructible, SSReactType.Usable,
        SSReactType.Destructible, SSReactType.Usable, SSReactType.Usable, SSReactType.Usable, SSReactType.Toggle,
        SSReactType.Toggle, SSReactType.Indestructible, SSReactType.Toggle, SSReactType.Indestructible,
        SSReactType.Toggle2, SSReactType.Indestructible, SSReactType.Indestructible, SSReactType.Indestructible,
        SSReactType.Destructible,
    };

    /// <summary>
    /// Runs parallel to ReactKinds: KindsOf reads both with one index, so an entry added, removed
    /// or moved in one list needs the same change in the other.
    /// </summary>
    private static readonly SSCollideType[] CollideKinds =
    {
        SSCollideType.Dmg, SSCollideType.Dmg, SSCollideType.KO, SSCollideType.Bless, SSCollideType.Dmg,
        SSCollideType.Gold, SSCollideType.Grail, SSCollideType.Star, SSCollideType.Switch, SSCollideType.Switch,
        SSCollideType.None, SSCollideType.Switch, SSCollideType.KO, SSCollideType.Switch, SSCollideType.KO,
        SSCollideType.KO, SSCollideType.KO, SSCollideType.Dmg,
    };

    /// <summary>0 inactive (off, down, closed), 1 active (on, up, open).</summary>
    public int state;
    /// <summary>
    /// Set only while state is 0: a half-open gate still counts as closed and still blocks, until a
    /// second toggle opens it fully.
    /// </summary>
    public bool isHalfGate;
    /// <summary>
    /// Game time at which the castle next gains power; meaningful only while isCpIncreaseOverTime
    /// is true.
    /// </summary>
    public float timeCpIncrease;
    public bool isCpIncreaseOverTime;

    /// <summary>The react and collide kinds of a structure type; Start, Forge and None react to nothing.</summary>
    public static (SSReactType react, SSCollideType collide) KindsOf(StructureType type)
    {
        // Type 2 lands on entry 0 and type 19 on entry 17, the last; type 1 gives -1 and falls out
        // as None.
        var i = (int)type - 2;
        if (type == StructureType.Forge || i < 0 || i >= ReactKinds.Length) return (SSReactType.None, SSCollideType.None);
        return (ReactKinds[i], CollideKinds[i]);
    }

    /// <summary>
    /// Needs Kind and row to be set first. The collide kind is only a starting value: spikes,
    /// lasers and gates replace it whenever their state is applied.
    /// </summary>
    public void AssignType()
    {
        (ReactType, CollideType) = KindsOf(Kind);
        isCpIncreaseOverTime = Kind == StructureType.Castle && row.CombatPowerIncDelay > 0;
    }

    /// <summary>
    /// Narrower than the react kind: a Wizard also reacts as Destructible, yet the answer here is
    /// false.
    /// </summary>
    public bool IsDestructible() => Kind is StructureType.Castle or StructureType.Destructible;
    /// <summary>
    /// A null ByteBuffer marks a row that was never filled, whose fields cannot be read; the
    /// accessors below test for it too.
    /// </summary>
    public int GetStructureID() => row.ByteBuffer is null ? 0 : row.Index;

    /// <summary>The fail tip of the structure's language row (its hint and its title), empty without one.</summary>
    public string GetFailTip() => LangRow() is { } text ? text.FailTipDesc ?? "" : "";
    public string GetFailTipTitle() => LangRow() is { } text ? text.FailTipName ?? "" : "";

    private TBL.Sheet.Lang.CStructure? LangRow() =>
        row.ByteBuffer is not null && Sheet.Langs?.Structure is { } texts && texts.TryGetValue(row.Index, out var text) ? text : null;

    public bool IsDealDamage() => CollideType is SSCollideType.Dmg or SSCollideType.DmgImmed;
    public bool IsGroupPool() => Group == CharacterScript.POOL_GROUP_ID;
    public int GetGroupId() => Group;
    public int GetValue() => row.ByteBuffer is null ? 0 : row.Value;

    /// <summary>Element <paramref name="type"/> of the row's sound list, 0 when the list is shorter.</summary>
    public int GetSoundIndex(int type)
    {
        // Index 0 is asked for on death, and index 1 on state changes, pickups and attacks.
        var sounds = row.ByteBuffer is null ? null : row.Sound;
        return sounds is not null && type >= 0 && type < sounds.Count ? sounds[type] : 0;
    }

    private void PlayStateSound() => PlaySound(1);

    /// <summary>
    /// The type tests are exact, so a class derived from HeroScript or EnemyScript would not match
    /// them.
    /// </summary>
    public override void React(CharacterScript cs, int pt)
    {
        switch (ReactType)
        {
            case SSReactType.Destructible:
                Battle(pt);
                break;
            case SSReactType.Usable when cs.GetType() == typeof(HeroScript):
                Use();
                break;
            case SSReactType.Toggle when cs.GetType() == typeof(HeroScript) || cs.GetType() == typeof(EnemyScript):
                ToggleState();
                break;
            case SSReactType.Toggle2 when cs.GetType() == typeof(HeroScript):
                var hero = (HeroScript)cs;
                // Counts the living followers plus the hero. With constants of 5 and 10, say, 3
                // living followers give 4 and nothing moves, 6 give 7 and open the gate half, and
                // 9 give 10 and open it fully.
                var n = hero.followers.Count(f => f.IsAlive()) + 1;
                if (n < TableManager.GetConstInt("CONST_GATE_LEVER_HALF")) break;
                var isHalf = n < TableManager.GetConstInt("CONST_GATE_LEVER_FULL");
                ToggleState2(isHalf);
                if (isHalf) hero.ToggleTempUntrigger(true, this);
                break;
        }
    }

    /// <summary>A pickup is used once: it plays its take and is no longer alive until the next attempt.</summary>
    public void Use()
    {
        if (!IsAlive()) return;
        // Has to come before Activate(false), because the animator ignores slot plays while
        // inactive.
        PlayMainAnim(SSAnim.Get, false);
        PlayStateSound();
        UpdateCp(0);
        aniMgr.Activate(false);
    }

    public void ToggleState()
    {
        if (!IsAlive()) return;
        state = state == 1 ? 0 : 1;
        UpdateState(false);
    }

    public void ToggleState2(bool isHalf)
    {
        if (!IsAlive()) return;
        if (Kind == StructureType.GateSwitch)
        {
            // The lever's own state stays as it is; only the half or full choice is passed on, to
            // the gates.
            UpdateState2(isHalf, false);
            return;
        }
        if (Kind != StructureType.Gate) return;
        // A half-open gate has state 0, so this flips it to 1: a second pull opens it fully even
        // when that pull is only a half one. A fully open gate ignores further pulls.
        if (isHalfGate)
        {
            state = state == 1 ? 0 : 1;
            isHalfGate = false;
        }
        else if (state == 0)
        {
            if (isHalf) isHalfGate = true;
            else state = 1;
        }
        else return;
        UpdateState(false);
    }

    /// <summary>
    /// ResetLevel calls this after restoring the power and activating the animator; without the
    /// power the setters would return early, and without the animator no animation would play.
    /// </summary>
    public void SetDefaultState()
    {
        var active = row.ByteBuffer is not null && row.InitState == 1;
        if (Kind == StructureType.Gate) SetState2(active, true);
        else SetState(active, true);
    }

    public void SetState(bool isActive, bool isReset)
    {
        var value = isActive ? 1 : 0;
        // A reset goes on even when the value is unchanged, so that animation and collide kind are
        // brought back in line with the state.
        if ((!isReset && value == state) || !IsAlive()) return;
        state = value;
        UpdateState(isReset);
    }

    public void SetState2(bool isActive, bool isReset)
    {
        var value = isActive ? 1 : 0;
        if ((!isReset && value == state) || !IsAlive()) return;
        state = value;
        isHalfGate = false;
        // A gate's reset plays nothing, but whether it blocks follows its state.
        if (Kind == StructureType.Gate) RefreshGateCollide();
        UpdateState2(false, isReset);
    }

    private void RefreshGateCollide() => CollideType = state == 1 && !isHalfGate ? SSCollideType.None : SSCollideType.KO;

    public void UpdateState(bool isReset)
    {
        var on = state == 1;
        switch (Kind)
        {
            case StructureType.Start:
                PlayMainAnim(on ? SSAnim.On : SSAnim.Off, false);
                PlayIdleLoop(true, on);
                break;
            case StructureType.Switch:
                PlayToggle(on, false);
                // Fires only on turning on, whereas the laser switch below fires in both
                // directions.
                if (!isReset && on) Lvm?.TriggerSpikes();
                PlayStateSound();
                break;
            case StructureType.SwitchOnce:
                PlayToggle(on, false);
                if (!isReset)
                {
                    Lvm?.TriggerSpikes();
                    // Zero power makes later toggles return early, which is what limits this
                    // switch to one use per attempt.
                    UpdateCp(0);
                    aniMgr.Activate(false);
                }
                PlayStateSound();
                break;
            case StructureType.Spike:
                UpdateSpikeStateAndCollide();
                PlayStateSound();
                break;
            case StructureType.LaserSwitch:
                PlayToggle(on, false);
                if (!isReset) Lvm?.TriggerLaser();
                PlayStateSound();
                break;
            case StructureType.Laser:
                // A beam that is off lets units pass.
                CollideType = on ? SSCollideType.KO : SSCollideType.None;
                PlayToggle(on, true);
                PlayStateSound();
                break;
            case StructureType.Gate:
                UpdateGateState();
                break;
        }
    }

    /// <summary>Raised spikes hurt at once and take contacts; lowered ones are walked over.</summary>
    public void UpdateSpikeStateAndCollide()
    {
        var on = state == 1;
        CollideType = on ? SSCollideType.DmgImmed : SSCollideType.None;
        if (collider is not null) collider.Enabled = on;
        if (on) StartJiggle();
        PlayMainAnim(on ? SSAnim.On : SSAnim.Off, false);
    }

    public void UpdateGateState()
    {
        // Tested before the state, which is still 0 when half open and would otherwise play the
        // closing animation.
        if (isHalfGate) PlayMainAnim(SSAnim.Alt1, false);
        else if (state == 1) PlayMainAnim(SSAnim.On, false);
        else PlayMainAnim(SSAnim.Off, true);
        RefreshGateCollide();
    }

    public void UpdateState2(bool isHalf, bool isReset)
    {
        if (Kind != StructureType.GateSwitch) return;
        PlayToggle(state == 1, false);
        if (!isReset) Lvm?.TriggerGate(isHalf);
        PlayStateSound();
    }

    /// <summary>Defeating a gate's guard opens the gate.</summary>
    public void GateOpen()
    {
        // Sets the fields directly because SetState2 plays no animation for a gate; UpdateState
        // then plays the opening and lifts the collide kind.
        state = 1;
        isHalfGate = false;
        UpdateState(false);
    }

    // ---- castle growth ----

    public void SetNextCpIncreaseTime(bool isContinue, StageSpeed previousSpeed)
    {
        if (!isCpIncreaseOverTime) return;
        var now = Time.GameTime;
        var delay = (float)row.CombatPowerIncDelay;
        // A speed change rescales only the time left: with 4 seconds to go and a multiplier of
        // 0.5, the next growth comes in 2 seconds.
        if (isContinue && now < timeCpIncrease) delay = timeCpIncrease - now;
        var m = Lvm?.ChangeSpeedTimeMultiplier(previousSpeed) ?? 1f;
        timeCpIncrease = now + delay * m;
        // The deadline is already set here, so growth goes on without a gauge.
        if (objUi is not ObjectUI ui) return;
        if (isContinue) ui.ChangeCpGaugeSpeed(m);
        else
        {
            ui.ShowCpGauge(true);
            ui.SetCpGauge(delay * m);
        }
    }

    public void UpdateCpIncrease(float timeNow)
    {
        if (!isCpIncreaseOverTime || !IsAlive()) return;
        (objUi as ObjectUI)?.UpdateCpGauge(timeCpIncrease - timeNow);
        if (timeNow < timeCpIncrease) return;
        // Added as long and capped, since a castle without a positive sheet power starts at
        // int.MaxValue and an int sum would wrap to a negative power.
        UpdateCp((int)Math.Min((long)GetCP() + row.CombatPowerInc, int.MaxValue));
        ShowEffect("upgrade_01");
        // Counts from now, not from the passed deadline, so a late call gives one increase and no
        // catching up.
        SetNextCpIncreaseTime(false, StageSpeed.Normal);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Kind} {index} cp:{combatPower} state:{state}");
}
