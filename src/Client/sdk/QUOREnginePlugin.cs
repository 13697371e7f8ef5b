using GameEngine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace quor;

/// <summary>
/// The only road to the platform's native plug-in. Requests go out as one JSON text through the entry class's
/// static call; answers come back later as the engine message "callEngine" on this component's object and are
/// dispatched by "class" to the module's parser. All state is process-wide: there is one bridge however many
/// components exist.
/// </summary>
public sealed class QUOREnginePlugin : Behaviour
{
    private static INativeEntryClass? _androidClass;
    private static string targetObject = "";
    private static int handlerId;
    private static readonly Dictionary<int, Delegate> callbackHandler = new();
    private static readonly Dictionary<int, Delegate> openCallbackHandler = new();
    private static readonly Dictionary<int, Delegate> closeCallbackHandler = new();
    private static readonly Dictionary<int, Delegate> startPlaybackCallbackHandler = new();
    private static readonly Dictionary<int, Delegate> finishPlaybackCallbackHandler = new();
    private static readonly Dictionary<int, Delegate> exitCallbackHandler = new();
    private static Delegate? userEngagementHandler;
    private static Delegate? authV4ProviderChangeHandler;
    private static QUOREnginePlugin? _bridge;

    // An engine restart (tests start one per case) starts the bridge afresh; the game starts the engine once.
    static QUOREnginePlugin() => EngineHost.AddResetCallback(ResetForTests);

    /// <summary>The bridge object's name, sent with every request.</summary>
    public static string TargetObject => targetObject;

