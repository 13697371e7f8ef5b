/*
 * Builds the book of monsters and structures from the tables, shows it in pages of reusable items
 * and lets a popup claim its level rewards. CollectionGrp.InitData has BuildBook make the ordered
 * entries, then SetPageList puts up to nine of them into CollectionItem objects, which it creates
 * when first needed and refills on a page turn. A press on an item passes its CollectionInfo
 * through CollectionGrp to a CollectionPopup. Item and popup both get counts, claimed levels and
 * goals from BookProgress.Of, which reads the player's document afresh and keeps nothing. After a
 * successful claim the popup refreshes the tab's gauges, then its own reward part.
 */
using System.Collections;
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.Tweening;
using GameEngine.UI;
using Net;
using Net.Api;

/// <summary>How far an entry of the book has come: its destroy count, the levels claimed and the next level's goal.</summary>
public readonly record struct BookProgress(int Count, int Claimed, int TopLevel, int Required, string RewardType, int RewardCount)
{
    /// <summary>
    /// Also true when the book table is missing or empty, since the top level is then 0 and nothing
    /// claimed already reaches it.
    /// </summary>
    public bool IsMax => Claimed >= TopLevel;
    /// <summary>
    /// The goal is tested before the division, so a goal of 0 gives a full gauge and not a division
    /// by zero. A count of 30 towards 40 gives 0.75, and a count of 50 is held at 1.
    /// </summary>
    public float Fill => IsMax ? 1f : Required <= 0 ? 1f : Math.Clamp(Count / (float)Required, 0f, 1f);
    public bool CanClaim => !IsMax && Count >= Required;

    /// <summary>The progress of the entry <paramref name="index"/> of book group <paramref name="bookGroup"/>.</summary>
    public static BookProgress Of(int index, int bookGroup)
    {
        var doc = Util.Document();
        // An entry without a record, or a player without a document, reads as zero destroyed and
        // zero claimed.
        var counts = doc?.Collection?.CollectionCounts;
        var rewards = doc?.Collection?.Rewards;
        int count = counts != null && counts.ContainsKey(index) ? counts[index] : 0;
        int claimed = rewards != null && rewards.ContainsKey(index) ? rewards[index] : 0;
        var book = Util.Tables()?.Book;
        // Max throws on an empty sequence, hence the test of the row count first.
        int top = book == null || book.Count == 0 ? 0 : book.Keys.Max();
        // Book rows are keyed by level, so the next goal stands in row claimed + 1: with levels 1
        // to 10 and 3 claimed, row 4 is read. With 10 claimed there is no next goal, and the
        // result carries zeros and an empty type in its place.
        if (claimed >= top || book == null || !book.TryGetValue(claimed + 1, out var level))
            return new BookProgress(count, claimed, top, 0, "", 0);
        // Book groups count from 1 while the level's lists count from 0, so group 2 reads
        // KillCount[1]. Each list is checked for its own length, so a short one falls back to 0 or
        // an empty type without an exception.
        int at = bookGroup - 1;
        int required = at >= 0 && at < level.KillCount.Count ? level.KillCount[at] : 0;
        string type = at >= 0 && at < level.RewardType.Count ? level.RewardType[at] : "";
        int reward = at >= 0 && at < level.RewardCount.Count ? level.RewardCount[at] : 0;
        return new BookProgress(count, claimed, top, required, type, reward);
    }
}

/// <summary>An entry of the book: the list gauge, its icon and its name; a press opens the detail popup.</summary>
public sealed class CollectionItem : Behaviour
{
    public SceneObject? monsterGrp;
    public Image? monsterIconImage;
    public SceneObject? objectGrp;
    public Image? objectIconImage;
    public Label? nameText;
    /// <summary>
    /// Scaled along x from 0 to 1 by SetGauge to show the fill.
    /// </summary>
    public SceneObject? gauage;
    public SceneObject? maxObject;
    public Button? itemButton;
    public SceneObject? object1, object2, object3, object4;
    public SceneObject? itemObject;
    public Action<CollectionGrp.CollectionInfo>? itemClick;
    /// <summary>
    /// The entry shown in this slot, or null while the slot is empty; presses and gauge updates
    /// then do nothing.
    /// </summary>
    public CollectionGrp.CollectionInfo? currentInfo;
    public List<TweenAnim>? anis;

