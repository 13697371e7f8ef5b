/*
 * Keeps push consent, foreground display switches and local notices in push.json. Handle reads or
 * changes the loaded state, saves after each change and answers with what is now stored rather
 * than with what was sent. Notices are only written down with their due time; no timer is started
 * for them here.
 */
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Device.Platform;

/// <summary>A local notice the stand-in holds; nothing reaches the OS.</summary>
public sealed class ScheduledNotice
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    /// <summary>
    /// Delay in seconds from registration; RegisteredAt and FireAt are Unix seconds.
    /// </summary>
    public long After { get; set; }
    public long RegisteredAt { get; set; }
    public long FireAt { get; set; }
}

/// <summary>
/// The initial values apply when nothing has been saved yet: notices and both foreground displays
/// on, night pushes off.
/// </summary>
public sealed class PushState
{
    public bool IsAgreeNotice { get; set; } = true;
    public bool IsAgreeNight { get; set; }
    public bool UseForegroundRemotePush { get; set; } = true;
    public bool UseForegroundLocalPush { get; set; } = true;
    /// <summary>
    /// Keyed by notice id, so there is at most one notice for each id.
    /// </summary>
    public Dictionary<int, ScheduledNotice> Local { get; set; } = new();
    /// <summary>Every register and unregister call, in order ("register:1", "unregister:1").</summary>
    public List<string> History { get; set; } = new();
}

/// <summary>The "Push" stand-in: consent, foreground display and the local notice schedule, kept in "push.json".</summary>
public sealed class PushStandIn : IStandInModule
{
    public const string FileName = "push.json";

    private readonly DesktopPlugin _plugin;

    public PushStandIn(DesktopPlugin plugin)
    {
        _plugin = plugin;
        State = plugin.Files.Load<PushState>(FileName);
    }

    public PushState State { get; }

    public IEnumerable<string> Classes => ["Push"];

    public void Save() => _plugin.Files.Save(FileName, State);

    public PluginAnswer? Handle(string className, string method, JObject request)
    {
        switch (method)
        {
            case "getRemotePush":
                return PluginAnswer.Ok(new JObject { ["remotePush"] = RemoteJson() });
            case "setRemotePush":
                // Just the two consent flags are taken over. The answer below is rebuilt from
                // State, so it shows what was kept.
                var consent = new RemotePush(request["remotePush"] as JObject);
                State.IsAgreeNotice = consent.isAgreeNotice;
                State.IsAgreeNight = consent.isAgreeNight;
                Save();
                return PluginAnswer.Ok(new JObject { ["remotePush"] = RemoteJson() });
            case "getForegroundPush":
                return PluginAnswer.Ok(new JObject { ["pushSetting"] = SettingJson() });
            case "setForegroundPush":
                var setting = new PushSetting(request["pushSetting"] as JObject);
                State.UseForegroundRemotePush = setting.useForegroundRemotePush;
                State.UseForegroundLocalPush = setting.useForegroundLocalPush;
                Save();
                return PluginAnswer.Ok(new JObject { ["pushSetting"] = SettingJson() });
            case "registerLocalPush":
                return Register(request["localPush"] as JObject ?? new JObject());
            case "unregisterLocalPush":
                // An unknown id is no error: Remove does nothing, yet the call is still added to
                // the history and answered with success.
                var id = JsonFields.GetInt(request, "noticeID");
                State.Local.Remove(id);
                State.History.Add("unregister:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Save();
                return PluginAnswer.Ok();
            default:
                // Makes the plug-in answer NOT_SUPPORTED, unlike the analytics module, which
                // accepts unknown methods with an empty reply.
                return null;
        }
    }

    private PluginAnswer Register(JObject localPush)
    {
        var id = JsonFields.GetInt(localPush, "noticeID");
        var after = JsonFields.GetLong(localPush, "after");
        var now = _plugin.Clock().ToUnixTimeSeconds();
        // Registering an id again replaces the earlier notice and counts from the new time. With
        // the clock at 1000 and "after" 60, FireAt is 1060; with "after" 0 the notice is due at
        // once.
        State.Local[id] = new ScheduledNotice
        {
            Id = id,
            Title = JsonFields.GetString(localPush, "title"),
            After = after,
            RegisteredAt = now,
            FireAt = now + after,
        };
        State.History.Add("register:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Save();
        // The answer names the id "noticeId", unlike the request's "noticeID".
        var answer = new JObject { ["noticeId"] = id };
        // The remaining request fields are echoed back. "noticeID" is left out because the id is
        // already there under its other spelling, and "icon_color" goes back as JSON text, so an
        // object {"r":1} becomes the string {"r":1}.
        foreach (var property in localPush.Properties().Where(p => p.Name != "noticeID"))
            answer[property.Name] = property.Name == "icon_color" ? property.Value.ToString(Newtonsoft.Json.Formatting.None) : property.Value.DeepClone();
        return PluginAnswer.Ok(new JObject { ["localPush"] = answer });
    }

    /// <summary>
    /// Built from State through the game's own RemotePush type, so the field names match what
    /// setRemotePush reads.
    /// </summary>
    private JObject RemoteJson() => new RemotePush(State.IsAgreeNotice, State.IsAgreeNight).toJson();

    private JObject SettingJson() => new PushSetting(State.UseForegroundRemotePush, State.UseForegroundLocalPush).toJson();
}
