namespace GameEngine.UI;

/// <summary>
/// Shows a skeletal animation in the interface: the body, as the skeleton's painter draws it, stands on the bottom
/// middle of the box and is as tall as the box. The skeleton goes on animating; it is no longer drawn in the world.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonAnimation? _skeleton;

    public SkeletonAnimation? Skeleton
    {
        get => _skeleton;
        set
        {
            _skeleton = value;
            if (value is not null) value.DrawBody = false;
        }
    }

    internal override void Populate(UiDrawList list, RectBox box, float alpha)
    {
        if (_skeleton is null || !Alive(_skeleton) || !_skeleton.IsValid) return;
        list.AddSkeleton(box, box.Rect, _skeleton, Color.WithAlpha(Color.A * alpha));
    }
}
