extern alias device;
using Net.Api;
using Platform;
using quor;
using static Data.Account;
using Auth = Platform.Auth;
using IAP = Platform.IAP;

namespace Vordex.Client.Tests.Platform;

public class IapFacadeTests : PlatformTestBase
{
    public IapFacadeTests()
    {
        // The server writes transaction states into this InApp map, so it must exist before the
        // first purchase. ReadyStore does not set it again, which lets those states carry over a
        // Restart.
        User.Inst.Doc = new Data.Account { UID = 77, InApp = new CInApp() };
        ReadyStore();
    }

    private static IAP Store => IAP.Inst;

    /// <summary>
    /// The rows go in first because a purchase is looked up by row index; sign-in then has to
    /// succeed before the store is made ready.
    /// </summary>
    private void ReadyStore()
    {
        Store.Rows = new TestShopRows();
        Assert.True(Await(Auth.Inst.Ready()));
        Assert.Equal(ResultAPI.Code.Success, Await(Auth.Inst.SignInAsync()));
        Await(Store.Ready());
        Host.Frames(5);
    }

    /// <summary>
    /// Collects answers in a list instead of one variable, so a callback that runs twice, or not at
    /// all, fails the test.
    /// </summary>
    private InAppReward.Ack Buy(int idx)
    {
        var answers = new List<InAppReward.Ack>();
        Await(Store.BuyAsync(idx, answers.Add), 400);
        return Assert.Single(answers);
    }

    /// <summary>
    /// Gives null when the player has no entry for the key; "G101" is the key of row 101 on the
    /// Google market.
    /// </summary>
    private static CInApp.CItem? Item(string key) => User.Inst.Doc!.InApp!.TryGetValue(key, out var item) ? item : null;

    /// <summary>
    /// Counts the receipts the store still holds open, which is how a payment that was taken but
    /// not finished shows up.
    /// </summary>
    private int Unfinished => Device.Plugin.Store.Unfinished.Count();

    [Fact]
    public void ReadyConnectsTheStoreAndLoadsBothProductLists()
    {
        Assert.True(Store.IsReady);
        Assert.Equal(INAPP_TYPE.GOOGLE_PLAYSTORE, Store.Market);
        Assert.Equal(["gold_101", "star_201"], Store.ProductList!.Keys);
        Assert.Equal(["sub_3001"], Store.SubscriptionList!.Keys);
        Assert.Equal(INAPP_TYPE.GOOGLE_PLAYSTORE, GameParts.Current.Market());
    }

    [Theory]
    [InlineData("ok", RESULT.OK, INAPP_STATE.REWARD, 50)]
    [InlineData("cancel", RESULT.IAPV4CancelPayment, INAPP_STATE.REQ, 0)]
    [InlineData("fail", RESULT.IAPV4FailPayment, INAPP_STATE.REQ, 0)]
    [InlineData("pending", RESULT.INTERNAL_ERROR, INAPP_STATE.REQ, 0)]
    public void APurchaseEndsWithOneAnswerAndFinishesOnlyARewardedTransaction(string outcome, RESULT result, INAPP_STATE state, long stars)
    {
        // The transaction is opened before the payment, so a purchase that is cancelled, fails or
        // stays pending still leaves the item at REQ. Only "ok" reaches REWARD and its 50 stars.
        Device.Plugin.Config.PurchaseOutcomes["gold_101"] = outcome;
        Assert.Equal(result, Buy(101).Result);
        Assert.Equal((int)state, Item("G101")!.State);
        Assert.Equal(stars, Server.Stars);
        Assert.Equal(0, Unfinished);
        Assert.Single(Calls("purchase"));
    }

    [Fact]
    public void APaidPurchaseInterruptedBeforeItsAnswerIsRewardedAtTheNextStartWithoutASecondPayment()
    {
        // With "hold" the payment goes through but its answer does not arrive, as when the app
        // dies in between.
        Device.Plugin.Config.PurchaseOutcomes["gold_101"] = "hold";
        Device.Plugin.SaveConfig();
        var answers = new List<InAppReward.Ack>();
        // The task is dropped on purpose: awaiting it would use up the frames, since no answer
        // comes before the restart.
        _ = Store.BuyAsync(101, answers.Add);
        PumpUntil(() => Unfinished == 1);
        Assert.Empty(answers);

        Restart();
        // Restart has installed a new Device, so the outcome is cleared on that one, before the
        // store is made ready.
        Device.Plugin.Config.PurchaseOutcomes.Clear();
        ReadyStore();
        Assert.Single(Store.ReceiptList);

        Assert.Equal(RESULT.OK, Buy(101).Result);
        // The transcript read here belongs to the new Device, so an empty result means no payment
        // since the restart.
        Assert.Empty(Calls("purchase"));
        Assert.Equal((50, 0, (int)INAPP_STATE.REWARD), (Server.Stars, Unfinished, Item("G101")!.State));
        // The server outlives the restart, so its list covers both runs: one reward request in
        // total.
        Assert.Single(Server.Sent.OfType<InAppReward.Req>());
    }

