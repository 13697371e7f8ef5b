using GameEngine;

/// <summary>The terms page and the language setting as the mailbox, the notice banner and the shop use them.</summary>
public static class PopupServices
{
    /// <summary>The place in a terms setting where the content host the game uses goes.</summary>
    public const string ContentHostMark = "{0}";

    /// <summary>
    /// The terms page's address from its setting: a setting holding {0} names a page of the content host the game
    /// uses (its host and port put there), any other setting is the page's whole address.
    /// </summary>
    public static string TermsAddress(string? setting, string contentHost) =>
        string.IsNullOrWhiteSpace(setting) ? "" : setting.Replace(ContentHostMark, contentHost, StringComparison.Ordinal);

    /// <summary>Opens the terms page in the device's browser; nothing when no address is set.</summary>
    public static void OpenTerms()
    {
        var termsUrl = GameParts.Current.TermsUrl;
        if (string.IsNullOrWhiteSpace(termsUrl))
        {
            Log.Warning("PopupServices.OpenTerms. no terms address is set");
            return;
        }
        Application.OpenUrl(termsUrl);
    }

    /// <summary>The stored "Language" preference, as the screens compare it ("KO", "EN").</summary>
    public static string Language => Prefs.GetString("Language", "");
}
