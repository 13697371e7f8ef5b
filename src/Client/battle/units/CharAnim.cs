/*
 * Turns the facing and the named actions of a unit into entries on two skeleton tracks. The mover
 * reports direction changes to CheckChangeDir, which filters them and calls RunAnim; all named
 * actions end in SetAnim or AddAnim. currentDir is the shared state: it picks the front or back
 * variant of most names, while the mirror scale is written only by RunAnim. Starting a body
 * animation also empties the overlay track, so an overlay has to be started after the body
 * animation it plays over.
 */
using App.Enum;
using GameEngine;
using TBL.Sheet;

/// <summary>
/// Drives a character's skeleton: body animations on track 0 and short overlays on track 1, front or back
/// animations by facing, mirroring for the right-hand directions, no flicker on slight turns, skins and pause.
/// </summary>
public sealed class CharAnim : ObjectAnim, ICharAnim
{
    private const int MainTrack = 0;
    private const int SideTrack = 1;

    /// <summary>
    /// Read again on each pause or time-scale change, so the animation follows the stage speed of
    /// that moment. Without a given function and without a current stage it gives 1.
    /// </summary>
    private readonly Func<float> _speed;
    /// <summary>
    /// Recorded even when there is no skeleton, so the state of a unit without art can still be
    /// read.
    /// </summary>
    private string _lastMain = "";

    public UnitDir currentDir = UnitDir.None;

    public CharAnim(SceneObject? go, IReadOnlyList<CEffect>? effectData, Func<float>? speed = null)
    {
        _speed = speed ?? (() => LevelManager.Current?.GetCurrentSpeedMultiplier() ?? 1f);
        Bind(go);
        if (skeAni is not null) InitEffect(effectData);
        // currentDir is still None here, which counts as front and unmirrored, so a new unit
        // starts in idle_F.
        IdleAnim(false);
    }

    public static bool IsFront(UnitDir dir) => dir is not (UnitDir.NW or UnitDir.NE);

    public static bool IsMirrored(UnitDir dir) => dir is UnitDir.SE or UnitDir.NE;

    // Units turn many times a second: each name is built once.
    private static readonly Dictionary<string, (string front, string back)> FacedNames = new(StringComparer.Ordinal);

    private static string Faced(string stem, UnitDir dir)
    {
        if (!FacedNames.TryGetValue(stem, out var names))
            FacedNames[stem] = names = (stem + "_F", stem + "_B");
        return IsFront(dir) ? names.front : names.back;
    }

    /// <summary>The body animation on track 0 (the last one asked for when the unit has no skeleton).</summary>
    public string CurrentAnimation => State?.GetCurrent(MainTrack) is { IsEmpty: false } e ? e.Name : _lastMain;

    public string CurrentOverlay => State?.GetCurrent(SideTrack)?.Name ?? TrackEntry.EmptyName;

    public float ScaleX => Skeleton?.ScaleX ?? 1f;

    public void SetSkin(string skinName)
    {
        if (Skeleton is not { } skeleton) return;
        try
        {
            skeleton.SetSkin(skinName);
        }
        catch (SkinNotFoundException ex)
        {
            // A missing skin is only logged: the method returns before the slots are reset, so the
            // unit stays drawable.
            Log.Warning("Missing skin: " + skinName + "\n" + ex.Message);
            return;
        }
        // The slots go back to the setup pose so that they take the new skin's attachments; the
        // animation state is then applied again, or the unit would show the bare setup pose until
        // the next update.
        skeleton.SetSlotsToSetupPose();
        State!.Apply(skeleton);
    }

    public void SetSkin(string skinName, UnitColor uColor) => SetSkin(skinName + "_" + uColor);

    public bool CheckIfAnimationExists(string animationToUse) => State is not null && skeAni!.HasAnimation(animationToUse);

    public void SetPause(bool isPause) => ApplyPause(isPause, _speed());

    public void SetPaused(bool paused) => SetPause(paused);

    public void UpdateTimeScale()
    {
        if (skeAni is null) return;
        // The pause state is read back from the time scale: 0 or less counts as paused and stays
        // paused, anything else picks up the current speed.
        SetPause(skeAni.TimeScale <= 0);
    }

    public void SetAnim(string anim, bool isLoop, bool isSide)
    {
        if (!isSide) _lastMain = anim;
        if (State is not { } state || !Playable(anim)) return;
        if (isSide)
        {
            state.SetEmptyAnimation(SideTrack, 0);
            state.SetAnimation(SideTrack, anim, isLoop);
            // The queued empty entry ends the overlay after the animation, so the body on track 0
            // shows alone again.
            state.AddEmptyAnimation(SideTrack, 0, 0);
            return;
        }
        state.SetEmptyAnimation(MainTrack, 0);
        // A new body animation cuts off an overlay that is still running, such as a jump or a
        // join.
        state.SetEmptyAnimation(SideTrack, 0);
        state.SetAnimation(MainTrack, anim, isLoop);
    }

