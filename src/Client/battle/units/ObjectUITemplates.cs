/*
 * Builds the templates in code and registers each under the path its user loads it by.
 * EnsureRegistered pairs paths with builder methods, and Register skips any path that already has
 * a template. The builders fill a given scene object with texts, shapes and, where the item is
 * fixed, its component already linked to its parts. ObjectUI relies on those components being
 * there, except for the two speech bubbles, to which it adds its own.
 */
using System.Numerics;
using GameEngine;
using GameEngine.Tweening;

/// <summary>The unit interface's element templates and the first-stage hint's, drawn as plain text plates.
/// Templates already registered (authored art) are left alone.</summary>
public static class ObjectUITemplates
{
    public static readonly Color PlayerPlate = new(0.12f, 0.3f, 0.75f, 0.85f);
    public static readonly Color EnemyPlate = new(0.7f, 0.12f, 0.12f, 0.85f);
    public static readonly Color PlateEdge = new(0.08f, 0.07f, 0.12f, 0.9f);

    public static void EnsureRegistered()
    {
        Register(ObjectUI.cpDisplayFileStr, o => CpLabel(o, PlayerPlate));
        Register(ObjectUI.cpDisplaySFileStr, o => CpLabel(o, EnemyPlate));
        Register(ObjectUI.abilEffFileStr, AbilityMark);
        Register(ObjectUI.qzIconFileStr, o => Bubble(o, "!!", new Color(1f, 0.85f, 0.2f, 0.95f), typeof(QzIcon)));
        Register(ObjectUI.exclaimFileStr, o => Bubble(o, "!", new Color(1f, 0.3f, 0.2f, 0.95f), typeof(ExclaimIcon)));
        // Passing no item type leaves the component out; ObjectUI adds SayIcon or ShoutIcon
        // itself, and a second one here would be a duplicate.
        Register(ObjectUI.shoutFileStr, o => Bubble(o, "", new Color(1f, 0.95f, 0.6f, 0.95f), null));
        Register(ObjectUI.sayFileStr, o => Bubble(o, "", new Color(1f, 1f, 1f, 0.92f), null));
        Register(StageHint.ArrowTemplate, Arrow);
        Register(StageHint.HandTemplate, Hand);
        // The hint's text is looked up when the builder runs, not when the template is registered.
        Register(StageHint.PanelTemplate, o => Text(o, App.UI.Util.GetText("UI_Ingame_DrawHint"), 26, Color.White, new Color(0, 0, 0, 0.6f)));
    }

    private static void Register(string path, Action<SceneObject> build)
    {
        if (Resources.Load<Template>(path) is not null) return;
        Resources.RegisterTemplate(path, build);
    }

    private static WorldText Text(SceneObject o, string text, float size, Color color, Color plate)
    {
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Plate = plate;
        // Far above the orders that SortingOrderAt gives units (1000 at height 0), and above the
        // hint shapes at 29000 to 29501, so texts draw in front of them.
        t.SortingOrder = 30000;
        return t;
    }

    private static void CpLabel(SceneObject o, Color plate)
    {
        var display = o.AddComponent<CPDisplay>();
        // The text sits on the root object, so hiding the label hides the gauge below it as well.
        display.cpText = Text(o, "0", 22, Color.White, plate);
        ((WorldText)display.cpText).Edge = PlateEdge;
        var gauge = new SceneObject("gauge");
        gauge.Transform.SetParent(o.Transform, worldPositionStays: false);
        var fill = gauge.AddComponent<WorldGauge>();
        fill.SortingOrder = 30000;
        // Ties the gauge to the label's text, so that text must be created first.
        fill.Under = (WorldText)display.cpText;
        display.gaugeGO = gauge;
        display.gaugeFill = fill;
        // The gauge starts switched off and appears only after ShowGauge(true), so units whose
        // power does not grow show a bare label.
        gauge.SetActive(false);
    }

