/*
 * Runs the lobby tab where flags are drawn: one group of the flag sheet at a time, with its slots,
 * the price of the next draw and the flag in use. Ownership and the current flag live in the
 * document; the tab keeps the group number and group count, and RefreshGrp redraws the contents
 * from these, though not the arrows. Slots report presses through the callback that InitData gives
 * them. Buying or choosing a flag goes to the server first, and the screen is updated in the
 * reply.
 */
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net.Api;

/// <summary>A flag view: the flag's shape and symbol, and a press that reports the flag.</summary>
public class FlagItem : Behaviour
{
    public Image? flagShapeImage, flagSimbolmage;
    public Button? itemButton;
    public int currentFlagIndex;
    public Action<int>? itemClickEvent;
    private bool _bound;

    public int CurrentFlagIndex => currentFlagIndex;

    public virtual void InitItem(Action<int>? itemClickEvent)
    {
        // The callback is replaced on each call but the listener is added once; without the guard,
        // a second call would make one press report twice.
        this.itemClickEvent = itemClickEvent;
        if (_bound) return;
        itemButton?.OnClick.AddListener(OnClickItem);
        _bound = true;
    }

    public virtual void SetItem(int flagIndex)
    {
        // An index with no sheet row hides the view and leaves currentFlagIndex at its former
        // value.
        if (FlagRows.Row(flagIndex) is not { } row)
        {
            GameObject!.SetActive(false);
            return;
        }
        GameObject!.SetActive(true);
        currentFlagIndex = flagIndex;
        Util.SetImage(flagShapeImage, AtlasName.flag, row.Shape);
        Util.SetImage(flagSimbolmage, AtlasName.simbol, row.Symbol);
    }

    public void OnClickItem()
    {
        Util.PlayButtonSound();
        itemClickEvent?.Invoke(currentFlagIndex);
    }
}

/// <summary>A slot of the flag draw: the flag when owned, a dark cover while it is still to draw.</summary>
public sealed class FlagGachaItem : FlagItem
{
    public SceneObject? offGrp, offSelect, onGrp, onSelect;

    /// <summary>
    /// An owned flag goes through the base method, which sets the pictures; a flag still to draw
    /// gets just the cover, so its index has to be stored here for the press to report it.
    /// </summary>
    public override void SetItem(int flagIndex)
    {
        if (FlagRows.Row(flagIndex) is null)
        {
            GameObject!.SetActive(false);
            return;
        }
        GameObject!.SetActive(true);
        if (FlagRows.Owned(flagIndex))
        {
            offGrp?.SetActive(false);
            onGrp?.SetActive(true);
            onSelect?.SetActive(false);
            base.SetItem(flagIndex);
            return;
        }
        onGrp?.SetActive(false);
        offGrp?.SetActive(true);
        offSelect?.SetActive(false);
        currentFlagIndex = flagIndex;
    }

    public void SetActiveSelect(bool active) => offSelect?.SetActive(active);

    /// <summary>
    /// Asks the document afresh, so after a draw it can be true while the slot still shows its
    /// cover, until SetItem runs again.
    /// </summary>
    public bool isGainFlat() => FlagRows.Owned(currentFlagIndex);
}

/// <summary>Look-ups of the flag sheet and the owned flags.</summary>
public static class FlagRows
{
    public static TBL.Sheet.CFlag? Row(int flagIndex) =>
        Util.Tables()?.Flag is { } sheet && sheet.TryGetValue(flagIndex, out var row) ? row : null;

    /// <summary>
    /// Also false while no document is loaded.
    /// </summary>
    public static bool Owned(int flagIndex) => Util.Document()?.Flags is { } owned && owned.Contains(flagIndex);

    /// <summary>
    /// Keeps the enumeration order of the table without sorting; the search for the first
    /// unfinished group relies on that order.
    /// </summary>
    public static List<(int Group, List<int> Flags)> Groups() =>
        Util.Tables()?.Gens.Flag.Select(g => (g.Key, g.Value.Select(f => f.Index).ToList())).ToList() ?? [];

    /// <summary>
    /// An unknown group gives an empty list, which SetBuyButton then treats as complete.
    /// </summary>
    public static List<int> Group(int group) =>
        Util.Tables()?.Gens.Flag is { } gens && gens.TryGetValue(group, out var list) ? list.Select(f => f.Index).ToList() : [];
}

