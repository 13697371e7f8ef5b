/*
 * Runs flames, towers and wizards frame by frame and checks the projectiles they add to the stage.
 * A test places a structure by its sheet row, often moves the stage's own hero with StageHero,
 * lets time pass through Seconds or Run.Frames, and then reads Projectiles, which is computed
 * afresh from Lvm.effectS. The timings build on each other within a test, so a changed wait shifts
 * every later check. The last tests add effect rows directly and look only at flight and removal.
 */
using System.Numerics;
using App.Enum;
using GameEngine;

namespace Vordex.Client.Tests.BattleRules;

/// <summary>Flames, towers and their projectiles on stage 1, with play running.</summary>
public sealed class StructureAttackTests : RuleFixture
{
    private const int FramesPerSecond = 60;

    /// <summary>
    /// Flames do not attack while this is false, so every test starts with play running; the
    /// stopped case turns it off again itself.
    /// </summary>
    public StructureAttackTests() => Lvm.isPlayerActive = true;

    /// <summary>
    /// The shield is cleared so that a hit shows in the hero's power alone.
    /// </summary>
    private HeroScript StageHero(Vector3 at)
    {
        var hero = Lvm.heroS[0];
        hero.uState = UnitState.Walk;
        hero.currentShield = 0;
        hero.go!.Transform.LocalPosition = at;
        return hero;
    }

    /// <summary>
    /// Each access builds a new list, so a projectile that has left the stage is gone from the next
    /// read, while a variable such as burst keeps the old object.
    /// </summary>
    private List<EffectScript> Projectiles => Lvm.effectS.Where(e => e.isPjt).ToList();

    private static Vector2 At(ObjectScript o) => new(o.go!.Transform.Position.X, o.go.Transform.Position.Y);

    /// <summary>
    /// Rounding keeps float error from dropping a frame: 0.35 s gives 21 frames and 0.4 s gives 24.
    /// </summary>
    private void Seconds(float s) => Run.Frames((int)MathF.Round(s * FramesPerSecond));

    [Fact]
    public void A_flame_breathes_on_its_timer_and_its_burst_knocks_out_what_it_touches_until_it_dies_down()
    {
        var flame = Structure(9201, 2f, 0f);
        var hero = StageHero(new Vector3(-3, -3, 0));

        // The hero stands far off at (-3, -3), so the timer alone causes the burst: none after 3
        // s, one by 3.4 s, none at 4.4 s and the second by 6.4 s.
        Seconds(3f);
        Assert.Empty(Projectiles);
        Seconds(0.4f);
        var burst = Assert.Single(Projectiles);
        Assert.Equal("attack", flame.CurrentAnimation);
        Assert.Equal((false, -1, false), (burst.IsArrow, burst.combatPower, burst.IsTravel()));
        var muzzle = flame.go!.GetComponent<SkeletonAnimation>()!.Skeleton!.FindBone(StructureScript.MuzzleBone)!.WorldPosition;
        Assert.Equal(new Vector2(muzzle.X, muzzle.Y), At(burst), new Vec2Comparer(0.001f));

        Seconds(1f);
        Assert.Empty(Projectiles);
        Assert.Equal("idle", flame.CurrentAnimation);
        Seconds(2f);
        burst = Assert.Single(Projectiles);

        // The hero is put on the live burst, and the two frames let the stage handle the contact.
        hero.go!.Transform.Position = burst.go!.Transform.Position;
        Run.Frames(2);
        Assert.False(hero.IsAlive());
    }

    [Fact]
    public void A_flame_waits_while_play_is_stopped_and_its_timer_follows_the_play_speed()
    {
        var flame = Structure(9201, 2f, 0f);
        Lvm.isPlayerActive = false;
        Seconds(4f);
        Assert.Empty(Projectiles);

        Lvm.isPlayerActive = true;
        flame.ResetLevel();
        // No frame runs between the reset and this read, so the timer and start share one game
        // time.
        var start = Time.GameTime;
        Lvm.currentStageSpeed = StageSpeed.TwoTimes;
        flame.ChangeSpeed(StageSpeed.Normal);
        Assert.Equal(start + 3f / TableManager.GetConstFloat("CONST_DEFAULT_PLAY_ACCELERATOR"), flame.timeToAttack, 3);
    }

