using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Device.Tests;

public class PluginContractTests : StandInTestBase
{
    [Fact]
    public void AnswersArriveThroughTheEngineMessageNeverInsideTheCall()
    {
        string? did = null;
        AuthV4.setup((r, auto, d, providers) => did = d);
        // The null check proves that setup returned without invoking its callback; the single
        // frame after it delivers the answer.
        Assert.Null(did);
        Host.Frame();
        Assert.Equal(Device.Plugin.Auth.State.Did, did);
        var call = Device.Plugin.Transcript.Calls.Single();
        // The sequence is compared in order, so this pins the order of the JSON properties as well
        // as their names.
        Assert.Equal(["targetObject", "class", "method", "platform", "handler"], call.Message.Properties().Select(p => p.Name));
    }

    [Fact]
    public void AnUnknownMethodWithACallbackGetsAFailure()
    {
        var reply = QUOREnginePlugin.callNative(QUOREnginePlugin.createParam("AuthV4", "noSuchMethod", (AuthV4.onAuthV4ShowCafe)(_ => { })));
        // The direct reply is empty even for an unknown method; the failure comes later as an
        // answer to the callback.
        Assert.Empty(reply.Properties());
        PumpUntil(() => Device.Plugin.Transcript.Answers.Count == 1);
        var result = new ResultAPI((JObject?)Device.Plugin.Transcript.Answers[0].Message["resultAPI"]);
        Assert.Equal((ResultAPI.ErrorCode.NOT_SUPPORTED, ResultAPI.Code.CommonUnknown), (result.errorCode, result.code));
    }

    [Fact]
    public void AMalformedRequestIsAnsweredAsAFailedCall()
    {
        var request = QUOREnginePlugin.createParam("IAPV4", "purchase", (IAPV4.onIAPV4Purchase)((_, _) => { }));
        // An object in place of text still lets the request parse as JSON and keep its handler, so
        // the failure can be answered.
        request["marketPid"] = new JObject { ["not"] = "a text" };
        Assert.Equal("{}", Device.Plugin.callNative(request.ToString()));
        Assert.Equal("{}", Device.Plugin.callNative("{ broken"));
        // Two bad requests give one answer: the unparsable text holds no handler that could be
        // read and answered.
        PumpUntil(() => Device.Plugin.Transcript.Answers.Count == 1);
        Assert.Equal((int)ResultAPI.ErrorCode.RESPONSE_FAIL, Device.Plugin.Transcript.Answers[0].Message["resultAPI"]!.Value<int>("errorCode"));
    }

    [Fact]
    public void HeldAnswersArriveOnlyWhenReleased()
    {
        Device.Plugin.Config.AnswerDelay = "hold";
        var got = 0;
        Push.getRemotePush((_, _) => got++);
        Host.Frames(3);
        Assert.Equal(0, got);
        Assert.Equal(1, Device.Plugin.HeldCount);
        // A released answer still needs a frame to reach the callback, like one that was never
        // held.
        Device.Plugin.ReleaseHeld();
        Host.Frame();
        Assert.Equal(1, got);
    }

    [Fact]
    public void GuestSignInPersistsAcrossARestartWithAVerifiableToken()
    {
        AuthV4.PlayerInfo? first = null;
        AuthV4.Helper.signIn((r, p) => first = p);
        PumpUntil(() => first != null);
        Assert.True(first!.playerId > 0);
        Assert.StartsWith("Guest", first.playerName);
        Assert.Equal(AuthV4.ProviderType.GUEST, first.providerInfoData.Values.Single().providerType);
        var key = Device.Keys.TokenKey();
        Assert.True(PlatformCredentials.VerifyToken(key, first.playerToken, out var id, out var did, out _));
        Assert.Equal((first.playerId, first.did), (id, did));
        // Swapping the last two characters leaves the rest of the token intact, so the refusal
        // shows that its ending is checked too.
        Assert.False(PlatformCredentials.VerifyToken(key, first.playerToken[..^2] + "xx", out _, out _, out _));

        Restart();
        bool? auto = null;
        AuthV4.setup((_, isAuto, _, _) => auto = isAuto);
        AuthV4.PlayerInfo? second = null;
        AuthV4.Helper.signIn((_, p) => second = p);
        // Waiting for the sign-in alone also has to cover auto: setup was called first, and its
        // answer is expected no later.
        PumpUntil(() => second != null);
        Assert.True(auto);
        Assert.Equal(first.playerId, second!.playerId);
    }

