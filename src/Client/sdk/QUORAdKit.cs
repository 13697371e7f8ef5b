/*
 * Runs the path from consent to a rewarded video and reports the ad's events to analytics. An
 * Initialize... call on QUORAdKit checks its arguments, subscribes to the consent service and
 * starts it; when consent completes, the ad network is initialised with the stored app id. After
 * that, RewardVideo needs Initialize, LoadAd and Show in that order, and closing the ad clears it,
 * so the sequence starts again. QUOREventHandlers reads the ad unit and info texts from the kit's
 * static fields, so these must be set before the ad is loaded or shown.
 */
using GameEngine;

namespace quor;

/// <summary>
/// The platform's ad kit: starts the consent service and then the rewarded-video ad network. One component per
/// process; a second one destroys itself when created.
/// </summary>
public sealed class QUORAdKit : Behaviour
{
    public const string TAG = "QUORAdKit::";

    private static string appId = "";
    /// <summary>
    /// Becomes true only in OnConsentCompleted, not when initialisation is requested. It is
    /// volatile so that a reader on another thread sees the change.
    /// </summary>
    private static volatile bool bInit;
    /// <summary>
    /// Keeps the exact delegate that was subscribed, so that it can be removed before the next
    /// subscription and on reset.
    /// </summary>
    private static Action<string>? _consentHandler;

    /// <summary>
    /// Set by LoadAd and read when the loaded event is reported, so it holds the text of the latest
    /// load request.
    /// </summary>
    public static string loadAdditionalInfo = "";
    public static string showAdditionalInfo = "";

    public static QUORAdKit? Instance { get; private set; }

    /// <summary>
    /// Runs once, before the class is first used, and registers the reset that returns the static
    /// state to its starting values.
    /// </summary>
    static QUORAdKit() => EngineHost.AddResetCallback(ResetForTests);

    protected override void Awake()
    {
        // Only a living other instance counts, so a new component can take over from one that has
        // been destroyed. The duplicate returns before it touches Instance.
        if (Alive(Instance) && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject!);
    }

