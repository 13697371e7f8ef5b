using GameEngine;
using Libs.Utils;
using quor;

namespace Platform;

/// <summary>Once-only analytics events, remembered across runs in the "SingularKey" preference.</summary>
public sealed partial class Auth
{
    public void SendSingularEvent(string key)
    {
        SingularMap ??= LoadSingularMap();
        if (SingularMap.ContainsKey(key)) return;
        SingularMap[key] = true;
        // Stored before sending, so an event whose sending fails is not sent again.
        Prefs.SetString(SingularKey, JsonLib.Encode(SingularMap));
        Analytics.sendEvent(key);
        Log.Info("SendSingularEvent. key:" + key);
    }

    private Dictionary<string, bool> LoadSingularMap()
    {
        if (!Prefs.HasKey(SingularKey)) return new(StringComparer.Ordinal);
        var stored = JsonLib.Decode<Dictionary<string, bool>>(Prefs.GetString(SingularKey));
        return stored == null ? new(StringComparer.Ordinal) : new(stored, StringComparer.Ordinal);
    }

    /// <summary>Deletes every preference but keeps the once-only events.</summary>
    public void PrefsResetWithoutSingular()
    {
        string? kept = Prefs.HasKey(SingularKey) ? Prefs.GetString(SingularKey) : null;
        Prefs.DeleteAll();
        if (kept != null) Prefs.SetString(SingularKey, kept);
    }
}
