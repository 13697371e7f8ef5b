/*
 * Sends social requests to the native plug-in and turns its later answers into typed callbacks. A
 * request method has QUOREnginePlugin build the envelope and register the callback under a new
 * handler id, adds its own fields and calls the plug-in; apart from isLogin, the direct reply is
 * ignored. The real answer arrives through QUOREnginePlugin.Deliver, whose "class" switch picks an
 * executeEngine here, which takes the callback back by id and invokes it with a ResultAPI and the
 * parsed data. Pending callbacks live in QUOREnginePlugin, not here. InitPlugin must have opened
 * the plug-in first, or callNative throws.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// Travels by member name, not number: getFriends writes "IN_GAME", not 0. Renaming a member
/// therefore changes the request, while renumbering does not.
/// </summary>
public enum FriendType { IN_GAME = 0, OUT_GAME = 1, INVITED = 2, ALL_GAME = 3 }
/// <summary>
/// Sent by name as well, in the "quorDialogType" field of showQuorDialog.
/// </summary>
public enum QuorDialogType { HOME = 0, GAME = 1, USER = 2, CAFE = 3, INQUIRY = 4, MESSAGE = 5, CHATBOT = 6 }
public enum QuorRelationRoute { DEFAULT = 0, QUOR = 1, FACEBOOK = 2, GAME = 3, CONTACT = 4 }

public sealed class ProfileQuor
{
    public string vid = "", uid = "", identifier = "", userName = "", facebookId = "", googleplusId = "", profileImageUrl = "", country = "", comment = "";
    public bool cached, testAccount;
    public string email = "", birthday = "", gender = "";
    public bool gameFriend;
    public string assnet = "";
    public QuorRelationRoute relationRoute = QuorRelationRoute.DEFAULT;

    public ProfileQuor(JObject? json)
    {
        // An early return leaves the field initialisers standing, so a profile without data has
        // empty texts and false flags rather than nulls.
        if (!JsonFields.HasFields(json)) return;
        vid = JsonFields.GetString(json, "vid");
        uid = JsonFields.GetString(json, "uid");
        identifier = JsonFields.GetString(json, "identifier");
        userName = JsonFields.GetString(json, "userName");
        facebookId = JsonFields.GetString(json, "facebookId");
        googleplusId = JsonFields.GetString(json, "googleplusId");
        profileImageUrl = JsonFields.GetString(json, "profileImageUrl");
        country = JsonFields.GetString(json, "country");
        comment = JsonFields.GetString(json, "comment");
        cached = JsonFields.GetBool(json, "cached");
        testAccount = JsonFields.GetBool(json, "testAccount");
        email = JsonFields.GetString(json, "email");
        birthday = JsonFields.GetString(json, "birthday");
        gender = JsonFields.GetString(json, "gender");
        gameFriend = JsonFields.GetBool(json, "gameFriend");
        assnet = JsonFields.GetString(json, "assnet");
    }

    /// <summary>
    /// Prints only the ids and the name, so email, birthday and gender stay out of any text built
    /// from a profile.
    /// </summary>
    public override string ToString() => "ProfileQuor {vid = " + vid + ", uid = " + uid + ", userName = " + userName + " }\n";
}

public sealed class ProfileFacebook
{
    public string uid = "", email = "", gender = "", language = "", country = "", username = "", bio = "", profileImageUrl = "";

    public ProfileFacebook(JObject? json)
    {
        if (!JsonFields.HasFields(json)) return;
        uid = JsonFields.GetString(json, "uid");
        email = JsonFields.GetString(json, "email");
        gender = JsonFields.GetString(json, "gender");
        language = JsonFields.GetString(json, "language");
        country = JsonFields.GetString(json, "country");
        // The key is all lower case here, whereas ProfileQuor reads "userName"; the two spellings
        // belong to different answers and must not be merged.
        username = JsonFields.GetString(json, "username");
        bio = JsonFields.GetString(json, "bio");
        profileImageUrl = JsonFields.GetString(json, "profileImageUrl");
    }

    public override string ToString() => "ProfileFacebook {uid = " + uid + ", username = " + username + " }\n";
}

public sealed class ProfileGooglePlay
{
    public string playerId = "", playerName = "";

    public ProfileGooglePlay(JObject? json)
    {
        if (!JsonFields.HasFields(json)) return;
        playerId = JsonFields.GetString(json, "playerId");
        playerName = JsonFields.GetString(json, "playerName");
    }

    /// <summary>
    /// The printed label is "ProfileGoogle", shorter than the type name, which matters when
    /// searching logs.
    /// </summary>
    public override string ToString() => "ProfileGoogle {playerId = " + playerId + ", playerName = " + playerName + " }\n";
}

public sealed class SocialBadge
{
    /// <summary>
    /// Stays 0 when the answer has no badge data, so 0 alone does not prove an empty inbox; check
    /// the result passed beside it.
    /// </summary>
    public int messageCount;

    public SocialBadge(JObject? json)
    {
        if (JsonFields.HasFields(json)) messageCount = JsonFields.GetInt(json, "messageCount");
    }
}

public sealed class MessageContent
{
    public string vid = "", uid = "", message = "", imageUrl = "", thumbnailUrl = "";
    public bool usePush;

    /// <summary>
    /// Unset texts go out as "" instead of being left out, so the plug-in receives all six keys
    /// every time.
    /// </summary>
    public JObject toJson() => new()
    {
        ["vid"] = vid, ["uid"] = uid, ["message"] = message, ["imageUrl"] = imageUrl, ["thumbnailUrl"] = thumbnailUrl, ["usePush"] = usePush,
    };

    public override string ToString() => "MessageContent {" + toJson().ToString(Newtonsoft.Json.Formatting.None) + " }\n";
}

public sealed class FacebookMessage
{
    public List<string> recipients = new();
    public string dialogTitle = "", message = "", data = "";

    /// <summary>
    /// The recipients are copied into a new array on each call: a list of "a" and "b" becomes
    /// ["a","b"], and later changes to the list do not reach a request already built.
    /// </summary>
    public JObject toJson() => new()
    {
        ["recipients"] = new JArray(recipients), ["dialogTitle"] = dialogTitle, ["message"] = message, ["data"] = data,
    };
}

/// <summary>The platform's own social features ("SocialQuor").</summary>
public static class SocialQuor
{
    /// <summary>
    /// Written as the request's "class" and matched by a case label in QUOREnginePlugin.Deliver;
    /// change both together or answers are dropped.
    /// </summary>
    private const string Module = "SocialQuor";

    public delegate void onProfile(ResultAPI result, List<ProfileQuor> profileList);
    public delegate void onSendMessage(ResultAPI result);
    public delegate void onShowQuorDialog(ResultAPI result);
    public delegate void onBadgeInfo(ResultAPI result, SocialBadge badge);

    /// <summary>
    /// The callback is registered before the native call, so an answer can find it however early it
    /// comes. Extra fields are added after the envelope is filled, so a field named "class",
    /// "method" or "handler" would overwrite the envelope's own. The fields are read before this
    /// returns, so callers may reuse their objects afterwards.
    /// </summary>
    private static void Send(string method, Delegate callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    public static void getMyProfile(onProfile callback) => Send("getMyProfile", callback);
    public static void getProfiles(List<string> vidList, onProfile callback) => Send("getProfiles", callback, r => r["vidList"] = new JArray(vidList));
    public static void getFriends(FriendType friendType, onProfile callback) => Send("getFriends", callback, r => r["friendType"] = friendType.ToString());
    public static void setMyProfile(string comment, onProfile callback) => Send("setMyProfile", callback, r => r["comment"] = comment);
    public static void sendMessage(MessageContent content, onSendMessage callback) => Send("sendMessage", callback, r => r["messageContent"] = content.toJson());
    /// <summary>
    /// The payload key differs from sendMessage's "messageContent" although the content type is the
    /// same.
    /// </summary>
    public static void sendInvitationMessage(MessageContent content, onSendMessage callback) => Send("sendInvitationMessage", callback, r => r["inviteContents"] = content.toJson());
    public static void getBadgeInfo(onBadgeInfo callback) => Send("getBadgeInfo", callback);

    /// <summary>The extra text is an ordinary JSON string: the JSON writer does the escaping.</summary>
    public static void showQuorDialog(QuorDialogType dialogType, string vid, string? additionalInfo, onShowQuorDialog callback) =>
        Send("showQuorDialog", callback, r =>
        {
            r["quorDialogType"] = dialogType.ToString();
            r["vid"] = vid;
            // Null leaves the key out altogether, while an empty string is still sent.
            if (additionalInfo != null) r["additionalInfo"] = additionalInfo;
        });

    public static void executeEngine(JObject answer)
    {
        // Popping removes the entry, so each callback runs at most once: with id 7, the first
        // answer takes it and a repeat finds nothing and returns. A missing "handler" reads as -1,
        // which never matches because ids count up from 0.
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        var result = ResultAPI.FromAnswer(answer);
        switch (JsonFields.GetString(answer, "method"))
        {
            // These method names must equal the ones passed to Send. An unlisted name ends the
            // switch silently, with the callback already consumed.
            case "getMyProfile" or "getProfiles" or "getFriends":
                (callback as onProfile)?.Invoke(result, AuthV4.ReadList(answer, "profileList", j => new ProfileQuor(j)));
                break;
            // Shares the profile delegate but passes an empty list even on success; call
            // getMyProfile to read the changed profile.
            case "setMyProfile": (callback as onProfile)?.Invoke(result, []); break;
            case "sendMessage" or "sendInvitationMessage": (callback as onSendMessage)?.Invoke(result); break;
            case "showQuorDialog": (callback as onShowQuorDialog)?.Invoke(result); break;
            case "getBadgeInfo": (callback as onBadgeInfo)?.Invoke(result, new SocialBadge(JsonFields.GetObject(answer, "socialBadge"))); break;
        }
    }
}

/// <summary>Facebook's social features through the platform ("SocialFacebook").</summary>
public static class SocialFacebook
{
    private const string Module = "SocialFacebook";

    public delegate void onProfile(ResultAPI result, List<ProfileFacebook> profileList);
    public delegate void onSendMessage(ResultAPI result);
    public delegate void onInvitation(ResultAPI result, List<string> invitedUserList);
    public delegate void onPost(ResultAPI result);

    private static void Send(string method, Delegate callback, Action<JObject>? addFields = null)
    {
        var request = QUOREnginePlugin.createParam(Module, method, callback);
        addFields?.Invoke(request);
        QUOREnginePlugin.callNative(request);
    }

    public static void getMyProfile(onProfile callback) => Send("getMyProfile", callback);
    public static void getFriends(onProfile callback) => Send("getFriends", callback);
    /// <summary>
    /// The wire name "sendMessageFacebook" differs from the C# name, and executeEngine matches the
    /// wire name.
    /// </summary>
    public static void sendMessage(FacebookMessage message, onSendMessage callback) => Send("sendMessageFacebook", callback, r => r["messageContents"] = message.toJson());
    public static void showInvitationDialog(FacebookMessage message, onInvitation callback) => Send("showInvitationDialog", callback, r => r["inviteContents"] = message.toJson());
    public static void postFacebookWithContentURL(string contentURL, onPost callback) => Send("postFacebookWithContentURL", callback, r => r["contentURL"] = contentURL);

    /// <summary>
    /// Answers synchronously: with a null callback no handler id is created, and the value is read
    /// straight from the native reply.
    /// </summary>
    public static bool isLogin() =>
        JsonFields.GetBool(QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "isLogin", null)), "isLogin");

    public static void executeEngine(JObject answer)
    {
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        var result = ResultAPI.FromAnswer(answer);
        switch (JsonFields.GetString(answer, "method"))
        {
            case "getMyProfile" or "getFriends":
                (callback as onProfile)?.Invoke(result, AuthV4.ReadList(answer, "profileList", j => new ProfileFacebook(j)));
                break;
            case "sendMessageFacebook": (callback as onSendMessage)?.Invoke(result); break;
            case "showInvitationDialog":
                // String entries are taken as they are and others by their JSON text, so 123
                // becomes "123". A missing array gives an empty list, never null.
                var invited = JsonFields.GetArray(answer, "invitedUserList")?.Select(t => t.Type == JTokenType.String ? (string)t! : t.ToString()).ToList() ?? [];
                (callback as onInvitation)?.Invoke(result, invited);
                break;
            // Both method names end in the same delegate, though requests from this class use only
            // the longer one.
            case "postFacebookWithContentURL" or "postFacebook": (callback as onPost)?.Invoke(result); break;
        }
    }
}

/// <summary>Google Play's profile through the platform ("SocialGoogle").</summary>
public static class SocialGoogle
{
    private const string Module = "SocialGoogle";

    public delegate void onProfile(ResultAPI result, List<ProfileGooglePlay> profileList);

    public static void getMyProfile(onProfile callback) =>
        QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "getMyProfile", callback));

    public static void executeEngine(JObject answer)
    {
        // The callback is taken out before the method name is checked, so an answer naming another
        // method uses it up without invoking it.
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        if (JsonFields.GetString(answer, "method") == "getMyProfile")
            (callback as onProfile)?.Invoke(ResultAPI.FromAnswer(answer), AuthV4.ReadList(answer, "profileList", j => new ProfileGooglePlay(j)));
    }
}
