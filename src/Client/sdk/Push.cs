/*
 * Carries push settings and local notices between the game and the platform as JSON. The data
 * classes convert themselves: toJson or TOJSON builds the request value, and the constructor
 * taking a JObject reads the answer. Push sends requests through Send and receives answers in
 * executeEngine, which takes the callback by handler number and picks the data class by the
 * "method" text. The field names in a class's writer and reader are an agreement with the
 * platform, so check both sides before renaming one.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>The player's consent to remote notices.</summary>
public class RemotePush
{
    public bool isAgreeNotice;
    public bool isAgreeNight;

    public RemotePush() { }

    public RemotePush(bool isAgreeNotice, bool isAgreeNight)
    {
        this.isAgreeNotice = isAgreeNotice;
        this.isAgreeNight = isAgreeNight;
    }

    /// <summary>
    /// A null object leaves both flags false, so an answer without consent data reads as no consent
    /// given.
    /// </summary>
    public RemotePush(JObject? json)
    {
        if (json == null) return;
        isAgreeNotice = JsonFields.GetBool(json, "isAgreeNotice");
        isAgreeNight = JsonFields.GetBool(json, "isAgreeNight");
    }

    /// <summary>
    /// Writes the same two field names that the JSON constructor reads, so a value survives the
    /// trip out and back.
    /// </summary>
    public JObject toJson() => new() { ["isAgreeNotice"] = isAgreeNotice, ["isAgreeNight"] = isAgreeNight };

    public string toString() => "RemotePush {isAgreeNotice = " + isAgreeNotice + ", isAgreeNight = " + isAgreeNight + " }\n";

    public override string ToString() => toString();
}

/// <summary>Whether notices show while the game is in the foreground.</summary>
public class PushSetting
{
    public bool useForegroundRemotePush;
    public bool useForegroundLocalPush;

    public PushSetting() { }

    public PushSetting(bool useForegroundRemotePush, bool useForegroundLocalPush)
    {
        this.useForegroundRemotePush = useForegroundRemotePush;
        this.useForegroundLocalPush = useForegroundLocalPush;
    }

    /// <summary>
    /// Null leaves both foreground options off, which lets executeEngine pass on whatever object it
    /// found without a check.
    /// </summary>
    public PushSetting(JObject? json)
    {
        if (json == null) return;
        useForegroundRemotePush = JsonFields.GetBool(json, "useForegroundRemotePush");
        useForegroundLocalPush = JsonFields.GetBool(json, "useForegroundLocalPush");
    }

    public JObject toJson() => new() { ["useForegroundRemotePush"] = useForegroundRemotePush, ["useForegroundLocalPush"] = useForegroundLocalPush };

    public string toString() => "PushSetting {useForegroundRemotePush = " + useForegroundRemotePush + ", useForegroundLocalPush = " + useForegroundLocalPush + " }\n";

    public override string ToString() => toString();
}

/// <summary>One local notice. Requests carry its id as "noticeID"; answers as "noticeId".</summary>
public class LocalPush
{
    public int noticeId;
    public string title = "";
    public string msg = "";
    public long after;
    public string bigmsg = "";
    public string ticker = "";
    public string type = "";
    public string icon = "";
    public string sound = "";
    public string active = "";
    public string broadcastAction = "";
    public int buckettype;
    public int bucketsize;
    public string bigpicture = "";
    /// <summary>A JSON value in text form, embedded as a value in requests.</summary>
    public string icon_color = "";

    public LocalPush() { }

    /// <summary>
    /// Sets only the basic fields. The other texts stay empty and the bucket numbers stay 0, and
    /// TOJSON still sends them that way.
    /// </summary>
    public LocalPush(int noticeId, string title, string msg, long after)
    {
        this.noticeId = noticeId;
        this.title = title;
        this.msg = msg;
        this.after = after;
    }

    public LocalPush(JObject? json)
    {
        // Without any fields the notice keeps its initial values, empty texts and zeros, so the
        // callback receives a usable object and not null.
        if (!JsonFields.HasFields(json)) return;
        // The spelling differs from the "noticeID" that TOJSON writes. The two are not
        // interchangeable, so the output of TOJSON is not meant as input for this constructor.
        noticeId = JsonFields.GetInt(json, "noticeId");
        title = JsonFields.GetString(json, "title");
        msg = JsonFields.GetString(json, "msg");
        after = JsonFields.GetLong(json, "after");
        bigmsg = JsonFields.GetString(json, "bigmsg");
        ticker = JsonFields.GetString(json, "ticker");
        type = JsonFields.GetString(json, "type");
        icon = JsonFields.GetString(json, "icon");
        sound = JsonFields.GetString(json, "sound");
        active = JsonFields.GetString(json, "active");
        broadcastAction = JsonFields.GetString(json, "broadcastAction");
        buckettype = JsonFields.GetInt(json, "buckettype");
        bucketsize = JsonFields.GetInt(json, "bucketsize");
        bigpicture = JsonFields.GetString(json, "bigpicture");
        icon_color = JsonFields.GetString(json, "icon_color");
    }

    /// <summary>The request form; an <see cref="icon_color"/> that is not JSON is sent as null.</summary>
    public JObject TOJSON() => new()
    {
        ["active"] = active,
        ["after"] = after,
        ["bigmsg"] = bigmsg,
        ["bigpicture"] = bigpicture,
        ["broadcastAction"] = broadcastAction,
        ["bucketsize"] = bucketsize,
        ["buckettype"] = buckettype,
        ["icon"] = icon,
        ["icon_color"] = ParseEmbedded(icon_color),
        ["msg"] = msg,
        ["noticeID"] = noticeId,
        ["sound"] = sound,
        ["ticker"] = ticker,
        ["title"] = title,
        ["type"] = type,
    };

    /// <summary>
    /// Turns the text into a real JSON value so that it is not sent as a quoted string: the text
    /// [1,2] becomes an array of two numbers, while the bare word red is not JSON and becomes null.
    /// </summary>
    private static JToken ParseEmbedded(string text)
    {
        // Handles null and blank text before parsing. A null text would make Parse throw an
        // ArgumentNullException, which the catch below does not cover.
        if (string.IsNullOrWhiteSpace(text)) return JValue.CreateNull();
        try
        {
            return JToken.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // A bad colour costs only this one field; the rest of the notice is still sent.
            return JValue.CreateNull();
        }
    }

    /// <summary>
    /// Shows only the main fields, with numbers formatted independently of the device's culture.
    /// </summary>
    public string toString() =>
        "LocalPush { noticeId = " + noticeId.ToString(CultureInfo.InvariantCulture) + ", title = " + title + ", msg = " + msg
        + ", after = " + after.ToString(CultureInfo.InvariantCulture) + " }\n";

    public override string ToString() => toString();
}

/// <summary>The platform's push module ("Push").</summary>
public static class Push
{
    private const string Module = "Push";

    public delegate void onRemotePush(ResultAPI result, RemotePush remotePush);
    public delegate void onLocalPush(ResultAPI result, LocalPush localPush);
    public delegate void onPushSetting(ResultAPI result, PushSetting pushSetting);

    /// <summary>
    /// The field callback runs between creating and sending the request, so an exception thrown in
    /// it keeps the request from being sent.
    /// </summary>
    private static void Send(string method, Delegate? callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    public static void getRemotePush(onRemotePush callback) => Send("getRemotePush", callback);

    /// <summary>
    /// The consent object must not be null, because its toJson runs while the request is being
    /// filled. The answer returns a RemotePush through the same case as getRemotePush.
    /// </summary>
    public static void setRemotePush(RemotePush remotePush, onRemotePush callback) =>
        Send("setRemotePush", callback, r => r["remotePush"] = remotePush.toJson());

    /// <summary>
    /// The notice must not be null. It is converted during this call, so later changes to the
    /// object do not affect the request.
    /// </summary>
    public static void registerLocalPush(LocalPush localPush, onLocalPush callback) =>
        Send("registerLocalPush", callback, r => r["localPush"] = localPush.TOJSON());

    /// <summary>
    /// Sends the id under "noticeID", the same request spelling that LocalPush.TOJSON uses, and
    /// registers no callback.
    /// </summary>
    public static void unregisterLocalPush(int noticeID) => Send("unregisterLocalPush", null, r => r["noticeID"] = noticeID);

    /// <summary>
    /// The setting must not be null; it is converted to JSON before the request is sent.
    /// </summary>
    public static void setForegroundPush(PushSetting setting, onPushSetting callback) =>
        Send("setForegroundPush", callback, r => r["pushSetting"] = setting.toJson());

    public static void getForegroundPush(onPushSetting callback) => Send("getForegroundPush", callback);

    /// <summary>Parses a "Push" answer and invokes its callback once.</summary>
    public static void executeEngine(JObject answer)
    {
        // The handler number defaults to -1 when the answer has none. Without a matching callback
        // the answer is ignored.
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        // Methods are grouped by the data they return. The cast must match the delegate type taken
        // by the public method, since a mismatch skips the callback silently.
        switch (JsonFields.GetString(answer, "method"))
        {
            // The data object is built even when the answer has no "localPush": the constructor
            // accepts null, so the callback gets a notice with default values. The two cases below
            // rely on the same rule in their classes.
            case "registerLocalPush" or "unregisterLocalPush":
                (callback as onLocalPush)?.Invoke(ResultAPI.FromAnswer(answer), new LocalPush(JsonFields.GetObject(answer, "localPush")));
                break;
            case "getRemotePush" or "setRemotePush":
                (callback as onRemotePush)?.Invoke(ResultAPI.FromAnswer(answer), new RemotePush(JsonFields.GetObject(answer, "remotePush")));
                break;
            case "setForegroundPush" or "getForegroundPush":
                (callback as onPushSetting)?.Invoke(ResultAPI.FromAnswer(answer), new PushSetting(JsonFields.GetObject(answer, "pushSetting")));
                break;
        }
    }
}
