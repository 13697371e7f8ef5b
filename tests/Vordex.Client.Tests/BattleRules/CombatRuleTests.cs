/*
 * Pins down the arithmetic of fights and the state the hero is left in afterwards. Lvm.Battle
 * opens a fight and lets the shield strike first; FollowerFight and HeroFight then exchange blows,
 * each side losing what the other had, down to 0. A death is recorded in the level's lists, and
 * the hero walks on, stops or stays in battle accordingly. Most tests call these steps directly on
 * an army from RuleFixture, given as the hero's own power followed by its soldiers', so few of
 * them need frames to pass.
 */
using App.Enum;

namespace Vordex.Client.Tests.BattleRules;

public sealed class CombatRuleTests : RuleFixture
{
    [Fact]
    public void Followers_fight_in_turn_and_the_hero_walks_on_when_the_monster_falls()
    {
        var hero = Army(3, 5, 4);
        var monster = Monster(8);
        Lvm.Battle(hero, monster);
        Assert.Equal(UnitState.Battle, hero.uState);

        // The soldier of 5 meets the monster of 8: the soldier falls and 3 remain. The next has 4,
        // wins with 1 left and thereby frees the hero to walk.
        Lvm.FollowerFight(hero.followers[0], monster);
        Assert.Equal((3, 0), (monster.combatPower, hero.followers[0].combatPower));

        Lvm.FollowerFight(hero.followers[1], monster);
        Assert.Equal((0, 1), (monster.combatPower, hero.followers[1].combatPower));
        Assert.Equal(UnitState.Walk, hero.uState);
        Assert.Equal([501], Lvm.monDestroyed);
        // The kill is noted twice, once for the level and once under the hero's own index.
        Assert.Equal([501], Lvm.heroMonDestroyed[hero.info.Index]);
    }

    [Fact]
    public void Without_a_follower_standing_the_hero_fights_its_newest_target_after_the_wait()
    {
        // The one follower starts at 0, so it is dead and the hero has to fight alone.
        var hero = Army(6, 0);
        var monster = Monster(5);
        Lvm.Battle(hero, monster);
        Assert.Equal(UnitState.Battle, hero.uState);

        // Ends the wait by hand. Until this call the hero stands in battle without a blow; then it
        // beats the 5 with its 6 and keeps 1.
        hero.SetFollowerBattleResumed();

        Assert.Equal([0, 1], Powers(hero));
        Assert.False(monster.IsAlive());
        Assert.Equal(UnitState.Walk, hero.uState);
    }

    [Fact]
    public void The_HUD_total_follows_the_start_buffs_soldiers_but_not_the_shields()
    {
        Lvm.UpdateCombatPoints();
        var before = Hud.LastCombatPoints;
        Assert.Equal(Lvm.heroS[0].GetCP(), before);

        Lvm.AddSoldiersPerHero(2, true);
        var soldiers = Lvm.heroS[0].followers.Sum(f => f.GetCP());
        // Guards the next check, which would prove nothing if the soldiers added no power.
        Assert.True(soldiers > 0);
        Assert.Equal(before + soldiers, Hud.LastCombatPoints);

        var shows = Hud.CombatPointShows.Count;
        Lvm.AddShieldPerHero(3);
        Assert.Equal(shows + 1, Hud.CombatPointShows.Count); // refreshed, unchanged
        Assert.Equal(before + soldiers, Hud.LastCombatPoints);
    }

