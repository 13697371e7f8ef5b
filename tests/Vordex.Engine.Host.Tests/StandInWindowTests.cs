/*
 * Renders a line, a skeleton model and a particle burst in one window, then reads single pixels of
 * the saved screenshot to see that gradient, skin tint, mirroring and particles were drawn. The
 * scene is built first, RunWindowed draws a few frames and saves the image, and the pixels are
 * checked after it returns. Positions convert as x = 360 + 100 * worldX and y = 640 - 100 *
 * worldY.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Hosting;
using Vordex.Engine.Tests;
using Vordex.Engine.Tests.Battle;
using StbImageSharp;

namespace Vordex.Engine.Host.Tests;

/// <summary>Draws the battle's stand-ins in a real window (Xvfb in CI); skipped without a display.</summary>
public sealed class StandInWindowTests : EngineTestBase
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void A_gradient_line_a_mirrored_model_and_a_burst_show_in_the_screenshot()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var host = EngineHost.Start(new EngineOptions { Headless = false, Window = new RaylibWindow(), DataPath = DataDir, ContentRoot = ContentDir, WindowWidth = 360, WindowHeight = 640 });
        // 6.4 units of half height: 100 pixels per unit, world (0, 0) at the screen's centre (360, 640).
        var cam = new SceneObject("cam").AddComponent(new StageCamera { OrthographicSize = 6.4f, BackgroundColor = Color.Black });
        cam.Transform.Position = new Vector3(0, 0, -10);

        var line = new SceneObject("line").AddComponent(new LineRenderer { StartWidth = 0.4f, EndWidth = 0.4f });
        // At 100 pixels per unit the line runs from x 60 to 660 at y 240 and is 40 pixels thick,
        // so the samples at x 80 and 640 lie just inside its ends.
        line.SetPositions([new(-3, 4, -3), new(3, 4, -3)]);
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        var knight = new SceneObject("knight");
        knight.Transform.Position = new Vector3(0, -1, 0);
        var anim = knight.AddComponent<SkeletonAnimation>();
        anim.Initialize(SkeletonModel.Parse(AnimationStateTests.ModelJson, "Models/knight"));
        anim.Skeleton!.SetSkin("knight_B");
        // The negative scale mirrors the model, so the face is sampled at x 412, right of the
        // centre, while x 305 must stay empty.
        anim.Skeleton.ScaleX = -1;
        anim.AnimationState!.SetAnimation(0, "idle_F", true);

        var burst = new SceneObject("burst");
        burst.Transform.Position = new Vector3(2, -4, 0);
        var ps = burst.AddComponent(new ParticleSystem { Duration = 5, Burst = 30, Lifetime = 5, StartColor = Color.Yellow });
        // Start and end colours match, speed is zero and the lifetime outlasts the three frames,
        // so the particles stay yellow and on the emitter, at pixel (560, 1040).
        ps.Simulation.EndColor = Color.Yellow;
        ps.Simulation.Speed = 0;
        ps.Simulation.Size = 0.3f;

        var shot = Path.Combine(Root, "standins.png");
        var saved = false;
        var code = host.RunWindowed(h => saved = h.SaveScreenshot(shot), maxFrames: 3);

        Assert.Equal(0, code);
        Assert.True(saved);
        // Decoding to four bytes per pixel, row by row, is what the index arithmetic in At relies
        // on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (byte r, byte g, byte b) At(int x, int y) { var i = (y * image.Width + x) * 4; return (image.Data[i], image.Data[i + 1], image.Data[i + 2]); }

        var lineStart = At(80, 240);
        var lineEnd = At(640, 240);
        Assert.True(lineStart.r > 200 && lineStart.b < 60, $"line start {lineStart}");
        Assert.True(lineEnd.b > 200 && lineEnd.r < 60, $"line end {lineEnd}");
        Assert.Equal((0, 0, 0), At(360, 300));                         // beside the line

        Assert.Equal((0x33, 0x66, 0xFF), At(360, 700));                // the body in its skin's tint
        Assert.Equal((255, 255, 255), At(412, 638));                   // mirrored: the face points right
        Assert.Equal((0, 0, 0), At(305, 638));                         // and not left

        var dot = At(560, 1040);
        Assert.True(dot.r > 200 && dot.g > 200 && dot.b < 60, $"burst {dot}");
    }
}
