using System.Collections;
using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;
using Color = GameEngine.Color;

/// <summary>A structure of the stage (castle, rock, pool, start, pickup, switch, trap, tower and the rest), built
/// from its object and <c>Structure</c> rows, drawn by its animator and reacting to units by its kind.</summary>
public partial class StructureScript : ObjectScript
{
    public const float FLASH_SEC = 0.125f;
    public const float FlashFill = 0.3f;
    public const float DefaultAttackDelay = 3f;
    public const string FillAlpha = SkeletonAnimation.FillAlphaProperty;
    public const string FillColor = SkeletonAnimation.FillColorProperty;

    public CStructure row;
    public StructureType Kind { get; private set; }
    public SSCollideType CollideType { get; private set; }
    public SSReactType ReactType { get; private set; }
    public int Group { get; private set; }
    /// <summary>The animator; one without a skeleton until the structure is built.</summary>
    public StructureAnim aniMgr = new(null, null, null);
    public Collider2D? collider;
    public float timeToAttack;
    public StructurePartScript? part;
    public LOSTrigger? losT;

    /// <summary>The per-object shader values of the drawing (the hit flash).</summary>
    public MaterialPropertyBlock block = new();
    private Routine? _flashRoutine;
    private float _parentY;
    private int _basePower;

    /// <summary>The animation the structure shows on its body track (what its drawing follows).</summary>
    public string CurrentAnimation => aniMgr.CurrentAnimation ?? "";

    private static LevelManager? Lvm => LevelManager.Current;

    /// <summary>Builds the structure of an object row; <paramref name="ssIndex"/> above 0 names the sheet row instead
    /// of the object's type. False (with a warning) when its rows or its template are missing.</summary>
    public bool Init(CObject obj, SceneObject root, float stageScale, int ssIndex)
    {
        var tbl = Sheet.TBL!;
        if (!tbl.Spawn!.TryGetValue(obj.SpawnID, out var spawn))
        {
            Log.Warning($"StructureScript.Init. no Spawn row {obj.SpawnID}, object:{obj.Index}");
            return false;
        }
        var key = ssIndex > 0 ? ssIndex : obj.TypeID;
        var scaleX = obj.Scale > 0 ? obj.Scale : 1f;
        var scaleY = obj.ScaleY > 0 ? obj.ScaleY : 1f;
        return InitAt(key, obj.Index, new Vector3(spawn.PosX, spawn.PosY, 0), root, stageScale, scaleX, scaleY, spawn.ParentY);
    }

