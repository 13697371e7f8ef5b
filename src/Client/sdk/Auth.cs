/*
 * Wraps the platform's "Auth" module and the records its answers carry. A public call builds a
 * request through Send, which registers the callback with QUOREnginePlugin and passes the request
 * on. Methods without a callback read their value from the immediate reply, while the others get
 * theirs later, when executeEngine receives the answer, finds the callback by its handler number
 * and calls it with parsed records. The record constructors accept null and then keep their
 * defaults, so callbacks can be given blank records instead of null.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// Requests carry the member's name, and ToLoginType maps names from answers back, so a renamed or
/// added member needs that switch changed as well.
/// </summary>
public enum LoginType { GUEST = 0, ACCOUNT = 1, SELECT = 2, AUTO = 3 }

public enum AuthMaintenanceActionType { OPEN_URL = 0, EXIT = 1, DONE = 2 }

public sealed class AuthInitResult
{
    public bool isAuthorized;
    public LoginType loginType = LoginType.GUEST;
    public string did = "";
    public bool isPGSLogin;
    public string playerName = "";
    public string playerId = "";

    public AuthInitResult(JObject? json)
    {
        if (json == null) return;
        isAuthorized = JsonFields.GetBool(json, "isAuthorized");
        loginType = Auth.ToLoginType(JsonFields.GetString(json, "loginType"));
        did = JsonFields.GetString(json, "did");
        isPGSLogin = JsonFields.GetBool(json, "isPGSLogin");
        playerName = JsonFields.GetString(json, "playerName");
        playerId = JsonFields.GetString(json, "playerId");
    }

    public override string ToString() =>
        "AuthInitResult { isAuthorized = " + isAuthorized + ", loginType = " + loginType + ", did = " + did + ", isPGSLogin = " + isPGSLogin
        + ", playerName = " + playerName + ", playerId = " + playerId + " }\n";
}

public sealed class AuthMaintenanceInfo
{
    public string title = "";
    public string message = "";
    public string button = "";
    /// <summary>
    /// Matches the fallback of the constructor's switch, so a record without JSON and one with an
    /// unknown action behave alike.
    /// </summary>
    public AuthMaintenanceActionType action = AuthMaintenanceActionType.DONE;
    public string url = "";
    public int remainingTime;

    public AuthMaintenanceInfo(JObject? json)
    {
        if (json == null) return;
        title = JsonFields.GetString(json, "title");
        message = JsonFields.GetString(json, "message");
        button = JsonFields.GetString(json, "button");
        // The comparison is exact, unlike ToLoginType: "EXIT" gives EXIT, but "exit" falls through
        // to DONE.
        action = JsonFields.GetString(json, "action") switch
        {
            "OPEN_URL" => AuthMaintenanceActionType.OPEN_URL,
            "EXIT" => AuthMaintenanceActionType.EXIT,
            _ => AuthMaintenanceActionType.DONE,
        };
        url = JsonFields.GetString(json, "url");
        remainingTime = JsonFields.GetInt(json, "remainingTime");
    }

    public override string ToString() =>
        "AuthMaintenanceInfo { title = " + title + ", message = " + message + ", button = " + button + ", action = " + action
        + ", url = " + url + ", remainingTime = " + remainingTime + " }\n";
}

/// <summary>A first-generation platform account. Its text form never carries the access token.</summary>
public sealed class Account
{
    public string vid = "";
    public string uid = "";
    public string did = "";
    /// <summary>
    /// Keeps the token out of JSON made by serializing the object. ToString is written by hand and
    /// leaves it out on its own, so a new text form has to do the same.
    /// </summary>
    [Newtonsoft.Json.JsonIgnore]
    public string accessToken = "";

    public Account(JObject? json)
    {
        if (json == null) return;
        vid = JsonFields.GetString(json, "vid");
        uid = JsonFields.GetString(json, "uid");
        did = JsonFields.GetString(json, "did");
        accessToken = JsonFields.GetString(json, "accessToken");
    }

    public override string ToString() => "Account { vid = " + vid + ", uid = " + uid + ", did = " + did + " }\n";
}

/// <summary>The first-generation sign-in module ("Auth"). The game signs in through <see cref="AuthV4"/>; this one is never called.</summary>
public static class Auth
{
    private const string Module = "Auth";

    /// <summary>
    /// executeEngine casts the stored callback to one of these types according to the answer's
    /// method. Each public method must therefore register the type that its case there expects, or
    /// the cast gives null and nothing is called.
    /// </summary>
    public delegate void onAuthInit(ResultAPI result, AuthInitResult authInitResult);
    public delegate void onAuthLogin(ResultAPI result, LoginType loginType, Account currentAccount, Account usedAccount);
    public delegate void onAuthResult(ResultAPI result);
    public delegate void onAuthMaintenance(ResultAPI result, AuthMaintenanceInfo maintenanceInfo);
    public delegate void onAuthPermissionViewData(ResultAPI result, PermissionViewData? data);

    /// <summary>
    /// Upper-casing makes the match ignore case, and the invariant form keeps it independent of the
    /// device's language: "auto" gives AUTO, and unknown text gives GUEST.
    /// </summary>
    internal static LoginType ToLoginType(string text) => text.ToUpperInvariant() switch
    {
        "ACCOUNT" => LoginType.ACCOUNT,
        "AUTO" => LoginType.AUTO,
        "SELECT" => LoginType.SELECT,
        _ => LoginType.GUEST,
    };

    /// <summary>
    /// Returns the immediate reply, which callers with a callback ignore. The extra fields are
    /// added between building the request and sending it, so that they are part of what goes out.
    /// </summary>
    private static JObject Send(string method, Delegate? callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        return QUOREnginePlugin.callNative(request);
    }

    public static void initialize(onAuthInit callback) => Send("initialize", callback);
    /// <summary>
    /// The value comes in the immediate reply, under a field with the method's own name.
    /// </summary>
    public static LoginType getLoginType() => ToLoginType(JsonFields.GetString(Send("getLoginType", null), "getLoginType"));
    public static void login(LoginType loginType, onAuthLogin callback) => Send("login", callback, r => r["loginType"] = loginType.ToString());
    public static void showLoginSelection(JObject currentData, JObject selectData, onAuthLogin callback) =>
        Send("showLoginSelection", callback, r =>
        {
            // Json.NET attaches an object that has no parent without copying it, so the caller's
            // object then becomes part of the request.
            r["currentData"] = currentData;
            r["selectData"] = selectData;
        });
    public static void bindLogin(string selectedVid, onAuthLogin callback) => Send("bindLogin", callback, r => r["selectedVid"] = selectedVid);
    public static void logout(onAuthResult callback) => Send("logout", callback);
    public static void showTerms(onAuthResult callback) => Send("showTerms", callback);
    public static void showAdultConfirm(onAuthResult callback) => Send("showAdultConfirm", callback);
    /// <summary>
    /// The Account constructor turns a null object into a blank account, so the caller gets a
    /// record in that case too.
    /// </summary>
    public static Account getAccount() => new(JsonFields.GetObject(Send("getAccount", null), "getAccount"));
    public static void checkMaintenance(bool isShow, onAuthMaintenance callback) => Send("checkMaintenance", callback, r => r["isShow"] = isShow);
    public static void reset() => Send("reset", null);
    public static void requestPermissionViewData(onAuthPermissionViewData callback) => Send("requestPermissionViewData", callback);
    /// <summary>
    /// The reply field is "isEmergencyMode", not the method's name as in getLoginType and
    /// getAccount.
    /// </summary>
    public static bool setEmergencyMode() => JsonFields.GetBool(Send("setEmergencyMode", null), "isEmergencyMode");

    public static void executeEngine(JObject answer)
    {
        // The callback is taken before the method is looked at, so an answer with an unknown
        // method uses up its handler without calling anything.
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        var result = ResultAPI.FromAnswer(answer);
        // These labels have to match the method names passed to Send; a new request with a
        // callback needs a case here as well.
        switch (JsonFields.GetString(answer, "method"))
        {
            case "initialize":
                (callback as onAuthInit)?.Invoke(result, new AuthInitResult(JsonFields.GetObject(answer, "authInitResult")));
                break;
            // The three methods share one delegate type and one answer shape. Both accounts are
            // built even from a null object, so the callback gets blank accounts rather than null.
            case "login" or "showLoginSelection" or "bindLogin":
                (callback as onAuthLogin)?.Invoke(result, ToLoginType(JsonFields.GetString(answer, "loginType")),
                    new Account(JsonFields.GetObject(answer, "currentAccount")), new Account(JsonFields.GetObject(answer, "usedAccount")));
                break;
            case "logout" or "showTerms" or "showAdultConfirm":
                (callback as onAuthResult)?.Invoke(result);
                break;
            case "checkMaintenance":
                (callback as onAuthMaintenance)?.Invoke(result, new AuthMaintenanceInfo(JsonFields.GetObject(answer, "authMaintenanceInfo")));
                break;
            case "requestPermissionViewData":
                // Unlike the accounts above, missing data is passed on as null, which the
                // delegate's nullable parameter announces.
                var data = JsonFields.GetObject(answer, "data");
                (callback as onAuthPermissionViewData)?.Invoke(result, data == null ? null : new PermissionViewData(data));
                break;
        }
    }
}