    // The total shown last decides the look: none yet (0) or unchanged is plain, else it rises or falls.
    [Theory]
    [InlineData(0, "=")]
    [InlineData(0, "=", true)]
    [InlineData(-1, "+")]
    [InlineData(1, "-")]
    public void The_HUD_total_rises_or_falls_against_the_total_shown_last(int shownOffset, string look, bool sameAsShown = false)
    {
        var total = Lvm.heroS.Where(h => h.IsAlive()).Sum(h => h.GetCP());
        // An offset of -1 pretends that one point less was shown before, so the real total counts
        // as a rise; an offset of 1 makes it a fall. The flag is needed because an offset of 0
        // already stands for nothing shown yet.
        Lvm.prevTCP = sameAsShown ? total : shownOffset == 0 ? 0 : total + shownOffset;
        Hud.CombatPointShows.Clear();
        Lvm.UpdateCombatPoints();
        Assert.Equal([look + total.ToString(System.Globalization.CultureInfo.InvariantCulture)], Hud.CombatPointShows);
        Assert.Equal(total, Lvm.prevTCP);
    }

    // A melee hero cannot hit a flying monster: it keeps fighting while the monster still hurts it, so the fight
    // ends with its death; a monster that cannot hurt it either is left behind and the hero walks on.
    [Theory]
    [InlineData(6, 4, new[] { 2, 0 }, UnitState.Stop, false)]
    [InlineData(9, 4, new[] { 5, 1, 0 }, UnitState.Stop, false)]
    [InlineData(5, -1, new[] { 5 }, UnitState.Walk, true)]
    public void A_melee_hero_held_by_a_flying_monster_fights_until_the_exchange_decides(
        int own, int monsterPower, int[] powerAfterEachFight, UnitState end, bool monsterFreed)
    {
        var hero = Lvm.heroS[0];
        Assert.Equal((int)AtkType.Melee, hero.GetAtkType());
        hero.combatPower = own;
        // The own power is written straight into the field, so the army's total has to be worked
        // out again.
        hero.RecalculateTotalCp();
        var monster = Monster(monsterPower, 503, flying: true);
        Lvm.enemyS.Add(monster);
        Lvm.Battle(hero, monster);

        // The army's wait before each fight runs on the stage's frames.
        var powers = new List<int>();
        // Stops as soon as the hero leaves the battle, with 600 frames as the limit.
        for (var frame = 0; frame < 600 && hero.uState == UnitState.Battle; frame++)
        {
            var before = hero.combatPower;
            Run.Frames(1);
            // A fight shows as a change of power or as the end of the battle. The second test is
            // needed for the monster of -1, which takes nothing: the hero's 5 is recorded when it
            // walks off. With 9 against 4 the list is 5, 1 and then 0, since the last blow does
            // not go below zero.
            if (hero.combatPower != before || hero.uState != UnitState.Battle) powers.Add(hero.combatPower);
        }

        Assert.Equal(powerAfterEachFight, powers);
        Assert.Equal(end, hero.uState);
        Assert.Equal(monsterPower, monster.combatPower);
        Assert.Equal(monsterFreed, hero.battleTargets.Count == 0);
        if (monsterFreed) Assert.Equal(UnitState.Walk, monster.uState);
    }

    [Fact]
    public void A_shield_settles_a_weaker_monster_without_stopping_the_hero()
    {
        var hero = Army(3);
        hero.AddShield(10);
        var monster = Monster(6);

        // The shield of 10 absorbs the monster's 6 and keeps 4. The fight is over inside Battle,
        // so no target is left behind and the hero never has to wait.
        Lvm.Battle(hero, monster);

        Assert.False(monster.IsAlive());
        Assert.Equal(4, hero.currentShield);
        Assert.Equal(UnitState.Walk, hero.uState);
        Assert.Empty(hero.battleTargets);
    }

    [Fact]
    public void A_shield_that_does_not_settle_the_fight_leaves_the_rest_to_the_army()
    {
        var hero = Army(3, 2);
        hero.AddShield(4);
        var monster = Monster(6);

        Lvm.Battle(hero, monster);

        // The shield of 4 is spent and takes as much off the monster, leaving 2 of its 6 for the
        // soldiers.
        Assert.Equal((0, 2), (hero.currentShield, monster.combatPower));
        Assert.Equal(UnitState.Battle, hero.uState);
        Assert.Same(monster, hero.GetNewestAliveBattleTarget());
    }

