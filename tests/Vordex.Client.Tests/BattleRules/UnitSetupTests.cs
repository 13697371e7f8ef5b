/*
 * Checks how units are assembled from table rows: effect names, effects that follow their unit,
 * scales, power labels and the limit on a castle's growth. The first class starts real stages
 * through StartStage and, where the shipped tables lack a fitting row, builds one in memory as a
 * FlatBuffer and feeds it to the setup code. The second class uses the lighter rule fixture and
 * single structures.
 */
using System.Numerics;
using App.Enum;
using Google.FlatBuffers;
using TBL.Sheet;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>How the stage's units are put together from the shipped tables: names, effects, scales and labels.</summary>
public sealed class UnitSetupTests : BattleTest
{
    [Fact]
    public void Two_monsters_of_one_kind_each_show_their_own_death_effect()
    {
        Account = NewAccount(4);
        var run = StartStage();
        var goblins = run.Lvm.enemyS;
        Assert.Equal(2, goblins.Count);
        // Both goblins must share one table row, or the test would not show that effects are kept
        // apart by unit and not by kind.
        Assert.Equal(goblins[0].info.Index, goblins[1].info.Index);

        foreach (var goblin in goblins) goblin.Die(true);
        run.Frames(2);

        var deaths = run.Lvm.effectS.Where(e => e.go!.Name.EndsWith("_Prefabs/Effect/Die", StringComparison.Ordinal)).ToList();
        // Each effect's name begins with the name of its owner's object, and the effects are
        // listed in the order in which the goblins died.
        Assert.Equal(goblins.Select(g => g.go!.Name + "_Prefabs/Effect/Die"), deaths.Select(e => e.go!.Name));
    }

    [Fact]
    public void An_effect_row_aimed_at_its_unit_follows_the_unit()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var hero = run.Lvm.heroS[0];
        ((CharAnim)hero.charAnim!).InitEffect([AimedEffect("Prefabs/Character/Hero/" + hero.info.Prefab)]);

        hero.ShowEffect("aimed");
        var effect = Assert.Single(run.Lvm.effectS, e => e.go!.Name.EndsWith("_Prefabs/Effect/Shield", StringComparison.Ordinal));
        // The hero is moved after the effect appears, and one frame must be enough for the effect
        // to catch up.
        hero.go!.Transform.Position += new Vector3(1.5f, 2f, 0);
        run.Frames(1);

        Assert.Same(hero, effect.chaseTarget);
        Assert.True(Vector3.Distance(hero.go.Transform.Position, effect.go!.Transform.Position) < 1e-4f);
    }

    private static CEffect AimedEffect(string prefab)
    {
        var b = new FlatBufferBuilder(256);
        // FlatBuffers does not allow a string to be created while a table is open. The strings are
        // arguments here, so they are written before CreateCEffect starts the row.
        var row = CEffect.CreateCEffect(b, 9999, b.CreateString(prefab), 1, b.CreateString("aimed"), b.CreateString("root"),
            b.CreateString("Prefabs/Effect/Shield"), DeleteOnReset: 1, HasTarget: 1);
        b.Finish(Effect.CreateEffect(b, Effect.CreateRowsVector(b, [row])).Value);
        // A row is only a view over finished bytes, so the buffer is read back to get one the game
        // code can use.
        return Effect.GetRootAsEffect(new ByteBuffer(b.SizedByteArray())).Rows(0)!.Value;
    }

    [Fact]
    public void A_heros_start_structure_takes_the_scales_of_its_object_row()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var shipped = run.Lvm.Tables!.ObjectSet.GetList(1).First(r => r.Type == nameof(ObjType.Start));
        // X and Y get different factors, so that swapping them or using one for both would fail.
        var row = ObjectRow(shipped, scale: 1.5f, scaleY: 0.5f);
        var structureScale = Sheet.TBL!.Structure![Sheet.TBL.Color![1].Start].Scale;

        var hero = new HeroScript();
        hero.Init(row, run.Lvm.currentStageGo!, 1f, Sheet.TBL.Color[1], row.TypeID);

        var scale = hero.startStructure!.go!.Transform.LocalScale;
        // The two scales multiply: a structure scale of 2 would give (3, 1).
        Assert.Equal((1.5f * structureScale, 0.5f * structureScale), (scale.X, scale.Y));
    }

    // A helper the stage still lists after its army let it go leaves the stage at the reset, and the others after it
    // are still reset: the reset walks the list while helpers take themselves off it.
    [Fact]
    public void A_reset_lets_every_listed_helper_go_even_when_its_army_no_longer_holds_it()
    {
        Account = NewAccount(4);
        var run = StartStage();
        var (walker, other) = (run.Lvm.heroS[0], run.Lvm.heroS[1]);
        run.Drag(RouteToCastle(run, 0, 0));
        var porter = new FollowerScript();
        porter.InitAsGoldPorter(walker, run.Lvm.structureS[0]);
        // At index 0 the porter removes itself at the first step of the reset's walk, which shifts
        // every later helper and would make a careless loop skip one.
        run.Lvm.followerS.Insert(0, porter);

        run.Lvm.ResetLevel(other);

        Assert.DoesNotContain(porter, run.Lvm.followerS);
        Assert.All(run.Lvm.followerS, f => Assert.True(f.HasObject));
    }

    /// <summary>
    /// Copies the shipped row field by field and changes only the two scales, so the hero is set up
    /// as in the real stage.
    /// </summary>
    private static CObject ObjectRow(CObject from, float scale, float scaleY)
    {
        var b = new FlatBufferBuilder(256);
        var row = CObject.CreateCObject(b, from.Index, from.LevelID, from.Level, b.CreateString(from.Type), from.TypeID, from.SpawnID,
            from.PathID, scale, scaleY);
        b.Finish(TBL.Sheet.Object.CreateObject(b, TBL.Sheet.Object.CreateRowsVector(b, [row])).Value);
        return TBL.Sheet.Object.GetRootAsObject(new ByteBuffer(b.SizedByteArray())).Rows(0)!.Value;
    }
}

/// <summary>Which structures carry a power label and a strong/weak mark, and how a castle's power grows.</summary>
public sealed class StructureInterfaceTests : RuleFixture
{
    [Theory]
    [InlineData(2001, true, true)]   // castle
    [InlineData(2003, true, true)]   // growing castle
    [InlineData(3001, false, true)]  // boulder: the mark shows its power while drawing
    [InlineData(9401, false, false)] // wizard tower
    [InlineData(8003, false, false)] // spikes with a power
    [InlineData(4001, false, false)] // pool
    [InlineData(1001, false, false)] // start
    public void Only_castles_get_a_power_label_and_only_what_can_be_beaten_a_mark(int row, bool label, bool mark)
    {
        var ss = Structure(row);
        Lvm.AttachUnitInterfaces();
        // A structure without an interface yields null here, which counts as neither label nor
        // mark.
        var ui = ss.objUi as ObjectUI;
        Assert.Equal((label, mark), (ui?.cpDisplay is not null, ui?.abilEffIcon is not null));
    }

    /// <summary>
    /// Each gain is 2, so 8 becomes 10. From int.MaxValue - 1 the sum would overflow to a negative
    /// number, so the power has to stop at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(8, 10)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_growing_castle_stops_at_the_endless_power(int power, int after)
    {
        var castle = Structure(2003);
        castle.UpdateCp(power);
        castle.SetNextCpIncreaseTime(false, StageSpeed.Normal);

        // Passing the castle's own due time triggers exactly one gain without running any frames.
        castle.UpdateCpIncrease(castle.timeCpIncrease);

        Assert.Equal(after, castle.GetCP());
    }
}
