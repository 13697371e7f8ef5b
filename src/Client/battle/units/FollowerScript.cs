using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A member of a hero's army (a soldier or a porter): it walks the hero's route one spacing behind the
/// member before it, shares the hero's skills and use counts, and reports its losses to the hero.</summary>
public class FollowerScript : CharacterScript
{
    public const int DefaultGoldPorterRow = 201;
    public const int DefaultGrailPorterRow = 251;

    /// <summary>Army members are drawn smaller than their hero, which also keeps their trigger area inside the
    /// army's spacing: a member leaves its hero's area on the march and walks into it again in a fight.</summary>
    public const float ArmyMemberScale = 0.7f;

    public HeroScript? ldr;
    public int peasantCount = 1;

    /// <summary>Made during a stage attempt: it leaves the stage at the next reset.</summary>
    public bool isExtra;

    /// <summary>A soldier of a start buff: it stays for the whole stage.</summary>
    public bool isPermStage;

    // ---- porters ----

    public void InitAsGoldPorter(HeroScript hs, StructureScript ss) =>
        InitAsPorter(hs, ss, "CONST_GOLD_PORTER_INDEX", DefaultGoldPorterRow, CharacterType.GoldPorter);

    public void InitAsGrailPorter(HeroScript hs, StructureScript ss) =>
        InitAsPorter(hs, ss, "CONST_GRAIL_PORTER_INDEX", DefaultGrailPorterRow, CharacterType.GrailPorter);

    /// <summary>The <c>Hero</c> row a porter is made of: the constant's, or the default row when it names none.</summary>
    public static int PorterRow(int constant, int defaultRow) => constant > 0 ? constant : defaultRow;

    private void InitAsPorter(HeroScript hs, StructureScript ss, string rowConstant, int defaultRow, CharacterType kind)
    {
        global ??= GlobalManager.Instance;
        TEMP_INVINC_DURATION = TableManager.GetConstFloat("CONST_HERO_INVINCIBLE_TIME");
        index = ss.index;
        SetLdr(hs);
        isExtra = true;
        info = new CharacterInfo(HeroRow(PorterRow(TableManager.GetConstInt(rowConstant), defaultRow)));
        dieSoundId = Const.Sound.SOLDIER_DIE;
        base.ResetLevel();
        SetSceneObject(0, GetFollowerTemplateFile(), GetSkinName(), hs.ArmyParent(), hs.ArmyJoinPosition(),
            hs.stageObjScaleX * ArmyMemberScale, hs.stageObjScaleY * ArmyMemberScale, UnitColor.None, nameof(GOTag.Follower));
        type = kind;
        charAnim?.JoinAnim();
    }

