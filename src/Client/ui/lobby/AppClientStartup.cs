using GameEngine;
using Net.Api;

/// <summary>The start-up's view of the server client (<c>Net::AppClient</c>), optionally with an outside game server.</summary>
public sealed class AppClientStartup(string? gameServer = null) : IStartupClient
{
    private static Net.AppClient Client => Net.AppClient.Inst;

    public bool IsReady => Client.IsReady;
    public string? BuildNo => Client.BuildNo;
    public string Language => Client.Language;
    public string? TBL => Client.TBL;

    public async Task<bool> Init(bool isLocal)
    {
        var ready = await Client.Init(isLocal);
        // An outside game server named by the player replaces the one the deploy file names.
        if (ready && !string.IsNullOrEmpty(gameServer)) Client.URL = gameServer.TrimEnd('/') + "/" + Client.AppID;
        return ready;
    }

    public void ConnectReq(Action<RESULT> next) => Client.ConnectReq(next);

    public void DropSession()
    {
        Client.Session = null;
        Net.AppClient.ShowConnectingPanel(false);
    }

    public void OnErrorHandler(RESULT code) => Client.OnErrorHandler(MsgID.ClientInit, code);

    public void AccountInit(Action<AccountInit.Ack> callback) => Net.AppImpl.Parse(new AccountInit.Req(), callback);

    public Task Delay(int milliseconds) => Libs.Engine.NetDelay.Delay(milliseconds);
}
