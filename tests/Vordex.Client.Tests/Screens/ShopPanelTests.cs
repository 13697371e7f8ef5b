/*
 * Tests the shop panel and the subscription popup against a scripted store. Each constructor fills
 * the store with products, and a test replaces Store.Purchase to decide both the result code and
 * what the purchase changes in the document or assets. The screens are then opened and tapped, and
 * the checks compare row texts, popups, purchase records, store events and the number of restores.
 * Stage, language and purchases have to be set before opening, because the rows are filled from
 * them at that point.
 */
using App.Enum;
using GameEngine;
using Net.Api;
using static quor.IAPV4;
using ASSETS = global::Net.ASSETS;

namespace Vordex.Client.Tests.Screens;

public sealed class ShopPanelTests : StoreAndMailFixture
{
    public ShopPanelTests()
    {
        // The id becomes part of the preference key that remembers the first purchase, checked
        // below as 4242_FirstInAppBuy.
        User.Inst.UserID = "4242";
        Store.Products = new()
        {
            ["gold_101"] = FakeShopStore.Product("gold_101", "$0.99", "Gold sack (store)"),
            ["star_201"] = FakeShopStore.Product("star_201", "$1.99", "Star chest (store)"),
        };
        Store.Subscriptions = new() { ["sub_3001"] = FakeShopStore.Product("sub_3001", "$4.99") };
    }

    private ShopPanel OpenShop(int stage = 3)
    {
        // Set before showing, since the stage decides which goods are listed.
        Document.CurrentStage!.Idx = stage;
        var shop = Show<ShopPanel>(UIPanel.ShopPanel);
        // Gives the work started by opening, such as the restore, time to finish before a test
        // looks at the rows.
        Host.Frames(2);
        return shop;
    }

    /// <summary>
    /// Row views are kept and hidden when not needed, so only active ones count as offered.
    /// </summary>
    private static List<ShopListItem> Goods(ShopPanel shop) => shop.commonShopListItems!.Where(r => r.GameObject!.ActiveSelf).ToList();
    /// <summary>
    /// Single also asserts that exactly one subscription row is visible.
    /// </summary>
    private static ShopListItem Pass(ShopPanel shop) => shop.subscriptionListItems!.Single(r => r.GameObject!.ActiveSelf);

    /// <summary>
    /// Replaces the whole purchase list, so earlier entries are lost, and passing false leaves it
    /// empty.
    /// </summary>
    private void Subscribed(bool on, int expiresInDays = 3)
    {
        Document.InApp = new Data.Account.CInApp();
        if (on)
            Document.InApp.Add("G3001", new Data.Account.CInApp.CItem
            {
                Code = "sub_3001", State = (int)INAPP_STATE.REWARD, SubscribeState = 0, ExpireDate = At(TimeSpan.FromDays(expiresInDays)),
            });
    }

    /// <summary>
    /// Evaluated anew on each use, so it also covers records written after an earlier check.
    /// </summary>
    private IEnumerable<string> Records => Analytics.Records.Where(r => r.StartsWith("asset", StringComparison.Ordinal));

