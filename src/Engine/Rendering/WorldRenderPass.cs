/*
 * Holds the registered renderers in one static list and draws the active ones in sorted order each
 * time Render is called. The second list is refilled on each call and is what the drawing loop
 * walks, so a Draw that registers a renderer does not disturb it. Neither list is locked.
 */
namespace GameEngine;

/// <summary>Draws every running renderer through the main camera, sorted by (sorting layer, sorting order, -z, creation).</summary>
internal static class WorldRenderPass
{
    private static readonly List<Renderer> Renderers = new();
    private static readonly List<Renderer> Visible = new();

    public static void Register(Renderer r) => Renderers.Add(r);

    public static void Render(IDrawContext context)
    {
        var camera = Camera.Main;
        context.Clear(camera?.BackgroundColor ?? Color.Black);
        // Purged before the camera check, so destroyed renderers do not pile up while there is no
        // main camera.
        Renderers.RemoveAll(static r => r.IsDestroyed);
        if (camera is null) return;
        Visible.Clear();
        foreach (var r in Renderers)
            if (r.IsActiveAndEnabled) Visible.Add(r);
        Visible.Sort(Compare);
        foreach (var r in Visible)
        {
            try { r.Draw(context, camera); }
            catch (Exception ex) { Log.Exception(ex, $"{r.GetType().Name}.Draw. object:{r.Name}"); }
        }
    }

    /// <summary>Draw order: the earlier one is drawn first (below).</summary>
    internal static int Compare(Renderer a, Renderer b)
    {
        var c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        // Negating z puts larger z first: z 5 compares as -5 and is drawn below z 0. The id
        // settles ties, since List.Sort is not stable.
        c = (-a.Transform.Position.Z).CompareTo(-b.Transform.Position.Z);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }

    public static void Reset()
    {
        Renderers.Clear();
        Visible.Clear();
    }
}