    public void AddAnim(string anim, bool isLoop, bool isSide)
    {
        // Changes at once, although the animation itself waits for the one before it on the track.
        if (!isSide) _lastMain = anim;
        if (State is not { } state || !Playable(anim)) return;
        if (isSide)
        {
            state.AddEmptyAnimation(SideTrack, 0, 0);
            state.AddAnimation(SideTrack, anim, isLoop, 0);
            state.AddEmptyAnimation(SideTrack, 0, 0);
            return;
        }
        state.AddEmptyAnimation(MainTrack, 0, 0);
        state.AddEmptyAnimation(SideTrack, 0, 0);
        state.AddAnimation(MainTrack, anim, isLoop, 0);
    }

    // A model without the animation keeps what it plays: the art is checked by its own tests, a unit must not stop.
    private bool Playable(string anim)
    {
        if (skeAni!.HasAnimation(anim)) return true;
        Log.Warning($"CharAnim. no animation '{anim}' on {go?.Name}");
        return false;
    }

    /// <summary>Whether the run animation must change when the facing goes from one direction to another.</summary>
    public static bool CheckChangeAnim(UnitDir prevDir, UnitDir nextDir, bool isSmallDiffX, bool isSmallDiffY)
    {
        // The same facing never needs a change, whatever the two flags say.
        if (prevDir == nextDir) return false;
        // A turn along one axis counts only if the movement on that axis is not small: NW to NE
        // with isSmallDiffX true gives false. A diagonal turn such as SW to NE, or the first turn
        // away from None, changes two things or has no old facing, so it gives true.
        return (prevDir, nextDir) switch
        {
            (UnitDir.NW, UnitDir.NE) or (UnitDir.SW, UnitDir.SE) or (UnitDir.SE, UnitDir.SW) or (UnitDir.NE, UnitDir.NW) => !isSmallDiffX,
            (UnitDir.SE, UnitDir.NE) or (UnitDir.NE, UnitDir.SE) or (UnitDir.NW, UnitDir.SW) or (UnitDir.SW, UnitDir.NW) => !isSmallDiffY,
            _ => true,
        };
    }

    public void CheckChangeDir(UnitDir dir, bool isSmallDiffX, bool isSmallDiffY, bool isMustChange)
    {
        // A rejected turn leaves currentDir as it was, so the next call still compares with the
        // last accepted facing. isMustChange overrides the filter.
        if (!CheckChangeAnim(currentDir, dir, isSmallDiffX, isSmallDiffY) && !isMustChange) return;
        currentDir = dir;
        RunAnim(false);
    }

    public void IdleAnim(bool isFaceFront)
    {
        if (isFaceFront)
        {
            // SW is the front, unmirrored facing; storing it makes later attack or join names use
            // the front variant too.
            currentDir = UnitDir.SW;
            SetAnim("idle_F", true, false);
        }
        else SetAnim(Faced("idle", currentDir), true, false);
    }

    public void RunAnim(bool isAdd)
    {
        var name = Faced("run", currentDir);
        var scaleX = IsMirrored(currentDir) ? -1f : 1f;
        if (Skeleton is { } skeleton)
        {
            // Lets a run cycle go on instead of restarting. Both parts are needed: SW and SE share
            // run_F and differ only in the sign of the scale, 1 against -1.
            if (CurrentAnimation == name && MathF.Sign(skeleton.ScaleX) == MathF.Sign(scaleX)) return;
            skeleton.ScaleX = scaleX;
        }
        if (isAdd) AddAnim(name, true, false);
        else SetAnim(name, true, false);
    }

    /// <summary>
    /// Loops until another body animation replaces it.
    /// </summary>
    public void AttackAnim() => SetAnim(Faced("attack", currentDir), true, false);

    /// <summary>
    /// The flag matters only for a unit facing away; a front-facing one plays die_F in both cases.
    /// </summary>
    public void DieAnim(bool isDefaultDieAnim) =>
        SetAnim(IsFront(currentDir) ? "die_F" : isDefaultDieAnim ? "die_B" : "die_water_B", false, false);

    public void VictoryAnim() => SetAnim("victory", true, false);

    public void JoinAnim() => SetAnim(Faced("join", currentDir), false, true);

    public void GetAnim() => SetAnim(Faced("get", currentDir), false, true);

    public void JumpAnim() => SetAnim(Faced("jump", currentDir), false, true);

    /// <summary>
    /// Handles the mover's pause event, so it keeps the facing instead of turning the unit to the
    /// front.
    /// </summary>
    public void StopAnim() => IdleAnim(false);
}
