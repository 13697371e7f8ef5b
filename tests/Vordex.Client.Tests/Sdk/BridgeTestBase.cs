/*
 * Prepares what a bridge test needs: a headless engine, an in-memory log sink, platform settings
 * and a native class that records requests. Derived tests call the SDK, read the envelope back
 * from Native and push hand-built answers in through Answer. The constructor does not call
 * InitPlugin, so a derived class decides when the bridge opens.
 */
using GameEngine;
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Client.Tests.Sdk;

/// <summary>A native entry class that records each request and answers with a fixed synchronous reply.</summary>
public sealed class RecordingNativeClass : INativeEntryClass
{
    public List<string> Requests { get; } = new();
    public string Reply { get; set; } = "{}";

    public string callNative(string request)
    {
        Requests.Add(request);
        return Reply;
    }

    /// <summary>
    /// Parses the newest request again on each read, and throws if nothing has been requested yet.
    /// </summary>
    public JObject Last => JObject.Parse(Requests[^1]);
}

/// <summary>A headless engine with the bridge opened on a recording native class.</summary>
public abstract class BridgeTestBase : IDisposable
{
    protected const string EntryClass = "test.native.Entry";
    protected const string BridgeName = "QuorBridge";

    protected BridgeTestBase()
    {
        Host = EngineHost.Start(new EngineOptions());
        Logs = new MemoryLogSink(1000);
        Log.AddSink(Logs);
        PlatformSettings.Current = new PlatformSettings
        {
            EntryClassName = EntryClass, BridgeObjectName = BridgeName, EnginePlatform = "test-engine", AdNetworkName = "test-ads",
        };
        NativeClasses.Register(EntryClass, Native);
    }

    protected EngineHost Host { get; }
    protected MemoryLogSink Logs { get; }
    protected RecordingNativeClass Native { get; } = new();

    protected static void Answer(string json) => QUOREnginePlugin.Deliver(json);

    /// <summary>
    /// The payload is spliced in raw after resultAPI as further top-level fields, so pass it as
    /// name:value JSON without a leading comma.
    /// </summary>
    protected static string AnswerFor(string cls, string method, int handler, string payload = "", string result = "{\"errorCode\":0,\"code\":0}") =>
        "{\"class\":\"" + cls + "\",\"method\":\"" + method + "\",\"handler\":" + handler + ",\"resultAPI\":" + result + (payload.Length > 0 ? "," + payload : "") + "}";

    public virtual void Dispose()
    {
        NativeClasses.Unregister(EntryClass);
        EngineHost.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
