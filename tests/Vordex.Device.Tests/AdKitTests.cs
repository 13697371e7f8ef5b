/*
 * Exercises QUORAdKit and single rewarded ads against the device's simulated ad service. Tests
 * that switch on Device.Ads.Inline read results right after each call, while the threaded test
 * pumps frames until the expected state appears. In that test NativeAdEventLog links the two ends:
 * the kit's events pass through it to the native analytics class, and the assertions read them
 * back from the plugin's analytics log.
 */
using GameEngine;
using quor;

namespace Vordex.Device.Tests;

/// <summary>Forwards ad events to the native analytics class, opened per call as the platform's logger does.</summary>
internal sealed class NativeAdEventLog(string className) : IQUORAdEventLog
{
    private INativeAdAnalyticsClass Native => NativeClasses.Open<INativeAdAnalyticsClass>(className);
    public void RewardedAdLoaded(string adUnitId, string adNetwork, string additionalInfo) => Native.RewardedAdLoaded(adUnitId, adNetwork, additionalInfo);
    public void RewardedAdFailedToLoad() => Native.RewardedAdFailedToLoad();
    public void RewardedAdOpening(string additionalInfo) => Native.RewardedAdOpening(additionalInfo);
    public void RewardedFailedToShow() => Native.RewardedFailedToShow();
    public void RewardedAdClosed() => Native.RewardedAdClosed();
    /// <summary>
    /// The interface and the native class spell this method differently; the analytics log records
    /// the native spelling, which the test below compares.
    /// </summary>
    public void UserEarnedRewared(string type, double amount) => Native.UserEarnedRewarded(type, amount);
}

public class AdKitTests : StandInTestBase
{
    private bool Logged(string text) => Logs.Entries.Any(e => e.Message == text);

    /// <summary>
    /// States 3 and 4 sit on either side of the upper limit, and -1 lies under the lower one. The
    /// empty id comes with a valid state, so its message can only be about the id.
    /// </summary>
    [Theory]
    [InlineData("app-1", 4, "QUORAdKit::consentState is invalid", false)]
    [InlineData("app-1", -1, "QUORAdKit::consentState is invalid", false)]
    [InlineData("", 1, "QUORAdKit::appId is null or empty", false)]
    [InlineData("app-1", 3, "QUORAdKit::consent:3", true)]
    public void InitialisationChecksItsArgumentsBeforeStartingConsent(string appId, int consentState, string logLine, bool starts)
    {
        QUORAdKit.InitializeWithSetConsentState(appId, consentState);
        Assert.True(Logged(logLine));
        // A refused call must leave no trace: no consent started, no ad service initialised and no
        // app id kept.
        Assert.Equal(starts, Device.Consent.Starts.Count == 1);
        Assert.Equal(starts, QUORAdKit.IsInitialzed());
        Assert.Equal(starts ? "app-1" : null, Device.Ads.InitializedWith);
        Assert.Equal(starts ? "app-1" : "", QUORAdKit.AppId);
    }

    [Fact]
    public void ASecondKitDestroysItselfAndDestroyingTheFirstClearsTheInstance()
    {
        var first = new SceneObject("QUORAdKit").AddComponent<QUORAdKit>();
        var second = new SceneObject("QUORAdKit").AddComponent<QUORAdKit>();
        Assert.Same(first, QUORAdKit.Instance);
        // The second kit is already dead when AddComponent returns, with no frame run in between.
        Assert.False(EngineObject.Alive(second));
        EngineObject.Destroy(first.GameObject);
        // One frame runs before the instance is read, so the clearing may happen during that
        // frame.
        Host.Frame();
        Assert.Null(QUORAdKit.Instance);
    }

    [Fact]
    public void RewardVideoRefusesToShowBeforeItIsReady()
    {
        // Walks through the guards in order: show before Initialize, show before a load, then a
        // load without a request. Each logs its own message and does not throw.
        QUORAdKit.RewardVideo.Show("x");
        Assert.True(Logged("RewardVideo::Initialize() is not finished"));
        Device.Ads.Inline = true;
        QUORAdKit.RewardVideo.Initialize("unit-1");
        QUORAdKit.RewardVideo.Show("x");
        Assert.True(Logged("RewardVideo::Need RewardVideo.Load()"));
        QUORAdKit.RewardVideo.LoadAd(null, "");
        Assert.True(Logged("RewardVideo::Load() arguments is null"));
        // Initialize created exactly one ad, and none of the refused calls reached its Show.
        Assert.Equal(0, ((Vordex.Device.Ads.SimulatedRewardedAd)Device.Ads.Created.Single()).ShowCount);
    }