    /// <summary>
    /// Called once, when the item is instantiated. The item is reused for other entries through
    /// SetItem, so the listener must not be added again on a page turn.
    /// </summary>
    public void Init(Action<CollectionGrp.CollectionInfo> itemClickEvent)
    {
        itemClick = itemClickEvent;
        itemButton?.OnClick.AddListener(OnClickItem);
    }

    public void OnClickItem()
    {
        Util.PlayButtonSound();
        if (currentInfo != null) itemClick?.Invoke(currentInfo);
    }

    /// <summary>
    /// Fills the slot with an entry, or empties it on null by switching off its four parts. The
    /// item object itself stays, so a later page can use it again.
    /// </summary>
    public void SetItem(CollectionGrp.CollectionInfo? info)
    {
        currentInfo = info;
        foreach (var part in new[] { object1, object2, object3, object4 }) part?.SetActive(info != null);
        if (info == null) return;
        bool structure = info.collectionType == CollectionGrp.CollectionInfo.CollectionType.Structure;
        objectGrp?.SetActive(structure);
        monsterGrp?.SetActive(!structure);
        // Only the row that fits the entry's type is set, so the structure row must not be read
        // for a monster, nor the monster row for a structure.
        if (structure) Util.SetImage(objectIconImage, AtlasName.ObjectIcon, info.structure.BookIcon);
        else Util.SetImage(monsterIconImage, AtlasName.MonsterIcon, info.monsterInfo.BookIcon);
        if (nameText != null) nameText.Text = info.Name();
        SetGauge();
    }

    public void RefreshItem() => SetGauge();

    /// <summary>
    /// Recomputes the progress from the document, so it can be called at any time after a count or
    /// a claimed level has changed.
    /// </summary>
    public void SetGauge()
    {
        if (currentInfo == null) return;
        var progress = BookProgress.Of(currentInfo.index, currentInfo.BookGroup);
        maxObject?.SetActive(progress.IsMax);
        if (gauage != null) gauage.Transform.LocalScale = new System.Numerics.Vector3(progress.Fill, 1f, 1f);
    }

    public void SetOpenAni(float delay)
    {
        anis ??= Util.GetTweenAllChild(Transform);
        // Set before the routine starts, so that OnEnable can tell an opening that was cut off
        // from one that has finished. It also guarantees that anis is filled whenever OnEnable
        // starts the routine.
        _pendingOpen = delay;
        StartRoutine(OpenAni(delay));
    }

    // A routine ends when its object is switched off, and the menu switches its tab groups off and on as it moves
    // them between its slide containers: an opening still pending then starts again, or the item would stay hidden.
    protected override void OnEnable()
    {
        if (_pendingOpen is { } delay) StartRoutine(OpenAni(delay));
    }

    /// <summary>
    /// The delay of an opening not yet finished, or null. A restart waits the whole delay again: an
    /// opening of 1.1 s cut off after 0.9 s takes another 1.1 s.
    /// </summary>
    private float? _pendingOpen;

    private IEnumerator OpenAni(float delay)
    {
        Log.Info("Open" + delay.ToString(CultureInfo.InvariantCulture));
        // The item stays hidden during its delay and is shown only after the tween has been
        // restarted.
        itemObject?.SetActive(false);
        yield return new WaitForSeconds(delay);
        TweenAnim.RestartById(anis!, "Open");
        itemObject?.SetActive(true);
        // Cleared last, so that switching the item off at any earlier point leaves the opening
        // pending.
        _pendingOpen = null;
    }
}

