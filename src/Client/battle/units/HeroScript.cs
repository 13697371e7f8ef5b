using System.Globalization;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A hero: placed on its start structure, walks the route drawn for it and leads its army.
/// Its total power is its own plus that of its living followers.</summary>
public partial class HeroScript : CharacterScript
{
    public const string TemplateFolder = "Prefabs/Character/Hero/";

    /// <summary>The army's spacing, in seconds of walking at normal speed.</summary>
    public const float TIME_INTERVAL_DISTANCING = 0.3f;
    public const int DEATH_HP = 0;

    public float stageObjScaleX = 1f;
    public float stageObjScaleY = 1f;
    public int heroType;
    public StructureScript? startStructure;
    public readonly List<FollowerScript> followers = new();
    public PathCreator pathC = new();
    public UnitColor uColor;
    public int heroId;
    public string lineHex = "";

    public HeroScript() => charIndex = 2;

    /// <summary>Builds the hero of a <c>Start</c> object row on the stage object.</summary>
    public void Init(CObject row, SceneObject stage, float stageScale, CColor colorRow, int selectedHeroId)
    {
        charIndex = 2;
        heroType = row.TypeID;
        base.Init(row.Index, heroType, row.SpawnID, false);
        type = CharacterType.Hero;
        heroId = selectedHeroId;
        var tbl = Sheet.TBL!;
        if (tbl.Hero!.TryGetValue(heroType, out var typeRow)) heroData = typeRow;
        InitSkill(heroType);
        stageObjScaleX = row.Scale * stageScale;
        stageObjScaleY = row.ScaleY * stageScale;
        uColor = EnumText.ParseOrDefault<UnitColor>(colorRow.String);
        lineHex = colorRow.Hex ?? "";

        var skin = tbl.Hero.TryGetValue(selectedHeroId, out var skinRow) ? skinRow.Prefab ?? info.Prefab : info.Prefab;
        SetSceneObject(row.Index, TemplateFolder + info.Prefab, skin, stage.Transform, spawnPos, stageObjScaleX,
            stageObjScaleY, uColor, nameof(GOTag.Player));
        cpPosOffset *= scaleY;

        startStructure = new StructureScript();
        if (!startStructure.Init(row, stage, stageScale, colorRow.Start)) startStructure = null;
        if (charMove is not null)
            pathC.Init(row.Index, startStructure?.go ?? go!, charMove, scaleY, lineHex);
        ResetLevel(true);
    }

    /// <summary>Wears the look of the hero chosen in the deck for this hero's type, in the hero's colour.</summary>
    public void InitSkin(int selectedHeroId)
    {
        heroId = selectedHeroId;
        charAnim?.SetSkin(GetHeroSkinFile(selectedHeroId), uColor);
    }

    public HeroFlag? heroFlag;

    /// <summary>The player's flag in the hero's colour, carried on the hero's back (a keeper holds it there).</summary>
    public void InitFlag(string flag, UnitColor color, string symbol)
    {
        if (!HasObject || heroFlag is not null) return;
        heroFlag = HeroFlag.Create(go!, flag + "_" + color, symbol, HeroFlagKeeper.BackOffset);
        if (heroFlag is not null) go!.AddComponent(new HeroFlagKeeper { Hero = this, Flag = heroFlag });
    }

    /// <summary>The <c>Prefab</c> of a <c>Hero</c> row, or the empty text when there is no such row.</summary>
    public static string GetHeroSkinFile(int heroIndex) =>
        Sheet.TBL?.Hero is { } heroes && heroes.TryGetValue(heroIndex, out var row) ? row.Prefab ?? "" : "";

    // ---- combat power: the own power plus the alive followers' ----

    public int totalCombatPower
    {
        get
        {
            var total = Math.Max(combatPower, 0);
            foreach (var f in followers)
                if (f.IsAlive()) total += f.GetCP();
            return total;
        }
    }

    public override int GetCP() => totalCombatPower;

    public override bool IsAlive() => totalCombatPower > 0;

    public override void ResetCP()
    {
        UpdateCp(info.CombatPower);
        RecalculateTotalCp();
    }

    /// <summary>Shows the total with the shield left, marking a total below the hero's own power.</summary>
    public void UpdateTotalCp()
    {
        var total = totalCombatPower;
        objUi?.UpdateCpText(total, currentShield, total < info.CombatPower);
        ToggleCpActive(IsAlive());
    }

    /// <summary>A follower's loss or gain: the total follows the army, and the label shows it.</summary>
    public void IncrementTotalCp(int points) => UpdateTotalCp();

    public void RecalculateTotalCp()
    {
        UpdateTotalCp();
        SetArmyCountRelatedEffects();
    }

