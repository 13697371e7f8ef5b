using GameEngine;
using Net.Api;
using quor;
using Vordex.Desktop;
using Vordex.Device.Platform;
using AppClient = global::Net.AppClient;
using IAP = global::Platform.IAP;
using Packer = Libs.Data.Packer;

namespace Vordex.Desktop.Tests;

/// <summary>
/// A store purchase the whole road, headless on the engine's manual clock: the game's own set-up starts the
/// embedded server and the device's test store; the store signs the receipt, the server opens the transaction,
/// checks the signature and grants the reward, and only then is the store transaction finished.
/// </summary>
public sealed class PurchaseRoundTripTests : IDisposable
{
    private const int StarChest = 201;
    private const long StarsInChest = 50;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-purchase-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_star_chest_bought_in_the_test_store_is_verified_and_rewarded_by_the_server_and_kept_as_the_client_has_it()
    {
        var logs = new MemoryLogSink(4000);
        var (host, backends) = Program.StartGame(new CommandLine(true, 1, null, _dataDir));
        try
        {
            Log.AddSink(logs);
            var server = backends.Local ?? throw new InvalidOperationException("no command-line server: the embedded one runs");
            var clock = host.ManualClock ?? throw new InvalidOperationException("a deterministic start has a manual clock");
            void Pump(Func<bool> until, string what)
            {
                if (host.RunUntil(until, 6000, TimeSpan.FromMilliseconds(2))) return;
                Assert.Fail($"{what} did not happen:\n" + string.Join('\n', logs.Entries.Select(e => e.Message).TakeLast(30)));
            }

            // The start-up readies the store once more on entering "Main" and restores what was left unfinished.
            Pump(() => LevelManager.Current is { isLoaded: true }
                        && logs.Entries.Any(e => e.Message == ">>>> await IAP.Inst.RestoreAsync() => End"), "the stage view with the store ready");
            Assert.True(IAP.Inst.IsReady);
            Assert.Empty(IAP.Inst.ReceiptList);
            var store = NativeClasses.Open<DesktopPlugin>(PlatformSettings.Current.EntryClassName).Store;
            var doc = User.Inst.Doc!;
            var starsBefore = App.UI.Util.AssetEntry(Net.ASSETS.ASSET_STAR) ?? 0;

            var answers = new List<InAppReward.Ack>();
            _ = IAP.Inst.BuyAsync(StarChest, answers.Add);
            Pump(() => answers.Count > 0, "the purchase's answer");

            var answer = Assert.Single(answers);
            Assert.True(answer.IsSuccess, $"the purchase failed: {answer.Result}");
            var key = DataHelper.Utils.GetInAppKey(IAP.Inst.Market.ToString(), StarChest);
            var item = doc.InApp![key];
            Assert.Equal((int)INAPP_STATE.REWARD, item.State);
            Assert.Equal(1, item.Buy);
            Assert.Equal(starsBefore + StarsInChest, App.UI.Util.AssetEntry(Net.ASSETS.ASSET_STAR));
            // Paid once, finished once: the store holds no receipt for a later restore to take up again.
            Assert.Single(store.State.Receipts);
            Assert.Empty(store.Unfinished);
            Assert.Empty(IAP.Inst.ReceiptList);
            // The signed receipt went to the server and nowhere else.
            var receipt = store.State.Receipts[0];
            Assert.DoesNotContain(logs.Entries, e => e.Message.Contains(receipt.Signature, StringComparison.Ordinal)
                                                     || e.Message.Contains(receipt.PurchaseToken, StringComparison.Ordinal));

            var client = AppClient.Inst;
            Pump(() => client.client is { IsWaiting: false, MsgQueue.Count: 0 }, "the uploads' acknowledgements");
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
