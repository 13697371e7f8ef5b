using System.Numerics;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Desktop.Scripting;

/// <summary>
/// A scripted tap must do what a finger on that spot would: land on the screen, reach the object it names (not a
/// cover or a popup above it) and find that object live. Otherwise the step fails, instead of tapping nothing.
/// </summary>
internal static class TapChecks
{
    public static void OnScreen(Vector2 at, string what)
    {
        if (at.X < 0 || at.Y < 0 || at.X >= UiScreen.Width || at.Y >= UiScreen.Height)
            throw new InvalidOperationException($"{what} is off screen: ({at.X:0}, {at.Y:0}) outside {UiScreen.Width}x{UiScreen.Height}");
    }

    public static void Reaches(SceneObject target, Vector2 at, string path)
    {
        OnScreen(at, path);
        if (!target.ActiveInHierarchy) throw new InvalidOperationException($"{path} is not shown");
        if (target.GetComponent<Selectable>() is { } control && (!control.Enabled || !control.IsInteractable()))
            throw new InvalidOperationException($"{path} is not live yet (not interactable)");
        var (hit, receiver) = EventSystem.TapTargetAt(at);
        if (hit is null) throw new InvalidOperationException($"a tap on {path} hits nothing that takes it");
        // A part of the target (its label, its icon) may take the hit; a target without a click handler of its own
        // (a label inside a button) is tapped through the control above it.
        var taker = receiver ?? hit;
        bool reached = IsWithin(taker, target) || (IsWithin(target, taker) && target.GetComponents<IPointerClickHandler>().Count == 0);
        if (!reached) throw new InvalidOperationException($"{path} is covered by {ScriptRunner.PathOf(hit)}");
    }

    private static bool IsWithin(SceneObject inner, SceneObject outer)
    {
        for (var t = inner.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, outer)) return true;
        return false;
    }
}
