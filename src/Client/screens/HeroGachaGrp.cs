/*
 * Draws the lobby's hero draw tab and supplies the hero look-ups that other hero screens use too.
 * The tab keeps a current group and a selected hero index; RefreshGrp redraws the selected hero,
 * the slots, the price and the stage condition from those two values, the tables and the player
 * document. Slots report presses through callbacks handed over in InitData, and Init must find the
 * starting group and the group count before the first refresh. A draw goes to the server through
 * Buy, and its answer opens the result panel with a callback that refreshes the tab later.
 */
using System.Globalization;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net.Api;

/// <summary>A hero slot: the hero's icon, name and description, and a press that reports the hero.</summary>
public class HeroItem : Behaviour
{
    public SceneObject? emptyObject, existObject;
    public Image? heroImage;
    public Button? itemButton, helpButton;
    public Label? heroNameText, StatText;
    public int currentHeroIndex;
    public Action<int>? itemClickEvent;
    public Action? itemClickEtcEvent;
    public Action<int>? helpClickEvent;
    /// <summary>
    /// Set once the button listeners are attached, so a repeated InitItem can't make one press fire
    /// twice.
    /// </summary>
    private bool _bound;

    public int CurrentHeroIndex => currentHeroIndex;

    /// <summary>
    /// May be called again to swap callbacks: the listeners read the callback fields at the moment
    /// of the press, so new delegates work without binding again.
    /// </summary>
    public virtual void InitItem(Action<int>? itemClickEvent, Action<int>? helpClickEvent, Action? itemClickEtcEvent)
    {
        this.itemClickEvent = itemClickEvent;
        this.helpClickEvent = helpClickEvent;
        this.itemClickEtcEvent = itemClickEtcEvent;
        if (_bound) return;
        itemButton?.OnClick.AddListener(OnClickItem);
        helpButton?.OnClick.AddListener(OnClickHelpItem);
        _bound = true;
    }

    /// <summary>
    /// An index without a sheet row, such as the 0 the draw tab passes for a spare slot, hides the
    /// whole slot and leaves currentHeroIndex at its former value.
    /// </summary>
    public virtual void SetItem(int heroIndex)
    {
        if (HeroRows.Row(heroIndex) is not { } row)
        {
            SetItemActive(false);
            return;
        }
        SetItemActive(true);
        emptyObject?.SetActive(false);
        existObject?.SetActive(true);
        // HeroGachaItem reads this field right after the base call to decide between its bright
        // and dark look, so it has to be set here.
        currentHeroIndex = heroIndex;
        Util.SetImage(heroImage, App.Enum.AtlasName.HeroIcon, row.Icon);
        var lang = HeroRows.Lang(heroIndex);
        // A hero without a language row gets blank texts, so a reused slot doesn't keep the
        // previous hero's name.
        if (heroNameText != null) heroNameText.Text = lang?.Name ?? "";
        if (StatText != null) StatText.Text = lang?.Desc ?? "";
    }

    /// <summary>
    /// Swaps the two child groups and nothing else: the slot's own object stays as active as it was
    /// and currentHeroIndex is not cleared.
    /// </summary>
    public void SetEmpty()
    {
        emptyObject?.SetActive(true);
        existObject?.SetActive(false);
    }

    public void SetItemActive(bool active) => GameObject!.SetActive(active);

    public void OnClickItem()
    {
        Util.PlayButtonSound();
        itemClickEvent?.Invoke(currentHeroIndex);
        itemClickEtcEvent?.Invoke();
    }

    public void OnClickHelpItem()
    {
        Util.PlayButtonSound();
        helpClickEvent?.Invoke(currentHeroIndex);
    }
}

/// <summary>A slot of the hero draw: bright and opening when the hero is owned, dark when it is still to draw.</summary>
public sealed class HeroGachaItem : HeroItem
{
    public SceneObject? offGrp, offSelect, onGrp, onSelect;
    public Image? offHeroImage;
    public List<TweenAnim>? tweenAnis;