/// <summary>
/// The lobby menu's flag draw tab: one flag group at a time, the current flag and the gold bonus of the owned flags,
/// the draw, and the choice of the current flag among the owned ones.
/// </summary>
public sealed class FlagGachaGrp : MenuGrp
{
    public FlagItem? currentSelectFlagGrp;
    public Label? flagBonusStat;
    public List<FlagGachaItem> flagGachaItems = new();
    public Label? groupHeroGainCountText;
    public Button? leftGroupButton, rightGroupButton, percentButton;
    public SceneObject? buyButtonGrp;
    public Button? buyButton;
    public Image? buyAssetImage;
    public Label? buyAssetText;
    public SceneObject? completeGrp;
    public int currentFlagGroup = 1;
    /// <summary>
    /// The number of groups, used as the highest group number, so groups must be numbered from 1
    /// without gaps: with groups 1, 2 and 4 this is 3, and group 4 lies past the right arrow's
    /// limit.
    /// </summary>
    public int groupMax;

    public int currentSelectFlagIndex => Util.Document()?.Flag ?? 0;

    public override void Init()
    {
        base.Init();
        currentFlagGroup = GetCurrentPurchasableFlagGroup();
        groupMax = FlagRows.Groups().Count;
        // The arrows start hidden at either end of the range; after this, the two arrow handlers
        // keep them in step with the group.
        leftGroupButton?.GameObject!.SetActive(currentFlagGroup != 1);
        rightGroupButton?.GameObject!.SetActive(currentFlagGroup != groupMax);
        RefreshGrp();
    }

    public override void InitData()
    {
        foreach (var item in flagGachaItems) item.InitItem(OnClickItem);
    }

    public override void SetClickEvent()
    {
        buyButton?.OnClick.AddListener(OnClickBuyButton);
        leftGroupButton?.OnClick.AddListener(OnClickLeftGroupButton);
        rightGroupButton?.OnClick.AddListener(OnClickRightGroupButton);
        percentButton?.OnClick.AddListener(OnClickGachaPercentButton);
    }

    /// <summary>
    /// Gives the first group with a flag not yet owned, the last group when all are complete, and 0
    /// when there are no groups. With group 1 complete and one flag missing from group 2, the
    /// result is 2.
    /// </summary>
    public int GetCurrentPurchasableFlagGroup()
    {
        int last = 0;
        foreach (var (group, flags) in FlagRows.Groups())
        {
            last = group;
            if (flags.Any(f => !FlagRows.Owned(f))) return group;
        }
        return last;
    }

    public void RefreshGrp()
    {
        SetSelectedFlag();
        SetFlagStat();
        SetFlagGroup();
        SetBuyButton();
    }

    public void SetSelectedFlag()
    {
        if (currentSelectFlagGrp == null) return;
        int flag = currentSelectFlagIndex;
        // The current flag must be both owned and in the sheet; otherwise the view is hidden.
        bool show = FlagRows.Owned(flag) && FlagRows.Row(flag) is not null;
        currentSelectFlagGrp.GameObject!.SetActive(show);
        if (show) currentSelectFlagGrp.SetItem(flag);
    }

    /// <summary>The gold bonus of every owned flag after the first.</summary>
    public static float FlagBonusPercent()
    {
        int owned = Util.Document()?.Flags?.Count ?? 0;
        // With a constant of 0.05, four owned flags give 3 × 0.05 × 100 = 15. With none owned the
        // product is -5, which Math.Max lifts to 0.
        return Math.Max(0f, (owned - 1) * Util.GetConstFloat("CONST_FLAG_GOLD_BONUS") * 100f);
    }

