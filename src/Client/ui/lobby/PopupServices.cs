using GameEngine;

/// <summary>
/// What the mailbox, the notice banner, the shop and the package popup reach outside the screens: the stage's
/// pause switch, the notice file with the build's store and version, and the terms page. The game's composition
/// sets each; using one that was not set is an error naming it.
/// </summary>
public static class PopupServices
{
    private static readonly Action<bool> NoSetLevelActive = _ => throw NotSet(nameof(SetLevelActive));
    private static readonly Func<Net.NoticeManager.CData?> NoNotices = () => throw NotSet(nameof(Notices));
    private static readonly Func<int> NoMarket = () => throw NotSet(nameof(Market));
    private static readonly Func<string?> NoAppVersion = () => throw NotSet(nameof(AppVersion));

    /// <summary>Pauses (false) or resumes (true) the stage (<c>LevelManager::SetLevelActive</c>).</summary>
    public static Action<bool> SetLevelActive { get; set; } = NoSetLevelActive;

    /// <summary>The loaded notice file (<c>Net::NoticeManager::Data</c>), or null.</summary>
    public static Func<Net.NoticeManager.CData?> Notices { get; set; } = NoNotices;

    /// <summary>The build's store (<c>Net::AppClient::Market</c>, a <c>MARKET</c> value).</summary>
    public static Func<int> Market { get; set; } = NoMarket;

    /// <summary>The running app version (<c>Net::AppClient::Version</c>).</summary>
    public static Func<string?> AppVersion { get; set; } = NoAppVersion;

    /// <summary>The address of the publisher's terms-of-service page; the desktop sets it from its settings.</summary>
    public static string TermsUrl { get; set; } = "";

    /// <summary>The place in a terms setting where the content host the game uses goes.</summary>
    public const string ContentHostMark = "{0}";

    /// <summary>
    /// The terms page's address from its setting: a setting holding {0} names a page of the content host the game
    /// uses (its host and port put there), any other setting is the page's whole address.
    /// </summary>
    public static string TermsAddress(string? setting, string contentHost) =>
        string.IsNullOrWhiteSpace(setting) ? "" : setting.Replace(ContentHostMark, contentHost, StringComparison.Ordinal);

    static PopupServices() => EngineHost.AddResetCallback(Reset);

    public static void Reset()
    {
        SetLevelActive = NoSetLevelActive;
        Notices = NoNotices;
        Market = NoMarket;
        AppVersion = NoAppVersion;
    }

    /// <summary>The seams the composition has not set.</summary>
    public static IEnumerable<string> Unset()
    {
        if (SetLevelActive == NoSetLevelActive) yield return "PopupServices.SetLevelActive";
        if (Notices == NoNotices) yield return "PopupServices.Notices";
        if (Market == NoMarket) yield return "PopupServices.Market";
        if (AppVersion == NoAppVersion) yield return "PopupServices.AppVersion";
    }

    private static InvalidOperationException NotSet(string name) => new($"PopupServices.{name} is not set");

    /// <summary>Opens the terms page in the device's browser; nothing when no address is set.</summary>
    public static void OpenTerms()
    {
        if (string.IsNullOrWhiteSpace(TermsUrl))
        {
            Log.Warning("PopupServices.OpenTerms. no terms address is set");
            return;
        }
        Application.OpenUrl(TermsUrl);
    }

    /// <summary>The stored "Language" preference, as the screens compare it ("KO", "EN").</summary>
    public static string Language => Prefs.GetString("Language", "");
}
