using System.Globalization;
using GameEngine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Device.Platform;

/// <summary>
/// The platform's native plug-in on the desktop, in-process. Each call is parsed, recorded (redacted), answered
/// synchronously, and, when it carries a handler, answered later through the engine message "callEngine" to the
/// bridge object: never inside the call itself. Nothing outside this process can reach it.
/// </summary>
public sealed class DesktopPlugin : INativeEntryClass
{
    private readonly List<IStandInModule> _modules = new();
    private readonly List<(string Target, JObject Answer)> _held = new();
    /// <summary>
    /// Guards _held, which calls, ReleaseHeld and HeldCount all touch.
    /// </summary>
    private readonly object _heldLock = new();

    public DesktopPlugin(string dataFolder, PlatformKeyStore keys, Func<DateTimeOffset>? clock = null)
    {
        // Files comes first because the configuration and the module constructors load their state
        // through it.
        Files = new StandInFiles(dataFolder);
        Clock = clock ?? (() => DateTimeOffset.UtcNow);
        Config = Files.Load<StandInConfig>(StandInConfig.FileName);
        Transcript = new Transcript(Files);
        Auth = new AuthStandIn(this, keys);
        Store = new TestStore(this, keys);
        Push = new PushStandIn(this);
        Analytics = new AnalyticsStandIn(this);
        Configuration = new ConfigurationStandIn(this);
        _modules.AddRange([Auth, Store, Push, Analytics, Configuration]);
    }

    public StandInFiles Files { get; }
    public Func<DateTimeOffset> Clock { get; }
    public StandInConfig Config { get; private set; }
    public Transcript Transcript { get; }
    public AuthStandIn Auth { get; }
    public TestStore Store { get; }
    public PushStandIn Push { get; }
    public AnalyticsStandIn Analytics { get; }
    public ConfigurationStandIn Configuration { get; }

    public void SaveConfig() => Files.Save(StandInConfig.FileName, Config);

    /// <summary>
    /// Replaces the Config object, so modules must read it through the plug-in on each call instead
    /// of keeping a reference.
    /// </summary>
    public void ReloadConfig() => Config = Files.Load<StandInConfig>(StandInConfig.FileName);

    public int HeldCount
    {
        get { lock (_heldLock) return _held.Count; }
    }

    public string callNative(string requestText)
    {
        JObject request;
        try
        {
            request = JObject.Parse(requestText);
        }
        catch (JsonException ex)
        {
            Log.Warning("DesktopPlugin.callNative. unreadable request, ex:" + ex.Message);
            // Text that does not parse gets an empty reply and is neither recorded nor answered
            // later, since no handler can be read from it.
            return "{}";
        }
        Transcript.Record("call", request);
        var className = request.Value<string>("class") ?? "";
        var method = request.Value<string>("method") ?? "";
        // Presence of the key counts, whatever its value.
        var hasHandler = request["handler"] != null;

        PluginAnswer? answer;
        // Entries have the form "AuthV4.signOut". The module is not called at all, so its state
        // stays as it was.
        if (Config.FailingCalls.Contains(className + "." + method))
            answer = PluginAnswer.Fail(ResultAPI.ErrorCode.RESPONSE_FAIL, ResultAPI.Code.CommonUnknown);
        else
            answer = HandleSafely(className, method, request);
        // Null means that no module claims the class or that the module does not know the method.
        answer ??= PluginAnswer.Fail(ResultAPI.ErrorCode.NOT_SUPPORTED, ResultAPI.Code.CommonUnknown);

        // The message is built now, from this request and the present state; a delay affects only
        // when it is delivered.
        if (hasHandler && !answer.Never) Schedule(request.Value<string>("targetObject") ?? "", answer.ToMessage(request));
        return answer.Reply.ToString(Formatting.None);
    }

    /// <summary>A stand-in fault answers as a failed call would, never as an exception in the game's call.</summary>
    private PluginAnswer? HandleSafely(string className, string method, JObject request)
    {
        try
        {
            return _modules.FirstOrDefault(m => m.Classes.Contains(className))?.Handle(className, method, request);
        }
        catch (Exception ex)
        {
            Log.Warning("DesktopPlugin.callNative. class:" + className + ", method:" + method + ", ex:" + ex.Message);
            return PluginAnswer.Fail(ResultAPI.ErrorCode.RESPONSE_FAIL, ResultAPI.Code.CommonUnknown);
        }
    }

    /// <summary>Delivers every held answer, in order, at the next dispatcher step.</summary>
    public void ReleaseHeld()
    {
        List<(string Target, JObject Answer)> held;
        lock (_heldLock)
        {
            // Copied and cleared under the lock but posted after it, so answers held from now on
            // wait for the next release and no posting runs inside the lock.
            held = _held.ToList();
            _held.Clear();
        }
        foreach (var (target, answer) in held) Post(target, answer);
    }

    private void Schedule(string target, JObject answer)
    {
        // Understands "hold" and "ms:" with a positive whole number, such as "ms:250".
        // NumberStyles.None takes digits only, so "ms:-5" is posted without delay, as are "ms:0"
        // and any other text.
        var delay = Config.AnswerDelay;
        if (delay == "hold")
        {
            lock (_heldLock) _held.Add((target, answer));
        }
        else if (delay.StartsWith("ms:", StringComparison.Ordinal)
                 && int.TryParse(delay.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms > 0)
        {
            // The wait ends on a pool thread, so answers with equal delays may be posted in a
            // different order from their calls.
            _ = Task.Delay(ms).ContinueWith(_ => Post(target, answer), TaskScheduler.Default);
        }
        else
        {
            Post(target, answer);
        }
    }

    private void Post(string target, JObject answer)
    {
        // Recorded when posted, not when scheduled, so a held answer is missing from the
        // transcript until it is released.
        Transcript.Record("answer", answer);
        EngineMessages.Send(target, "callEngine", answer.ToString(Formatting.None));
    }
}

/// <summary>Engine messages to a named object, delivered on the main thread between frames.</summary>
public static class EngineMessages
{
    public static void Send(string objectName, string method, string text)
    {
        MainThread.Post(() =>
        {
            // Looked up at delivery, inside the posted action, so an object that has gone since
            // the call ends in a warning and the message is dropped.
            var bridge = SceneObject.Find(objectName)?.GetComponent<QUOREnginePlugin>();
            if (bridge == null || method != "callEngine")
            {
                Log.Warning("EngineMessages.Send. no receiver, object:" + objectName + ", method:" + method);
                return;
            }
            bridge.callEngine(text);
        });
    }
}
