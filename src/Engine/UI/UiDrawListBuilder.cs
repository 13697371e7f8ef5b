/*
 * Turns canvas trees into draw commands by a depth-first walk: BuildAll empties the list, then
 * appends each active canvas through Build, which does not clear.
 */
namespace GameEngine.UI;

/// <summary>Walks the active interface in draw order (canvases by sort order, children in sibling order) into a draw list.</summary>
public static class UiDrawListBuilder
{
    public static void BuildAll(UiDrawList list)
    {
        list.Clear();
        foreach (var c in Canvas.Active) Build(c, list);
    }

    public static void Build(Canvas canvas, UiDrawList list)
    {
        var root = canvas.GameObject!;
        Visit(root, RectBox.Of(root), list);
    }

    private static void Visit(SceneObject o, RectBox box, UiDrawList list)
    {
        // The same flag decides push and pop, so clips stay balanced; a mask whose box has no clip
        // pushes nothing.
        bool masked = o.GetComponent<RectMask>() != null && box.Clip is { } clip;
        if (masked) list.PushClip(box.Clip!.Value);
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsDestroyed: false, Enabled: true } g) g.Populate(list, box, box.GroupAlpha);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child == null || !child.ActiveSelf) continue;
            // A child without a box is drawn with the box, clip and group alpha of its nearest
            // boxed ancestor.
            Visit(child, child.GetComponent<RectBox>() ?? box, list);
        }
        if (masked) list.PopClip();
    }
}