    [Fact]
    public void AFailedRewardKeepsTheReceiptAndTheRetryRewardsWithoutPaying()
    {
        // The server refuses one reward after the receipt was verified, which leaves the
        // transaction at VERIFY and the receipt open.
        Server.FailRewards = 1;
        Assert.Equal(RESULT.INTERNAL_ERROR, Buy(101).Result);
        Assert.Equal((1, (int)INAPP_STATE.VERIFY), (Unfinished, Item("G101")!.State));

        // The retry resumes from VERIFY: still one purchase call, and the stars go from 0 to 50.
        Assert.Equal(RESULT.OK, Buy(101).Result);
        Assert.Single(Calls("purchase"));
        Assert.Equal((50, 0), (Server.Stars, Unfinished));

        // With nothing left open, the same row is paid for again: a second purchase call and 100
        // stars.
        Assert.Equal(RESULT.OK, Buy(101).Result);
        Assert.Equal(2, Calls("purchase").Count());
        Assert.Equal(100, Server.Stars);
    }

    [Fact]
    public void AVerifiedItemWhoseReceiptIsGoneIsRewardedByItsTransaction()
    {
        Server.FailRewards = 1;
        Buy(101);
        // The store lost the receipt: only the server's record of the verified transaction is left.
        foreach (var receipt in Device.Plugin.Store.State.Receipts) receipt.Finished = true;
        Device.Plugin.Store.Save();
        Restart();
        ReadyStore();

        Assert.Equal(RESULT.OK, Buy(101).Result);
        Assert.Equal((50, 0), (Server.Stars, Calls("purchase").Count()));
        // No open receipt is left, so there is nothing to finish at the store, and the reward
        // rests on the transaction ID alone.
        Assert.Empty(Calls("transactionFinish"));
    }

    [Fact]
    public void AnItemAtRewardWithItsReceiptPendingIsFinishedBeforeANewPurchase()
    {
        Buy(101);
        var order = Device.Plugin.Store.State.Receipts.Single();
        // Reopens the receipt of a purchase that was already rewarded, as if the finish had not
        // reached the store.
        order.Finished = false;
        Device.Plugin.Store.Save();
        Restart();
        ReadyStore();

        Assert.Equal(RESULT.OK, Buy(101).Result);
        // One finish closes the old receipt and one the new purchase. The old one brings no
        // further stars, so the total is 50 + 50.
        Assert.Equal((2, 0), (Calls("transactionFinish").Count(), Unfinished));
        Assert.Single(Calls("purchase"));
        Assert.Equal(100, Server.Stars);
    }

    /// <summary>
    /// The first purchase is rewarded but its store transaction does not finish, twice; the next purchase of the
    /// row is cancelled or stops after the payment. After a restart every payment is rewarded exactly once and the
    /// row can be bought again.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("hold")]
    public void AFailedFinishThenAnUnfinishedPurchaseEndsWithEveryPaymentRewardedOnce(string second)
    {
        // Both failures fall on the first purchase, which still answers OK because the reward was
        // already given; its receipt stays open.
        Device.Plugin.Config.FailingFinishes = 2;
        Device.Plugin.SaveConfig();
        Assert.Equal(RESULT.OK, Buy(101).Result);
        Assert.Equal((50, 1), (Server.Stars, Unfinished));

        Device.Plugin.Config.PurchaseOutcomes["gold_101"] = second;
        Device.Plugin.SaveConfig();
        var answers = new List<InAppReward.Ack>();
        _ = Store.BuyAsync(101, answers.Add);
        // A held purchase gives no answer, so its second receipt is the sign that the payment was
        // made; a cancelled one adds no receipt but does answer.
        PumpUntil(() => second == "hold" ? Device.Plugin.Store.State.Receipts.Count == 2 : answers.Count == 1);
        Assert.Equal(50, Server.Stars);

        Restart();
        Device.Plugin.Config.PurchaseOutcomes.Clear();
        Device.Plugin.SaveConfig();
        ReadyStore();
        // After "cancel" there is one receipt and both buys must pay, giving 3. After "hold" there
        // are two, so one of the buys has to settle the held payment instead of paying, which also
        // ends at 3 receipts and 150 stars.
        for (int buy = 0; buy < 2; buy++)
        {
            Assert.Equal(RESULT.OK, Buy(101).Result);
            // Every payment made so far is rewarded exactly once, and no receipt is left open.
            Assert.Equal(50 * Device.Plugin.Store.State.Receipts.Count, Server.Stars);
            Assert.Equal(0, Unfinished);
        }
        Assert.Equal(3, Device.Plugin.Store.State.Receipts.Count);
    }

