/*
 * Polls Raylib on each Read and packs the held keys, left mouse button, pointer position, wheel
 * movement and typed text into one InputSnapshot. Held keys come from a static table pairing
 * engine keys with Raylib keys, so a key missing from it is not reported.
 */
using Raylib_cs;

namespace GameEngine.Hosting;

/// <summary>Reads the window's mouse (as the first touch) and keyboard.</summary>
internal sealed class RaylibInputSource(RaylibDrawContext screen) : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();

    public InputSnapshot Read()
    {
        var keys = new HashSet<Key>();
        foreach (var (key, raylib) in Keys)
            if (Raylib.IsKeyDown(raylib)) keys.Add(key);
        var typed = new System.Text.StringBuilder();
        // GetCharPressed takes one codepoint off Raylib's queue and returns 0 once it is empty, so
        // the loop collects all characters typed since the last read. ConvertFromUtf32 keeps
        // codepoints above U+FFFF as surrogate pairs.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
        // Comes before WindowToLogical so that the pointer is converted with the window's current
        // size.
        screen.UpdateViewport();
        var position = screen.WindowToLogical(Raylib.GetMousePosition());
        return new InputSnapshot(Raylib.IsMouseButtonDown(MouseButton.Left), position, keys, Raylib.GetMouseWheelMove(), typed.ToString());
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // Offsets pair the enums correctly only while both number these keys consecutively in the
        // same order.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
