using GameEngine;

/// <summary>The terms page and the language setting as the mailbox, the notice banner and the shop use them.</summary>
public static class PopupServices
{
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
