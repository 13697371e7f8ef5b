/*
 * Checks the shipped effect rows from the data down to the stage. One test sweeps the rows of the
 * effect sheet against the models and templates they name. Two more play a blow, a death and a
 * castle break through CharAnim and StructureAnim, with a RecordingEffects sink catching the
 * effects as strings. The last one uses the level's own effect list and its expiry. Tests that
 * load art directly build the TableManager and register the art before they create an object, and
 * frames must run before an animation's effects can be asserted.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleLook;

/// <summary>The shipped effect rows, unit and structure models and effect templates working together.</summary>
public sealed class BattleEffectTests : BattleTest
{
    /// <summary>
    /// A row whose event is listed here passes without any animation of its prefab carrying that
    /// event.
    /// </summary>
    private static readonly HashSet<string> CodeEvents =
        ["buff_01", "del_buff_01", "gen_eff", "start_guide_01", "die_water_01", "upgrade_01", "arrive_01"];

    /// <summary>
    /// Null when the object has no skeleton component or the component holds no model; the sweep
    /// below reports both cases as a missing model.
    /// </summary>
    private static SkeletonModel? ModelOf(SceneObject go) => go.GetComponent<SkeletonAnimation>()?.Model;

    [Fact]
    public void Every_effect_row_names_a_template_a_bone_and_an_event_its_owner_has()
    {
        var tables = new TableManager();
        BattleArt.EnsureRegistered();
        var rows = Sheet.TBL!.Effect!.Values.ToList();
        Assert.NotEmpty(rows);
        // Problems are gathered and asserted empty at the end, so one run names the bad rows
        // together instead of stopping at the first.
        var problems = new List<string>();
        foreach (var row in rows)
        {
            if (Resources.Load<Template>(row.Effect ?? "") is null) problems.Add($"{row.Index}: no template {row.Effect}");
            var owner = ResourceManager.CreateResource(row.Prefab!);
            if (ModelOf(owner) is not { } model)
            {
                problems.Add($"{row.Index}: {row.Prefab} has no model");
                continue;
            }
            if (!model.Bones.ContainsKey(row.Bone!)) problems.Add($"{row.Index}: {row.Prefab} has no bone {row.Bone}");
            // The event may sit in any animation of the prefab; the row's action is not compared
            // with the animation's name.
            bool animated = model.Animations.Values.Any(a => a.Events.Any(e => e.Name == row.Event));
            if (!animated && !CodeEvents.Contains(row.Event!)) problems.Add($"{row.Index}: no animation of {row.Prefab} raises {row.Event}");
            EngineObject.Destroy(owner);
        }
        Assert.Empty(problems);
        Assert.All(tables.EffectSet.GetList("Prefabs/Character/Hero/Knight_01") ?? [], r => Assert.Equal("Prefabs/Character/Hero/Knight_01", r.Prefab));
    }

    [Theory]
    [InlineData("Prefabs/Character/Hero/Knight_01")]
    [InlineData("Prefabs/Character/Soldier/Soldier_Archer")]
    [InlineData("Prefabs/Character/Monster/Ogre_01")]
    public void A_blow_puts_a_spark_at_the_hand_and_a_death_a_puff_at_the_feet(string template)
    {
        var tables = new TableManager();
        BattleArt.EnsureRegistered();
        var go = ResourceManager.CreateResource(template);
        var sink = new RecordingEffects();
        var anim = new CharAnim(go, tables.EffectSet.GetList(template), () => 1f) { Effects = sink };

        anim.AttackAnim();
        // One second of frames, so the attack can play on to the moment of its hit. Contains is
        // used afterwards because other effects may be recorded in that time.
        Host.Frames(60);
        Assert.Contains(sink.Calls, c => c.StartsWith($"add {go.Name}_Prefabs/Effect/Hit at ", StringComparison.Ordinal));

        // Cleared so that the exact comparison below sees the death alone: one puff at the
        // object's origin, unscaled and without a target.
        sink.Calls.Clear();
        anim.DieAnim(true);
        Host.Frames(2);
        Assert.Equal([$"add {go.Name}_Prefabs/Effect/Die at (0,0) x1 target:False"], sink.Calls);
    }

    [Fact]
    public void A_falling_castle_breaks_and_its_end_animation_shakes_the_camera_once_with_a_burst()
    {
        var tables = new TableManager();
        BattleArt.EnsureRegistered();
        const string castle = "Prefabs/Structure/Castle_01";
        var go = ResourceManager.CreateResource(castle);
        var sink = new RecordingEffects();
        var zooms = 0;
        var anim = new StructureAnim(go, Sheet.TBL!.Ani![2001].AniList, tables.EffectSet.GetList(castle), () => 1f)
        {
            Effects = sink,
            StageEndZoom = () => zooms++,
        };

        anim.Activate(true);
        anim.PlayMainAnim(SSAnim.Break, false);
        // Two frames into the break the dust must already be recorded, while the camera callback
        // must still be untouched.
        Host.Frames(2);
        Assert.Equal(0, zooms);
        Assert.Single(sink.Calls);
        Assert.StartsWith($"add {go.Name}_Prefabs/Effect/CastleBreak", sink.Calls[0], StringComparison.Ordinal);

        // The zoom belongs to this second animation. Over 120 frames it must raise the callback
        // once and add exactly one effect to the one already recorded.
        anim.PlayMainAnim(StructureAnim.castleClear2);
        Host.Frames(120);
        Assert.Equal(1, zooms);
        Assert.Equal(2, sink.Calls.Count);
        Assert.StartsWith($"add {go.Name}_Prefabs/Effect/StarBurst", sink.Calls[1], StringComparison.Ordinal);
    }

    [Fact]
    public void An_effect_leaves_the_stage_when_its_particles_are_done_so_the_next_blow_shows_again()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var lvm = run.Lvm;
        var row = Sheet.TBL!.Effect!.Values.First(r => r.Effect == "Prefabs/Effect/Hit");

        lvm.AddEffect("Knight-1_hit", row, Vector3.Zero, 1, null);
        // The same name again while the first effect is still live must not add a second entry.
        lvm.AddEffect("Knight-1_hit", row, Vector3.Zero, 1, null);
        Assert.Single(lvm.effectS);
        var effect = lvm.effectS[0];
        Assert.True(effect.duration > 0);

        // Runs just past the effect's life: a duration of 0.5 gives 30 frames plus 2 spare, 32 in
        // all.
        Host.Frames((int)MathF.Ceiling(effect.duration * 60) + 2);
        Assert.Empty(lvm.effectS);
        Assert.False(effect.HasObject && EngineObject.Alive(effect.go!));

        // The name is free again once the old entry has left the list; a stale entry would swallow
        // this blow.
        lvm.AddEffect("Knight-1_hit", row, Vector3.Zero, 1, null);
        Assert.Single(lvm.effectS);
    }
}
