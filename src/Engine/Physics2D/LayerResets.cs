namespace GameEngine;

/// <summary>
/// Hooks the process-wide state of the trigger, path tween, skeleton and particle layers into the engine's
/// reset, once, when one of them is first used.
/// </summary>
internal static class LayerResets
{
    private static int _registered;

    public static void Ensure()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        EngineHost.AddResetCallback(() =>
        {
            Physics2D.Reset();
            PathTweens.Reset();
            SkeletonAnimation.Reset();
            SkeletonModels.Reset();
            ParticleSystem.Reset();
        });
    }
}