    /// <summary>Damage the shield does not take comes off the hero's own power; the fight rules call it only once no
    /// follower is left standing.</summary>
    public override void Battle(int pt)
    {
        if (pt <= 0) return;
        var used = RemoveShield(pt);
        IncrementCp(used - pt);
        UpdateTotalCp();
        if (!IsAlive()) Die(true);
    }

    public override int IncrementCp(int pt)
    {
        var applied = Math.Max(-GetCP(), pt);
        UpdateCp(Math.Max(0, Math.Max(combatPower, 0) + applied));
        return applied;
    }

    // ---- death ----

    public override void Die(bool isDefaultDieAnim)
    {
        base.Die(isDefaultDieAnim);
        Lvm?.Services.Sound.PlaySound(Const.Sound.HERO_DIE_GRAVE);
        startStructure?.ShowEffect(Const.Effect.START_HERE_EVENT);
        Lvm?.SetRevivalPlayPoint(1);
    }

    public override void KO() => KOPool(null);

    /// <summary>Knocked out: in a pool the army drowns with the hero, elsewhere each follower is knocked out.</summary>
    public override void KOPool(ObjectScript? obj)
    {
        var pool = obj is not null && obj.GetType() == typeof(StructureScript) && ((StructureScript)obj).IsGroupPool()
            ? (StructureScript)obj : null;
        if (pool is not null && IsFollowerAlive()) pool.ShowEffect(Const.Effect.POOL_DIE_EVENT);
        foreach (var f in followers.ToList())
        {
            if (!f.IsAlive()) continue;
            if (pool is not null) f.KOPool();
            else f.KO();
        }
        UpdateCp(0);
        Die(true);
        RecalculateTotalCp();
    }

    // ---- reset ----

    public override void ResetLevel() => ResetLevel(false);

    /// <summary>Back to the start structure; with <paramref name="clearRoute"/> the route, its points and jumps go too.
    /// A hero that has not set off since the last reset stays as it is.</summary>
    public void ResetLevel(bool clearRoute)
    {
        if (uState == UnitState.Start) LetExtrasGo();
        else
        {
            if (HasObject)
            {
                go!.Transform.LocalPosition = spawnPos;
                go.SetActive(true);
            }
            foreach (var f in followers.ToList()) f.ResetLevel();
            followers.RemoveAll(f => !f.isPermStage);
            currentShield = originalShield;
            if (currentShield > 0) ShowEffect(Const.Effect.HERO_SHIELD_BUFF);
            base.ResetLevel();
            immuneCountDict.Clear();
            battleTargets.Clear();
            startStructure?.SetDefaultState();
        }
        if (!clearRoute) return;
        pathC.ClearPaths();
        pathC.ClearPoints();
        jumpList.Clear();
    }

    /// <summary>Soldiers given to a hero that has not set off (a species skill of another hero) leave with the
    /// stage's reset like every soldier of the attempt, so the army never keeps one whose object is gone.</summary>
    private void LetExtrasGo()
    {
        if (!followers.Any(f => f.isExtra && !f.isPermStage)) return;
        foreach (var f in followers.ToList())
            if (f.isExtra && !f.isPermStage) f.ResetLevel();
        followers.RemoveAll(f => f.isExtra && !f.isPermStage);
        RecalculateTotalCp();
    }

    // ---- route ----

    /// <summary>Sets off along the drawn route; the army follows, each member one spacing behind the one before.</summary>
    public bool StartPath()
    {
        if (!pathC.StartFollowingPath()) return false;
        uState = UnitState.Walk;
        charAnim?.RunAnim(false);
        var name = GetPathName();
        foreach (var f in followers)
            if (f.IsAlive()) f.StartFollowPath(name, GetFollowerStartingTimeLocation(f), true);
        startStructure?.SetState(false, false);
        return true;
    }

    /// <summary>The route's registered path, once the route has a proper end.</summary>
    public string GetPathName() => pathC.hasProperEnd ? pathC.pathName : "";

    protected override string FollowPathName() => GetPathName();

    public override void OnAreaEnter(Collider2D other) => Lvm?.HeroCollide(this, other);

    public override void OnAreaExit(Collider2D other) => Lvm?.HeroLeave(this, other);

    /// <summary>Whether the route drawing records a jump over <paramref name="ss"/>: a pool, and a jump skill.</summary>
    public bool CheckJumpable(StructureScript ss)
    {
        if (!ss.IsGroupPool() || heroSkillInfo is null) return false;
        var tag = ss.go?.Tag ?? "";
        foreach (var item in heroSkillInfo.skills)
            if (item.ability == HeroAbility.ShortPoolJump && (!item.hasTag || string.Equals(tag, item.targetTag, StringComparison.Ordinal)))
                return true;
        return false;
    }

    public void ShowStartSpawnEffect() => startStructure?.ShowEffect(Const.Effect.START_SPAWN_EVENT);

    public void PlayVictoryAnim() => charAnim?.VictoryAnim();

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Hero {index} cp:{GetCP()} state:{uState}");
}
