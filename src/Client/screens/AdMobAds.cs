using System.Collections;
using GameEngine;

/// <summary>
/// The rewarded ads of the stage and of every screen that shows one, over the platform's ad facade
/// (<c>Platform::AdMob</c>): one result per show, on the main thread, also for an ad that never closes.
/// </summary>
public sealed class AdMobAds : IStageAds
{
    /// <summary>Frames let pass after an ad answers before its reward is asked for (the draw result waits six).</summary>
    public const int FramesAfterAd = 4;

    public void Show(string placement, Action<Platform.AdMob.RESULT> callback) => Platform.AdMob.Inst.Show(placement, callback);

    /// <summary>The wait after an ad, as a routine for the screen or stage that showed it: the ad's window has
    /// closed once these frames have passed.</summary>
    public static IEnumerator RunOnClosed(Action then, int frames = FramesAfterAd)
    {
        Log.Info("CR_Admob_RunOnClosed");
        yield return new WaitForFrames(frames);
        then();
    }
}