    /// <summary>
    /// Gold needs stage 2 and stars stage 3. The lock text appears only when nothing is offered, as
    /// at stage 1, while the pass is listed at each of them.
    /// </summary>
    [Theory]
    [InlineData(1, "", "Opens at stage 2")]
    [InlineData(2, "Gold sack", null)]
    [InlineData(3, "Gold sack|Star chest", null)]
    public void Goods_are_offered_from_their_stage_on_and_the_subscription_always(int stage, string names, string? lockText)
    {
        var shop = OpenShop(stage);
        Assert.Equal(names, string.Join("|", Goods(shop).Select(r => r.nameText!.Text)));
        Assert.Equal(lockText != null, shop.goodsLockText!.GameObject!.ActiveSelf);
        if (lockText != null) Assert.Equal(lockText, shop.goodsLockText.Text);
        Assert.Equal("Royal pass|$4.99", Texts(Pass(shop).nameText, Pass(shop).buyText));
        Assert.Equal(1, Store.Restores);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));

        // Reaching a further stage lists more at the next opening, in the same row views.
        Back();
        // The return value is dropped and the old variable is read on, which relies on the same
        // panel instance coming back. The count of 2 shows that the row views were reused, not
        // added again.
        OpenShop(3);
        Assert.Equal(2, Goods(shop).Count);
        Assert.Equal(2, shop.commonShopListItems!.Count);
    }

    [Fact]
    public void A_row_shows_its_price_icon_and_amount_and_a_row_without_a_store_product_shows_a_dash()
    {
        // The sheet row stays while its store product is gone: name empty, price a dash, amount
        // still from the sheet. The buy button remains and a warning names the row.
        Store.Products!.Remove("star_201");
        var shop = OpenShop();
        var (gold, star) = (Goods(shop)[0], Goods(shop)[1]);
        Assert.Equal("Gold sack|x 1,000|$0.99", Texts(gold.nameText, gold.iconValueText, gold.buyText));
        Assert.Equal((true, false), (gold.iconGrp!.ActiveSelf, gold.starGrp!.ActiveSelf));
        Assert.Equal("|x 50|-", Texts(star.nameText, star.iconValueText, star.buyText));
        Assert.Equal((false, true), (star.iconGrp!.ActiveSelf, star.starGrp!.ActiveSelf));
        Assert.True(star.buyButton!.GameObject!.ActiveSelf);
        Assert.Contains(Warnings, w => w.StartsWith("ShopItemList. Idx:201, Pid:star_201, Category:1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("KO", true)]
    [InlineData("EN", false)]
    public void The_terms_button_is_there_only_in_korean(string language, bool shown)
    {
        Prefs.SetString("Language", language);
        Assert.Equal(shown, OpenShop().termsButton!.GameObject!.ActiveSelf);
    }

    /// <summary>
    /// Claiming needs both an unfinished state (VERIFY or REQ) and a store receipt. Without the
    /// receipt, or once the state is REWARD, the row shows its normal price.
    /// </summary>
    [Theory]
    [InlineData(INAPP_STATE.VERIFY, true, "Claim")]
    [InlineData(INAPP_STATE.REQ, true, "Claim")]
    [InlineData(INAPP_STATE.VERIFY, false, "$0.99")]
    [InlineData(INAPP_STATE.REWARD, true, "$0.99")]
    public void A_paid_purchase_still_to_be_rewarded_offers_to_claim_it(INAPP_STATE state, bool receipt, string buyText)
    {
        Document.InApp = new Data.Account.CInApp();
        Document.InApp.Add("G101", new Data.Account.CInApp.CItem { Code = "gold_101", State = (int)state, ExpireDate = 0 });
        if (receipt) Store.Receipts.Add(new IAPV4Receipt { product = FakeShopStore.Product("gold_101", "") });
        Assert.Equal(buyText, Goods(OpenShop())[0].buyText!.Text);
    }

    [Fact]
    public void A_purchase_shows_its_success_records_the_paid_stars_and_reports_the_first_purchase_once()
    {
        SetAsset(ASSETS.ASSET_STAR, 5);
        // Plays the server's part by adding 50 stars during the purchase. The shop can then
        // compare before and after: 5 + 50 = 55, the three numbers expected in the record.
        Store.Purchase = idx =>
        {
            SetAsset(ASSETS.ASSET_STAR, (App.UI.Util.AssetEntry(ASSETS.ASSET_STAR) ?? 0) + 50);
            return RESULT.OK;
        };
        int assetEvents = 0;
        Ui.AssetChangeEvent += () => assetEvents++;
        var shop = OpenShop();
        var star = Goods(shop)[1];

        Tap(star.buyButton!.GameObject!);
        Host.Frames(2);
        Assert.Equal([201], Store.Bought);
        Assert.Equal(("Shop", "Bought!"), (Confirm.title!.Text, Confirm.desc!.Text));
        Assert.Equal(["asset 3 1 스타 1 상점구매 101 Star chest (store) 5 50 55 True"], Records);
        Assert.Equal(["First Purchase"], Store.Events);
        // This flag stops the event from being reported again: the second purchase below adds a
        // record but no event.
        Assert.Equal(1, Prefs.GetInt("4242_FirstInAppBuy"));
        Assert.Equal(1, assetEvents);
        // One restore from opening and one more after the purchase.
        Assert.Equal(2, Store.Restores);
        Assert.Equal("55", shop.starAssetText!.Text);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));

        // The confirm popup is dismissed before the second purchase is tapped.
        Tap(Confirm.rightButtonObject!);
        Tap(star.buyButton.GameObject!);
        Host.Frames(2);
        Assert.Equal(2, Records.Count());
        Assert.Single(Store.Events);
    }

    [Fact]
    public void A_purchase_that_leaves_the_paid_amount_as_it_was_writes_no_record()
    {
        // The default purchase succeeds without changing any asset, so the success popup appears
        // but there is no gain to record.
        var shop = OpenShop();
        Goods(shop)[0].OnClickBuyButton();
        Assert.True(Ui.IsActivePanel(UIPanel.ConfirmPopup));
        Assert.Empty(Records);
    }

    /// <summary>
    /// A cancelled payment has a text of its own and shows it; an internal error has none and stays
    /// silent. Either way the shop restores a second time and the row returns to its price.
    /// </summary>
    [Theory]
    [InlineData(RESULT.IAPV4CancelPayment, "Cancelled")]
    [InlineData(RESULT.INTERNAL_ERROR, null)]
    public void A_failed_purchase_shows_the_codes_text_only_when_there_is_one_and_the_row_restores(RESULT code, string? text)
    {
        Store.Purchase = _ => code;
        var shop = OpenShop();
        Goods(shop)[0].OnClickBuyButton();
        Assert.Equal(text != null, Ui.IsActivePanel(UIPanel.ConfirmPopup));
        if (text != null) Assert.Equal(("OK", text), (Confirm.title!.Text, Confirm.desc!.Text));
        Assert.Empty(Store.Events);
        Assert.Equal(2, Store.Restores);
        Assert.Equal("$0.99", Goods(shop)[0].buyText!.Text);
    }

    [Fact]
    public void A_subscriber_sees_the_mark_and_when_the_subscription_ends_the_buy_button_returns_within_a_second()
    {
        Subscribed(true);
        var pass = Pass(OpenShop());
        Assert.Equal((false, true), (pass.buyButton!.GameObject!.ActiveSelf, pass.subscriptionObject!.ActiveSelf));
        // Moves the clock four days on, past the three-day subscription. The double conversion
        // takes the date to the stored form used for ExpireDate and back, so both go through the
        // same conversion.
        TestSeams.Swap(p => p with { Now = () => TimeLib.ConvertTo(TimeLib.ConvertTo(Now.AddDays(4))) });
        // The row notices the end by itself while the shop stays open, so no reopening is done
        // here.
        Seconds(1.1f);
        Assert.Equal((true, false), (pass.buyButton.GameObject!.ActiveSelf, pass.subscriptionObject.ActiveSelf));
    }

    [Fact]
    public void The_subscription_bought_through_the_package_popup_from_the_shop_reports_the_first_purchase_and_marks_the_row()
    {
        Store.Purchase = idx =>
        {
            // The purchase makes the subscription active in the document, which both the popup and
            // the shop row read afterwards.
            Subscribed(true);
            return RESULT.OK;
        };
        var pass = Pass(OpenShop());
        Tap(pass.buyButton!.GameObject!);
        var package = Ui.GetActivePanle(UIPanel.PackagePopup) as PackagePopup;
        Assert.NotNull(package);
        // The shop hands the popup an action to run after a purchase; through it the row is
        // updated without reopening the shop.
        Assert.NotNull(package!.endAction);

        Tap(package.buyButton!.GameObject!);
        Assert.Equal([PackagePopup.SubscriptionRow], Store.Bought);
        Assert.Equal(["First Purchase"], Store.Events);
        Assert.False(Ui.IsActivePanel(UIPanel.PackagePopup));
        Assert.True(pass.subscriptionObject!.ActiveSelf);
        // A subscription changes no asset amount, so no asset record is expected.
        Assert.Empty(Records);
    }
}

