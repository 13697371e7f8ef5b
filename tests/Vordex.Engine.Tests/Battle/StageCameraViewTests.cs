/*
 * Checks the mapping between screen pixels and world units, and the decay of a camera shake. One
 * shared 720 × 1280 view centred on (2, -1) serves the mapping tests, and the zoom test derives a
 * copy from it. The shake test steps its own seeded shake by hand, so no engine has to run.
 */
using System.Numerics;
using GameEngine;

namespace Vordex.Engine.Tests.Battle;

public class StageCameraViewTests
{
    private static readonly StageCameraView View = new(new Vector2(2, -1), 5, new Vector2(720, 1280));

    [Theory]
    [InlineData(360, 640, 2, -1)]       // screen centre is the camera's point
    [InlineData(360, 0, 2, 4)]          // top of the screen is up in the world
    [InlineData(360, 1280, 2, -6)]
    [InlineData(0, 640, -0.8125, -1)]   // 360 px × 10/1280 units per px
    public void Screen_points_map_to_the_world_with_y_flipped(float sx, float sy, float wx, float wy)
    {
        // Half the view height is 5 units, so the 1280 px height spans 10 units and x = 0 lies
        // 2.8125 left of centre.
        var world = View.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        var back = View.WorldToScreen(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void Zooming_in_halves_the_visible_area()
    {
        var zoomed = View with { OrthographicSize = 2.5f };
        Assert.Equal(-1 + 2.5f, zoomed.ScreenToWorld(new Vector2(360, 0)).Y, 4);
        Assert.Equal(new Aabb2D(2 - 1.40625f, -3.5f, 2 + 1.40625f, 1.5f), zoomed.VisibleArea);
    }

    [Fact]
    public void A_shake_stays_within_its_fading_strength_and_ends_at_rest()
    {
        var shake = new StageCameraShake(new Random(7));
        shake.Start(0.5f, 0.4f);
        float left = 0.5f;
        while (shake.IsShaking)
        {
            shake.Update(0.05f);
            left -= 0.05f;
            // Strength fades linearly: with 0.25 s of 0.5 s left, the offset may reach at most
            // 0.2; the small term absorbs float error.
            Assert.True(shake.Offset.Length() <= 0.4f * Math.Max(left, 0) / 0.5f + 1e-4f);
        }
        Assert.Equal(Vector2.Zero, shake.Offset);
    }
}
