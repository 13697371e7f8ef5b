/*
 * Checks what a structure shows: the animation for each state, the guard part of a gate, the hit
 * flash, the child lookup, effect lifetimes and the flag on a start structure. Most tests build a
 * structure by sheet row, call the method that changes its state, and read CurrentAnimation or the
 * fill properties at once and again after some frames. ResetLevel is the common way back: it
 * revives used structures and guards and stops a flash. The lookup and lifetime tests need no
 * stage and call static methods on small hand-built objects.
 */
using App.Enum;
using GameEngine;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>What each structure shows by its state, its part, its hit flash and its effects' lifetimes.</summary>
public sealed class StructureStateTests : RuleFixture
{
    /// <summary>
    /// Where the last two columns differ, the first animation plays out and hands over to another;
    /// where they match, it is still current after a second.
    /// </summary>
    public static TheoryData<int, string, string, string> Plays() => new()
    {
        // row, what happens, the animation at once, the animation a second later
        { 1001, "reset", "on", "idle_alt" },
        { 8001, "reset", "off", "off" },
        { 8001, "toggle", "on", "on" },
        { 8003, "reset", "on", "on" },
        { 8003, "toggle", "off", "off" },
        { 8202, "toggle", "off", "idle" },
        { 8202, "reset", "on", "idle_alt" },
        { 8302, "reset", "idle", "idle" },
        { 8302, "half", "alt1", "alt1" },
        { 8302, "open", "on", "on" },
        { 8302, "close", "off", "idle" },
        { 8301, "lever", "off", "off" },
        { 5001, "use", "get", "get" },
        { 3001, "break", "break", "break" },
        { 2001, "break", "break", "idle" },
        { 2001, "clear", "clear_01", "clear_01" },
        { 2001, "star", "clear_02", "clear_02" },
        { 9201, "attack", "attack", "idle" },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Each_state_plays_its_animation(int row, string action, string now, string later)
    {
        var ss = Structure(row);
        // "reset" has no case, because a newly built structure is already in its reset state.
        switch (action)
        {
            case "toggle": ss.ToggleState(); break;
            case "half": ss.ToggleState2(true); break;
            case "open": ss.GateOpen(); break;
            case "close":
                // An open gate ignores pulls, so closing is reached through SetState itself, with
                // the fields first set to fully open.
                ss.GateOpen();
                ss.ToggleState2(true);
                ss.ToggleState2(true);
                ss.state = 1;
                ss.isHalfGate = false;
                ss.SetState(false, false);
                break;
            case "lever": ss.ToggleState2(false); break;
            case "use": ss.Use(); break;
            // Fighting a structure with its own power is just enough to break it. The castle then
            // goes on to idle, while the boulder stays on break.
            case "break": ss.Battle(ss.GetCP()); break;
            case "clear": ss.PlayCastleAnim(false); break;
            case "star": ss.PlayCastleAnim(true); break;
            case "attack": ss.Attack(); break;
        }
        Assert.Equal(now, ss.CurrentAnimation);
        Run.Frames(60);
        Assert.Equal(later, ss.CurrentAnimation);
    }

    [Fact]
    public void A_used_or_broken_structure_plays_nothing_more_until_the_reset()
    {
        var temple = Structure(5001);
        // Using the temple turns its animation manager off, so the toggle and the attack that
        // follow cannot replace "get".
        temple.Use();
        temple.ToggleState();
        temple.Attack();
        Assert.Equal("get", temple.CurrentAnimation);
        Assert.False(temple.aniMgr.IsActive);

        temple.ResetLevel();
        Assert.Equal(("idle", true, true), (temple.CurrentAnimation, temple.aniMgr.IsActive, temple.IsAlive()));
    }

    [Fact]
    public void A_gate_guard_from_the_template_opens_the_gate_when_beaten_and_stands_again_after_the_reset()
    {
        var gate = Structure(8302);
        // The guard is found by its parent transform, which must be this very gate object and not
        // merely an equal one.
        var guard = Assert.Single(Lvm.structurePartS, p => ReferenceEquals(p.go!.Transform.Parent, gate.go!.Transform));
        Assert.Equal((nameof(GOTag.StructurePart), gate.row.Value, SSCollideType.Dmg), (guard.go!.Tag, guard.combatPower, guard.CollideType));

        Lvm.CalculateAndDoDmg(Army(5), guard);
        Assert.Equal((false, 1, SSCollideType.None), (guard.IsAlive(), gate.state, gate.CollideType));

        // Resetting the gate also brings back its guard, alive and active, so it has to be beaten
        // again.
        gate.ResetLevel();
        Assert.Equal((true, true, 0), (guard.IsAlive(), guard.go.ActiveSelf, gate.state));
    }

    [Fact]
    public void A_structure_without_a_part_kind_has_no_part()
    {
        Structure(2001);
        Structure(8001);
        Assert.Empty(Lvm.structurePartS);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void The_hit_flash_blinks_in_eighth_seconds_and_ends_clear(bool isRed, float blue)
    {
        var castle = Structure(2001);
        var fill = castle.go!.GetComponent<SkeletonAnimation>()!.Properties;
        castle.ShowHitImmuneFx(1.5f, isRed);
        // The blue channel is enough to tell the two colours apart: it is 0 for red and 1
        // otherwise.
        Assert.Equal(blue, fill.GetColor(StructureScript.FillColor).B);

        var flashes = 0;
        // The flash is already lit when counting starts, so the loop sees only five rising edges;
        // the check adds the first flash to reach 6.
        var lit = true;
        var frames = 0;
        // The cap of 200 frames ends the loop if the flash never stops, and the range check then
        // fails.
        while (castle.IsFlashing && frames < 200)
        {
            Run.Frames(1);
            frames++;
            var now = fill.GetFloat(StructureScript.FillAlpha) > 0;
            if (now && !lit) flashes++;
            lit = now;
        }
        Assert.Equal(6, flashes + 1);
        // 12 steps of an eighth of a second, each waited out to the next whole frame.
        Assert.InRange(frames, 90, 12 * 8);
        Assert.Equal(0f, fill.GetFloat(StructureScript.FillAlpha));
    }

    [Fact]
    public void A_unit_made_immune_to_a_structure_shows_it_flashing_and_a_reset_stops_the_flash()
    {
        var spikes = Structure(8003);
        // The army's immunity starts the flash on the structure, so the reset has to clear both
        // the flag and the fill.
        Army(3, 2).ToggleTempInvincible(true, spikes);
        Assert.True(spikes.IsFlashing);

        spikes.ResetLevel();
        Assert.False(spikes.IsFlashing);
        Assert.Equal(0f, spikes.go!.GetComponent<SkeletonAnimation>()!.Properties.GetFloat(StructureScript.FillAlpha));
    }

    /// <summary>
    /// The last branch decides even when it has no match: in "a/flag b" the flag under a is passed
    /// over and the result is null. Depth does not matter, as "b/c/flag" shows.
    /// </summary>
    [Theory]
    [InlineData("b/c/flag", "b/c/flag")]
    [InlineData("a/flag", "a/flag")]
    [InlineData("a/flag b", null)]
    [InlineData("a/flag b/flag", "b/flag")]
    [InlineData("", null)]
    public void A_child_is_searched_in_the_last_branch(string paths, string? found)
    {
        var root = new SceneObject("root");
        foreach (var path in paths.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parent = root.Transform;
            foreach (var name in path.Split('/'))
            {
                // An existing child is reused, so paths with a common start share their nodes.
                var next = parent.Find(name) ?? new SceneObject(name).Transform;
                next.SetParent(parent, false);
                parent = next;
            }
        }
        var result = StructureScript.FindChild(root.Transform, "flag");
        Assert.Equal(found, result is null ? null : PathOf(result, root.Transform));
    }

    /// <summary>
    /// Climbs to the root and leaves its name out, so the result can be compared with the path
    /// given; t must lie below root.
    /// </summary>
    private static string PathOf(Transform t, Transform root) =>
        ReferenceEquals(t.Parent, root) ? t.GameObject!.Name : PathOf(t.Parent!, root) + "/" + t.GameObject!.Name;

    /// <summary>
    /// Systems from the first looping one onwards do not count, so "0.5 loop 2" gives 0.5 and a
    /// leading loop gives 0. Durations are not summed: "0.5 0.8" gives 0.8.
    /// </summary>
    [Theory]
    [InlineData("0.5 0.8", 0.8f)]
    [InlineData("loop 0.8", 0f)]
    [InlineData("0.5 loop 2", 0.5f)]
    public void An_effect_lasts_as_its_systems_before_the_first_looping_one(string systems, float lifetime)
    {
        // The looping system gets a long duration of 5, so counting it by mistake would show in
        // the result.
        var list = systems.Split(' ').Select(s => s == "loop"
            ? new ParticleSystem { Loop = true, Duration = 5 }
            : new ParticleSystem { Duration = float.Parse(s, System.Globalization.CultureInfo.InvariantCulture) }).ToList();
        Assert.Equal(lifetime, EffectScript.LifetimeOf(list));
    }
}

public sealed class StartFlagTests : RuleFixture
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(424242, false)]
    public void A_start_structure_carries_the_chosen_flag_when_the_sheet_has_it(int flag, bool shown)
    {
        // The template and the account's flag must be in place before the structure is built,
        // because the flag is attached during setup.
        Resources.RegisterTemplate(StructureScript.FlagTemplate, o => o.AddComponent<HeroFlag>());
        Account.Flag = flag;

        var start = Structure(1001);

        Assert.Equal(shown, start.heroFlag is not null);
        if (!shown) return;
        var t = start.heroFlag!.Transform;
        Assert.Equal((-90f, 0.7f), (t.LocalRotationZ, t.LocalScale.X), new FlagPose());
        // Only the start structure gets a flag; a castle built with the same account has none.
        Assert.Null(Structure(2001).heroFlag);
    }

    private sealed class FlagPose : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Rotation and scale have their own tolerances, and the constant hash keeps nearly equal
        /// poses in agreement.
        /// </summary>
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        public int GetHashCode((float, float) v) => 0;
    }
}
