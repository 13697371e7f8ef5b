/*
 * Checks how monsters sight, chase and patrol, and how soldiers get their power, name and tag.
 * Each test starts its own stage, mostly stage 2 through Stage2, and then either moves a hero into
 * the sight area over frames or calls Chase directly to skip detection. Positions and chase
 * targets are read after running frames, because movement and the end of a chase happen in the
 * frame update.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>Monsters sighting and chasing on stage 2 (a standing monster with sight), soldiers joining armies.</summary>
public sealed class MonsterRuleTests : BattleTest
{
    private StageRun Stage2()
    {
        Account = NewAccount(2);
        return StartStage();
    }

    [Fact]
    public void A_monster_with_sight_has_a_sight_area_and_one_without_has_none()
    {
        var run = Stage2();
        var monster = run.Lvm.enemyS[0];
        Assert.NotNull(monster.losT);
        Assert.Equal(monster.info.Sight, monster.losT!.ccollider!.Radius);

        // Built without a stage row, so its sight keeps the default value, and ReadSkill must then
        // create no sight area.
        var blind = new EnemyScript();
        blind.ReadSkill();
        Assert.Null(blind.losT);
    }

    [Fact]
    public void A_hero_entering_the_sight_while_drawing_is_not_chased_but_during_play_it_is()
    {
        var run = Stage2();
        var monster = run.Lvm.enemyS[0];
        var hero = run.Lvm.heroS[0];
        hero.uState = UnitState.Walk;
        var near = monster.go!.Transform.LocalPosition + new Vector3(-1.5f, 0, 0);

        hero.go!.Transform.LocalPosition = near;
        run.Frames(2);
        Assert.Null(monster.chaseTarget);

        // The hero has to leave the area and be seen outside for two frames. Otherwise the second
        // move would be no new entry, and nothing would report the hero once play is active.
        hero.go.Transform.LocalPosition = hero.spawnPos;
        run.Frames(2);
        run.Lvm.isPlayerActive = true;
        hero.go.Transform.LocalPosition = near;
        run.Frames(2);
        Assert.Same(hero, monster.chaseTarget);

        var before = monster.go.Transform.Position;
        run.Frames(5);
        // Both distances are measured to the hero's present position, so the check holds only if
        // the monster itself came closer.
        Assert.True(Vector3.Distance(monster.go.Transform.Position, hero.go.Transform.Position)
            < Vector3.Distance(before, hero.go.Transform.Position));
    }

    [Fact]
    public void A_second_target_is_ignored_while_the_first_lives_and_a_stop_ends_the_chase_for_good()
    {
        var run = Stage2();
        var monster = run.Lvm.enemyS[0];
        var first = run.Lvm.heroS[0];
        var second = new HeroScript { combatPower = 3 };
        monster.Chase(first);
        monster.Chase(second);
        Assert.Same(first, monster.chaseTarget);

        // Stopping clears the target, and five more frames must not move the monster. A later
        // Chase is still accepted, as the last lines show once the first target's power is 0.
        monster.SetStopped(false);
        var stoppedAt = monster.go!.Transform.Position;
        run.Frames(5);
        Assert.Null(monster.chaseTarget);
        Assert.Equal(stoppedAt, monster.go.Transform.Position);

        first.combatPower = 0;
        monster.Chase(second);
        Assert.Same(second, monster.chaseTarget);
    }

    [Fact]
    public void A_chase_ends_when_the_target_falls_and_the_monster_stands()
    {
        var run = Stage2();
        var monster = run.Lvm.enemyS[0];
        var target = run.Lvm.heroS[0];
        monster.Chase(target);
        // Lets the chase run for a frame before the target falls, so the end is noticed by the
        // update and not by the call to Chase.
        run.Frames(1);

        target.combatPower = 0;
        run.Frames(2);

        Assert.Null(monster.chaseTarget);
        Assert.Equal(UnitState.Stop, monster.uState);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    public void A_soldier_fights_with_its_rows_soldier_power_and_at_least_one(int soldierPower, int power)
    {
        // The nested braces set a value on the info object the constructor already made; they do
        // not create a new one. ResetCP then takes the larger of SoldierPower and 1, so 0 gives 1
        // and 7 stays 7.
        var soldier = new SoldierScript { info = { SoldierPower = soldierPower } };
        soldier.ResetCP();
        Assert.Equal(power, soldier.combatPower);
    }

    [Fact]
    public void A_soldier_is_made_of_its_leaders_row_in_its_colour_and_named_after_the_hero()
    {
        var run = Stage2();
        var hero = run.Lvm.heroS[0];
        for (var i = 0; i < 5; i++) run.Lvm.AddSoldier(hero, false);

        var fifth = hero.followers[4];
        // The number is the soldier's zero-based place plus 100 times the hero's index: the fifth
        // soldier of a hero with index 1 ends in "-104". This and the total below rely on the hero
        // starting without followers.
        Assert.EndsWith("-" + (4 + 100 * hero.heroData!.Value.Index), fifth.go!.Name);
        Assert.All(hero.followers, f => Assert.Equal((nameof(GOTag.Follower), hero.info.Index, CharacterType.Soldier, true),
            (f.go!.Tag, f.info.Index, f.type, f.isExtra)));
        Assert.Equal(hero.combatPower + 5 * Math.Max(1, hero.info.SoldierPower), hero.GetCP());
    }

    [Fact]
    public void A_patrolling_monster_stays_in_state_stop_and_walks_on_while_the_level_is_paused()
    {
        Account = NewAccount(3);
        var run = StartStage();
        var monster = run.Lvm.enemyS[0];
        Assert.NotEmpty(monster.pathName);
        run.Frames(10);

        run.Lvm.SetLevelActive(false);
        var before = monster.go!.Transform.Position;
        run.Frames(20);

        // Stop does not mean standing still: a monster on a path keeps this state while it moves,
        // so code must not take the state as proof that the position is fixed.
        Assert.Equal(UnitState.Stop, monster.uState);
        Assert.NotEqual(before, monster.go.Transform.Position);
    }
}
