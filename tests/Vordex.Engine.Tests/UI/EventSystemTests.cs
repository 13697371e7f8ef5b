/*
 * Checks how simulated pointer and keyboard input reaches UI controls. Each test builds a small
 * tree under a canvas, sends taps, presses or text through the static EventSystem, and then reads
 * what listeners recorded or what state the control holds. Most taps are aimed with At, which
 * turns an object's box into a window pixel, while fixed pixels are used to miss on purpose. The
 * last test instead lets host frames poll a scripted input source, covering the path from device
 * to button.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Engine.Tests.UI;

public sealed class EventSystemTests : UiTestBase
{
    /// <summary>
    /// The cover has an image but no button, so a tap that lands on it is swallowed: nothing is
    /// clicked, yet the pointer still counts as over the UI. Sort order 2 against 0 is what puts it
    /// in front.
    /// </summary>
    [Fact]
    public void Cover_on_a_higher_canvas_absorbs_a_tap_on_a_lower_button()
    {
        var clicks = new List<string>();
        var bottom = MakeCanvas("Bottom", 0);
        var top = MakeCanvas("Top", 2);
        var button = MakeButton(bottom.GameObject!, "Play", Vector2.Zero, new(200, 100), clicks);
        var cover = UiFactory.Stretched(top.GameObject!, "Cover");
        UiFactory.AddImage(cover, new Color(0, 0, 0, 0.5f));

        EventSystem.Tap(At(button.GameObject!));
        Assert.Empty(clicks);
        Assert.True(EventSystem.IsPointerOverUi);

        cover.SetActive(false);
        EventSystem.Tap(At(button.GameObject!));
        Assert.Equal(new[] { "Play" }, clicks);

        // The cover is active and drawn again, but its group no longer blocks raycasts, so the tap
        // passes through to the button and the count goes from 1 to 2.
        cover.SetActive(true);
        cover.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        EventSystem.Tap(At(button.GameObject!));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_interactable_receiver()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("C", 0).GameObject!;
        var a = MakeButton(canvas, "A", new(-200, 0), new(150, 100), clicks);
        var b = MakeButton(canvas, "B", new(200, 0), new(150, 100), clicks);
        // The caption is made a raycast target so that it takes the hit itself; the click must
        // then travel up to the button that contains it.
        var label = UiFactory.TextChild(a.GameObject!, "caption", 20, Color.Black);
        label.RaycastTarget = true;

        // Press and release land on different buttons, so neither may click, although each would
        // accept a full tap.
        Press(At(a.GameObject!));
        Release(At(b.GameObject!));
        Assert.Empty(clicks);

        EventSystem.Tap(At(label.GameObject!));
        Assert.Equal(new[] { "A" }, clicks);

        b.Interactable = false;
        EventSystem.Tap(At(b.GameObject!));
        Assert.Equal(new[] { "A" }, clicks);

        // The buttons are centred at height 640 and are 100 tall, so a tap at height 100 finds no
        // UI and must clear the pointer-over flag left by earlier taps.
        EventSystem.Tap(new Vector2(360, 100));
        Assert.False(EventSystem.IsPointerOverUi);
    }

    [Fact]
    public void Scaled_and_inactive_objects_are_hit_where_they_are_drawn()
    {
        var clicks = new List<string>();
        var canvas = MakeCanvas("C", 0).GameObject!;
        var small = MakeButton(canvas, "Small", Vector2.Zero, new(100, 100), clicks);
        // Half scale leaves a box 50 wide around x = 360, reaching 25 to each side. The tap 40
        // away would hit the unscaled box but misses this one; the tap 20 away hits.
        small.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        EventSystem.Tap(new Vector2(360 + 40, 640));
        Assert.Empty(clicks);
        EventSystem.Tap(new Vector2(360 + 20, 640));
        Assert.Equal(new[] { "Small" }, clicks);

        // Deactivating the canvas takes its whole subtree out of hit testing, so a tap on the
        // button's centre adds no click.
        canvas.SetActive(false);
        EventSystem.Tap(new Vector2(360, 640));
        Assert.Single(clicks);
    }

    [Fact]
    public void Toggle_reports_each_change_once()
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        var o = Box(canvas, "T", UiFactory.Center, Vector2.Zero, new(80, 80));
        UiFactory.AddImage(o, Color.White);
        var check = UiFactory.Stretched(o, "Check");
        var toggle = o.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        // The toggle starts off. The first tap reports true, assigning the value it already has
        // reports nothing, the second tap reports false, and the silent setter reports nothing but
        // still shows the checkmark.
        EventSystem.Tap(At(o));
        toggle.IsOn = true;
        EventSystem.Tap(At(o));
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(check.ActiveSelf);
    }

    /// <summary>
    /// Characters are filtered one by one rather than the whole input being refused: "-12-3x4"
    /// keeps its leading minus and loses the later one and the x, and "1.5.2" keeps only its first
    /// point.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "500", "500")]
    [InlineData(InputContentType.IntegerNumber, "abc", "")]
    [InlineData(InputContentType.IntegerNumber, "-12-3x4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "1.5.2", "1.52")]
    [InlineData(InputContentType.Standard, "유저 01", "유저 01")]
    public void Input_field_keeps_only_what_its_content_type_allows(InputContentType type, string typed, string expected)
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        var o = Box(canvas, "Field", UiFactory.Center, Vector2.Zero, new(300, 80));
        UiFactory.AddImage(o, Color.White);
        var field = o.AddComponent<InputField>();
        field.ContentType = type;
        field.TextComponent = UiFactory.TextChild(o, "", 24, Color.Black);
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);

        // Typed text goes to the focused field alone, so this string must leave no trace in the
        // result checked below.
        EventSystem.TypeText("ignored before focus");
        EventSystem.Tap(At(o));
        Assert.True(field.IsFocused);
        EventSystem.TypeText(typed);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.TextComponent.Text);
        // A newline submits: it raises OnEndEdit with the filtered text and drops focus, and is
        // not itself added.
        EventSystem.TypeText("\n");
        Assert.Equal(expected, ended);
        Assert.False(field.IsFocused);

        // Assigning Text from code passes through the same filter as typing.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Backspace_and_character_limit_and_blur_on_outside_click()
    {
        var canvas = MakeCanvas("C", 0).GameObject!;
        var o = Box(canvas, "Field", UiFactory.Center, Vector2.Zero, new(300, 80));
        UiFactory.AddImage(o, Color.White);
        var field = o.AddComponent<InputField>();
        // The fourth character of "abcd" is dropped, not the whole string, so Backspace then
        // leaves "ab".
        field.CharacterLimit = 3;
        EventSystem.Tap(At(o));
        EventSystem.TypeText("abcd");
        Assert.Equal("abc", field.Text);
        EventSystem.Backspace();
        Assert.Equal("ab", field.Text);
        // The field is 300 by 80 around the window's centre, so this corner tap falls outside it
        // and takes focus away; the "z" then has no receiver.
        EventSystem.Tap(new Vector2(10, 10));
        Assert.False(field.IsFocused);
        EventSystem.TypeText("z");
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void Engine_frames_route_the_pointer_to_buttons()
    {
        var input = new ScriptedInputSource();
        // The host is started with the scripted source, and the UI is installed again because the
        // constructor's install came before this start.
        StartHost(input: input);
        UiRuntime.Install();
        var clicks = new List<string>();
        var button = MakeButton(MakeCanvas("C", 0).GameObject!, "B", Vector2.Zero, new(200, 100), clicks);
        input.PointerPosition = At(button.GameObject!);
        input.PointerDown = true;
        // One frame must see the pointer down and a later one must see it up, since the click
        // comes from the change between frames.
        Host.Frame();
        input.PointerDown = false;
        Host.Frame();
        Assert.Equal(new[] { "B" }, clicks);
    }
}
