/*
 * Turns the transform tree under each canvas into screen geometry stored on the RectBox
 * components; the class itself keeps no state. Run seeds the root box, then LayoutChildren and
 * Place call each other down the tree: the first picks a rectangle per child, the second writes it
 * to the box and descends. A child reads its parent's Rect, WorldMatrix, Clip and group values, so
 * these must be final before the recursion goes deeper.
 */
using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// The layout pass: computes the rectangle, screen matrix, clip, group alpha and raycast blocking of every
/// active box under a canvas, top-down, with layout groups placing their children.
/// </summary>
public static class UiLayout
{

    public static void RunAll()
    {
        foreach (var c in Canvas.Active) Run(c);
    }

    public static void Run(Canvas canvas)
    {
        var root = canvas.GameObject!;
        var box = RectBox.Of(root);
        float scale = root.GetComponent<CanvasScaler>()?.ComputeScale() ?? 1f;
        canvas.ScaleFactor = scale;
        var size = canvas.Size;
        box.Rect = new UiRect(0, 0, size.X, size.Y);
        // Canvas units become pixels here: at scale 2 the point (100, 50) lands on (200, 100). The
        // root's own transform plays no part.
        box.WorldMatrix = Matrix3x2.CreateScale(scale);
        box.Clip = null;
        ApplyGroup(box, root, 1f, true, true);
        LayoutChildren(root.Transform, box);
    }

    /// <summary>
    /// Alpha multiplies down the tree and the flags are ANDed: 0.5 under 0.5 gives 0.25, and a
    /// child cannot turn raycasts back on once an ancestor's group has stopped them.
    /// </summary>
    private static void ApplyGroup(RectBox box, SceneObject o, float alpha, bool blocks, bool interactable)
    {
        var g = o.GetComponent<CanvasGroup>();
        box.GroupAlpha = alpha * (g?.Alpha ?? 1f);
        box.BlocksRaycasts = blocks && (g?.BlocksRaycasts ?? true);
        box.GroupInteractable = interactable && (g?.Interactable ?? true);
    }

    private static void LayoutChildren(Transform parent, RectBox parentBox)
    {
        int n = parent.ChildCount;
        if (n == 0) return;
        var group = parent.GameObject?.GetComponent<LayoutGroup>();
        if (group != null)
        {
            var children = new List<RectBox>(n);
            for (int i = 0; i < n; i++)
            {
                var o = parent.GetChild(i).GameObject;
                if (o is { ActiveSelf: true } && o.GetComponent<RectBox>() is { } b) children.Add(b);
            }
            var placed = new List<UiRect>(children.Count);
            // Arrange has to add one rectangle per child in list order, since the next loop pairs
            // them by index.
            group.Arrange(parentBox.Rect, children, placed);
            for (int i = 0; i < children.Count; i++) Place(children[i], parentBox, placed[i]);
            for (int i = 0; i < n; i++)
            {
                var o = parent.GetChild(i).GameObject;
                if (o is { ActiveSelf: true } && o.GetComponent<RectBox>() == null) Passthrough(o, parentBox);
            }
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var o = parent.GetChild(i).GameObject;
            if (o == null || !o.ActiveSelf) continue;
            var b = o.GetComponent<RectBox>();
            // Such an object's own scale, rotation and CanvasGroup are not applied, as only Place
            // reads those.
            if (b == null) { Passthrough(o, parentBox); continue; }
            // Fitting rewrites SizeDelta, so it must run before the Compute call that reads it.
            // Children of a layout group skip this step.
            FitToContent(b, parentBox.Rect);
            Place(b, parentBox, RectLayout.Compute(parentBox.Rect, b.AnchorMin, b.AnchorMax, b.Pivot, b.AnchoredPosition, b.SizeDelta));
        }
    }

    /// <summary>An object without a box shares its parent's box, so its children lay out as the parent's would.</summary>
    private static void Passthrough(SceneObject o, RectBox parentBox) => LayoutChildren(o.Transform, parentBox);

    private static void FitToContent(RectBox b, UiRect parentRect)
    {
        if (b.GameObject!.GetComponent<TextHeightFitter>() != null && b.GameObject.GetComponent<Label>() is { } label)
        {
            FitToText(b, label, parentRect);
            return;
        }
        var group = b.GameObject!.GetComponent<LayoutGroup>();
        if (group is not { FitContent: true }) return;
        var t = b.Transform;
        var kids = new List<RectBox>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).GameObject;
            if (o is { ActiveSelf: true } && o.GetComponent<RectBox>() is { } k) kids.Add(k);
        }
        var current = RectLayout.Compute(parentRect, b.AnchorMin, b.AnchorMax, b.Pivot, b.AnchoredPosition, b.SizeDelta);
        if (group.Preferred(current, kids) is not { } pref) return;
        var span = (b.AnchorMax - b.AnchorMin) * parentRect.Size;
        var sd = b.SizeDelta;
        // The anchors already contribute the span, so SizeDelta holds only the rest: a preferred
        // height of 350 with anchors 0 to 1 in a parent 200 high gives 150.
        if (group is HorizontalLayoutGroup) sd.X = pref.X - span.X;
        else sd.Y = pref.Y - span.Y;
        b.SizeDelta = sd;
    }

    /// <summary>The box grows or shrinks vertically to the text's height in its width, never below its parent's height.</summary>
    private static void FitToText(RectBox b, Label label, UiRect parentRect)
    {
        var current = RectLayout.Compute(parentRect, b.AnchorMin, b.AnchorMax, b.Pivot, b.AnchoredPosition, b.SizeDelta);
        // With anchors 0 to 1 in a parent 300 high, a text height of 420 gives SizeDelta.Y 120; a
        // text height of 100 gives 0.
        float height = MathF.Max(label.HeightFor(current.Width), parentRect.Height);
        float span = (b.AnchorMax.Y - b.AnchorMin.Y) * parentRect.Height;
        b.SizeDelta = new Vector2(b.SizeDelta.X, height - span);
    }

    private static void Place(RectBox b, RectBox parentBox, UiRect placed)
    {
        var o = b.GameObject!;
        var pivotPoint = RectLayout.PivotPoint(placed, b.Pivot);
        // Rect is relative to the box's pivot, so scale and rotation turn around it: (10, 20, 100,
        // 40) with its pivot point at (60, 40) is stored as (-50, -20, 100, 40), and the matrix
        // translation carries the (60, 40).
        b.Rect = new UiRect(placed.X - pivotPoint.X, placed.Y - pivotPoint.Y, placed.Width, placed.Height);
        var t = o.Transform;
        var s = t.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(t.LocalRotationZ * MathF.PI / 180f) * Matrix3x2.CreateTranslation(pivotPoint);
        b.WorldMatrix = local * parentBox.WorldMatrix;
        b.Clip = parentBox.Clip;
        if (o.GetComponent<RectMask>() != null)
        {
            // The bounds depend on Rect and WorldMatrix, so both are set first. Nested masks can
            // only shrink the clip.
            var bounds = b.ScreenBounds();
            b.Clip = b.Clip is { } c ? c.Intersect(bounds) : bounds;
        }
        ApplyGroup(b, o, parentBox.GroupAlpha, parentBox.BlocksRaycasts, parentBox.GroupInteractable);
        LayoutChildren(t, b);
    }
}
