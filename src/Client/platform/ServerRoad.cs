using GameEngine;
using Net.Api;

namespace Platform;

/// <summary>
/// What the platform facades use of the game server client: its branch, language and socket address, the
/// client reset, the authentication-domain send and the request road that always answers once.
/// </summary>
public interface IServerRoad
{
    string? Branch { get; }
    string Language { get; }
    string? URL { get; }
    void Reset();
    void SendReq<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new();
    void Parse<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new();
}

/// <summary>The road in use; the server client installs itself here when it starts.</summary>
public static class ServerRoad
{
    private static IServerRoad? _current;

    static ServerRoad() => EngineHost.AddResetCallback(() => _current = null);

    public static IServerRoad Current
    {
        get => _current ?? Unconnected.Instance;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>No server client yet: every request answers at once with a failure, so no caller waits for ever.</summary>
    private sealed class Unconnected : IServerRoad
    {
        public static readonly Unconnected Instance = new();
        public string? Branch => null;
        public string Language => "EN";
        public string? URL => null;
        public void Reset() { }

        public void SendReq<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new() => Parse(request, callback);

        public void Parse<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new()
        {
            Log.Warning("ServerRoad. no server client, Api:" + LogJson.ApiName(request));
            callback?.Invoke(new T { Result = RESULT.INTERNAL_ERROR });
        }
    }
}
