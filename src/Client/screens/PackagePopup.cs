/*
 * Looks up the product of shop row 3001 in the store's subscription list when the popup opens and
 * builds its texts from the result. Init stores product and endAction, which SetButton and the
 * purchase callback read later, so it has to run before them. The callback of BuyAsync reports a
 * failure, or runs the caller's action and, once the subscription buff is active, refreshes the
 * HUD speed and closes the popup. Init switches the level off and EndPanel switches it on again,
 * so closing must go through EndPanel.
 */
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using static quor.IAPV4;

/// <summary>
/// Offers the subscription (shop row 3001): its benefits, its price and the buy button. The stage is paused while it is
/// open. Opened from the shop it carries an action that the shop runs after a successful purchase.
/// </summary>
public sealed class PackagePopup : BasePanel
{
    public const int SubscriptionRow = 3001;

    public Label? detailText, tipDetailText;
    public Button? buyButton, closeButton, termsButton, termsButton2, termsButton3;
    public Label? buyBtnText;
    public IAPV4Product? product;
    public Action? endAction;

    private quor.AuthV4.onAuthV4ShowTerms? _termsListener;

    public override void SetEvent()
    {
        buyButton?.OnClick.AddListener(OnClickBuyButton);
        closeButton?.OnClick.AddListener(onClickedClose);
        termsButton2?.OnClick.AddListener(OnClickTermsButton);
        termsButton3?.OnClick.AddListener(OnClickTermsButton);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        endAction = data.Length > 0 ? data[0] as Action : null;
        GameParts.Current.SetLevelActive(false);
        var row = Row();
        var subscriptions = GameParts.Current.Store().SubscriptionList;
        // Stays null when the row, its GooglePlay id, the subscription list or a matching entry is
        // missing; the price in the tip and the button text then become "-".
        product = row is { GooglePlay: { } pid } && subscriptions != null && subscriptions.TryGetValue(pid, out var found) ? found : null;

        // A missing document or tutorial record counts as 0 trials, so text 004 is chosen whenever
        // the free speed-up constant is above 0.
        int trials = Util.Document()?.SpeedTutorial?.TutorialCount ?? 0;
        if (detailText != null)
            detailText.Text = Util.GetText(trials < Util.GetConstInt("CONST_FREE_SPEEDUP_COUNT") ? "UI_Subscribe_004" : "UI_Subscribe_003");
        if (tipDetailText != null)
            tipDetailText.Text = string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_Subscribe_002"), product?.displayPrice ?? "-");
        bool korean = PopupServices.Language == "KO";
        termsButton2?.GameObject!.SetActive(korean);
        termsButton3?.GameObject!.SetActive(korean);
        SetButton();
    }

    private static TBL.Sheet.CInAppShop? Row() =>
        Util.Tables()?.InAppShop is { } sheet && sheet.TryGetValue(SubscriptionRow, out var row) ? row : null;

    /// <summary>The price, or "claim" while a paid subscription waits for its reward.</summary>
    public void SetButton()
    {
        if (buyBtnText == null) return;
        if (product == null || Row() is not { } row)
        {
            buyBtnText.Text = "-";
            return;
        }
        buyBtnText.Text = ShopRules.IsAwaitingReward(row, product, GameParts.Current.Store()) ? Util.GetText("UI_Common_Reward") : product.displayPrice;
    }

    public void OnClickBuyButton()
    {
        Util.PlayButtonSound();
        var ui = global?.ui;
        ui?.ShowConnectingPanel(true);
        GameParts.Current.Store().BuyAsync(SubscriptionRow, ack =>
        {
            Log.Info("InAppReward Ack: " + Newtonsoft.Json.JsonConvert.SerializeObject(ack));
            ui?.ShowConnectingPanel(false);
            // On failure the popup stays open and endAction is not run, so the player can press
            // buy again.
            if (!ack.IsSuccess)
            {
                ShopRules.ShowFailure(ack.Result);
                return;
            }
            endAction?.Invoke();
            // Success alone does not close the popup: without an active buff it stays open,
            // although endAction has already run.
            if (!Util.IsSubscribeBuff()) return;
            ShopRules.RefreshHudSpeed();
            EndPanel();
        });
    }

    public void OnClickTermsButton()
    {
        // Created on the first click and kept in a field, so later clicks pass the same delegate.
        _termsListener ??= result => Log.Info("OptionPopup.onAuthV4ShowTerms() Callback\nresult = " + result);
        try
        {
            quor.AuthV4.showTerms(_termsListener);
        }
        catch (Exception e)
        {
            Log.Warning("PackagePopup.OnClickTermsButton. Ex:" + e.Message);
        }
    }

    public override void EndPanel()
    {
        base.EndPanel();
        GameParts.Current.SetLevelActive(true);
    }
}
