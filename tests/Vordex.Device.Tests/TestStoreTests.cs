using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Device.Tests;

public class TestStoreTests : StandInTestBase
{
    private AuthV4.PlayerInfo SignIn()
    {
        AuthV4.PlayerInfo? player = null;
        AuthV4.Helper.signIn((_, p) => player = p);
        PumpUntil(() => player != null);
        return player!;
    }

    private (ResultAPI Result, IAPV4.IAPV4Receipt? Receipt) Buy(string pid)
    {
        (ResultAPI, IAPV4.IAPV4Receipt?)? outcome = null;
        // The outcome is null only until the callback runs. A failed purchase still stores a pair,
        // with a null receipt, so the wait ends for failures too.
        IAPV4.purchase(pid, "idx:101", (r, receipt) => outcome = (r, receipt));
        PumpUntil(() => outcome != null);
        return outcome!.Value;
    }

    private List<IAPV4.IAPV4Receipt?> Restore()
    {
        List<IAPV4.IAPV4Receipt?>? list = null;
        IAPV4.restore((_, receipts) => list = receipts);
        PumpUntil(() => list != null);
        return list!;
    }

    [Fact]
    public void APurchaseGivesASignedGoogleReceiptThatOnlyThePublicKeyVerifies()
    {
        var player = SignIn();
        var (result, receipt) = Buy("gold_101");
        Assert.True(result.isSuccess());
        var google = Assert.IsType<IAPV4.IAPV4ReceiptGoogle>(receipt);
        Assert.Equal("gold_101", google.product.marketPid);
        Assert.Equal(google.orderId, google.bypassInfo);
        var data = JObject.Parse(google.purchaseData);
        Assert.Equal((google.orderId, "gold_101", 0, player.playerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (data.Value<string>("orderId"), data.Value<string>("productId"), data.Value<int>("purchaseState"), data.Value<string>("obfuscatedAccountId")));

        var publicKey = Device.Keys.VerifyKeyPem();
        Assert.True(PlatformCredentials.VerifyReceipt(publicKey, google.purchaseData, google.signature));
        // Changing the product inside the signed text has to break the signature, or a receipt
        // could be passed off for another item.
        Assert.False(PlatformCredentials.VerifyReceipt(publicKey, google.purchaseData.Replace("gold_101", "gold_999", StringComparison.Ordinal), google.signature));
        Assert.False(PlatformCredentials.VerifyReceipt(publicKey, google.purchaseData, "bm35DRCon6ymryK4qSWg"));
        Assert.DoesNotContain("PRIVATE", publicKey, StringComparison.Ordinal);

        // The first purchase is still unfinished here, yet buying the same product again gives a
        // receipt with its own bypassInfo.
        var second = Buy("gold_101").Receipt!;
        Assert.NotEqual(google.bypassInfo, second.bypassInfo);
    }

    /// <summary>
    /// Each row names an outcome and the two codes that must come together; for example "pending"
    /// gives ITEM_PENDING with IAPV4PlayStorePending. None may leave an unfinished purchase behind.
    /// </summary>
    [Theory]
    [InlineData("cancel", ResultAPI.ErrorCode.CANCELED, ResultAPI.Code.IAPV4CancelPayment)]
    [InlineData("fail", ResultAPI.ErrorCode.RESPONSE_FAIL, ResultAPI.Code.IAPV4FailPayment)]
    [InlineData("pending", ResultAPI.ErrorCode.ITEM_PENDING, ResultAPI.Code.IAPV4PlayStorePending)]
    [InlineData("unknown", ResultAPI.ErrorCode.RESPONSE_FAIL, ResultAPI.Code.IAPV4ProductNotExist)]
    public void PurchaseOutcomesComeAsMatchingPairsWithoutAReceipt(string outcome, ResultAPI.ErrorCode errorCode, ResultAPI.Code code)
    {
        SignIn();
        Device.Plugin.Config.PurchaseOutcomes["star_201"] = outcome;
        var (result, receipt) = Buy("star_201");
        Assert.Equal((errorCode, code), (result.errorCode, result.code));
        Assert.Null(receipt);
        Assert.Empty(Device.Plugin.Store.Unfinished);
    }

    [Fact]
    public void APaidPurchaseNeverAnsweredIsRestoredAfterARestartUntilFinished()
    {
        SignIn();
        Device.Plugin.Config.PurchaseOutcomes["gold_101"] = "hold";
        var answered = false;
        IAPV4.purchase("gold_101", "", (_, _) => answered = true);
        // Three frames give an answer time to arrive; "hold" must keep it back although the
        // purchase counts as paid.
        Host.Frames(3);
        Assert.False(answered);

        Restart();
        var restored = Restore();
        var receipt = Assert.IsType<IAPV4.IAPV4ReceiptGoogle>(Assert.Single(restored));
        Assert.True(PlatformCredentials.VerifyReceipt(Device.Keys.VerifyKeyPem(), receipt.purchaseData, receipt.signature));

        var finished = new List<ResultAPI.Code>();
        IAPV4.transactionFinish("gold_101", (r, pid) => finished.Add(r.code));
        IAPV4.transactionFinish("gold_101", (r, pid) => finished.Add(r.code));
        PumpUntil(() => finished.Count == 2);
        // The first call finishes the purchase, so the second finds nothing left for gold_101 and
        // reports IAPV4ProductNotExist.
        Assert.Equal([ResultAPI.Code.Success, ResultAPI.Code.IAPV4ProductNotExist], finished);
        Assert.Empty(Restore());
    }

    [Fact]
    public void TheStoreListsItsMarketsAndCatalogue()
    {
        Device.Plugin.Config.Markets = ["ONESTORE"];
        List<IAPV4.IAPV4Type>? markets = null;
        List<IAPV4.IAPV4Product>? products = null, subscriptions = null;
        IAPV4.marketConnect((_, list) => markets = list);
        IAPV4.getProductInfo((_, list, _) => products = list);
        IAPV4.getSubscriptionProductInfo((_, list, _) => subscriptions = list);
        PumpUntil(() => markets != null && products != null && subscriptions != null);
        Assert.Equal([IAPV4.IAPV4Type.ONESTORE], markets);
        // Subscriptions are listed by their own call and must not appear among the products.
        Assert.Equal(["gold_101", "star_201"], products!.Select(p => p.marketPid));
        Assert.Equal("subs", Assert.Single(subscriptions!).productType);
    }

    [Fact]
    public void NoTokenReceiptOrSignatureReachesTheTranscriptFilesOrLog()
    {
        var player = SignIn();
        var receipt = (IAPV4.IAPV4ReceiptGoogle)Buy("gold_101").Receipt!;
        Restore();
        Log(receipt);

        // The store's own state file is taken out of the searched text, since that is where
        // purchases are kept; the check covers the other files, the transcript and the log.
        var written = AllWrittenText().Replace(File.ReadAllText(Path.Combine(DataDir, "quor-standin", "store.json")), "", StringComparison.Ordinal);
        foreach (var secret in new[] { player.playerToken, receipt.signature, receipt.purchaseData, receipt.token })
            Assert.DoesNotContain(secret, written, StringComparison.Ordinal);
        // Finding the masked fields proves that the messages were recorded, so the absence of the
        // secrets is not due to an empty transcript.
        Assert.Contains("\"playerToken\":\"***\"", written, StringComparison.Ordinal);
        Assert.Contains("\"signature\":\"***\"", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// The class name is qualified because this method's name hides it. Logging the receipt's text
    /// form brings the log into the search for secrets as well.
    /// </summary>
    private static void Log(IAPV4.IAPV4Receipt receipt) => GameEngine.Log.Info("IAP.BuyAsync. receipt:" + receipt.toString());
}
