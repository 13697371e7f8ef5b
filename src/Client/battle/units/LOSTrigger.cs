/*
 * Reports units that enter or leave a round sight area through the callbacks handed to Initialize.
 * EnsureTemplate registers the plain object, and Initialize then sizes it, adds a body and adds a
 * second, differently sized trigger. Both triggers send contacts to the same handlers, so Counts
 * lets through those of the first alone. The second is recognised by IsShowLosTriggered, and the
 * drawn circle is switched apart from both.
 */
using System.Numerics;
using GameEngine;

/// <summary>A monster's or tower's sight: a circle that reports units entering it while play runs, and a larger
/// circle in which the route drawing shows the sight.</summary>
public sealed class LOSTrigger : Behaviour, ITriggerContactHandler2D, IPointerExitHandler2D
{
    public const string TemplatePath = "Prefabs/LOSTrigger";

    public Vector2 COLLIDER_OFFSET = new(0, 0.1f);
    public CircleCollider2D? ccollider;
    public CircleCollider2D? showLosCollider;
    public ShapeRenderer? srenderer;
    public Action<Collider2D>? onEnter, onExit;

    /// <summary>The plain sight template: a circle collider and a hidden circle drawing.</summary>
    public static void EnsureTemplate()
    {
        // A template already registered under this path is kept, so repeated calls change nothing.
        if (Resources.Load<Template>(TemplatePath) is not null) return;
        Resources.RegisterTemplate(TemplatePath, o =>
        {
            o.AddComponent(new CircleCollider2D { Radius = 1f, IsTrigger = true });
            o.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new Vector2(2, 2), Color = new Color(1f, 0.3f, 0.3f, 0.25f) });
            o.AddComponent<LOSTrigger>();
        });
    }

    /// <summary>
    /// Call once per object: the drawing's size is multiplied in place, and a body and another
    /// collider are added. If a linked component is missing, the callbacks are set but
    /// showLosCollider stays null.
    /// </summary>
    public void Initialize(Action<Collider2D>? enter, Action<Collider2D>? exit, float radius)
    {
        onEnter = enter;
        onExit = exit;
        ccollider = GameObject!.GetComponent<CircleCollider2D>();
        srenderer = GameObject.GetComponent<ShapeRenderer>();
        SetVisualActive(false);
        if (ccollider is null || srenderer is null)
        {
            Log.Error("LOSTrigger prefab missing linked components.");
            return;
        }
        var offset = new Vector2(0, TableManager.GetConstFloat("CONST_LOS_Y_OFFSET"));
        if (radius <= 0) radius = 2;
        ccollider.Radius = radius;
        ccollider.IsTrigger = true;
        ccollider.Offset = offset;
        // With the template's size of 2 by 2 and a radius of 3, the drawing becomes 4.8 wide, a
        // little inside the collider's width of 6.
        srenderer.Size *= radius * 0.8f;
        GameObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        showLosCollider = GameObject.AddComponent(new CircleCollider2D
        {
            Radius = radius * TableManager.GetConstFloat("CONST_DEFAULT_MOB_SIGHT_RATE"),
            IsTrigger = true,
            Offset = offset,
        });
    }

    public void SetVisualActive(bool active)
    {
        if (srenderer is not null) srenderer.Enabled = active;
    }

    public void SetColliderActive(bool active)
    {
        if (ccollider is not null) ccollider.Enabled = active;
    }

    public void SetShowLosColliderActive(bool active)
    {
        if (showLosCollider is not null) showLosCollider.Enabled = active;
    }

    public bool IsShowLosTriggered(Collider2D collider) => showLosCollider is not null && ReferenceEquals(collider, showLosCollider);

    /// <summary>
    /// Contacts of the wider circle, of a disabled collider or outside active play are dropped, not
    /// queued; an exit at such a time never reaches onExit.
    /// </summary>
    private bool Counts(Collider2D own) =>
        ccollider is not null && ReferenceEquals(own, ccollider) && ccollider.Enabled && LevelManager.Current?.isPlayerActive == true;

    public void OnTriggerEntered(Collider2D own, Collider2D other)
    {
        if (Counts(own)) onEnter?.Invoke(other);
    }

    public void OnTriggerExited(Collider2D own, Collider2D other)
    {
        if (Counts(own)) onExit?.Invoke(other);
    }

    /// <summary>The sight shown while the finger is over it goes when the finger leaves.</summary>
    public void OnPointerExit2D(Collider2D collider) => SetVisualActive(false);
}
