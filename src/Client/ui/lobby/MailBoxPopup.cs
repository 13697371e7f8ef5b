using System.Collections;
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net.Api;

/// <summary>
/// The mailbox: the player's server mail, newest waiting mail first, claimed one by one or all together; what a claim
/// granted is shown in a popup and recorded for analytics. It opens only once the server's list has arrived, and the
/// stage is paused while it is open.
/// </summary>
public sealed class MailBoxPopup : BasePanel
{
    /// <summary>How long one claim of a claim-all waits for its answer before the next mail is tried.</summary>
    public const float ClaimWaitSeconds = 30f;

    public Button? closeButton;
    public SceneObject? content;
    public Template? listItemObject;
    public Button? allRecvButton;
    public SceneObject? allRecvOnGrp, allRecvOffGrp;
    public Button? termsButton;
    public SceneObject? emptyGrp;
    public List<MailBoxItem>? mailBoxItems;
    public List<Inbox>? inboxInfoItems;
    public InboxList? refreshList;

    private int _opening;

    public override void SetEvent()
    {
        closeButton?.OnClick.AddListener(onClickedClose);
        allRecvButton?.OnClick.AddListener(OnClickAllRecvMailButton);
        termsButton?.OnClick.AddListener(OnClickTermsButton);
    }

    /// <summary>Fetches the list; the popup shows itself (and binds its buttons the first time) once it has arrived.</summary>
    public override void Init(UIPanel panel, object?[] data)
    {
        this.panel = panel;
        mailBoxItems ??= new List<MailBoxItem>();
        inboxInfoItems ??= new List<Inbox>();
        if (!isInit) mainPanel?.SetActive(false);
        GameParts.Current.SetLevelActive(false);
        var ui = GlobalManager.Instance?.ui;
        int opening = ++_opening;
        // The cover goes up before the request, so an answer that comes at once still finds it to take down.
        ui?.ShowConnectingPanel(true);
        ScreenServices.Send(new InboxGet.Req(), ack =>
        {
            ui?.ShowConnectingPanel(false);
            if (opening != _opening) return;
            if (!ack.IsSuccess || ack is not InboxGet.Ack list)
            {
                // Nothing to show: the error handler has spoken; the popup leaves the open list and the stage resumes.
                EndPanel();
                return;
            }
            SetMailList(list.List);
            base.Init(panel, data);
        });
    }

    public override void EndPanel()
    {
        base.EndPanel();
        GameParts.Current.SetLevelActive(true);
    }

