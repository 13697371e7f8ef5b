using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// Finds the graphic under a screen point: canvases from the highest sort order down, children in reverse draw
/// order, so the topmost visible target wins. A target must be active, enabled, a raycast target, not under a
/// group that stops raycasts, and inside every enclosing mask. Covers without handlers still absorb the point.
/// </summary>
public static class UiRaycaster
{
    /// <param name="screenPoint">Pixels, y up.</param>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvas.Active;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var root = canvases[i].GameObject!;
            if (!root.ActiveInHierarchy) continue;
            var hit = Visit(root, RectBox.Of(root), screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? Visit(SceneObject o, RectBox box, Vector2 p)
    {
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).GameObject;
            if (child == null || !child.ActiveSelf) continue;
            var hit = Visit(child, child.GetComponent<RectBox>() ?? box, p);
            if (hit != null) return hit;
        }
        if (!box.BlocksRaycasts) return null;
        if (box.Clip is { } clip && !clip.Contains(p)) return null;
        var components = o.ComponentList;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic { IsDestroyed: false, Enabled: true, RaycastTarget: true } g && box.ContainsScreenPoint(p)) return g;
        return null;
    }
}