    [Fact]
    public void AdEventsComeOnTheNetworksThreadAndReachTheAdAnalytics()
    {
        AdPlatform.AdEventLogFactory = () => new NativeAdEventLog(Settings.AnalyticsClassName);
        var mainThread = Environment.CurrentManagedThreadId;
        int? rewardThread = null;
        var handedOver = new List<string>();
        var handlers = new EventHandlers.Builder()
            .OnUserEarnedReward((_, reward) =>
            {
                rewardThread = Environment.CurrentManagedThreadId;
                // The thread is compared inside the posted action, when it runs, so "coins:True"
                // proves the hand-over to the main thread. The list is touched only there and
                // needs no lock.
                MainThread.Post(() => handedOver.Add(reward.Type + ":" + (Environment.CurrentManagedThreadId == mainThread)));
            })
            .Build();
        QUORAdKit.RewardVideo.Initialize("unit-1", handlers);
        var request = new AdRequest();
        request.Keywords.Add("game");
        QUORAdKit.RewardVideo.LoadAd(request, "load-info");
        PumpUntil(QUORAdKit.RewardVideo.IsLoaded, 400);
        QUORAdKit.RewardVideo.Show("show-info");
        // This wait also covers rewardThread, which is set before the action is posted.
        PumpUntil(() => handedOver.Count == 1, 400);

        Assert.NotEqual(mainThread, rewardThread);
        Assert.Equal(["coins:True"], handedOver);
        // The close comes after the reward, so the log is read only once the kit has let go of the
        // shown ad; reading earlier could miss RewardedAdClosed.
        PumpUntil(() => !QUORAdKit.RewardVideo.IsInitialzed(), 400);
        var ad = Device.Plugin.Analytics.ReadAll().Where(l => l.Value<string>("kind") == "ad").ToList();
        Assert.Equal(["RewardedAdLoaded", "RewardedAdOpening", "UserEarnedRewarded", "RewardedAdClosed"], ad.Select(l => l.Value<string>("method")));
        Assert.Equal(["unit-1", "test-ads", "load-info"], ad[0]["args"]!.Select(a => (string)a!));
        // Entry 2 is UserEarnedRewarded with the arguments type and amount, so index 1 is the
        // amount.
        Assert.Equal(1.0, (double)ad[2]["args"]![1]!);
    }

    /// <summary>
    /// With closeFirst the reward arrives after the close, so a handler must not take closing as
    /// proof that no reward will follow. With hang nothing follows the opening.
    /// </summary>
    [Theory]
    [InlineData("cancel", "opening,closed")]
    [InlineData("closeFirst", "opening,closed,reward")]
    [InlineData("failShow", "failedToShow")]
    [InlineData("hang", "opening")]
    public void ShowScriptsRaiseTheirEvents(string script, string expected)
    {
        // Inline makes the events arrive during LoadAd and Show, so the list is complete when it
        // is compared.
        Device.Ads.Inline = true;
        // Scripts are looked up by unit id, so this must be the id the ad is created with.
        Device.Ads.ScriptFor("unit-2").Show = script;
        var events = new List<string>();
        var ad = Device.Ads.CreateRewardedAd("unit-2");
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.OnUserEarnedReward += (_, _) => events.Add("reward");
        ad.OnAdFailedToShow += (_, _) => events.Add("failedToShow");
        ad.LoadAd(new AdRequest());
        ad.Show();
        Assert.Equal(expected, string.Join(",", events));
        // Whatever the script, a show uses up the loaded ad, even one that failed to show.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void AFailedLoadIsReported()
    {
        Device.Ads.Inline = true;
        Device.Ads.ScriptFor("unit-3").LoadFailure = "no fill";
        string? failure = null;
        var ad = Device.Ads.CreateRewardedAd("unit-3");
        // Subscribed before LoadAd, because an inline failure is raised during that call and a
        // later handler would miss it.
        ad.OnAdFailedToLoad += (_, e) => failure = e.Message;
        ad.LoadAd(new AdRequest());
        Assert.Equal("no fill", failure);
        Assert.False(ad.IsLoaded());
    }
}
