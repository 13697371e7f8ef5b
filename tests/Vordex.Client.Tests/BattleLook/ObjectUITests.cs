/*
 * Drives ObjectUI, the set of small elements floating over a unit or structure, without starting a
 * stage. A test first calls the Init method of each element it needs, then the show and update
 * methods, and reads the result from the element's public parts. An element that was not
 * initialised stays null and calls meant for it are ignored. Bubble times are measured by stepping
 * the host, and the gauge and label positions are compared through a camera.
 */
using System.Numerics;
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleLook;

public sealed class ObjectUITests : BattleTest
{
    /// <summary>
    /// Turns seconds into whole frames at 60 a second, so 2.4 seconds are 144 frames.
    /// </summary>
    private void RunSeconds(float seconds) => Host.Frames((int)MathF.Round(seconds * 60));

    /// <summary>
    /// Grey follows the flag passed in, not a comparison of the numbers. A shield of zero or less
    /// adds no suffix: 80 with -5 reads "80".
    /// </summary>
    [Theory]
    [InlineData(80, 0, false, "80", false)]
    [InlineData(80, 20, false, "80+20", false)]
    [InlineData(120, 30, true, "120+30", true)]
    [InlineData(80, -5, true, "80", true)]
    public void The_label_shows_power_and_shield_and_greys_below_the_base(int points, int shield, bool below, string text, bool grey)
    {
        var ui = new ObjectUI();
        ui.InitCPDisplay(7, 1f, true);
        ui.InitAbilEffIcon(7, 1f);
        ui.UpdateCpText(points, shield, below);
        var label = ui.cpDisplay!.cpText!;
        Assert.Equal(text, label.Text);
        Assert.Equal(grey ? new Color(0.612f, 0.612f, 0.612f, 1f) : Color.White, label.Color);
        // The icon repeats the bare points and leaves the shield out: the label reads "80+20"
        // while the icon reads "80".
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.abilEffIcon!.cpText!.Text);
    }

    [Fact]
    public void Elements_are_named_scaled_and_hidden_except_the_label()
    {
        var ui = new ObjectUI();
        ui.InitCPDisplay(1203, 0.8f, false);
        ui.InitSayIcon(1203, 0.8f);
        ui.InitExcIcon(1203, 0.8f);
        Assert.Equal(3, ui.uiList.Count);
        Assert.EndsWith("-1203", ui.cpDisplay!.GameObject!.Name, StringComparison.Ordinal);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), ui.sayIcon!.GameObject!.Transform.LocalScale);
        // Init alone decides the starting state: the label is visible at once, the other two wait
        // for a show call.
        Assert.True(ui.cpDisplay.GameObject.ActiveSelf);
        Assert.False(ui.sayIcon.GameObject.ActiveSelf);
        Assert.False(ui.excIcon!.GameObject!.ActiveSelf);

        // The first argument is true in both calls, so it is the second that hides and shows the
        // label here.
        ui.ShowCP(true, false);
        Assert.False(ui.cpDisplay.GameObject.ActiveSelf);
        ui.ShowCP(true, true);
        Assert.True(ui.cpDisplay.GameObject.ActiveSelf);

        ui.UpdatePos(new Vector3(1, 2, 0));
        // The bubble floats 0.15 above the given point, while the label sits on the point itself.
        Assert.Equal(new Vector3(1, 2.15f, 0), ui.sayIcon.GameObject.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), ui.cpDisplay.GameObject.Transform.Position);

        // The objects are copied out first because Destroy empties the list; a frame then runs
        // before they are checked as gone.
        var objects = ui.uiList.Select(i => i.GameObject!).ToList();
        ui.Destroy();
        Host.Frame();
        Assert.Empty(ui.uiList);
        Assert.All(objects, o => Assert.False(EngineObject.Alive(o)));
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, false, false)]
    public void The_mark_shows_strong_or_weak_and_weak_wins(bool strong, bool weak, bool strongShown, bool weakShown)
    {
        var ui = new ObjectUI();
        ui.InitAbilEffIcon(1, 1f);
        ui.ShowAbilEffect(strong, weak);
        // The icon's root stays active in all four cases, even when neither mark is shown; only
        // the two marks switch.
        Assert.True(ui.abilEffIcon!.GameObject!.ActiveSelf);
        Assert.Equal((strongShown, weakShown), (ui.abilEffIcon.strongIcon!.ActiveSelf, ui.abilEffIcon.weakIcon!.ActiveSelf));
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(1.2f, 9f)] // a bigger castle's label, seen from closer
    public void The_growth_gauge_sits_under_the_power_label_as_wide_as_its_plate(float scale, float zoom)
    {
        var ui = new ObjectUI();
        ui.InitCPDisplay(1, scale, false);
        ui.UpdateCpText(12, 0, false);
        ui.ShowCpGauge(true);
        var camera = new SceneObject("Camera").AddComponent(new Camera { OrthographicSize = zoom });
        var context = new RecordingDrawContext();

        var plate = ((WorldText)ui.cpDisplay!.cpText!).PlateRect(context, camera);
        var bar = ((WorldGauge)ui.cpDisplay.gaugeFill!).BarRect(context, camera);
        // Screen positions grow downwards, so a gap from 0 to 4 means the bar starts below the
        // plate without overlapping it.
        Assert.InRange(bar.Top - plate.Bottom, 0f, 4f);
        Assert.Equal((plate.Left, plate.Width), (bar.Left, bar.Width));
    }

    [Fact]
    public void The_gauge_fills_only_inside_its_period_and_a_period_of_zero_is_ignored()
    {
        var ui = new ObjectUI();
        ui.InitCPDisplay(1, 1f, false);
        var fill = (WorldGauge)ui.cpDisplay!.gaugeFill!;
        ui.SetCpGauge(4);
        ui.SetGaugeFill(0.25f);
        // A time equal to the period lies outside it, so the fill set by hand stays at 0.25; the
        // next call gives 2 / 4 = 0.5.
        ui.UpdateCpGauge(4);
        Assert.Equal(0.25f, fill.Fill);
        ui.UpdateCpGauge(2);
        Assert.Equal(0.5f, fill.Fill);
        ui.ChangeCpGaugeSpeed(0.5f);
        // Speed 0.5 halves the period from 4 to 2, so 1 / 2 gives 0.5. Had the change been
        // ignored, 1 / 4 would show 0.25.
        ui.UpdateCpGauge(1);
        Assert.Equal(0.5f, fill.Fill);

        ui.SetCpGauge(0);
        ui.UpdateCpGauge(-1);
        Assert.Equal(0.5f, fill.Fill);
    }

    [Fact]
    public void A_new_line_restarts_the_bubble_time_and_missing_bubbles_ignore_lines()
    {
        var ui = new ObjectUI();
        ui.InitSayIcon(1, 1f);
        ui.ShowIdleDiag("first");
        RunSeconds(1f);
        ui.ShowIdleDiag("second");
        // Now 3.4 seconds after the first line but 2.4 after the second. The bubble is still up
        // here and gone 0.2 seconds later, so its time counts from the newest line, about 2.5
        // seconds.
        RunSeconds(2.4f);
        Assert.True(ui.sayIcon!.GameObject!.ActiveSelf);
        Assert.Equal("second", ui.sayIcon.text!.Text);
        RunSeconds(0.2f);
        Assert.False(ui.sayIcon.GameObject.ActiveSelf);

        // No Init was called for these elements, so the calls must neither throw nor create
        // anything.
        ui.ShowAbilityDiag("shout");
        ui.ShowQz();
        ui.ShowExc(true);
        Assert.Null(ui.shoutIcon);
    }

    [Fact]
    public void The_label_point_goes_through_both_cameras()
    {
        var stage = new SceneObject("stage cam").AddComponent<Camera>();
        stage.OrthographicSize = 8;
        var ui = new SceneObject("ui cam").AddComponent<Camera>();
        ui.OrthographicSize = 4;
        ui.Transform.Position = new Vector3(10, 0, 0);
        // The point is scaled by the ratio of the camera sizes, 4 / 8, and moved by the interface
        // camera's position: 2 * 0.5 + 10 = 11 and -4 * 0.5 = -2.
        var point = ObjectUI.ToInterfacePoint(new Vector3(2, -4, 0), stage, ui);
        Assert.Equal(11f, point.X, 4);
        Assert.Equal(-2f, point.Y, 4);
    }
}