/// <summary>
/// The lobby menu's collection tab: the monsters and structures of the book, nine to a page, each with the gauge
/// towards its next book level.
/// </summary>
public sealed class CollectionGrp : MenuGrp
{
    /// <summary>
    /// Number of slots on a page; both the page count and the offset of a page's first entry are
    /// worked out from it.
    /// </summary>
    public const int PageSize = 9;

    /// <summary>One entry of the book.</summary>
    public sealed class CollectionInfo
    {
        /// <summary>
        /// Conflict is a working mark inside BuildBook for a monster and a structure with the same
        /// book order. The list it returns holds only Monster and Structure entries, so the rest of
        /// the code tells the two apart with one test.
        /// </summary>
        public enum CollectionType { Structure = 0, Monster = 1, Conflict = 2 }

        /// <summary>
        /// Decides which of the two rows below may be read: monsterInfo for a monster, structure
        /// for a structure. The other one is left unset in the finished list.
        /// </summary>
        public CollectionType collectionType;
        public TBL.Sheet.CMonster monsterInfo;
        public TBL.Sheet.CStructure structure;
        /// <summary>
        /// The key under which the counts, the claimed levels and the language texts are looked up,
        /// and the one sent to the server with a claim.
        /// </summary>
        public int index;

        public int BookGroup => collectionType == CollectionType.Structure ? structure.BookGroup : monsterInfo.BookGroup;

        /// <summary>
        /// Gives an empty string when the language table or its row is missing, so labels never get
        /// null.
        /// </summary>
        public string Name() => collectionType == CollectionType.Structure
            ? Util.Langs()?.Structure is { } s && s.TryGetValue(index, out var sr) ? sr.Name ?? "" : ""
            : Util.Langs()?.Monster is { } m && m.TryGetValue(index, out var mr) ? mr.Name ?? "" : "";

        public string Desc() => collectionType == CollectionType.Structure
            ? Util.Langs()?.Structure is { } s && s.TryGetValue(index, out var sr) ? sr.Desc ?? "" : ""
            : Util.Langs()?.Monster is { } m && m.TryGetValue(index, out var mr) ? mr.Desc ?? "" : "";
    }

    public SceneObject? listContent;
    public Button? leftButton, rightButton;
    public Label? pageText;
    public Template? collectionItemObject;
    /// <summary>
    /// With the default values the first item opens at once, the second after 0.4 s and the ninth
    /// after 1.1 s.
    /// </summary>
    public float itemAniBaseDelay = 0.3f;
    public float itemAniAccelerationSpeed = 0.1f;
    public List<CollectionInfo> collections = new();
    /// <summary>
    /// The item objects by slot on the page, not by entry of the book; slot 0 shows the first entry
    /// of whichever page is open.
    /// </summary>
    public List<CollectionItem> collectionItems = new();
    public int currentPage;
    /// <summary>
    /// Index of the last page, counted from 0 like currentPage; SetPageCount adds 1 to both for
    /// display.
    /// </summary>
    public int maxPage;
    public int PageItemMax = PageSize;

    public override void Init()
    {
        base.Init();
        // Needs the book and the page number that InitData sets. This is the only fill that plays
        // the opening animation.
        SetPageList(true);
        SetPageCount();
        // Both arrows are switched on first, then hidden at the ends. With a single page both
        // tests hold and both arrows go.
        leftButton?.GameObject!.SetActive(true);
        rightButton?.GameObject!.SetActive(true);
        if (currentPage >= maxPage) rightButton?.GameObject!.SetActive(false);
        if (currentPage <= 0) leftButton?.GameObject!.SetActive(false);
    }

    public override void InitData()
    {
        collections = new List<CollectionInfo>();
        // Forgetting the items makes the next SetPageList instantiate new ones from the template.
        collectionItems = new List<CollectionItem>();
        currentPage = 0;
        SetList();
    }