    /// <summary>Builds structure row <paramref name="structureId"/> at a stage-local position.</summary>
    public bool InitAt(int structureId, int objectIndex, Vector3 localPos, SceneObject root, float stageScale,
        float scaleX = 1f, float scaleY = 1f, float parentY = 0f)
    {
        if (Sheet.TBL?.Structure is not { } sheet || !sheet.TryGetValue(structureId, out row))
        {
            Log.Warning("Wrong Structure index: " + structureId.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        index = objectIndex;
        Group = row.Group;
        Kind = EnumText.ParseOrDefault<StructureType>(row.Type);
        AssignType();
        // Power 0 or below in the sheet means the structure cannot be beaten.
        _basePower = row.CombatPower > 0 ? row.CombatPower : int.MaxValue;
        spawnPos = localPos;
        if (!SetSceneObject(objectIndex, root.Transform, scaleX * stageScale, scaleY * stageScale, parentY)) return false;
        InitPart();
        var effects = EffectRows();
        foreach (var effect in effects) EffectTemplates.Ensure(effect);
        aniMgr = new StructureAnim(go, AnimationNames(), effects);
        go!.Tag = nameof(GOTag.Structure);
        if ((Kind is StructureType.Shot or StructureType.Wizard) && aniMgr.HasAttackAnim() && !InitSight()) return false;
        RefreshFlag();
        ResetLevel();
        return true;
    }

    public bool IsCastle => Kind == StructureType.Castle;

    private List<string>? AnimationNames() =>
        Sheet.TBL?.Ani is { } ani && ani.TryGetValue(row.Index, out var r) && r.AniList is { } names ? names.ToList() : null;

    private List<CEffect> EffectRows() => Lvm?.Tables?.EffectSet.GetList(row.Prefab ?? "") ?? new List<CEffect>();

    /// <summary>Creates the template under the stage: named after it with "-" and the index, scaled by the row.</summary>
    public bool SetSceneObject(int objIndex, Transform rootTf, float stageObjScaleX, float stageObjScaleY, float parentY)
    {
        try
        {
            go = ResourceManager.CreateResource(row.Prefab ?? "");
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"StructureScript.SetSceneObject. structure:{row.Index}, {e.Message}");
            go = null;
            return false;
        }
        go.Name += "-" + objIndex.ToString(CultureInfo.InvariantCulture);
        go.Transform.SetParent(rootTf, worldPositionStays: false);
        go.Transform.LocalPosition = spawnPos;
        var scale = row.Scale > 0 ? row.Scale : 1f;
        go.Transform.LocalScale = new Vector3(scale * stageObjScaleX, scale * stageObjScaleY, 1);
        renderer = go.GetComponent<Renderer>();
        UpdateSortingOrder(parentY);
        collider = go.GetComponent<Collider2D>();
        return true;
    }

    /// <summary>The separate part units touch: the first child's collider, when the first child has one.</summary>
    private void InitPart()
    {
        if (go!.Transform.ChildCount == 0) return;
        if (go.Transform.GetChild(0).GameObject!.GetComponentInChildren<Collider2D>(includeInactive: true) is not { } partCollider) return;
        part = new StructurePartScript();
        part.Init(row.Projectile, row.Value, partCollider.GameObject, Kind == StructureType.Gate ? GateOpen : null);
        Lvm?.AddStructurePart(part);
    }

    private bool InitSight()
    {
        LOSTrigger.EnsureTemplate();
        try
        {
            var sight = ResourceManager.CreateResource(LOSTrigger.TemplatePath);
            sight.Transform.SetParent(go!.Transform, worldPositionStays: false);
            losT = sight.GetComponent<LOSTrigger>();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("StructureScript.InitSight. " + e.Message);
            return false;
        }
        if (losT is null) return false;
        losT.Initialize(OnCircleTriggerEnter2D, OnCircleTriggerExit2D, row.LOSRadius);
        return true;
    }

    public const string FlagTemplate = "Prefabs/Flag/Flag";
    public const string FlagChildName = "flag";
    public HeroFlag? heroFlag;

    /// <summary>A start structure shows the player's chosen flag (once its template exists), on its "flag" child.</summary>
    public void RefreshFlag()
    {
        if (Kind != StructureType.Start || !HasObject) return;
        var chosen = (Lvm?.Document() ?? User.Inst.Doc)?.Flag ?? 0;
        if (Sheet.TBL?.Flag is not { } flags || !flags.TryGetValue(chosen, out var flagRow)) return;
        if (heroFlag is null)
        {
            if (Resources.Load<Template>(FlagTemplate) is null) return;
            var flagObject = ResourceManager.CreateResource(FlagTemplate);
            flagObject.Transform.SetParent(FindChild(go!.Transform, FlagChildName) ?? go.Transform, worldPositionStays: false);
            flagObject.Transform.LocalPosition = Vector3.Zero;
            flagObject.Transform.LocalRotationZ = -90f;
            flagObject.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            heroFlag = flagObject.GetComponent<HeroFlag>() ?? flagObject.AddComponent<HeroFlag>();
        }
        try
        {
            heroFlag.SetFlag(flagRow.Shape ?? "", flagRow.Symbol ?? "");
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("StructureScript.RefreshFlag. " + e.Message);
        }
    }

    /// <summary>Finds a descendant named <paramref name="name"/>; each child in turn replaces the result, so the
    /// answer comes from the last child's branch.</summary>
    public static Transform? FindChild(Transform tr, string name)
    {
        Transform? result = null;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i);
            result = child.GameObject?.Name == name ? child : FindChild(child, name);
        }
        return result;
    }

    public void ResetLevel()
    {
        StopFlash();
        ClearFill();
        ResetCP();
        // A beaten part stands again with its structure, or a retry would find the stage changed.
        part?.ResetCP();
        losT?.SetColliderActive(true);
        if (HasObject) go!.SetActive(true);
        aniMgr.Activate(true);
        PlayIdleLoop(false, false);
        SetDefaultState();
        if (Kind == StructureType.Flame) SetNextAttackTime(false, StageSpeed.Normal);
    }

    public override void ResetCP()
    {
        UpdateCp(_basePower);
        (objUi as ObjectUI)?.SetGaugeFill(0);
    }

    public override void Die(bool isDefaultDieAnim)
    {
        ShowLos(false);
        losT?.SetColliderActive(false);
        if (IsCastle) aniMgr.SetCastleAnimSpeed();
        PlayMainAnim(SSAnim.Break, IsCastle);
        PlaySound(0);
        aniMgr.Activate(false);
    }

    /// <summary>The end animation of a fallen castle; the star variant when the sub-mission was done in this play.</summary>
    public void PlayCastleAnim(bool isStar)
    {
        aniMgr.SetCastleAnimSpeed();
        PlayNamed(isStar ? StructureAnim.castleClear2 : StructureAnim.castleClear1);
    }

    /// <summary>Starts the effects the animation rows tie to <paramref name="effectName"/>.</summary>
    public void ShowEffect(string effectName) => aniMgr.MakeAndCallEffectEvent(effectName);

    public void SetPaused(bool isPause) => aniMgr.SetPause(isPause);

    public override void UpdateSortingOrder() => UpdateSortingOrder(_parentY);

    /// <summary>Drawing order by <paramref name="parentY"/>, or by the local y when it is 0.</summary>
    public void UpdateSortingOrder(float parentY)
    {
        _parentY = parentY;
        if (!HasObject || !go!.ActiveInHierarchy || renderer is null) return;
        var order = SortingOrderAt(parentY != 0 ? parentY : go.Transform.LocalPosition.Y);
        // The drawing, its part and its particle systems all take the structure's order.
        foreach (var r in go.GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingOrder = order;
    }

    /// <summary>The interface follows the animator's anchor (the "info" bone), taken into the stage's space.</summary>
    public override void UpdatePos()
    {
        if (objUi is null || !HasObject) return;
        objUi.UpdatePos(GetCpPos());
    }

    public Vector3 GetCpPos()
    {
        if (!HasObject) return spawnPos;
        aniMgr.SetCpPos();
        var fromBone = aniMgr.skeAni?.Skeleton?.FindBone(StructureAnim.InfoBone) is not null;
        return fromBone && go!.Transform.Parent is { } stage ? stage.InverseTransformPoint(aniMgr.cpPos) : aniMgr.cpPos;
    }

    // ---- animation plays ----

    private void PlayMainAnim(SSAnim slot, bool isIdleCont) => aniMgr.PlayMainAnim(slot, isIdleCont);

    private void PlayIdleLoop(bool isAdd, bool isAlt) => aniMgr.PlayIdleLoop(isAdd, isAlt);

    private void PlayToggle(bool isOn, bool isIdleCont) => aniMgr.PlayToggle(isOn, isIdleCont);

    private void PlayNamed(string name) => aniMgr.PlayMainAnim(name);

    /// <summary>Element <paramref name="type"/> of the row's sound list through the stage's sound.</summary>
    private void PlaySound(int type) => Lvm?.Services.Sound.PlaySound(GetSoundIndex(type));

    // ---- attacks ----

    public void Attack()
    {
        PlaySound(1);
        PlayMainAnim(SSAnim.Attack, false);
        PlayIdleLoop(true, false);
    }

    /// <summary>A flame breathes on its own, every attack delay of game time.</summary>
    public void UpdateAttack(float timeNow)
    {
        if (Kind != StructureType.Flame || !aniMgr.HasAttackAnim() || !IsAlive() || timeNow < timeToAttack) return;
        Attack();
        SetNextAttackTime(false, StageSpeed.Normal);
    }

    public void SetNextAttackTime(bool isContinue, StageSpeed previousSpeed)
    {
        if (!aniMgr.HasAttackAnim()) return;
        var now = Time.GameTime;
        var delay = row.ProjectileDelay > 0 ? row.ProjectileDelay : DefaultAttackDelay;
        if (isContinue && now < timeToAttack) delay = timeToAttack - now;
        timeToAttack = now + delay * (Lvm?.ChangeSpeedTimeMultiplier(previousSpeed) ?? 1f);
    }

    /// <summary>Attacks have no other trigger than the flame's timer and the towers' sight.</summary>
    public void SetAutoNextAttackTime() => SetNextAttackTime(false, StageSpeed.Normal);

    public void ChangeSpeed(StageSpeed previousSpeed)
    {
        SetNextAttackTime(true, previousSpeed);
        SetNextCpIncreaseTime(true, previousSpeed);
        aniMgr.UpdateTimeScale();
    }

    // ---- sight of the towers ----

    /// <summary>A unit entered the tower's sight: a tower that is ready shoots, a wizard's shot chasing that unit.</summary>
    public override void OnCircleTriggerEnter2D(Collider2D other)
    {
        if (!IsAlive() || other.GameObject?.Tag is not (nameof(GOTag.Player) or nameof(GOTag.Follower))) return;
        if (timeToAttack > Time.GameTime) return;
        if (Kind == StructureType.Wizard && Lvm?.GetCharacterScript(other.GameObject) is { } target) aniMgr.SetEffectTarget(target);
        Attack();
        SetNextAttackTime(false, StageSpeed.Normal);
    }

    public void SetLosTActive(bool isActive) => losT?.SetColliderActive(isActive);

    public void SetShowLosActive(bool isActive) => losT?.SetShowLosColliderActive(isActive);

    public bool IsShowLosTriggered(Collider2D collider) => IsAlive() && losT is not null && losT.IsShowLosTriggered(collider);

    public override void ShowLos(bool isActive)
    {
        if ((!isActive || IsAlive()) && losT is not null) losT.SetVisualActive(isActive);
    }

    // ---- hit flash ----

    /// <summary>Flashes the drawing in steps of <see cref="FLASH_SEC"/>: filled (red or white) on even steps, clear
    /// on odd ones, clear at the end.</summary>
    public void ShowHitImmuneFx(float sec, bool isRed)
    {
        StopFlash();
        if (!HasObject || go!.GetComponent<Behaviour>() is not { } host) return;
        _flashRoutine = host.StartRoutine(Flash((int)MathF.Floor(sec * 8), isRed));
    }

    private IEnumerator Flash(int steps, bool isRed)
    {
        for (var i = 0; i < steps; i++)
        {
            if (i % 2 == 0)
            {
                SetFill(FlashFill);
                block.SetColor(FillColor, isRed ? Color.Red : Color.White);
            }
            else SetFill(0);
            ApplyBlock();
            yield return new WaitForSeconds(FLASH_SEC);
        }
        ClearFill();
        _flashRoutine = null;
    }

    public bool IsFlashing => _flashRoutine is { IsDone: false };

    private void StopFlash()
    {
        if (_flashRoutine is not null) _flashRoutine.Stop();
        _flashRoutine = null;
    }

    public void ClearFill()
    {
        SetFill(0);
        ApplyBlock();
    }

    private void SetFill(float alpha) => block.SetFloat(FillAlpha, alpha);

    private void ApplyBlock()
    {
        if (aniMgr.skeAni is { } skeleton) skeleton.Properties.CopyFrom(block);
    }
}
