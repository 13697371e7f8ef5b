/*
 * Checks the rules by which structures react to units: the kinds each type gets, single-use
 * pickups, levers with the spikes, gates and beams they drive, and castles that gain power over
 * time. Tests build structures by sheet row and armies by power, then act through
 * Lvm.HeroStructureInteract, React or the structure's own methods, and read state and CollideType.
 * The two change together: for spikes, gates and beams the collide kind follows the current state.
 * Few tests run any frames, since these rules take effect within the call.
 */
using App.Enum;

namespace Vordex.Client.Tests.BattleRules;

public sealed class StructureRuleTests : RuleFixture
{
    /// <summary>
    /// These are the kinds by type alone. A structure's state can replace the collide kind later:
    /// Spike gives None here, yet a raised spike in state 1 collides as DmgImmed.
    /// </summary>
    [Theory]
    [InlineData(StructureType.None, SSReactType.None, SSCollideType.None)]
    [InlineData(StructureType.Start, SSReactType.None, SSCollideType.None)]
    [InlineData(StructureType.Castle, SSReactType.Destructible, SSCollideType.Dmg)]
    [InlineData(StructureType.Destructible, SSReactType.Destructible, SSCollideType.Dmg)]
    [InlineData(StructureType.Indestructible, SSReactType.Indestructible, SSCollideType.KO)]
    [InlineData(StructureType.Temple, SSReactType.Usable, SSCollideType.Bless)]
    [InlineData(StructureType.Forge, SSReactType.None, SSCollideType.None)]
    [InlineData(StructureType.Treasure, SSReactType.Usable, SSCollideType.Gold)]
    [InlineData(StructureType.Grail, SSReactType.Usable, SSCollideType.Grail)]
    [InlineData(StructureType.Star, SSReactType.Usable, SSCollideType.Star)]
    [InlineData(StructureType.Switch, SSReactType.Toggle, SSCollideType.Switch)]
    [InlineData(StructureType.SwitchOnce, SSReactType.Toggle, SSCollideType.Switch)]
    [InlineData(StructureType.Spike, SSReactType.Indestructible, SSCollideType.None)]
    [InlineData(StructureType.LaserSwitch, SSReactType.Toggle, SSCollideType.Switch)]
    [InlineData(StructureType.Laser, SSReactType.Indestructible, SSCollideType.KO)]
    [InlineData(StructureType.GateSwitch, SSReactType.Toggle2, SSCollideType.Switch)]
    [InlineData(StructureType.Gate, SSReactType.Indestructible, SSCollideType.KO)]
    [InlineData(StructureType.Flame, SSReactType.Indestructible, SSCollideType.KO)]
    [InlineData(StructureType.Shot, SSReactType.Indestructible, SSCollideType.KO)]
    [InlineData(StructureType.Wizard, SSReactType.Destructible, SSCollideType.Dmg)]
    public void Each_structure_type_has_its_react_and_collide_kinds(StructureType type, SSReactType react, SSCollideType collide) =>
        Assert.Equal((react, collide), StructureScript.KindsOf(type));

    /// <summary>
    /// A part text that is not known, such as "Sword", and a null text both fall back to the None
    /// pair instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Dmg", SSReactType.Destructible, SSCollideType.Dmg)]
    [InlineData("DmgImmed", SSReactType.Indestructible, SSCollideType.DmgImmed)]
    [InlineData("KO", SSReactType.Indestructible, SSCollideType.KO)]
    [InlineData("None", SSReactType.None, SSCollideType.None)]
    [InlineData("Sword", SSReactType.None, SSCollideType.None)]
    [InlineData(null, SSReactType.None, SSCollideType.None)]
    public void A_part_takes_its_kinds_from_its_part_text(string? text, SSReactType react, SSCollideType collide) =>
        Assert.Equal((react, collide), StructurePartScript.KindsOf(text));

    [Fact]
    public void A_missing_structure_row_is_refused_with_its_key()
    {
        // An unknown row makes InitAt return false and log a warning with the key; it does not
        // throw.
        Assert.False(new StructureScript().InitAt(424242, 1, default, Lvm.currentStageGo!, 1f));
        Assert.Contains("Wrong Structure index: 424242", Warnings);
    }

