using App.Enum;
using GameEngine;

/// <summary>A hero's army: the followers walk the hero's route one spacing apart (a time, so the distance stays the
/// same at every speed), a bigger army marches faster, and the army pauses, resumes and re-forms with its hero.</summary>
public partial class HeroScript
{
    public float timeToSfx;
    public bool isAmSfxOn;

    // ---- members ----

    /// <summary>A newcomer takes the hero's route (once it exists) behind the last alive follower.</summary>
    public void AddFollower(FollowerScript fs, bool isStartImmed)
    {
        fs.SetFollow(this, isStartImmed);
        followers.Add(fs);
        UpdateTotalCp();
        charAnim?.GetAnim();
        Lvm?.Services.Sound.PlaySound(Const.Sound.HERO_QZ);
        objUi?.ShowQz();
        SetArmyCountRelatedEffects();
    }

    public bool IsFollower(FollowerScript fs) => followers.Contains(fs);

    public int GetFollowerCount() => followers.Count;

    public int GetAliveFollowerCount() => followers.Count(f => f.IsAlive());

    public bool IsFollowerAlive() => followers.Any(f => f.IsAlive());


    public int GetAliveSoldierCount() => AliveOf(CharacterType.Soldier);

    public int GetAliveGoldPorterCount() => AliveOf(CharacterType.GoldPorter);

    public int GetAliveGrailPorterCount() => AliveOf(CharacterType.GrailPorter);


    private int AliveOf(CharacterType kind) => followers.Count(f => f.type == kind && f.IsAlive());

    /// <summary>Where a new member of the army is made: under the hero's parent, where the hero stands.</summary>
    public Transform ArmyParent() => (HasObject ? go!.Transform.Parent : Lvm?.currentStageGo?.Transform)
        ?? throw new InvalidOperationException("HeroScript.ArmyParent. the hero stands on no stage");

    public System.Numerics.Vector3 ArmyJoinPosition() => HasObject ? go!.Transform.LocalPosition : spawnPos;

    // ---- spacing and speed ----

    /// <summary>Seconds of route time between two members of the army.</summary>
    public float GetTimeIntervalDistancing() => TIME_INTERVAL_DISTANCING / (StageSpeedMultiplier * GetArmySpeed());

    /// <summary>Where a follower present at the start waits: one spacing per alive follower before it, plus one.</summary>
    public float GetFollowerStartingTimeLocation(FollowerScript fs)
    {
        var ahead = 0;
        foreach (var f in followers)
        {
            if (ReferenceEquals(f, fs)) break;
            if (f.IsAlive()) ahead++;
        }
        return -GetTimeIntervalDistancing() * (1 + ahead);
    }

    /// <summary>One spacing behind the last alive follower (behind the hero when none is alive).</summary>
    public float GetNextFollowerTimeLocation()
    {
        var last = followers.LastOrDefault(f => f.IsAlive());
        var at = last is not null ? last.GetTimeLocation() : GetTimeLocation();
        return at - GetTimeIntervalDistancing();
    }

    public float GetFollowerTimeLocation(FollowerScript fs) => fs.GetTimeLocation();

    /// <summary>A bigger army marches faster, up to a limit; the hero and every alive follower take the new speed.</summary>
    public void SetArmyCountRelatedEffects()
    {
        var n = GetAliveFollowerCount();
        armySpeed = 1f + MathF.Min(TableManager.GetConstFloat("CONST_DEFAULT_ARMY_ACCELERATOR") * n,
            TableManager.GetConstFloat("CONST_DEFAULT_ARMY_ACCELERATOR_MAX"));
        var multiplier = StageSpeedMultiplier;
        ChangeCharSpeed(multiplier);
        foreach (var f in followers)
            if (f.IsAlive()) f.ChangeCharSpeed(multiplier);
        SetNextAmSfxTime();
    }

    // ---- pause and resume ----

    public override void SetResumed()
    {
        base.SetResumed();
        KeepSpacing(f => f.SetResumed());
    }

    /// <summary>Each alive follower resumes, then falls back to its place: the k-th one k spacings behind the hero.
    /// One that is ahead of its place waits there until the hero has walked on far enough.</summary>
    private void KeepSpacing(Action<FollowerScript> resume)
    {
        var d = GetTimeIntervalDistancing();
        var t = GetTimeLocation();
        foreach (var f in followers.ToList())
        {
            if (!f.IsAlive()) continue;
            resume(f);
            t -= d;
            var at = f.GetTimeLocation();
            if (at > t) f.charMove?.Pause(at - t);
        }
    }

    public override void SetBattlePaused()
    {
        if (!IsAlive()) return;
        base.SetBattlePaused();
        foreach (var f in followers)
            if (f.IsAlive()) f.SetBattlePaused();
    }

    public override void SetBattleResumed()
    {
        if (!IsAlive()) return;
        StopAttackWait();
        base.SetBattleResumed();
        KeepSpacing(f => f.SetBattleResumed());
    }

    /// <summary>The end of the march at a castle: the hero celebrates, the army stands.</summary>
    public void SetEnd()
    {
        SetStopped(true);
        foreach (var f in followers)
            if (f.IsAlive()) f.SetStopped(false);
    }

    /// <summary>Each alive follower gains <paramref name="cp"/>; the hero's own power does not change.</summary>
    public void Bless(int cp)
    {
        charAnim?.GetAnim();
        foreach (var f in followers)
            if (f.IsAlive()) f.IncrementCp(cp);
        UpdateTotalCp();
    }

    // ---- march sound ----

    /// <summary>The march beats faster with more followers, up to a limit; a beat already due soon is kept.</summary>
    public void SetNextAmSfxTime()
    {
        var n = Math.Min(GetAliveFollowerCount(), TableManager.GetConstInt("CONST_SOLDIER_MOVE_SOUND_MAX"));
        isAmSfxOn = n > 0;
        if (!isAmSfxOn) return;
        var interval = TableManager.GetConstFloat("CONST_SOLDIER_MOVE_SOUND_1F_INTERVAL") / n;
        var now = Time.GameTime;
        if (!(timeToSfx > now && timeToSfx <= now + interval)) timeToSfx = now + interval;
    }

    public void UpdateAmSfx(float timeNow)
    {
        if (!isAmSfxOn || uState is not (UnitState.Walk or UnitState.Battle) || !IsAlive() || !IsFollowerAlive()
            || timeNow < timeToSfx) return;
        Lvm?.Services.Sound.PlaySound(Const.Sound.SOLDIER_MOVE);
        SetNextAmSfxTime();
    }
}
