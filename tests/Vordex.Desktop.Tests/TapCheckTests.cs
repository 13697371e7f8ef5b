/*
 * Builds a small scene on a bare engine, without starting the game: a canvas holding a 200 by 80
 * button with a 40 by 40 icon at its middle. xUnit creates a new instance for each case, so a
 * cover or a disabled button from one case does not reach the next. Window points come from
 * EventSystem and go to TapChecks, which throws InvalidOperationException for a refused tap and
 * simply returns for an accepted one.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;
using Vordex.Desktop.Scripting;

namespace Vordex.Desktop.Tests;

/// <summary>A scripted tap fails its step where a finger would reach nothing: off screen, under a cover, on a control not yet live.</summary>
public sealed class TapCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tap-checks-" + Guid.NewGuid().ToString("N"));
    private readonly SceneObject _canvas;
    private readonly Button _button;

    public TapCheckTests()
    {
        EngineHost.Start(new EngineOptions { DataPath = _root });
        UiRuntime.Install();
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<CanvasScaler>();
        var box = UiFactory.Box(_canvas, "Play", UiFactory.Center, Vector2.Zero, new Vector2(200, 80));
        UiFactory.AddImage(box, Color.White);
        _button = box.AddComponent<Button>();
        UiFactory.AddImage(UiFactory.Box(box, "Icon", UiFactory.Center, Vector2.Zero, new Vector2(40, 40)), Color.White);
    }

    /// <summary>
    /// Worked out on each read from the button's current box, in the window coordinates that
    /// TapChecks takes.
    /// </summary>
    private Vector2 Center => EventSystem.WindowCenterOf(RectBox.Of(_button.GameObject!));

    [Theory]
    [InlineData("live", null)]
    [InlineData("covered", "is covered by Cover/Shade")]
    [InlineData("not interactable", "is not live yet")]
    [InlineData("disabled", "is not live yet")]
    public void A_tap_reaches_only_a_live_control_that_nothing_covers(string situation, string? reason)
    {
        switch (situation)
        {
            case "covered":
                var cover = new SceneObject("Cover");
                // The higher sort order puts this second canvas in front of the button's own.
                cover.AddComponent<Canvas>().SortOrder = 10;
                cover.AddComponent<CanvasScaler>();
                // At 4000 by 4000 around the centre the shade spans far more than the button, and
                // its name forms the end of the path expected in the message.
                UiFactory.AddImage(UiFactory.Box(cover, "Shade", UiFactory.Center, Vector2.Zero, new Vector2(4000, 4000)), Color.Black);
                break;
            case "not interactable":
                _button.Interactable = false;
                break;
            case "disabled":
                _button.Enabled = false;
                break;
        }
        var problem = Record.Exception(() => TapChecks.Reaches(_button.GameObject!, Center, "Canvas/Play"));
        if (reason is null) Assert.Null(problem);
        else Assert.Contains(reason, Assert.IsType<InvalidOperationException>(problem).Message);
    }

    [Fact]
    public void A_tap_on_a_part_of_the_control_reaches_it_and_a_tap_off_screen_does_not()
    {
        var icon = _button.GameObject!.Transform.Find("Icon")!.GameObject!;
        // Needs no assertion, since a refused tap would throw. The icon lies in front of the
        // button as its child, yet counts as part of it and not as a cover.
        TapChecks.Reaches(icon, EventSystem.WindowCenterOf(RectBox.Of(icon)), "Canvas/Play/Icon");
        var off = Assert.Throws<InvalidOperationException>(() => TapChecks.OnScreen(new Vector2(9999, 9999), "9999 9999"));
        Assert.Contains("off screen", off.Message);
        // The negative X checks the lower bound; the point above lies past the upper ones.
        Assert.Throws<InvalidOperationException>(() => TapChecks.OnScreen(new Vector2(-1, 10), "-1 10"));
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