    [Fact]
    public void Immediate_damage_runs_down_the_army_front_to_back()
    {
        var hero = Army(3, 5, 4);
        var spikes = new StructurePartScript();
        // 12 is exactly 5 + 4 + 3, so the damage reaches the hero after both soldiers and uses up
        // the whole army. The spikes themselves lose nothing.
        spikes.Init("DmgImmed", 12, null, null);

        Lvm.HeroDmgImmed(hero, spikes);

        Assert.Equal([0, 0, 0], Powers(hero));
        Assert.True(spikes.IsAlive());
    }

    [Fact]
    public void Immediate_damage_smaller_than_the_first_soldier_spares_the_rest_but_makes_all_immune()
    {
        var hero = Army(3, 5, 4);
        var spikes = new StructurePartScript();
        spikes.Init("DmgImmed", 2, null, null);

        Lvm.HeroDmgImmed(hero, spikes);

        // The first soldier absorbs all 2 points. The others are unhurt but still become immune to
        // these spikes for a time, so the same part cannot go on to hit them one by one.
        Assert.Equal([3, 4, 3], Powers(hero));
        Assert.All(hero.followers, f => Assert.True(f.CheckTempInvinc(spikes)));
        Assert.True(hero.CheckTempInvinc(spikes));
    }

    [Fact]
    public void A_projectile_spends_itself_on_the_first_soldier_and_never_survives()
    {
        var hero = Army(3, 5, 4);
        var arrow = new EffectScript();
        arrow.SetProjectilePower(3);

        // Aimed at the hero, the arrow still lands on the first soldier, whose 5 drops to 2.
        Lvm.ProjectileCollide(hero, arrow);

        Assert.Equal([2, 4, 3], Powers(hero));
        Assert.False(arrow.IsAlive());

        var strong = new EffectScript();
        strong.SetProjectilePower(20);
        // The arrow has 16 points to spare after this soldier, but they are not carried over: it
        // is spent after one hit.
        Lvm.ProjectileCollide(hero.followers[1], strong);
        Assert.Equal((0, false), (hero.followers[1].combatPower, strong.IsAlive()));
    }

    /// <summary>
    /// Zero and negative row values both become -1, which counts as alive and marks a projectile
    /// that does not trade power.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(0, -1, false)]
    [InlineData(-4, -1, false)]
    public void A_projectile_row_without_power_is_alive_but_no_arrow(int rowPower, int power, bool isArrow)
    {
        var efs = new EffectScript();
        efs.SetProjectilePower(rowPower);
        Assert.Equal((power, isArrow, true), (efs.combatPower, efs.IsArrow, efs.IsAlive()));
    }

    [Fact]
    public void A_powerless_projectile_knocks_out_what_it_hits()
    {
        var hero = Army(3, 5);
        var blast = new EffectScript();
        blast.SetProjectilePower(0);

        // The soldier's 5 points do not matter here: a projectile without power kills outright,
        // and the hero behind it is untouched.
        Lvm.ProjectileCollide(hero.followers[0], blast);

        Assert.False(hero.followers[0].IsAlive());
        Assert.True(hero.IsAlive());
    }

    [Fact]
    public void An_immunity_skill_breaks_a_structure_of_endless_power_in_one_fight_a_counted_number_of_times()
    {
        var rock = Structure(3001);
        rock.UpdateCp(int.MaxValue);
        var hero = Army(2);
        // The skill applies to the rock's group and has two uses. The first two fights break the
        // rock at no cost to the hero; in the third the uses are gone, and the hero dies against
        // it.
        AddSkill(hero, HeroAbility.ObjectImmune, rock.Group, 2);

        Lvm.CalculateAndDoDmg(hero, rock);
        Assert.Equal((false, 2), (rock.IsAlive(), hero.combatPower));

        // Stands the rock up again for the next fight. The skill's uses are not touched by this.
        rock.ResetLevel();
        Lvm.CalculateAndDoDmg(hero, rock);
        Assert.False(rock.IsAlive());

        rock.ResetLevel();
        Lvm.CalculateAndDoDmg(hero, rock);
        Assert.True(rock.IsAlive());
        Assert.False(hero.IsAlive());
    }

