namespace GameEngine.UI;

/// <summary>Something drawn in a box: it can take the pointer when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectBox Box => RectBox.Of(GameObject!);

    protected override void Awake() => RectBox.Of(GameObject!);

    /// <summary>Adds this graphic's draw commands; <paramref name="alpha"/> is the enclosing groups' alpha.</summary>
    internal abstract void Populate(UiDrawList list, RectBox box, float alpha);
}