    /// <summary>A <c>Hero</c> row an army member needs; a missing one is an error of the caller's data.</summary>
    protected static CHero HeroRow(int key) =>
        Sheet.TBL?.Hero is { } heroes && heroes.TryGetValue(key, out var row)
            ? row
            : throw new KeyNotFoundException("FollowerScript. no Hero row " + key.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetLdr(HeroScript hs)
    {
        ldr = hs;
        heroData = hs.heroData;
        heroSkillInfo = hs.heroSkillInfo;
    }

    public bool IsFollowing() => ldr is not null;

    // ---- walking the leader's route ----

    /// <summary>Takes the leader's route behind its last alive follower, once the route exists; the leader's pool
    /// jumps are shared from then on.</summary>
    public void SetFollow(HeroScript hs, bool isStartImmed)
    {
        var name = hs.GetPathName();
        if (name.Length == 0 || !WaypointManager.Paths.ContainsKey(name)) return;
        StartFollowPath(name, hs.GetNextFollowerTimeLocation(), isStartImmed);
        jumpList = hs.jumpList;
    }

    /// <summary>Walks <paramref name="pathName"/> from time location <paramref name="timeLoc"/>; a negative one waits
    /// that long at the start of the path.</summary>
    public void StartFollowPath(string pathName, float timeLoc, bool isStartImmed)
    {
        if (charMove is null || !WaypointManager.Paths.TryGetValue(pathName, out var path)) return;
        charMove.SetPath(path, isStartImmed);
        uState = UnitState.Walk;
        if (timeLoc >= 0) charMove.GoToTimeLocation(timeLoc);
        else
        {
            charMove.GoToTimeLocation(0);
            charMove.Pause(-timeLoc);
        }
    }

    protected override string FollowPathName() => ldr?.GetPathName() ?? "";

    public override float GetArmySpeed() => ldr?.GetArmySpeed() ?? armySpeed;

    // ---- power and losses ----

    /// <summary>The row's soldier power; a porter without one is alive without power.</summary>
    public override void ResetCP() => UpdateCp(info.SoldierPower > 0 ? info.SoldierPower : -1);

    public override void Battle(int pt)
    {
        if (pt <= 0) return;
        var applied = IncrementCp(-pt);
        ldr?.IncrementTotalCp(applied);
        if (!IsAlive()) Die(true);
    }

    public override void KO()
    {
        base.KO();
        ldr?.RecalculateTotalCp();
    }

    /// <summary>Drowned in a pool with the hero.</summary>
    public void KOPool()
    {
        combatPower = 0;
        Die(false);
        ldr?.RecalculateTotalCp();
    }

    public override bool CheckSkillUseCount(string key, int maxValue) => ldr?.CheckSkillUseCount(key, maxValue) ?? false;

    public override void AddSkillUseCount(string key, int maxValue) => ldr?.AddSkillUseCount(key, maxValue);

    public override void ShowAbilityActivated(string dialogue, string key, int maxValue) =>
        ldr?.ShowAbilityActivated(dialogue, key, maxValue);

    public override void OnAreaEnter(Collider2D other)
    {
        if (go?.Tag == nameof(GOTag.Follower)) Lvm?.FollowerCollide(this, other);
    }

    /// <summary>Members made in the attempt leave the stage; a start-buff soldier goes back to where it was made.</summary>
    public override void ResetLevel()
    {
        base.ResetLevel();
        if (!HasObject) return;
        if (isPermStage)
        {
            go!.Transform.LocalPosition = spawnPos;
            go.SetActive(true);
        }
        else if (isExtra)
        {
            Lvm?.RemoveFollower(this);
            Destroy();
        }
    }
}

/// <summary>A peasant waiting on the stage (a hero that touches it gains its soldiers) or a soldier of a hero's army.</summary>
public class SoldierScript : FollowerScript
{
    public const string PeasantTemplate = "Prefabs/Character/Peasant/Peasant";

    /// <summary>A peasant of the stage, from its object row: it turns into its row's hero power in soldiers.</summary>
    public void Init(CObject row, SceneObject stage, float stageScale)
    {
        base.Init(row.Index, row.TypeID, row.SpawnID, true);
        dieSoundId = Const.Sound.SOLDIER_DIE;
        peasantCount = info.CombatPower;
        SetSceneObject(row.Index, PeasantTemplate, "", stage.Transform, spawnPos, stageScale * row.Scale, stageScale * row.ScaleY,
            UnitColor.None, nameof(GOTag.Peasant));
        type = CharacterType.Peasant;
        ldr = null;
    }

    /// <summary>A soldier of <paramref name="hs"/>'s army, made where the hero stands, of the hero's own row and in
    /// its colour; <paramref name="isBuff"/> makes it a start-buff soldier that stays for the stage.</summary>
    public void InitAsSoldier(HeroScript hs, bool isBuff)
    {
        global ??= GlobalManager.Instance;
        SetLdr(hs);
        isExtra = true;
        isPermStage = isBuff;
        TEMP_INVINC_DURATION = TableManager.GetConstFloat("CONST_HERO_INVINCIBLE_TIME");
        info = new CharacterInfo(HeroRow(hs.info.Index));
        dieSoundId = Const.Sound.SOLDIER_DIE;
        ResetLevel();
        spawnPos = hs.ArmyJoinPosition();
        var nameIndex = hs.GetFollowerCount() + 100 * (heroData is { ByteBuffer: not null } row ? row.Index : 0);
        SetSceneObject(nameIndex, hs.GetFollowerTemplateFile(), GetSkinName(), hs.ArmyParent(), spawnPos,
            hs.stageObjScaleX * ArmyMemberScale, hs.stageObjScaleY * ArmyMemberScale, hs.uColor, nameof(GOTag.Follower));
        type = CharacterType.Soldier;
        charAnim?.JoinAnim();
    }

    /// <summary>A soldier fights with at least 1.</summary>
    public override void ResetCP() => UpdateCp(Math.Max(1, info.SoldierPower));

    /// <summary>A peasant taken into an army leaves the stage until the next attempt.</summary>
    public void Gather()
    {
        if (HasObject) go!.SetActive(false);
        UpdateCp(0);
    }
}
