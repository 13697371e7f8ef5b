/*
 * Holds the permission notice as a text and two lists of entries, filled from the platform's JSON.
 * The PermissionViewData constructor reads its own text, then has AuthV4.ReadList build a
 * PermissionViewUnitData from the elements of each array. Null JSON leaves the initial empty texts
 * and lists in place.
 */
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// The JSON carries these numbers and the constructor casts them directly, so renumbering a member
/// changes how answers are read.
/// </summary>
public enum PermissionViewPermissionCategory
{
    Camera = 1,
    Contacts = 2,
    Location = 3,
    Microphone = 4,
    PhoneState = 5,
    Photo = 6,
    Push = 7,
    Storage = 8,
    Common = 9,
    Other = 99999,
}

public sealed class PermissionViewUnitData
{
    public string title = "";
    public string contents = "";
    public string nativePermissionName = "";
    public PermissionViewPermissionCategory permissionCategory;

    public PermissionViewUnitData() { }

    public PermissionViewUnitData(JObject? json)
    {
        if (json == null) return;
        title = JsonFields.GetString(json, "title");
        contents = JsonFields.GetString(json, "contents");
        nativePermissionName = JsonFields.GetString(json, "nativePermissionName");
        // The cast checks nothing: a missing field gives 0, which no member names, and an unlisted
        // number is kept as it is.
        permissionCategory = (PermissionViewPermissionCategory)JsonFields.GetInt(json, "permissionCategory");
    }
}

/// <summary>The platform's permission notice.</summary>
public sealed class PermissionViewData
{
    public string contents = "";
    public List<PermissionViewUnitData> permissions = new();
    public List<PermissionViewUnitData> commons = new();

    public PermissionViewData() { }

    public PermissionViewData(JObject? json)
    {
        if (json == null) return;
        contents = JsonFields.GetString(json, "contents");
        permissions = AuthV4.ReadList(json, "permissions", j => new PermissionViewUnitData(j));
        commons = AuthV4.ReadList(json, "commons", j => new PermissionViewUnitData(j));
    }
}
