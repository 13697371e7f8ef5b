/*
 * Turns promotion calls into JSON requests for the platform bridge, and the bridge's JSON answers
 * into typed callbacks. A public call goes through Send, which has the bridge create the request,
 * adds the call's own fields and passes it to callNative. A few calls read their result straight
 * from the JSON that callNative returns. Callback results come through executeEngine instead,
 * which fetches the callback and chooses its delegate type by the answer's "method" text. The
 * method text sent, the case that handles it and the delegate type accepted by the public method
 * must therefore change together.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// Requests carry the member's name, not its number: showPromotion sends BANNERLEGACY as
/// "BANNERLEGACY". Renaming a member changes what the platform receives.
/// </summary>
public enum PromotionType { BANNERLEGACY = -1, BANNER = 0, NEWS = 1, NOTICE = 2 }
public enum PromotionCustomType { VIEW = 0, BOARD = 1, SPOT = 2, DIRECT = 3 }
/// <summary>
/// Read from answer text by the switch in executeEngine. A new member needs its own arm there, or
/// its text is reported as OPEN.
/// </summary>
public enum PromotionEventType { OPEN = 0, CLOSE = 1, START_PLAYBACK = 2, FINISH_PLAYBACK = 3, EXIT = 4, GOBACK = 5 }
/// <summary>
/// Goes out as a lower-case name, so ALL is sent as "all"; the numbers stay inside the program.
/// </summary>
public enum PromotionCampaignType { EVENT = 0, NOTICE = 1, ALL = 2 }
public enum PromotionBannerType { GREAT = 0, SMALL = 1, ROLLING = 2 }
public enum PromotionBadgeTarget { NEWS = 0, NOTICE = 1, CUSTOMVIEW = 2, CUSTOMBOARD = 3 }
/// <summary>
/// UNKNOWN is also what getOfferwallState gives for text it does not recognise.
/// </summary>
public enum OfferwallState { ENABLED = 0, DISABLED = 1, UNKNOWN = 2 }
/// <summary>
/// Answers name these members as text, which executeEngine passes to ByExactName, so the spelling
/// of a member is part of the exchange with the platform.
/// </summary>
public enum EngagementEventType
{
    EVENT_TYPE = 0, PROMOTION_VIEW = 1, OFFERWALL_VIEW = 2, USERACQUISTION = 3, COUPON = 4, AUTH_LOGIN_VIEW = 5,
    SOCIAL_CAFE_VIEW = 6, SOCIAL_INQUIRY_VIEW = 7, SOCIAL_INVITATION_VIEW = 8, SOCIAL_MESSAGE = 9, EVENT = 10,
    IAP_UPDATED = 11, IAP_PURCHASE = 12, IAP_PROMOTE = 13,
}
public enum EngagementEventState { BEGIN = 0, FINISH = 1, START = 2, END = 3 }

public sealed class PromotionViewInfo
{
    public string url = "";
    public string postString = "";

    public PromotionViewInfo(JObject? json)
    {
        url = JsonFields.GetString(json, "url");
        postString = JsonFields.GetString(json, "postString");
    }

    public override string ToString() => "PromotionViewInfo { url = " + url + ", postString = " + postString + " }\n";
}

public sealed class PromotionBadgeInfo
{
    public PromotionBadgeTarget target = PromotionBadgeTarget.CUSTOMBOARD;
    public string contentsKey = "";
    public string badgeType = "";

    public PromotionBadgeInfo(JObject? json)
    {
        // The comparison is case-sensitive and the last arm catches the rest: "NEWS" gives NEWS,
        // while "news" gives CUSTOMBOARD, as does "CUSTOMBOARD" itself.
        target = JsonFields.GetString(json, "target") switch
        {
            "NEWS" => PromotionBadgeTarget.NEWS,
            "NOTICE" => PromotionBadgeTarget.NOTICE,
            "CUSTOMVIEW" => PromotionBadgeTarget.CUSTOMVIEW,
            _ => PromotionBadgeTarget.CUSTOMBOARD,
        };
        contentsKey = JsonFields.GetString(json, "contentsKey");
        badgeType = JsonFields.GetString(json, "badgeType");
    }

    public override string ToString() => "PromotionBadgeInfo { margin = " + target + ", contentsKey = " + contentsKey + ", badgeType = " + badgeType + " }\n";
}

public sealed class PromotionBannerInfo
{
    public int pid;
    public string imageUrl = "";
    public string linkUrl = "";
    public string displayStartDate = "";
    public string displayEndDate = "";
    public long utcStartDate;
    public long utcEndDate;
    public string typeLink = "";
    public string typeBanner = "";
    public string interworkData = "";

    public PromotionBannerInfo(JObject? json)
    {
        pid = JsonFields.GetInt(json, "pid");
        // Removes backslashes left over from escaped slashes, so text that still reads a\/b after
        // parsing becomes a/b. The link below gets the same treatment.
        imageUrl = JsonFields.GetString(json, "imageUrl").Replace("\\", "", StringComparison.Ordinal);
        linkUrl = JsonFields.GetString(json, "linkUrl").Replace("\\", "", StringComparison.Ordinal);
        displayStartDate = JsonFields.GetString(json, "displayStartDate");
        displayEndDate = JsonFields.GetString(json, "displayEndDate");
        utcStartDate = JsonFields.GetLong(json, "utcStartDate");
        utcEndDate = JsonFields.GetLong(json, "utcEndDate");
        typeLink = JsonFields.GetString(json, "typeLink");
        typeBanner = JsonFields.GetString(json, "typeBanner");
        var interwork = JsonFields.GetString(json, "interworkData");
        // The word "null" in any casing is stored as empty text, so readers of interworkData need
        // no separate test for it. Other text is kept as received.
        interworkData = string.Equals(interwork, "null", StringComparison.OrdinalIgnoreCase) ? "" : interwork;
    }

    public override string ToString() => "PromotionBannerInfo = { pid = " + pid + ", imageUrl = " + imageUrl + ", linkUrl = " + linkUrl + " }\n";
}

/// <summary>The platform's promotion module ("Promotion"). The game shows no promotion views; the module is complete for its view events.</summary>
public static class Promotion
{
    private const string Module = "Promotion";

    public delegate void onPromotionView(ResultAPI result, PromotionEventType viewEventType);
    public delegate void onEngagement(ResultAPI result, EngagementEventType engagementEventType, EngagementEventState engagementEventState, JObject? param);
    public delegate void onPromotionViewInfo(ResultAPI result, List<PromotionViewInfo> viewInfoList);
    public delegate void onPromotionBadgeInfo(ResultAPI result, List<PromotionBadgeInfo> badgeInfoList);
    public delegate void onPromotionBannerInfo(ResultAPI result, List<PromotionBannerInfo> bannerInfoList);
    public delegate void onAppInvitationData(ResultAPI result, AppInvitationData? appInvitationData);
    public delegate void onPromotionUAShare(ResultAPI result);

    /// <summary>
    /// The extra fields are added after createParam and before callNative, so the request is
    /// complete when it is sent. The returned JSON matters only to the calls that answer at once;
    /// callback-style calls discard it.
    /// </summary>
    private static JObject Send(string method, Delegate? callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        return QUOREnginePlugin.callNative(request);
    }

    public static void showPromotion(PromotionType promotionType, bool isForced, onPromotionView callback) =>
        Send("showPromotion", callback, r =>
        {
            r["promotionType"] = promotionType.ToString();
            r["isForced"] = isForced;
        });

    /// <summary>
    /// The custom type travels by name beside the contents key, and the answer comes back through
    /// the same onPromotionView path as showPromotion.
    /// </summary>
    public static void showCustomContents(PromotionCustomType customType, string contentsKey, onPromotionView callback) =>
        Send("showCustomContents", callback, r =>
        {
            r["customType"] = customType.ToString();
            r["contentsKey"] = contentsKey;
        });

    public static void showOfferwall(onPromotionView callback) => Send("showOfferwall", callback);

    public static void showExit(onPromotionView callback) => Send("showExit", callback);

    /// <summary>
    /// Passes no callback, so the caller learns nothing about the outcome.
    /// </summary>
    public static void showNativeReview() => Send("showNativeReview", null);

    /// <summary>
    /// Answers at once from the JSON returned by callNative, without a callback. The text is
    /// upper-cased first, so "enabled" and "Enabled" both give ENABLED.
    /// </summary>
    public static OfferwallState getOfferwallState() =>
        JsonFields.GetString(Send("getOfferwallState", null), "offerwallState").ToUpperInvariant() switch
        {
            "ENABLED" => OfferwallState.ENABLED,
            "DISABLED" => OfferwallState.DISABLED,
            _ => OfferwallState.UNKNOWN,
        };

    public static void getViewInfo(PromotionCustomType customType, string contentsKey, onPromotionViewInfo callback) =>
        Send("getViewInfo", callback, r =>
        {
            r["customType"] = customType.ToString();
            r["contentsKey"] = contentsKey;
        });

    public static void getBadgeInfo(onPromotionBadgeInfo callback) => Send("getBadgeInfo", callback);

    public static void getBannerInfo(PromotionCampaignType campaignType, PromotionBannerType bannerType, onPromotionBannerInfo callback) =>
        Send("getBannerInfo", callback, r =>
        {
            r["campaignType"] = campaignType.ToString().ToLowerInvariant();
            r["bannerType"] = bannerType.ToString().ToLowerInvariant();
        });

    /// <summary>The caller's campaign and banner texts, sent unchanged.</summary>
    public static void getBannerInfoString(string campaignType, string bannerType, onPromotionBannerInfo callback) =>
        Send("getBannerInfoString", callback, r =>
        {
            r["campaignType"] = campaignType;
            r["bannerType"] = bannerType;
        });

    public static void getAppInvitationData(onAppInvitationData callback) => Send("getAppInvitationData", callback);

    public static void showUAShare(string inviteMessage, string inviteLink, onPromotionUAShare callback) =>
        Send("showUAShare", callback, r =>
        {
            r["inviteMessage"] = inviteMessage;
            r["inviteLink"] = inviteLink;
        });

    public static void setAdditionalInfo(string additionalInfo) => Send("setAdditionalInfo", null, r => r["setAdditionalInfo"] = additionalInfo);

    /// <summary>
    /// The result is read at once from the returned JSON, out of a field that bears the method's
    /// own name.
    /// </summary>
    public static bool processURI(string uri) => JsonFields.GetBool(Send("processURI", null, r => r["URI"] = uri), "processURI");

    /// <summary>Registers the persistent engagement callback, replacing an earlier one.</summary>
    public static void setEngagementListener(onEngagement callback) => Send("setEngagementHandler", callback);

    /// <summary>
    /// Builds its result from the JSON returned by callNative, so it has no case in executeEngine.
    /// </summary>
    public static ResultAPI setEngagementReady(bool isReady) =>
        ResultAPI.FromAnswer(Send("setEngagementReady", null, r => r["isReady"] = isReady));

    /// <summary>
    /// Passes the name on exactly as received. Unlike the view event text in executeEngine, it is
    /// not upper-cased first.
    /// </summary>
    private static T ByExactName<T>(string name) where T : struct, Enum => App.Enum.EnumText.ParseOrDefault<T>(name);

    /// <summary>Parses a "Promotion" answer and invokes its callback.</summary>
    public static void executeEngine(JObject answer)
    {
        // The lookup takes the whole answer, not just a handler number as in the other modules.
        // When it finds no callback, the answer is dropped before anything else is parsed.
        var callback = QUOREnginePlugin.popPromotionHandler(answer);
        if (callback == null) return;
        var result = ResultAPI.FromAnswer(answer);
        // Each case casts the callback with "as", so a callback of another delegate type is
        // skipped silently instead of throwing. Keep the cast in step with the type that the
        // public method takes.
        switch (JsonFields.GetString(answer, "method"))
        {
            // These four views report through the same delegate type and carry the same event
            // field, so one case serves them.
            case "showPromotion" or "showCustomContents" or "showOfferwall" or "showExit":
                // Case does not matter here: "close" gives CLOSE. Text without an arm of its own,
                // "OPEN" included, gives OPEN.
                var eventType = JsonFields.GetString(answer, "promotionEventType").ToUpperInvariant() switch
                {
                    "CLOSE" => PromotionEventType.CLOSE,
                    "START_PLAYBACK" => PromotionEventType.START_PLAYBACK,
                    "FINISH_PLAYBACK" => PromotionEventType.FINISH_PLAYBACK,
                    "EXIT" => PromotionEventType.EXIT,
                    "GOBACK" => PromotionEventType.GOBACK,
                    _ => PromotionEventType.OPEN,
                };
                (callback as onPromotionView)?.Invoke(result, eventType);
                break;
            // The text is the method name sent by setEngagementListener, which differs from the C#
            // method's name.
            case "setEngagementHandler":
                (callback as onEngagement)?.Invoke(result,
                    ByExactName<EngagementEventType>(JsonFields.GetString(answer, "engagementEventType")),
                    ByExactName<EngagementEventState>(JsonFields.GetString(answer, "engagementEventState")),
                    JsonFields.GetObject(answer, "param"));
                break;
            // The lambda builds one PromotionViewInfo per list element; the badge and banner cases
            // work the same way with their own classes.
            case "getViewInfo":
                (callback as onPromotionViewInfo)?.Invoke(result, AuthV4.ReadList(answer, "viewInfoList", j => new PromotionViewInfo(j)));
                break;
            case "getBadgeInfo":
                (callback as onPromotionBadgeInfo)?.Invoke(result, AuthV4.ReadList(answer, "badgeInfoList", j => new PromotionBadgeInfo(j)));
                break;
            case "getAppInvitationData":
                // When the answer holds no such object the callback still runs, but with null, so
                // receivers must check the data before using it.
                var data = JsonFields.GetObject(answer, "appInvitationData");
                (callback as onAppInvitationData)?.Invoke(result, data == null ? null : new AppInvitationData(data));
                break;
            case "showUAShare":
                (callback as onPromotionUAShare)?.Invoke(result);
                break;
            case "getBannerInfo":
                (callback as onPromotionBannerInfo)?.Invoke(result, AuthV4.ReadList(answer, "bannerInfoList", j => new PromotionBannerInfo(j)));
                break;
        }
    }
}