    protected override void OnDestroy()
    {
        // The check matters for duplicates: when a rejected second component is destroyed, the
        // first one must stay registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static string AppId => appId;

    public static bool IsInitialzed() => bInit;

    /// <summary>
    /// Accepts states 0 to 3; -1 or 4 logs a warning and returns. Both checks come before
    /// BeginConsent, so a rejected call changes neither the stored app id nor the subscription.
    /// </summary>
    public static void InitializeWithSetConsentState(string? appId, int consentState)
    {
        if (!CheckAppId(appId)) return;
        if (consentState is < 0 or > 3)
        {
            Log.Warning(TAG + "consentState is invalid");
            return;
        }
        var consent = BeginConsent(appId!);
        consent?.Start("", consentState);
    }

    /// <summary>
    /// Works like the consent-state variant but accepts only 0 or 1 and starts the service with its
    /// debug dialog.
    /// </summary>
    public static void InitializeWithSetConsentStateAndDebug(string? appId, int debugState)
    {
        if (!CheckAppId(appId)) return;
        if (debugState is < 0 or > 1)
        {
            Log.Warning(TAG + "debugState is invalid");
            return;
        }
        var consent = BeginConsent(appId!);
        consent?.StartWithDebugDialog("", debugState);
    }

    public static void SetConsentState(int consentState) => AdPlatform.Consent?.SetConsentState(consentState);

    /// <summary>
    /// Gives 0 when there is no consent service, so 0 alone does not show that a service answered.
    /// </summary>
    public static int GetConsentState() => AdPlatform.Consent?.GetConsentState() ?? 0;

    public static string GetPrivacyPolicyURL() => AdPlatform.Consent?.GetPrivacyPolicyURL() ?? "";

    private static bool CheckAppId(string? id)
    {
        if (!string.IsNullOrEmpty(id)) return true;
        Log.Warning(TAG + "appId is null or empty");
        return false;
    }

    /// <summary>
    /// Stores the app id and subscribes before the caller starts the service, so a completion
    /// raised during the start is not missed. Returns null when there is no service, and the
    /// callers then start nothing.
    /// </summary>
    private static IConsentService? BeginConsent(string id)
    {
        appId = id;
        var consent = AdPlatform.Consent;
        if (consent == null)
        {
            Log.Warning(TAG + "no consent service");
            return null;
        }
        // One subscription however often the kit is initialised.
        if (_consentHandler != null) consent.Completed -= _consentHandler;
        // The old handler has been removed by now, so calling an Initialize method twice still
        // leads to one OnConsentCompleted per completion.
        _consentHandler = OnConsentCompleted;
        consent.Completed += _consentHandler;
        return consent;
    }

    /// <summary>
    /// Uses the app id stored by the latest BeginConsent. The completion text is only logged and
    /// does not decide whether the network is started.
    /// </summary>
    private static void OnConsentCompleted(string completion)
    {
        Log.Info(TAG + completion);
        Log.Info(TAG + "initialize the ad network");
        AdPlatform.Network?.Initialize(appId);
        bInit = true;
    }

    private static void ResetForTests()
    {
        // Unsubscribes while the handler is still known; clearing the field first would leave the
        // subscription in place.
        if (_consentHandler != null && AdPlatform.Consent != null) AdPlatform.Consent.Completed -= _consentHandler;
        _consentHandler = null;
        appId = "";
        bInit = false;
        Instance = null;
        RewardVideo.ResetForTests();
    }

    /// <summary>The kit's one rewarded video; cleared when the ad closes, so the next ad needs Initialize again.</summary>
    public static class RewardVideo
    {
        public const string TAG = "RewardVideo::";

        /// <summary>
        /// Null means that Initialize is needed. The close handler may clear it on the ad network's
        /// thread, hence volatile, and the methods below copy it to a local before using it.
        /// </summary>
        private static volatile IRewardedAd? rewardedAd;
        public static string adUnitId { get; private set; } = "";

        /// <summary>The ad network's name passed to the analytics (a setting).</summary>
        public static string adNetwork => PlatformSettings.IsLoaded ? PlatformSettings.Current.AdNetworkName : "";

        internal static IRewardedAd? RewardedAd => rewardedAd;

        public static void Initialize(string unitId) => Initialize(unitId, null);

        public static void Initialize(string unitId, EventHandlers? eventHandlers)
        {
            Log.Info(TAG + "Initialize");
            // Throws before anything is changed, so a missing network leaves an earlier ad and its
            // unit id in place.
            var network = AdPlatform.Network ?? throw new InvalidOperationException(TAG + "no ad network");
            var ad = network.CreateRewardedAd(unitId);
            adUnitId = unitId;
            // The kit's handlers are attached before the caller's. With ordinary .NET events they
            // also run first, so the closed ad is already cleared when the caller's onAdClosed
            // runs, and a new Initialize made there is not wiped out.
            ad.OnAdLoaded += QUOREventHandlers.HandleRewardedAdLoaded;
            ad.OnAdFailedToLoad += QUOREventHandlers.HandleRewardedAdFailedToLoad;
            ad.OnAdOpening += QUOREventHandlers.HandleRewardedAdOpening;
            ad.OnAdFailedToShow += QUOREventHandlers.HandleRewardedAdFailedToShow;
            ad.OnUserEarnedReward += QUOREventHandlers.HandleUserEarnedReward;
            ad.OnAdClosed += QUOREventHandlers.HandleRewardedAdClosed;
            if (eventHandlers != null)
            {
                // Each handler is optional; those left null are not subscribed.
                if (eventHandlers.onAdLoaded != null) ad.OnAdLoaded += eventHandlers.onAdLoaded;
                if (eventHandlers.onAdFailedToLoad != null) ad.OnAdFailedToLoad += eventHandlers.onAdFailedToLoad;
                if (eventHandlers.onAdOpening != null) ad.OnAdOpening += eventHandlers.onAdOpening;
                if (eventHandlers.onAdFailedToShow != null) ad.OnAdFailedToShow += eventHandlers.onAdFailedToShow;
                if (eventHandlers.onUserEarnedReward != null) ad.OnUserEarnedReward += eventHandlers.onUserEarnedReward;
                if (eventHandlers.onAdClosed != null) ad.OnAdClosed += eventHandlers.onAdClosed;
            }
            // Published last, so code that sees the new ad finds its handlers already attached.
            rewardedAd = ad;
        }

        public static bool IsInitialzed() => rewardedAd != null;

        public static void LoadAd(AdRequest? request, string additionalInfo)
        {
            Log.Info(TAG + "Load");
            // The local copy keeps the null check valid even if the ad closes on another thread
            // before LoadAd is called.
            var ad = rewardedAd;
            if (ad == null)
            {
                Log.Warning(TAG + "Initialize() is not finished");
                return;
            }
            if (request == null)
            {
                Log.Warning(TAG + "Load() arguments is null");
                return;
            }
            // Set before loading starts, because the loaded handler reads it and may run at any
            // time after that. Null becomes empty text.
            loadAdditionalInfo = additionalInfo ?? "";
            ad.LoadAd(request);
        }

        public static bool IsLoaded() => rewardedAd is { } ad && ad.IsLoaded();

        public static void Show(string additionalInfo)
        {
            Log.Info(TAG + "Show");
            var ad = rewardedAd;
            if (ad == null)
            {
                Log.Warning(TAG + "Initialize() is not finished");
                return;
            }
            // Showing needs a finished load; otherwise the call logs a warning, leaves
            // showAdditionalInfo unchanged and returns.
            if (!ad.IsLoaded())
            {
                Log.Warning(TAG + "Need RewardVideo.Load()");
                return;
            }
            // Set before Show because the opening handler reports this text.
            showAdditionalInfo = additionalInfo ?? "";
            ad.Show();
        }

        internal static void Clear() => rewardedAd = null;

        internal static void ResetForTests()
        {
            rewardedAd = null;
            adUnitId = "";
        }
    }
}

/// <summary>
/// The ad kit's own handlers of the ad events: each logs and reports to the ad-event analytics. They may run on
/// the ad network's thread, so they touch only the kit's process-wide fields.
/// </summary>
public static class QUOREventHandlers
{
    private const string TAG = "QUOREventHandlers::";