    [Fact]
    public void A_sheet_power_of_zero_cannot_be_fought_down()
    {
        var pool = Structure(4001);
        // A sheet power of 0 is read as endless and becomes int.MaxValue, so no army can outnumber
        // it.
        Assert.Equal(int.MaxValue, pool.GetCP());
    }

    [Fact]
    public void Pickups_are_used_once_by_heroes_only()
    {
        var hero = Army(3, 1, 1);
        var temple = Structure(5001);
        var star = Structure(7001);
        var treasure = Structure(6001);

        // A follower's touch must not use up the temple; only the hero's interaction below does.
        temple.React(hero.followers[0], 0);
        Assert.True(temple.IsAlive());

        Lvm.HeroStructureInteract(hero, temple);
        Lvm.HeroStructureInteract(hero, star);
        Lvm.HeroStructureInteract(hero, treasure);

        // Only the first two followers are compared, because the treasure has added a gold porter
        // at the end of the list, which the check on followers[^1] reads.
        Assert.Equal([1 + temple.GetValue(), 1 + temple.GetValue()], hero.followers.Take(2).Select(f => f.combatPower));
        Assert.Equal([star.index], Lvm.objCollected);
        Assert.Equal(CharacterType.GoldPorter, hero.followers[^1].type);
        Assert.False(temple.IsAlive() || star.IsAlive() || treasure.IsAlive());

        // Being used lasts until the reset, which makes the pickup available again.
        temple.ResetLevel();
        Assert.True(temple.IsAlive());
    }

    [Fact]
    public void A_switch_drives_every_spike_and_a_monster_can_work_it_too()
    {
        var sw = Structure(8001);
        var spikes = new[] { Structure(8002, -3, 0), Structure(8002, -3, 2) };
        // Spikes start raised, in state 1, and hurt at once.
        Assert.All(spikes, s => Assert.Equal((1, SSCollideType.DmgImmed), (s.state, s.CollideType)));

        sw.React(Monster(3), 0);
        Assert.Equal(1, sw.state);
        Assert.All(spikes, s => Assert.Equal((0, SSCollideType.None), (s.state, s.CollideType)));

        // The second pull returns the lever to 0 but does not raise the spikes, so their state is
        // no mirror of the lever's.
        sw.React(Monster(3), 0);
        Assert.Equal(0, sw.state);
        Assert.All(spikes, s => Assert.Equal(0, s.state));

        // A follower cannot work the lever, so its state stays at 0.
        sw.React(hero: Army(1, 1).followers[0]);
        Assert.Equal(0, sw.state);
    }

    [Theory]
    [InlineData(StageSpeed.Normal, 8f)]
    [InlineData(StageSpeed.TwoTimes, 4f)]
    public void A_growing_castle_gains_power_on_game_time_scaled_by_the_play_speed(StageSpeed speed, float delay)
    {
        var castle = Structure(2003);
        Assert.True(castle.isCpIncreaseOverTime);
        Lvm.currentStageSpeed = speed;
        var start = GameEngine.Time.GameTime;
        // Schedules the first gain from the current game time, so the stage speed has to be set
        // before this call.
        castle.SetNextCpIncreaseTime(false, StageSpeed.Normal);

        // The time is passed in, so no frames are needed. At double speed the castle holds 8 just
        // before 4 s, has 10 at exactly 4 s and 12 at 8 s.
        castle.UpdateCpIncrease(start + delay - 0.01f);
        Assert.Equal(8, castle.GetCP());
        castle.UpdateCpIncrease(start + delay);
        Assert.Equal(10, castle.GetCP());
        castle.UpdateCpIncrease(start + 2 * delay);
        Assert.Equal(12, castle.GetCP());
    }
}

file static class ReactExtensions
{
    /// <summary>
    /// An instance method wins over an extension in C#, so this is used only for calls that no
    /// React on StructureScript itself accepts.
    /// </summary>
    public static void React(this StructureScript ss, CharacterScript hero) => ss.React(hero, 0);
}