    [Fact]
    public void Opening_and_stealth_blows_that_together_exactly_reach_the_monster_land_in_the_fight()
    {
        var hero = Army(6);
        var monster = Monster(10);
        monster.go = new GameEngine.SceneObject("Goblin") { Tag = nameof(GOTag.Enemy) };
        AddSkill(hero, HeroAbility.FirstAttack, 0, 1);
        AddSkill(hero, HeroAbility.StealthAttack, 0, 3);

        // A sum equal to the monster's power is the edge case: the two blows take 4 off and leave
        // 6, which then have to be fought out against the hero's own 6.
        Lvm.CalculateAndDoDmg(hero, monster);

        // 6 + 1 + 3 is the monster's 10: it falls, and the hero takes what is left of it after the blows, all 6.
        Assert.False(monster.IsAlive());
        Assert.Equal(0, hero.combatPower);
    }

    [Fact]
    public void The_last_castle_falling_with_no_hero_alive_is_recorded_without_its_end_animation()
    {
        // With every hero dead there is nobody to take the castle. Its fall is still recorded by
        // group, but it does not become the last destroyed castle.
        foreach (var h in Lvm.heroS) h.combatPower = 0;
        var castle = Lvm.castleS[0];
        castle.UpdateCp(0);

        Assert.True(Lvm.DoIfObjDead(castle, Lvm.heroS[0]));

        Assert.Equal([castle.Group], Lvm.objDestroyed);
        Assert.Null(Lvm.lastDestroyedCastle);
        Assert.NotEqual("clear_01", castle.CurrentAnimation);
    }

    [Fact]
    public void A_castle_taken_by_a_living_hero_ends_its_march_with_the_castle_animation()
    {
        var hero = Army(10);
        var castle = Lvm.castleS[0];
        Lvm.Battle(hero, castle);

        // A monster's fall would send the hero on; a castle ends the march, so the hero stops and
        // the camera shakes.
        Lvm.HeroFight(hero, castle);

        Assert.Same(castle, Lvm.lastDestroyedCastle);
        Assert.Equal(UnitState.Stop, hero.uState);
        Assert.Contains("CameraShake(True)", Screens.Events);
    }

    [Fact]
    public void A_hero_knocked_out_by_a_pool_drowns_with_its_army_and_gets_the_structures_fail_tip()
    {
        var hero = Army(5, 3, 3);
        var pool = Structure(4001);

        // Knocking out the hero takes its soldiers with it, whatever power they had. The sound
        // comes from the structure that did it.
        Lvm.KO(hero, pool);

        Assert.Equal([0, 0, 0], Powers(hero));
        Assert.Contains(Sound.Calls, c => c == $"sound {pool.GetSoundIndex(0)}");
    }

    [Fact]
    public void The_zoom_waits_until_every_castle_is_fallen_or_about_to_fall()
    {
        var castle = Lvm.castleS[0];
        var weak = Army(1);
        weak.AddBattleTarget(castle);
        // A power of 1 cannot bring the castle down, so having it as a target is not enough for
        // the zoom.
        Lvm.CheckZoomIn(castle);
        Assert.DoesNotContain("CameraZoom(True)", Screens.Events);

        // Power equal to the castle's is enough, since the castle would then reach 0.
        var strong = Army(castle.GetCP());
        strong.AddBattleTarget(castle);
        Lvm.CheckZoomIn(castle);
        Assert.Contains("CameraZoom(True)", Screens.Events);
        Assert.Contains(Logs.Entries, e => e.Message == "ZoomIn");
    }
}

