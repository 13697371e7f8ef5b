using GameEngine;
using Libs.Engine;
using Net.Api;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Net
{
    /// <summary>
    /// The game-server session client: one persistent component for the whole process. This part holds
    /// its fields and what it does before any connection: reading the version resource, fetching and
    /// decrypting the deploy file, and filling the addresses, keys and device record.
    /// </summary>
    public partial class AppClient : ComponentSingleton<AppClient>
    {
        public const string VersionResource = "Data/version.{0}";
        public const string DeployAddress = "https://{0}/deploy/{1}.{2}.dat";
        public const int MarketCode = (int)MARKET.GOOGLE;

        public string? AppID { get; set; }

        /// <summary>The application key sent with the login; never logged.</summary>
        public string? AppKey { get; set; }

        public string? CDN { get; set; }
        public string? Branch { get; set; }
        public string? BuildNo { get; set; }
        public string? Version { get; set; }
        public string? URL { get; set; }
        public string? TBL { get; set; }
        public Device? Device { get; set; }
        public Location? Location { get; set; }

        private List<string>? supportLangs;

        /// <summary>The pending connect callback.</summary>
        public Action<RESULT>? OnConnectEvent;

        /// <summary>Ids the server handles itself.</summary>
        public List<int> SyncApiList = new();

        public int closeCnt;

        /// <summary>The socket component of the current connection.</summary>
        public WebSocketClient? client;

        public Session? Session;

        /// <summary>The transaction counter.</summary>
        public long TID;

        /// <summary>
        /// Committed uploads not yet confirmed by a heartbeat, each with the account it was computed on,
        /// kept whole (their change-log values included) so a replay carries exactly what the first send
        /// carried. Only the account that committed an entry ever replays it.
        /// </summary>
        public readonly SortedDictionary<long, HistoryEntry> History = new();

        public const int NEXT_HB_SEC = 30;

        /// <summary>When the next heartbeat is due, in seconds of the device's monotonic clock.</summary>
        public double NextHeatBeat;

        /// <summary>The last heartbeat request sent (a new one for each heartbeat).</summary>
        public HeartBeat.Req HeartBeatReq = new();

        /// <summary>The unread-mail count from heartbeats.</summary>
        public event Action<int>? OnInbox;

        /// <summary>The build's settings; read from the local settings file on first use unless set.</summary>
        public static NetSettings Settings
        {
            get => settings ??= NetSettings.FromLocal(LocalSettings.Load(LocalSettings.FindDefaultPath()));
            set => settings = value;
        }

        private static NetSettings? settings;

        static AppClient() => EngineHost.AddResetCallback(() =>
        {
            settings = null;
            ResetRoadHooks();
        });

        /// <summary>The device's monotonic clock in seconds (unscaled real time since start).</summary>
        public static double DeviceNow => Time.RealtimeSinceStartup;

        public bool IsReady => Device != null;

        public string Language => ChosenLanguage();

        /// <summary>The stored "Language" choice, else the device's language (Korean or English).</summary>
        public static string ChosenLanguage() =>
            Prefs.HasKey("Language") ? Prefs.GetString("Language")
            : Application.SystemLanguage == SystemLanguage.Korean ? "KO" : "EN";

        public int Market => MarketCode;

        public List<string> SupportLangs
        {
            get
            {
                if (supportLangs != null) return supportLangs;
                var text = Resources.Load<TextAsset>("TBL/_support_")?.Text;
                supportLangs = (text == null ? null : JsonLib.Decode<List<string>>(text)) ?? new List<string>();
                return supportLangs;
            }
        }

        /// <summary>Readies the client; false after a failure that the error handler has already shown.</summary>
        public async Task<bool> Init(bool isLocal = false)
        {
            // A content host that does not answer is a lost connection, not an outdated build: the player is
            // offered a restart instead of being sent to the store. Every other failure keeps the update popup.
            var failure = RESULT.INVALID_APP_VERSION;
            try
            {
                App.UI.Util.InitLocalLang(Language);
                _ = GetLocationReq();
                TimeLib.ServerTime = TimeLib.ConvertTo(Time.DeviceClock.UtcNow);

                var version = ReadVersionResource();
                CDN = Text(version, "CDN");
                BuildNo = Text(version, "BuildNo");
                Version = Text(version, "Version");

                var address = string.Format(DeployAddress, CDN, MarketCode, BuildNo);
                var answer = await Settings.Http.GetAsync(address);
                if (answer.TransportError != null)
                {
                    if (answer.Unanswered) failure = RESULT.SERVER_NOT_CONNECTED;
                    throw new InvalidOperationException($"URI:{address}, Ex:{answer.TransportError}");
                }

                var deploy = DecryptDeploy(answer.Body ?? "");
                var appId = Text(deploy, "AppID").ToLowerInvariant();
                var branch = Text(deploy, "Branch").ToLowerInvariant();
                var tbl = Text(deploy, "TBL");
                var key = Text(deploy, "Key");
                var baseUrl = Text(deploy, "URL");
                if (!IsSocketAddress(baseUrl)) throw new InvalidDataException("AppClient.Init. the deploy URL is not a ws or wss address");
                AppID = appId;
                Branch = branch;
                TBL = tbl;
                AppKey = key;
                URL = baseUrl.TrimEnd('/') + "/" + appId;

                Device = new Device
                {
                    ID = DeviceInfo.UniqueIdentifier,
                    OS = DeviceInfo.OperatingSystem,
                    Model = DeviceInfo.Model,
                    BundleID = Settings.PackageId,
                };
                Log.Info($">>>> AppClient.Init. CDN:{CDN}, BuildNo:{BuildNo}, Branch:{Branch}, URL:{URL}");
                return true;
            }
            catch (Exception ex)
            {
                Log.Error($"AppClient.Init. Ex:{ex.Message}");
                OnErrorHandler(MsgID.ClientInit, failure);
                return false;
            }
        }

        /// <summary>True for an absolute ws:// or wss:// address.</summary>
        public static bool IsSocketAddress(string? url) =>
            Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == "ws" || uri.Scheme == "wss") && !string.IsNullOrEmpty(uri.Host);

        private static JObject ReadVersionResource()
        {
            var path = string.Format(VersionResource, MarketCode);
            var text = Resources.Load<TextAsset>(path)?.Text ?? throw new InvalidDataException($"AppClient.Init. no resource {path}");
            return ParseObject(text, path);
        }

        /// <summary>The deploy file's JSON. Its plaintext holds the application key, so no failure quotes it.</summary>
        private static JObject DecryptDeploy(string body)
        {
            string plain;
            try
            {
                var key = Settings.DeployKey;
                plain = Aes128Cipher.Inst.DecryptText(body.Trim(), key.Key, key.IV);
            }
            catch (Exception ex)
            {
                throw new InvalidDataException($"AppClient.Init. the deploy file does not decrypt ({ex.GetType().Name})");
            }
            return ParseObject(plain, "the deploy file");
        }

        private static JObject ParseObject(string text, string what)
        {
            try
            {
                return JObject.Parse(text);
            }
            catch (JsonException)
            {
                throw new InvalidDataException($"AppClient.Init. {what} is not a JSON object");
            }
        }

        private static string Text(JObject obj, string member)
        {
            var token = obj[member];
            if (token == null || token.Type == JTokenType.Null) throw new InvalidDataException($"AppClient.Init. member missing:{member}");
            return token.Type == JTokenType.String ? (string)token! : token.ToString(Formatting.None);
        }

        /// <summary>The geolocation look-up; nothing waits for it, and an empty address turns it off.</summary>
        private async Task GetLocationReq()
        {
            try
            {
                var url = Settings.GeolocationUrl;
                if (string.IsNullOrEmpty(url)) return;
                var answer = await Settings.Http.GetAsync(url);
                if (answer.TransportError != null || answer.Body == null) return;
                Location = JsonLib.Decode<Location>(answer.Body);
            }
            catch (Exception ex)
            {
                Log.Warning($"AppClient.getLocationReq. Ex:{ex.Message}");
            }
        }

        public string getSData() => "";

        public int getHackData() => 0;

        public void Client_OnPacketException(RESULT code)
        {
        }
    }

    /// <summary>The server client's values for the table loader.</summary>
    /// <summary>An unconfirmed upload and the account (UID) whose document it was computed on.</summary>
    public sealed record HistoryEntry(long Uid, SyncApi.Req Upload);

    public sealed class AppClientServerValues : global::TBL.IServerValues
    {
        public string? CDN => AppClient.Inst.CDN;
        public string? Branch => AppClient.Inst.Branch;
        public string? BuildNo => AppClient.Inst.BuildNo;
        public string? TBL => AppClient.Inst.TBL;
    }
}
