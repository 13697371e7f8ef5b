/*
 * Answers the plug-in's analytics and configuration calls from local files. DesktopPlugin picks a
 * module by class name and calls its Handle, and both modules here reply through
 * PluginAnswer.Sync, so the result is in the synchronous reply and a call with a handler later
 * gets a plain message without payload. Analytics calls and the ad network's callbacks meet in
 * Append, which writes one JSON line each. Configuration setters change a dictionary in memory and
 * save it whole, and the getters read that dictionary, not the file.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Device.Platform;

/// <summary>
/// The "Analytics" stand-in and the native ad-event analytics class: records and events are appended to
/// "analytics.jsonl". The ad methods are called from the ad network's thread; appends are locked.
/// </summary>
public sealed class AnalyticsStandIn(DesktopPlugin plugin) : IStandInModule, INativeAdAnalyticsClass
{
    public const string FileName = "analytics.jsonl";

    public IEnumerable<string> Classes => ["Analytics"];

    public PluginAnswer? Handle(string className, string method, JObject request)
    {
        switch (method)
        {
            case "sendAnalyticsLog":
                // A request without "logData" is still recorded, with "data" as JSON null.
                Append(new JObject { ["kind"] = "log", ["data"] = request["logData"]?.DeepClone() });
                return PluginAnswer.Sync(new JObject { ["sendAnalyticsLog"] = true });
            case "sendEvent":
                Append(new JObject { ["kind"] = "event", ["name"] = request["eventName"]?.DeepClone() });
                return PluginAnswer.Sync(new JObject());
            case "getRemainAnalyticsLogCount":
                return PluginAnswer.Sync(new JObject { ["getRemainAnalyticsLogCount"] = 0 });
            default:
                // Tracker switches, funnels and the rest are only recorded in the transcript.
                return PluginAnswer.Sync(new JObject());
        }
    }

    /// <summary>Every record and event appended so far, in order.</summary>
    public IReadOnlyList<JObject> ReadAll()
    {
        var path = plugin.Files.PathOf(FileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(JsonFields.ParseObject).ToList();
    }

    /// <summary>
    /// Both the plug-in calls and the ad callbacks pass through here, so every line is redacted
    /// before it is written. Formatting.None keeps a record on one physical line, which ReadAll
    /// needs because it parses line by line.
    /// </summary>
    private void Append(JObject line) => plugin.Files.AppendLine(FileName, Redaction.Redact(line).ToString(Formatting.None));

    /// <summary>
    /// Strings and numbers convert to JToken implicitly. RewardedAdClosed passes no arguments and
    /// gives "args":[], while UserEarnedRewarded("coins", 1) gives "args":["coins",1.0].
    /// </summary>
    private void AppendAd(string method, params JToken[] args) =>
        Append(new JObject { ["kind"] = "ad", ["method"] = method, ["args"] = new JArray(args) });

    public void RewardedAdLoaded(string adUnitId, string adNetwork, string additionalInfo) => AppendAd("RewardedAdLoaded", adUnitId, adNetwork, additionalInfo);
    public void RewardedAdFailedToLoad() => AppendAd("RewardedAdFailedToLoad");
    public void RewardedAdOpening(string additionalInfo) => AppendAd("RewardedAdOpening", additionalInfo);
    public void RewardedFailedToShow() => AppendAd("RewardedFailedToShow");
    public void RewardedAdClosed() => AppendAd("RewardedAdClosed");
    public void UserEarnedRewarded(string type, double amount) => AppendAd("UserEarnedRewarded", type, amount);
}

/// <summary>The "Configuration" stand-in: setters are stored in "configuration.json", getters read them back.</summary>
public sealed class ConfigurationStandIn : IStandInModule
{
    public const string FileName = "configuration.json";

    private readonly DesktopPlugin _plugin;

    public ConfigurationStandIn(DesktopPlugin plugin)
    {
        _plugin = plugin;
        // Loaded once; later edits to the file by hand are not seen and the next setter overwrites
        // them.
        Values = plugin.Files.Load<Dictionary<string, JToken>>(FileName);
    }

    /// <summary>The recorded setters: setter name without "set" (ServerId, GameLanguage, ...) → value.</summary>
    public Dictionary<string, JToken> Values { get; }

    public IEnumerable<string> Classes => ["Configuration"];

    public PluginAnswer? Handle(string className, string method, JObject request)
    {
        // Must stay ahead of the general "get" branch, which would look for a stored "QuorCountry"
        // instead of the configured or system country.
        if (method == "getQuorCountry") return PluginAnswer.Sync(new JObject { ["getQuorCountry"] = _plugin.Config.Country ?? GameEngine.Application.SystemCountry });
        if (method.StartsWith("set", StringComparison.Ordinal))
        {
            // A setter's value travels in a field named like the method itself, with this one
            // exception. So "setServerId" with {"setServerId":"a"} is stored as ServerId = "a",
            // and "getServerId" then replies {"getServerId":"a"}.
            var field = method == "setQuorPermissionViewOn" ? "isOn" : method;
            // A missing field is stored as JSON null, so the getter afterwards replies with a null
            // value rather than with an empty object.
            Values[method[3..]] = request[field]?.DeepClone() ?? JValue.CreateNull();
            _plugin.Files.Save(FileName, Values);
            return PluginAnswer.Sync(method == "setGameLanguage" ? new JObject { ["setGameLanguage"] = request[field]?.DeepClone() } : new JObject());
        }
        if (method.StartsWith("get", StringComparison.Ordinal))
        {
            // A name that was not set before gives an empty object, without the method's key.
            return PluginAnswer.Sync(Values.TryGetValue(method[3..], out var value) ? new JObject { [method] = value.DeepClone() } : new JObject());
        }
        return PluginAnswer.Sync(new JObject());
    }
}