/// <summary>
/// Opens the subscription popup on its own, without the shop behind it. The scripted purchase makes
/// the subscription active for 30 days unless a test replaces it, since the popup closes only when
/// the document shows an active one.
/// </summary>
public sealed class PackagePopupTests : StoreAndMailFixture
{
    public PackagePopupTests()
    {
        Store.Subscriptions = new() { ["sub_3001"] = FakeShopStore.Product("sub_3001", "$4.99") };
        Store.Purchase = _ =>
        {
            Document.InApp = new Data.Account.CInApp();
            Document.InApp.Add("G3001", new Data.Account.CInApp.CItem { Code = "sub_3001", State = (int)INAPP_STATE.REWARD, ExpireDate = At(TimeSpan.FromDays(30)) });
            return RESULT.OK;
        };
    }

    /// <summary>
    /// The data is optional; a test may pass an action to be run after a successful purchase.
    /// </summary>
    private PackagePopup OpenPackage(params object?[] data) => Show<PackagePopup>(UIPanel.PackagePopup, data);

    /// <summary>
    /// The two rows sit on either side of the limit: after two uses a trial is left, after three
    /// none is.
    /// </summary>
    [Theory]
    [InlineData(2, "Trials left")]
    [InlineData(3, "Trials used")]
    public void The_offer_says_whether_free_trials_are_left(int trialsUsed, string detail)
    {
        Document.SpeedTutorial!.TutorialCount = trialsUsed;
        var popup = OpenPackage();
        Assert.Equal(detail + "|Only $4.99|$4.99", Texts(popup.detailText, popup.tipDetailText, popup.buyBtnText));
    }

