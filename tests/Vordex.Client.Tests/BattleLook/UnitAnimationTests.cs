/*
 * Drives CharAnim, StructureAnim and SkeletonEventHandler on small fixture skeletons and reads
 * back what they left on the skeleton. A character test builds its unit with Character, turns it
 * through CheckChangeDir, and then asks for a run, death or overlay, whose front or back variant
 * follows from that facing. Time moves on through Host.Frames, 60 frames to the second, so timed
 * events and the ends of animations come after a known number of frames. Effects are recorded as
 * text by RecordingEffects, in the order they were asked for.
 */
using App.Enum;
using GameEngine;
using Vordex.Client.Tests.Battle;
using static Vordex.Client.Tests.BattleLook.LookFixtures;

namespace Vordex.Client.Tests.BattleLook;

public sealed class UnitAnimationTests : BattleTest
{
    /// <summary>
    /// The speed goes in as a delegate that CharAnim calls for itself. Without effect rows the
    /// animation gets an empty list, and without a sink its Effects stay null.
    /// </summary>
    private static CharAnim Character(out SceneObject go, List<TBL.Sheet.CEffect>? effects = null, RecordingEffects? sink = null, float speed = 1f)
    {
        go = Skinned(CharacterModel);
        var anim = new CharAnim(go, effects ?? new(), () => speed);
        anim.Effects = sink;
        return anim;
    }

    /// <summary>
    /// A small X difference holds back a swap between left and right (NW to NE), a small Y
    /// difference one between front and back (SE to NE). The flag of the other axis does not count,
    /// so SW to SE with a small Y still changes. A diagonal turn such as SW to NE changes even with
    /// both flags set, a turn to the same direction does not, and a unit that had no direction yet
    /// takes its first one.
    /// </summary>
    [Theory]
    // The eight suppressed turns, each with the flag that suppresses it and without it.
    [InlineData(UnitDir.NW, UnitDir.NE, true, false, false)]
    [InlineData(UnitDir.SW, UnitDir.SE, true, false, false)]
    [InlineData(UnitDir.SE, UnitDir.SW, true, false, false)]
    [InlineData(UnitDir.NE, UnitDir.NW, true, false, false)]
    [InlineData(UnitDir.SE, UnitDir.NE, false, true, false)]
    [InlineData(UnitDir.NE, UnitDir.SE, false, true, false)]
    [InlineData(UnitDir.NW, UnitDir.SW, false, true, false)]
    [InlineData(UnitDir.SW, UnitDir.NW, false, true, false)]
    [InlineData(UnitDir.SW, UnitDir.SE, false, true, true)]
    [InlineData(UnitDir.NW, UnitDir.SW, true, false, true)]
    [InlineData(UnitDir.SW, UnitDir.NE, true, true, true)]
    [InlineData(UnitDir.NE, UnitDir.SW, true, true, true)]
    [InlineData(UnitDir.SW, UnitDir.SW, false, false, false)]
    [InlineData(UnitDir.None, UnitDir.SW, true, true, true)]
    public void Turns_change_the_run_only_when_they_would_not_flicker(UnitDir from, UnitDir to, bool smallX, bool smallY, bool changes) =>
        Assert.Equal(changes, CharAnim.CheckChangeAnim(from, to, smallX, smallY));

    /// <summary>
    /// South is the front run and north the back run. East reuses the west animation with ScaleX
    /// -1, and None behaves like SW.
    /// </summary>
    [Theory]
    [InlineData(UnitDir.SW, "run_F", 1f)]
    [InlineData(UnitDir.None, "run_F", 1f)]
    [InlineData(UnitDir.SE, "run_F", -1f)]
    [InlineData(UnitDir.NW, "run_B", 1f)]
    [InlineData(UnitDir.NE, "run_B", -1f)]
    public void The_run_follows_the_facing_and_mirrors_the_right_hand_directions(UnitDir dir, string name, float scaleX)
    {
        var anim = Character(out _);
        anim.CheckChangeDir(dir, false, false, isMustChange: true);
        Assert.Equal(name, anim.CurrentAnimation);
        Assert.Equal(scaleX, anim.ScaleX);
    }