    private static void AbilityMark(SceneObject o)
    {
        var icon = o.AddComponent<AbilityEffectIcon>();
        // Both symbols take the same place, which works because SetIcon activates at most one of
        // them.
        icon.strongIcon = Child(o, "strong", "▲", new Color(0.3f, 1f, 0.3f), new Vector3(0.35f, 0.05f, 0));
        icon.weakIcon = Child(o, "weak", "▼", new Color(1f, 0.35f, 0.3f), new Vector3(0.35f, 0.05f, 0));
        // The label beside it already shows the power; the mark keeps its own number unseen.
        icon.cpText = Text(o, "", 18, new Color(1, 1, 1, 0), new Color(0, 0, 0, 0));
    }

    private static SceneObject Child(SceneObject parent, string name, string text, Color color, Vector3 at)
    {
        var child = new SceneObject(name);
        // The parent is set without keeping the world position, so the local position given next
        // is measured from the parent, and the child takes on its scale.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = at;
        Text(child, text, 24, color, new Color(0, 0, 0, 0));
        return child;
    }

    private static void Bubble(SceneObject o, string text, Color plate, Type? item)
    {
        // The words go on a child so that they can be raised and scaled apart from the root, whose
        // position and scale ObjectUI sets.
        var body = new SceneObject("text");
        body.Transform.SetParent(o.Transform, worldPositionStays: false);
        // The alert marks stand clear above the unit's own power label, which sits on the same point.
        body.Transform.LocalPosition = new Vector3(0, item is null ? 0.25f : 0.45f, 0);
        var words = Text(body, text, 20, new Color(0.1f, 0.1f, 0.1f), plate);
        words.Edge = PlateEdge;
        words.Tail = true;
        // Only these two item types are handled; a new kind of bubble needs its own branch, or
        // ObjectUI.Existing will throw for it.
        if (item == typeof(QzIcon)) o.AddComponent<QzIcon>().dotBubbleAppear = Appear(o, body);
        else if (item == typeof(ExclaimIcon)) o.AddComponent<ExclaimIcon>().dotBubbleAppear = Appear(o, body);
    }

    

    private static TweenAnim Appear(SceneObject o, SceneObject target)
    {
        var anim = o.AddComponent<TweenAnim>();
        // The child is the one scaled, from 0.6 to 1. Scaling the root would overwrite the unit's
        // own scale, which ObjectUI.Create puts there.
        anim.Target = target;
        anim.Kind = TweenKind.Scale;
        anim.From = new Vector3(0.6f, 0.6f, 1);
        anim.To = Vector3.One;
        anim.Duration = 0.2f;
        return anim;
    }

    private static void Hand(SceneObject o)
    {
        var ring = o.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Size = new Vector2(0.5f, 0.5f);
        ring.Color = new Color(1f, 1f, 1f, 0.45f);
        ring.SortingOrder = 29500;
        var tip = new SceneObject("tip");
        tip.Transform.SetParent(o.Transform, worldPositionStays: false);
        var dot = tip.AddComponent<ShapeRenderer>();
        dot.Shape = ShapeKind.Circle;
        dot.Size = new Vector2(0.22f, 0.22f);
        dot.Color = Color.White;
        // One above the ring's order, so the solid dot draws over the translucent ring.
        dot.SortingOrder = 29501;
    }

    private static void Arrow(SceneObject o)
    {
        var head = o.AddComponent<ShapeRenderer>();
        head.Shape = ShapeKind.Triangle;
        head.Size = new Vector2(0.45f, 0.4f);
        head.Color = new Color(1f, 0.95f, 0.3f, 0.85f);
        // One above the shaft's order, so the head covers the shaft where they overlap.
        head.SortingOrder = 29001;
        var body = new SceneObject("body");
        body.Transform.SetParent(o.Transform, worldPositionStays: false);
        var shape = body.AddComponent<ShapeRenderer>();
        // The shaft's length comes from StageHint, so a change of that constant reaches this
        // drawing too.
        shape.Size = new Vector2(0.12f, StageHint.ArrowBodyHeight);
        shape.Color = new Color(1f, 0.95f, 0.3f, 0.7f);
        shape.SortingOrder = 29000;
    }
}
