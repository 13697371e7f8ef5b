/*
 * Defines the provider and maintenance enums of AuthV4 and the records its answers are parsed
 * into. Each record has a constructor that takes a JSON object and keeps the field defaults when
 * that object is null, which lets the answer code pass on missing objects unchecked. PlayerInfo
 * extends ProfileInfo and gathers its linked providers in a dictionary with one entry per provider
 * type. Providers arrive in two forms: as names, which getProviderType maps, and as numbers, which
 * the ProviderInfo constructor casts.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace quor;

public static partial class AuthV4
{
    /// <summary>Identity providers; written in requests as the member name, read in provider objects as a number.</summary>
    public enum ProviderType
    {
        /// <summary>
        /// Both sides of a member are in use: the name goes into requests and the number is read
        /// from provider objects, so changing either one breaks an exchange. As the zero value,
        /// GUEST is also the type of a blank ProviderInfo.
        /// </summary>
        GUEST = 0,
        QUOR = 1,
        FACEBOOK = 2,
        GOOGLE = 3,
        QQ = 4,
        WEIBO = 5,
        VK = 6,
        WECHAT = 7,
        APPLE = 8,
        SIGNIN_APPLE = 9,
        LINE = 10,
        TWITTER = 11,
        AUTO = 12,
    }

    /// <summary>
    /// Read from a number in the notice, whereas Auth's maintenance action is read from text. The
    /// members start at 1, so a notice built without JSON holds 0, which equals none of them.
    /// </summary>
    public enum AuthV4MaintenanceActionType
    {
        OPEN_URL = 1,
        EXIT = 2,
        DONE = 3,
    }

    /// <summary>Maps a provider name back by exact comparison; any other text is <see cref="ProviderType.GUEST"/>.</summary>
    public static ProviderType getProviderType(string? name)
    {
        if (string.IsNullOrEmpty(name)) return ProviderType.GUEST;
        // Comparing names one by one keeps digits from being accepted, as Enum.Parse would:
        // "GOOGLE" gives GOOGLE, while "google" and "3" both give GUEST.
        foreach (var type in Enum.GetValues<ProviderType>())
        {
            if (string.Equals(type.ToString(), name, StringComparison.Ordinal)) return type;
        }
        return ProviderType.GUEST;
    }

    /// <summary>A public profile.</summary>
    public class ProfileInfo
    {
        public long playerId;
        public string playerName = "";
        public string playerImageUrl = "";

        public ProfileInfo() { }

        public ProfileInfo(long playerId, string playerName, string playerImageUrl)
        {
            this.playerId = playerId;
            this.playerName = playerName;
            this.playerImageUrl = playerImageUrl;
        }

        public ProfileInfo(JObject? json)
        {
            if (json == null) return;
            playerId = JsonFields.GetLong(json, "playerId");
            playerName = JsonFields.GetString(json, "playerName");
            playerImageUrl = JsonFields.GetString(json, "playerImageUrl");
        }

        public virtual string toString() =>
            "ProfileInfo { playerId = " + playerId.ToString(CultureInfo.InvariantCulture)
            + ", playerName = " + playerName + ", playerImageUrl = " + playerImageUrl + " }\n";

        /// <summary>
        /// Forwards to the virtual toString, so PlayerInfo's override also decides what string
        /// concatenation and logging print.
        /// </summary>
        public override string ToString() => toString();
    }

    /// <summary>The signed-in player. Its text form and JSON log form never carry <see cref="playerToken"/>.</summary>
    [Libs.Data.PackObject]
    public class PlayerInfo : ProfileInfo
    {
        /// <summary>The platform session token; a secret, left out of every log.</summary>
        [Newtonsoft.Json.JsonIgnore]
        public string playerToken = "";
        public string did = "";
        public Dictionary<ProviderType, ProviderInfo> providerInfoData = new();

        public PlayerInfo() { }

        public PlayerInfo(JObject? json) : base(json)
        {
            // The base constructor has read the profile fields or skipped them on null; the reads
            // below need their own check.
            if (json == null) return;
            playerToken = JsonFields.GetString(json, "playerToken");
            did = JsonFields.GetString(json, "did");
            // The providers may come as an object or as an array. In an object the property names
            // are ignored, because the key is taken from each value's own providerType: {"x":
            // {"providerType": 3}} is stored under GOOGLE. A missing field or one of another kind
            // gives no entries.
            var providers = json["providerInfoData"];
            IEnumerable<JToken> entries = providers switch
            {
                JObject obj => obj.Properties().Select(p => p.Value),
                JArray array => array,
                _ => [],
            };
            // A provider named twice: the last one wins.
            foreach (var entry in entries)
            {
                // Without this check an entry that is not an object would become a blank
                // ProviderInfo and be stored as a GUEST provider.
                if (entry is not JObject providerJson) continue;
                var info = new ProviderInfo(providerJson);
                // The indexer overwrites where Add would throw, so two entries with providerType 3
                // leave one GOOGLE entry, the later one.
                providerInfoData[info.providerType] = info;
            }
        }

        /// <summary>A player record from an answer's "playerInfo" object: null when it is absent or has no fields.</summary>
        public static PlayerInfo? FromAnswerField(JObject? playerInfo) =>
            JsonFields.HasFields(playerInfo) ? new PlayerInfo(playerInfo) : null;

        public override string toString()
        {
            // Written out field by field, so a field added to the class stays out of the text
            // until it is appended here.
            var text = new StringBuilder();
            text.Append("ProfileInfo { playerId = ").Append(playerId.ToString(CultureInfo.InvariantCulture))
                .Append(", playerName = ").Append(playerName)
                .Append(", playerImageUrl = ").Append(playerImageUrl)
                .Append(", did = ").Append(did)
                .Append(", providerInfoData = { ");
            // The separator follows each provider, the last one included; the text is for reading,
            // not for parsing.
            foreach (var provider in providerInfoData.Values) text.Append(provider.toString()).Append("\n, ");
            text.Append(" }").Append(" }\n");
            return text.ToString();
        }
    }

    [Libs.Data.PackObject]
    public class ProviderInfo
    {
        public ProviderType providerType;
        public string providerUserId = "";

        public ProviderInfo() { }

        public ProviderInfo(ProviderType providerType, string providerUserId)
        {
            this.providerType = providerType;
            this.providerUserId = providerUserId;
        }

        public ProviderInfo(JObject? json)
        {
            if (json == null) return;
            // The cast does not check the range: 3 becomes GOOGLE, while a number without a
            // member, such as 20, is kept and prints as "20".
            providerType = (ProviderType)JsonFields.GetInt(json, "providerType");
            providerUserId = JsonFields.GetString(json, "providerUserId");
        }

        public string toString() =>
            providerType + " { providerType = " + providerType + ", providerUserId = " + providerUserId + " }\n";

        public override string ToString() => toString();
    }

    /// <summary>One maintenance or block notice.</summary>
    public class AuthV4MaintenanceInfo
    {
        public string title = "";
        public string message = "";
        public string button = "";
        public AuthV4MaintenanceActionType action;
        public string url = "";
        public int remainingTime;
        public string startDate = "";
        public string endDate = "";

        public AuthV4MaintenanceInfo() { }

        public AuthV4MaintenanceInfo(JObject? json)
        {
            if (json == null) return;
            title = JsonFields.GetString(json, "title");
            message = JsonFields.GetString(json, "message");
            button = JsonFields.GetString(json, "button");
            // Cast from the number without a range check, so code that switches on the action
            // needs a default branch for values outside 1 to 3.
            action = (AuthV4MaintenanceActionType)JsonFields.GetInt(json, "action");
            url = JsonFields.GetString(json, "url");
            remainingTime = JsonFields.GetInt(json, "remainingTime");
            startDate = JsonFields.GetString(json, "startDate");
            endDate = JsonFields.GetString(json, "endDate");
        }

        /// <summary>
        /// The invariant culture keeps the number's text the same under each device language.
        /// </summary>
        public string toString() =>
            "AuthV4MaintenanceInfo { title = " + title + ", message = " + message + ", button = " + button
            + ", action = " + action + ", url = " + url + ", remainingTime = " + remainingTime.ToString(CultureInfo.InvariantCulture)
            + ", startDate = " + startDate + ", endDate = " + endDate + " }\n";

        public override string ToString() => toString();
    }
}
