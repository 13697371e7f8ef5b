/*
 * Checks the combat rules of single units without playing a stage: changes of combat power, skill
 * bonuses and blows, immunity, pool jumps and temporary invulnerability. Units are mostly created
 * directly, with only the fields a rule reads, and the Hero and Monster helpers supply a matching
 * pair for the skill tests. Where a rule needs a real structure, the templates are registered
 * first and the structure is set up in a bare scene object. Small subclasses count deaths or skill
 * uses in place of the normal behaviour.
 */
using System.Numerics;
using App.Enum;
using GameEngine;

namespace Vordex.Client.Tests.Battle;

public sealed class UnitBaseTests : BattleTest
{
    /// <summary>
    /// Counts deaths and does nothing else, so a test can see whether and how often Battle calls
    /// Die.
    /// </summary>
    private sealed class CountingObject : ObjectScript
    {
        public int Deaths;
        public override void Die(bool isDefaultDieAnim) => Deaths++;
    }

    /// <summary>
    /// The returned value is the change really applied, counted from zero: 3 with -5 stops at 0 and
    /// returns -3. A start of -1 counts as 0, so adding 4 gives 4 and returns 4, and adding 0 still
    /// lifts the power to 0.
    /// </summary>
    [Theory]
    [InlineData(3, -5, -3, 0)]
    [InlineData(-1, 4, 4, 4)]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(7, 2, 2, 9)]
    public void IncrementCp_never_goes_below_zero(int start, int pt, int applied, int after)
    {
        var o = new CountingObject { combatPower = start };
        Assert.Equal(applied, o.IncrementCp(pt));
        Assert.Equal(after, o.combatPower);
    }

    /// <summary>
    /// Damage of zero or less changes nothing and kills nobody. Damage equal to the power kills
    /// once, and a start of -1 hit for 1 ends at 0, not -2.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, 0)]
    [InlineData(5, -2, 5, 0)]
    [InlineData(-1, 1, 0, 1)]
    [InlineData(5, 3, 2, 0)]
    [InlineData(5, 5, 0, 1)]
    public void Battle_ignores_no_damage_and_kills_at_zero(int start, int pt, int after, int deaths)
    {
        var o = new CountingObject { combatPower = start };
        o.Battle(pt);
        Assert.Equal((after, deaths), (o.combatPower, o.Deaths));
    }

    /// <summary>
    /// The order is 1000 less 100 times y, so a lower unit is drawn in front. For 1.125 that is
    /// 887.5, which goes up to the even 888; for 1.375 it is 862.5, which goes down to the even
    /// 862.
    /// </summary>
    [Theory]
    [InlineData(1.125f, 888)]
    [InlineData(1.375f, 862)]
    [InlineData(0.005f, 1000)]
    [InlineData(-0.015f, 1002)]
    public void Sorting_order_rounds_halves_to_even(float y, int order) => Assert.Equal(order, ObjectScript.SortingOrderAt(y));

    /// <summary>
    /// Builds a melee hero from sheet row 2 with power 5. Tests that need a ranged one replace
    /// heroData with row 4 afterwards.
    /// </summary>
    private static HeroScript Hero(params (HeroAbility ability, int option, int value)[] skills)
    {
        var hero = new HeroScript { heroData = Sheet.TBL!.Hero![2], combatPower = 5 };
        hero.heroSkillInfo = new HeroSkillInfo();
        foreach (var (ability, option, value) in skills)
            hero.heroSkillInfo.skills.Add(new HeroSkillInfo.HeroSkillItem(ability, option, value, ""));
        return hero;
    }

    [Theory]
    [InlineData(HeroAbility.FirstAttack, "Enemy")]
    [InlineData(HeroAbility.TurnSpeciesToArmy, "Enemy")]
    [InlineData(HeroAbility.ShortPoolJump, "Structure")]
    [InlineData(HeroAbility.ObjectImmune, "Structure")]
    [InlineData(HeroAbility.ProtectFromArrow, "Projectile")]
    [InlineData(HeroAbility.None, "")]
    public void A_skill_item_is_keyed_by_ability_and_option_and_tagged_by_what_it_works_on(HeroAbility ability, string tag)
    {
        // The key is the ability's name followed by the option, as in "FirstAttack4001". An
        // ability without a target gets an empty tag, and hasTag is then false.
        var item = new HeroSkillInfo.HeroSkillItem(ability, 4001, 1, "d");
        Assert.Equal((ability + "4001", tag, tag.Length > 0), (item.key, item.targetTag, item.hasTag));
    }

    /// <summary>
    /// Flying is given by ability 1 in AbilityID, not by a field of its own. The object carries the
    /// Enemy tag, the same one that monster skills are tagged with.
    /// </summary>
    private static EnemyScript Monster(int cp, int size = 1, bool flying = false, params int[] species) => new()
    {
        combatPower = cp,
        info = new CharacterInfo { Size = size, Species = species.ToList(), AbilityID = flying ? [1] : [] },
        go = new SceneObject("monster") { Tag = nameof(GOTag.Enemy) },
    };

    [Fact]
    public void A_melee_unit_cannot_hit_a_flying_monster_whatever_its_skills()
    {
        var hero = Hero((HeroAbility.AddDamageFlying, 0, 4));
        Assert.Equal(0, hero.CalculateSkillAtkCp(5, Monster(3, flying: true)));
        hero.heroData = Sheet.TBL!.Hero![4]; // a ranged hero gets the bonus
        // The bonus of 4 is added to the power of 5. For the melee hero above, the result was 0
        // and not 5: being unable to reach the monster overrides both power and bonus.
        Assert.Equal(9, hero.CalculateSkillAtkCp(5, Monster(3, flying: true)));
    }

    /// <summary>
    /// An item adds its value only if its option matches the monster: size 2 gives 5 + 3 = 8, while
    /// option 1 against size 2 stays at 5. Species 7 gives 5 + 2 = 7. FirstAttack is never part of
    /// attack power, so it stays at 5.
    /// </summary>
    [Theory]
    [InlineData(HeroAbility.AddDamageSize, 2, 3, 2, 8)]
    [InlineData(HeroAbility.AddDamageSize, 1, 3, 2, 5)]
    [InlineData(HeroAbility.AddDamageSpecies, 7, 2, 1, 7)]
    [InlineData(HeroAbility.FirstAttack, 0, 9, 1, 5)]
    public void Attack_power_adds_the_matching_items(HeroAbility ability, int option, int value, int size, int expected)
    {
        var hero = Hero((ability, option, value));
        hero.heroData = Sheet.TBL!.Hero![4]; // ranged, so flying rules stay out of the way
        Assert.Equal(expected, hero.CalculateSkillAtkCp(5, Monster(10, size, false, 7)));
    }

    // Power 5 against a monster of 10: the opening blows are kept when power and blows together reach 10.
    [Theory]
    [InlineData(3, 0, 0, 0, 10)]   // short: wasted
    [InlineData(6, 0, 6, 0, 4)]
    [InlineData(5, 0, 5, 0, 5)]    // exactly ties: kept
    [InlineData(0, 5, 0, 5, 5)]    // the stealth blow alone, tying
    [InlineData(2, 3, 2, 3, 5)]    // both blows together tie
    [InlineData(2, 2, 0, 0, 10)]   // both together still short: both wasted
    public void Opening_blows_count_only_when_they_can_win(int firstAttack, int stealthAttack, int expectedFirst, int expectedStealth, int expectedDef)
    {
        // A value of 0 leaves the skill out altogether instead of adding an item worth nothing.
        var skills = new List<(HeroAbility, int, int)>();
        if (firstAttack > 0) skills.Add((HeroAbility.FirstAttack, 0, firstAttack));
        if (stealthAttack > 0) skills.Add((HeroAbility.StealthAttack, 0, stealthAttack));
        var hero = Hero([.. skills]);
        // The result is the monster's power left after the blows: a first blow of 6 leaves 10 - 6
        // = 4. Blows of 2 and 2 reach only 5 + 4 = 9, so both are reported as 0 and the full 10
        // remains.
        var def = hero.CalculateSkillDefCp(5, Monster(10), out var immune, out var first, out var stealth);
        Assert.False(immune);
        Assert.Equal((expectedFirst, expectedStealth, expectedDef), (first, stealth, def));
    }

    [Fact]
    public void An_immunity_with_two_uses_protects_twice_then_the_fight_is_normal()
    {
        StageTemplates.EnsureRegistered();
        var stage = new SceneObject("stage");
        var rock = new StructureScript();
        Assert.True(rock.InitAt(3001, 1, Vector3.Zero, stage, 1f));
        var hero = new CountingHero();
        hero.heroSkillInfo = new HeroSkillInfo();
        // For an immunity, the option names the structure group it protects from and the value is
        // the number of uses, here 2.
        hero.heroSkillInfo.skills.Add(new HeroSkillInfo.HeroSkillItem(HeroAbility.ObjectImmune, rock.Group, 2, ""));
        // The tuple is evaluated from left to right, so immune is read after the call has set it.
        // ToList makes the three calls happen once and in order, which matters because each
        // protected call spends a use.
        var results = Enumerable.Range(0, 3).Select(_ => (hero.CalculateSkillDefCp(5, rock, out var immune, out _, out _), immune)).ToList();
        Assert.Equal([(0, true), (0, true), (4, false)], results);
    }

    private sealed class CountingHero : CharacterScript
    {
        private readonly Dictionary<string, int> _uses = new();
        /// <summary>
        /// With a maximum of 2, the check passes at 0 and 1 uses and fails at 2.
        /// </summary>
        public override bool CheckSkillUseCount(string key, int maxValue) => _uses.GetValueOrDefault(key) < maxValue;
        public override void AddSkillUseCount(string key, int maxValue) => _uses[key] = _uses.GetValueOrDefault(key) + 1;
    }

    /// <summary>
    /// The entry is at point 10, so points 7 to 10 jump. Point 6 is four points away, and 11 is
    /// already past the entry.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_follower_jumps_a_pool_only_within_three_points_before_its_entry(int point, bool jumps)
    {
        StageTemplates.EnsureRegistered();
        var stage = new SceneObject("stage");
        var pool = new StructureScript();
        Assert.True(pool.InitAt(4001, 1, Vector3.Zero, stage, 1f));
        var follower = new FollowerScript { combatPower = 1, go = new SceneObject("f") };
        follower.charMove = follower.go.AddComponent<CharMove>();
        follower.go.AddComponent<UnitRoutineHost>();
        follower.charMove.currentPoint = point;
        follower.jumpList.Add(new SkillJumpInfo { ssToJump = pool, entryIndex = 10, exitPoint = new Vector3(1, 0, 0) });
        Assert.Equal(jumps, follower.CheckJump(pool));
    }

    [Fact]
    public void Temporary_invulnerability_runs_down_by_the_play_speed()
    {
        var lvm = new SceneObject("lvm").AddComponent<LevelManager>();
        lvm.isPlayerActive = true;
        lvm.ChangeCurrentStageSpeed(StageSpeed.TwoTimes);
        var unit = new CharacterScript { combatPower = 3, TEMP_INVINC_DURATION = 1.5f };
        var other = new CountingObject();
        unit.ToggleTempInvincible(true, other);
        // At double speed each step takes 2/60 off the 1.5, so it lasts 45 steps. After 44 steps
        // about 0.03 is left; two more go past the end, which avoids relying on float rounding at
        // exactly 45.
        for (var i = 0; i < 44; i++) unit.UpdateTempInvinc(1 / 60f);
        Assert.True(unit.CheckTempInvinc(other));
        unit.UpdateTempInvinc(1 / 60f);
        unit.UpdateTempInvinc(1 / 60f);
        Assert.False(unit.CheckTempInvinc(other));
    }

    [Fact]
    public void A_dead_unit_ignores_the_state_switches()
    {
        // A combat power of 0 is what makes the unit dead; its state is still Walk, so a switch
        // that got through would be visible.
        var unit = new CharacterScript { combatPower = 0, uState = UnitState.Walk };
        unit.SetStopped(false);
        unit.SetBattlePaused();
        unit.ToggleTempInvincible(true, new CountingObject());
        Assert.Equal(UnitState.Walk, unit.uState);
        Assert.Empty(unit.tempInvincFrames);
    }
}
