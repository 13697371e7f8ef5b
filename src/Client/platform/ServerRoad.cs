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

/// <summary>The road in use: the game's server client unless a test puts its own.</summary>
public static class ServerRoad
{
    private static IServerRoad? _current;

    static ServerRoad() => EngineHost.AddResetCallback(() => _current = null);

    public static IServerRoad Current
    {
        get => _current ?? AppClientRoad.Instance;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
