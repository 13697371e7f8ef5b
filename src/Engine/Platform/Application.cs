using System.Runtime.InteropServices;

namespace GameEngine;

public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone }

public enum SystemLanguage { Unknown, English, Korean, Japanese, ChineseSimplified, ChineseTraditional, German, French, Spanish, Portuguese, Russian }

/// <summary>Facts about the running application and the requests it can make of its host.</summary>
public static class Application
{
    private static readonly List<string> _openedUrls = new();

    public static string PersistentDataPath { get; private set; } = DefaultDataPath("engine");
    public static string Identifier { get; private set; } = "app";
    public static string Version { get; private set; } = "0.0.0";
    public static string ProductName { get; private set; } = "app";
    public static RuntimePlatform Platform { get; private set; } = DetectPlatform();
    public static SystemLanguage SystemLanguage { get; private set; } = SystemLanguage.English;
    /// <summary>The desktop's country as a two-letter code from its locale ("en_US.UTF-8" gives "US"); empty when the locale names none.</summary>
    public static string SystemCountry { get; private set; } = "";
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsQuitting { get; internal set; }
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>Set when Quit was asked for; the host quits at the end of the frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised on the main thread when quit begins, before OnApplicationQuit reaches the behaviours.</summary>
    public static event Action? Quitting;

    /// <summary>URLs the application asked to open. The desktop only records and logs them.</summary>
    public static IReadOnlyList<string> OpenedUrls => _openedUrls;

    public static void Quit()
    {
        if (!IsQuitRequested) Log.Info("Application.Quit. quit requested");
        IsQuitRequested = true;
    }

    public static void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        MainThread.AssertCurrent();
        _openedUrls.Add(url);
        Log.Info($"Application.OpenUrl. url:{url}");
    }

    internal static void Configure(EngineOptions o)
    {
        PersistentDataPath = DataPathFor(o.DataPath, o.Identifier);
        Directory.CreateDirectory(PersistentDataPath);
        Identifier = o.Identifier;
        Version = o.Version;
        ProductName = o.ProductName;
        Platform = o.Platform ?? DetectPlatform();
        SystemLanguage = o.SystemLanguage ?? LanguageFromLocale(LocaleVariable());
        SystemCountry = CountryFromLocale(LocaleVariable());
        IsFocused = true;
        IsQuitting = false;
        IsQuitRequested = false;
        Quitting = null;
        _openedUrls.Clear();
    }

    internal static void RaiseQuitting()
    {
        IsQuitting = true;
        try { Quitting?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Application.Quit. Quitting handler failed"); }
    }

    /// <summary>The persistent data folder an engine started with these options uses: the one named, else the user's folder for the identifier.</summary>
    public static string DataPathFor(string? dataPath, string identifier) => Path.GetFullPath(dataPath ?? DefaultDataPath(identifier));

    private static string DefaultDataPath(string identifier) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), identifier);

    private static RuntimePlatform DetectPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RuntimePlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatform.MacOS
        : RuntimePlatform.Linux;

    /// <summary>The desktop's locale from its variables (the process runs with the invariant culture).</summary>
    private static string? LocaleVariable()
    {
        var locale = Environment.GetEnvironmentVariable("LC_ALL");
        if (string.IsNullOrEmpty(locale)) locale = Environment.GetEnvironmentVariable("LC_MESSAGES");
        if (string.IsNullOrEmpty(locale)) locale = Environment.GetEnvironmentVariable("LANG");
        return locale;
    }

    internal static string CountryFromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return "";
        var parts = locale.Split('.', '@')[0].Replace('-', '_').Split('_');
        return parts.Length > 1 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter) ? parts[1].ToUpperInvariant() : "";
    }

    internal static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return SystemLanguage.English;
        var code = locale.Split('.', '@')[0].Replace('-', '_');
        var lang = code.Split('_')[0].ToLowerInvariant();
        return lang switch
        {
            "ko" => SystemLanguage.Korean,
            "en" or "c" or "posix" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "zh" => code.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || code.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            _ => SystemLanguage.Unknown,
        };
    }
}