    [Fact]
    public void A_slight_turn_keeps_the_run_and_a_running_run_is_not_restarted()
    {
        var anim = Character(out var go);
        anim.CheckChangeDir(UnitDir.SW, false, false, true);
        Host.Frames(10);
        // The track entry is kept to compare by reference: a restarted run has the same name, so
        // the name alone would not show the restart.
        var entry = go.GetComponent<SkeletonAnimation>()!.AnimationState!.GetCurrent(0);
        anim.CheckChangeDir(UnitDir.SE, isSmallDiffX: true, false, false);
        anim.RunAnim(false);
        Assert.Same(entry, go.GetComponent<SkeletonAnimation>()!.AnimationState!.GetCurrent(0));
        Assert.Equal(1f, anim.ScaleX);

        // The suppressed turn must not have been stored as the facing. Had SE been remembered,
        // this call would be a turn from SE to SE, which changes nothing, and the scale would stay
        // 1. Both directions use run_F, so the flip shows in the scale alone.
        anim.CheckChangeDir(UnitDir.SE, false, false, false);
        Assert.Equal(("run_F", -1f), (anim.CurrentAnimation, anim.ScaleX));
    }

    /// <summary>
    /// With isDefault false the back-facing unit gets die_water_B, while the front-facing one still
    /// gets die_F.
    /// </summary>
    [Theory]
    [InlineData(UnitDir.SE, false, "die_F")]
    [InlineData(UnitDir.NE, false, "die_water_B")]
    [InlineData(UnitDir.NE, true, "die_B")]
    [InlineData(UnitDir.SW, true, "die_F")]
    public void Death_plays_by_facing_and_kind(UnitDir dir, bool isDefault, string name)
    {
        var anim = Character(out _);
        anim.CheckChangeDir(dir, false, false, true);
        anim.DieAnim(isDefault);
        Assert.Equal(name, anim.CurrentAnimation);
    }

    [Fact]
    public void An_overlay_plays_on_track_one_over_the_run_and_ends_in_empty()
    {
        var anim = Character(out var go);
        anim.CheckChangeDir(UnitDir.NW, false, false, true);
        anim.JoinAnim();
        Assert.Equal(("run_B", "join_B"), (anim.CurrentAnimation, anim.CurrentOverlay));
        // Half a second is enough for the join to finish. The overlay track then holds the empty
        // animation, and the run below it has gone on untouched.
        Host.Frames(30);
        Assert.Equal(("run_B", TrackEntry.EmptyName), (anim.CurrentAnimation, anim.CurrentOverlay));
    }

    [Fact]
    public void A_paused_unit_stays_paused_when_the_speed_changes_and_a_running_one_takes_the_speed()
    {
        var speed = 2f;
        var go = Skinned(CharacterModel);
        // The lambda captures the local variable, so assigning speed below changes what the
        // animation reads next.
        var anim = new CharAnim(go, null, () => speed);
        var skeleton = go.GetComponent<SkeletonAnimation>()!;
        anim.SetPause(true);
        speed = 0.5f;
        anim.UpdateTimeScale();
        Assert.Equal(0f, skeleton.TimeScale);
        // Leaving the pause reads the delegate again: the result is the 0.5 set during the pause,
        // not the 2 from before it.
        anim.SetPause(false);
        Assert.Equal(0.5f, skeleton.TimeScale);
    }

