/*
 * Checks three separate helpers: the unit component that remembers its scale and position, the
 * Android immersive-mode call, and the 2D geometry functions. The unit tests register a template,
 * instantiate it and advance frames through Host, because the unit's last position changes only as
 * frames run. The immersive-mode tests start their own engine host and swap a fake into the static
 * DisableSystemUI.Bridge, so both must be put back before another test runs. The geometry tests
 * are pure calls with hand-computed results.
 */
using System.Numerics;
using GameEngine;
using Utils = Libs.Engine.Utils;

namespace Vordex.Client.Tests.Foundation;

public sealed class UnitOptionTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the template is registered again before
    /// each one. The scale of 2 differs from a default of 1, which lets the tests tell a remembered
    /// scale from an untouched one.
    /// </summary>
    public UnitOptionTests()
    {
        Resources.RegisterTemplate("Prefabs/Character/Hero/H_knight", o =>
        {
            o.Transform.LocalScale = new Vector3(2, 1, 1);
            o.AddComponent<UnitOption>();
        });
    }

    private UnitOption Spawn(Vector3 at) =>
        Resources.Load<Template>("Prefabs/Character/Hero/H_knight")!.Instantiate(at, Quaternion.Identity).GetComponent<UnitOption>()!;

    [Fact]
    public void Remembers_the_authored_scale_and_placed_position_at_wake()
    {
        var unit = Spawn(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(2, 1, 1), unit.Scale);
        Assert.Equal(new Vector3(3, 0, 0), unit.Last);
        Assert.Same(unit.Transform, unit.Real);
    }

    [Theory]
    [InlineData(5f, -2f)]
    [InlineData(-5f, 2f)]
    public void Looking_at_a_target_mirrors_by_its_side(float targetX, float scaleX)
    {
        // The target at x=5 turns the authored scale 2 into -2. Looking at the same target again
        // must leave -2 in place: the sign is set from the side, not flipped on each call.
        var unit = Spawn(Vector3.Zero);
        unit.LookAt(new Vector3(targetX, 0, 0));
        Assert.Equal(new Vector3(scaleX, 1, 1), unit.Transform.LocalScale);
        unit.LookAt(new Vector3(targetX, 0, 0));
        Assert.Equal(scaleX, unit.Transform.LocalScale.X);
    }

    [Fact]
    public void The_last_position_follows_the_object_each_frame()
    {
        var unit = Spawn(Vector3.Zero);
        Host.Frame();
        unit.Transform.Position = new Vector3(4, 1, 0);
        // Moving the transform does not touch Last by itself; the next frame copies the position
        // over.
        Assert.Equal(Vector3.Zero, unit.Last);
        Host.Frame();
        Assert.Equal(new Vector3(4, 1, 0), unit.Last);
        // x=2 lies left of the unit now at x=4, though right of where it spawned, so the side has
        // to be judged from the current position.
        unit.LookAt(new Vector3(2, 0, 0));
        Assert.False(unit.Reverse);
    }
}

public sealed class DisableSystemUITests
{
    /// <summary>
    /// Window and decor view lookups are not recorded, but the "view" in the visibility entry shows
    /// that the object passed along the chain arrived at the last call.
    /// </summary>
    private sealed class FakeBridge : IAndroidBridge
    {
        public readonly List<string> Calls = [];
        public object? GetCurrentActivity() { Calls.Add("activity"); return "act"; }
        public object? GetWindow(object activity) => "win";
        public object? GetDecorView(object window) => "view";
        /// <summary>
        /// Runs the action at once on the calling thread, so the call list is complete when
        /// DisableNavUI returns.
        /// </summary>
        public void RunOnUiThread(object activity, Action action) { Calls.Add("ui"); action(); }
        public void SetSystemUiVisibility(object view, int flags) => Calls.Add($"{view}:{flags}");
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux, "", 0)]
    [InlineData(RuntimePlatform.Android, "activity ui view:5894", 2)]
    public void Immersive_mode_only_on_android(RuntimePlatform platform, string calls, int logLines)
    {
        EngineHost.Start(new EngineOptions { Platform = platform, DataPath = Path.Combine(Path.GetTempPath(), "foundation-nav") });
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var bridge = new FakeBridge();
        DisableSystemUI.Bridge = bridge;
        try
        {
            DisableSystemUI.DisableNavUI();
            Assert.Equal(calls, string.Join(" ", bridge.Calls));
            Assert.Equal(logLines, log.Entries.Count(e => e.Message.StartsWith("#####################")));
            // 0x1706 is 4096 + 1792 + 6 = 5894, the number expected in the recorded visibility
            // call.
            Assert.Equal(0x1706, DisableSystemUI.ImmersiveFlags);
        }
        finally
        {
            // The bridge is static, so it is cleared even when an assertion fails; otherwise the
            // fake would stay in place for later tests.
            DisableSystemUI.Bridge = null;
            EngineHost.ResetForTests();
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux, "")]
    [InlineData(RuntimePlatform.Android, "activity ui view:5894")]
    public void The_main_scene_reapplies_immersive_mode_each_time_focus_comes_back(RuntimePlatform platform, string callsPerRegain)
    {
        var host = EngineHost.Start(new EngineOptions { Platform = platform, DataPath = Path.Combine(Path.GetTempPath(), "foundation-nav") });
        var bridge = new FakeBridge();
        DisableSystemUI.Bridge = bridge;
        try
        {
            new SceneObject("Main").AddComponent<GlobalManager>();
            host.Frame();
            // Neither the first frame nor the loss of focus may reach the bridge; only the
            // regained focus does.
            Assert.Empty(bridge.Calls);

            EngineLoop.NotifyFocus(false);
            host.Frame();
            Assert.Empty(bridge.Calls);

            EngineLoop.NotifyFocus(true);
            host.Frame();
            Assert.Equal(callsPerRegain, string.Join(" ", bridge.Calls));
        }
        finally
        {
            DisableSystemUI.Bridge = null;
            EngineHost.ResetForTests();
        }
    }
}

