using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// The root of one interface layer. Canvases draw after the world, in ascending <see cref="SortOrder"/>;
/// the pointer is tested from the highest one down.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> Live = new();

    public int SortOrder { get; set; }
    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    internal long Sequence;
    private static long _sequence;

    /// <summary>Active canvases in draw order (sort order, then creation).</summary>
    public static IReadOnlyList<Canvas> Active
    {
        get
        {
            Live.RemoveAll(c => !Alive(c));
            Live.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
            return Live;
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size => new(UiScreen.Width / ScaleFactor, UiScreen.Height / ScaleFactor);

    protected override void Awake()
    {
        RectBox.Of(GameObject!);
        Sequence = ++_sequence;
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);
    protected override void OnDestroy() => Live.Remove(this);

    /// <summary>Converts a screen pixel (y down, as the window reports it) to canvas-screen space (y up).</summary>
    public static Vector2 FromWindow(Vector2 windowPixel) => new(windowPixel.X, UiScreen.Height - windowPixel.Y);

    internal static void ResetAll() => Live.Clear();
}

/// <summary>Fits a reference resolution to the screen: canvas units stay those of the reference.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ComputeScale() => RectLayout.ScaleFactor(new Vector2(UiScreen.Width, UiScreen.Height), ReferenceResolution, MatchWidthOrHeight);
}

/// <summary>Fades a subtree and decides whether it receives the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of its descendants to its own box (the viewport of a scroll view).</summary>
public sealed class RectMask : Component
{
}
