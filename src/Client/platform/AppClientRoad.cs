using Net;
using Net.Api;

namespace Platform;

/// <summary>The server client as the facades' road: its settings, its reset, its send and the one request entry.</summary>
public sealed class AppClientRoad : IServerRoad
{
    public static readonly AppClientRoad Instance = new();

    public string? Branch => AppClient.Inst.Branch;
    public string Language => AppClient.Inst.Language;
    public string? URL => AppClient.Inst.URL;

    /// <summary>The reset of a sign-out or a player switch: the old account's unconfirmed uploads go with it.</summary>
    public void Reset() => AppClient.Inst.SignOutReset();

    public void SendReq<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new() =>
        _ = AppClient.Inst.SendReq(request, callback);

    public void Parse<T>(IReqBase request, Action<T>? callback) where T : class, IAckBase, new() =>
        AppImpl.Parse(request, callback);
}