    public override void SetClickEvent()
    {
        leftButton?.OnClick.AddListener(OnClickPrevButton);
        rightButton?.OnClick.AddListener(OnClickNextButton);
    }

    /// <summary>Builds the book from the monster rows and the first row of each structure group, by book order.</summary>
    public void SetList()
    {
        collections = BuildBook();
        // Subtracting 1 before the division keeps a full page from opening an empty one after it:
        // 9 entries give 0, 10 give 1. An empty book is treated apart and also gives 0.
        maxPage = collections.Count == 0 ? 0 : (collections.Count - 1) / PageSize;
    }

    /// <summary>
    /// Merges monsters and structures into one list sorted by book order. Monsters go in first, so
    /// a structure with the same order meets the monster already there; the pair is marked as
    /// Conflict and split into two neighbouring entries at the end.
    /// </summary>
    public static List<CollectionInfo> BuildBook()
    {
        var tables = Util.Tables();
        // Listed by book order, up to the number of entries: the orders run without gaps (the content tool checks it).
        var byOrder = new SortedDictionary<int, (CollectionInfo Info, TBL.Sheet.CStructure? Clash)>();
        // Counts entries rather than distinct orders, and serves as the highest order that is
        // still listed.
        var count = 0;
        if (tables?.Monster != null)
            foreach (var row in tables.Monster.Values)
            {
                // Book group 0 keeps a row out of the book; the same holds for structures below.
                if (row.BookGroup == 0) continue;
                // Of two monsters with the same order the first one read is kept; the second is
                // logged and not counted.
                if (byOrder.ContainsKey(row.BookOrder))
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "BookOrder Conflict!!  MonsterNum : {0}, BookOrder :{1}", row.Index, row.BookOrder));
                    continue;
                }
                byOrder[row.BookOrder] = (new CollectionInfo { collectionType = CollectionInfo.CollectionType.Monster, index = row.Index, monsterInfo = row }, null);
                count++;
            }
        if (tables != null)
            foreach (var group in tables.Gens.Structure.Values)
            {
                if (group.Count == 0) continue;
                // The rows of a structure group share one entry, and its first row supplies the
                // order, the icon and the stats.
                var row = group[0];
                if (row.BookGroup == 0) continue;
                // Counted before the order is looked up, so a structure that shares its order with
                // a monster still adds 1.
                count++;
                if (!byOrder.TryGetValue(row.BookOrder, out var taken))
                {
                    byOrder[row.BookOrder] = (new CollectionInfo { collectionType = CollectionInfo.CollectionType.Structure, index = row.Group, structure = row }, null);
                    continue;
                }
                switch (taken.Info.collectionType)
                {
                    case CollectionInfo.CollectionType.Structure:
                        Log.Error(string.Format(CultureInfo.InvariantCulture, "BookOrder Conflict!!  Structure muilty Structure Num : {0}, BookOrder :{1}", row.Index, row.BookOrder));
                        break;
                    case CollectionInfo.CollectionType.Conflict:
                        Log.Error(string.Format(CultureInfo.InvariantCulture, "BookOrder Conflict!!  Structure Num : {0}, BookOrder :{1}", row.Index, row.BookOrder));
                        break;
                    default:
                        // The first structure to meet a monster joins the monster's entry, which
                        // then carries both rows until the list is built. A further structure on
                        // that order finds Conflict and is only logged.
                        taken.Info.collectionType = CollectionInfo.CollectionType.Conflict;
                        taken.Info.structure = row;
                        byOrder[row.BookOrder] = (taken.Info, row);
                        break;
                }
            }
        var list = new List<CollectionInfo>();
        foreach (var (order, entry) in byOrder)
        {
            // The dictionary runs in ascending order, so the first order above the count ends the
            // list: orders 1, 2 and 5 give a count of 3, and 5 is not listed.
            if (order > count) break;
            if (entry.Info.collectionType != CollectionInfo.CollectionType.Conflict)
            {
                list.Add(entry.Info);
                continue;
            }
            // A shared order yields the monster first, then the structure. Monsters on orders 1
            // and 2 and a structure on 2 thus give three entries.
            list.Add(new CollectionInfo { collectionType = CollectionInfo.CollectionType.Monster, index = entry.Info.monsterInfo.Index, monsterInfo = entry.Info.monsterInfo });
            list.Add(new CollectionInfo { collectionType = CollectionInfo.CollectionType.Structure, index = entry.Info.structure.Index, structure = entry.Info.structure });
        }
        return list;
    }

    public void OnClickPrevButton()
    {
        Util.PlayButtonSound();
        SetPage(false);
    }

    public void OnClickNextButton()
    {
        Util.PlayButtonSound();
        SetPage(true);
    }

    /// <summary>
    /// Moves one page and holds currentPage between 0 and maxPage. The arrow in the direction of
    /// travel is hidden on reaching the end, and the opposite one is switched on because there is
    /// now a page to go back to.
    /// </summary>
    public void SetPage(bool next)
    {
        if (next)
        {
            currentPage++;
            if (currentPage >= maxPage)
            {
                rightButton?.GameObject!.SetActive(false);
                currentPage = maxPage;
            }
            leftButton?.GameObject!.SetActive(true);
        }
        else
        {
            currentPage--;
            if (currentPage <= 0)
            {
                leftButton?.GameObject!.SetActive(false);
                currentPage = 0;
            }
            rightButton?.GameObject!.SetActive(true);
        }
        // Page turns swap the contents without the staggered opening.
        SetPageList(false);
        SetPageCount();
    }

    public void SetPageCount()
    {
        if (pageText != null) pageText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentPage + 1, maxPage + 1);
    }

    public float GetItemOpenAniDelay(int i) => i == 0 ? 0f : itemAniBaseDelay + itemAniAccelerationSpeed * i;

    public void SetPageList(bool isOpentab)
    {
        for (int i = 0; i < PageSize; i++)
        {
            // Position in the whole book of slot i. With 12 entries, page index 1 covers 9 to 17:
            // the first three slots are filled and the other six are emptied.
            int at = currentPage * PageSize + i;
            if (at < collections.Count)
            {
                // Slots are filled from the front, so the list is at most one item short here and
                // the new item lands at index i.
                if (collectionItems.Count < i + 1)
                {
                    // Without a template or a parent no item can be made, so the fill stops here.
                    if (collectionItemObject == null || listContent == null) return;
                    var o = collectionItemObject.Instantiate(listContent.Transform);
                    o.Transform.LocalScale = System.Numerics.Vector3.One;
                    o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                    var item = o.GetComponent<CollectionItem>()!;
                    item.Init(OnClickItem);
                    collectionItems.Add(item);
                }
                collectionItems[i].SetItem(collections[at]);
                if (isOpentab) collectionItems[i].SetOpenAni(GetItemOpenAniDelay(i));
            }
            else if (i < collectionItems.Count) collectionItems[i].SetItem(null);
        }
    }

    public void OnClickItem(CollectionInfo info) =>
        GlobalManager.Instance?.ui?.ShowPanel(UIPanel.CollectionPopup, new object?[] { info });

    /// <summary>
    /// A claim changes progress but not the entries, so the gauges alone are redrawn; empty slots
    /// skip themselves.
    /// </summary>
    public void RefreshList()
    {
        foreach (var item in collectionItems) item.SetGauge();
    }
}

