using System.Collections;
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net;
using Net.Api;
using static quor.IAPV4;

/// <summary>
/// The shop: the store's goods and the subscription, as the <c>InAppShop</c> rows the player's stage has reached.
/// Goods are bought through the store facade; the subscription row opens the package popup. Unfinished purchases
/// are restored when the shop opens and after every purchase.
/// </summary>
public sealed class ShopPanel : BasePanel
{
    public const int ProductCategory = 1;
    public const int SubscriptionCategory = 2;

    public Button? closeButton;
    public Label? starAssetText, goldAssetText;
    public SceneObject? commonShopGrid;
    public Template? shopItemObject;
    public SceneObject? subscriptionGrid;
    public Template? subscriptionItemObject;
    public Button? termsButton;
    public List<ShopListItem>? commonShopListItems, subscriptionListItems;

    /// <summary>Shown in place of the goods while the player's stage offers none: the stage that opens the first.</summary>
    public Label? goodsLockText;

    public override void InitData()
    {
        base.InitData();
        commonShopListItems = new List<ShopListItem>();
        subscriptionListItems = new List<ShopListItem>();
    }

    public override void SetEvent()
    {
        closeButton?.OnClick.AddListener(onClickedClose);
        termsButton?.OnClick.AddListener(OnClickTermsButton);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        termsButton?.GameObject!.SetActive(PopupServices.Language == "KO");
        var ui = global?.ui;
        ui?.ShowConnectingPanel(true);
        StartRoutine(OpenShop(ui));
    }

    private IEnumerator OpenShop(UIManager? ui)
    {
        var restore = ShopRules.Restore();
        yield return restore;
        SetList();
        ui?.ShowConnectingPanel(false);
    }

    /// <summary>One row view per offered row of each category, in sheet order; the views are reused.</summary>
    public void SetList()
    {
        int goods = FillGrid(ProductCategory, commonShopListItems ??= new(), shopItemObject, commonShopGrid);
        FillGrid(SubscriptionCategory, subscriptionListItems ??= new(), subscriptionItemObject, subscriptionGrid);
        ShowGoodsLock(goods);
    }

    private void ShowGoodsLock(int goods)
    {
        if (goodsLockText == null) return;
        var rows = Util.Tables()?.InAppShop?.Values.Where(r => r.Category == ProductCategory).ToList() ?? [];
        bool locked = goods == 0 && rows.Count > 0;
        goodsLockText.GameObject!.SetActive(locked);
        if (locked) goodsLockText.Text = string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_Lock_Stage"), rows.Min(r => r.CondStage));
    }

    /// <summary>Fills the grid's views with the category's offered rows; gives how many were offered.</summary>
    private static int FillGrid(int category, List<ShopListItem> views, Template? template, SceneObject? grid)
    {
        foreach (var view in views) view.GameObject?.SetActive(false);
        if (Util.Tables()?.InAppShop is not { } sheet) return 0;
        int stage = Util.CurrentStageIdx();
        int used = 0;
        foreach (var row in sheet.Values)
        {
            if (row.Category != category || stage < row.CondStage) continue;
            if (used >= views.Count)
            {
                if (template == null || grid == null) return used;
                var o = template.Instantiate(grid.Transform);
                o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                o.Transform.LocalRotationZ = 0f;
                views.Add(o.GetComponent<ShopListItem>()!);
            }
            views[used++].Init(row.Idx);
        }
        return used;
    }

    public override void RefreshAsset()
    {
        base.RefreshAsset();
        SetStarAsset(starAssetText);
        SetGoldAsset(goldAssetText);
    }

    public void OnClickTermsButton() => PopupServices.OpenTerms();
}

/// <summary>One shop row: its product's name, icon and amount, and a button with the store's price.</summary>
public sealed class ShopListItem : Behaviour
{
    public Label? nameText;
    public SceneObject? starGrp, iconGrp;
    public Image? itemIconImage;
    public Label? iconValueText;
    public Button? buyButton;
    public Label? buyText;
    public SceneObject? subscriptionObject;
    public bool isInit = true;
    public IAPV4Product? product;
    public int index;
    public TBL.Sheet.CInAppShop shopTableInfo;
    public long prevStar, prevGold;

    private Routine? _watch;