    public void SetFlagStat()
    {
        // The percent sign stands outside the placeholder, so it is plain text and does not
        // multiply the value by 100 again.
        if (flagBonusStat != null) flagBonusStat.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}%", FlagBonusPercent());
    }

    public void SetFlagGroup()
    {
        var flags = FlagRows.Group(currentFlagGroup);
        int owned = 0;
        for (int i = 0; i < flagGachaItems.Count; i++)
        {
            // Slots beyond the end of the group get 0, which is kept out of the owned count: with
            // 10 slots and 8 flags, the last two get 0.
            int flag = i < flags.Count ? flags[i] : 0;
            flagGachaItems[i].SetItem(flag);
            if (flag != 0 && FlagRows.Owned(flag)) owned++;
        }
        if (groupHeroGainCountText != null)
            groupHeroGainCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, flags.Count);
    }

    public void SetBuyButton()
    {
        var flags = FlagRows.Group(currentFlagGroup);
        int owned = flags.Count(FlagRows.Owned);
        if (owned >= flags.Count)
        {
            buyButtonGrp?.SetActive(false);
            completeGrp?.SetActive(true);
            return;
        }
        completeGrp?.SetActive(false);
        buyButtonGrp?.SetActive(true);
        // The price row is the number of the next draw within the group: with 3 of 8 flags owned,
        // row 4 is read.
        if (DrawPrice.Of(owned + 1, currentFlagGroup, hero: false) is not { } price)
        {
            Log.Error($"FlagGachaGrp.SetBuyButton. no PurchasePrice row:{owned + 1}, group:{currentFlagGroup}");
            // Without a price the button stays visible but switched off, and its icon and text
            // keep their former contents.
            ButtonState.Set(buyButton, false);
            return;
        }
        ButtonState.Set(buyButton, Util.CheckPrice(price.Type, price.Value));
        Util.SetAssetIcon(price.Type, buyAssetImage);
        if (buyAssetText != null) buyAssetText.Text = DrawPrice.Format(price.Value);
    }

    public void OnClickItem(int flagIndex)
    {
        if (flagIndex == 0) return;
        Util.PlayButtonSound();
        // A flag still to be drawn plays the press sound but cannot be chosen.
        if (FlagRows.Row(flagIndex) is null || !FlagRows.Owned(flagIndex)) return;
        if (flagIndex == currentSelectFlagIndex)
        {
            SetSelectedFlag();
            return;
        }
        // The reply's result is not examined: the redraw reads the current flag from the document
        // again, so the view follows whatever the document holds then.
        ScreenServices.Send(new FlagSave.Req { FlagIndex = flagIndex }, _ =>
        {
            SetSelectedFlag();
            menuPanel?.RefreshPanel();
            GameParts.Current.LobbyStage()?.RefreshStartFlag();
        });
    }

    public void OnClickGachaPercentButton()
    {
        Util.PlayButtonSound();
        GlobalManager.Instance?.ui?.ShowPanel(UIPanel.PercentPopup, new object?[] { GachaResultPanel.GachaType.FalgGacha, currentFlagGroup });
    }

    public void OnClickLeftGroupButton()
    {
        Util.PlayButtonSound();
        // A step left always leaves a group to the right, so the right arrow comes back, while the
        // left one goes at group 1.
        currentFlagGroup = Math.Max(1, currentFlagGroup - 1);
        if (currentFlagGroup <= 1) leftGroupButton?.GameObject!.SetActive(false);
        rightGroupButton?.GameObject!.SetActive(true);
        RefreshGrp();
    }

    public void OnClickRightGroupButton()
    {
        Util.PlayButtonSound();
        // The inner Math.Max keeps the group at 1 when groupMax is 0.
        currentFlagGroup = Math.Min(Math.Max(1, groupMax), currentFlagGroup + 1);
        if (currentFlagGroup >= groupMax) rightGroupButton?.GameObject!.SetActive(false);
        leftGroupButton?.GameObject!.SetActive(true);
        RefreshGrp();
    }

    public void OnClickBuyButton()
    {
        Util.PlayButtonSound();
        ScreenServices.Send(new FlagGacha.Req { GroupIndex = currentFlagGroup }, result =>
        {
            // A failed draw opens no result panel; the assets and the tab are redrawn so that the
            // price and button match the current state.
            if (!result.IsSuccess || result is not FlagGacha.Ack ack)
            {
                menuPanel?.RefreshAsset();
                RefreshGrp();
                return;
            }
            // RefreshGrp is handed to the result panel as a callback instead of being called here,
            // as the failure branch does.
            GlobalManager.Instance?.ui?.ShowPanel(UIPanel.GachaPanel, new object?[] { GachaResultPanel.GachaType.FalgGacha, ack, (Action)RefreshGrp });
            menuPanel?.RefreshPanel();
            GlobalManager.Instance?.ui?.RefreshAfterAssetChange();
            QuorLog_BuyFlag();
        });
    }

    public void QuorLog_BuyFlag()
    {
        try
        {
            // Relies on the document already holding the new flag, so the count itself is the row
            // just paid: going from 3 to 4 owned, SetBuyButton priced row 3 + 1 and this reads row
            // 4.
            int owned = FlagRows.Group(currentFlagGroup).Count(FlagRows.Owned);
            if (DrawPrice.Of(owned, currentFlagGroup, hero: false) is not { } price) return;
            DrawPrice.LogSpend("FlagGachaGrp.QuorLog_BuyFlag", price.Type, price.Value, 8, "깃발 뽑기");
        }
        catch (Exception e)
        {
            // Errors end here, so a failed log entry does not break the draw's reply handler.
            Log.Error("FlagGachaGrp.QuorLog_BuyFlag. " + e);
        }
    }
}