    [Theory]
    [InlineData("guest", "cancel", ResultAPI.Code.Success, ResultAPI.Code.AuthV4CancelDialog)]
    [InlineData("fail", "guest", ResultAPI.Code.AuthV4HelperImplifiedLoginFail, ResultAPI.Code.Success)]
    public void SignInFollowsTheScenario(string implicitMode, string screen, ResultAPI.Code implicitCode, ResultAPI.Code screenCode)
    {
        Device.Plugin.Config.Implicit = implicitMode;
        Device.Plugin.Config.Screen = screen;
        var codes = new List<ResultAPI>();
        AuthV4.Helper.signIn((r, _) => codes.Add(r));
        PumpUntil(() => codes.Count == 1);
        // Forgets the player that a successful implicit sign-in saved, so the sign-in screen
        // starts without one in both rows.
        Device.Plugin.Auth.State.SavedPlayerId = 0;
        AuthV4.showSignIn((r, _) => codes.Add(r));
        PumpUntil(() => codes.Count == 2);
        // The list keeps the order of arrival: the first row gives Success, then
        // AuthV4CancelDialog; the second gives the implicit failure, then Success.
        Assert.Equal([implicitCode, screenCode], codes.Select(r => r.code));
        Assert.All(codes, r => Assert.Equal(r.code == ResultAPI.Code.Success, r.isSuccess()));
    }

    [Theory]
    [InlineData("switch", ResultAPI.Code.AuthV4PlayerChange, true)]
    [InlineData("keep", ResultAPI.Code.AuthV4PlayerResolved, false)]
    public void ALinkToAnotherPlayerGoesThroughTheConflictDialog(string choice, ResultAPI.Code expected, bool switched)
    {
        AuthV4.PlayerInfo? me = null;
        AuthV4.Helper.signIn((_, p) => me = p);
        PumpUntil(() => me != null);
        // Makes GOOGLE belong to player 777 already, so connect answers with a conflict and that
        // player's id instead of a link.
        Device.Plugin.Config.Conflicts["GOOGLE"] = 777;
        Device.Plugin.Config.ConflictChoice = choice;

        var seen = new List<(ResultAPI Result, long? Player)>();
        AuthV4.Helper.connect(AuthV4.ProviderType.GOOGLE, (r, p) => seen.Add((r, p?.playerId)));
        PumpUntil(() => seen.Count == 1);
        var view = new AuthV4.Helper.ConflictSingleViewInfo(777);
        view.setValue("Level", 12);
        AuthV4.Helper.showConflict(view, (r, p) => seen.Add((r, p?.playerId)));
        PumpUntil(() => seen.Count == 2);

        Assert.Equal((ResultAPI.Code.AuthV4ConflictPlayer, 777L), (seen[0].Result.code, seen[0].Player!.Value));
        Assert.False(seen[0].Result.isSuccess());
        Assert.Equal(expected, seen[1].Result.code);
        // Both choices report isSuccess() as false, even a completed switch, so callers have to
        // tell them apart by code.
        Assert.False(seen[1].Result.isSuccess());
        Assert.Equal("12", Device.Plugin.Auth.ConflictViews.Single()["game_data"]!.Value<string>("Level"));
        // With "switch" the saved id becomes 777; with "keep" it stays the guest's.
        Assert.Equal(switched ? 777 : me!.playerId, Device.Plugin.Auth.State.SavedPlayerId);
    }

    [Fact]
    public void ProvidersLinkOnceAndUnlinkOnce()
    {
        var codes = new List<ResultAPI.Code>();
        // The five calls are issued without frames between them, and the answers must follow call
        // order: the second connect sees the link made by the first, and the second disconnect
        // finds it gone. The sign-in adds no code, hence a count of four.
        AuthV4.Helper.signIn((_, _) => { });
        AuthV4.Helper.connect(AuthV4.ProviderType.FACEBOOK, (r, p) => codes.Add(r.code));
        AuthV4.Helper.connect(AuthV4.ProviderType.FACEBOOK, (r, _) => codes.Add(r.code));
        AuthV4.Helper.disconnect(AuthV4.ProviderType.FACEBOOK, (r, _) => codes.Add(r.code));
        AuthV4.Helper.disconnect(AuthV4.ProviderType.FACEBOOK, (r, _) => codes.Add(r.code));
        PumpUntil(() => codes.Count == 4);
        Assert.Equal([ResultAPI.Code.Success, ResultAPI.Code.AuthV4ProviderAlreadyConnected, ResultAPI.Code.Success, ResultAPI.Code.AuthV4ProviderAlreadyDisconnected], codes);
    }