    /// <summary>
    /// Does nothing when there is no analytics factory. The factory is called for each report,
    /// inside the try, so a failure to create the log is caught as well. Catching here lets a
    /// handler carry on after its report, which HandleRewardedAdClosed needs in order to clear the
    /// ad.
    /// </summary>
    private static void Report(Action<IQUORAdEventLog> report)
    {
        var factory = AdPlatform.AdEventLogFactory;
        if (factory == null) return;
        try
        {
            report(factory());
        }
        catch (Exception ex)
        {
            Log.Warning(TAG + "ad analytics failed: " + ex.Message);
        }
    }

    public static void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Log.Info(TAG + "HandleRewardedAdLoaded event received");
        // The unit id, network name and info text are read when the event arrives, not when the ad
        // was created.
        Report(l => l.RewardedAdLoaded(QUORAdKit.RewardVideo.adUnitId, QUORAdKit.RewardVideo.adNetwork, QUORAdKit.loadAdditionalInfo));
    }

    public static void HandleRewardedAdFailedToLoad(object? sender, AdError error)
    {
        Log.Info(TAG + "HandleRewardedAdFailedToLoad event received with message: " + error.Message);
        Report(l => l.RewardedAdFailedToLoad());
    }

    public static void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Log.Info(TAG + "HandleRewardedAdOpening event received");
        Report(l => l.RewardedAdOpening(QUORAdKit.showAdditionalInfo));
    }

    public static void HandleRewardedAdFailedToShow(object? sender, AdError error)
    {
        Log.Info(TAG + "HandleRewardedAdFailedToShow event received with message: " + error.Message);
        Report(l => l.RewardedFailedToShow());
    }

    public static void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Log.Info(TAG + "HandleRewardedAdClosed event received");
        Report(l => l.RewardedAdClosed());
        // Drops the ad after reporting, so IsInitialzed turns false and the next video needs a new
        // Initialize.
        QUORAdKit.RewardVideo.Clear();
    }

    public static void HandleUserEarnedReward(object? sender, AdReward reward)
    {
        // The amount is formatted with the invariant culture, so the log reads the same whatever
        // the device's language.
        Log.Info(TAG + "HandleRewardedAdRewarded event received for " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.Type);
        Report(l => l.UserEarnedRewared(reward.Type, reward.Amount));
    }
}
