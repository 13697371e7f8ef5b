namespace GameEngine.UI;

public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight, PortraitUpsideDown }

/// <summary>
/// The screen the interface is laid out on, in pixels, with its safe area (origin lower-left, as on a phone).
/// The window host keeps it current; tests and the command line may set a notch.
/// </summary>
public static class UiScreen
{
    private static UiRect? _safeArea;

    public static int Width { get; private set; } = 720;
    public static int Height { get; private set; } = 1280;
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>The safe area; the whole screen unless one was set.</summary>
    public static UiRect SafeArea
    {
        get => _safeArea ?? new UiRect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public static void ClearSafeArea() => _safeArea = null;

    /// <summary>Parses "x,y,w,h" (pixels, invariant numbers) as given on the command line.</summary>
    public static UiRect ParseSafeArea(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) throw new FormatException($"Safe area must be x,y,w,h: {text}");
        var v = parts.Select(p => float.Parse(p.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        if (v[2] <= 0 || v[3] <= 0) throw new FormatException($"Safe area needs a positive size: {text}");
        return new UiRect(v[0], v[1], v[2], v[3]);
    }

    public static void Reset()
    {
        SetSize(720, 1280);
        _safeArea = null;
        Orientation = ScreenOrientation.Portrait;
    }
}
