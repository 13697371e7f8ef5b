using GameEngine;
using Libs.Data;
using Libs.Engine;
using Libs.Network;
using Libs.Utils;
using Net;
using Net.Api;
using Vordex.Client.Tests.Foundation;

namespace Vordex.Client.Tests.NetClient;

/// <summary>HTTP answers by address, recording every request.</summary>
internal sealed class FakeHttp : TBL.ITableHttp
{
    public readonly Dictionary<string, TBL.HttpAnswer> Answers = new(StringComparer.Ordinal);
    public readonly List<string> Requests = [];

    /// <summary>Addresses whose answer never comes.</summary>
    public readonly HashSet<string> Hanging = new(StringComparer.Ordinal);

    public Task<TBL.HttpAnswer> GetAsync(string url)
    {
        Requests.Add(url);
        if (Hanging.Contains(url)) return new TaskCompletionSource<TBL.HttpAnswer>().Task;
        return Task.FromResult(Answers.TryGetValue(url, out var answer) ? answer : new TBL.HttpAnswer(404, "<html>not found</html>", null));
    }

    public void Ok(string url, string body) => Answers[url] = new TBL.HttpAnswer(200, body, null);
}

/// <summary>
/// Two local actions for the road: a hero draw that counts up the tutorial step and renames the player,
/// and one that changes the document and then fails, so a rollback shows.
/// </summary>
internal static class FakeActions
{
    public static bool Handles(int id) => id is (int)MsgID.HeroGacha or (int)MsgID.FlagGacha;

    public static IAckBase Run(IReqBase request, IDataBase session)
    {
        var user = (IUserBase)session;
        switch (request)
        {
            case HeroGacha.Req draw:
                user.Doc.Tutorial += 1;
                user.Doc.UserName = "drew-" + draw.GroupIndex;
                return new HeroGacha.Ack { Reward = new RewardGain { Type = 1001, Value = draw.GroupIndex, Count = 1 } };
            case FlagGacha.Req:
                user.Doc.Tutorial += 100;
                throw new PacketException(RESULT.NOT_ENOUGH_ASSET);
            default:
                throw new PacketException(RESULT.UNKNOWN_MSG_ID);
        }
    }
}

/// <summary>
/// A headless engine with the server client pointed at an in-memory game server: fixed 1/60 s frames on
/// a manual clock, so every timer of the client is stepped, never waited for.
/// </summary>
public abstract class NetClientFixture : EngineTest
{
    internal static readonly Aes128Info DeployKey = new("00112233445566778899aabbccddeeff", "0f0e0d0c0b0a09080706050403020100");
    internal static readonly Aes128Info NoticeKey = new("ffeeddccbbaa99887766554433221100", "000102030405060708090a0b0c0d0e0f");

    internal readonly FakeGameServer Server = new();
    internal readonly FakeHttp Http = new();
    protected readonly AppClient Client;

    protected NetClientFixture()
    {
        TestSeams.Install();
        AppClient.Settings = new NetSettings { DeployKey = DeployKey, NoticeKey = NoticeKey, Http = Http, PackageId = "com.example.game" };
        WebSocketBridge.SocketFactory = () => new FakeSocket(Server);
        AppClient.HasLocalHandler = FakeActions.Handles;
        AppClient.LocalHandler = FakeActions.Run;
        User.Inst.Doc = null;
        User.Inst.UserID = "123";
        Client = AppClient.Inst;
        Client.CDN = "cdn.test";
        Client.Branch = "dev";
        Client.BuildNo = "27";
        Client.TBL = "3";
        Client.AppKey = "appkey";
        Client.URL = "ws://game.test/myapp";
        Client.Device = new Device { ID = "dev-1", OS = "Linux", Model = "Desktop", BundleID = "com.example.game" };
        Host.Frame();
    }

    protected static Data.Account? Doc => User.Inst.Doc;

    protected IReadOnlyList<string> Infos => Logs.Entries.Where(e => e.Type == LogType.Info).Select(e => e.Message).ToList();

    internal FakeSocket? Socket => Server.Socket;

    protected RESULT? Connect()
    {
        RESULT? result = null;
        Client.ConnectReq(code => result = code);
        Pump(() => result != null);
        return result;
    }

    /// <summary>Logs in and lets the first frames pass.</summary>
    protected void Login()
    {
        Assert.Equal(RESULT.OK, Connect());
        Assert.NotNull(Doc);
    }

    protected void Pump(Func<bool> until, int maxFrames = 3000) => Assert.True(Host.RunUntil(until, maxFrames), "the condition did not hold in time");

    /// <summary>Runs the frames of <paramref name="seconds"/> of real time.</summary>
    protected void Run(double seconds) => Host.Frames((int)Math.Round(seconds * 60));

    protected T Draw<T>(IReqBase request) where T : class, IAckBase, new()
    {
        T? ack = null;
        int calls = 0;
        AppImpl.Parse<T>(request, a =>
        {
            ack = a;
            calls++;
        });
        Assert.Equal(1, calls);
        return ack!;
    }

    /// <summary>Heartbeats until the server has confirmed every upload.</summary>
    protected void Quiesce()
    {
        Pump(() => Client.History.Count == 0 && Client.client is { WaitMsg: null, MsgQueue.Count: 0 }, 6000);
    }

    protected void AssertDocumentsEqual() =>
        Assert.Equal(Convert.ToHexString(Packer.Pack(Server.Doc)), Convert.ToHexString(Packer.Pack(Doc!)));

    internal static string Seal(Aes128Info key, string json) => Aes128Cipher.Inst.EncryptText(json, key.Key, key.IV);
}