    [Fact]
    public void Without_the_store_product_price_and_tip_show_a_dash_and_the_buy_still_goes_to_the_store()
    {
        // Null stands for a store that returned no subscriptions at all. The missing price becomes
        // a dash inside the tip as well, and buying must not depend on it.
        Store.Subscriptions = null;
        var popup = OpenPackage();
        Assert.Equal("Only -|-", Texts(popup.tipDetailText, popup.buyBtnText));
        popup.OnClickBuyButton();
        Assert.Equal([PackagePopup.SubscriptionRow], Store.Bought);
    }

    [Theory]
    [InlineData("KO", true)]
    [InlineData("EN", false)]
    public void The_terms_buttons_are_there_only_in_korean(string language, bool shown)
    {
        Prefs.SetString("Language", language);
        var popup = OpenPackage();
        Assert.Equal((shown, shown), (popup.termsButton2!.GameObject!.ActiveSelf, popup.termsButton3!.GameObject!.ActiveSelf));
    }

    [Fact]
    public void The_stage_is_paused_while_it_is_open_and_the_back_key_resumes_it()
    {
        OpenPackage();
        Back();
        Assert.False(Ui.IsActivePanel(UIPanel.PackagePopup));
        // One entry for the pause on opening and one for the resume on closing, in that order.
        Assert.Equal([false, true], LevelActive);
    }

    [Fact]
    public void A_purchase_runs_the_end_action_before_the_popup_closes_and_a_failed_one_keeps_it_open()
    {
        var order = new List<string>();
        // The action looks at the popup's state at the moment it runs, so the recorded text tells
        // whether it came before or after the closing.
        var popup = OpenPackage((Action)(() => order.Add(Ui.IsActivePanel(UIPanel.PackagePopup) ? "end action while open" : "late")));
        Store.Purchase = _ => RESULT.IAPV4CancelPayment;
        popup.OnClickBuyButton();
        Assert.True(Ui.IsActivePanel(UIPanel.PackagePopup));
        Assert.Equal("Cancelled", Confirm.desc!.Text);
        // After a cancelled payment the end action must not have run, and the same popup is used
        // for the next attempt.
        Assert.Empty(order);

        Store.Purchase = _ =>
        {
            Document.InApp = new Data.Account.CInApp();
            Document.InApp.Add("G3001", new Data.Account.CInApp.CItem { Code = "sub_3001", State = (int)INAPP_STATE.REWARD, ExpireDate = At(TimeSpan.FromDays(30)) });
            return RESULT.OK;
        };
        popup.OnClickBuyButton();
        Assert.Equal(["end action while open"], order);
        Assert.False(Ui.IsActivePanel(UIPanel.PackagePopup));
        // The failed attempt in between neither resumes nor pauses the stage again, so there is
        // still a single pair.
        Assert.Equal([false, true], LevelActive);
    }

    [Fact]
    public void A_purchase_not_yet_active_leaves_the_popup_open()
    {
        // The store reports success but the document gets no subscription. The result code alone
        // is not enough: the popup stays open and no first purchase is reported.
        Store.Purchase = _ => RESULT.OK;
        var popup = OpenPackage();
        popup.OnClickBuyButton();
        Assert.True(Ui.IsActivePanel(UIPanel.PackagePopup));
        Assert.Empty(Store.Events);
    }
}
