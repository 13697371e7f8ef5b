/*
 * Lets the player choose which hero fills each of six hero types in the deck. HeroEquipGrp draws
 * the slots from the document's HeroDeck and opens HeroEquipPopup with a hero type and its own
 * refresh as the closing callback. The popup keeps the choice in currentSelectHeroIndex, and its
 * rows ask for it through IsSelectHero instead of storing it. A click changes only that field and
 * the display; EndPanel compares it with the deck and sends a save if it differs and the hero is
 * owned. Close then runs the callback, which redraws the slots.
 */
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net.Api;

/// <summary>The lobby menu's hero deck tab: one slot per hero type, showing the hero chosen for it.</summary>
public sealed class HeroEquipGrp : MenuGrp
{
    public HeroItem? lancer_Item, knight_Item, spearman_Item, archer_Item, cleric_Item, wizard_Item;

    /// <summary>
    /// The order is the rule: position plus 1 is the hero type and the key in HeroDeck, so
    /// lancer_Item is 1 and wizard_Item is 6. Each read builds a new array, which is why the
    /// methods keep it in a local.
    /// </summary>
    private HeroItem?[] Slots => [lancer_Item, knight_Item, spearman_Item, archer_Item, cleric_Item, wizard_Item];

    public override void Init()
    {
        base.Init();
        SetHero();
    }

    public override void InitData()
    {
        var slots = Slots;
        for (int k = 1; k <= slots.Length; k++)
        {
            // The copy gives each click handler its own number. A for loop has one k for all its
            // passes, so handlers using k itself would all see 7 after the loop.
            int type = k;
            slots[k - 1]?.InitItem(null, null, () => OnClickItem(type));
        }
    }

    public void SetHero()
    {
        var deck = Util.Document()?.HeroDeck;
        var slots = Slots;
        for (int k = 1; k <= slots.Length; k++)
        {
            var slot = slots[k - 1];
            if (slot == null) continue;
            if (deck != null && deck.ContainsKey(k)) slot.SetItem(deck[k].HeroIdx);
            else
            {
                // A type without a deck entry keeps its slot visible in the empty look, so it can
                // still be clicked to choose a hero.
                slot.SetItemActive(true);
                slot.SetEmpty();
            }
        }
    }

    public void RefreshGrp() => SetHero();

    /// <summary>Opens the equip popup for the type of the hero row whose index is the slot's number.</summary>
    public void OnClickItem(int heroIndex)
    {
        if (HeroRows.Row(heroIndex) is not { } row) return;
        Util.PlayButtonSound();
        GlobalManager.Instance?.ui?.ShowPanel(UIPanel.HeroEquipPopup, new object?[] { row.HeroType, (Action)RefreshGrp });
    }
}

/// <summary>A row of the equip popup: an owned hero that can be chosen, or the dark look of one still to draw.</summary>
public sealed class HeroEquipPopupListItem : Behaviour
{
    public delegate bool IsCheckSelect(int heroIndex);

    public SceneObject? emptyObject, existObject;
    public Image? notGain_HeroImage;
    public Label? notGain_HeroNameText, notGain_StatText;
    public SceneObject? equipOnObject, equipOffObject;
    public Image? heroImage;
    public Button? itemButton;
    public Label? heroNameText, StatText;
    public int currentHeroIndex;
    public Action<int>? itemClickEvent;
    public IsCheckSelect? CheckSelect;
    /// <summary>
    /// Decides which of the two looks is filled and whether clicks count; refreshed by each SetItem
    /// that finds a hero row.
    /// </summary>
    private bool _owned;

    public int CurrentHeroIndex => currentHeroIndex;

    /// <summary>
    /// Call once per row, when it is created. Rows are reused for other heroes through SetItem, and
    /// a second Init would add the click listener again and report each click twice.
    /// </summary>
    public void Init(Action<int> itemClickEvent, IsCheckSelect checkSelect)
    {
        this.itemClickEvent = itemClickEvent;
        CheckSelect = checkSelect;
        itemButton?.OnClick.AddListener(OnClickItem);
    }

