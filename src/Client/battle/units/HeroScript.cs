using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A hero: placed on its start structure, walks the route drawn for it and leads its army.
/// Its total power is its own plus that of its living followers.</summary>
public partial class HeroScript : CharacterScript
{
    public const string TemplateFolder = "Prefabs/Character/Hero/";

    public PathCreator pathC = new();
    public StructureScript? startStructure;
    public readonly List<FollowerScript> followers = new();
    public int heroId;
    public int heroType;
    public UnitColor uColor;
    public string lineHex = "";

    /// <summary>Builds the hero of an <c>Start</c> object row on the stage object.</summary>
    public void Init(CObject row, SceneObject stage, float stageScale, CColor colorRow, int selectedHeroId)
    {
        base.Init(row.Index, row.TypeID, row.SpawnID, false);
        type = CharacterType.Hero;
        charIndex = 2;
        heroId = selectedHeroId;
        var tbl = Sheet.TBL!;
        if (tbl.Hero!.TryGetValue(row.TypeID, out var typeRow))
        {
            heroData = typeRow;
            heroType = typeRow.HeroType;
        }
        InitSkill(row.TypeID);
        uColor = EnumText.ParseOrDefault<UnitColor>(colorRow.String);
        lineHex = colorRow.Hex ?? "";

        startStructure = new StructureScript();
        if (!startStructure.InitAt(colorRow.Start, row.Index, spawnPos, stage, stageScale)) startStructure = null;

        var skin = tbl.Hero.TryGetValue(selectedHeroId, out var skinRow) ? skinRow.Prefab ?? info.Prefab : info.Prefab;
        SetSceneObject(row.Index, TemplateFolder + info.Prefab, skin, stage.Transform, spawnPos, stageScale * row.Scale,
            stageScale * row.ScaleY, uColor, nameof(GOTag.Player));
        if (charMove is not null)
            pathC.Init(row.Index, startStructure?.go ?? go!, charMove, scaleY, lineHex);
        ResetLevel(true);
    }

    public override int GetCP()
    {
        var total = Math.Max(combatPower, 0);
        foreach (var f in followers)
            if (f.IsAlive()) total += f.GetCP();
        return total;
    }

    public int AliveSoldierCount => followers.Count(f => f.type == CharacterType.Soldier && f.IsAlive());

    /// <summary>Damage runs down the army from the newest follower to the oldest, then reaches the hero.</summary>
    public override void Battle(int pt)
    {
        if (pt <= 0) return;
        pt -= RemoveShield(pt);
        if (pt <= 0) return;
        for (var i = followers.Count - 1; i >= 0 && pt > 0; i--)
        {
            var f = followers[i];
            if (!f.IsAlive()) continue;
            var taken = Math.Min(f.GetCP(), pt);
            pt -= Math.Max(taken, 1);
            f.KO();
        }
        if (pt <= 0) return;
        IncrementCp(-pt);
        if (!IsAlive()) Die(true);
    }

    public override void Die(bool isDefaultDieAnim)
    {
        base.Die(isDefaultDieAnim);
        foreach (var f in followers) if (f.IsAlive()) f.KO();
        Lvm?.SetRevivalPlayPoint(1);
    }

    public override void ResetLevel() => ResetLevel(false);

    /// <summary>Back to the start structure; with <paramref name="clearRoute"/> the route, its points and jumps go too.</summary>
    public void ResetLevel(bool clearRoute)
    {
        base.ResetLevel();
        ResetArmyState();
        if (HasObject) go!.Transform.LocalPosition = spawnPos;
        for (var i = followers.Count - 1; i >= 0; i--)
        {
            followers[i].Destroy();
            followers.RemoveAt(i);
        }
        if (!clearRoute) return;
        pathC.ClearPaths();
        pathC.ClearPoints();
        jumpList.Clear();
    }

    /// <summary>Sets off along the drawn route.</summary>
    public bool StartPath()
    {
        if (!pathC.StartFollowingPath()) return false;
        uState = UnitState.Walk;
        charAnim?.RunAnim(false);
        return true;
    }

    protected override string FollowPathName() => pathC.pathName;

    public override void OnAreaEnter(Collider2D other) => Lvm?.HeroCollide(this, other);

    public override void OnAreaExit(Collider2D other) => Lvm?.HeroLeave(this, other);

    public bool CheckJumpable(StructureScript ss) =>
        ss.Group == POOL_GROUP_ID && heroSkillInfo?.skills.Any(s => s.ability == HeroAbility.ShortPoolJump) == true;

    /// <summary>Adds <paramref name="count"/> soldiers of <paramref name="power"/> each to the army.</summary>
    public void AddSoldiers(int count, int power, Transform stageRoot)
    {
        for (var i = 0; i < count; i++)
        {
            var soldier = new SoldierScript();
            soldier.InitSoldier(this, Math.Max(1, power), followers.Count + 100 * (heroData?.Index ?? 0), stageRoot);
            followers.Add(soldier);
            Lvm?.followerS.Add(soldier);
        }
    }

    public override void UpdatePos()
    {
        base.UpdatePos();
        for (var i = 0; i < followers.Count; i++) followers[i].FollowLeader(i, Time.DeltaTime);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Hero {index} cp:{GetCP()} state:{uState}");
}
