/*
 * Checks how the level manager reacts when heroes, soldiers, monsters and projectiles touch
 * something on stage 1. Some tests teleport a hero with MoveTo and run frames, so that the trigger
 * layer reports the contact by itself; others pass a collider or unit straight to a handler such
 * as HeroCollide or FollowerHeroCollide, which tests the rule without the physics. xUnit builds a
 * new instance per test, so the base constructor loads the stage again before each one. Stage
 * heroes begin in state Start, in which contacts are ignored, so tests that need a reaction set
 * them walking first.
 */
using System.Numerics;
using App.Enum;
using GameEngine;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>Contacts reported by the trigger layer over real frames, and the dispatch of each tag.</summary>
public sealed class ContactRuleTests : RuleFixture
{
    private static readonly Vector3 SwitchAt = new(3f, -1f, 0);

    /// <summary>
    /// Sets the state directly instead of drawing a route, so the hero reacts to contacts but
    /// stands still until MoveTo places it.
    /// </summary>
    private HeroScript WalkingStageHero()
    {
        var hero = Lvm.heroS[0];
        hero.uState = UnitState.Walk;
        return hero;
    }

    /// <summary>
    /// The jump alone reports nothing: contacts are found while frames run, so the handlers have
    /// been called only once the two frames are over.
    /// </summary>
    private void MoveTo(ObjectScript unit, Vector3 local)
    {
        unit.go!.Transform.LocalPosition = local;
        Run.Frames(2);
    }

    [Fact]
    public void A_hero_stepping_on_and_off_a_switch_toggles_it_twice_and_the_spikes_once()
    {
        var sw = Structure(8001, SwitchAt.X, SwitchAt.Y);
        var spike = Structure(8002, -3f, 2f);
        var hero = WalkingStageHero();

        MoveTo(hero, SwitchAt);
        Assert.Equal((1, 0), (sw.state, spike.state));

        // Leaving flips the switch back from 1 to 0 but must not reach the spikes. They start at
        // 1, went to 0 on the first contact, and would read 1 again if the exit toggled them too.
        MoveTo(hero, new Vector3(0, -2.5f, 0));
        Assert.Equal((0, 0), (sw.state, spike.state));
    }

    [Fact]
    public void A_switch_used_once_is_used_up()
    {
        var hero = Army(3);
        var spike = Structure(8002, -3f, 2f);
        var once = Structure(8101);

        // The second contact and the exit must both be without effect. Spikes go 1 to 0 on the
        // first use; one more toggle would bring them back to 1 and fail the last assertion.
        Lvm.HeroStructureInteract(hero, once);
        Lvm.HeroStructureInteract(hero, once);
        Lvm.HeroLeave(hero, once.go!.GetComponent<Collider2D>()!);

        Assert.False(once.IsAlive());
        Assert.Equal(0, spike.state);
    }

    [Fact]
    public void A_reset_with_the_hero_on_a_switch_leaves_the_stage_as_it_was()
    {
        var sw = Structure(8001, SwitchAt.X, SwitchAt.Y);
        var spike = Structure(8002, -3f, 2f);
        var hero = WalkingStageHero();
        MoveTo(hero, SwitchAt);
        Assert.Equal(1, sw.state);

        // The hero is still standing on the switch here, so the reset itself may cause an exit
        // contact. The two frames afterwards give such a late contact time to arrive before the
        // states are compared with their starting values, 0 for the switch and 1 for the spikes.
        Lvm.ResetLevel(null);
        Run.Frames(2);

        Assert.Equal(UnitState.Start, hero.uState);
        Assert.Equal((0, 1), (sw.state, spike.state));
    }

    [Fact]
    public void A_hero_not_yet_set_off_ignores_what_it_touches()
    {
        var sw = Structure(8001, SwitchAt.X, SwitchAt.Y);
        var hero = Lvm.heroS[0];
        Assert.Equal(UnitState.Start, hero.uState);

        MoveTo(hero, SwitchAt);
        MoveTo(hero, new Vector3(0, -2.5f, 0));

        Assert.Equal(0, sw.state);
    }

    [Fact]
    public void A_hero_still_immune_to_a_structure_does_nothing_with_it()
    {
        var sw = Structure(8001, SwitchAt.X, SwitchAt.Y);
        var hero = WalkingStageHero();
        // Immunity is tied to the structure passed in, so it has to be the same object whose
        // collider is handed to HeroCollide below.
        hero.ToggleTempInvincible(true, sw);

        Lvm.HeroCollide(hero, sw.go!.GetComponent<Collider2D>()!);

        Assert.Equal(0, sw.state);
    }

    [Fact]
    public void A_collider_with_an_unknown_tag_is_ignored()
    {
        var stranger = new SceneObject("Stranger") { Tag = "Banana" };
        var collider = stranger.AddComponent<CircleCollider2D>();
        var hero = WalkingStageHero();
        var soldier = Army(1, 1).followers[0];
        // Taken after the army has been added, so the setup itself does not count as a change;
        // whatever differs later was caused by the three handlers.
        var before = Run.Describe();

        Lvm.HeroCollide(hero, collider);
        Lvm.FollowerCollide(soldier, collider);
        Lvm.EnemyCollide(Monster(2), collider);

        Assert.Equal(before, Run.Describe());
    }

