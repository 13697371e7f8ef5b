/*
 * Gives the UI tests a common setup and short helpers for building canvases, boxes and buttons and
 * for sending pointer input. The constructor installs the UI after the engine base class has been
 * set up, so derived tests can build trees straight away. At supplies the pixel, and Press, Hold
 * and Release feed it to EventSystem one step at a time.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Engine.Tests.UI;

/// <summary>A headless engine with the interface installed and helpers to build small trees.</summary>
public abstract class UiTestBase : EngineTestBase
{
    protected UiTestBase() => UiRuntime.Install();

    protected static Canvas MakeCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = order;
        o.AddComponent<CanvasScaler>();
        return c;
    }

    protected static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) =>
        UiFactory.Box(parent, name, anchor, pos, size);

    /// <summary>
    /// Each click adds the button's name to the list, so tests can check which button was clicked
    /// and in what order; without a list no listener is attached.
    /// </summary>
    protected static Button MakeButton(SceneObject parent, string name, Vector2 pos, Vector2 size, List<string>? clicks = null)
    {
        var o = Box(parent, name, UiFactory.Center, pos, size);
        UiFactory.AddImage(o, Color.White);
        var b = o.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Window pixel at the centre of an object's box.</summary>
    protected static Vector2 At(SceneObject o) => EventSystem.WindowCenterOf(RectBox.Of(o));

    /// <summary>
    /// A press sets both the pressed and the held flag, a hold only the held one, and a release
    /// only the last.
    /// </summary>
    protected static void Press(Vector2 p) => EventSystem.Process(new PointerInput(p, true, true, false));
    protected static void Hold(Vector2 p) => EventSystem.Process(new PointerInput(p, false, true, false));
    protected static void Release(Vector2 p) => EventSystem.Process(new PointerInput(p, false, false, true));
}
