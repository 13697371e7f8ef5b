using System.Numerics;

namespace GameEngine;

/// <summary>Keys the engine reports. Escape is also the back key of a phone.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Back = Escape,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One touch; the mouse is the first touch (finger 0).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The state of the input devices at one moment. Positions are logical screen pixels, top-left origin, y down.</summary>
public sealed record InputSnapshot(bool PointerDown, Vector2 PointerPosition, IReadOnlySet<Key> KeysDown, float ScrollDelta = 0f, string TypedText = "")
{
    public static InputSnapshot Empty { get; } = new(false, Vector2.Zero, new HashSet<Key>());
}

/// <summary>Where the frame's input comes from (the window, a script or a test).</summary>
public interface IInputSource
{
    InputSnapshot Read();
}

/// <summary>Input set by code: tests and scripted runs.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> _keys = new();

    public bool PointerDown { get; set; }
    public Vector2 PointerPosition { get; set; }
    public float ScrollDelta { get; set; }
    public string TypedText { get; set; } = "";

    public void Press(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);

    public InputSnapshot Read()
    {
        var snapshot = new InputSnapshot(PointerDown, PointerPosition, new HashSet<Key>(_keys), ScrollDelta, TypedText);
        ScrollDelta = 0;
        TypedText = "";
        return snapshot;
    }
}

/// <summary>Pointer (mouse as the first touch) and keys, sampled once per frame.</summary>
public static class Input
{
    private static InputSnapshot _current = InputSnapshot.Empty;
    private static InputSnapshot _previous = InputSnapshot.Empty;

    /// <summary>Pointer position in logical screen pixels (top-left origin, y down).</summary>
    public static Vector2 PointerPosition => _current.PointerPosition;

    public static Vector2 PointerDelta => _current.PointerPosition - _previous.PointerPosition;

    /// <summary>Pressed in this frame.</summary>
    public static bool GetPointerDown() => _current.PointerDown && !_previous.PointerDown;

    /// <summary>Held in this frame.</summary>
    public static bool GetPointer() => _current.PointerDown;

    /// <summary>Released in this frame.</summary>
    public static bool GetPointerUp() => !_current.PointerDown && _previous.PointerDown;

    public static bool GetMouseButtonDown(int button) => button == 0 && GetPointerDown();
    public static bool GetMouseButton(int button) => button == 0 && GetPointer();
    public static bool GetMouseButtonUp(int button) => button == 0 && GetPointerUp();

    public static float ScrollDelta => _current.ScrollDelta;

    /// <summary>Characters typed in this frame.</summary>
    public static string TypedText => _current.TypedText;

    public static bool GetKey(Key key) => _current.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => _current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key);
    public static bool GetKeyUp(Key key) => !_current.KeysDown.Contains(key) && _previous.KeysDown.Contains(key);

    /// <summary>The phone's back key (Escape on the desktop) went down in this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Back);

    public static int TouchCount => _current.PointerDown || GetPointerUp() ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = GetPointerDown() ? TouchPhase.Began
            : GetPointerUp() ? TouchPhase.Ended
            : PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(0, PointerPosition, PointerDelta, phase);
    }

    internal static void Sample(IInputSource? source)
    {
        _previous = _current;
        try
        {
            _current = source?.Read() ?? InputSnapshot.Empty;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Input.Sample. input source failed");
            _current = InputSnapshot.Empty;
        }
    }

    internal static void Reset() => _current = _previous = InputSnapshot.Empty;
}