    /// <summary>Sorts the mails (waiting first, then newest first) and shows one row per mail.</summary>
    public void SetMailList(InboxList? list)
    {
        list ??= new InboxList();
        mailBoxItems ??= new List<MailBoxItem>();
        inboxInfoItems ??= new List<Inbox>();
        emptyGrp?.SetActive(list.Count == 0);
        SortMails(list);
        foreach (var row in mailBoxItems) row.GameObject?.SetActive(false);
        inboxInfoItems.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            if (i >= mailBoxItems.Count)
            {
                if (listItemObject == null || content == null) break;
                var o = listItemObject.Instantiate();
                Util.SetParent(content, o, -1);
                var item = o.GetComponent<MailBoxItem>()!;
                item.InitItem(GetReward);
                mailBoxItems.Add(item);
            }
            inboxInfoItems.Add(list[i]);
            mailBoxItems[i].Init(list[i]);
        }
        bool anyWaiting = list.Any(m => m.State == INBOX_STATE.WAIT);
        allRecvOnGrp?.SetActive(anyWaiting);
        allRecvOffGrp?.SetActive(!anyWaiting);
        if (allRecvButton != null) allRecvButton.Interactable = anyWaiting;
    }

    /// <summary>A waiting mail before a read one; otherwise the later mail first. The sort is stable.</summary>
    public static void SortMails(List<Inbox> list)
    {
        var sorted = list.OrderBy(m => m, Comparer<Inbox>.Create(CompareMails)).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private static int CompareMails(Inbox a, Inbox b)
    {
        if (a.State == INBOX_STATE.WAIT && b.State == INBOX_STATE.READ) return -1;
        if (a.State == INBOX_STATE.READ && b.State == INBOX_STATE.WAIT) return 1;
        return b.SendDate.CompareTo(a.SendDate);
    }

    // ---------------- claims ----------------

    /// <summary>Claims one mail (a row's button).</summary>
    public void GetReward(string gid)
    {
        var ui = GlobalManager.Instance?.ui;
        ui?.ShowConnectingPanel(true);
        ScreenServices.Send(new InboxAccept.Req { GID = gid }, answer =>
        {
            ui?.ShowConnectingPanel(false);
            if (!answer.IsSuccess || answer is not InboxAccept.Ack ack) return;
            SetMailList(ack.List);
            var text = string.Concat(AllGains(ack).Select(g => MailBoxPopup.RewardLine(g) + "\n"));
            ui?.ShowConfirm1BtnPopup(Util.GetText("UI_Collection_Popup_007"), text, "", null);
            ShowMailDot(ack.List);
            MailClaimLog.Write(gid, ack);
            ui?.RefreshAfterAssetChange();
        });
    }

    public void OnClickAllRecvMailButton()
    {
        GlobalManager.Instance?.ui?.ShowConnectingPanel(true);
        Util.PlayButtonSound();
        StartRoutine(AllRecvMail());
    }

    /// <summary>
    /// Claims every mail shown that is not read, strictly one after another; the popup lists each gain as it came.
    /// It goes on when the popup is closed meanwhile.
    /// </summary>
    public IEnumerator AllRecvMail()
    {
        var gains = new RewardGains();
        refreshList = null;
        foreach (var mail in (inboxInfoItems ?? new List<Inbox>()).ToList())
        {
            if (mail.State == INBOX_STATE.READ || mail.GID == null) continue;
            var claim = new MailClaim();
            RecvMail(mail.GID, claim);
            float deadline = (float)Time.RealtimeSinceStartup + ClaimWaitSeconds;
            yield return new WaitUntil(() => claim.Done || Time.RealtimeSinceStartup >= deadline);
            if (!claim.Done)
            {
                claim.Abandoned = true;
                Log.Warning("MailBoxPopup.AllRecvMail. no answer for mail " + mail.GID);
                continue;
            }
            gains.AddRange(claim.Gains);
        }
        var ui = GlobalManager.Instance?.ui;
        ui?.ShowConnectingPanel(false);
        ui?.ShowConfirm1BtnPopup(Util.GetText("UI_Collection_Popup_007"), string.Join("\n", gains.Select(RewardLine)), "", null);
        if (refreshList != null) SetMailList(refreshList);
        ui?.RefreshAfterAssetChange();
        if (refreshList != null) ShowMailDot(refreshList);
    }

    /// <summary>One claim of a claim-all; its answer fills <paramref name="claim"/>.</summary>
    public void RecvMail(string gid, MailClaim claim)
    {
        ScreenServices.Send(new InboxAccept.Req { GID = gid }, answer =>
        {
            if (claim.Abandoned) return;
            if (answer.IsSuccess && answer is InboxAccept.Ack ack)
            {
                refreshList = ack.List ?? new InboxList();
                claim.Gains.AddRange(AllGains(ack));
                MailClaimLog.Write(gid, ack);
            }
            claim.Done = true;
        });
    }

    /// <summary>The state of one awaited claim.</summary>
    public sealed class MailClaim
    {
        public bool Done, Abandoned;
        public readonly List<RewardGain> Gains = new();
    }

    public void OnClickTermsButton() => PopupServices.OpenTerms();

    internal static IEnumerable<RewardGain> AllGains(InboxAccept.Ack ack) =>
        ack.Gains == null ? Enumerable.Empty<RewardGain>() : ack.Gains.Values.Where(g => g != null).SelectMany(g => g);

    /// <summary>"Gold x2,147,483,647": the reward's name in the player's language and its count with separators.</summary>
    internal static string RewardLine(Reward reward) =>
        string.Format(CultureInfo.InvariantCulture, "{0} x{1}", Util.GetRewardName(reward.Type), UIManager.FormatCount(reward.Count));

    private static void ShowMailDot(InboxList? list)
    {
        int waiting = list?.Count(m => m.State == INBOX_STATE.WAIT) ?? 0;
        if (GlobalManager.Instance?.ui?.GetActivePanle(UIPanel.IngamePanel) is IngamePanel hud) hud.InBoxNotice(waiting);
    }
}