    /// <summary>
    /// Creates the bridge object once. A second call while the bridge lives does nothing, so a retried
    /// platform set-up never makes two objects answering to the same name.
    /// </summary>
    public static void InitPlugin()
    {
        if (Alive(_bridge))
        {
            // A retry after the entry class was missing opens it now.
            _androidClass ??= NativeClasses.Open<INativeEntryClass>(PlatformSettings.Current.EntryClassName);
            return;
        }
        var settings = PlatformSettings.Current;
        var bridgeObject = new SceneObject(settings.BridgeObjectName);
        bridgeObject.AddComponent<QUOREnginePlugin>();
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject!);
        _bridge = this;
        targetObject = GameObject!.Name;
        _androidClass = NativeClasses.Open<INativeEntryClass>(PlatformSettings.Current.EntryClassName);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_bridge, this)) _bridge = null;
    }

    /// <summary>Builds a request envelope and registers its callback; "handler" is written only with a callback.</summary>
    public static JObject createParam(string className, string methodName, Delegate? callback)
    {
        var request = new JObject
        {
            ["targetObject"] = targetObject,
            ["class"] = className,
            ["method"] = methodName,
            ["platform"] = PlatformSettings.IsLoaded ? PlatformSettings.Current.EnginePlatform : "",
        };
        if (callback == null) return request;
        int id;
        if (className == "Promotion") id = pushPromotionHandler(methodName, callback);
        else if (className == "AuthV4" && methodName == "setProviderChangedListener") id = pushAuthV4Handler(methodName, callback);
        else id = pushHandler(callback);
        request["handler"] = id;
        return request;
    }

    /// <summary>One synchronous native call. Fails when the plug-in has not been opened (no <see cref="InitPlugin"/>).</summary>
    public static JObject callNative(JObject request)
    {
        var plugin = _androidClass ?? throw new InvalidOperationException("QUOREnginePlugin.callNative. plug-in not initialised");
        var reply = plugin.callNative(request.ToString(Formatting.None));
        return JsonFields.ParseObject(reply);
    }

    public static int pushHandler(Delegate callback)
    {
        var id = handlerId++;
        callbackHandler[id] = callback;
        return id;
    }

    public static Delegate? popHandler(int id) => callbackHandler.Remove(id, out var callback) ? callback : null;

    public static int pushAuthV4Handler(string methodName, Delegate callback)
    {
        var id = handlerId++;
        authV4ProviderChangeHandler = callback;
        return id;
    }

    public static Delegate? popAuthV4Handler(JObject answer)
    {
        var method = JsonFields.GetString(answer, "method");
        if (method == "setProviderChangedListener") return authV4ProviderChangeHandler;
        return popHandler(JsonFields.GetInt(answer, "handler", -1));
    }

    public static int pushPromotionHandler(string methodName, Delegate callback)
    {
        var id = handlerId++;
        switch (methodName)
        {
            case "showPromotion" or "showCustomContents" or "showOfferwall":
                openCallbackHandler[id] = callback;
                closeCallbackHandler[id] = callback;
                startPlaybackCallbackHandler[id] = callback;
                finishPlaybackCallbackHandler[id] = callback;
                break;
            case "showExit":
                openCallbackHandler[id] = callback;
                closeCallbackHandler[id] = callback;
                exitCallbackHandler[id] = callback;
                break;
            case "setEngagementHandler":
                userEngagementHandler = callback;
                break;
            default:
                callbackHandler[id] = callback;
                break;
        }
        return id;
    }

    public static Delegate? popPromotionHandler(JObject answer)
    {
        var method = JsonFields.GetString(answer, "method");
        var id = JsonFields.GetInt(answer, "handler", -1);
        var eventType = JsonFields.GetString(answer, "promotionEventType").ToUpperInvariant();
        if (id == -1) return null;
        switch (method)
        {
            case "showPromotion" or "showCustomContents" or "showOfferwall" or "showExit":
                var map = eventType switch
                {
                    "OPEN" => openCallbackHandler,
                    "CLOSE" => closeCallbackHandler,
                    "START_PLAYBACK" => startPlaybackCallbackHandler,
                    "FINISH_PLAYBACK" => finishPlaybackCallbackHandler,
                    "EXIT" => exitCallbackHandler,
                    _ => null,
                };
                return map != null && map.Remove(id, out var viewCallback) ? viewCallback : null;
            case "setEngagementHandler":
                return userEngagementHandler;
            default:
                return popHandler(id);
        }
    }

    /// <summary>
    /// Forgets every one-shot registration of a callback, so an answer that arrives after its caller gave up
    /// (a time-out) is dropped. Returns whether anything was registered.
    /// </summary>
    public static bool ForgetCallback(Delegate callback)
    {
        var found = false;
        foreach (var map in new[] { callbackHandler, openCallbackHandler, closeCallbackHandler, startPlaybackCallbackHandler, finishPlaybackCallbackHandler, exitCallbackHandler })
        {
            foreach (var id in map.Where(e => ReferenceEquals(e.Value, callback)).Select(e => e.Key).ToList())
            {
                map.Remove(id);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Whether a one-shot handler is still waiting for its answer.</summary>
    public static bool IsPending(int id) => callbackHandler.ContainsKey(id);

    /// <summary>Entry of the engine message "callEngine".</summary>
    public void callEngine(string message) => Deliver(message);

    /// <summary>
    /// Dispatches one answer to its module. A callback that fails is logged here, so one bad answer never stops
    /// the delivery of the next.
    /// </summary>
    public static void Deliver(string message)
    {
        var answer = JsonFields.ParseObject(message);
        var className = JsonFields.GetString(answer, "class");
        try
        {
            switch (className)
            {
                case "Analytics": Analytics.executeEngine(answer); break;
                case "AuthV4": AuthV4.executeEngine(answer); break;
                case "AuthV4Helper": AuthV4.Helper.executeEngine(answer); break;
                case "Promotion": Promotion.executeEngine(answer); break;
                case "Push": Push.executeEngine(answer); break;
                case "IAPV4": IAPV4.executeEngine(answer); break;
                case "PlatformHelper": PlatformHelper.executeEngine(answer); break;
                case "SocialQuor": SocialQuor.executeEngine(answer); break;
                case "SocialFacebook": SocialFacebook.executeEngine(answer); break;
                case "SocialGoogle": SocialGoogle.executeEngine(answer); break;
                case "ProviderGoogle": ProviderGoogle.executeEngine(answer); break;
                case "Auth": Auth.executeEngine(answer); break;
                case "IAP": IAP.executeEngine(answer); break;
                // "Configuration" and "ProviderApple" have no parser: their answers are dropped.
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "QUOREnginePlugin.callEngine. class:" + className + ", method:" + JsonFields.GetString(answer, "method"));
        }
    }

    /// <summary>Clears the process-wide bridge state.</summary>
    private static void ResetForTests()
    {
        _androidClass = null;
        targetObject = "";
        handlerId = 0;
        foreach (var map in new[] { callbackHandler, openCallbackHandler, closeCallbackHandler, startPlaybackCallbackHandler, finishPlaybackCallbackHandler, exitCallbackHandler })
            map.Clear();
        userEngagementHandler = null;
        authV4ProviderChangeHandler = null;
        _bridge = null;
    }
}