    /// <summary>
    /// Only whether expectedKills is zero matters: zero expects an empty kill list, any other
    /// number expects the single entry 501, which is the row index Monster gives by default.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 5, false)]
    public void Raised_spikes_hurt_walking_monsters_but_not_flying_ones(bool walking, int expectedKills, bool survives)
    {
        var spike = Structure(8002, -3f, 2f);
        var monster = Monster(5, flying: !walking);

        Lvm.EnemyCollide(monster, spike.go!.GetComponent<Collider2D>()!);

        Assert.Equal(survives, monster.IsAlive());
        Assert.Equal(expectedKills == 0 ? [] : new[] { 501 }, Lvm.monDestroyed);
    }

    [Fact]
    public void Lowered_spikes_do_nothing_to_a_monster()
    {
        var spike = Structure(8002, -3f, 2f);
        // A new spike structure is raised, so one toggle lowers it. Without this step the walking
        // monster would die, as the theory above shows.
        spike.ToggleState();
        var monster = Monster(5);

        Lvm.EnemyCollide(monster, spike.go!.GetComponent<Collider2D>()!);

        Assert.Equal(5, monster.combatPower);
    }

    [Fact]
    public void A_soldier_touching_another_hero_is_knocked_out_unless_that_hero_is_fighting()
    {
        var own = Army(3, 2, 2);
        var other = Army(4);
        // The same contact is tried twice, and only the other hero's state differs: in Battle the
        // soldier survives, in Walk it falls.
        other.uState = UnitState.Battle;
        Lvm.FollowerHeroCollide(own.followers[0], other);
        Assert.True(own.followers[0].IsAlive());

        other.uState = UnitState.Walk;
        Lvm.FollowerHeroCollide(own.followers[0], other);
        Lvm.FollowerHeroCollide(own.followers[1], other);

        Assert.All(own.followers, f => Assert.False(f.IsAlive()));
        Assert.Equal(4, other.combatPower);
        // Two soldiers were knocked out, yet the group id may be in the list just once, so the tip
        // is not repeated for each loss.
        Assert.Single(Lvm.currentFailTipShownList, LevelManager.SoldierFailGroupID);
    }

    [Fact]
    public void A_soldier_touching_its_fighting_leader_joins_the_fight()
    {
        var hero = Army(3, 4);
        var monster = Monster(2);
        // Puts the leader into the fight first; the soldier's contact with its own leader then
        // settles it. The soldier's 4 meets the monster's 2, leaving the soldier 2 and the monster
        // dead, and the hero walks on.
        Lvm.Battle(hero, monster);

        Lvm.FollowerHeroCollide(hero.followers[0], hero);

        Assert.False(monster.IsAlive());
        Assert.Equal(2, hero.followers[0].combatPower);
        Assert.Equal(UnitState.Walk, hero.uState);
    }

    [Fact]
    public void Sight_counts_only_while_play_runs()
    {
        var hero = WalkingStageHero();
        var seen = new List<CharacterScript>();
        var collider = hero.go!.GetComponent<Collider2D>()!;

        Lvm.PlayerDetected(seen.Add, collider);
        Assert.Empty(seen);

        Lvm.isPlayerActive = true;
        Lvm.PlayerDetected(seen.Add, collider);
        Assert.Equal([hero], seen);

        // Both conditions are needed: play is active now, but a hero back in Start is not
        // reported, so the list keeps its single entry from the call before.
        hero.uState = UnitState.Start;
        Lvm.PlayerDetected(seen.Add, collider);
        Assert.Single(seen);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(4f, false)]
    public void Only_a_travelling_projectile_leaving_the_stage_is_removed(float speed, bool stays)
    {
        var effect = new EffectScript { speed = speed };
        effect.SetProjectilePower(2);
        // The handler receives only a collider, so the effect must be reachable from it: the
        // object needs the projectile tag, and the effect must be in effectS with this object as
        // its go.
        effect.go = new SceneObject("Arrow") { Tag = nameof(GOTag.Projectile) };
        var collider = effect.go.AddComponent<CircleCollider2D>();
        Lvm.effectS.Add(effect);

        Lvm.ProjectileTriggerExit2D(collider);

        Assert.Equal(stays, Lvm.effectS.Contains(effect));
    }

    [Fact]
    public void A_peasant_joins_as_its_count_of_soldiers_and_leaves_the_stage_until_the_reset()
    {
        var hero = WalkingStageHero();
        var peasant = new SoldierScript { type = CharacterType.Peasant, peasantCount = 3, combatPower = -1 };
        peasant.go = new SceneObject("Peasant") { Tag = nameof(GOTag.Peasant) };
        var collider = peasant.go.AddComponent<CircleCollider2D>();
        Lvm.followerS.Add(peasant);

        Lvm.HeroCollide(hero, collider);

        // An exact count, so it relies on the stage hero having no soldiers beforehand: one
        // peasant with peasantCount 3 gives three living soldiers, while its own scene object is
        // switched off.
        Assert.Equal(3, hero.GetAliveSoldierCount());
        Assert.False(peasant.go.ActiveSelf);
        Assert.Equal(8, Sound.Vibrations[^1]);
    }
}
