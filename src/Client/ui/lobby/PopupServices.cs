using GameEngine;

/// <summary>
/// What the mailbox, the notice banner, the shop and the package popup reach outside the screens: the stage's
/// pause switch, the notice file with the build's store and version, and the terms page. The defaults follow the
/// running game; tests replace them.
/// </summary>
public static class PopupServices
{
    /// <summary>Pauses (false) or resumes (true) the stage (<c>LevelManager::SetLevelActive</c>).</summary>
    public static Action<bool> SetLevelActive { get; set; } = DefaultSetLevelActive;

    /// <summary>The loaded notice file (<c>Net::NoticeManager::Data</c>), or null.</summary>
    public static Func<Net.NoticeManager.CData?> Notices { get; set; } = DefaultNotices;

    /// <summary>The build's store (<c>Net::AppClient::Market</c>, a <c>MARKET</c> value).</summary>
    public static Func<int> Market { get; set; } = DefaultMarket;

    /// <summary>The running app version (<c>Net::AppClient::Version</c>).</summary>
    public static Func<string?> AppVersion { get; set; } = DefaultAppVersion;

    /// <summary>The address of the publisher's terms-of-service page; the desktop sets it from its settings.</summary>
    public static string TermsUrl { get; set; } = "";

    static PopupServices() => EngineHost.AddResetCallback(Reset);

    public static void Reset()
    {
        SetLevelActive = DefaultSetLevelActive;
        Notices = DefaultNotices;
        Market = DefaultMarket;
        AppVersion = DefaultAppVersion;
    }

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

    private static void DefaultSetLevelActive(bool active) => LevelManager.Current?.SetLevelActive(active);
    private static Net.NoticeManager.CData? DefaultNotices() => Net.NoticeManager.Inst.Data;
    private static int DefaultMarket() => Net.AppClient.MarketCode;
    private static string? DefaultAppVersion() => Net.AppClient.Inst.Version;
}
