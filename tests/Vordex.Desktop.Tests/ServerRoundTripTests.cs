using GameEngine;
using Net.Api;
using Vordex.Desktop;
using AppClient = global::Net.AppClient;
using Packer = Libs.Data.Packer;

namespace Vordex.Desktop.Tests;

/// <summary>
/// The whole road headless, on the engine's manual clock: the game's own set-up starts the embedded server with
/// the shipped tables, signs in a guest, logs in and sets the new account up; a hero draw runs locally and is
/// uploaded, and the next heartbeat confirms the uploads once the server has recomputed and kept them.
/// </summary>
public sealed class ServerRoundTripTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-roundtrip-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_new_account_set_up_and_a_hero_draw_are_confirmed_by_the_heartbeat_and_kept_by_the_server_as_the_client_has_them()
    {
        var logs = new MemoryLogSink(4000);
        // A frame count makes the start deterministic: each frame moves the manual clock on by 1/60 s.
        var (host, backends) = Program.StartGame(new CommandLine(true, 1, null, _dataDir));
        try
        {
            Log.AddSink(logs);
            var server = backends.Local ?? throw new InvalidOperationException("no command-line server: the embedded one runs");
            // The server holds every table version of the content tree and the seeds, so it recomputes each upload with the shared action code.
            Assert.NotNull(server.Service.Data?.Tables(server.Options.TableVersion));
            Assert.True(server.Service.Seeds.Count > 0);
            var clock = host.ManualClock ?? throw new InvalidOperationException("a deterministic start has a manual clock");
            void Pump(Func<bool> until, string what)
            {
                if (host.RunUntil(until, 6000, TimeSpan.FromMilliseconds(2))) return;
                Assert.Fail($"{what} did not happen:\n" + string.Join('\n', logs.Entries.Select(e => e.Message).TakeLast(30)));
            }

            Pump(() => LevelManager.Current is { isLoaded: true }, "the stage view");
            var lines = logs.Entries.Select(e => e.Message).ToList();
            Assert.Contains(">>>> OnLoginResult. Code:0", lines);
            Assert.Contains(lines, l => l.StartsWith(">>>>> AccountInit.Ack. Result:OK", StringComparison.Ordinal));
            var doc = User.Inst.Doc!;
            Assert.True(doc.AccountLv > 0);
            var heroes = doc.Heros?.Count ?? 0;

            // The first stage's clear as the stage reports it; the server refuses claims beyond the stage's layout.
            // A new account has too little gold for a draw: a mailed gift pays for it.
            var answers = new List<RESULT>();
            global::Net.AppImpl.Parse<StageEnd.Ack>(new StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 4 }, ack => answers.Add(ack.Result));
            long gift = server.AddMail(doc.UID, "Gift", "", [new Reward { Type = (int)global::Net.ASSETS.ASSET_FREE_GOLD, Count = 1000 }]);
            global::Net.AppImpl.Parse<InboxAccept.Ack>(new InboxAccept.Req { GID = gift.ToString(System.Globalization.CultureInfo.InvariantCulture) }, ack => answers.Add(ack.Result));
            Pump(() => answers.Count == 2, "the stage's and the gift's answers");
            Assert.Equal([RESULT.OK, RESULT.OK], answers);

            HeroGacha.Ack? drawn = null;
            global::Net.AppImpl.Parse<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }, ack => drawn = ack);
            Pump(() => drawn != null, "the hero draw's answer");
            Assert.True(drawn!.IsSuccess, $"the hero draw failed: {drawn.Result}");
            Assert.Contains(drawn.Reward!.Value, doc.Heros!);
            Assert.Equal(heroes + 1, doc.Heros!.Count);

            // Every upload acknowledged, none confirmed yet: the history keeps them until the next heartbeat.
            var client = AppClient.Inst;
            Pump(() => client.client is { IsWaiting: false, MsgQueue.Count: 0 }, "the uploads' acknowledgements");
            Assert.NotEmpty(client.History);
            Assert.Contains(client.History.Values, entry => entry.Upload.ReqID == MsgID.HeroGacha && entry.Uid == doc.UID);

            int Heartbeats() => logs.Entries.Count(e => e.Message.StartsWith("HeartBeat. ", StringComparison.Ordinal));
            var heartbeats = Heartbeats();
            clock.Advance(AppClient.NEXT_HB_SEC + 1);
            Pump(() => Heartbeats() > heartbeats, "the heartbeat's answer");

            Assert.Empty(client.History);
            var stored = server.Store.LoadDocument(doc.UID);
            Assert.NotNull(stored);
            Assert.Equal(Convert.ToHexString(Packer.Pack(User.Inst.Doc!)), Convert.ToHexString(stored));
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
