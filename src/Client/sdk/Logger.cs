using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>The platform's log forwarder ("Logger").</summary>
public static class Logger
{
    private const string Module = "Logger";

    /// <summary>Writes to the engine log when the platform asks for it, then forwards the line escaped by <see cref="jsonEncoding"/>.</summary>
    public static void log(string message)
    {
        if (Configuration.getUseLog()) GameEngine.Log.Info(message);
        var request = QUOREnginePlugin.createParam(Module, "log", null);
        request["tag"] = "";
        request["level"] = "L";
        request["msg"] = jsonEncoding(message ?? "");
        QUOREnginePlugin.callNative(request);
    }

    /// <summary>
    /// The text as the inside of a JSON string: backspace, tab, line feed, form feed and carriage return as their
    /// short escapes, a backslash and a double quote behind a backslash, every other character below 32 or above 126
    /// as a \u escape with four lower-case hexadecimal digits.
    /// </summary>
    public static string jsonEncoding(string text)
    {
        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\b': escaped.Append("\\b"); break;
                case '\t': escaped.Append("\\t"); break;
                case '\n': escaped.Append("\\n"); break;
                case '\f': escaped.Append("\\f"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\\': escaped.Append("\\\\"); break;
                case '"': escaped.Append("\\\""); break;
                case < ' ' or > '~': escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: escaped.Append(c); break;
            }
        }
        return escaped.ToString();
    }

    public static bool isActivateLogging() =>
        QUOREnginePlugin.callNative(QUOREnginePlugin.createParam(Module, "isActivateLogging", null)).ContainsKey("isActivateLogging");
}
