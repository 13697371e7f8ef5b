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

    /// <summary>Runs a platform check for the server client; a check that throws is logged and play goes on.</summary>
    public static class PlatformHooks
    {
        internal static void Run(Action check, string name)
        {
            try { check(); }
            catch (Exception ex) { GameEngine.Log.Warning($"AppClient.{name}. Ex:{ex.Message}"); }
        }
    }

    /// <summary>The start scene's panel ("Canvas/LogoPanel") shows the error popups while that scene is active.</summary>
    public interface IStartPanelPopup
    {
        void ShowSystemPopup(string title, string desc, string buttonText, Action? action);
    }
}
