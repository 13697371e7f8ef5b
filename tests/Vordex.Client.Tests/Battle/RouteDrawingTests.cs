/*
 * Checks what happens between pressing on a hero's start and lifting the finger: which points are
 * kept, when a route counts as reaching the castle, and when play begins. Each test picks a stage
 * through Account, starts it and sends a list of world points through run.Drag, then reads the
 * level manager, the hero's pathC and the recording services. Some tests send the drag through the
 * scripted pointer, which is what makes the check for the interface take part. That check is a
 * static hook, so a test that replaces it has to put it back.
 */
using System.Numerics;
using App.Enum;
using GameEngine;

namespace Vordex.Client.Tests.Battle;

public sealed class RouteDrawingTests : BattleTest
{
    /// <summary>
    /// A route that ends on the castle sets off the whole chain: the hero walks, play becomes
    /// active, the HUD button is switched, three pieces of music are started in order and a
    /// vibration of 6 is sent.
    /// </summary>
    [Fact]
    public void A_drag_with_the_pointer_from_the_start_to_the_castle_starts_the_hero()
    {
        Account = NewAccount(1);
        var run = StartStage(usePointer: true);
        run.Drag(RouteToCastle(run));
        var hero = run.Lvm.heroS[0];
        Assert.Equal(UnitState.Walk, hero.uState);
        Assert.True(run.Lvm.isPlayerActive);
        Assert.True(hero.pathC.hasProperEnd);
        Assert.Equal("Path101", hero.pathC.pathName);
        Assert.Contains("SetBotteomButton(True)", Hud.Calls);
        Assert.Equal(["music 1", "music 2", "music 3"], Sound.Calls.Where(c => c.StartsWith("music", StringComparison.Ordinal)));
        Assert.Contains(6, Sound.Vibrations);
        run.Frames(30);
        Assert.True(hero.go!.Transform.Position.Y > run.Lvm.heroS[0].pathC.points[0].Y + 0.5f);
    }

    /// <summary>
    /// The first drag begins away from the start and leaves no line. The second begins on the hero
    /// but ends in the open, so play stays off and the hero stays in Start. The only vibration
    /// value allowed is 0, never the 6 of a started route.
    /// </summary>
    [Fact]
    public void A_drag_that_does_not_begin_on_a_start_draws_nothing_but_ticks()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var castle = run.Lvm.castleS[0].go!.Transform.Position;
        run.Drag(StageRun.Line(new Vector3(2, -3, 0), castle));
        Assert.Empty(run.Lvm.drawnLines);
        Assert.False(run.Lvm.isPlayerActive);
        Assert.Equal(UnitState.Start, run.Lvm.heroS[0].uState);