    public void Init(int index)
    {
        if (isInit)
        {
            buyButton?.OnClick.AddListener(OnClickBuyButton);
            isInit = false;
        }
        GameObject!.SetActive(true);
        if (Util.Tables()?.InAppShop is not { } sheet || !sheet.TryGetValue(index, out var row))
        {
            GameObject.SetActive(false);
            return;
        }
        this.index = index;
        shopTableInfo = row;
        var store = GameParts.Current.Store();
        var list = row.Category == ShopPanel.SubscriptionCategory ? store.SubscriptionList : store.ProductList;
        product = list != null && row.GooglePlay != null && list.TryGetValue(row.GooglePlay, out var found) ? found : null;
        if (product == null)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "ShopItemList. Idx:{0}, Pid:{1}, Category:{2}, Product:{3}, Subs:{4}",
                index, row.GooglePlay, row.Category, Keys(store.ProductList, "Product"), Keys(store.SubscriptionList, "Subs")));
        if (product != null && nameText != null) nameText.Text = ShopRules.ShopName(index);
        SetIcon(row);
        SetButton();
        if (Util.IsSubscribeBuff()) StartWatch();
    }

    private static string Keys(IReadOnlyDictionary<string, IAPV4Product>? map, string name) =>
        map == null ? name + " == null" : Newtonsoft.Json.JsonConvert.SerializeObject(map.Keys);

    private void SetIcon(TBL.Sheet.CInAppShop row)
    {
        if (itemIconImage == null) return;
        if (ShopRules.FirstReward(row) is not { } reward)
        {
            itemIconImage.GameObject!.SetActive(false);
            return;
        }
        itemIconImage.GameObject!.SetActive(true);
        starGrp?.SetActive(false);
        iconGrp?.SetActive(false);
        if (ShopRules.IsStar(reward)) starGrp?.SetActive(true);
        else
        {
            iconGrp?.SetActive(true);
            Util.SetImage(itemIconImage, AtlasName.ShopIcon, row.ShopImage);
        }
        if (iconValueText != null) iconValueText.Text = "x " + UIManager.FormatCount(reward.RewardCountMin);
    }

    /// <summary>The price, "claim" for a paid purchase still to be rewarded, or the subscription mark for a subscriber.</summary>
    public void SetButton()
    {
        var store = GameParts.Current.Store();
        if (buyText != null)
            buyText.Text = product == null ? "-"
                : ShopRules.IsAwaitingReward(shopTableInfo, product, store) ? Util.GetText("UI_Common_Reward")
                : product.displayPrice;
        bool subscribed = shopTableInfo.Category == ShopPanel.SubscriptionCategory && Util.IsSubscribeBuff();
        buyButton?.GameObject!.SetActive(!subscribed);
        subscriptionObject?.SetActive(subscribed);
    }

    /// <summary>Watches the subscription once a second; when it has ended the button comes back.</summary>
    public void StartWatch()
    {
        if (_watch != null) StopRoutine(_watch);
        _watch = StartRoutine(SetSubscribeButton());
    }

    private IEnumerator SetSubscribeButton()
    {
        while (Util.IsSubscribeBuff()) yield return new WaitForSecondsRealtime(1f);
        _watch = null;
        SetButton();
    }

    public void OnClickBuyButton()
    {
        Util.PlayButtonSound();
        var ui = GlobalManager.Instance?.ui;
        if (shopTableInfo.Category == ShopPanel.SubscriptionCategory)
        {
            Action bought = () =>
            {
                ShopRules.SendSingualr_FirstPurchase();
                SetButton();
                StartWatch();
                ShopRules.RefreshHudSpeed();
                GlobalManager.Instance?.ui?.RefreshAsset();
            };
            ui?.ShowPanel(UIPanel.PackagePopup, new object?[] { bought });
            return;
        }
        prevStar = Util.GetAssetValue(ASSETS.ASSET_STAR, false);
        prevGold = Util.GetAssetValue(ASSETS.ASSET_GOLD, false);
        ui?.ShowConnectingPanel(true);
        GameParts.Current.Store().BuyAsync(index, ack =>
        {
            Log.Info("InAppReward Ack: " + Newtonsoft.Json.JsonConvert.SerializeObject(ack));
            ui?.ShowConnectingPanel(false);
            if (ack.IsSuccess)
            {
                ui?.ShowConfirm1BtnPopup(Util.GetText("UI_Common_Shop"), Util.GetText("UI_Common_Buy_Success"), "", null);
                ShopRules.SendSingualr_FirstPurchase();
                ui?.RefreshAfterAssetChange();
                LogPurchase();
            }
            else ShopRules.ShowFailure(ack.Result);
            ui?.ShowConnectingPanel(true);
            StartRoutine(RestoreAfterPurchase(ui));
        });
    }

    private IEnumerator RestoreAfterPurchase(UIManager? ui)
    {
        yield return ShopRules.Restore();
        SetButton();
        ui?.ShowConnectingPanel(false);
    }

    /// <summary>The analytics record of a bought good: the paid stars or gold it added.</summary>
    private void LogPurchase()
    {
        try
        {
            if (shopTableInfo.Category == ShopPanel.SubscriptionCategory || ShopRules.FirstReward(shopTableInfo) is not { } reward) return;
            bool star = ShopRules.IsStar(reward);
            long prev = star ? prevStar : prevGold;
            long current = Util.GetAssetValue(star ? ASSETS.ASSET_STAR : ASSETS.ASSET_GOLD, false);
            if (prev == current) return;
            GameParts.Current.Analytics().AssetVarLog(Util.CurrentStageIdx(), star ? 1 : 2, star ? "스타" : "골드", 1, "상점구매",
                star ? 101 : 201, product?.title ?? "", prev, reward.RewardCountMin, current, true);
        }
        catch (Exception e)
        {
            Log.Error("ShopListItem.Log. Idx:" + index + ", Ex:" + e.Message);
        }
    }
}

