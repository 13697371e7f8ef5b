using System.Numerics;
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>
/// Drives a structure's skeleton: one animation name per <see cref="SSAnim"/> value, main and idle plays, the
/// switch toggles, the anchor of its interface (bone "info"), and the castle's "shake_cam" event.
/// </summary>
public sealed class StructureAnim : ObjectAnim
{
    public const string castleClear1 = "clear_01";
    public const string castleClear2 = "clear_02";
    public const string ShakeCamEvent = "shake_cam";
    public const string InfoBone = "info";
    private static readonly int SlotCount = Enum.GetValues<SSAnim>().Length;

    private readonly Func<float> _speed;

    public Vector3 cpPos;
    public List<string> animList = new();

    public bool IsActive { get; private set; }

    /// <summary>Called on the "shake_cam" event; the running stage's screens (the screen manager's stage-end zoom) unless set.</summary>
    public Action? StageEndZoom { get; set; }

    public StructureAnim(SceneObject? go, IReadOnlyList<string>? aniData, IReadOnlyList<CEffect>? effectData, Func<float>? speed = null)
    {
        _speed = speed ?? (() => LevelManager.Current?.GetCurrentSpeedMultiplier() ?? 1f);
        Bind(go);
        // Without a skeleton the names still answer what the structure can play, and its plays are remembered.
        InitAnim(aniData);
        if (skeAni is null) return;
        InitEffect(effectData);
    }

    /// <summary>The body animation playing; without a skeleton, the last one asked for.</summary>
    public string CurrentAnimation => State is null ? _requested : State.GetCurrent(0) is { IsEmpty: false } e ? e.Name : "";

    private string _requested = "";

    public void InitAnim(IReadOnlyList<string>? aniData)
    {
        State?.ClearTracks();
        animList = aniData is null ? Enumerable.Repeat("", SlotCount).ToList() : aniData.ToList();
        // Short authored lists are padded so that every slot can be asked for.
        if (animList.Count < SlotCount)
        {
            Log.Warning($"StructureAnim. {go?.Name} has {animList.Count} animation names, {SlotCount} expected");
            while (animList.Count < SlotCount) animList.Add("");
        }
    }

    public void Activate(bool isActive) => IsActive = isActive;

    public bool HasAttackAnim() => animList[(int)SSAnim.Attack].Length > 0;

    public void PlayMainAnim(SSAnim ssAnim, bool isIdleCont)
    {
        var name = animList[(int)ssAnim];
        if (!IsActive || name.Length == 0) return;
        PlayMainAnim(name);
        if (isIdleCont) PlayIdleLoop(true, false);
    }

    public void PlayMainAnim(string animName)
    {
        if (!string.IsNullOrEmpty(animName)) PlayAnim(animName, false, false);
    }

    public void PlayIdleLoop(bool isAdd, bool isAlt)
    {
        var name = animList[(int)SSAnim.Idle];
        if (isAlt && animList[(int)SSAnim.IdleAlt].Length > 0) name = animList[(int)SSAnim.IdleAlt];
        if (IsActive && name.Length > 0) PlayAnim(name, true, isAdd);
    }

    public void PlayAnim(string animName, bool isLoop, bool isAdd)
    {
        if (State is not { } state)
        {
            if (!isAdd) _requested = animName;
            return;
        }
        if (!skeAni!.HasAnimation(animName))
        {
            Log.Warning($"StructureAnim. no animation '{animName}' on {go?.Name}");
            return;
        }
        if (isAdd) state.AddAnimation(0, animName, isLoop, 0);
        else state.SetAnimation(0, animName, isLoop);
    }

    public void PlayToggle(bool isOn, bool isIdleCont)
    {
        PlayMainAnim(isOn ? SSAnim.On : SSAnim.Off, false);
        if (isIdleCont) PlayIdleLoop(true, isOn);
    }

    public void SetCpPos()
    {
        var bone = Skeleton?.FindBone(InfoBone);
        cpPos = bone is not null ? bone.WorldPosition : go?.Transform.LocalPosition ?? Vector3.Zero;
    }

    public Vector3 GetCpPos()
    {
        SetCpPos();
        return cpPos;
    }

    public void SetPause(bool isPause) => ApplyPause(isPause, _speed());

    public void UpdateTimeScale()
    {
        if (skeAni is null) return;
        SetPause(skeAni.TimeScale <= 0);
    }

    public void SetCastleAnimSpeed()
    {
        if (skeAni is not null && skeAni.TimeScale > 1) skeAni.TimeScale = 1;
    }

    public override void HandleEvent(TrackEntry? entry, AnimationEventKey e)
    {
        base.HandleEvent(entry, e);
        if (e.Name != ShakeCamEvent) return;
        if (StageEndZoom is { } zoom) zoom();
        else if (LevelManager.Current is { } stage) stage.Services.Screens.StageEndZoom();
        else GlobalManager.Instance?.ui?.StageEndZoom();
    }
}
