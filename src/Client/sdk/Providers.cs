/*
 * Sends achievement, leaderboard and player-id calls to the platform under two module names, one
 * class per game service. Both classes build a request through their own Send, which adds the
 * call's fields before handing it to callNative. Only ProviderGoogle also handles answers: its
 * executeEngine takes the callback by the answer's handler number and invokes it according to the
 * "method" text. A new Google call therefore needs a matching case there, cast to the delegate
 * type it was registered with.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>Google's achievements and leaderboards through the platform ("ProviderGoogle").</summary>
public static class ProviderGoogle
{
    private const string Module = "ProviderGoogle";

    public delegate void onAchievementsResult(ResultAPI result);
    public delegate void onLeaderboardsResult(ResultAPI result);
    /// <summary>
    /// Both texts arrive here already decoded from Base64; either is empty when its Base64 could
    /// not be decoded.
    /// </summary>
    public delegate void onGooglePlayerIdResult(ResultAPI result, string googlePlayerId, string authCode);

    /// <summary>
    /// Returns nothing, since no call of this class reads the JSON that callNative gives back;
    /// results come only through executeEngine. A null callback is allowed, and the achievement and
    /// score calls use it as their default.
    /// </summary>
    private static void Send(string method, Delegate? callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    public static void achievementsReveal(string achievementId, onAchievementsResult? callback = null) =>
        Send("achievementsReveal", callback, r => r["achievementId"] = achievementId);

    public static void achievementsUnlock(string achievementId, onAchievementsResult? callback = null) =>
        Send("achievementsUnlock", callback, r => r["achievementId"] = achievementId);

    /// <summary>
    /// Uses its own field name, "incrementalAchievementId", where reveal and unlock send
    /// "achievementId". The value is sent as a JSON number and is not range-checked here.
    /// </summary>
    public static void achievementsIncrement(string incrementalAchievementId, int value, onAchievementsResult? callback = null) =>
        Send("achievementsIncrement", callback, r =>
        {
            r["incrementalAchievementId"] = incrementalAchievementId;
            r["value"] = value;
        });

    public static void showAchievements(onAchievementsResult callback) => Send("showAchievements", callback);

    public static void leaderboardsSubmitScore(string leaderboardId, long score, onLeaderboardsResult? callback = null) =>
        Send("leaderboardsSubmitScore", callback, r =>
        {
            r["leaderboardId"] = leaderboardId;
            r["score"] = score;
        });

    public static void showLeaderboards(onLeaderboardsResult callback) => Send("showLeaderboards", callback);

    public static void getGooglePlayerId(onGooglePlayerIdResult callback) => Send("getGooglePlayerId", callback);

    public static void executeEngine(JObject answer)
    {
        // An answer without a handler number is looked up as -1. If no callback is found, the
        // method stops before parsing the result.
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        var result = ResultAPI.FromAnswer(answer);
        // The delegate type must fit the method: a callback of another type fails the "as" cast
        // and is skipped without an error. Answers with other method texts invoke nothing.
        switch (JsonFields.GetString(answer, "method"))
        {
            case "achievementsReveal" or "achievementsUnlock" or "achievementsIncrement" or "showAchievements":
                (callback as onAchievementsResult)?.Invoke(result);
                break;
            case "leaderboardsSubmitScore" or "showLeaderboards":
                (callback as onLeaderboardsResult)?.Invoke(result);
                break;
            // The id and the code are decoded separately, so one malformed text leaves the other
            // intact and the callback still runs.
            case "getGooglePlayerId":
                (callback as onGooglePlayerIdResult)?.Invoke(result, FromBase64(JsonFields.GetString(answer, "googlePlayerId")), FromBase64(JsonFields.GetString(answer, "authCode")));
                break;
        }
    }

    /// <summary>Base64 text as UTF-8; text that is not Base64 gives the empty text.</summary>
    private static string FromBase64(string text)
    {
        try
        {
            // For example, "QUJD" decodes to the bytes of "ABC". Bytes that are not valid UTF-8
            // turn into replacement characters and do not throw, so only malformed Base64 reaches
            // the catch.
            return Encoding.UTF8.GetString(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            return "";
        }
    }
}

/// <summary>
/// Apple's Game Center through the platform ("ProviderApple"). Its answers have no parser in the bridge's
/// dispatch, so on this platform its callbacks never run.
/// </summary>
public static class ProviderApple
{
    private const string Module = "ProviderApple";

    /// <summary>
    /// One element of the list in onLoadAchievements. The percentage is held as text, the same form
    /// in which reportAchievement sends it.
    /// </summary>
    public sealed class Achievement
    {
        public string identifier = "";
        public string percent = "";
        public bool completed;
    }

    public delegate void onReportScore(ResultAPI result);
    public delegate void onReportAchievement(ResultAPI result);
    public delegate void onShowLeaderboard(ResultAPI result);
    public delegate void onShowAchievement(ResultAPI result);
    public delegate void onResetAchievement(ResultAPI result);
    public delegate void onLoadAchievements(ResultAPI result, List<Achievement> achievementList);

    /// <summary>
    /// Follows the same order as the Google sender: create the request with its callback, add the
    /// fields, then send.
    /// </summary>
    private static void Send(string method, Delegate? callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    /// <summary>
    /// The score is sent as the caller's text, without parsing or formatting, whereas
    /// ProviderGoogle sends a number.
    /// </summary>
    public static void reportScore(string score, string leaderboardIdentifier, onReportScore callback) =>
        Send("reportScore", callback, r =>
        {
            r["score"] = score;
            r["leaderboardIdentifier"] = leaderboardIdentifier;
        });

    /// <summary>
    /// The percentage goes out as text and the banner flag as a JSON boolean; neither is checked
    /// here.
    /// </summary>
    public static void reportAchievement(string percent, bool showsCompletionBanner, string achievementIdentifier, onReportAchievement callback) =>
        Send("reportAchievement", callback, r =>
        {
            r["percent"] = percent;
            r["showsCompletionBanner"] = showsCompletionBanner;
            r["achievementIdentifier"] = achievementIdentifier;
        });

    public static void showLeaderboard(onShowLeaderboard callback) => Send("showLeaderboard", callback);
    public static void showAchievements(onShowAchievement callback) => Send("showAchievements", callback);
    public static void resetAchievements(onResetAchievement callback) => Send("resetAchievements", callback);
    public static void loadAchievements(onLoadAchievements callback) => Send("loadAchievements", callback);
}