    [Fact]
    public void BlockAndMaintenanceListsFollowTheScenario()
    {
        Device.Plugin.Config.Blocked = true;
        // Null means not answered yet, which keeps an empty list, count 0, distinct from a missing
        // answer.
        int? blocked = null, maintenance = null;
        AuthV4.checkBlacklist(true, (_, list) => blocked = list.Count);
        AuthV4.checkMaintenance(true, (_, list) => maintenance = list.Count);
        PumpUntil(() => blocked != null && maintenance != null);
        Assert.Equal((1, 0), (blocked!.Value, maintenance!.Value));
    }

    [Fact]
    public void ConfigurationSettersAreKeptAndTheCountryIsAnswered()
    {
        Configuration.setServerId("DEV");
        Assert.Equal("en", Configuration.setGameLanguage("en"));
        Assert.Equal("DEV", Configuration.getServerId());
        // The test has set no country so far, so the answer is the engine's system country; the
        // override below takes effect on the next call.
        Assert.Equal(GameEngine.Application.SystemCountry, Configuration.getQuorCountry());
        Device.Plugin.Config.Country = "KR";
        Assert.Equal("KR", Configuration.getQuorCountry());
        Assert.Equal("DEV", Device.Plugin.Configuration.Values["ServerId"].ToString());
    }

    [Fact]
    public void AnalyticsRecordsAndEventsAreAppended()
    {
        Assert.True(Analytics.sendAnalyticsLog(new JObject { ["category"] = "asset", ["actionid"] = 1 }));
        Analytics.sendEvent("First Purchase");
        var lines = Device.Plugin.Analytics.ReadAll();
        Assert.Equal(["log", "event"], lines.Select(l => l.Value<string>("kind")));
        Assert.Equal(1, lines[0]["data"]!.Value<int>("actionid"));
    }

    [Fact]
    public void PushScheduleKeepsNoticesByTheirIds()
    {
        RemotePush? consent = null;
        Push.getRemotePush((_, c) => consent = c);
        var registered = new List<int>();
        Push.registerLocalPush(new LocalPush(3, "UI_LocalPush_Day7", "", 604800), (_, p) => registered.Add(p.noticeId));
        // Id 1 was not registered here; the call is still recorded in the history but, having no
        // callback, gets no answer.
        Push.unregisterLocalPush(1);
        PumpUntil(() => registered.Count == 1 && consent != null);
        Assert.Equal((true, false), (consent!.isAgreeNotice, consent.isAgreeNight));
        Assert.Equal([3], registered);
        var notice = Device.Plugin.Push.State.Local[3];
        // Now holds still during the test, so the fire time can be compared exactly: seven days
        // are 7 * 86400 = 604800 seconds.
        Assert.Equal(Now.ToUnixTimeSeconds() + 604800, notice.FireAt);
        Assert.Equal(["register:3", "unregister:1"], Device.Plugin.Push.State.History);
        Assert.DoesNotContain(Device.Plugin.Transcript.Answers, a => a.Method == "unregisterLocalPush");
    }

    [Fact]
    public void AnUnreadableStateFileIsSetAsideAndTheStateStartsEmpty()
    {
        Stop();
        File.WriteAllText(Path.Combine(DataDir, "quor-standin", "store.json"), "{ not json");
        Start();
        Assert.Empty(Device.Plugin.Store.State.Receipts);
        Assert.Single(Directory.GetFiles(Path.Combine(DataDir, "quor-standin"), "store.json.unreadable-*"));
        // Start creates a new log sink, so the entry found here comes from this load.
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("StandInFiles.Load. unreadable file:store.json", StringComparison.Ordinal));
    }
}