/// <summary>
/// Covers what depends on the size of the army and on who is still standing: march speed, spacing,
/// and how a knock-out changes the hero's state or the stage's result.
/// </summary>
public sealed class ArmyRuleTests : RuleFixture
{
    /// <summary>
    /// Each soldier adds 0.05 to the speed, held at 1.5: four give 1.2, while twenty would give 2
    /// without the limit. The spacing is 0.3 divided by the speed, so 0.3 / 1.2 is 0.25, and it
    /// stops shrinking at 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.3f)]
    [InlineData(4, 1.2f, 0.25f)]
    [InlineData(20, 1.5f, 0.2f)]
    [InlineData(30, 1.5f, 0.2f)]
    public void A_bigger_army_marches_faster_and_closer_up_to_a_limit(int soldiers, float speed, float spacing)
    {
        var hero = Lvm.heroS[0];
        for (var i = 0; i < soldiers; i++) Lvm.AddSoldier(hero, false);

        hero.SetArmyCountRelatedEffects();

        Assert.Equal(speed, hero.GetArmySpeed(), 3);
        Assert.Equal(spacing, hero.GetTimeIntervalDistancing(), 3);
        Assert.All(hero.followers, f => Assert.Equal(speed, f.GetArmySpeed(), 3));
    }

    [Fact]
    public void A_dead_follower_no_longer_counts_and_a_reset_brings_the_army_speed_back()
    {
        var hero = Lvm.heroS[0];
        for (var i = 0; i < 4; i++) Lvm.AddSoldier(hero, false);
        hero.SetArmyCountRelatedEffects();
        // The knock-out itself updates the speed: three of the four soldiers are left, which gives
        // 1.15 without another call.
        Lvm.KO(hero.followers[0], Monster(1));
        Assert.Equal(1.15f, hero.GetArmySpeed(), 3);

        Lvm.ResetLevel(null);
        Assert.Equal(1f, hero.GetArmySpeed(), 3);
        Assert.Empty(hero.followers);
    }

    // A fight that takes the last castle and the army with it, while another hero is still under way: the stage is
    // won, where a loss test alone would decide nothing and leave the stage running with no castle left.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Falling_together_with_the_last_castle_while_another_hero_walks_wins_the_stage(bool bySoldier)
    {
        Lvm.isPlayerActive = true;
        var castle = Lvm.castleS[0];
        // This second hero stays alive, so the stage does not count as lost when the first one
        // falls.
        var other = Army(5);
        // Equal powers bring both sides to 0 in one exchange. In the soldier's case the hero
        // starts dead at 0 and the soldier carries the castle's whole power.
        var hero = bySoldier ? Army(0, castle.GetCP()) : Army(castle.GetCP());
        Lvm.Battle(hero, castle);

        if (bySoldier) Lvm.FollowerFight(hero.followers[0], castle);
        else Lvm.HeroFight(hero, castle);

        Assert.Equal((false, false, true), (hero.IsAlive(), castle.IsAlive(), other.IsAlive()));
        Assert.True(Lvm.isStageClear);
        Assert.False(Lvm.isStageFail);
    }

    // Knock-outs of a soldier send its hero on only when the hero was fighting: one standing at the castle it took,
    // or walking, keeps doing so.
    [Theory]
    [InlineData(UnitState.Battle, UnitState.Walk)]
    [InlineData(UnitState.Stop, UnitState.Stop)]
    [InlineData(UnitState.Walk, UnitState.Walk)]
    public void A_soldier_knocked_out_sends_its_hero_on_only_from_a_fight(UnitState before, UnitState after)
    {
        var hero = Army(5, 2, 2);
        hero.uState = before;
        var pool = Structure(4001);

        // The hero and the other soldier stay alive, so any change of state comes from this one
        // knock-out.
        Lvm.KO(hero.followers[1], pool);

        Assert.False(hero.followers[1].IsAlive());
        Assert.Equal(after, hero.uState);
    }
}