public sealed class GateRuleTests : RuleFixture
{
    /// <summary>
    /// One follower is too few to move the gates, two open them halfway and four open them fully.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 0, true)]
    [InlineData(4, 1, false)]
    public void A_gate_lever_opens_the_gates_half_or_fully_by_the_size_of_the_army(int followers, int gateState, bool half)
    {
        var lever = Structure(8301);
        var gates = new[] { Structure(8302, 0, 1), Structure(8302, 1, 1) };
        var hero = Army(3, Enumerable.Repeat(1, followers).ToArray());

        Lvm.HeroStructureInteract(hero, lever);

        Assert.All(gates, g => Assert.Equal((gateState, half), (g.state, g.isHalfGate)));
        // The hero becomes immune to the lever only when the pull ends half open.
        Assert.Equal(half, hero.CheckTempInvinc(lever));
        // A half-open gate keeps state 0 and therefore still knocks out what touches it; only
        // state 1 lets units pass.
        Assert.Equal(gateState == 1 ? SSCollideType.None : SSCollideType.KO, gates[0].CollideType);
    }

    [Fact]
    public void A_half_open_gate_pulled_again_opens_and_an_open_gate_ignores_pulls()
    {
        var gate = Structure(8302);
        gate.ToggleState2(true);
        Assert.Equal((0, true), (gate.state, gate.isHalfGate));

        // Half open is a step on the way: a second pull moves the gate to state 1 and clears the
        // half flag, after which pulls change nothing until the reset.
        gate.ToggleState2(true);
        Assert.Equal((1, false), (gate.state, gate.isHalfGate));

        gate.ToggleState2(false);
        Assert.Equal((1, false), (gate.state, gate.isHalfGate));

        gate.ResetLevel();
        Assert.Equal((0, false, SSCollideType.KO), (gate.state, gate.isHalfGate, gate.CollideType));
    }

    [Fact]
    public void Defeating_a_gates_guard_opens_the_gate()
    {
        var gate = Structure(8302);
        var guard = new StructurePartScript();
        // The gate hands its GateOpen to the guard as the callback for its defeat, which is how a
        // fight with the part opens the whole gate.
        guard.Init("Dmg", 3, null, gate.GateOpen);
        var hero = Army(5);

        Lvm.CalculateAndDoDmg(hero, guard);

        Assert.Equal((false, 1), (guard.IsAlive(), gate.state));
        // The fight costs the hero the guard's power: 5 - 3 = 2.
        Assert.Equal(2, hero.combatPower);
    }

    [Fact]
    public void A_beam_lever_switches_every_beam_and_an_off_beam_lets_units_pass()
    {
        var lever = Structure(8201);
        var beam = Structure(8202, 0, 2);
        Assert.Equal(SSCollideType.KO, beam.CollideType);
        var hero = Army(3);

        Lvm.HeroStructureInteract(hero, lever);
        Assert.Equal((0, SSCollideType.None), (beam.state, beam.CollideType));

        // Leaving the lever changes nothing; the beam stays off until the next pull.
        Lvm.HeroLeave(hero, lever.go!.GetComponent<GameEngine.Collider2D>()!);
        Assert.Equal(0, beam.state);

        Lvm.HeroStructureInteract(hero, lever);
        Assert.Equal((1, SSCollideType.KO), (beam.state, beam.CollideType));
    }

    [Fact]
    public void A_forge_does_nothing_and_a_grail_sends_a_porter()
    {
        var hero = Army(3);
        var forge = Structure(9001);
        var grail = Structure(9101);

        Lvm.HeroStructureInteract(hero, forge);
        // The forge leaves no trace on either side, while the grail below is used up and adds
        // exactly one follower.
        Assert.Empty(hero.followers);
        Assert.True(forge.IsAlive());

        Lvm.HeroStructureInteract(hero, grail);
        Assert.Equal(CharacterType.GrailPorter, Assert.Single(hero.followers).type);
        Assert.False(grail.IsAlive());
    }
}
