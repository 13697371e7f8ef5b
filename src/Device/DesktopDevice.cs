using quor;
using Vordex.Device.Ads;
using Vordex.Device.Platform;

namespace Vordex.Device;

/// <summary>
/// Puts the desktop stand-ins in place of the phone's: the platform plug-in and the ad-event analytics class in
/// the native class registry, the ad network and its consent service in the ad platform.
/// </summary>
public sealed class DesktopDevice
{
    private DesktopDevice(DesktopPlugin plugin, RewardedAdSimulator ads, ConsentServiceStandIn consent, PlatformKeyStore keys)
    {
        Plugin = plugin;
        Ads = ads;
        Consent = consent;
        Keys = keys;
    }

    public DesktopPlugin Plugin { get; }
    public RewardedAdSimulator Ads { get; }
    public ConsentServiceStandIn Consent { get; }
    public PlatformKeyStore Keys { get; }

    /// <summary>Installs the stand-ins; the platform keys are those of <paramref name="keyFolder"/> when given, else the data folder's own.</summary>
    public static DesktopDevice Install(string dataFolder, PlatformSettings settings, Func<DateTimeOffset>? clock = null, string? keyFolder = null)
    {
        var keys = PlatformKeyStore.OpenOrCreate(keyFolder ?? settings.KeyFolderIn(dataFolder));
        var plugin = new DesktopPlugin(dataFolder, keys, clock);
        var ads = new RewardedAdSimulator();
        var consent = new ConsentServiceStandIn();
        NativeClasses.Register(settings.EntryClassName, plugin);
        if (!string.IsNullOrEmpty(settings.AnalyticsClassName)) NativeClasses.Register(settings.AnalyticsClassName, plugin.Analytics);
        AdPlatform.Network = ads;
        AdPlatform.Consent = consent;
        return new DesktopDevice(plugin, ads, consent, keys);
    }
}
