using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A unit that follows a hero: soldiers and porters. It keeps a little behind its leader.</summary>
public class FollowerScript : CharacterScript
{
    public HeroScript? leader;

    public override float GetArmySpeed() => leader?.GetArmySpeed() ?? armySpeed;

    protected override string FollowPathName() => leader?.pathC.pathName ?? "";

    public override bool CheckSkillUseCount(string key, int maxValue) => leader?.CheckSkillUseCount(key, maxValue) ?? false;

    public override void AddSkillUseCount(string key, int maxValue) => leader?.AddSkillUseCount(key, maxValue);

    public override void OnAreaEnter(Collider2D other)
    {
        if (type != CharacterType.Peasant) Lvm?.FollowerCollide(this, other);
    }

    /// <summary>Keeps the follower <paramref name="rank"/> + 1 spacings behind its leader.</summary>
    public void FollowLeader(int rank, float dt)
    {
        if (leader is null || !HasObject || !leader.HasObject || !IsAlive() || charMove is null) return;
        var target = leader.go!.Transform.Position;
        var spacing = 0.35f * (rank + 1);
        var offset = go!.Transform.Position - target;
        if (offset.Length() <= spacing) return;
        charMove.speed = MathF.Max(info.MoveSpeed, leader.info.MoveSpeed) * 1.5f * (Lvm?.GetCurrentSpeedMultiplier() ?? 1f);
        charMove.Chase(target, dt);
    }

    public override void Die(bool isDefaultDieAnim)
    {
        base.Die(isDefaultDieAnim);
        if (HasObject) go!.SetActive(false);
    }
}

/// <summary>A peasant waiting on the stage (a hero that touches it gains its soldiers) or a soldier of a hero's army.</summary>
public class SoldierScript : FollowerScript
{
    public const string PeasantTemplate = "Prefabs/Character/Peasant/Peasant";

    public int peasantCount;
    public bool isPermStage;

    /// <summary>A peasant of the stage, from its object row.</summary>
    public void Init(CObject row, SceneObject stage, float stageScale)
    {
        base.Init(row.Index, row.TypeID, row.SpawnID, false);
        type = CharacterType.Peasant;
        peasantCount = Math.Max(0, info.CombatPower);
        SetSceneObject(row.Index, PeasantTemplate, "", stage.Transform, spawnPos, stageScale * row.Scale, stageScale * row.ScaleY,
            UnitColor.None, nameof(GOTag.Peasant));
        ResetLevel();
    }

    /// <summary>A soldier of <paramref name="hero"/>'s army, made where the hero stands.</summary>
    public void InitSoldier(HeroScript hero, int power, int nameIndex, Transform stageRoot)
    {
        global = hero.global;
        leader = hero;
        info = hero.info;
        heroData = hero.heroData;
        heroSkillInfo = hero.heroSkillInfo;
        jumpList = hero.jumpList;
        type = CharacterType.Soldier;
        var pos = hero.HasObject ? hero.go!.Transform.LocalPosition : hero.spawnPos;
        spawnPos = pos;
        SetSceneObject(nameIndex, hero.GetFollowerTemplateFile(), hero.GetSkinName(), stageRoot, pos, 0.7f, 0.7f, hero.uColor,
            nameof(GOTag.Follower));
        UpdateCp(power);
        uState = UnitState.Walk;
    }

    public override void ResetCP()
    {
        if (type == CharacterType.Peasant) UpdateCp(-1);
        else base.ResetCP();
    }

    public override void ResetLevel()
    {
        base.ResetLevel();
        if (HasObject)
        {
            go!.SetActive(true);
            go.Transform.LocalPosition = spawnPos;
        }
    }

    /// <summary>A peasant taken into an army leaves the stage until the next attempt.</summary>
    public void Gather()
    {
        if (HasObject) go!.SetActive(false);
        UpdateCp(0);
    }
}
