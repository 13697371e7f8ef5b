namespace quor;

/// <summary>What a rewarded-ad load asks for.</summary>
public sealed class AdRequest
{
    public List<string> TestDevices { get; } = new();
    public List<string> Keywords { get; } = new();
}

/// <summary>Why an ad failed to load or to show.</summary>
public sealed class AdError(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward of a watched ad.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>
/// One rewarded ad of the ad network. Its events may be raised on the network's own thread: handlers that touch
/// the game must hand over to the main thread.
/// </summary>
public interface IRewardedAd
{
    string AdUnitId { get; }
    event EventHandler? OnAdLoaded;
    event EventHandler<AdError>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler<AdError>? OnAdFailedToShow;
    event EventHandler<AdReward>? OnUserEarnedReward;
    event EventHandler? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>The rewarded-video ad network.</summary>
public interface IRewardedAdNetwork
{
    void Initialize(string appId);
    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>The ad network's consent service; completion comes as one text.</summary>
public interface IConsentService
{
    event Action<string>? Completed;
    void Start(string appId, int consentState);
    void StartWithDebugDialog(string appId, int debugState);
    void SetConsentState(int consentState);
    int GetConsentState();
    string GetPrivacyPolicyURL();
}

/// <summary>The ad-event analytics logger the ad kit reports to.</summary>
public interface IQUORAdEventLog
{
    void RewardedAdLoaded(string adUnitId, string adNetwork, string additionalInfo);
    void RewardedAdFailedToLoad();
    void RewardedAdOpening(string additionalInfo);
    void RewardedFailedToShow();
    void RewardedAdClosed();
    void UserEarnedRewared(string type, double amount);
}

/// <summary>The ad network and consent service in use (the device's, or the desktop stand-ins).</summary>
public static class AdPlatform
{
    public static IRewardedAdNetwork? Network { get; set; }
    public static IConsentService? Consent { get; set; }

    /// <summary>Makes a new ad-event logger for each event; none until the analytics layer sets it.</summary>
    public static Func<IQUORAdEventLog>? AdEventLogFactory { get; set; }
}

/// <summary>The six callbacks of a rewarded ad, each taking (sender, event data).</summary>
public sealed class EventHandlers
{
    public EventHandler? onAdLoaded { get; private set; }
    public EventHandler<AdError>? onAdFailedToLoad { get; private set; }
    public EventHandler? onAdOpening { get; private set; }
    public EventHandler<AdError>? onAdFailedToShow { get; private set; }
    public EventHandler<AdReward>? onUserEarnedReward { get; private set; }
    public EventHandler? onAdClosed { get; private set; }

    private EventHandlers() { }

    public sealed class Builder
    {
        private readonly EventHandlers _set = new();

        public Builder OnAdLoaded(EventHandler callback) { _set.onAdLoaded = callback; return this; }
        public Builder OnAdFailedToLoad(EventHandler<AdError> callback) { _set.onAdFailedToLoad = callback; return this; }
        public Builder OnAdOpening(EventHandler callback) { _set.onAdOpening = callback; return this; }
        public Builder OnAdFailedToShow(EventHandler<AdError> callback) { _set.onAdFailedToShow = callback; return this; }
        public Builder OnUserEarnedReward(EventHandler<AdReward> callback) { _set.onUserEarnedReward = callback; return this; }
        public Builder OnAdClosed(EventHandler callback) { _set.onAdClosed = callback; return this; }
        public EventHandlers Build() => _set;
    }
}
