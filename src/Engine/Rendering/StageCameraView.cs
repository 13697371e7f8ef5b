using System.Numerics;

namespace GameEngine;

/// <summary>
/// The orthographic view of the stage: the world point at the screen's centre, the half height of the view in
/// world units and the screen size in pixels. The world's y axis points up, the screen's down.
/// </summary>
public readonly record struct StageCameraView(Vector2 Center, float OrthographicSize, Vector2 ScreenSize)
{
    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => ScreenSize.Y > 0 ? 2 * OrthographicSize / ScreenSize.Y : 0;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float u = UnitsPerPixel;
        return new Vector2(Center.X + (screen.X - ScreenSize.X / 2) * u, Center.Y - (screen.Y - ScreenSize.Y / 2) * u);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        float u = UnitsPerPixel;
        if (u <= 0) return ScreenSize / 2;
        return new Vector2(ScreenSize.X / 2 + (world.X - Center.X) / u, ScreenSize.Y / 2 - (world.Y - Center.Y) / u);
    }

    /// <summary>The world rectangle the view shows, as (min x, min y, max x, max y).</summary>
    public Aabb2D VisibleArea
    {
        get
        {
            float halfW = ScreenSize.Y > 0 ? OrthographicSize * ScreenSize.X / ScreenSize.Y : 0;
            return new Aabb2D(Center.X - halfW, Center.Y - OrthographicSize, Center.X + halfW, Center.Y + OrthographicSize);
        }
    }
}
