/*
 * Checks how a hero and its followers behave as one army in a started stage. The march tests draw
 * a route with StageRun.Drag and then step frames, so walking, fights and joining happen through
 * the game's own loop. The skill text and army rule tests call the hero and the level manager
 * directly and compare the numbers at once. Power is the shared currency throughout: a blow takes
 * as much from one side as from the other, and a unit at 0 is dead while one at -1 is alive but
 * adds nothing.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>Armies on stage 1 (a straight run from the start to a castle of power 3, peasants off the line): the
/// march, the fights the army walks into, soldiers joining on the way, porters and the march sound.</summary>
public sealed class ArmyMarchTests : BattleTest
{
    /// <summary>
    /// The gap between neighbours on the ground. It holds for any army size, because the time
    /// between them shrinks by the same factor as the army's speed grows.
    /// </summary>
    private const float MarchDistance = 0.6f;

    private readonly StageRun _run;

    public ArmyMarchTests()
    {
        // The account decides which stage opens, so it must be set before StartStage. xUnit builds
        // a new instance for each test case, so no case sees another's stage.
        Account = NewAccount(1);
        _run = StartStage();
    }

    private LevelManager Lvm => _run.Lvm;
    private HeroScript Hero => Lvm.heroS[0];

    private void DrawStraightRoute() => _run.Drag(RouteToCastle(_run));

    /// <summary>
    /// Takes a flat list of x, y pairs and joins them with straight legs. Six numbers give two
    /// legs; fewer than four give none.
    /// </summary>
    private void DrawRoute(params float[] xy)
    {
        var points = new List<Vector3>();
        for (var i = 0; i + 3 < xy.Length; i += 2)
        {
            var leg = StageRun.Line(_run.World(xy[i], xy[i + 1]), _run.World(xy[i + 2], xy[i + 3]));
            // A leg starts on the point where the last one ended, so that point is dropped to keep
            // it from appearing twice in the drag.
            points.AddRange(points.Count == 0 ? leg : leg.Skip(1));
        }
        _run.Drag(points);
    }

    private static float Distance(ObjectScript a, ObjectScript b) => Vector3.Distance(a.go!.Transform.Position, b.go!.Transform.Position);

    /// <summary>Each alive follower's time location behind the one before it (the hero first), in spacings.</summary>
    private float[] Places()
    {
        // The places are measured from the hero, so an evenly spaced army gives 1, 2, 3. The dead
        // are left out, and those behind them must have moved up for the row to stay unbroken.
        var d = Hero.GetTimeIntervalDistancing();
        var at = Hero.GetTimeLocation();
        return Hero.followers.Where(f => f.IsAlive()).Select(f => (at - f.GetTimeLocation()) / d).ToArray();
    }

    [Fact]
    public void The_army_marches_one_spacing_apart_on_its_heros_route_and_a_fallen_soldier_takes_no_place()
    {
        Lvm.AddSoldiersPerHero(3, true);
        // Three soldiers add 0.05 each to the base speed of 1.
        Assert.Equal(1.15f, Hero.GetArmySpeed(), 3);

        DrawStraightRoute();
        var d = Hero.GetTimeIntervalDistancing();
        Assert.Equal(0.3f / 1.15f, d, 3);
        _run.Frames(90);

        Assert.Equal(UnitState.Walk, Hero.uState);
        // The index k starts at 0, so follower k is expected at place k + 1, give or take a tenth
        // of a spacing.
        Assert.All(Places(), (place, k) => Assert.InRange(place, k + 0.9f, k + 1.1f));
        var f = Hero.followers;
        Assert.All(new[] { Distance(Hero, f[0]), Distance(f[0], f[1]), Distance(f[1], f[2]) },
            gap => Assert.InRange(gap, MarchDistance - 0.03f, MarchDistance + 0.03f));

        f[0].KO();
        // The spacing is read again because it depends on the size of the army, which has just
        // changed. The second soldier now starts one spacing back and the third two, as if the
        // first were not in the list.
        d = Hero.GetTimeIntervalDistancing();
        Assert.Equal((-d, -2 * d), (Hero.GetFollowerStartingTimeLocation(f[1]), Hero.GetFollowerStartingTimeLocation(f[2])));
    }

    [Fact]
    public void In_a_fight_the_followers_walk_in_one_after_the_other_and_the_hero_fights_last_then_walks_on()
    {
        Lvm.AddSoldiersPerHero(2, true);
        var monster = PlaceMonster(power: 3, at: new Vector3(0, 0, 0));
        DrawStraightRoute();

        var deaths = new List<(int frame, string who, int monsterCp, int heroOwn)>();
        // One frame at a time shows the order of the deaths. The limit of 900 frames ends the loop
        // if the stage is never decided.
        for (var frame = 0; frame < 900 && _run.Outcome == "NONE"; frame++)
        {
            _run.Frames(1);
            // Fallen soldiers stay in the list, so k means the same soldier throughout, and the
            // check on deaths records each of them once.
            for (var k = 0; k < Hero.followers.Count; k++)
                if (!Hero.followers[k].IsAlive() && deaths.All(e => e.who != "soldier" + k))
                    deaths.Add((frame, "soldier" + k, monster.combatPower, Hero.combatPower));
            if (!monster.IsAlive() && deaths.All(e => e.who != "monster"))
                deaths.Add((frame, "monster", 0, Hero.combatPower));
        }

        Assert.Equal(["soldier0", "soldier1", "monster"], deaths.Select(e => e.who));
        Assert.True(deaths[0].frame < deaths[1].frame, "the second soldier reaches the fight after the first");
        // The soldiers have a power of 1. The first takes the monster from 3 to 2 while the hero
        // still has its full 5; the second leaves 1, which costs the hero one point.
        Assert.Equal((2, 5), (deaths[0].monsterCp, deaths[0].heroOwn));
        // The hero steps in as soon as its last soldier falls, and takes what the monster had left.
        Assert.Equal((deaths[1].frame, 4), (deaths[2].frame, deaths[2].heroOwn));
        // The hero arrives with 4 against the castle's 3, so it survives and wins.
        Assert.True(_run.Outcome == "WIN", _run.Describe());
    }

    /// <summary>
    /// Puts an enemy on the route with the first Enemy row of the sheet and a power of the test's
    /// choosing. Init has to succeed first, since the scene object moved below comes from it, and
    /// the monster must be in enemyS for the march to meet it.
    /// </summary>
    private EnemyScript PlaceMonster(int power, Vector3 at)
    {
        var row = Sheet.TBL!.Object!.Values.First(o => o.Type == "Enemy");
        var monster = new EnemyScript { global = Lvm.global };
        Assert.True(monster.Init(row, Lvm.currentStageGo!, 1f));
        monster.SetLosTActive(false);
        monster.UpdateCp(power);
        monster.go!.Transform.LocalPosition = at;
        monster.spawnPos = at;
        Lvm.enemyS.Add(monster);
        return monster;
    }

    [Fact]
    public void A_peasant_met_on_the_march_joins_as_soldiers_that_fall_in_behind_the_army()
    {
        Lvm.AddSoldiersPerHero(1, true);
        var peasant = Lvm.followerS.OfType<SoldierScript>().First(s => s.type == CharacterType.Peasant);
        // The position is read before the march, and the route is bent through it so that the hero
        // meets the peasant.
        var at = peasant.go!.Transform.LocalPosition;
        DrawRoute(0, -4, at.X, at.Y, 0, 4);
        _run.Frames(200);

        Assert.False(peasant.go.ActiveSelf);
        // One start soldier and the two the peasant turned into. With a power of 1 each they
        // account for the 3 added to the hero's own power below.
        Assert.Equal([CharacterType.Soldier, CharacterType.Soldier, CharacterType.Soldier], Hero.followers.Select(f => f.type));
        Assert.All(Places(), (place, k) => Assert.InRange(place, k + 0.9f, k + 1.1f));
        Assert.Equal(Hero.info.CombatPower + 3, Hero.GetCP());
        // Soldiers that join on the march share the hero's pool jumps; the start soldier keeps its own list.
        Assert.Same(Hero.jumpList, Hero.followers[1].jumpList);
        Assert.NotSame(Hero.jumpList, Hero.followers[0].jumpList);

        // The reset drops the two that joined, keeps the start soldier and puts the peasant back
        // on the map.
        Lvm.ResetLevel(null);
        Assert.Single(Hero.followers);
        Assert.True(peasant.go.ActiveSelf);
    }

    [Theory]
    [InlineData(6001, CharacterType.GoldPorter, 201)]
    [InlineData(9101, CharacterType.GrailPorter, 251)]
    public void A_treasure_or_a_grail_sends_a_porter_of_its_own_row_that_adds_no_power(int structure, CharacterType kind, int row)
    {
        Hero.uState = UnitState.Walk;
        var before = Hero.GetCP();
        var ss = new StructureScript();
        Assert.True(ss.InitAt(structure, 9000, new Vector3(2, 0, 0), Lvm.currentStageGo!, 1f));
        Lvm.structureS.Add(ss);

        Lvm.HeroStructureInteract(Hero, ss);

        var porter = Assert.Single(Hero.followers);
        // A power of -1 still counts as alive, and it is not added into the army's total, which
        // stays as it was. The porter also carries the index 9000 of the structure it came from.
        Assert.Equal((kind, row, -1, true, 9000), (porter.type, porter.info.Index, porter.combatPower, porter.IsAlive(), porter.index));
        Assert.Equal(before, Hero.GetCP());
        Assert.Contains(porter, Lvm.followerS);
    }

    /// <summary>
    /// Zero and negative constants give way to the fallback, while 205 is used as it stands.
    /// </summary>
    [Theory]
    [InlineData(0, 201, 201)]
    [InlineData(-1, 251, 251)]
    [InlineData(205, 201, 205)]
    public void A_porter_constant_that_names_no_row_falls_back_to_the_default_row(int constant, int fallback, int row) =>
        Assert.Equal(row, FollowerScript.PorterRow(constant, fallback));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 4)]
    [InlineData(9, 10)]
    public void The_march_beats_faster_with_more_followers_up_to_a_limit(int soldiers, int beats)
    {
        Lvm.AddSoldiersPerHero(soldiers, true);
        DrawStraightRoute();
        // Counted after the route is drawn, so a sound played by the drawing itself is not taken
        // for a beat.
        var before = Sound.Calls.Count(c => c == "sound " + Const.Sound.SOLDIER_MOVE);

        _run.Frames(120);

        Assert.Equal(UnitState.Walk, Hero.uState);
        // 120 frames are two seconds, so 2 soldiers beat about twice a second and 9 about five
        // times. One beat of leeway covers where the period happens to start, and Math.Max keeps
        // the lower bound from going below 0.
        Assert.InRange(Sound.Calls.Count(c => c == "sound " + Const.Sound.SOLDIER_MOVE) - before, Math.Max(0, beats - 1), beats + 1);
    }
}

/// <summary>The skill texts of owned heroes: counted abilities name their uses left.</summary>
public sealed class HeroSkillTextTests : BattleTest
{
    /// <summary>
    /// Records the three kinds of speech and ignores the rest. The idle and rally entries are
    /// marked, so a plain entry in the list can come from ShowAbilityDiag alone.
    /// </summary>
    private sealed class Bubbles : IObjectUI
    {
        public readonly List<string> Shown = new();
        public void UpdatePos(Vector3 localPos) { }
        public void UpdateCpText(int cp, int add, bool animate) { }
        public void ShowCP(bool active, bool alive) { }
        public void ShowAbilEffect(bool isStrong, bool isWeak) { }
        public void HideAbilEffect() { }
        public void HideUI() { }
        public void ResetUI(Vector3 cpPos) { }
        public void Destroy() { }
        public void ShowQz() => Shown.Add("rally");
        public void ShowExc(bool isShow) { }
        public void ShowIdleDiag(string text) => Shown.Add("idle " + text);
        public void ShowAbilityDiag(string text) => Shown.Add(text);
    }

    [Fact]
    public void A_counted_ability_names_its_uses_left_and_a_damage_ability_only_its_name()
    {
        Account = NewAccount(1);
        Account.Heros = new Data.Account.CHeros { 7, 8 };
        Player.Texts["UI_Ability_Count"] = "({0}/{1})";
        var run = StartStage();
        var knight = run.Lvm.heroS[0];
        var lancer = new HeroScript { global = run.Lvm.global };
        lancer.InitSkill(1);

        var immune = Assert.Single(knight.heroSkillInfo!.skills);
        // The stored dialogue still has its placeholders; the numbers are filled in when the
        // ability is shown.
        Assert.Equal(("Trap immunity ({0}/{1})", "ObjectImmune0", 6), (immune.dialogue, immune.key, knight.info.CombatPower));
        Assert.Equal("First strike", Assert.Single(lancer.heroSkillInfo!.skills).dialogue);

        var bubbles = new Bubbles();
        knight.objUi = bubbles;
        // The skill has a single use, and spending it before the text is shown gives 0 of 1.
        knight.AddSkillUseCount(immune.key, immune.value);
        knight.ShowAbilityActivated(immune.dialogue, immune.key, immune.value);
        // An open brace is not a valid format string, and string.Format would throw on it. The
        // text is expected to come through unformatted instead.
        knight.ShowAbilityActivated("{broken", immune.key, immune.value);
        Assert.Equal(["Trap immunity (0/1)", "{broken"], bubbles.Shown);
    }
}

/// <summary>A hero's own rules over its army: the shield, blessings, the species skill and the reset.</summary>
public sealed class HeroArmyRuleTests : RuleFixture
{
    /// <summary>
    /// In the second row a blow of 8 uses up the shield of 5, and the remaining 3 take the hero
    /// from 4 to 1. In the last row there is no shield, and a blow equal to the hero's power kills
    /// it.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 3, 2, 4, true)]
    [InlineData(5, 4, 8, 0, 1, true)]
    [InlineData(0, 4, 4, 0, 0, false)]
    public void The_shield_takes_a_blow_first_and_the_rest_comes_off_the_heros_own_power(
        int shield, int own, int blow, int shieldAfter, int ownAfter, bool alive)
    {
        var hero = Army(own);
        hero.AddShield(shield);

        hero.Battle(blow);

        Assert.Equal((shieldAfter, ownAfter, alive), (hero.currentShield, hero.combatPower, hero.IsAlive()));
    }

    [Fact]
    public void A_blessing_raises_each_alive_follower_and_not_the_hero()
    {
        var hero = Army(4, 1, 0, 2, 3);
        hero.Bless(5);
        // Powers lists the followers first and the hero last. The follower at 0 stays dead, and
        // the others gain 5 each: 6 + 7 + 8 and the hero's 4 make 25.
        Assert.Equal([6, 0, 7, 8, 4], Powers(hero));
        Assert.Equal(25, hero.GetCP());

        var alone = Army(4);
        alone.Bless(5);
        Assert.Equal(4, alone.GetCP());
    }

    [Fact]
    public void A_species_skill_turns_its_first_kills_of_the_species_into_soldiers_for_every_hero_until_the_reset()
    {
        var hero = Lvm.heroS[0];
        // The skill covers species 1 and has two uses, so the third kill below adds no soldier.
        AddSkill(hero, HeroAbility.TurnSpeciesToArmy, 1, 2);
        hero.uState = UnitState.Walk;

        // Stages a finished fight without playing it: the goblin is made a target of the hero,
        // brought to 0 and then handed to DoIfObjDead, which gives out the soldier.
        void Kill()
        {
            var goblin = Monster(3);
            goblin.info.Species.Add(1);
            goblin.go = new GameEngine.SceneObject("Goblin") { Tag = nameof(GOTag.Enemy) };
            hero.AddBattleTarget(goblin);
            goblin.UpdateCp(0);
            Lvm.DoIfObjDead(goblin, hero);
        }

        Kill();
        Kill();
        Kill();
        Assert.Equal(2, hero.GetAliveSoldierCount());

        Lvm.ResetLevel(null);
        // The reset puts the hero back to Start, so it is set walking again. The single soldier
        // after one more kill shows that the earlier two are gone and that the uses are full
        // again.
        hero.uState = UnitState.Walk;
        Kill();
        Assert.Equal(1, hero.GetAliveSoldierCount());
    }

    [Fact]
    public void A_reset_leaves_a_hero_that_has_not_set_off_as_it_is_and_brings_back_the_shield_of_one_that_has()
    {
        var hero = Lvm.heroS[0];
        hero.AddShield(5);
        hero.RemoveShield(2);
        Assert.Equal(UnitState.Start, hero.uState);

        // In the Start state the reset is skipped, so the shield keeps the 3 left from 5 - 2. Once
        // the hero has walked, the same call restores the full 5 and returns it to Start.
        hero.ResetLevel();
        Assert.Equal(3, hero.currentShield);

        hero.uState = UnitState.Walk;
        hero.ResetLevel();
        Assert.Equal((5, UnitState.Start), (hero.currentShield, hero.uState));
    }
}
