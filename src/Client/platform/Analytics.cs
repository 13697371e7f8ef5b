/*
 * Builds JSON records for stage results and asset changes and hands them to the platform's
 * analytics, and separately forwards rewarded-ad events to a native plug-in class. Each log method
 * has its record built by the matching record method and sends it in the same call. Both kinds of
 * record carry the account id of the loaded player document, so a document must be held before
 * anything is logged. The ad events need no player; they go straight to the class named in the
 * current platform settings.
 */
using System.Globalization;
using GameEngine;
using Libs.Utils;
using Newtonsoft.Json.Linq;
using quor;

/// <summary>The analytics records of stage results and asset changes, sent through the platform's analytics.</summary>
public static class GameLogs
{
    public const string ScoreCategory = "vordex_client_score_log";
    public const string AssetCategory = "vordex_client_asset_var_log";

    /// <summary>
    /// Without a player document this throws while the record is being built, so nothing is sent.
    /// The invariant culture keeps the digits the same on every device language.
    /// </summary>
    private static string AccountId() =>
        (User.Inst.Doc ?? throw new InvalidOperationException("GameLogs. no player document")).UID.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The grade fields are constants here, and the score has two values only: "100" for a cleared
    /// stage and "0" otherwise, both as text, while the ids and the level stay numbers.
    /// </summary>
    public static JObject ScoreRecord(long modeid, string modename, long submodeid, string submodename, int level, bool stageClear) => new()
    {
        ["category"] = ScoreCategory,
        ["modeid"] = modeid,
        ["modename"] = modename,
        ["submodeid"] = submodeid,
        ["submodename"] = submodename,
        ["gradeid"] = 0,
        ["gradename"] = "0",
        ["score"] = stageClear ? "100" : "0",
        ["level"] = level,
        ["accountid"] = AccountId(),
    };

    /// <summary>
    /// The three amounts and the real count are copied as given; nothing here checks that
    /// amountprev plus amountvar gives amountcurr, so the caller must pass matching values.
    /// </summary>
    public static JObject AssetRecord(long level, long assetid, string assetname, long actionid, string actionname, long itemid, string itemname,
        long amountprev, long amountvar, long amountcurr, long realcount) => new()
    {
        ["category"] = AssetCategory,
        ["level"] = level,
        ["assetid"] = assetid,
        ["assetname"] = assetname,
        ["actionid"] = actionid,
        ["actionname"] = actionname,
        ["itemid"] = itemid,
        ["itemname"] = itemname,
        ["amountprev"] = amountprev,
        ["amountvar"] = amountvar,
        ["amountcurr"] = amountcurr,
        ["realcount"] = realcount,
        ["accountid"] = AccountId(),
    };

    public static void log_vordex_client_score_log(long modeid, string modename, long submodeid, string submodename, int level, bool stageClear) =>
        Analytics.sendAnalyticsLog(ScoreRecord(modeid, modename, submodeid, submodename, level, stageClear));

    public static void log_vordex_client_asset_var_log(long level, long assetid, string assetname, long actionid, string actionname, long itemid,
        string itemname, long amountprev, long amountvar, long amountcurr, long realcount) =>
        Analytics.sendAnalyticsLog(AssetRecord(level, assetid, assetname, actionid, actionname, itemid, itemname, amountprev, amountvar, amountcurr, realcount));

    /// <summary>Whether a stage number is one of the milestones sent once ("Stage1", "Stage10", "Stage50" … "Stage500").</summary>
    public static bool IsStageMilestone(int stage) => stage == 1 || stage == 10 || (stage >= 50 && stage <= 500 && stage % 50 == 0);
}

/// <summary>The ad-event logger: six operations, each one static call of the native analytics plug-in's class.</summary>
public abstract class QUORAnalyticsLogPlugin : IQUORAdEventLog
{
    public abstract void RewardedAdLoaded(string adUnitId, string adNetwork, string additionalInfo);
    public abstract void RewardedAdFailedToLoad();
    public abstract void RewardedAdOpening(string additionalInfo);
    public abstract void RewardedFailedToShow();
    public abstract void RewardedAdClosed();
    public abstract void UserEarnedRewared(string type, double amount);
}

public sealed class QUORAnalyticsLogManager : QUORAnalyticsLogPlugin
{
    /// <summary>
    /// Opened anew for every event, so the class name is read from the settings at that moment and
    /// not held from start-up.
    /// </summary>
    private static INativeAdAnalyticsClass Native() => NativeClasses.Open<INativeAdAnalyticsClass>(PlatformSettings.Current.AnalyticsClassName);

    public override void RewardedAdLoaded(string adUnitId, string adNetwork, string additionalInfo) => Native().RewardedAdLoaded(adUnitId, adNetwork, additionalInfo);
    public override void RewardedAdFailedToLoad() => Native().RewardedAdFailedToLoad();
    public override void RewardedAdOpening(string additionalInfo) => Native().RewardedAdOpening(additionalInfo);
    public override void RewardedFailedToShow() => Native().RewardedFailedToShow();
    public override void RewardedAdClosed() => Native().RewardedAdClosed();
    /// <summary>
    /// The spelling differs between the two sides: the override must match the abstract method,
    /// while the call must match the native interface.
    /// </summary>
    public override void UserEarnedRewared(string type, double amount) => Native().UserEarnedRewarded(type, amount);
}
