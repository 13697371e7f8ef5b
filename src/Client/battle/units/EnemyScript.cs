using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A monster of the stage: it stands or patrols its path, and fights heroes that touch it.</summary>
public partial class EnemyScript : CharacterScript
{
    public const string TemplateFolder = "Prefabs/Character/Monster/";

    public string pathName = "";

    /// <summary>Builds the monster of an <c>Enemy</c> object row; false when its <c>Monster</c> row is missing.</summary>
    public bool Init(CObject row, SceneObject stage, float stageScale)
    {
        global ??= GlobalManager.Instance;
        var tbl = Sheet.TBL!;
        if (!tbl.Monster!.TryGetValue(row.TypeID, out var monster))
        {
            Log.Warning($"EnemyScript.Init. no Monster row {row.TypeID}, object:{row.Index}");
            return false;
        }
        if (!tbl.Spawn!.TryGetValue(row.SpawnID, out var spawn))
        {
            Log.Warning($"EnemyScript.Init. no Spawn row {row.SpawnID}, object:{row.Index}");
            return false;
        }
        TEMP_INVINC_DURATION = TableManager.GetConstFloat("CONST_MONSTER_INVINCIBLE_TIME");
        info = new CharacterInfo(monster);
        dieSoundId = info.DieSoundId;
        type = CharacterType.Enemy;
        spawnPos = new System.Numerics.Vector3(spawn.PosX, spawn.PosY, 0);
        SetSceneObject(0, TemplateFolder + info.Prefab, info.Prefab, stage.Transform, spawnPos, stageScale * row.Scale,
            stageScale * row.ScaleY, UnitColor.None, nameof(GOTag.Enemy));
        if (charMove is not null) charMove.loopType = splineMove.LoopType.loop;
        ReadSkill();
        ResetLevel();
        return true;
    }

    public void SetPath(string name)
    {
        pathName = name;
        StartPatrol();
    }

    public override int GetAtkType() => info.AtkType;

    public override void OnAreaEnter(Collider2D other) => Lvm?.EnemyCollide(this, other);

    public bool HasSkill(int ability) => info.AbilityID.Contains(ability);

    public override void ResetLevel()
    {
        base.ResetLevel();
        SetLosTActive(true);
        if (HasObject) go!.Transform.LocalPosition = spawnPos;
        StartPatrol();
    }

    private void StartPatrol()
    {
        if (pathName.Length == 0 || !IsAlive()) return;
        StartFollowPath(pathName, 0);
    }

    public override void Die(bool isDefaultDieAnim)
    {
        base.Die(isDefaultDieAnim);
        if (collider is not null) collider.Enabled = false;
        ShowLos(false);
        SetLosTActive(false);
    }

    public override void ResetCP()
    {
        base.ResetCP();
        if (collider is not null) collider.Enabled = true;
    }
}
