/*
 * Exchanges settings with the platform through one synchronous request and reply per accessor.
 * Call builds a request for the "Configuration" module, attaches at most one value and hands it to
 * QUOREnginePlugin.callNative, whose return value the typed Get helpers then read. No setting is
 * cached here, so each getter makes a fresh native call. Method names double as field names, which
 * ties the text passed to Call to what the platform expects. The enums supply the zone names and
 * the index into the language code table.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// setZone sends the member name and getZone matches on it, so renaming a member changes the
/// exchanged text; the numbers are not sent.
/// </summary>
public enum ZoneType
{
    SANDBOX = 0,
    TEST = 1,
    REAL = 2,
    DEV = 3,
}

/// <summary>
/// The declaration order is the index into LanguageCodes. Insert, remove or move a member only
/// together with the entry at the same position there.
/// </summary>
public enum QUORLanguage
{
    QUORLanguageDE, QUORLanguageEN, QUORLanguageES, QUORLanguageFR, QUORLanguageID, QUORLanguageIT, QUORLanguageJA,
    QUORLanguageKO, QUORLanguagePT, QUORLanguageRU, QUORLanguageTH, QUORLanguageTR, QUORLanguageVI, QUORLanguageZHS,
    QUORLanguageZHT,
}

public enum QUORPermissionType
{
    SDWRITE = 0,
}

/// <summary>
/// The platform's configuration module ("Configuration"). Setters send the value in a field named like the
/// method and ignore the reply; getters read the reply field named like the method.
/// </summary>
public static class Configuration
{
    private const string Module = "Configuration";

    /// <summary>
    /// Runs parallel to QUORLanguage: QUORLanguageKO has value 7 and entry 7, counted from zero, is
    /// "ko".
    /// </summary>
    private static readonly string[] LanguageCodes =
        ["de", "en", "es", "fr", "id", "it", "ja", "ko", "pt", "ru", "th", "tr", "vi", "zh-hans", "zh-hant"];

    /// <summary>
    /// Passes null as the handler because the answer comes back as the return value. Without a
    /// field name the value is stored under the method name, so setAppId fills a field "setAppId".
    /// A null JObject leaves the field out, whereas a null string is first converted to a JSON
    /// token and is therefore still attached, as a JSON null.
    /// </summary>
    private static JObject Call(string method, JToken? value = null, string? field = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, null);
        if (value != null) request[field ?? method] = value;
        return QUOREnginePlugin.callNative(request);
    }

    private static string GetText(string method) => JsonFields.GetString(Call(method), method);
    private static int GetInt(string method) => JsonFields.GetInt(Call(method), method);
    private static bool GetBool(string method) => JsonFields.GetBool(Call(method), method);

    /// <summary>
    /// Reads through long because the upper half of the uint range does not fit an int. A value
    /// outside the range becomes 0 instead of wrapping: 4294967295 is kept, while -1 and 4294967296
    /// both give 0.
    /// </summary>
    private static uint GetUInt(string method)
    {
        var value = JsonFields.GetLong(Call(method), method);
        return value is >= 0 and <= uint.MaxValue ? (uint)value : 0;
    }

    public static string getConfiguration() => GetText("getConfiguration");
    public static string getQuorSDKVersion() => GetText("getQuorSDKVersion");
    public static string getReferenceSDKVersion() => GetText("getReferenceSDKVersion");

    public static string getAppId() => GetText("getAppId");
    public static void setAppId(string appId) => Call("setAppId", appId);

    /// <summary>
    /// The match is exact and case-sensitive, and SANDBOX takes every other text, so "real" yields
    /// SANDBOX just as "SANDBOX" does.
    /// </summary>
    public static ZoneType getZone() => GetText("getZone") switch
    {
        "TEST" => ZoneType.TEST,
        "REAL" => ZoneType.REAL,
        "DEV" => ZoneType.DEV,
        _ => ZoneType.SANDBOX,
    };
    /// <summary>
    /// A number without a member is sent as its digits: (ZoneType)7 goes out as "7".
    /// </summary>
    public static void setZone(ZoneType zone) => Call("setZone", zone.ToString());

    public static string getServerId() => GetText("getServerId");
    public static void setServerId(string serverId) => Call("setServerId", serverId);

    /// <summary>Sets the platform's language; returns the reply's text.</summary>
    public static string setGameLanguage(string language) => JsonFields.GetString(Call("setGameLanguage", language), "setGameLanguage");

    public static bool getUseLog() => GetBool("getUseLog");
    public static void setUseLog(bool useLog) => Call("setUseLog", useLog);

    public static string getPermissions() => GetText("getPermissions");
    public static void setPermissions(JObject permissions) => Call("setPermissions", permissions);

    public static string getCompany() => GetText("getCompany");
    public static void setCompany(string company) => Call("setCompany", company);

    public static string getChannel() => GetText("getChannel");
    public static void setChannel(string channel) => Call("setChannel", channel);

    public static int getHttpConnectTimeout() => GetInt("getHttpConnectTimeout");
    public static void setHttpConnectTimeout(int seconds) => Call("setHttpConnectTimeout", seconds);

    public static int getHttpReadTimeout() => GetInt("getHttpReadTimeout");
    public static void setHttpReadTimeout(int seconds) => Call("setHttpReadTimeout", seconds);

    public static int getMaxGameLogSize() => GetInt("getMaxGameLogSize");
    public static void setMaxGameLogSize(int size) => Call("setMaxGameLogSize", size);

    public static string getMarket() => GetText("getMarket");
    public static void setMarket(string market) => Call("setMarket", market);

    public static string getQuorCountry() => GetText("getQuorCountry");

    public static uint getAnalyticsSendLimit() => GetUInt("getAnalyticsSendLimit");
    public static void setAnalyticsSendLimit(uint limit) => Call("setAnalyticsSendLimit", limit);

    public static uint getAnalyticsQueueLimit() => GetUInt("getAnalyticsQueueLimit");
    public static void setAnalyticsQueueLimit(uint limit) => Call("setAnalyticsQueueLimit", limit);

    /// <summary>
    /// The reply is read as a double and narrowed, so digits beyond float precision are lost.
    /// </summary>
    public static float getAnalyticsSendCycleSeconds() => (float)JsonFields.GetDouble(Call("getAnalyticsSendCycleSeconds"), "getAnalyticsSendCycleSeconds");
    public static void setAnalyticsSendCycleSeconds(float seconds) => Call("setAnalyticsSendCycleSeconds", seconds);

    public static int getSystemUI() => GetInt("getSystemUI");
    public static void setSystemUI(int flags) => Call("setSystemUI", flags);

    public static bool getAgeGateU13() => GetBool("getAgeGateU13");
    public static void setAgeGateU13(bool ageGateU13) => Call("setAgeGateU13", ageGateU13);

    /// <summary>
    /// Departs from the usual naming: the value travels in a field "isOn" rather than one named
    /// after the method.
    /// </summary>
    public static void setQuorPermissionViewOn(bool isOn) => Call("setQuorPermissionViewOn", isOn, "isOn");

    /// <summary>
    /// Throws IndexOutOfRangeException for a number cast to QUORLanguage that lies outside the
    /// table.
    /// </summary>
    public static string ToLanguageCode(QUORLanguage language) => LanguageCodes[(int)language];

    /// <summary>
    /// Sends the language code in a field "language" and wraps the reply's "data" object;
    /// QUORLanguageZHS, for example, goes out as "zh-hans". The log line shows the enum name, not
    /// that code.
    /// </summary>
    public static PermissionViewData getPermissionViewData(QUORLanguage language)
    {
        GameEngine.Log.Info("Enum To String = " + language);
        var reply = Call("getPermissionViewData", ToLanguageCode(language), "language");
        return new PermissionViewData(JsonFields.GetObject(reply, "data"));
    }
}
