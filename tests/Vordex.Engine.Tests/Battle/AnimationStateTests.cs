/*
 * Checks how a skeleton model is parsed and how AnimationState plays it over time. xUnit runs the
 * constructor for each test case, giving it a fresh state and a listener that writes
 * "animation:event" to _events. The playback tests set or queue entries on numbered tracks,
 * advance time with Step, then read the current entry or the event list. Time moves only through
 * Step, so results do not depend on a clock.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class AnimationStateTests
{
    internal const string ModelJson = """
        {
          "height": 1.5,
          "bones": { "root": { "x": 0, "y": 0 }, "info": { "x": 0.25, "y": 1.75 } },
          "skins": [ "knight", { "name": "knight_B", "tint": "#3366FF" } ],
          "animations": {
            "run_F":  { "duration": 1.0, "procedural": "bob", "events": [ { "t": 0.5, "name": "step" }, { "t": 0, "name": "lift" } ] },
            "idle_F": { "duration": 2.0, "procedural": "pulse" },
            "die_F":  { "duration": 0.5, "procedural": "fall", "events": [ { "t": 0.5, "name": "gone" } ] },
            "join_F": { "duration": 0.4, "frames": [ "join_0", "join_1" ], "events": [ { "t": 0.1, "name": "buff_01" } ] }
          }
        }
        """;

    private readonly SkeletonModel _model = SkeletonModel.Parse(ModelJson, "Models/knight");
    private readonly AnimationState _state;
    private readonly List<string> _events = new();

    public AnimationStateTests()
    {
        _state = new AnimationState(_model);
        _state.Event += (entry, e) => _events.Add($"{entry.Name}:{e.Name}");
    }

    [Fact]
    public void The_model_file_gives_its_durations_events_bones_and_skins()
    {
        Assert.Equal(1.5f, _model.Height);
        Assert.Equal(1.0f, _model.Animations["run_F"].Duration);
        Assert.Equal(["lift", "step"], _model.Animations["run_F"].Events.Select(e => e.Name));
        Assert.Equal(AnimationLook.Frames, _model.Animations["join_F"].Look);
        Assert.Equal(new Vector2(0.25f, 1.75f), _model.Bones["info"]);
        Assert.Equal(["knight", "knight_B"], _model.Skins.Select(s => s.Name));
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0xFF), _model.Skins[1].Tint);
    }

    /// <summary>
    /// Each row pairs a faulty model with part of the expected message; for example an event at t 2
    /// in an animation of duration 1 is reported as "outside".
    /// </summary>
    [Theory]
    [InlineData("{ \"height\": ", "malformed")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{ }", "'height' is missing")]
    [InlineData("{ \"height\": 0 }", "height must be above zero")]
    [InlineData("{ \"height\": 1, \"animations\": { \"a\": { \"duration\": 1, \"events\": [ { \"t\": 2, \"name\": \"x\" } ] } } }", "outside")]
    [InlineData("{ \"height\": 1, \"animations\": { \"a\": { \"duration\": 1, \"procedural\": \"spin\" } } }", "unknown procedural look 'spin'")]
    [InlineData("{ \"height\": 1, \"skins\": [ \"a\", \"a\" ] }", "listed twice")]
    [InlineData("{ \"height\": 1, \"skins\": [ { \"name\": \"a\", \"tint\": \"zz\" } ] }", "not a colour")]
    public void A_malformed_model_names_its_file(string json, string reason)
    {
        var e = Assert.Throws<SkeletonModelException>(() => SkeletonModel.Parse(json, "Models/broken"));
        Assert.Contains("Models/broken", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_entry_queued_on_a_loop_starts_at_the_end_of_the_running_iteration()
    {
        _state.SetAnimation(0, "run_F", true);
        Step(0.3f);
        var queued = _state.AddAnimation(0, "idle_F", true, 0);
        // A delay of 0 resolves to the end of the current loop: queued at 0.3 in a loop of 1.0,
        // idle_F starts at 1.0. At 0.9 run_F still plays; at 1.05 idle_F has taken over with the
        // surplus 0.05.
        Assert.Equal(1.0f, queued.Delay);
        Step(0.6f);
        Assert.Equal("run_F", _state.GetCurrent(0)!.Name);
        Step(0.15f);
        Assert.Equal("idle_F", _state.GetCurrent(0)!.Name);
        Assert.Equal(0.05f, _state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void Queueing_through_an_empty_entry_goes_straight_to_the_next_animation()
    {
        _state.SetAnimation(0, "run_F", true);
        // At 1.2 the loop is in its second iteration, so the queued entries wait until 2.0; at
        // 1.99 run_F is still current.
        Step(1.2f);
        _state.AddEmptyAnimation(0, 0, 0);
        _state.AddAnimation(0, "idle_F", true, 0);
        Step(0.79f);
        Assert.Equal("run_F", _state.GetCurrent(0)!.Name);
        Step(0.02f); // crosses 2.0: the empty entry lasts no time
        Assert.Equal("idle_F", _state.GetCurrent(0)!.Name);
    }

    [Fact]
    public void An_overlay_on_track_one_ends_empty_and_leaves_track_zero_alone()
    {
        _state.SetAnimation(0, "run_F", true);
        _state.SetEmptyAnimation(1, 0);
        _state.SetAnimation(1, "join_F", false);
        _state.AddEmptyAnimation(1, 0, 0);
        Step(0.3f);
        Assert.Equal("join_F", _state.GetCurrent(1)!.Name);
        // Brings track one to 0.5, past join_F's duration of 0.4, so the queued empty entry is
        // current.
        Step(0.2f);
        Assert.True(_state.GetCurrent(1)!.IsEmpty);
        Assert.Equal("run_F", _state.GetCurrent(0)!.Name);
        Assert.Equal(0.5f, _state.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void Events_fire_once_per_loop_and_a_start_event_with_the_entry()
    {
        _state.SetAnimation(0, "run_F", true);
        for (int i = 0; i < 160; i++) Step(1f / 60f); // 2.67 s
        // The 2.67 seconds cross lift at 0, 1 and 2 and step at 0.5, 1.5 and 2.5, giving three of
        // each.
        Assert.Equal(["run_F:lift", "run_F:step", "run_F:lift", "run_F:step", "run_F:lift", "run_F:step"], _events);
    }

    [Fact]
    public void One_long_step_still_gives_each_crossing_in_order()
    {
        _state.SetAnimation(0, "run_F", true);
        // One update covers lift at 0, step at 0.5, lift at 1 and step at 1.5, and none may be
        // lost or merged.
        Step(1.6f);
        Assert.Equal(["run_F:lift", "run_F:step", "run_F:lift", "run_F:step"], _events);
    }

    [Fact]
    public void No_time_means_no_events_and_a_finished_body_animation_holds()
    {
        _state.SetAnimation(0, "die_F", false);
        Step(0);
        Assert.Empty(_events);
        Step(2f);
        Step(2f);
        // The event sits exactly at the duration, 0.5; it fires when the first long step passes
        // the end, and not again while the animation is held there.
        Assert.Equal(["die_F:gone"], _events);
        Assert.Equal("die_F", _state.GetCurrent(0)!.Name);
        Assert.True(_state.GetCurrent(0)!.IsComplete);
        Assert.Equal(0.5f, _state.GetCurrent(0)!.AnimationTime);
    }

    [Fact]
    public void A_listener_that_changes_the_state_sees_the_events_of_the_whole_update()
    {
        // Lift comes first in the 0.6 update, and the listener replaces run_F on receiving it;
        // step, at 0.5 in the same update, must still be delivered.
        _state.Event += (_, e) => { if (e.Name == "lift") _state.SetAnimation(0, "idle_F", true); };
        _state.SetAnimation(0, "run_F", true);
        Step(0.6f);
        Assert.Equal(["run_F:lift", "run_F:step"], _events);
        Assert.Equal("idle_F", _state.GetCurrent(0)!.Name);
    }

    [Fact]
    public void Unknown_animations_and_skins_raise_recognisable_errors_and_change_nothing()
    {
        Assert.Contains("Animation not found: fly", Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "fly", true)).Message);

        var skeleton = new Skeleton(_model);
        skeleton.SetSkin("knight_B");
        var e = Assert.Throws<SkinNotFoundException>(() => skeleton.SetSkin("knight_R"));
        Assert.Equal("knight_R", e.SkinName);
        Assert.StartsWith("Skin not found: knight_R", e.Message);
        // The failed SetSkin leaves the earlier skin in place.
        Assert.Equal("knight_B", skeleton.Skin.Name);
    }

    [Fact]
    public void Bones_follow_the_skeleton_scale_and_mirroring()
    {
        var skeleton = new Skeleton(_model) { ScaleX = -1, ScaleY = 2 };
        skeleton.SetWorldMapping(p => new Vector3(p.X + 10, p.Y + 20, 0));
        // The bone's offset (0.25, 1.75) is scaled to (-0.25, 3.5), then the mapping adds (10,
        // 20), giving (9.75, 23.5).
        Assert.Equal(new Vector3(9.75f, 23.5f, 0), skeleton.FindBone("info")!.WorldPosition);
        Assert.Null(skeleton.FindBone("hand"));
    }

    private void Step(float seconds) => _state.Update(seconds);
}
