/*
 * Checks the sign-in facade from set-up through sign-in, provider links, account conflicts,
 * maintenance and block checks to time-outs. The fake plugin's Config decides how each platform
 * call ends, the inherited Server records what the game server is told, and Calls shows which
 * platform calls were made. Ready must succeed before a sign-in, and a link needs a signed-in
 * player. Await and PumpUntil keep the host running while an answer is outstanding.
 */
using System.Net;
using System.Text;
using GameEngine;
using Net.Api;
using Platform;
using Auth = Platform.Auth;
using quor;
using Vordex.Client.Tests.Foundation;

namespace Vordex.Client.Tests.Platform;

public class AuthFacadeTests : PlatformTestBase
{
    private static Auth Facade => Auth.Inst;

    private void ReadyAndSignIn()
    {
        Assert.True(Await(Facade.Ready()));
        Assert.Equal(ResultAPI.Code.Success, Await(Facade.SignInAsync()));
    }

    [Fact]
    public void AGuestSignsInAndIsSignedInSilentlyAfterARestart()
    {
        Device.Plugin.Config.Country = "KR";
        ReadyAndSignIn();
        var guest = Facade.PlayerInfo!;
        Assert.Equal("KR", Facade.Nation);
        // The first start has no stored session to resume; after the restart below the same flag
        // must be true.
        Assert.False(Facade.Setup!.IsAutoSignIn);
        Assert.Same(guest, User.Inst.PlayerInfo);
        Assert.Contains(AuthV4.ProviderType.GUEST, guest.providerInfoData.Keys);

        // Drops the facade's state in memory but keeps what was stored, which the silent sign-in
        // then uses to find the same guest.
        Restart();
        Assert.Null(Facade.PlayerInfo);
        ReadyAndSignIn();
        Assert.True(Facade.Setup!.IsAutoSignIn);
        Assert.Equal(guest.playerId, Facade.PlayerInfo!.playerId);
        // The session survives the restart, yet its token must not appear in plain form in
        // anything written.
        Assert.DoesNotContain(guest.playerToken, AllWrittenText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The branch match is case-sensitive: "live" gives GLOBAL, while "Live", "dev" and an empty
    /// branch give DEV. The last row shows that the server id is set even when the language is then
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("live", "EN", true, "GLOBAL")]
    [InlineData("Live", "KO", true, "DEV")]
    [InlineData("dev", "EN", true, "DEV")]
    [InlineData("", "EN", true, "DEV")]
    [InlineData("live", "JA", false, "GLOBAL")]
    public void ReadyPicksTheServerIdAndRefusesOtherLanguagesBeforeSetup(string branch, string language, bool ready, string serverId)
    {
        Server.Branch = branch;
        Server.Language = language;
        Assert.Equal(ready, Await(Facade.Ready()));
        Assert.Equal(serverId, Calls("setServerId").Single().Value<string>("setServerId"));
        Assert.Equal(ready, Calls("setup").Any());
        Assert.Equal(ready, Facade.IsReady);
        if (!ready) Assert.Contains("QUOR_NOT_SUPPORT_LANG : JA", LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailingSetupLeavesTheFacadeNotReady()
    {
        Device.Plugin.Config.FailingCalls.Add("AuthV4.setup");
        Assert.False(Await(Facade.Ready()));
        Assert.Null(Facade.Setup);
        Assert.Contains("Auth is not ready..", LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedSilentSignInOpensTheScreenWhoseCancelIsReturnedAndARetrySignsIn()
    {
        // With the silent sign-in failing, SignInAsync itself opens the screen, so its result is
        // the screen's cancel.
        Device.Plugin.Config.Implicit = "fail";
        Device.Plugin.Config.Screen = "cancel";
        Assert.True(Await(Facade.Ready()));
        Assert.Equal(ResultAPI.Code.AuthV4CancelDialog, Await(Facade.SignInAsync()));
        Assert.Null(Facade.PlayerInfo);
        Assert.Single(Calls("showSignIn"));

        Device.Plugin.Config.Screen = "guest";
        Assert.Equal(ResultAPI.Code.Success, Await(Facade.ShowSignInAsync()));
        Assert.NotNull(Facade.PlayerInfo);
    }

    [Fact]
    public void ALinkIsCopiedIntoThePlayerAndToldToTheServerAndAnUnlinkRemovesIt()
    {
        ReadyAndSignIn();
        Assert.True(Await(Facade.ConnectAsync(AUTH_TYPE.GOOGLE)));
        Assert.Contains(AuthV4.ProviderType.GOOGLE, Facade.PlayerInfo!.providerInfoData.Keys);
        var update = Assert.IsType<UpdateAuthList.Req>(Server.Sent.Last());
        Assert.Same(Facade.PlayerInfo, update.PlayerInfo);

        Assert.False(Await(Facade.ConnectAsync(AUTH_TYPE.GOOGLE)), "already linked");
        Assert.True(Await(Facade.DisconnectAsync(AUTH_TYPE.GOOGLE)));
        Assert.DoesNotContain(AuthV4.ProviderType.GOOGLE, Facade.PlayerInfo.providerInfoData.Keys);
        // One update for the link and one for the unlink; the refused second link sent nothing.
        Assert.Equal(2, Server.Sent.OfType<UpdateAuthList.Req>().Count());
        PumpUntil(() => LogText.Contains("Auth.UpdatePlayerInfo(). Result:OK", StringComparison.Ordinal));
    }

    /// <summary>Answers the account summary like the game server, from loopback.</summary>
    private sealed class SummaryServer : IDisposable
    {
        private readonly HttpListener _listener;

        public SummaryServer(int status, string body)
        {
            _listener = LoopbackHttp.Listen(out var port);
            Port = port;
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext context;
                    // Closing the listener makes the pending wait throw, and that is how Dispose
                    // ends this loop.
                    try { context = await _listener.GetContextAsync(); } catch (Exception) { return; }
                    Queries.Add(context.Request.Url!.PathAndQuery);
                    context.Response.StatusCode = status;
                    var bytes = Encoding.UTF8.GetBytes(body);
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            });
        }

        public int Port { get; }
        /// <summary>
        /// Filled by the listener's task and read by the test's thread, hence a concurrent
        /// collection.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentBag<string> Queries { get; } = new();

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// The level is shown only when the summary answers 200 with readable JSON and a level above
    /// zero. Text that is not JSON, a level of 0 and status 500 leave it out, but the conflict
    /// still appears.
    /// </summary>
    [Theory]
    [InlineData("switch", 200, "{\"AccountLv\":12,\"UserName\":\"Other\"}", "12")]
    [InlineData("keep", 200, "{\"AccountLv\":12,\"UserName\":\"Other\",\"Emblem\":{\"Idx\":3,\"Bg\":1}}", "12")]
    [InlineData("keep", 200, "not json", null)]
    [InlineData("keep", 200, "{\"AccountLv\":0}", null)]
    [InlineData("keep", 500, "", null)]
    public void ALinkOwnedByAnotherPlayerShowsTheConflictWithItsLevel(string choice, int status, string body, string? level)
    {
        using var summary = new SummaryServer(status, body);
        // The facade derives the summary's http address from this socket address, so the request
        // reaches the listener above.
        Server.URL = "ws://127.0.0.1:" + summary.Port;
        ReadyAndSignIn();
        var before = Facade.PlayerInfo!;
        // Taken before the link to show that a switch raises the generation by exactly one and
        // resets the server client once, while keeping the player changes neither.
        var generation = Facade.Generation;
        Device.Plugin.Config.Conflicts["GOOGLE"] = 4242;
        Device.Plugin.Config.ConflictChoice = choice;

        Assert.False(Await(Facade.ConnectAsync(AUTH_TYPE.GOOGLE), 600));

        Assert.Contains("/summary?quor=4242", summary.Queries);
        var view = Device.Plugin.Auth.ConflictViews.Single();
        Assert.Equal(level, view["game_data"]?["Level"]?.ToString());
        // Neither choice reports a link, because the provider still belongs to the other player.
        Assert.Empty(Server.Sent.OfType<UpdateAuthList.Req>());
        if (choice == "switch")
        {
            Assert.Equal(4242, Facade.PlayerInfo!.playerId);
            Assert.Equal((1, generation + 1), (Server.Resets, Facade.Generation));
        }
        else
        {
            Assert.Same(before, Facade.PlayerInfo);
            Assert.Equal((0, generation), (Server.Resets, Facade.Generation));
        }
    }

    /// <summary>Holds the platform's answer to the next call and gives a crafted one in its place.</summary>
    private void AnswerNext(string method, string payload)
    {
        // Waits until the call has been made, because the crafted answer must carry that call's
        // handler number to reach its callback. The payload is pasted in as bare JSON members,
        // without outer braces.
        PumpUntil(() => Calls(method).Any());
        var call = Calls(method).Last();
        QUOREnginePlugin.Deliver("{\"class\":\"" + call.Value<string>("class") + "\",\"method\":\"" + method + "\",\"handler\":"
            + call.Value<int>("handler") + ",\"resultAPI\":{\"errorCode\":0,\"code\":0}," + payload + "}");
    }

    [Fact]
    public void ASuccessWithoutTheRecordItPromisesIsAFailure()
    {
        Assert.True(Await(Facade.Ready()));
        // Holds back the plugin's own answer so that the crafted one arrives first.
        Device.Plugin.Config.AnswerDelay = "hold";
        var signIn = Facade.SignInAsync();
        AnswerNext("signIn", "\"playerInfo\":{}");
        Assert.NotEqual(ResultAPI.Code.Success, Await(signIn));
        Assert.Null(Facade.PlayerInfo);

        // Back to normal answers for a real sign-in, since the link below needs a player.
        Device.Plugin.Config.AnswerDelay = "frame";
        Assert.Equal(ResultAPI.Code.Success, Await(Facade.SignInAsync()));
        Device.Plugin.Config.AnswerDelay = "hold";
        var connect = Facade.ConnectAsync(AUTH_TYPE.FACEBOOK);
        // Names the right player and reports success but lists no provider, so the link must count
        // as failed and the server must not be told.
        AnswerNext("connect", "\"playerInfo\":{\"playerId\":" + Facade.PlayerInfo!.playerId + ",\"providerInfoData\":{}}");
        Assert.False(Await(connect));
        Assert.Empty(Server.Sent.OfType<UpdateAuthList.Req>());
        Assert.DoesNotContain(AuthV4.ProviderType.FACEBOOK, Facade.PlayerInfo.providerInfoData.Keys);
    }

    /// <summary>
    /// ws becomes http and wss becomes https; an address that is already http keeps its scheme, and
    /// host, port and path are carried over.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:9/app", "http://127.0.0.1:9/app/summary?quor=7")]
    [InlineData("wss://game.example/app", "https://game.example/app/summary?quor=7")]
    [InlineData("http://host", "http://host/summary?quor=7")]
    public void TheSummaryAddressFollowsTheSocketScheme(string socket, string expected) =>
        Assert.Equal(expected, Auth.SummaryAddress(socket, 7));

    [Fact]
    public void ABlockedPlayerQuitsAndTheMaintenanceListIsKept()
    {
        Device.Plugin.Config.Maintenance.Add(new Newtonsoft.Json.Linq.JObject { ["title"] = "Soon", ["remainingTime"] = 30 });
        ReadyAndSignIn();
        PumpUntil(() => Facade.MaintenanceInfo != null);
        Assert.True(Facade.IsMaintenance);

        var quits = 0;
        var quit = Auth.QuitApplication;
        // The delegate is static, so it is replaced by a counter here and put back in the finally
        // block; otherwise later tests would keep using the counter.
        Auth.QuitApplication = () => quits++;
        try
        {
            Await(Facade.CheckBlockList());
            Assert.Equal(0, quits);
            Device.Plugin.Config.Blocked = true;
            Await(Facade.CheckBlockList());
            Facade.CheckBlockListAsync();
            // Two checks of a blocked player, one awaited and one not, each quit once; the second
            // needs pumping to finish.
            PumpUntil(() => quits == 2);
        }
        finally
        {
            Auth.QuitApplication = quit;
        }
    }

    [Fact]
    public void AWaitEndsWhenItsSourceIsCancelledAndACallWithoutAnswerTimesOutDroppingTheLateAnswer()
    {
        var source = new CancellationTokenSource();
        var wait = Auth.Wait(source, 30);
        Host.ManualClock!.Advance(0.2);
        source.Cancel();
        Await(wait, 2);
        // Far below the 30 s asked for, so it was the cancel that ended the wait.
        Assert.True(Time.RealtimeSinceStartup < 0.5);

        Assert.True(Await(Facade.Ready()));
        Device.Plugin.Config.AnswerDelay = "hold";
        var previous = Auth.DialogTimeoutSeconds;
        Auth.DialogTimeoutSeconds = 5;
        try
        {
            var signIn = Facade.SignInAsync();
            // Six seconds pass the 5 s limit set above, so the sign-in ends with CommonUnknown
            // while the platform still holds its answer.
            Host.ManualClock.Advance(6);
            Assert.Equal(ResultAPI.Code.CommonUnknown, Await(signIn, 20));
            // Now the real answer comes in, too late: it must not sign the player in after the
            // caller was told of a failure.
            Device.Plugin.ReleaseHeld();
            Host.Frames(3);
            Assert.Null(Facade.PlayerInfo);
        }
        finally
        {
            Auth.DialogTimeoutSeconds = previous;
        }
    }
}
