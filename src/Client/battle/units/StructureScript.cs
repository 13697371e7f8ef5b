using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>A structure of the stage (castle, rock, pool, start and the rest), built from its object and
/// <c>Structure</c> rows.</summary>
public partial class StructureScript : ObjectScript
{
    public CStructure row;
    public StructureType Kind { get; private set; }
    public SSCollideType CollideType { get; private set; }
    public SSReactType ReactType { get; private set; }
    public int Group { get; private set; }
    public string CurrentAnimation { get; private set; } = "idle";
    private int _basePower;

    /// <summary>Builds the structure of an object row; false (with a warning) when its rows are missing.</summary>
    public bool Init(CObject objectRow, SceneObject stage, float stageScale, int partIndex)
    {
        var tbl = Sheet.TBL!;
        if (!tbl.Spawn!.TryGetValue(objectRow.SpawnID, out var spawn))
        {
            Log.Warning($"StructureScript.Init. no Spawn row {objectRow.SpawnID}, object:{objectRow.Index}");
            return false;
        }
        return InitAt(objectRow.TypeID, objectRow.Index, new Vector3(spawn.PosX, spawn.PosY, 0), stage, stageScale);
    }

    /// <summary>Builds structure <paramref name="structureId"/> at a stage-local position.</summary>
    public bool InitAt(int structureId, int objectIndex, Vector3 localPos, SceneObject stage, float stageScale)
    {
        if (Sheet.TBL?.Structure is not { } sheet || !sheet.TryGetValue(structureId, out row))
        {
            Log.Warning("Wrong Structure index: " + structureId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return false;
        }
        index = objectIndex;
        Kind = EnumText.ParseOrDefault<StructureType>(row.Type);
        Group = row.Group;
        AssignType();
        // Power 0 or below in the sheet means the structure cannot be beaten.
        _basePower = row.CombatPower > 0 ? row.CombatPower : int.MaxValue;
        spawnPos = localPos;
        go = ResourceManager.CreateResource(row.Prefab ?? "");
        go.Name += "-" + objectIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        go.Tag = nameof(GOTag.Structure);
        var scale = row.Scale > 0 ? row.Scale : 1f;
        go.Transform.LocalScale = new Vector3(scale * stageScale, scale * stageScale, 1);
        go.Transform.LocalPosition = localPos;
        go.Transform.SetParent(stage.Transform, worldPositionStays: false);
        renderer = go.GetComponent<Renderer>();
        UpdateSortingOrder();
        ResetLevel();
        return true;
    }

    public bool IsCastle => Kind == StructureType.Castle;

    public void ResetLevel()
    {
        UpdateCp(_basePower);
        CurrentAnimation = "idle";
        if (HasObject && go!.GetComponent<Collider2D>() is { } c) c.Enabled = true;
        SetDefaultState();
    }

    public override void Die(bool isDefaultDieAnim)
    {
        CurrentAnimation = "break";
        if (HasObject && go!.GetComponent<Collider2D>() is { } c) c.Enabled = false;
    }

    /// <summary>The end animation of a fallen castle; the star variant when the sub-mission was done in this play.</summary>
    public void PlayCastleAnim(bool isStar) => CurrentAnimation = isStar ? "clear_02" : "clear_01";

    public void SetPaused(bool paused) { }

    public void ChangeSpeed(StageSpeed previous) { }

    public void SetShowLosActive(bool active) { }

    public bool IsShowLosTriggered(Collider2D collider) => false;

    public void UpdateAttack(float now) { }

    public void ShowEffect(string name) => CurrentAnimation = name;
}

/// <summary>An effect or projectile of the stage, counted down by the play speed.</summary>
public class EffectScript : ObjectScript
{
    public string effectName = "";
    public bool deleteOnReset;
    public float duration = 1f;
    public float speed = 1f;

    public bool IsArrow { get; set; }

    /// <summary>Flight speed of a projectile; 0 for a standing effect.</summary>
    public float travelSpeed;

    public bool IsTravel() => travelSpeed > 0;

    /// <summary>A projectile fights with its row's power. A row power of 0 or less is a projectile that is not an
    /// arrow: alive without power (−1), never dead at birth.</summary>
    public void SetProjectilePower(int rowPower)
    {
        IsArrow = rowPower > 0;
        combatPower = rowPower > 0 ? rowPower : -1;
    }

    public void Init(string name, string templatePath, Vector3 pos, float scaleX, SceneObject stage, bool isDeleteOnReset)
    {
        effectName = name;
        deleteOnReset = isDeleteOnReset;
        combatPower = -1;
        go = ResourceManager.CreateResource(templatePath);
        go.Name = name;
        go.Transform.SetParent(stage.Transform, worldPositionStays: true);
        go.Transform.Position = pos;
        go.Transform.LocalScale = new Vector3(scaleX, 1, 1);
    }

    public void ChangeSpeed(float value) => speed = value;

    public void Update(float dt)
    {
        if (!IsAlive()) return;
        duration -= dt * speed;
        if (duration <= 0) combatPower = 0;
    }
}