    public override void SetItem(int heroIndex)
    {
        // Must come first, because isGainHero below tests the currentHeroIndex that the base
        // method stores.
        base.SetItem(heroIndex);
        // The base method has already hidden a slot without a row but can't report that, so the
        // look-up is repeated to stop here.
        if (HeroRows.Row(heroIndex) is not { } row) return;
        // Collected on the first filled use and kept, so animations added under the slot later are
        // not in the list.
        tweenAnis ??= Util.GetTweenAllChild(Transform);
        if (isGainHero())
        {
            offGrp?.SetActive(false);
            onGrp?.SetActive(true);
            onSelect?.SetActive(false);
            // Runs on each SetItem for an owned hero, so a refresh of the tab replays the opening
            // as well.
            TweenAnim.RestartById(tweenAnis, "GachaOpen");
            return;
        }
        onGrp?.SetActive(false);
        offGrp?.SetActive(true);
        offSelect?.SetActive(false);
        Util.SetImage(offHeroImage, App.Enum.AtlasName.HeroIcon, row.Icon);
        // Slots are reused when the player changes group. One that played the opening for an owned
        // hero is put back to its start before it shows a hero still to draw.
        foreach (var t in tweenAnis) t.Rewind();
    }

    public void SetActiveSelect(bool active) => offSelect?.SetActive(active);

    public bool isGainHero() => HeroRows.Owned(currentHeroIndex);
}

/// <summary>Look-ups of the hero sheets and the owned heroes shared by the hero screens.</summary>
public static class HeroRows
{
    /// <summary>
    /// Null when the tables are not there or the index is unknown; callers use that null as the
    /// test for "no such hero".
    /// </summary>
    public static TBL.Sheet.CHero? Row(int heroIndex) =>
        Util.Tables()?.Hero is { } sheet && sheet.TryGetValue(heroIndex, out var row) ? row : null;

    public static TBL.Sheet.Lang.CHero? Lang(int heroIndex) =>
        Util.Langs()?.Hero is { } sheet && sheet.TryGetValue(heroIndex, out var row) ? row : null;

    /// <summary>
    /// Without a player document the answer is false, so the hero counts as still to draw.
    /// </summary>
    public static bool Owned(int heroIndex) => Util.Document()?.Heros is { } owned && owned.Contains(heroIndex);

    /// <summary>"{ability name}\n{description}" of a hero.</summary>
    public static string AbilityAndDesc(int heroIndex) =>
        Lang(heroIndex) is { } l ? string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", l.AbilityName, l.Desc) : "";

    /// <summary>The hero groups of the grouping, in its order, with their heroes' indexes.</summary>
    public static List<(int Group, List<int> Heroes)> Groups() =>
        Util.Tables()?.Gens.Hero.Select(g => (g.Key, g.Value.Select(h => h.Index).ToList())).ToList() ?? [];

    /// <summary>
    /// Ordered by hero index, shifted by one: reward value 1 takes "Knight earn" at position 0 and
    /// value 4 takes "Archer earn" at position 3. The order must not change.
    /// </summary>
    private static readonly string[] EarnEvents =
        ["Knight earn", "Sword Knight earn", "Argent Knight earn", "Archer earn", "Priest earn", "Magician earn"];

    /// <summary>The once-only event of a drawn hero 1 to 6; nothing for other rewards.</summary>
    public static void SendHeroEarn(RewardGain? reward, string origin)
    {
        // A failure while reporting is logged and swallowed, so it can't interrupt the handling of
        // the draw that called it.
        try
        {
            // The range 1 to 6 matches the six names in EarnEvents and keeps the array access in
            // bounds; a further name needs the range widened with it.
            if (reward is { Type: (int)Net.REWARD_TYPE.REWARD_HERO, Value: >= 1 and <= 6 } r)
                GameParts.Current.Analytics().SendSingularEvent(EarnEvents[r.Value - 1]);
        }
        catch (Exception e)
        {
            Log.Error(origin + ". " + e);
        }
    }
}