/// <summary>The detail of a book entry: its stats, the next reward and the claim of a reached level.</summary>
public sealed class CollectionPopup : BasePanel
{
    public SceneObject? monsterGrp;
    public Image? monsterIconImage;
    public SceneObject? objectGrp;
    public Image? objectIconImage;
    public SceneObject? stat1, stat2, stat3, stat4, stat5;
    public Label? collectionNameText;
    public Label? collectionStatText1, collectionStatText2, collectionStatText3, collectionStatText4, collectionStatText5;
    public Label? collectionDescText;
    public SceneObject? MaxGrp, NormalGrp;
    public Label? killCountText;
    public SceneObject? gauage;
    public Image? rewardIconImage;
    public Label? rewardCountText;
    public Button? rewardGetButton, closeButton;
    public CollectionGrp.CollectionInfo? currentInfo;

    public override void SetEvent()
    {
        closeButton?.OnClick.AddListener(onClickedClose);
        rewardGetButton?.OnClick.AddListener(OnClickGetButton);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // The panel data must start with the CollectionInfo that the pressed item passed on;
        // anything else closes the popup before it reads an entry.
        if (data.Length == 0 || data[0] is not CollectionGrp.CollectionInfo info)
        {
            EndPanel();
            return;
        }
        currentInfo = info;
        SetCollectionData();
        SetRewardData();
    }