    [Fact]
    public void A_tower_shoots_a_unit_entering_its_sight_once_per_delay_and_its_arrow_flies_its_row_direction()
    {
        var tower = Structure(9301, 2.5f, 0f);
        var hero = StageHero(new Vector3(1.2f, 0.2f, 0));
        Run.Frames(2);
        Assert.Equal("attack", tower.CurrentAnimation);
        Seconds(0.35f);
        var arrow = Assert.Single(Projectiles);
        // Read while the arrow is still in flight, so that the later check can measure the loss of
        // 2.
        var power = hero.GetCP();
        Assert.True(arrow.IsArrow);
        Assert.Null(arrow.chaseTarget);
        // The aim point lies TargetDistance to the left; the margin of 1 allows for the arrow not
        // starting at the tower's centre.
        Assert.InRange(arrow.targetPos.X, tower.go!.Transform.Position.X - EffectScript.TargetDistance - 1, tower.go.Transform.Position.X - EffectScript.TargetDistance + 1);
        Assert.Equal(arrow.go!.Transform.Position.Y, arrow.targetPos.Y, 3);

        Seconds(1f);
        Assert.Empty(Projectiles);
        Assert.Equal(power - 2, hero.GetCP());

        // Leaving and entering again within the delay does not shoot.
        hero.go!.Transform.LocalPosition = new Vector3(-3, -3, 0);
        // The hero comes back about 85 frames after first being seen, and the next wait ends at
        // about 115, which is still within the tower's delay.
        Run.Frames(2);
        hero.go.Transform.LocalPosition = new Vector3(1.2f, 0.2f, 0);
        Seconds(0.5f);
        Assert.Empty(Projectiles);
    }

    [Fact]
    public void A_wizards_bolt_chases_the_unit_it_saw_and_dies_with_it()
    {
        var wizard = Structure(9401, 2.5f, 0f);
        var hero = StageHero(new Vector3(1f, -0.8f, 0));
        Run.Frames(2);
        Seconds(0.35f);
        var bolt = Assert.Single(Projectiles);
        Assert.Same(hero, bolt.chaseTarget);

        var before = Vector2.Distance(At(bolt), At(hero));
        Run.Frames(5);
        Assert.True(Vector2.Distance(At(bolt), At(hero)) < before);

        hero.combatPower = 0;
        // Only the bolt is stepped, by one frame, so its removal follows from the target's power
        // of 0 and not from other stage updates.
        bolt.Update(1f / FramesPerSecond);
        Assert.Empty(Projectiles);
        Assert.True(wizard.IsAlive());
    }

    [Theory]
    [InlineData(2, -1f, 0f)]
    [InlineData(3, 0f, 0f)]
    public void A_projectile_without_a_target_flies_toward_its_row_direction(int projectile, float dirX, float dirY)
    {
        var row = Sheet.TBL!.Effect!.Values.First(e => e.ProjectileIndex == projectile);
        EffectTemplates.Ensure(row);
        Lvm.AddEffect("test", row, new Vector3(0, 1, 0), 1f, null);
        var efs = Assert.Single(Projectiles);
        var start = At(efs);

        Seconds(0.5f);

        var moved = At(efs) - start;
        var pjt = Sheet.TBL.Projectile![projectile];
        // Half a second of flight covers half the row's speed; projectile 3 has a zero direction
        // and must stay where it began.
        Assert.Equal(new Vector2(dirX, dirY) * pjt.Speed * 0.5f, moved, new Vec2Comparer(0.05f));
    }

    [Theory]
    [InlineData(1, EffectScript.TargetDistance)]
    [InlineData(3, -EffectScript.TargetDistance)]
    [InlineData(2, 0f)]
    [InlineData(0, 0f)]
    public void The_row_direction_names_the_aim_point(int direction, float x) => Assert.Equal(x, EffectScript.GetTargetX(direction));

    [Fact]
    public void A_projectile_leaving_the_stage_is_removed()
    {
        // Projectile 2 flies left, as the theory above shows, and is still listed after 0.5 s; by
        // 2 s it has left the stage.
        var row = Sheet.TBL!.Effect!.Values.First(e => e.ProjectileIndex == 2);
        EffectTemplates.Ensure(row);
        Lvm.AddEffect("test", row, new Vector3(0, 1, 0), 1f, null);
        Seconds(2f);
        Assert.Empty(Projectiles);
    }

    private sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code, and a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