    public void SetItemActive(bool active) => GameObject!.SetActive(active);

    public void SetItem(int heroIndex)
    {
        // An index without a hero row hides the item and leaves its earlier hero and texts in
        // place, unseen.
        if (HeroRows.Row(heroIndex) is not { } row)
        {
            SetItemActive(false);
            return;
        }
        SetItemActive(true);
        currentHeroIndex = heroIndex;
        _owned = HeroRows.Owned(heroIndex);
        emptyObject?.SetActive(!_owned);
        existObject?.SetActive(_owned);
        string name = HeroRows.Lang(heroIndex)?.Name ?? "";
        string text = HeroRows.AbilityAndDesc(heroIndex);
        Util.SetImage(_owned ? heroImage : notGain_HeroImage, AtlasName.HeroIcon, row.Icon);
        // Only the labels of the look being shown are written; the other set belongs to the hidden
        // object.
        var (nameLabel, textLabel) = _owned ? (heroNameText, StatText) : (notGain_HeroNameText, notGain_StatText);
        if (nameLabel != null) nameLabel.Text = name;
        if (textLabel != null) textLabel.Text = text;
        if (_owned) RefreshSelect();
    }

    /// <summary>
    /// Asks the owner whether this hero is the chosen one, so it has to run after the owner's
    /// choice has changed. Without a CheckSelect the row counts as not chosen.
    /// </summary>
    public void RefreshSelect()
    {
        bool chosen = CheckSelect?.Invoke(currentHeroIndex) ?? false;
        equipOnObject?.SetActive(chosen);
        equipOffObject?.SetActive(!chosen);
    }

    public void OnClickItem()
    {
        // Heroes not yet owned are listed but cannot be chosen, and their clicks make no sound.
        if (!_owned) return;
        Util.PlayButtonSound();
        itemClickEvent?.Invoke(currentHeroIndex);
    }
}

/// <summary>
/// The deck's equip popup for one hero type: every hero of the type, owned or not, the chosen one on top; the
/// choice is saved when the popup closes.
/// </summary>
public sealed class HeroEquipPopup : BasePanel
{
    public Button? closeButton;
    public HeroItem? selectHeroItem;
    public Button? statButton;
    public Label? heroGroupText, heroDescText;
    public SceneObject? listContent;
    public Template? listItmeObject;
    public SceneObject? existHeroObject, emptyHeroObject;
    public SceneObject? existListObject, emptyListObject;
    /// <summary>
    /// Rows created so far, kept when the hero type changes; those not needed for the current list
    /// are inactive.
    /// </summary>
    public List<HeroEquipPopupListItem> listItems = new();
    /// <summary>
    /// The choice as shown, which may differ from the deck until the popup closes; 0 when the deck
    /// has no entry for the type.
    /// </summary>
    public int currentSelectHeroIndex;
    public HeroType currentHeroType;
    public Action? CloseEvent;
    /// <summary>
    /// True from the first EndPanel until the next Init, so closing again while a save is awaiting
    /// its answer does not send another.
    /// </summary>
    private bool _closing;

    public override void SetEvent()
    {
        closeButton?.OnClick.AddListener(onClickedClose);
        statButton?.OnClick.AddListener(OnClickStatButton);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        _closing = false;
        // The type has to arrive as a boxed int; anything else, a boxed HeroType included, falls
        // back to type 1.
        currentHeroType = (HeroType)(data.Length > 0 && data[0] is int type ? type : 1);
        CloseEvent = data.Length > 1 ? data[1] as Action : null;
        var deck = Util.Document()?.HeroDeck;
        currentSelectHeroIndex = deck != null && deck.ContainsKey((int)currentHeroType) ? deck[(int)currentHeroType].HeroIdx : 0;
        SetSelectHero();
        SetList();
    }