    [Fact]
    public void Skins_take_the_colour_suffix_and_a_missing_skin_is_a_warning()
    {
        var anim = Character(out var go);
        anim.SetSkin("Soldier", UnitColor.R);
        Assert.Equal("Soldier_R", go.GetComponent<SkeletonAnimation>()!.Skeleton!.Skin.Name);
        // The model has no Soldier_G, so the call logs a warning and leaves the last good skin on.
        anim.SetSkin("Soldier", UnitColor.G);
        Assert.Equal("Soldier_R", go.GetComponent<SkeletonAnimation>()!.Skeleton!.Skin.Name);
        Assert.Contains(Warnings, w => w.StartsWith("Missing skin: Soldier_G\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Animation_events_make_and_remove_the_effects_of_their_rows()
    {
        var sink = new RecordingEffects();
        // A leading 1 marks a row that adds an effect on the named bone, and a leading 0 a row
        // that removes one. The hit event has one of both.
        var anim = Character(out var go, Effects((1, "step", "hand", "dust", 0), (1, "hit", "hand", "spark", 1), (0, "hit", "", "dust", 0)), sink);
        // The name is set after the animation was built, and the effects still carry it, so it is
        // read when an event fires.
        go.Name = "Hero-3";
        anim.CheckChangeDir(UnitDir.SW, false, false, true);
        Host.Frames(24); // 0.4 s: past the step at 0.3
        Assert.Equal(["add Hero-3_dust at (0.3,0.5) x1 target:False"], sink.Calls);

        sink.Calls.Clear();
        // Raising the event by hand avoids waiting for an animation that contains it. Its rows run
        // in table order, so the spark is added before the dust goes.
        anim.MakeAndCallEffectEvent("hit");
        Assert.Equal(["add Hero-3_spark at (0.3,0.5) x1 target:False", "remove Hero-3_dust"], sink.Calls);
    }

    [Fact]
    public void A_missing_bone_ends_the_event_and_without_add_rows_events_are_not_listened_to()
    {
        var sink = new RecordingEffects();
        // The model has no bone called nose. The first hit row fails on it and ends the whole
        // event, so neither the valid hand row nor the remove row after it reaches the sink.
        var anim = Character(out _, Effects((1, "hit", "nose", "a", 0), (1, "hit", "hand", "b", 0), (0, "hit", "", "c", 0)), sink);
        anim.MakeAndCallEffectEvent("hit");
        Assert.Empty(sink.Calls);
        Assert.True(anim.IsSubscribed);

        // A remove row alone does not make the animation subscribe.
        var removeOnly = Character(out _, Effects((0, "step", "", "c", 0)), sink);
        Assert.False(removeOnly.IsSubscribed);
    }

    [Fact]
    public void Structures_play_by_slot_only_while_active_and_the_camera_event_reaches_the_zoom()
    {
        var zooms = 0;
        var go = Skinned(StructureModel, "Castle");
        // The position in the list is the slot that SSAnim picks, and a blank name means that this
        // structure has no animation there.
        var names = new List<string> { "Idle", "Break", "", "On", "Off", "", "IdleAlt", "", "" };
        var anim = new StructureAnim(go, names, Effects((1, "shake_cam", "info", "dust", 0)), () => 1f) { StageEndZoom = () => zooms++, Effects = new RecordingEffects() };

        // Before Activate, playing by slot and the idle loop do nothing. Playing by name is not
        // held back, which is how clear_01 starts on an inactive structure.
        anim.PlayMainAnim(SSAnim.On, true);
        anim.PlayIdleLoop(false, false);
        Assert.Equal("", anim.CurrentAnimation);
        anim.PlayMainAnim("clear_01");
        Assert.Equal("clear_01", anim.CurrentAnimation);

        anim.Activate(true);
        anim.PlayToggle(true, true);
        Assert.Equal("On", anim.CurrentAnimation);
        // The On animation ends within these 40 frames, and the idle that follows it is the one
        // from the IdleAlt slot.
        Host.Frames(40);
        Assert.Equal("IdleAlt", anim.CurrentAnimation);
        Assert.False(anim.HasAttackAnim());

        // Break carries the shake_cam event, which calls StageEndZoom once on the way.
        anim.PlayMainAnim(SSAnim.Break, false);
        Host.Frames(20);
        Assert.Equal(1, zooms);
        Assert.Equal(1.5f, anim.GetCpPos().Y, 3);
    }

    [Fact]
    public void A_structure_without_add_rows_ignores_the_camera_event_and_short_lists_are_padded()
    {
        var zooms = 0;
        // With null rows nothing listens to the skeleton's events, so Break plays through its
        // camera event without a zoom. The two names are filled up to nine slots, which keeps
        // every slot lookup inside the list.
        var anim = new StructureAnim(Skinned(StructureModel, "Castle"), ["Idle", "Break"], null, () => 1f) { StageEndZoom = () => zooms++ };
        anim.Activate(true);
        anim.PlayMainAnim(SSAnim.Break, false);
        Host.Frames(40);
        Assert.Equal(0, zooms);
        Assert.Equal(9, anim.animList.Count);
        // The On slot is one of the padded blanks, so the toggle leaves the current animation
        // alone.
        anim.PlayToggle(true, true);
        Assert.Equal("Break", anim.CurrentAnimation);
    }

    [Theory]
    [InlineData(true, true, "hand", true)]
    [InlineData(false, true, "hand", false)]
    [InlineData(true, false, "hand", false)]
    [InlineData(true, true, "", false)]
    [InlineData(true, true, "tail", false)]
    public void An_event_handler_stays_on_only_with_its_template_skeleton_and_bone(bool withTemplate, bool withSkeleton, string boneName, bool staysOn)
    {
        // The template has to be registered before Resources.Load asks for it by the same path.
        Resources.RegisterTemplate("Effect/Test/Spark", _ => { });
        var go = withSkeleton ? Skinned(CharacterModel) : new SceneObject("Unit");
        var handler = go.AddComponent<SkeletonEventHandler>();
        handler.boneName = boneName;
        handler.effectPf = withTemplate ? Resources.Load<Template>("Effect/Test/Spark") : null;

        handler.Init();

        Assert.Equal(staysOn, handler.Enabled);
        Assert.Equal(staysOn ? "hand" : null, handler.bone?.Name);
        // Init looks at the template first: without one, skeletonAnimation stays null even on an
        // object that has a skeleton. A blank or unknown bone is found out later, so there the
        // skeleton is already set although the handler switches itself off.
        Assert.Equal(withTemplate && withSkeleton, handler.skeletonAnimation is not null);
    }
}
