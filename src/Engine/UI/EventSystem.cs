using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// Routes the pointer and the keyboard to the interface once per frame. The receiver of an event is the nearest
/// object, from the hit graphic up, with a handler for it. A click is a press and a release on the same receiver
/// without a drag in between. Focus goes to the input field last clicked, and typing goes to it.
/// </summary>
public static class EventSystem
{
    /// <summary>Pointer travel in pixels after which a press on a draggable becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private static readonly PointerEventData Data = new();
    private static SceneObject? _downReceiver, _clickReceiver, _dragReceiver;
    private static bool _pressed, _dragging;
    private static Vector2 _last;

    /// <summary>The pointer is over an interface target, or a press that began on one is still held.</summary>
    public static bool IsPointerOverUi { get; private set; }
    /// <summary>The focused input field, if any.</summary>
    public static InputField? Focused { get; private set; }
    /// <summary>When false, the pointer is ignored (a script or a modal host may pause input).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether a window pixel lies over an interface target, laying out first.</summary>
    public static bool IsOverUi(Vector2 windowPixel)
    {
        UiLayout.RunAll();
        return UiRaycaster.Raycast(Canvas.FromWindow(windowPixel)) != null;
    }

    /// <summary>What a tap at a window pixel would hit, laying out first: the hit graphic's object and the object whose click handler would take the tap.</summary>
    public static (SceneObject? Hit, SceneObject? Receiver) TapTargetAt(Vector2 windowPixel)
    {
        UiLayout.RunAll();
        var hit = Enabled ? UiRaycaster.Raycast(Canvas.FromWindow(windowPixel))?.GameObject : null;
        return (hit, FindObject<IPointerClickHandler>(hit));
    }

    public static void Process(PointerInput input)
    {
        UiLayout.RunAll();
        var p = Canvas.FromWindow(input.WindowPosition);
        var hit = Enabled ? UiRaycaster.Raycast(p) : null;
        IsPointerOverUi = hit != null || _pressed;
        Data.Delta = p - _last;
        Data.Position = p;

        if (input.Pressed && Enabled) Down(hit, p);
        else if (_pressed && (input.Held || input.Released)) Move(p);

        if (input.Released && _pressed) Up(p);
        if (input.Wheel != 0f && hit != null && Enabled)
        {
            Data.ScrollDelta = input.Wheel;
            Find<IScrollHandler>(hit.GameObject)?.OnScroll(Data);
        }
        _last = p;
        IsPointerOverUi = hit != null || _pressed;
    }

    /// <summary>A press and release at one window pixel, as two frames of input would give.</summary>
    public static void Tap(Vector2 windowPixel)
    {
        Process(new PointerInput(windowPixel, Pressed: true, Held: true, Released: false));
        Process(new PointerInput(windowPixel, Pressed: false, Held: false, Released: true));
    }

    /// <summary>The window pixel at the centre of a box (after a layout pass).</summary>
    public static Vector2 WindowCenterOf(RectBox box)
    {
        UiLayout.RunAll();
        var c = Vector2.Transform(box.Rect.Center, box.WorldMatrix);
        return new Vector2(c.X, UiScreen.Height - c.Y);
    }

    public static void TypeText(string text)
    {
        if (Focused == null || !Alive(Focused)) return;
        foreach (var rune in text.EnumerateRunes()) Focused.Type(rune.Value);
    }

    public static void Backspace() { if (Focused != null && Alive(Focused)) Focused.Backspace(); }

    public static void Submit()
    {
        var f = Focused;
        SetFocus(null);
        f?.EndEdit();
    }

    public static void SetFocus(InputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (old != null && Alive(old)) old.EndEdit();
    }

    public static void Reset()
    {
        _downReceiver = _clickReceiver = _dragReceiver = null;
        _pressed = _dragging = false;
        Focused = null;
        IsPointerOverUi = false;
        Enabled = true;
    }

    private static void Down(Graphic? hit, Vector2 p)
    {
        _pressed = true;
        _dragging = false;
        Data.PressPosition = p;
        Data.Dragging = false;
        Data.PressedGraphic = hit;
        var obj = hit?.GameObject;
        _downReceiver = FindObject<IPointerDownHandler>(obj);
        _clickReceiver = FindObject<IPointerClickHandler>(obj);
        _dragReceiver = FindObject<IDragHandler>(obj);
        var focus = _clickReceiver?.GetComponent<InputField>();
        SetFocus(focus);
        Send<IPointerDownHandler>(_downReceiver, h => h.OnPointerDown(Data));
    }

    private static void Move(Vector2 p)
    {
        if (!_dragging && _dragReceiver != null && Vector2.Distance(p, Data.PressPosition) > DragThreshold)
        {
            _dragging = true;
            Data.Dragging = true;
            _clickReceiver = null;
            Send<IBeginDragHandler>(_dragReceiver, h => h.OnBeginDrag(Data));
        }
        if (_dragging && Data.Delta != Vector2.Zero) Send<IDragHandler>(_dragReceiver, h => h.OnDrag(Data));
    }

    private static void Up(Vector2 p)
    {
        Send<IPointerUpHandler>(FindObject<IPointerUpHandler>(_downReceiver ?? Data.PressedGraphic?.GameObject), h => h.OnPointerUp(Data));
        if (_dragging) Send<IEndDragHandler>(_dragReceiver, h => h.OnEndDrag(Data));
        else if (_clickReceiver != null)
        {
            var now = FindObject<IPointerClickHandler>(UiRaycaster.Raycast(p)?.GameObject);
            if (ReferenceEquals(now, _clickReceiver)) Send<IPointerClickHandler>(_clickReceiver, h => h.OnPointerClick(Data));
        }
        _pressed = _dragging = false;
        _downReceiver = _clickReceiver = _dragReceiver = null;
    }

    private static T? Find<T>(SceneObject? o) where T : class
    {
        var holder = FindObject<T>(o);
        return holder == null ? null : Handler<T>(holder);
    }

    /// <summary>The nearest object from <paramref name="o"/> up that has an enabled handler of <typeparamref name="T"/>.</summary>
    private static SceneObject? FindObject<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.GameObject is { } g && Handler<T>(g) != null) return g;
        return null;
    }

    private static T? Handler<T>(SceneObject o) where T : class
    {
        var list = o.GetComponents<T>();
        for (int i = 0; i < list.Count; i++)
            if (list[i] is not Behaviour b || b.Enabled) return list[i];
        return null;
    }

    private static void Send<T>(SceneObject? o, Action<T> call) where T : class
    {
        if (o == null || !Alive(o) || !o.ActiveInHierarchy) return;
        var h = Handler<T>(o);
        if (h == null) return;
        try { call(h); }
        catch (Exception e) { UiErrors.Report(e); }
    }

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);
}