    private static void Line(SceneObject? stat, Label? text, string value, bool show = true)
    {
        stat?.SetActive(show);
        if (text != null) text.Text = value;
    }

    public void SetCollectionData()
    {
        if (currentInfo == null) return;
        if (collectionNameText != null) collectionNameText.Text = currentInfo.Name();
        if (collectionDescText != null) collectionDescText.Text = currentInfo.Desc();
        bool structure = currentInfo.collectionType == CollectionGrp.CollectionInfo.CollectionType.Structure;
        objectGrp?.SetActive(structure);
        monsterGrp?.SetActive(!structure);
        if (structure)
        {
            Util.SetImage(objectIconImage, AtlasName.ObjectIcon, currentInfo.structure.BookIcon);
            Line(stat1, collectionStatText1, currentInfo.structure.CombatPower.ToString(CultureInfo.InvariantCulture));
            // A structure has only its combat power to show, so the other four lines are hidden;
            // the monster branch switches them on again through Line.
            foreach (var s in new[] { stat2, stat3, stat4, stat5 }) s?.SetActive(false);
            return;
        }
        var m = currentInfo.monsterInfo;
        Util.SetImage(monsterIconImage, AtlasName.MonsterIcon, m.BookIcon);
        Line(stat1, collectionStatText1, m.CombatPower.ToString(CultureInfo.InvariantCulture));
        // A species id without a MonsterType row gives null and is dropped from the text, while a
        // row that merely lacks a translation stays as an empty name.
        Line(stat2, collectionStatText2, string.Join(", ", m.Species.Select(id => MonsterTypeName("Species", id)).Where(n => n != null)));
        Line(stat3, collectionStatText3, MonsterTypeName("Size", m.Size) ?? "");
        Line(stat4, collectionStatText4, MonsterTypeName("AtkType", m.AtkType) ?? "");
        // Ability ids missing from the table are dropped. One that exists without a name still
        // counts, so the fifth line is hidden only when no known ability is left.
        var abilities = m.AbilityID
            .Where(id => Util.Tables()?.Mon_Ability?.ContainsKey(id) == true)
            .Select(id => Util.Langs()?.Mon_Ability is { } l && l.TryGetValue(id, out var r) ? r.Name ?? "" : "")
            .ToList();
        Line(stat5, collectionStatText5, string.Join(", ", abilities), abilities.Count > 0);
    }

    /// <summary>The language name of the first <c>MonsterType</c> row of that type and id, or null without one.</summary>
    private static string? MonsterTypeName(string type, int typeId)
    {
        if (Util.Tables()?.MonsterType is not { } sheet) return null;
        foreach (var row in sheet.Values)
        {
            if (row.Type != type || row.TypeID != typeId) continue;
            return Util.Langs()?.MonsterType is { } l && l.TryGetValue(row.Index, out var name) ? name.SpeciesName ?? "" : "";
        }
        // Null means that the type and id have no row, which callers can tell from an empty,
        // untranslated name.
        return null;
    }

