using Libs.Utils;
using Net.Api;

namespace Net
{
    /// <summary>
    /// The build's values the server client needs: the deploy and notice keys, the geolocation address
    /// (empty turns the look-up off), the package id for the store page, and the HTTP layer for the
    /// deploy, notice and geolocation files. Keys are never logged.
    /// </summary>
    public sealed class NetSettings
    {
        public required Aes128Info DeployKey { get; init; }
        public required Aes128Info NoticeKey { get; init; }
        public string GeolocationUrl { get; init; } = "";
        public string PackageId { get; init; } = "";
        public required TBL.ITableHttp Http { get; init; }

        /// <summary>The SHA-256 fingerprint of the local server's own certificate, trusted on the content host and the game socket.</summary>
        public string? CertificatePin { get; init; }

        public override string ToString() => $"NetSettings {{ GeolocationUrl = {GeolocationUrl}, PackageId = {PackageId} }}";

        /// <summary>From the local settings file; the package id is the application's identifier.</summary>
        public static NetSettings FromLocal(LocalSettings local) => new()
        {
            DeployKey = Pair(local.Deploy, "Deploy"),
            NoticeKey = Pair(local.Notice, "Notice"),
            GeolocationUrl = local.GeolocationUrl ?? "",
            PackageId = GameEngine.Application.Identifier,
            Http = new TBL.HttpTableHttp(local.ContentCertificatePin),
            CertificatePin = local.ContentCertificatePin,
        };

        private static Aes128Info Pair(LocalSettings.KeyPair? pair, string name) =>
            pair is { } p ? new Aes128Info(p.Key, p.IV) : throw new InvalidDataException($"LocalSettings. no {name} key and IV");
    }

    /// <summary>
    /// What the server client reads of the platform facades; the facades fill these when they start.
    /// Until then the store is the test store and the platform checks do nothing.
    /// </summary>
    public static class PlatformHooks
    {
        /// <summary>The current store type (<c>Platform::IAP::Market</c>), sent with the login.</summary>
        public static Func<INAPP_TYPE> Market { get; set; } = () => INAPP_TYPE.TEST_STORE;

        /// <summary>Starts the platform's maintenance check (<c>Platform::Auth::CheckMaintenanceAsync</c>) without waiting.</summary>
        public static Action? CheckMaintenance { get; set; }

        /// <summary>Starts the platform's block-list check (<c>Platform::Auth::CheckBlockListAsync</c>) without waiting.</summary>
        public static Action? CheckBlockList { get; set; }

        static PlatformHooks() => GameEngine.EngineHost.AddResetCallback(() =>
        {
            Market = () => INAPP_TYPE.TEST_STORE;
            CheckMaintenance = null;
            CheckBlockList = null;
        });

        internal static void Run(Action? check, string name)
        {
            try { check?.Invoke(); }
            catch (Exception ex) { GameEngine.Log.Warning($"AppClient.{name}. Ex:{ex.Message}"); }
        }
    }

    /// <summary>The start scene's panel ("Canvas/LogoPanel") shows the error popups while that scene is active.</summary>
    public interface IStartPanelPopup
    {
        void ShowSystemPopup(string title, string desc, string buttonText, Action? action);
    }
}