public class GeometryTests
{
    [Fact]
    public void Points_curves_and_ovals()
    {
        // At t=0.5 the weights are 0.25, 0.5 and 0.25: x = 0.5*1 + 0.25*2 = 1 and y = 0.5*2 = 1.
        Assert.Equal(new Vector3(1, 1, 0), Utils.CalculateBezierPoint(0.5f, Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0)));
        // At 90 degrees x = 1 + 2*cos = 1 and y = 1 + 3*sin = 4. The centre's z of 5 is dropped.
        var oval = Utils.GetOvalLimit(new Vector3(1, 1, 5), new Vector2(2, 3), 90);
        Assert.Equal(1, oval.X, 4);
        Assert.Equal(4, oval.Y, 4);
        Assert.Equal(0, oval.Z);
        // The border counts as inside: (2/2)² is exactly 1, while 1.1² = 1.21 is beyond it.
        Assert.True(Utils.IsInOval(Vector3.Zero, new Vector2(2, 1), new Vector3(2, 0, 0)));
        Assert.False(Utils.IsInOval(Vector3.Zero, new Vector2(2, 1), new Vector3(0, 1.1f, 0)));
    }

    [Theory]
    [InlineData(5, 7, 2, 4, 4)]
    [InlineData(-1, -1, 0, 0, 0)]
    [InlineData(1, 3, 1, 3, 3)]
    public void Rect_shot_point_clamps_and_puts_y_into_z(float px, float py, float x, float y, float z)
    {
        // The z of 9 passed in is ignored; the clamped y is written to z as well, so (5, 7)
        // becomes (2, 4, 4).
        Assert.Equal(new Vector3(x, y, z), Utils.RectShotPoint(Vector3.Zero, new Vector3(2, 4, 0), new Vector3(px, py, 9)));
    }

    [Theory]
    [InlineData(0, 0, 1, true)]      // centre inside
    [InlineData(3, 0.5f, 1.1f, true)] // touches the right edge
    [InlineData(3, 3, 1.5f, true)]   // reaches the corner (2,2)
    [InlineData(3, 3, 1.3f, false)]  // near the corner but short of it
    [InlineData(1, 10, 1, false)]    // within the x range, far above
    public void Circle_and_box_meet_only_when_they_share_a_point(float cx, float cy, float r, bool meet)
    {
        // From (3,3) the nearest box point is the corner (2,2), about 1.414 away, so radius 1.5
        // meets it and 1.3 does not, even though the circle's bounding square overlaps the box.
        Assert.Equal(meet, Utils.IsColRectToCricle(cx, cy, r, new Aabb2D(0, 0, 2, 2)));
    }

    [Fact]
    public void Angles_in_degrees()
    {
        // The plain angle to (1, 2) would be about 63.4 degrees; the last argument evens out the
        // two axes and gives 45.
        Assert.Equal(45, Utils.Angle(Vector3.Zero, new Vector3(1, 2, 0), 2), 3);
        Assert.Equal(90, Utils.InnerAngle(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 3, 0)), 3);
        // A side of zero length has no direction, so the result is 0 instead of NaN.
        Assert.Equal(0, Utils.InnerAngle(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0)));
        Assert.Equal(0, Utils.InnerAngle(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0)));
        Assert.True(Utils.IsPointInRect(Vector3.Zero, Vector3.One, new Vector3(1, 1, 0)));
        // 3² + 4² = 5², so the point lies on the circle itself, and that counts as inside.
        Assert.True(Utils.IsPointInCircle(0, 0, 5, 3, 4));
        Assert.False(Utils.IsPointInCircle(0, 0, 5, 3, 4.1f));
    }
}