    public void SetRewardData()
    {
        if (currentInfo == null) return;
        var progress = BookProgress.Of(currentInfo.index, currentInfo.BookGroup);
        // At the top level there is no next goal or reward, so the method ends before those parts
        // are touched.
        if (progress.IsMax)
        {
            if (killCountText != null) killCountText.Text = "Max";
            SetFill(1f);
            MaxGrp?.SetActive(true);
            NormalGrp?.SetActive(false);
            return;
        }
        MaxGrp?.SetActive(false);
        NormalGrp?.SetActive(true);
        if (killCountText != null) killCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress.Count, progress.Required);
        SetFill(progress.Fill);
        try
        {
            Util.SetRewardIcon((int)Util.GetRewardEnum(progress.RewardType), rewardIconImage);
        }
        catch (ArgumentException e)
        {
            // A reward type that cannot be resolved costs only the icon; the count and the button
            // state below are still set.
            Log.Error("CollectionPopup.SetRewardData. " + e.Message);
            rewardIconImage?.GameObject!.SetActive(false);
        }
        if (rewardCountText != null) rewardCountText.Text = "x " + UIManager.FormatCount(progress.RewardCount);
        ButtonState.Set(rewardGetButton, progress.CanClaim);
    }

    private void SetFill(float fill)
    {
        if (gauage != null) gauage.Transform.LocalScale = new System.Numerics.Vector3(fill, 1f, 1f);
    }

    public void OnClickGetButton()
    {
        if (currentInfo == null) return;
        Util.PlayButtonSound();
        var ui = GlobalManager.Instance?.ui;
        // Shown before the request goes out and hidden first thing in the answer, so a refused
        // claim does not leave it on screen.
        ui?.ShowConnectingPanel(true);
        ScreenServices.Send(new CollectionReward.Req { CollectionIndex = currentInfo.index }, result =>
        {
            ui?.ShowConnectingPanel(false);
            // A failed answer or one of another type ends here, leaving the list and the reward
            // part as they were.
            if (!result.IsSuccess || result is not CollectionReward.Ack ack) return;
            ui?.RefreshAsset();
            (LobbyServices.ActiveMenu()?.GetCollectionGrp() as CollectionGrp)?.RefreshList();
            // Reads the progress again, so the popup moves on to the next level's goal, or to its
            // Max state after the last one.
            SetRewardData();
            QuorLog_CollectionGet(ack);
            ui?.RaiseAssetChangeEvent();
            ui?.RaiseCollectionChangeEvent();
        });
    }

    /// <summary>
    /// Logs the reward as a change of balance. Its exceptions are caught and logged here, so a
    /// failed log does not keep the claim's answer from raising its change events.
    /// </summary>
    public static void QuorLog_CollectionGet(CollectionReward.Ack ack)
    {
        try
        {
            int type = ack.Reward?.Type ?? 0;
            int count = ack.Reward?.Count ?? 0;
            (int id, string name, long now) = type switch
            {
                (int)ASSETS.ASSET_FREE_GOLD => (2, "골드", Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, true)),
                (int)ASSETS.ASSET_FREE_STAR => (1, "스타", Util.GetAssetValue(ASSETS.ASSET_FREE_STAR, true)),
                _ => (0, "", 0L),
            };
            // The balance read above is taken as the one after the reward, and the one before is
            // worked back from it: 500 gold now and a reward of 100 are logged as 400, 100 and
            // 500. Rewards other than gold and stars are logged with id 0 and zero amounts.
            long change = id == 0 ? 0 : count;
            GameParts.Current.Analytics().AssetVarLog(Util.CurrentStageIdx(), id, name, 4, "도감 보상", 0, "", now - change, change, now, true);
        }
        catch (Exception e)
        {
            Log.Error("CollectionPopup.QuorLog_CollectionGet. " + e);
        }
    }
}