/// <summary>
/// The lobby menu's hero draw tab: one hero group at a time with its slots, the owned count, the price of the next
/// draw or the stage that opens the group, and the draw itself.
/// </summary>
public sealed class HeroGachaGrp : MenuGrp, IHeroGachaTutorial
{
    public SceneObject? currentSelectHeroGrp;
    /// <summary>Shown in the selected hero's place while no hero is selected.</summary>
    public SceneObject? selectHintObject;
    public Image? currentSelectHeroImage, currentSelectHeroOffImage;
    public Label? currentSelectHeroNameText, currentSelectHeroDescText;
    public Label? groupNameText;
    public List<HeroGachaItem> heroGachaItems = new();
    public Label? groupHeroGainCountText;
    public Button? leftGroupButton, rightGroupButton;
    public Button? percentButton;
    public SceneObject? buyButtonGrp;
    public Button? buyButton;
    public Image? buyAssetImage;
    public Label? buyAssetText;
    public Label? buyConditionText;
    public SceneObject? buyAssetGrp;
    public SceneObject? completeGrp;
    /// <summary>
    /// A group's key in the grouping, not a list position. The paging code treats the keys as
    /// running from 1 to groupMax.
    /// </summary>
    public int currentHeroGroup = 1;
    /// <summary>
    /// 0 stands for no selection, which makes SetSelectedHero show the hint.
    /// </summary>
    public int currentSelectHeroIndex;
    /// <summary>
    /// The number of groups, also used as the key of the last one when the right arrow is hidden
    /// and when MoveGroup limits its step.
    /// </summary>
    public int groupMax;

    public override void Init()
    {
        base.Init();
        currentHeroGroup = GetCurrentPurchasableHeroGroup();
        // Has to be known before RefreshGrp, which compares the current group with it to show or
        // hide the right arrow.
        groupMax = HeroRows.Groups().Count;
        leftGroupButton?.GameObject!.SetActive(currentHeroGroup != 1);
        rightGroupButton?.GameObject!.SetActive(currentHeroGroup != groupMax);
        // Sets both arrows again, this time with the tutorial rule applied, so its result is the
        // one that stands.
        RefreshGrp();
    }

    public override void InitData()
    {
        // The slots get no help or extra callback here; a press on a help button would just play
        // the sound.
        foreach (var item in heroGachaItems) item.InitItem(OnClickItem, null, null);
    }

    public override void SetClickEvent()
    {
        buyButton?.OnClick.AddListener(OnClickBuyButton);
        leftGroupButton?.OnClick.AddListener(OnClickLeftGroupButton);
        rightGroupButton?.OnClick.AddListener(OnClickRightGroupButton);
        percentButton?.OnClick.AddListener(OnClickGachaPercentButton);
    }

    /// <summary>The first group with a hero still to draw; the last group when all are complete; 0 without groups.</summary>
    public int GetCurrentPurchasableHeroGroup()
    {
        int last = 0;
        foreach (var (group, heroes) in HeroRows.Groups())
        {
            // Stored before the ownership test, so after a full pass it holds the last group. With
            // group 1 complete and one hero missing in group 2, the loop returns 2 without looking
            // at group 3.
            last = group;
            if (heroes.Any(h => !HeroRows.Owned(h))) return group;
        }
        return last;
    }

    /// <summary>
    /// Rebuilds the view from current data. It runs on opening, after a change of group, after a
    /// refused draw and when the result panel calls back.
    /// </summary>
    public void RefreshGrp()
    {
        SetSelectedHero();
        SetHeroGroup();
        SetBuyButton();
        SetHeroGachaCondition();
        // Up to tutorial step 4 both arrows stay hidden, which keeps the player in the group that
        // Init chose. A missing document reads as step 0 and counts as early.
        bool early = (Util.Document()?.Tutorial ?? 0) <= 4;
        leftGroupButton?.GameObject!.SetActive(!early && currentHeroGroup != 1);
        rightGroupButton?.GameObject!.SetActive(!early && currentHeroGroup != groupMax);
    }

    /// <summary>
    /// Empty when the tables are missing or the current group isn't in the grouping, so callers can
    /// count and index without a null check.
    /// </summary>
    private List<int> GroupHeroes() =>
        Util.Tables()?.Gens.Hero is { } gens && gens.TryGetValue(currentHeroGroup, out var list) ? list.Select(h => h.Index).ToList() : [];

    public void SetSelectedHero()
    {
        if (HeroRows.Row(currentSelectHeroIndex) is not { } row)
        {
            currentSelectHeroGrp?.SetActive(false);
            selectHintObject?.SetActive(true);
            return;
        }
        selectHintObject?.SetActive(false);
        currentSelectHeroGrp?.SetActive(true);
        // Both pictures go dark first so the one for the other ownership state can't remain. No
        // activation follows in this method, so showing the chosen one rests on Util.SetImage.
        currentSelectHeroImage?.GameObject!.SetActive(false);
        currentSelectHeroOffImage?.GameObject!.SetActive(false);
        var image = HeroRows.Owned(currentSelectHeroIndex) ? currentSelectHeroImage : currentSelectHeroOffImage;
        Util.SetImage(image, App.Enum.AtlasName.HeroIcon, row.Icon);
        if (currentSelectHeroNameText != null) currentSelectHeroNameText.Text = HeroRows.Lang(currentSelectHeroIndex)?.Name ?? "";
        if (currentSelectHeroDescText != null) currentSelectHeroDescText.Text = HeroRows.AbilityAndDesc(currentSelectHeroIndex);
    }

