using System.Text.RegularExpressions;
using Libs.Utils;
using Newtonsoft.Json.Linq;
using Vordex.Server.Game;
using Vordex.Server.Storage;

namespace Vordex.Server.Content;

/// <summary>
/// What the content host serves: the deploy file, the published notices and the built table files,
/// each sealed as the client expects (Base64 of AES-128-CBC of the text).
/// </summary>
public sealed partial class ContentHost(ServerOptions options, GameStore store)
{
    public const string NoticePrefix = "notice.file.";

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    public static partial Regex SafeName();

    /// <summary>The socket address the deploy file names; set once the game server listens.</summary>
    public string GameUrl { get; set; } = "";

    public string DeployJson() => new JObject
    {
        ["AppID"] = options.AppId,
        ["Branch"] = options.Branch,
        ["TBL"] = options.TableVersion,
        ["Key"] = options.AppKey,
        ["URL"] = GameUrl,
    }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>The sealed deploy file when <paramref name="name"/> is this build's ("1.{BuildNo}.dat"); else null.</summary>
    public string? Deploy(string name) =>
        name == $"1.{options.BuildNo}.dat" ? Aes128Cipher.Inst.EncryptText(DeployJson(), options.DeployKey.Key, options.DeployKey.IV) : null;

    /// <summary>Stores a notice file and makes its version the current one, which the next heartbeat reports.</summary>
    public void PublishNotice(string version, string noticeJson)
    {
        if (!SafeName().IsMatch(version)) throw new ArgumentException("ContentHost.PublishNotice. the version must match [A-Za-z0-9._-]{1,64}", nameof(version));
        var notice = NoticeFile.Check(noticeJson);
        notice["Version"] = version;
        store.SetValue(NoticePrefix + version, notice.ToString(Newtonsoft.Json.Formatting.None));
        store.SetValue(GameService.NoticeVersionName, version);
    }

    public string? Notice(string branch, string file)
    {
        if (branch != options.Branch || !file.EndsWith(".dat", StringComparison.Ordinal)) return null;
        string version = file[..^4];
        if (!SafeName().IsMatch(version)) return null;
        string? json = store.GetValue(NoticePrefix + version);
        return json == null ? null : Aes128Cipher.Inst.EncryptText(json, options.NoticeKey.Key, options.NoticeKey.IV);
    }

    /// <summary>The path of a built table file under the table root, or null when the request names none.</summary>
    public string? TableFile(string branch, string version, string path)
    {
        if (options.TableRoot is null || branch != options.Branch || !SafeName().IsMatch(version)) return null;
        string[] segments = path.Split('/');
        if (segments.Length is 0 or > 2 || !segments.All(s => SafeName().IsMatch(s) && s != "." && s != "..")) return null;
        string root = Path.GetFullPath(Path.Combine(options.TableRoot, branch, "tbl", version));
        string full = Path.GetFullPath(Path.Combine([root, .. segments]));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
