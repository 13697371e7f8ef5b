/*
 * Sends analytics requests to the platform through QUOREnginePlugin. The public methods other than
 * executeEngine go through Call, which builds a request for the module, lets the caller add its
 * fields and returns the reply straight away. No callback is registered, so a method that needs a
 * value has to read it from that reply.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// The member's name, not its number, goes into the request, so renaming a member changes what the
/// platform receives.
/// </summary>
public enum TrackingType
{
    ADJUST = 0,
    SINGULAR = 1,
    APPSFLYER = 2,
}

/// <summary>The platform's analytics module ("Analytics"); no call has an answer the game reads.</summary>
public static class Analytics
{
    private const string Module = "Analytics";

    private static JObject Call(string method, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, null);
        // Fields have to be added before callNative, which is handed this same object.
        addFields?.Invoke(request);
        return QUOREnginePlugin.callNative(request);
    }

    /// <summary>Hands one record to the platform; true when the platform says it took it.</summary>
    public static bool sendAnalyticsLog(JObject logData) =>
        JsonFields.GetBool(Call("sendAnalyticsLog", r => r["logData"] = logData), "sendAnalyticsLog");

    public static void sendEvent(string eventName) => Call("sendEvent", r => r["eventName"] = eventName);

    public static void setEnableTracker(TrackingType trackingType, bool isEnable) =>
        Call("setEnableTracker", r =>
        {
            r["trackingType"] = trackingType.ToString();
            r["isEnable"] = isEnable;
        });

    public static void setEnableTracker(string name, bool isEnable) =>
        Call("setEnableTrackerWithName", r =>
        {
            r["name"] = name;
            r["isEnable"] = isEnable;
        });

    public static void sendTutorialComplete() => Call("sendTutorialComplete");

    public static uint getRemainAnalyticsLogCount()
    {
        var count = JsonFields.GetLong(Call("getRemainAnalyticsLogCount"), "getRemainAnalyticsLogCount");
        // A count outside the uint range becomes 0 instead of wrapping: a plain cast would turn -1
        // into 4294967295.
        return count is >= 0 and <= uint.MaxValue ? (uint)count : 0;
    }

    public static void sendUserEntryFunnelsLogs(string funnelTrack, string optionTag) =>
        Call("sendUserEntryFunnelsLogs", r =>
        {
            r["funnelTrack"] = funnelTrack;
            r["optionTag"] = optionTag;
        });

    /// <summary>Analytics answers have no effect.</summary>
    public static void executeEngine(JObject answer)
    {
        _ = JsonFields.GetString(answer, "method");
        _ = JsonFields.GetInt(answer, "handler", -1);
    }
}