    public void SetHeroGroup()
    {
        var heroes = GroupHeroes();
        if (groupNameText != null)
            groupNameText.Text = Util.Langs()?.HeroGroup is { } names && names.TryGetValue(currentHeroGroup, out var n) ? n.HeroGroupName ?? "" : "";
        int owned = 0;
        for (int i = 0; i < heroGachaItems.Count; i++)
        {
            // Slots past the end of the group get 0 and are hidden by SetItem. With 3 heroes, 5
            // slots and 2 heroes owned, slots 3 and 4 vanish and the count reads "2/3".
            int hero = i < heroes.Count ? heroes[i] : 0;
            heroGachaItems[i].SetItem(hero);
            if (hero != 0 && HeroRows.Owned(hero)) owned++;
        }
        if (groupHeroGainCountText != null)
            groupHeroGainCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned, heroes.Count);
    }

    /// <summary>
    /// A group without a sheet row gives 0, which IsOpen treats as open from the start.
    /// </summary>
    private int OpenStage() =>
        Util.Tables()?.HeroGroup is { } sheet && sheet.TryGetValue(currentHeroGroup, out var row) ? row.OpenStage : 0;

    /// <summary>
    /// Inclusive: a group with open stage 20 can be drawn from as soon as the current stage is 20.
    /// </summary>
    private bool IsOpen() => Util.CurrentStageIdx() >= OpenStage();

    public void SetBuyButton()
    {
        // Hidden up front, so a group that is missing from the grouping leaves no draw button
        // behind when the next line returns.
        buyButtonGrp?.SetActive(false);
        if (Util.Tables()?.Gens.Hero is not { } gens || !gens.ContainsKey(currentHeroGroup)) return;
        var heroes = GroupHeroes();
        int owned = heroes.Count(HeroRows.Owned);
        // Also true for a group with no heroes, since 0 >= 0, so it shows as complete and no price
        // is looked up.
        if (owned >= heroes.Count)
        {
            completeGrp?.SetActive(true);
            buyButtonGrp?.SetActive(false);
            return;
        }
        buyButtonGrp?.SetActive(true);
        completeGrp?.SetActive(false);
        // Prices rise by draw number within the group: with 2 heroes owned the next draw is the
        // third, so row 3 is read.
        if (DrawPrice.Of(owned + 1, currentHeroGroup, hero: true) is not { } price)
        {
            // Without a price row the draw cannot be priced, so it is not offered.
            Log.Error($"HeroGachaGrp.SetBuyButton. no PurchasePrice row:{owned + 1}, group:{currentHeroGroup}");
            ButtonState.Set(buyButton, false);
            return;
        }
        // Needs both the stage and the money. The button is disabled, not hidden, so the price or
        // the stage condition can still be read.
        ButtonState.Set(buyButton, IsOpen() && Util.CheckPrice(price.Type, price.Value));
        Util.SetAssetIcon(price.Type, buyAssetImage);
        if (buyAssetText != null) buyAssetText.Text = DrawPrice.Format(price.Value);
    }

    public void SetHeroGachaCondition()
    {
        // Starts from the look of an open group, so the condition text from a locked group doesn't
        // linger after paging.
        buyConditionText?.GameObject!.SetActive(false);
        buyAssetGrp?.SetActive(true);
        if (IsOpen()) return;
        buyAssetGrp?.SetActive(false);
        if (buyConditionText == null) return;
        buyConditionText.GameObject!.SetActive(true);
        // The localized text is a format string that receives the opening stage as its argument.
        buyConditionText.Text = string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_HeroGacha_000"), OpenStage());
    }

    public void OnClickItem(int heroIndex)
    {
        // 0 is the index of a slot that has never been given a hero; it must not replace the
        // current selection.
        if (heroIndex == 0) return;
        Util.PlayButtonSound();
        currentSelectHeroIndex = heroIndex;
        // Redraws just the selected hero's area, which avoids the slot refresh that would replay
        // the opening animations.
        SetSelectedHero();
    }

    public void OnClickGachaPercentButton()
    {
        Util.PlayButtonSound();
        GlobalManager.Instance?.ui?.ShowPanel(App.Enum.UIPanel.PercentPopup, new object?[] { GachaResultPanel.GachaType.HeroGacha, currentHeroGroup });
    }

    public void OnClickLeftGroupButton() => MoveGroup(-1);
    public void OnClickRightGroupButton() => MoveGroup(1);

    private void MoveGroup(int step)
    {
        Util.PlayButtonSound();
        // With 3 groups, a step right from 3 gives 4 and is brought back to 3. The inner Max keeps
        // the upper bound at 1 or more, because Math.Clamp throws when its minimum exceeds its
        // maximum.
        currentHeroGroup = Math.Clamp(currentHeroGroup + step, 1, Math.Max(1, groupMax));
        // The selected hero belongs to the group being left, so the selection is dropped before
        // the redraw.
        currentSelectHeroIndex = 0;
        RefreshGrp();
    }

    public void OnClickBuyButton()
    {
        Util.PlayButtonSound();
        Buy(tutorial: false, null);
    }

    /// <summary>
    /// Starts the draw without going through the button. The action runs after a successful draw,
    /// when the result panel calls back; a refused request doesn't run it.
    /// </summary>
    public void Tutorial_BuyHeroGacha(Action endAction) => Buy(tutorial: true, endAction);

    /// <summary>
    /// Returns the text last written by SetBuyButton, already formatted for display, not a number
    /// to calculate with.
    /// </summary>
    public string GetCurrentPriceValue() => buyAssetText?.Text ?? "";

    private void Buy(bool tutorial, Action? endAction)
    {
        // Sends just the group; the hero drawn comes back in the answer.
        ScreenServices.Send(new HeroGacha.Req { GroupIndex = currentHeroGroup }, result =>
        {
            if (!result.IsSuccess || result is not HeroGacha.Ack ack)
            {
                // A refusal may mean the view is out of date, so it is redrawn and nothing is
                // logged as spent.
                RefreshGrp();
                return;
            }
            // Handed to the result panel instead of being run here, so the slots don't give away
            // the new hero before the panel invokes it. The tutorial's action comes last, when the
            // tab is already up to date.
            Action end = () =>
            {
                GameParts.Current.LobbyStage()?.ReloadHeroSkill();
                RefreshGrp();
                endAction?.Invoke();
            };
            GlobalManager.Instance?.ui?.ShowPanel(App.Enum.UIPanel.GachaPanel, new object?[] { GachaResultPanel.GachaType.HeroGacha, ack, end });
            // Doesn't wait for the result panel: the price is already paid, so asset displays are
            // updated at once.
            GlobalManager.Instance?.ui?.RefreshAfterAssetChange();
            // Both branches send the same two records; they differ in the order alone.
            if (tutorial)
            {
                QuorLog_BuyHero();
                SendSingualr_HeroEarn(ack);
            }
            else
            {
                SendSingualr_HeroEarn(ack);
                QuorLog_BuyHero();
            }
        });
    }

    public void SendSingualr_HeroEarn(HeroGacha.Ack ack) => HeroRows.SendHeroEarn(ack.Reward, "HeroGachaGrp.SendSingualr_HeroEarn");

    /// <summary>The asset record of the draw just paid: the price row of the heroes now owned is the one paid.</summary>
    public void QuorLog_BuyHero()
    {
        try
        {
            // The document already holds the new hero here, so the count equals the row that was
            // paid. With 2 owned before the draw, row 3 was priced; now 3 are owned and row 3 is
            // read again.
            int owned = GroupHeroes().Count(HeroRows.Owned);
            if (DrawPrice.Of(owned, currentHeroGroup, hero: true) is not { } price) return;
            DrawPrice.LogSpend("HeroGachaGrp.QuorLog_BuyHero", price.Type, price.Value, 7, "영웅뽑기");
        }
        catch (Exception e)
        {
            Log.Error("HeroGachaGrp.QuorLog_BuyHero. " + e);
        }
    }
}
