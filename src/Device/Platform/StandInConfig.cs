using Newtonsoft.Json.Linq;

namespace Vordex.Device.Platform;

/// <summary>
/// The stand-in's scenario: what sign-in, the store and the dialogs answer. Kept in "config.json" so a demo can
/// be set up by hand; tests set the same values through <see cref="DesktopPlugin.Config"/>.
/// </summary>
public sealed class StandInConfig
{
    public const string FileName = "config.json";

    /// <summary>Country answered to getQuorCountry; unset answers the desktop's own, from its locale, as a phone answers its own.</summary>
    public string? Country { get; set; }

    /// <summary>Implicit sign-in without a saved player: "guest" signs a new guest in, "fail" asks for the sign-in screen.</summary>
    public string Implicit { get; set; } = "guest";

    /// <summary>The sign-in screen: "guest" or "cancel".</summary>
    public string Screen { get; set; } = "guest";

    /// <summary>Providers whose link belongs to another player: provider name → that player's id (made on first use).</summary>
    public Dictionary<string, long> Conflicts { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The conflict dialog's choice: "switch" to the other player or "keep" the current one.</summary>
    public string ConflictChoice { get; set; } = "switch";

    /// <summary>A block notice is answered to checkBlacklist.</summary>
    public bool Blocked { get; set; }

    /// <summary>Maintenance notices answered to checkMaintenance.</summary>
    public List<JObject> Maintenance { get; set; } = new();

    /// <summary>Stores answered to marketConnect; empty keeps the game's test store.</summary>
    public List<string> Markets { get; set; } = ["GOOGLE_PLAYSTORE"];

    /// <summary>How many transactionFinish calls still fail (the store's answer is lost); counted down and saved.</summary>
    public int FailingFinishes { get; set; }

    /// <summary>Purchase outcome per product: ok, cancel, fail, pending, unknown, hold (paid, never answered).</summary>
    public Dictionary<string, string> PurchaseOutcomes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>When answers arrive: "frame" (the next dispatcher step), "ms:N", or "hold" (until released).</summary>
    public string AnswerDelay { get; set; } = "frame";

    /// <summary>Calls answered with a failure, as "Class.method".</summary>
    public HashSet<string> FailingCalls { get; set; } = new(StringComparer.Ordinal);

    public string PackageName { get; set; } = "com.vordex.game";

    public string OutcomeOf(string marketPid) => PurchaseOutcomes.TryGetValue(marketPid, out var outcome) ? outcome : "ok";
}
