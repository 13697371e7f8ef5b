using System.Numerics;

namespace GameEngine;

/// <summary>An orthographic world camera looking down -z at a y-up world. <see cref="OrthographicSize"/> is half the
/// visible height in world units; the logical screen is 720×1280 pixels with a top-left origin, y down.</summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> All = new();

    public Camera() => All.Add(this);

    public float OrthographicSize { get; set; } = 6.4f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Cameras with a higher depth are the main one first.</summary>
    public int Depth { get; set; }

    /// <summary>World units to screen pixels.</summary>
    public float PixelsPerUnit => Screen.LogicalHeight / 2f / OrthographicSize;

    /// <summary>The world point shown at the screen centre.</summary>
    public virtual Vector2 ViewCenter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The main camera: the running camera tagged "MainCamera", else the running one of highest depth, then lowest id.</summary>
    public static Camera? Main
    {
        get
        {
            All.RemoveAll(static c => c.IsDestroyed);
            Camera? best = null;
            foreach (var c in All)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject!.CompareTag("MainCamera")) return c;
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    public virtual Vector2 WorldToScreen(Vector3 world)
    {
        var c = ViewCenter;
        var ppu = PixelsPerUnit;
        return new Vector2(Screen.LogicalWidth / 2f + (world.X - c.X) * ppu, Screen.LogicalHeight / 2f - (world.Y - c.Y) * ppu);
    }

    public virtual Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = ViewCenter;
        var ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - Screen.LogicalWidth / 2f) / ppu, c.Y - (screen.Y - Screen.LogicalHeight / 2f) / ppu, 0f);
    }

    internal static void ResetAll() => All.Clear();
}
