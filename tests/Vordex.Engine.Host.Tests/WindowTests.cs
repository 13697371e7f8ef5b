/*
 * Draws one square and one sprite on a blue background and checks that they reach the saved
 * screenshot at the expected pixels. The scene is built before RunWindowed, which opens the
 * window, runs up to three frames and passes the host to a callback that saves the image; size,
 * colours and event order are checked afterwards.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Hosting;
using Vordex.Engine.Tests;
using StbImageSharp;

namespace Vordex.Engine.Host.Tests;

/// <summary>Opens a real window; needs a display (Xvfb in CI) and is reported as skipped without one.</summary>
public sealed class WindowTests : EngineTestBase
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void Window_draws_a_known_shape_and_sprite_into_the_screenshot()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var host = EngineHost.Start(new EngineOptions { Headless = false, Window = new RaylibWindow(), DataPath = DataDir, ContentRoot = ContentDir, WindowWidth = 360, WindowHeight = 640 });
        var cam = new SceneObject("cam").AddComponent(new Camera { BackgroundColor = Color.Blue });
        cam.Transform.Position = new Vector3(0, 0, -10);
        var square = new SceneObject("square");
        square.AddComponent(new ShapeRenderer { Size = new Vector2(2, 2), Color = Color.Red });
        var sprite = new SceneObject("sprite");
        sprite.AddComponent(new SpriteRenderer { Sprite = Sprite.FromTexture(Texture2D.Solid("green", 100, 100, Color.Green)) });
        // Four units up at 100 pixels per unit put the sprite's centre at y = 640 - 400 = 240.
        sprite.Transform.Position = new Vector3(0, 4, 0);

        var shot = Path.Combine(Root, "shot.png");
        var saved = false;
        var windowEvents = new List<string>();
        // Records the frame count, so the later comparison with "opened@0" shows that the window
        // opened before any frame was counted.
        host.WindowOpened += _ => windowEvents.Add("opened@" + Time.FrameCount);
        host.WindowClosing += _ => windowEvents.Add("closing");
        var code = host.RunWindowed(h => saved = h.SaveScreenshot(shot), maxFrames: 3);

        Assert.Equal(0, code);
        Assert.True(saved);
        Assert.Equal(["opened@0", "closing"], windowEvents);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The window is 360 by 640, but the screenshot has the logical size, so the samples below
        // use logical pixels.
        Assert.Equal((Screen.LogicalWidth, Screen.LogicalHeight), (image.Width, image.Height));
        (byte r, byte g, byte b) At(int x, int y) { var i = (y * image.Width + x) * 4; return (image.Data[i], image.Data[i + 1], image.Data[i + 2]); }
        Assert.Equal((255, 0, 0), At(360, 640));  // the square, centred
        Assert.Equal((0, 255, 0), At(360, 240));  // the sprite, 4 units up
        Assert.Equal((0, 0, 255), At(20, 20));    // the background
    }
}