    [Fact]
    public void AStoreWithoutAProductColumnAnswersInvalidMarketBeforeAnythingIsSent()
    {
        // The market is chosen when the store is made ready, so Ready runs again after the change.
        // The test rows carry product codes for Google Play and the App Store only.
        Device.Plugin.Config.Markets = ["ONESTORE"];
        Await(Store.Ready());
        Assert.Equal(INAPP_TYPE.ONESTORE, Store.Market);
        Assert.Equal(RESULT.INAPP_INVALID_MARKET, Buy(101).Result);
        Assert.Empty(Calls("purchase"));
        Assert.Empty(Server.Sent.OfType<InAppGetTx.Req>());
    }

    [Fact]
    public void ASecondPurchaseWhileOneRunsAnswersInvalidStateAtOnce()
    {
        var first = new List<InAppReward.Ack>();
        var second = new List<InAppReward.Ack>();
        var running = Store.BuyAsync(101, first.Add);
        // No frame runs between the two calls, so the first purchase is still under way and the
        // second must be refused synchronously.
        var refused = Store.BuyAsync(201, second.Add);
        Assert.True(refused.IsCompleted);
        Assert.Equal(RESULT.INAPP_INVALID_STATE, Assert.Single(second).Result);
        Await(running, 400);
        Assert.Equal(RESULT.OK, Assert.Single(first).Result);
        Assert.Single(Server.Sent.OfType<InAppGetTx.Req>());
    }

    [Fact]
    public void TheSubscriptionIsBoughtThroughTheUpdateCallAndAFailingNextIsOnlyLogged()
    {
        // Await rethrows a task's exception, so getting past this line shows that the throwing
        // callback did not fail the purchase.
        Await(Store.BuyAsync(3001, _ => throw new InvalidOperationException("screen gone")), 400);
        Assert.Single(Calls("purchaseSubscriptionUpdate"));
        Assert.Empty(Calls("purchase"));
        Assert.Contains("InApp.BuyAsync.next. Idx:3001, Ex:screen gone", LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void NoLogLineHoldsTheReceipt()
    {
        Buy(101);
        var receipt = Device.Plugin.Store.State.Receipts.Single();
        var verify = Server.Sent.OfType<InAppVerify.Req>().Single();
        // This check and the next keep the test honest: the signature really was sent, and the
        // call really was logged, so its absence from the log means something.
        Assert.Contains(receipt.Signature, verify.Receipt, StringComparison.Ordinal);
        Assert.Contains("IAP.AsyncApi. Api:InAppVerify", LogText, StringComparison.Ordinal);
        foreach (var secret in new[] { receipt.Signature, receipt.PurchaseData, receipt.PurchaseToken, verify.Receipt! })
            Assert.DoesNotContain(secret, LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void RestoresStartedTogetherShareOneRun()
    {
        // Making the store ready may already have restored, so only the increase is checked.
        var restores = Calls("restore").Count();
        var first = Store.RestoreAsync();
        Assert.Same(first, Store.RestoreAsync());
        Assert.False(Await(first));
        Assert.Equal(restores + 1, Calls("restore").Count());
    }

    [Fact]
    public void AServerThatNeverAnswersEndsThePurchaseAfterTheTimeOut()
    {
        Server.Silent = true;
        var answers = new List<InAppReward.Ack>();
        var buy = Store.BuyAsync(101, answers.Add);
        // Waits until the request is out, so that the clock is moved while the call is pending.
        PumpUntil(() => Server.Sent.OfType<InAppGetTx.Req>().Any());
        Host.Frames(3);
        Assert.Empty(answers);
        // One second beyond the limit ends the wait without real time passing. With no transaction
        // opened, the store is not asked to pay.
        Host.ManualClock!.Advance(Auth.CallTimeoutSeconds + 1);
        Await(buy, 10);
        Assert.Equal(RESULT.INTERNAL_ERROR, Assert.Single(answers).Result);
        Assert.Empty(Calls("purchase"));
    }

    [Fact]
    public void ARepeatedStoreIdKeepsTheFirstProductAndTheRest()
    {
        var catalogue = Device.Plugin.Store.Catalogue;
        // The copy sits behind the first entry, so loading has to go on past the duplicate to
        // reach the remaining products.
        catalogue.Insert(1, new device::Vordex.Device.Platform.StandInProduct { MarketPid = "gold_101", Title = "Copy" });
        Await(Store.Ready());
        Assert.Equal("1000 Gold", Store.ProductList!["gold_101"].title);
        Assert.True(Store.ProductList.ContainsKey("star_201"));
        Assert.Contains("duplicate marketPid:gold_101", LogText, StringComparison.Ordinal);
    }
}
