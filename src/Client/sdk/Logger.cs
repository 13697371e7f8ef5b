using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>The platform's log forwarder ("Logger").</summary>
public static class Logger
{
    private const string Module = "Logger";

    /// <summary>Writes to the engine log when the platform asks for it, then forwards the line; the JSON writer escapes it.</summary>
    public static void log(string message)
    {
        if (Configuration.getUseLog()) GameEngine.Log.Info(message);
        var request = QUOREnginePlugin.createParam(Module, "log", null);
        request["tag"] = "";
        request["level"] = "L";
        request["msg"] = message ?? "";
        QUOREnginePlugin.callNative(request);
    }

    public static bool isActivateLogging() =>
        QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "isActivateLogging", null)).ContainsKey("isActivateLogging");
}
