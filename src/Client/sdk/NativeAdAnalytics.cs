namespace quor;

/// <summary>The native ad-event analytics plug-in's class: six static methods, named as the plug-in names them.</summary>
public interface INativeAdAnalyticsClass
{
    void RewardedAdLoaded(string adUnitId, string adNetwork, string additionalInfo);
    void RewardedAdFailedToLoad();
    void RewardedAdOpening(string additionalInfo);
    void RewardedFailedToShow();
    void RewardedAdClosed();
    void UserEarnedRewarded(string type, double amount);
}