    public void SetSelectHero()
    {
        if (selectHeroItem == null) return;
        // A choice with no hero row switches to the empty view and leaves the texts unwritten.
        if (HeroRows.Row(currentSelectHeroIndex) is not { } row)
        {
            existHeroObject?.SetActive(false);
            emptyHeroObject?.SetActive(true);
            return;
        }
        existHeroObject?.SetActive(true);
        emptyHeroObject?.SetActive(false);
        selectHeroItem.SetItem(currentSelectHeroIndex);
        if (heroGroupText != null)
            heroGroupText.Text = Util.Langs()?.HeroGroup is { } names && names.TryGetValue(row.HeroGroup, out var g) ? g.HeroGroupName ?? "" : "";
        if (heroDescText != null) heroDescText.Text = HeroRows.AbilityAndDesc(currentSelectHeroIndex);
    }

    /// <summary>
    /// Reuses rows by position and creates only those lacking. With five rows and three heroes, the
    /// first three are refilled and two stay hidden; with seven heroes, two more are created.
    /// Missing tables give an empty list.
    /// </summary>
    public void SetList()
    {
        var heroes = Util.Tables()?.Hero?.Values.Where(h => h.HeroType == (int)currentHeroType).Select(h => h.Index).ToList() ?? [];
        // Hides every row first; SetItem switches on again those that receive a hero.
        foreach (var item in listItems) item.SetItemActive(false);
        emptyListObject?.SetActive(heroes.Count == 0);
        existListObject?.SetActive(heroes.Count > 0);
        for (int i = 0; i < heroes.Count; i++)
        {
            if (listItems.Count < i + 1)
            {
                // Without a template or a parent no row can be added, so the list ends with the
                // rows that already exist.
                if (listItmeObject == null || listContent == null) break;
                var o = listItmeObject.Instantiate(listContent.Transform);
                o.Transform.LocalScale = System.Numerics.Vector3.One;
                o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                var item = o.GetComponent<HeroEquipPopupListItem>()!;
                item.Init(OnClickItem, IsSelectHero);
                listItems.Add(item);
            }
            listItems[i].SetItem(heroes[i]);
        }
    }

    public void OnClickItem(int heroIndex)
    {
        Util.PlayButtonSound();
        if (heroIndex == currentSelectHeroIndex) return;
        // Changed before the two refreshes, because both the top view and the rows' IsSelectHero
        // read this field.
        currentSelectHeroIndex = heroIndex;
        SetSelectHero();
        RefreshList();
    }

    public bool IsSelectHero(int heroIndex) => heroIndex == currentSelectHeroIndex;

    public void RefreshList()
    {
        foreach (var item in listItems) item.RefreshSelect();
    }

    public void OnClickStatButton()
    {
        Util.PlayButtonSound();
        GlobalManager.Instance?.ui?.ShowPanel(UIPanel.HeroStatPopup, new object?[] { currentHeroType });
    }

    /// <summary>A save control: closes the popup, which saves a changed choice.</summary>
    public void OnClickSaveButton()
    {
        Util.PlayButtonSound();
        EndPanel();
    }

    /// <summary>Closes the popup, saving a changed choice of an owned hero first.</summary>
    public override void EndPanel()
    {
        // A save's callback closes through here again; the choice is then already the deck's.
        if (_closing) return;
        _closing = true;
        var deck = Util.Document()?.HeroDeck;
        int type = (int)currentHeroType;
        // The deck already holds this choice, so there is nothing to send and the popup closes at
        // once.
        if (deck != null && deck.ContainsKey(type) && deck[type].HeroIdx == currentSelectHeroIndex)
        {
            Close();
            return;
        }
        if (HeroRows.Owned(currentSelectHeroIndex))
            ScreenServices.Send(new HeroDeckSave.Req { HeroType = type, HeroIndex = currentSelectHeroIndex }, _ => Close());
        else Close();
        GameParts.Current.LobbyStage()?.ReloadHeroSkin();
    }

    /// <summary>
    /// Calls the base EndPanel directly, since this class's own would return at once with _closing
    /// set. The callback runs before the panel goes.
    /// </summary>
    private void Close()
    {
        CloseEvent?.Invoke();
        base.EndPanel();
    }
}
