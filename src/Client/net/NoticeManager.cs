/*
 * Loads the notices of one version, first from a cache on the device and then over HTTP, and calls
 * a callback once it has tried them. Reload drives the whole path: it reads the cache while
 * nothing is in memory, stops if the held version matches, and otherwise downloads, decrypts,
 * stores and announces. The cache holds the body as downloaded, still encrypted, so both sources
 * go through the same Decrypt. The state sits on the singleton and is cleared by the engine host's
 * reset callback. AppClient.Settings supplies the key and the HTTP layer, so it has to be set
 * before Reload runs.
 */
using System.Text.RegularExpressions;
using GameEngine;
using Libs.Utils;
using Newtonsoft.Json;

namespace Net
{
    /// <summary>
    /// The notice board: fetches the encrypted notice file of the version the server announces, keeps
    /// the downloaded text as a cache on the device, and tells the screens when notices are loaded.
    /// </summary>
    public sealed partial class NoticeManager : Singleton<NoticeManager>
    {
        public const string CacheFileName = "__notice.dat";
        /// <summary>
        /// Filled by Reload with the client's CDN, its branch and the version, in that order.
        /// </summary>
        public const string NoticeAddress = "https://{0}/{1}/notice/{2}.dat";

        public CData? Data { get; set; }

        /// <summary>
        /// Set by the first Reload; a path assigned before that is kept.
        /// </summary>
        public string? LocalFile;

        /// <summary>Called after notices were loaded.</summary>
        public Action? ShowNotice;

        private NoticeManager()
        {
        }

        /// <summary>
        /// A static constructor runs once, so one callback is registered per process. Clearing
        /// LocalFile makes the next Reload build the path from the data folder in use by then.
        /// </summary>
        static NoticeManager() => EngineHost.AddResetCallback(() =>
        {
            // The engine's data folder changes between test hosts; the singleton lives on.
            if (Inst is { } manager)
            {
                manager.Data = null;
                manager.LocalFile = null;
                manager.ShowNotice = null;
            }
        });

        /// <summary>A version goes into the file's address, so only these characters are accepted.</summary>
        [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
        private static partial Regex VersionPattern();

        /// <summary>
        /// The trim refuses names made only of dots: ".." matches the pattern but trims to length
        /// 0, while "1.2.3" passes.
        /// </summary>
        public static bool IsValidVersion(string? version) => version != null && VersionPattern().IsMatch(version) && version.Trim('.').Length > 0;

        /// <summary>Brings the notices up to <paramref name="version"/>; an empty version does nothing.</summary>
        public async Task Reload(string? version)
        {
            if (string.IsNullOrEmpty(version)) return;
            LocalFile ??= Application.PersistentDataPath + Path.DirectorySeparatorChar + CacheFileName;

            // The disk is read only while no notices are held. Listeners are called after the
            // attempt either way, so a handler must accept Data being null.
            if (Data == null && File.Exists(LocalFile))
            {
                Data = Decrypt(ReadCache(LocalFile));
                if (Data == null) DeleteCache(LocalFile);
                RaiseShowNotice();
            }
            // This compares the version written inside the file, so a current cache saves the
            // request.
            if (Data != null && Data.Version == version) return;
            if (!IsValidVersion(version))
            {
                Log.Error($"NoticeManager.Reload. Version refused:{Printable(version)}");
                return;
            }

            var client = AppClient.Inst;
            var address = string.Format(NoticeAddress, client.CDN, client.Branch, version);
            string body;
            try
            {
                var answer = await AppClient.Settings.Http.GetAsync(address);
                // Throwing here sends a reported transport error through the same catch as a
                // thrown one; both leave the notices already held in place.
                if (answer.TransportError != null) throw new InvalidOperationException($"URI:{address}, Ex:{answer.TransportError}");
                body = answer.Body ?? "";
            }
            catch (Exception ex)
            {
                Log.Error($"NoticeManager.Reload. Version:{version}, Ex:{ex.Message}");
                return;
            }

            // A body that does not decrypt leaves Data null and the cache file untouched, so the
            // next Reload reads the cache again.
            Data = Decrypt(body);
            if (Data == null) return;
            try
            {
                WriteCache(LocalFile, body);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The new notices are already in memory, so a failed write costs only the cached
                // copy and the listeners are still called.
                Log.Warning($"NoticeManager.Reload. the cache was not written, Ex:{ex.Message}");
            }
            RaiseShowNotice();
            Log.Info($">>>> NoticeManager.Reload. Version:{version}");
        }

        /// <summary>The notices in an encrypted notice text, or null when it does not decrypt or decode.</summary>
        public CData? Decrypt(string? body)
        {
            // An unreadable cache arrives here as null from ReadCache and so ends like one that
            // does not decrypt.
            if (string.IsNullOrEmpty(body)) return null;
            try
            {
                var key = AppClient.Settings.NoticeKey;
                var plain = Aes128Cipher.Inst.DecryptText(body.Trim(), key.Key, key.IV);
                return JsonConvert.DeserializeObject<CData>(plain, JsonLib.JSS);
            }
            catch (Exception ex)
            {
                Log.Error($"NoticeManager.Decrypt. the notice file does not read, Ex:{ex.Message}");
                return null;
            }
        }

        private void RaiseShowNotice()
        {
            // A handler that throws is logged, so it cannot stop Reload from going on to the
            // download.
            try { ShowNotice?.Invoke(); }
            catch (Exception ex) { Log.Error($"NoticeManager.ShowNotice. Ex:{ex.Message}"); }
        }

        private static string? ReadCache(string path)
        {
            try { return File.ReadAllText(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }

        private static void DeleteCache(string path)
        {
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"NoticeManager. the cache was not deleted, Ex:{ex.Message}"); }
        }

        private static void WriteCache(string path, string text)
        {
            // Writing beside the target and then moving keeps the previous cache whole if the
            // write breaks off halfway.
            var temp = path + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }

        private static string Printable(string text) => text.Length > 64 ? text[..64] + "…" : text;

        /// <summary>The notice file: its version and rows.</summary>
        public sealed class CData
        {
            public string? Version { get; set; }
            public List<Row> Rows { get; set; } = new();

            public sealed class Row
            {
                public int Idx { get; set; }
                public string? Purpose { get; set; }
                public string? Color { get; set; }
                public int Type { get; set; }
                public int Market { get; set; }
                public long StartDate { get; set; }
                public long EndDate { get; set; }
                public int Period { get; set; }
                public string? Version { get; set; }
                public Dictionary<string, string> Contents { get; set; } = new();
            }
        }
    }
}
