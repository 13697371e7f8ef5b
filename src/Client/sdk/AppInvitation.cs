/*
 * Holds the data of an app invitation, read from platform JSON: links, a message, the bytes of
 * qrcode and two lists of campaigns. The AppInvitationData constructor fills both lists with
 * AuthV4.ReadList, which runs a campaign constructor for each array item. A null object leaves the
 * field defaults in place, so strings and lists are empty rather than null. The toJson methods
 * write the same field names back, and the toString methods print that JSON on one line.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace quor;

public class AppInvitationCampaign
{
    public string title = "";
    public string description = "";
    public string imageUrl = "";
    public JObject item = new();
    public int count;
    public int limit;

    public AppInvitationCampaign() { }

    public AppInvitationCampaign(JObject? json)
    {
        if (json == null) return;
        title = JsonFields.GetString(json, "title");
        description = JsonFields.GetString(json, "description");
        // Drops each backslash still in the text after JSON parsing, so a\/b becomes a/b.
        imageUrl = JsonFields.GetString(json, "imageUrl").Replace("\\", "", StringComparison.Ordinal);
        // The clone is detached from the answer, so a later change to one does not show in the
        // other.
        item = JsonFields.GetObject(json, "item") is { } i ? (JObject)i.DeepClone() : new JObject();
        count = JsonFields.GetInt(json, "count");
        limit = JsonFields.GetInt(json, "limit");
    }

    /// <summary>
    /// The item is cloned because Json.NET attaches a token without a parent as it is: the field
    /// itself would otherwise become part of the returned tree.
    /// </summary>
    public virtual JObject toJson() => new()
    {
        ["title"] = title, ["description"] = description, ["imageUrl"] = imageUrl, ["item"] = item.DeepClone(), ["count"] = count, ["limit"] = limit,
    };

    public virtual string toString() => "AppInvitationCampaign " + toJson().ToString(Formatting.None) + "\n";

    /// <summary>
    /// Forwards to the virtual toString, so a subclass overrides only that one to change both.
    /// </summary>
    public override string ToString() => toString();
}

public sealed class AppInvitationCampaignStage : AppInvitationCampaign
{
    public int goalCount;
    public int goalTotal;

    public AppInvitationCampaignStage(JObject? json) : base(json)
    {
        // The null check in the base constructor leaves only that constructor, so it is needed
        // again before these reads.
        if (json == null) return;
        goalCount = JsonFields.GetInt(json, "goalCount");
        goalTotal = JsonFields.GetInt(json, "goalTotal");
    }

    public override JObject toJson()
    {
        // Starts from the base object, so a field added there appears here too.
        var json = base.toJson();
        json["goalCount"] = goalCount;
        json["goalTotal"] = goalTotal;
        return json;
    }

    public override string toString() => "AppInvitationCampaignStage " + toJson().ToString(Formatting.None) + "\n";
}

public sealed class AppInvitationData
{
    public byte[] qrcode = [];
    public string inviteCommonLink = "";
    public string inviteQuormsgLink = "";
    public string inviteFacebookLink = "";
    public List<AppInvitationCampaign> eachCampaignList = new();
    public List<AppInvitationCampaignStage> stageCampaignList = new();
    public string inviteMessage = "";

    public AppInvitationData(JObject? json)
    {
        if (json == null) return;
        qrcode = HexBytes(JsonFields.GetString(json, "qrcode"));
        inviteCommonLink = JsonFields.GetString(json, "inviteCommonLink").Replace("\\", "", StringComparison.Ordinal);
        inviteQuormsgLink = JsonFields.GetString(json, "inviteQuormsgLink").Replace("\\", "", StringComparison.Ordinal);
        inviteFacebookLink = JsonFields.GetString(json, "inviteFacebookLink").Replace("\\", "", StringComparison.Ordinal);
        eachCampaignList = AuthV4.ReadList(json, "eachCampaignList", j => new AppInvitationCampaign(j));
        stageCampaignList = AuthV4.ReadList(json, "stageCampaignList", j => new AppInvitationCampaignStage(j));
        inviteMessage = JsonFields.GetString(json, "inviteMessage");
    }

    /// <summary>Two digits per byte; a text that is not whole hexadecimal pairs gives no bytes.</summary>
    private static byte[] HexBytes(string hex)
    {
        // An odd number of digits or a character that is not hexadecimal throws FormatException:
        // "0aff" gives the bytes 10 and 255, while "0af" gives an empty array.
        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return [];
        }
    }

    /// <summary>
    /// Uses the names the constructor reads, so the result can be parsed back into an equal record;
    /// the bytes 10 and 255 go out as "0aff".
    /// </summary>
    public JObject toJson() => new()
    {
        ["qrcode"] = Convert.ToHexStringLower(qrcode),
        ["inviteCommonLink"] = inviteCommonLink,
        ["inviteQuormsgLink"] = inviteQuormsgLink,
        ["inviteFacebookLink"] = inviteFacebookLink,
        ["eachCampaignList"] = new JArray(eachCampaignList.Select(c => c.toJson())),
        ["stageCampaignList"] = new JArray(stageCampaignList.Select(c => c.toJson())),
        ["inviteMessage"] = inviteMessage,
    };

    public string toString() => "AppInvitationData " + toJson().ToString(Formatting.None) + "\n";

    public override string ToString() => toString();
}
