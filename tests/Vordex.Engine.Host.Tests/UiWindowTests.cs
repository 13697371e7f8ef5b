/*
 * Builds a small canvas with a masked panel and a label in two scripts, draws it in a window and
 * checks the screenshot's pixels. The font is inspected inside the RunWindowed callback, because
 * UiRuntime.Renderer is null once the run ends. Canvas units map to pixels from the centre (360,
 * 640), with y upwards.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Hosting;
using Vordex.Engine.Tests;
using Vordex.Engine.Tests.UI;
using GameEngine.UI;
using StbImageSharp;

namespace Vordex.Engine.Host.Tests;

/// <summary>Draws the interface in a real window; needs a display (Xvfb in CI) and is reported as skipped without one.</summary>
public sealed class UiWindowTests : UiTestBase
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [SkippableFact]
    public void Korean_and_english_text_and_clipped_panels_reach_the_screen()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Skip.If(UiRuntime.FindFont() == null, "the content font is not beside the build");
        var host = EngineHost.Start(new EngineOptions { Headless = false, Window = new RaylibWindow(), DataPath = DataDir, ContentRoot = ContentDir, WindowWidth = 360, WindowHeight = 640 });
        UiRuntime.Install();
        var canvas = MakeCanvas("C", 0).GameObject!;
        UiFactory.AddImage(UiFactory.Stretched(canvas, "Back"), Color.Black);
        var panel = UiFactory.Box(canvas, "Panel", UiFactory.Center, new Vector2(0, 300), new Vector2(400, 200));
        panel.AddComponent<RectMask>();
        // The box would span x 10 to 710, but its 400-wide parent covers only x 160 to 560, so the
        // pixel at (100, 340) is red unless the mask clips it.
        var wide = UiFactory.Box(panel, "Wide", UiFactory.Center, Vector2.Zero, new Vector2(700, 100));
        UiFactory.AddImage(wide, Color.Red);
        var label = UiFactory.AddLabel(UiFactory.Box(canvas, "Text", UiFactory.Center, new Vector2(0, -100), new Vector2(680, 200)), "확인 OK", 120, Color.White);

        var shot = Path.Combine(Root, "ui.png");
        var saved = false;
        // Null until the callback fills them, so a missing renderer or font fails the comparison
        // with 0 instead of passing.
        int? missing = null, missingInText = null;
        var code = host.RunWindowed(h =>
        {
            saved = h.SaveScreenshot(shot);
            var font = (UiRuntime.Renderer as RaylibUiRenderer)?.Font;
            missing = font?.MissingGlyphs;
            missingInText = font?.Missing(label.Text);
        }, maxFrames: 3);

        Assert.Equal(0, code);
        Assert.True(saved);
        Assert.Equal(0, missing);
        Assert.Equal(0, missingInText);
        Assert.Null(UiRuntime.Renderer);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        (byte r, byte g, byte b) At(int x, int y) { var i = (y * image.Width + x) * 4; return (image.Data[i], image.Data[i + 1], image.Data[i + 2]); }
        Assert.Equal((255, 0, 0), At(360, 340));   // inside the mask
        Assert.Equal((0, 0, 0), At(100, 340));     // the wide box clipped by its mask
        // Counts bright pixels inside the label's box, well below the red panel. Of the 122,400
        // pixels scanned, 2,000 to 60,000 may be lit: fewer would mean missing text, more a filled
        // block.
        int lit = 0;
        for (int y = 650; y < 830; y++)
            for (int x = 20; x < 700; x++)
                if (At(x, y).r > 200) lit++;
        Assert.InRange(lit, 2000, 60000);          // the glyphs, drawn and not a solid block
    }
}
