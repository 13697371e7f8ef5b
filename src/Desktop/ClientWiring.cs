using GameEngine;
using Newtonsoft.Json.Linq;

namespace Vordex.Desktop;

/// <summary>Points the server client and the tables at the chosen content host.</summary>
public static class ClientWiring
{
    public static void Install(LocalSettings settings, GameBackends backends)
    {
        // The build's version file names the content host; the desktop writes it for the host chosen at start.
        var versionPath = string.Format(Net.AppClient.VersionResource, Net.AppClient.MarketCode);
        var version = new JObject
        {
            ["CDN"] = backends.ContentHost,
            ["BuildNo"] = settings.BuildNo ?? "21",
            ["Version"] = Application.Version,
        }.ToString(Newtonsoft.Json.Formatting.None);
        Resources.RegisterAsset(versionPath, () => new TextAsset(Path.GetFileName(versionPath), version));

        var pinned = new LocalSettings
        {
            Table = settings.Table,
            Deploy = settings.Deploy,
            Notice = settings.Notice,
            ContentHost = backends.ContentHost,
            Branch = settings.Branch,
            BuildNo = settings.BuildNo,
            TableVersion = settings.TableVersion,
            LogReceiver = settings.LogReceiver,
            TermsUrl = settings.TermsUrl,
            // The embedded host answers no geolocation look-up; an empty address turns it off.
            GeolocationUrl = backends.Local != null ? "" : settings.GeolocationUrl,
            ContentCertificatePin = backends.CertificatePin,
        };
        Net.AppClient.Settings = Net.NetSettings.FromLocal(pinned);
        TBL.TableEnvironment.Current = TBL.TableEnvironmentFactory.FromEngine(pinned, new Net.AppClientServerValues());
        // The seed tables load into the session's store, also when the session was made before the environment.
        TBL.TableEnvironment.Current.Seeds = User.Inst.Seeds;
    }
}
