/*
 * Wraps the platform's "AuthV4" module and, in the nested Helper, its "AuthV4Helper" module. A
 * public call names a method, adds its fields and goes through QUOREnginePlugin, which is given
 * the callback when the request is created. Calls without a callback read the immediate reply; for
 * the rest, the answer later reaches the executeEngine of the same module, which takes the
 * callback, parses the fields for that method and invokes it. The method name in the request, the
 * case that handles it and the delegate type therefore have to agree.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>The platform's sign-in module ("AuthV4").</summary>
public static partial class AuthV4
{
    /// <summary>
    /// Goes into each request of the outer class. Helper has its own module name, because both
    /// modules have methods such as "signIn" and "connect".
    /// </summary>
    private const string Module = "AuthV4";

    /// <summary>
    /// Many of these delegates have the same parameters but are still distinct types. executeEngine
    /// casts to the exact type for the method, so registering onAuthV4SignOut for "disconnect", for
    /// example, would leave the callback uncalled.
    /// </summary>
    public delegate void onAuthV4Setup(ResultAPI result, bool isAutoSignIn, string did, List<ProviderType> providerTypeList);
    /// <summary>
    /// The player is null when the answer has no "playerInfo" object or an empty one, so a handler
    /// must check it before use.
    /// </summary>
    public delegate void onAuthV4SignIn(ResultAPI result, PlayerInfo? playerInfo);
    /// <summary>
    /// Carries the player read from "conflictPlayer", not the signed-in one; it is null when the
    /// answer names no such player.
    /// </summary>
    public delegate void onAuthV4Connect(ResultAPI result, PlayerInfo? conflictPlayer);
    public delegate void onAuthV4SignOut(ResultAPI result);
    public delegate void onAuthV4Disconnect(ResultAPI result);
    public delegate void onAuthV4ShowProfile(ResultAPI result);
    public delegate void onAuthV4ShowCafe(ResultAPI result);
    public delegate void onAuthV4ShowInquiry(ResultAPI result);
    public delegate void onAuthV4ShowChatbotInquiry(ResultAPI result);
    public delegate void onAuthV4ShowTerms(ResultAPI result);
    public delegate void onAuthV4AdultConfirm(ResultAPI result);
    public delegate void onAuthV4ResolveConflict(ResultAPI result);
    public delegate void onAuthV4GetProfile(ResultAPI result, List<ProfileInfo> profileInfoList);
    public delegate void onDeviceProviderInfo(ResultAPI result, ProviderInfo providerInfo);
    public delegate void onAuthV4Maintenance(ResultAPI result, List<AuthV4MaintenanceInfo> maintenanceInfoList);
    /// <summary>
    /// The dictionary maps each property name of the answer's "providerUserIdList" object to its
    /// number.
    /// </summary>
    public delegate void onGetProviderFriendsList(ResultAPI result, ProviderType providerType, Dictionary<string, long> providerUserIdList);
    public delegate void onAuthV4RequestPermissionViewData(ResultAPI result, PermissionViewData? data);
    /// <summary>
    /// Has no ResultAPI, which is why executeEngine handles this method before it builds a result.
    /// </summary>
    public delegate void onAuthV4DialogDismiss(bool isDismiss);

    /// <summary>
    /// Returns nothing, so it suits only methods whose outcome comes through a callback or is not
    /// needed. The getters below call the plugin directly to read the reply.
    /// </summary>
    private static void Send(string method, Delegate? callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    public static void setup(onAuthV4Setup callback) => Send("setup", callback);

    /// <summary>
    /// The provider goes out by member name, here and in the other requests that take one.
    /// </summary>
    public static void signIn(ProviderType providerType, onAuthV4SignIn callback) =>
        Send("signIn", callback, r => r["providerType"] = providerType.ToString());

    public static void showSignIn(onAuthV4SignIn callback) => Send("showSignIn", callback);

    public static void signOut(onAuthV4SignOut callback) => Send("signOut", callback);

    public static void connect(ProviderType providerType, onAuthV4Connect callback) =>
        Send("connect", callback, r => r["providerType"] = providerType.ToString());

    public static void disconnect(ProviderType providerType, onAuthV4Disconnect callback) =>
        Send("disconnect", callback, r => r["providerType"] = providerType.ToString());

    public static void checkMaintenance(bool isShow, onAuthV4Maintenance callback) =>
        Send("checkMaintenance", callback, r => r["isShow"] = isShow);

    /// <summary>
    /// Shares its delegate type and its answer format with checkMaintenance, so one case in
    /// executeEngine serves both.
    /// </summary>
    public static void checkBlacklist(bool isShow, onAuthV4Maintenance callback) =>
        Send("checkBlacklist", callback, r => r["isShow"] = isShow);

    public static void showProfile(long playerId, onAuthV4ShowProfile callback) =>
        Send("showProfile", callback, r => r["playerId"] = playerId);

    public static void showTerms(onAuthV4ShowTerms callback) => Send("showTerms", callback);

    public static void showInquiry(onAuthV4ShowInquiry callback) => Send("showInquiry", callback);

    public static void showCafe(onAuthV4ShowCafe callback) => Send("showCafe", callback);

    public static void showAdultConfirm(onAuthV4AdultConfirm callback) => Send("showAdultConfirm", callback);

    public static void resolveConflict(onAuthV4ResolveConflict callback) => Send("resolveConflict", callback);

    /// <summary>The extra text is an ordinary JSON string: the JSON writer does the escaping.</summary>
    public static void showChatbotInquiry(string additionalInfo, onAuthV4ShowChatbotInquiry callback) =>
        Send("showChatbotInquiry", callback, r => r["additionalInfo"] = additionalInfo ?? "");

    /// <summary>
    /// Ends like a sign-in: the callback type is the same, and the answer's "playerInfo" becomes
    /// the player.
    /// </summary>
    public static void selectConflict(long selectedPlayerId, onAuthV4SignIn callback) =>
        Send("selectConflict", callback, r => r["selectedPlayerId"] = selectedPlayerId);

    /// <summary>
    /// The ids go out as decimal text, not as numbers: 12 and 34 become ["12","34"]. A null list is
    /// sent as an empty array.
    /// </summary>
    public static void getProfile(List<long>? playerIdList, onAuthV4GetProfile callback) =>
        Send("getProfile", callback, r => r["playerIdList"] = new JArray((playerIdList ?? []).Select(id => id.ToString(System.Globalization.CultureInfo.InvariantCulture))));

    public static void checkProvider(ProviderType providerType, onDeviceProviderInfo callback) =>
        Send("checkProvider", callback, r => r["providerType"] = providerType.ToString());

    /// <summary>Registers the persistent provider-change callback, replacing an earlier one.</summary>
    public static void setProviderChangedListener(onDeviceProviderInfo callback) => Send("setProviderChangedListener", callback);

    public static void getProviderFriendsList(ProviderType providerType, onGetProviderFriendsList callback) =>
        Send("getProviderFriendsList", callback, r => r["providerType"] = providerType.ToString());

    /// <summary>
    /// The callback gets null when the answer has no "data" object.
    /// </summary>
    public static void requestPermissionViewData(onAuthV4RequestPermissionViewData callback) => Send("requestPermissionViewData", callback);

    public static void showConflictSelection(JObject currentPlayerData, JObject conflictPlayerData, onAuthV4SignIn callback) =>
        Send("showConflictSelection", callback, r =>
        {
            // Json.NET attaches an object that has no parent without copying it, so the caller's
            // object then becomes part of the request.
            r["currentPlayerData"] = currentPlayerData;
            r["conflictPlayerData"] = conflictPlayerData;
        });

    public static void showGameCenterLoginCancelDialog(onAuthV4DialogDismiss callback) => Send("showGameCenterLoginCancelDialog", callback);

    public static bool isAutoSignIn()
    {
        // Asked without a callback: the value is in the reply that callNative returns.
        var reply = QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "isAutoSignIn", null));
        return JsonFields.GetBool(reply, "isAutoSignIn");
    }

    public static PlayerInfo getPlayerInfo()
    {
        var reply = QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "getPlayerInfo", null));
        // Passes a null object on to the constructor, so the result is then a blank player with
        // playerId 0. The sign-in callbacks differ: they get null when there is no player.
        return new PlayerInfo(JsonFields.GetObject(reply, "getPlayerInfo"));
    }

    public static bool getAgeGateU13()
    {
        var reply = QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "getAgeGateU13", null));
        // The reply field is "ageGateU13", not the method's name as in the two getters above.
        return JsonFields.GetBool(reply, "ageGateU13");
    }

    public static void reset() => QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "reset", null));

    /// <summary>
    /// Keeps one entry per array element, in order. An element that is not a string is replaced by
    /// an empty name, because casting an object or array to string would throw: ["GOOGLE", {}, "x"]
    /// gives GOOGLE, GUEST, GUEST. A null array gives an empty list.
    /// </summary>
    private static List<ProviderType> ReadProviderNames(JArray? names) =>
        names == null ? [] : names.Select(n => getProviderType(n.Type == JTokenType.String ? (string?)n : "")).ToList();

    /// <summary>
    /// Turns a JSON array into records with the given constructor call, here and for the campaign
    /// lists of AppInvitationData. A missing array gives an empty list, so callers need no null
    /// check.
    /// </summary>
    internal static List<T> ReadList<T>(JObject answer, string field, Func<JObject?, T> read)
    {
        var list = new List<T>();
        var array = JsonFields.GetArray(answer, field);
        if (array == null) return list;
        // An element that is not an object reaches the reader as null and becomes a blank record,
        // so the list keeps the array's length and positions. The reader must therefore accept
        // null.
        foreach (var item in array) list.Add(read(item as JObject));
        return list;
    }

    /// <summary>Parses an "AuthV4" answer and invokes its callback once.</summary>
    public static void executeEngine(JObject answer)
    {
        // Takes the whole answer, not just a handler number as popHandler does. The callback is
        // taken before the method is checked, so an answer with an unknown method ends without a
        // call.
        var callback = QUOREnginePlugin.popAuthV4Handler(answer);
        if (callback == null) return;
        var method = JsonFields.GetString(answer, "method");
        // Handled ahead of the switch because its delegate takes a bool alone and no result.
        if (method == "showGameCenterLoginCancelDialog")
        {
            (callback as onAuthV4DialogDismiss)?.Invoke(answer.ContainsKey("isDismiss"));
            return;
        }
        var result = ResultAPI.FromAnswer(answer);
        // Each label must equal the method name that was sent, and its cast must name the delegate
        // type registered with it. When the types differ, the cast gives null and the answer is
        // dropped without an exception.
        switch (method)
        {
            case "setup":
                var providers = ReadProviderNames(JsonFields.GetArray(answer, "providerTypeList"));
                (callback as onAuthV4Setup)?.Invoke(result, JsonFields.GetBool(answer, "isAutoSignIn"), JsonFields.GetString(answer, "did"), providers);
                break;
            // Four ways to end up signed in share one delegate and the "playerInfo" field; the
            // player is null if that object is missing or empty.
            case "signIn" or "showSignIn" or "selectConflict" or "showConflictSelection":
                (callback as onAuthV4SignIn)?.Invoke(result, PlayerInfo.FromAnswerField(JsonFields.GetObject(answer, "playerInfo")));
                break;
            case "signOut": (callback as onAuthV4SignOut)?.Invoke(result); break;
            case "connect":
                (callback as onAuthV4Connect)?.Invoke(result, PlayerInfo.FromAnswerField(JsonFields.GetObject(answer, "conflictPlayer")));
                break;
            case "disconnect": (callback as onAuthV4Disconnect)?.Invoke(result); break;
            case "getProfile":
                (callback as onAuthV4GetProfile)?.Invoke(result, ReadList(answer, "profileInfoList", j => new ProfileInfo(j)));
                break;
            case "showProfile": (callback as onAuthV4ShowProfile)?.Invoke(result); break;
            case "showCafe": (callback as onAuthV4ShowCafe)?.Invoke(result); break;
            case "showInquiry": (callback as onAuthV4ShowInquiry)?.Invoke(result); break;
            case "showChatbotInquiry": (callback as onAuthV4ShowChatbotInquiry)?.Invoke(result); break;
            case "showTerms": (callback as onAuthV4ShowTerms)?.Invoke(result); break;
            case "showAdultConfirm": (callback as onAuthV4AdultConfirm)?.Invoke(result); break;
            // A one-time query and the persistent listener deliver the same data. The ProviderInfo
            // is built even from a null object, and is then GUEST with an empty id, so the
            // callback gets no null.
            case "checkProvider" or "setProviderChangedListener":
                (callback as onDeviceProviderInfo)?.Invoke(result, new ProviderInfo(JsonFields.GetObject(answer, "providerInfo")));
                break;
            // Both methods read the list from "AuthV4MaintenanceInfoList"; without that array the
            // callback gets an empty list.
            case "checkMaintenance" or "checkBlacklist":
                (callback as onAuthV4Maintenance)?.Invoke(result, ReadList(answer, "AuthV4MaintenanceInfoList", j => new AuthV4MaintenanceInfo(j)));
                break;
            case "getProviderFriendsList":
                // Starts empty, so the callback gets a dictionary even when the answer has no
                // friends object. The ordinal comparer keeps ids that differ only in case apart.
                var friends = new Dictionary<string, long>(StringComparer.Ordinal);
                if (JsonFields.GetObject(answer, "providerUserIdList") is { } list)
                {
                    // Each property is one friend: {"u1": 100} gives friends["u1"] = 100.
                    foreach (var entry in list.Properties()) friends[entry.Name] = JsonFields.GetLong(list, entry.Name);
                }
                (callback as onGetProviderFriendsList)?.Invoke(result, getProviderType(JsonFields.GetString(answer, "providerType")), friends);
                break;
            case "resolveConflict": (callback as onAuthV4ResolveConflict)?.Invoke(result); break;
            case "requestPermissionViewData":
                // Kept in a variable so that missing data can be passed on as null, not as a blank
                // PermissionViewData.
                var data = JsonFields.GetObject(answer, "data");
                (callback as onAuthV4RequestPermissionViewData)?.Invoke(result, data == null ? null : new PermissionViewData(data));
                break;
        }
    }

    /// <summary>The implicit sign-in and the account-linking flows ("AuthV4Helper").</summary>
    public static class Helper
    {
        /// <summary>
        /// Names the module in this class's requests, which keeps them apart from the outer class's
        /// requests with the same method names.
        /// </summary>
        private const string HelperModule = "AuthV4Helper";

        /// <summary>
        /// One delegate type serves all the methods named in PlayerMethods, so handlers must allow
        /// for a null player, which they get when the answer has no "playerInfo" fields.
        /// </summary>
        public delegate void onAuthV4Helper(ResultAPI result, PlayerInfo? playerInfo);

        /// <summary>
        /// Lists the methods answered with a result and a player. A new method that uses
        /// onAuthV4Helper must be added here, or executeEngine takes its callback and returns
        /// without calling it.
        /// </summary>
        private static readonly HashSet<string> PlayerMethods = new(StringComparer.Ordinal)
        {
            "syncAccount", "signIn", "signOut", "connect", "disconnect", "showLeaderboard", "leaderboardsSubmitScore",
            "showAchievements", "achievementsReveal", "achievementsUnlock", "achievementsIncrement", "showConflict",
            "switchAccount", "resolveConflict",
        };

        /// <summary>
        /// Hides the outer Send inside this class. Without it the calls below would compile against
        /// the outer one and go to the "AuthV4" module.
        /// </summary>
        private static void Send(string method, Delegate? callback, Action<JObject>? addFields = null)
        {
            var request = QUOREnginePlugin.createParam(HelperModule, method, callback);
            addFields?.Invoke(request);
            QUOREnginePlugin.callNative(request);
        }

        public static void signIn(onAuthV4Helper callback) => Send("signIn", callback);

        public static void signOut(onAuthV4Helper callback) => Send("signOut", callback);

        /// <summary>
        /// The callback gets the player from "playerInfo", unlike the outer connect, whose callback
        /// gets the one from "conflictPlayer".
        /// </summary>
        public static void connect(ProviderType providerType, onAuthV4Helper callback) =>
            Send("connect", callback, r => r["providerType"] = providerType.ToString());

        public static void disconnect(ProviderType providerType, onAuthV4Helper callback) =>
            Send("disconnect", callback, r => r["providerType"] = providerType.ToString());

        public static void syncAccount(ProviderType providerType, onAuthV4Helper callback) =>
            Send("syncAccount", callback, r => r["providerType"] = providerType.ToString());

        public static void showConflict(onAuthV4Helper callback) => Send("showConflict", callback);

        /// <summary>The conflict dialog with the game's data; the request is logged (it holds only the id and game data).</summary>
        public static void showConflict(ConflictSingleViewInfo viewInfo, onAuthV4Helper callback)
        {
            // Builds the request here instead of through Send, so that the complete request can be
            // logged before it is sent.
            var request = QUOREnginePlugin.createParam(HelperModule, "showConflict", callback);
            request["playerData"] = viewInfo.ToJson();
            // Anything added to the request above this point also ends up in the log, so a secret
            // must not be put into viewInfo. The text is kept on one line.
            GameEngine.Log.Info("AuthV4.Helper.showConflict. request:" + request.ToString(Newtonsoft.Json.Formatting.None));
            QUOREnginePlugin.callNative(request);
        }

        public static void switchAccount(onAuthV4Helper callback) => Send("switchAccount", callback);

        public static void showLeaderboard(onAuthV4Helper callback) => Send("showLeaderboard", callback);

        public static void showAchievements(onAuthV4Helper callback) => Send("showAchievements", callback);

        /// <summary>
        /// The callback is optional here and in the achievement calls below; without one,
        /// createParam is given null.
        /// </summary>
        public static void leaderboardsSubmitScore(string leaderboardId, long score, onAuthV4Helper? callback = null) =>
            Send("leaderboardsSubmitScore", callback, r =>
            {
                r["leaderboardId"] = leaderboardId;
                r["score"] = score;
            });

        public static void achievementsReveal(string achievementId, onAuthV4Helper? callback = null) =>
            Send("achievementsReveal", callback, r => r["achievementId"] = achievementId);

        public static void achievementsUnlock(string achievementId, onAuthV4Helper? callback = null) =>
            Send("achievementsUnlock", callback, r => r["achievementId"] = achievementId);

        /// <summary>Without a callback the id goes as "achievementId", with one as "incrementalAchievementId".</summary>
        public static void achievementsIncrement(string achievementId, int value, onAuthV4Helper? callback = null) =>
            Send("achievementsIncrement", callback, r =>
            {
                r[callback == null ? "achievementId" : "incrementalAchievementId"] = achievementId;
                r["value"] = value;
            });

        /// <summary>
        /// Registers the same delegate type as the outer method of this name, but the request goes
        /// to the helper module and the answer is handled by the executeEngine below.
        /// </summary>
        public static void showGameCenterLoginCancelDialog(onAuthV4DialogDismiss callback) => Send("showGameCenterLoginCancelDialog", callback);

        public static void resolveConflict(onAuthV4Helper callback) => Send("resolveConflict", callback);

        /// <summary>
        /// Read from the immediate reply, where the names are under "idpList". A name that matches
        /// no provider appears as GUEST in the list.
        /// </summary>
        public static List<ProviderType> getIDPList()
        {
            var reply = QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(HelperModule, "getIDPList", null));
            return ReadProviderNames(JsonFields.GetArray(reply, "idpList"));
        }

        /// <summary>Parses an "AuthV4Helper" answer and invokes its callback once.</summary>
        public static void executeEngine(JObject answer)
        {
            var callback = QUOREnginePlugin.popAuthV4Handler(answer);
            if (callback == null) return;
            var method = JsonFields.GetString(answer, "method");
            // Has to come before the PlayerMethods check: this method is not in that set, because
            // its callback is of another type.
            if (method == "showGameCenterLoginCancelDialog")
            {
                (callback as onAuthV4DialogDismiss)?.Invoke(answer.ContainsKey("isDismiss"));
                return;
            }
            // The callback has already been taken, so an answer with an unlisted method ends here
            // and nothing is called.
            if (!PlayerMethods.Contains(method)) return;
            (callback as onAuthV4Helper)?.Invoke(ResultAPI.FromAnswer(answer), PlayerInfo.FromAnswerField(JsonFields.GetObject(answer, "playerInfo")));
        }

        /// <summary>The game's data for the platform's conflict dialog.</summary>
        public sealed class ConflictSingleViewInfo
        {
            /// <summary>
            /// Holds each value as text, whichever setValue overload supplied it. Keys are compared
            /// ordinally, so "Level" and "level" are two entries.
            /// </summary>
            public Dictionary<string, string> playerData = new(StringComparer.Ordinal);
            public long playerId;

            public ConflictSingleViewInfo(long playerId) => this.playerId = playerId;

            public void setValue(string key, string value)
            {
                // Removing the key first keeps Add from throwing when it is already set, so the
                // last value wins: setting "level" to 5 and then to 6 leaves "6".
                playerData.Remove(key);
                playerData.Add(key, value);
            }

            /// <summary>
            /// Formats with the invariant culture and passes the text to the string overload, so
            /// replacing an earlier value works the same way for numbers.
            /// </summary>
            public void setValue(string key, int value) => setValue(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

            /// <summary>
            /// The invariant culture writes 1.5 as "1.5" even where the device's language uses a
            /// decimal comma.
            /// </summary>
            public void setValue(string key, double value) => setValue(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

            /// <summary>{"player_id": id, "game_data": {key: text, ...}}.</summary>
            public JObject ToJson()
            {
                // Collected in an object of its own, so the game's keys cannot collide with
                // "player_id". With id 7 and "level" set to 5 the result is
                // {"player_id":7,"game_data":{"level":"5"}}: the id stays a number, while the
                // game's values are text.
                var gameData = new JObject();
                foreach (var (key, value) in playerData) gameData[key] = value;
                return new JObject { ["player_id"] = playerId, ["game_data"] = gameData };
            }
        }
    }
}
