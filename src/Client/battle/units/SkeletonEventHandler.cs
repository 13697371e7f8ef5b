using GameEngine;

/// <summary>
/// An editor-configured companion of a skeleton: an effect template shown at a named bone. It needs its
/// template, the skeleton on its object and the bone; without all three it switches itself off.
/// </summary>
public sealed class SkeletonEventHandler : Behaviour
{
    public SkeletonAnimation? skeletonAnimation;
    public string eventName = "";
    public string boneName = "";
    public Template? effectPf;
    public Bone? bone;
    public ParticleSystem[]? psArr;

    public void Init()
    {
        if (effectPf is not null)
        {
            skeletonAnimation = GetComponent<SkeletonAnimation>();
            if (skeletonAnimation is not null && !string.IsNullOrEmpty(boneName))
            {
                bone = skeletonAnimation.Skeleton?.FindBone(boneName);
                if (bone is not null) return;
            }
        }
        Enabled = false;
    }
}
