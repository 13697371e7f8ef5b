using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>Something to share through the device's share sheet.</summary>
public sealed class PlatformShare
{
    public enum ShareType { TEXT = 1, MEDIA = 2 }

    public ShareType shareType = ShareType.TEXT;
    public Dictionary<string, object> shareData = new(StringComparer.Ordinal);

    /// <summary>Each entry can be set once; a second set of the same key fails.</summary>
    public bool setSubject(string subject) => shareData.TryAdd("shareSubject", subject);
    public bool setText(string text) => shareData.TryAdd("shareText", text);
    public bool setMedia(string[] media) => shareData.TryAdd("shareMedia", media);

    public string? getSubject() => shareData.GetValueOrDefault("shareSubject") as string;
    public string? getText() => shareData.GetValueOrDefault("shareText") as string;
    public string[]? getMedia() => shareData.GetValueOrDefault("shareMedia") as string[];
}

/// <summary>Sharing and device permissions through the platform ("PlatformHelper").</summary>
public static class PlatformHelper
{
    private const string Module = "PlatformHelper";

    public delegate void onShare(ResultAPI result);
    public delegate void onUserPermissions(ResultAPI result, string[] granted, string[] denied);

    public static void share(PlatformShare platformShare, onShare callback)
    {
        var request = QUOREnginePlugin.createParam(Module, "share", callback);
        request["shareType"] = (int)platformShare.shareType;
        request["shareSubject"] = platformShare.getSubject() ?? "";
        request["shareText"] = platformShare.getText() ?? "";
        request["shareMedia"] = new JArray(platformShare.getMedia() ?? []);
        QUOREnginePlugin.callNative(request);
    }

    public static void requestUserPermissions(List<string> requests, onUserPermissions callback)
    {
        var request = QUOREnginePlugin.createParam(Module, "requestUserPermissions", callback);
        request["requests"] = new JArray(requests);
        QUOREnginePlugin.callNative(request);
    }

    public static void executeEngine(JObject answer)
    {
        var callback = QUOREnginePlugin.popHandler(JsonFields.GetInt(answer, "handler", -1));
        if (callback == null) return;
        var result = ResultAPI.FromAnswer(answer);
        switch (JsonFields.GetString(answer, "method"))
        {
            case "share" or "shareText" or "shareMedia":
                (callback as onShare)?.Invoke(result);
                break;
            case "requestUserPermissions":
                (callback as onUserPermissions)?.Invoke(result, JsonTexts(answer, "granted"), JsonTexts(answer, "denied"));
                break;
        }
    }

    /// <summary>Each element as its JSON text (a string keeps its quotation marks); a missing array is empty.</summary>
    private static string[] JsonTexts(JObject answer, string field) =>
        JsonFields.GetArray(answer, field)?.Select(t => t.ToString(Newtonsoft.Json.Formatting.None)).ToArray() ?? [];

    public const string ShareImageFile = "/ShareImage.png";

    /// <summary>Writes the image (PNG, JPEG, BMP or TGA bytes) as a PNG file in the persistent data folder and gives
    /// its path; an image that does not decode throws and writes nothing.</summary>
    public static string saveQrcodeToPng(byte[] image)
    {
        var png = GameEngine.Texture2D.Decode("ShareImage", image).EncodeToPNG();
        var path = GameEngine.Application.PersistentDataPath + ShareImageFile;
        File.WriteAllBytes(path, png);
        return path;
    }

    /// <summary>One byte per two hexadecimal digits.</summary>
    public static byte[] StringToByteArray(string hex) => Convert.FromHexString(hex);
}
