using System.Numerics;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Desktop.Tests;

/// <summary>Taps in the running game land only where a player's finger would reach the target: a request in flight
/// puts the connecting cover over the whole screen, and a tap then goes to the cover.</summary>
public static class PlayerTaps
{
    /// <summary>The window pixel at the target's centre when the target (or one of its children) is the topmost
    /// interface object there; null while something covers it.</summary>
    public static Vector2? ReachableCenter(SceneObject target)
    {
        var at = EventSystem.WindowCenterOf(RectBox.Of(target));
        for (var t = UiRaycaster.Raycast(Canvas.FromWindow(at))?.GameObject?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, target)) return at;
        return null;
    }
}