/// <summary>One mail of the mailbox: a product delivered by mail, or a message with its rewards.</summary>
public sealed class MailBoxItem : BaseGrp
{
    /// <summary>How long a mail stays in the box after it was sent.</summary>
    public static readonly TimeSpan KeepTime = TimeSpan.FromDays(7);

    public Label? titleText, bodyText, sendDateText, limitDateText;
    public SceneObject? normalRewardGrp;
    public Label? normalRewardText;
    public Image? normalRewardImage;
    public SceneObject? getRewardGrp;
    public Label? getRewardText;
    public Image? getRewardImage;
    public Button? rewardGetButton;
    public Inbox? currentInbox;
    public Action<string>? rewardGetButtonEvent;

    public void InitItem(Action<string> rewardGetEvent)
    {
        rewardGetButton?.OnClick.AddListener(OnClickRewardGetButton);
        rewardGetButtonEvent = rewardGetEvent;
    }

    public void Init(Inbox inbox)
    {
        GameObject!.SetActive(true);
        currentInbox = inbox;
        if (inbox.Type == INBOX_TYPE.INAPP) ShowProduct(inbox);
        else ShowMessage(inbox);
    }

    private void ShowProduct(Inbox inbox)
    {
        if (!MailClaimLog.TryProduct(inbox.Title, out var row, out var name)) return;
        SetText(titleText, name);
        var rewards = inbox.Rewards ?? new Rewards();
        SetText(bodyText, string.Join("\n", rewards.Select(MailBoxPopup.RewardLine)));
        SetText(sendDateText, inbox.Sender ?? "");
        SetText(limitDateText, "-");
        if (rewards.Count == 0) return;
        ShowRewardLook(inbox.State, "");
        Util.SetImage(normalRewardImage, AtlasName.ShopIcon, row.ShopImage);
        Util.SetImage(getRewardImage, AtlasName.ShopIcon, row.ShopImage);
    }

    private void ShowMessage(Inbox inbox)
    {
        var title = inbox.Title ?? "";
        var langs = Util.Langs();
        SetText(titleText, langs != null && Util.TryUiText(langs, title) is { } text ? text : title);
        SetText(bodyText, inbox.Body ?? "");
        SetText(sendDateText, inbox.Sender ?? "");
        SetText(limitDateText, Util.ConvertSecToDateString(SecondsLeft(inbox.SendDate)));
        if (inbox.Rewards is not { Count: > 0 } rewards) return;
        var first = rewards[0];
        ShowRewardLook(inbox.State, MailBoxPopup.RewardLine(first));
        var tables = Util.Tables();
        if (tables?.RewardType is { } kinds && kinds.TryGetValue(first.Type, out var kind))
        {
            Util.SetImage(normalRewardImage, AtlasName.UILobby, kind.Icon);
            Util.SetImage(getRewardImage, AtlasName.UILobby, kind.Icon);
        }
        else if (tables?.Assets is { } assets && assets.TryGetValue(first.Type, out var asset))
        {
            Util.SetImage(normalRewardImage, AtlasName.ShopIcon, asset.RewardIcon);
            Util.SetImage(getRewardImage, AtlasName.ShopIcon, asset.RewardIcon);
        }
    }

    /// <summary>Whole seconds until the mail's keep time ends; an expired mail shows none left.</summary>
    private static long SecondsLeft(long sendDate)
    {
        var left = (long)(TimeLib.ConvertTo(sendDate) + KeepTime - Util.Now()).TotalSeconds;
        return Math.Max(0, left);
    }