/// <summary>The shop's rules that the shop rows and the package popup share.</summary>
public static class ShopRules
{
    public const string FirstPurchaseEvent = "First Purchase";
    public const string FirstPurchaseKey = "{0}_FirstInAppBuy";

    public static string ShopName(int index) =>
        Util.Langs()?.InAppShop is { } names && names.TryGetValue(index, out var name) ? name.ShopName ?? "" : "";

    /// <summary>The first reward of the row's first reward group, or null when the row grants none.</summary>
    public static TBL.Sheet.CReward? FirstReward(TBL.Sheet.CInAppShop row)
    {
        var gens = Util.Tables()?.Gens.Reward;
        if (gens == null || !gens.TryGetValue(row.RewardID, out var groups)) return null;
        return groups.TryGetValue(1, out var first) && first.Count > 0 ? first[0] : null;
    }

    public static bool IsStar(TBL.Sheet.CReward reward)
    {
        try { return Util.GetRewardEnum(reward.RewardType ?? "") == REWARD_TYPE.ASSET_STAR; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>
    /// A paid purchase of the row waits for its reward: the first in-app item with the row's product code is not
    /// rewarded or not expired, and the store still holds a receipt for the product.
    /// </summary>
    public static bool IsAwaitingReward(TBL.Sheet.CInAppShop row, IAPV4Product product, IShopStore store)
    {
        var code = Util.getProductCode(row, store.Market);
        var items = Util.Document()?.InApp;
        if (items == null) return false;
        Data.Account.CInApp.CItem? item = null;
        foreach (var pair in items)
            if (pair.Value?.Code == code) { item = pair.Value; break; }
        if (item == null) return false;
        bool open = item.State != (int)INAPP_STATE.REWARD || TimeLib.ConvertTo(item.ExpireDate) > Util.Now();
        return open && store.ReceiptList.Any(r => r?.product?.marketPid == product.marketPid);
    }

    /// <summary>A failed purchase is shown only when the texts have a line named after its code.</summary>
    public static void ShowFailure(RESULT code)
    {
        var name = code.ToString();
        if (Util.Langs() is not { } langs || Util.TryUiText(langs, name) == null) return;
        GlobalManager.Instance?.ui?.ShowSystemPopup(Util.GetText("UI_Common_Confirm"), string.Format(CultureInfo.InvariantCulture, Util.GetText(name)), "", null);
    }

    /// <summary>Reports the player's first purchase on this device once per user id.</summary>
    public static void SendSingualr_FirstPurchase()
    {
        try
        {
            var key = string.Format(CultureInfo.InvariantCulture, FirstPurchaseKey, User.Inst.UserID);
            if (Prefs.HasKey(key) && Prefs.GetInt(key) == 1) return;
            Prefs.SetInt(key, 1);
            GameParts.Current.Store().SendSingularEvent(FirstPurchaseEvent);
        }
        catch (Exception e)
        {
            Log.Error("ShopRules.SendSingualr_FirstPurchase. Ex:" + e.Message);
        }
    }

    public static void RefreshHudSpeed()
    {
        if (GlobalManager.Instance?.ui?.GetActivePanle(UIPanel.IngamePanel) is IngamePanel hud) hud.RefreshGameSpeed();
    }

    /// <summary>The store's restore as a wait; a failure is logged and the screen goes on.</summary>
    public static async Task Restore()
    {
        try
        {
            await GameParts.Current.Store().RestoreAsync();
        }
        catch (Exception e)
        {
            Log.Warning("ShopRules.Restore. Ex:" + e.Message);
        }
    }
}
