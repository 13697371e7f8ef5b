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
            Log.Info("Wrong Monster index: " + row.TypeID.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
        SetSceneObject(row.Index, GetMonsterTemplateFile(), info.Prefab, stage.Transform, spawnPos, stageScale * row.Scale,
            stageScale * row.ScaleY, UnitColor.None, nameof(GOTag.Enemy));
        ReadSkill();
        ResetLevel();
        return true;
    }

    public string GetMonsterTemplateFile() => TemplateFolder + info.Prefab;

    /// <summary>Patrols the registered path <paramref name="name"/> in a loop.</summary>
    public void SetPath(string name)
    {
        pathName = name;
        if (charMove is not null) charMove.loopType = splineMove.LoopType.loop;
        RestartPath();
    }

    /// <summary>Back on the first point of the patrol path, walking it at once. The monster's state stays as it is:
    /// a patrol is no walk of the army kind, so pausing the level does not stop it.</summary>
    public void RestartPath()
    {
        if (pathName.Length == 0 || charMove is null || !WaypointManager.Paths.TryGetValue(pathName, out var path)) return;
        charMove.startPoint = 0;
        charMove.SetPath(path, true);
    }

    public override int GetAtkType() => info.AtkType;

    public override void OnAreaEnter(Collider2D other) => Lvm?.EnemyCollide(this, other);

    public bool HasSkill(int ability) => info.AbilityID.Contains(ability);

    /// <summary>Back to the start of the attempt, standing (state Stop) at its place or walking its patrol.</summary>
    public override void ResetLevel()
    {
        if (HasObject)
        {
            var host = UnitRoutines;
            if (jumpRoutine is not null) host?.StopRoutine(jumpRoutine);
            if (attackWaitRoutine is not null) host?.StopRoutine(attackWaitRoutine);
        }
        jumpRoutine = attackWaitRoutine = null;
        isOffTrack = false;
        ResetObjUI();
        ResetCP();
        SetLosTActive(true);
        if (HasObject) go!.SetActive(true);
        SetStopped(false);
        UpdateSortingOrder();
        if (pathName.Length > 0)
        {
            RestartPath();
            ChangeCharSpeed(StageSpeedMultiplier);
            SetResumed();
        }
        else if (HasObject) go!.Transform.LocalPosition = spawnPos;
    }

    public override void ShowIdleDiag()
    {
        if (!IsAlive() || objUi is null || Lvm?.Tables is not { } tables) return;
        objUi.ShowIdleDiag(tables.DiagSet.GetRandDiag(info.Index));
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