    private void ShowRewardLook(INBOX_STATE state, string text)
    {
        bool waiting = state == INBOX_STATE.WAIT;
        normalRewardGrp?.SetActive(waiting);
        getRewardGrp?.SetActive(!waiting);
        SetText(normalRewardText, text);
        SetText(getRewardText, text);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    public void OnClickRewardGetButton()
    {
        if (currentInbox == null || currentInbox.State == INBOX_STATE.READ || currentInbox.GID == null) return;
        Util.PlayButtonSound();
        rewardGetButtonEvent?.Invoke(currentInbox.GID);
    }
}

/// <summary>
/// The analytics records of a mail claim: the gains summed per reward type, recorded as an operator reward for any mail
/// but a purchase, and as a shop purchase for a mail whose title names a shop product.
/// </summary>
public static class MailClaimLog
{
    public static void Write(string gid, InboxAccept.Ack ack)
    {
        try
        {
            var mail = ack.List?.FirstOrDefault(m => m.GID == gid);
            var gains = MailBoxPopup.AllGains(ack).ToList();
            if (mail == null || gains.Count == 0) return;
            var sums = new List<(int Type, long Sum)>();
            foreach (var gain in gains)
            {
                int at = sums.FindIndex(s => s.Type == gain.Type);
                if (at < 0) sums.Add((gain.Type, gain.Count));
                else sums[at] = (gain.Type, sums[at].Sum + gain.Count);
            }
            QuorLog_GetReward(mail, sums);
            QuorLog_Inapp(mail, sums);
        }
        catch (Exception e)
        {
            Log.Error("MailClaimLog.Write. gid:" + gid + ", Ex:" + e.Message);
        }
    }

    /// <summary>Any mail but a purchase is recorded as an operator reward.</summary>
    public static void QuorLog_GetReward(Net.Api.Inbox mail, List<(int Type, long Sum)> sums)
    {
        if (mail.Type != INBOX_TYPE.INAPP) Records(sums, 6, "운영보상", "0");
    }

    /// <summary>A mail that is not a gift and whose title names a shop product is recorded as a shop purchase.</summary>
    public static void QuorLog_Inapp(Net.Api.Inbox mail, List<(int Type, long Sum)> sums)
    {
        if (mail.Type != INBOX_TYPE.GIFT && TryProduct(mail.Title, out _, out var name)) Records(sums, 1, "상점구매", name);
    }

    private static void Records(List<(int Type, long Sum)> sums, int actionId, string actionName, string itemName)
    {
        int level = Util.CurrentStageIdx();
        var analytics = GameParts.Current.Analytics();
        foreach (var (type, sum) in sums)
        {
            try
            {
                switch (type)
                {
                    case 1 or 2:
                        Record(analytics, level, 2, "골드", actionId, actionName, 201, itemName, sum, Util.GetAssetValue(Net.ASSETS.ASSET_GOLD, true));
                        break;
                    case 3 or 4:
                        Record(analytics, level, 1, "스타", actionId, actionName, 101, itemName, sum, Util.GetAssetValue(Net.ASSETS.ASSET_STAR, true));
                        break;
                    default:
                        analytics.AssetVarLog(level, 0, "", actionId, actionName, 0, itemName, 0, 0, 0, false);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error("MailClaimLog.Records. type:" + type + ", Ex:" + e.Message);
            }
        }
    }

    private static void Record(IStageAnalytics analytics, int level, int assetId, string assetName, int actionId, string actionName,
        int itemId, string itemName, long change, long current) =>
        analytics.AssetVarLog(level, assetId, assetName, actionId, actionName, itemId, itemName, current - change, change, current, true);

    /// <summary>The shop row a purchase mail's title names, with its product name; false when either sheet lacks it.</summary>
    public static bool TryProduct(string? title, out TBL.Sheet.CInAppShop row, out string name)
    {
        row = default!;
        name = "";
        if (!int.TryParse(title, NumberStyles.None, CultureInfo.InvariantCulture, out int idx)) return false;
        if (Util.Tables()?.InAppShop is not { } shop || !shop.TryGetValue(idx, out var found)) return false;
        if (Util.Langs()?.InAppShop is not { } names || !names.TryGetValue(idx, out var lang)) return false;
        row = found;
        name = lang.ShopName ?? "";
        return true;
    }
}