        run.Drag(StageRun.Line(run.Lvm.heroS[0].go!.Transform.Position, new Vector3(2, 0, 0)));
        Assert.False(run.Lvm.isPlayerActive);
        Assert.All(Sound.Vibrations, v => Assert.Equal(0, v));
        Assert.Equal(UnitState.Start, run.Lvm.heroS[0].uState);
    }

    /// <summary>
    /// Distance is measured from the last point kept, not from the last one offered. The point at
    /// 0.2 is too near the start and is dropped; the one at 0.3 is kept because it is 0.3 from the
    /// start, though only 0.1 from the dropped one.
    /// </summary>
    [Fact]
    public void Route_points_closer_than_a_quarter_unit_are_ignored_and_none_follow_the_castle()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var start = run.Lvm.heroS[0].go!.Transform.Position;
        var castle = run.Lvm.castleS[0].go!.Transform.Position;
        var points = new List<Vector3> { start, start + new Vector3(0, 0.2f, 0), start + new Vector3(0, 0.3f, 0) };
        points.AddRange(StageRun.Line(start + new Vector3(0, 0.6f, 0), castle));
        // This point lies past the castle. The route is closed once the castle is reached, so its
        // last point must still be inside the castle's collider.
        points.Add(castle + new Vector3(1, 1, 0));
        run.Drag(points);
        var route = run.Lvm.heroS[0].pathC.points;
        for (var i = 1; i < route.Count; i++) Assert.True(Vector3.Distance(route[i], route[i - 1]) > 0.25f);
        Assert.True(run.Lvm.castleS[0].go!.GetComponent<BoxCollider2D>()!.OverlapPoint(new Vector2(route[^1].X, route[^1].Y)));
        Assert.NotEqual(castle + new Vector3(1, 1, 0), route[^1]);
    }

    /// <summary>
    /// The first hero walks as soon as its own route is lifted and does not wait for the second.
    /// Sorting orders go up by one for each route, from -1000, so a later line is drawn over an
    /// earlier one.
    /// </summary>
    [Fact]
    public void Two_routes_to_the_castles_start_both_heroes_when_the_last_is_lifted()
    {
        Account = NewAccount(4);
        var run = StartStage();
        var (a, b) = (run.Lvm.heroS[0], run.Lvm.heroS[1]);
        run.Drag(RouteToCastle(run, 0, 0));
        Assert.Equal(UnitState.Walk, a.uState);
        run.Drag(RouteToCastle(run, 1, 1));
        Assert.Equal((UnitState.Walk, UnitState.Walk), (a.uState, b.uState));
        Assert.Equal([-1000, -999], run.Lvm.drawnLines.Select(l => l.line!.lineRenderer!.SortingOrder));
    }

    /// <summary>
    /// Undo costs no retry: the count stays at 0 and the route still goes. The hero returns to
    /// Start with an empty path name, and play is switched off because no route is left.
    /// </summary>
    [Fact]
    public void Undo_removes_the_last_route_even_without_retries()
    {
        Account = NewAccount(1);
        var run = StartStage();
        run.Drag(RouteToCastle(run));
        run.Lvm.undoCount = 0;
        run.Lvm.UndoLastLine();
        var hero = run.Lvm.heroS[0];
        Assert.Equal((0, UnitState.Start, ""), (run.Lvm.undoCount, hero.uState, hero.pathC.pathName));
        Assert.Empty(run.Lvm.drawnLines);
        Assert.False(run.Lvm.isPlayerActive);
    }

    /// <summary>
    /// The first route loses on this stage. The next drag is then a new attempt: it clears the
    /// failure, takes the count from 1 to 0 and, having used the last retry, opens the ad popup as
    /// the only panel shown.
    /// </summary>
    [Fact]
    public void Drawing_after_a_loss_spends_a_retry_and_offers_the_ad_when_none_is_left()
    {
        Account = NewAccount(5);
        var run = StartStage();
        run.Drag(RouteToCastle(run));
        run.RunUntilEnd(1500);
        Assert.Equal("LOSS", run.Outcome);
        run.Lvm.undoCount = 1;
        run.Drag(RouteToCastle(run));
        Assert.Equal(0, run.Lvm.undoCount);
        Assert.False(run.Lvm.isStageFail);
        Assert.Equal(UIPanel.ADPopup, Assert.Single(Screens.Shown).panel);
    }

    /// <summary>
    /// With the hook answering true for each position, the press itself is refused and no line is
    /// begun.
    /// </summary>
    [Fact]
    public void A_press_over_the_interface_draws_nothing()
    {
        Account = NewAccount(1);
        var run = StartStage(usePointer: true);
        InputManager.IsPointerOverUi = _ => true;
        try
        {
            run.Drag(RouteToCastle(run));
        }
        finally
        {
            // The hook is static and outlives the test, so leaving the replacement in place would
            // block drawing in later tests.
            InputManager.IsPointerOverUi = p => GameEngine.UI.EventSystem.IsOverUi(p);
        }
        Assert.Empty(run.Lvm.drawnLines);
    }

    /// <summary>A route that goes up beside the castle and ends at a point of its drawing, given in the castle's box
    /// (1 = the box's height, from the middle of its bottom edge): the towers and the roofs count, the air beside
    /// them and above the flag does not. Stage 3's castle is drawn larger than stage 1's.</summary>
    [Theory]
    [InlineData(1, -0.62f, 1.3f, true)]   // left tower, under its roof
    [InlineData(1, 0.62f, 1.3f, true)]    // right tower
    [InlineData(1, 0f, 1.45f, true)]      // the keep's roof
    [InlineData(1, 0.8f, 0.2f, true)]     // the foot of a tower
    [InlineData(1, 1.15f, 0.6f, false)]   // beside the towers
    [InlineData(3, -0.62f, 1.3f, true)]
    [InlineData(3, 0.8f, 0.2f, true)]
    [InlineData(3, -1.15f, 0.6f, false)]
    public void A_route_ending_on_the_castles_drawing_reaches_the_castle(int stage, float x, float y, bool reaches)
    {
        Account = NewAccount(stage);
        var run = StartStage();
        var castle = run.Lvm.castleS[0].go!.Transform;
        // The box's height in world units, with the scale of its parents included, so the same
        // factors fit the larger castle of stage 3.
        var h = castle.LossyScale.Y;
        // The castle's position is the middle of its box while y is counted from the bottom edge,
        // hence the 0.5. For x -0.62 and y 1.3 the end lies 0.62 heights to the left of the middle
        // and 0.8 above it.
        var end = castle.Position + new Vector3(x * h, (y - 0.5f) * h, 0);
        var start = run.Lvm.heroS[0].go!.Transform.Position;
        // The route first moves sideways near the start and then climbs straight up at the end's
        // X. A point beside the towers is thus approached without crossing the drawing on the way.
        var corner = new Vector3(end.X, start.Y + 1f, 0);
        // Skip(1) leaves out the corner, which already ends the first line.
        run.Drag(StageRun.Line(start, corner).Concat(StageRun.Line(corner, end).Skip(1)).ToList());

        Assert.Equal(reaches, run.Lvm.heroS[0].pathC.hasProperEnd);
    }

    /// <summary>
    /// Each tick removes POINTS_PER_TICK positions, so the number of steps is the quotient rounded
    /// up: 29 positions at 2 a tick would need 15. The count is read before any frame runs, while
    /// the line is still whole.
    /// </summary>
    [Fact]
    public void A_route_that_misses_the_castle_fades_in_steps_and_stays_unstarted()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var start = run.Lvm.heroS[0].go!.Transform.Position;
        run.Drag(StageRun.Line(start, start + new Vector3(0, 8.1f, 0) - new Vector3(3, 0, 0), 0.3f));
        var line = run.Lvm.heroS[0].pathC.line!;
        var positions = line.lineRenderer!.PositionCount;
        Assert.False(run.Lvm.isPlayerActive);
        // Turns the tick length into frames, at least one, and waits four ticks with 10 frames to
        // spare. By then the line's object must be inactive.
        run.Frames(Math.Max(1, (int)(line.TICK_SEC * 60)) * 4 + 10);
        Assert.Equal((int)Math.Ceiling(positions / line.POINTS_PER_TICK), line.FadeSteps);
        Assert.False(line.lineRenderer.GameObject!.ActiveSelf);
    }

    /// <summary>
    /// The sight follows the finger in both directions: entering shows it and adds the goblin to
    /// losTriggered, leaving undoes both. Lifting the finger while still over the goblin must hide
    /// it too and switch off the collider.
    /// </summary>
    [Fact]
    public void A_monsters_sight_shows_while_the_finger_is_over_it_and_only_while_drawing()
    {
        Account = NewAccount(2);
        var run = StartStage();
        var goblin = Assert.Single(run.Lvm.enemyS);
        var start = run.Lvm.heroS[0].startStructure!.go!.Transform.Position;
        bool Shown() => goblin.losT!.srenderer!.Enabled;

        // The flag is true for the press that begins the drag and false for the moves that follow
        // it.
        run.Input.MouseDownAt(start, true);
        run.Input.MouseDownAt(goblin.go!.Transform.Position, false);
        Assert.True(Shown());
        Assert.Contains(goblin, run.Lvm.losTriggered);

        run.Input.MouseDownAt(start + new Vector3(-3, 0, 0), false);
        Assert.False(Shown());
        Assert.DoesNotContain(goblin, run.Lvm.losTriggered);

        run.Input.MouseDownAt(goblin.go.Transform.Position, false);
        run.Input.MouseClickUp();
        Assert.False(Shown());
        Assert.False(goblin.losT!.showLosCollider!.Enabled);
    }

    /// <summary>
    /// The bubbles are collected while they are visible, after two frames, so that the same objects
    /// can be checked again once the route has started play.
    /// </summary>
    [Fact]
    public void Play_starting_hides_the_idle_lines_of_heroes_and_monsters()
    {
        Account = NewAccount(2);
        var run = StartStage();
        run.Frames(2);
        var bubbles = new[] { run.Lvm.heroS[0].objUi, run.Lvm.enemyS[0].objUi }.Select(ui => ((ObjectUI)ui!).sayIcon!.GameObject!).ToList();
        Assert.All(bubbles, b => Assert.True(b.ActiveSelf));

        run.Drag(RouteToCastle(run));

        Assert.True(run.Lvm.isPlayerActive);
        Assert.All(bubbles, b => Assert.False(b.ActiveSelf));
    }

    // A pool scaled to 3.2 units square in the middle of stage 1; the hero may jump short crossings of it.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Releasing_over_the_interface_ends_the_route_and_only_a_short_pool_crossing_is_a_jump(bool shortCrossing, int jumps)
    {
        Account = NewAccount(1);
        var run = StartStage(usePointer: true);
        var hero = run.Lvm.heroS[0];
        // A hero may come without skill info, and AddSkill needs one to write to.
        hero.heroSkillInfo ??= new HeroSkillInfo();
        HeroScript.AddSkill(hero.heroSkillInfo, HeroAbility.ShortPoolJump, 0, 0, "");
        var pool = new StructureScript();
        Assert.True(pool.InitAt(4001, 9000, Vector3.Zero, run.Lvm.currentStageGo!, 1f, 4f, 4f));
        run.Lvm.structureS.Add(pool);
        var start = hero.startStructure!.go!.Transform.Position;
        var castle = run.Lvm.castleS[0].go!.Transform.Position;
        // With the pool reaching 1.6 units to each side of the middle, the short route cuts its
        // upper left corner: in at X -1.6, out at Y 1.6, about 1 unit inside. The other route runs
        // straight from the start to the castle, too long a crossing to jump.
        var corners = shortCrossing
            ? new[] { start, run.World(-2.5f, -4f), run.World(-2.5f, 1f), run.World(-1.2f, 1f), run.World(-1.2f, 2.2f), castle }
            : new[] { start, castle };
        var route = corners.Zip(corners.Skip(1), (a, b) => StageRun.Line(a, b)).SelectMany(l => l).ToList();
        var hud = castle + new Vector3(0, 1.2f, 0);
        route.Add(hud);
        var hudPoint = run.Camera!.WorldToScreen(hud);
        // Only the last route point, within one pixel, counts as interface. The press and the drag
        // pass as usual and just the release falls on it, yet the route must be finished and the
        // hero sent off.
        InputManager.IsPointerOverUi = p => Vector2.Distance(p, hudPoint) < 1f;
        try
        {
            run.Drag(route);
        }
        finally
        {
            InputManager.IsPointerOverUi = p => GameEngine.UI.EventSystem.IsOverUi(p);
        }

        Assert.True(run.Lvm.isPlayerActive);
        Assert.False(run.Lvm.isUserActive);
        Assert.Equal(UnitState.Walk, hero.uState);
        // Counts jumps over this pool only, so other structures of the stage cannot disturb the
        // result.
        Assert.Equal(jumps, hero.jumpList.Count(j => ReferenceEquals(j.ssToJump, pool)));
    }
}
