/*
 * Carries a module's result back to DesktopPlugin in two parts. Reply is returned from the native
 * call itself, while the codes, message and payload go into the later message that ToMessage
 * builds for a call with a handler. Modules create answers through the static helpers, and a null
 * from Handle means the method is not supported.
 */
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Device.Platform;

/// <summary>What a stand-in module makes of one call: the synchronous reply and, later, at most one answer.</summary>
public sealed class PluginAnswer
{
    public JObject Reply { get; init; } = new();
    public ResultAPI.ErrorCode ErrorCode { get; init; }
    public ResultAPI.Code Code { get; init; }
    public string Message { get; init; } = "SUCCESS";
    public JObject? Payload { get; init; }
    /// <summary>No answer at all, as when the app died before the store answered.</summary>
    public bool Never { get; init; }

    public static PluginAnswer Ok(JObject? payload = null) => new() { Payload = payload };

    /// <summary>
    /// Reply stays empty, so a failure shows only in the later message; a call without a handler
    /// just gets {}.
    /// </summary>
    public static PluginAnswer Fail(ResultAPI.ErrorCode errorCode, ResultAPI.Code code, JObject? payload = null) =>
        new() { ErrorCode = errorCode, Code = code, Message = code.ToString(), Payload = payload };

    public static PluginAnswer Sync(JObject reply) => new() { Reply = reply };

    public static readonly PluginAnswer NoAnswer = new() { Never = true };

    /// <summary>
    /// Class, method and handler are copied from the request so that the receiver can match the
    /// answer to its call; without a handler the value is -1.
    /// </summary>
    public JObject ToMessage(JObject request)
    {
        var message = new JObject
        {
            ["class"] = request["class"]?.DeepClone(),
            ["method"] = request["method"]?.DeepClone(),
            ["handler"] = request["handler"]?.DeepClone() ?? -1,
            ["resultAPI"] = new JObject
            {
                ["errorCode"] = (int)ErrorCode,
                ["code"] = (int)Code,
                ["errorMessage"] = Message,
                ["message"] = Message,
                ["latencyMs"] = 0,
            },
        };
        if (Payload != null)
        {
            // Payload fields land at the top level beside "resultAPI", and one with the same name
            // as a standard field replaces it.
            foreach (var property in Payload.Properties()) message[property.Name] = property.Value.DeepClone();
        }
        return message;
    }
}

/// <summary>One module of the plug-in stand-in.</summary>
public interface IStandInModule
{
    IEnumerable<string> Classes { get; }
    PluginAnswer? Handle(string className, string method, JObject request);
}
