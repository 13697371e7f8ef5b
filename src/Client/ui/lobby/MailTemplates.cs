/*
 * Builds the mailbox popup, one mail row and the notice banner out of boxes, and hands the
 * finished parts to the component on each root. Register ties the paths to the builders, and the
 * remaining methods are pieces those builders share. BuildMailBox looks the row up by its path
 * while it runs, so the row has to be registered by then. Texts that depend on data start empty.
 */
using System.Numerics;
using GameEngine;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;
using static PopupParts;

/// <summary>
/// The mailbox with its row and the notice banner, authored in code for the 720x1280 portrait layout and registered
/// under their "UI/Prefab/..." paths.
/// </summary>
public static class MailTemplates
{
    public const string MailBoxPath = UIManager.PrefabRoot + "Common/MailBoxPopup";
    public const string MailBoxItemPath = UIManager.PrefabRoot + "Common/MailBoxItem";
    public const string TopNoticePath = UIManager.PrefabRoot + "Common/TopNoticePopup";

    /// <summary>The notice banner's height along the top of the screen; the screens keep their top row below it.</summary>
    public const float NoticeBannerHeight = 36f;

    public static void Register()
    {
        Resources.RegisterTemplate(MailBoxPath, BuildMailBox);
        Resources.RegisterTemplate(MailBoxItemPath, BuildMailBoxItem);
        Resources.RegisterTemplate(TopNoticePath, BuildTopNotice);
    }

    private static void BuildMailBox(SceneObject root)
    {
        // PopupBody yields two objects used here: the body holds the content, while main becomes
        // the popup's mainPanel. Offsets from Top are negative because y grows upward.
        var body = PanelTemplates.PopupBody(root, new Vector2(660, 1000), out var main, out _);
        var p = root.AddComponent<MailBoxPopup>();
        p.mainPanel = main;
        Localized(Box(body, "Title", Top, new Vector2(0, -56), new Vector2(480, 60)), "UI_Mail_Title", 40f, Gold);
        p.closeButton = CloseButton(body);

        // The list is placed by its centre: 460 down and 700 high, it covers 110 to 810 of the
        // 1000 high body. That leaves room for the title above and the two buttons below.
        var content = ScrollColumn(body, "List", Top, new Vector2(0, -460), new Vector2(620, 700), 12f, 4f, out _);
        p.content = content;
        p.listItemObject = Resources.Load<Template>(MailBoxItemPath);

        // Shares the list's centre, so the message appears in the middle of the empty list area.
        var empty = Box(body, "Empty", Top, new Vector2(0, -460), new Vector2(560, 120));
        Localized(empty, "UI_Mail_Empty", 32f, Muted);
        p.emptyGrp = empty;

        var all = Box(body, "AllRecv", Bottom, new Vector2(0, 112), new Vector2(340, 90));
        // Both looks below are built with raycast off, so this transparent image gives the button
        // its surface to press.
        AddImage(all, Color.Clear);
        p.allRecvButton = all.AddComponent<Button>();
        p.allRecvOnGrp = Look(all, "On", PanelTemplates.AcceptColor, Ink);
        p.allRecvOffGrp = Look(all, "Off", PanelTemplates.CancelColor, Muted);
        p.termsButton = LinkButton(body, "Terms", Bottom, new Vector2(0, 42), new Vector2(320, 44), "UI_Common_Terms");
    }

    /// <summary>
    /// One full-size face of the receive-all button. Both faces carry the same caption and differ
    /// only in fill and ink, so the popup changes the button's state by switching objects.
    /// </summary>
    private static SceneObject Look(SceneObject button, string name, Color fill, Color ink)
    {
        var look = Stretched(button, name);
        AddImage(look, fill, radius: 34f, raycast: false);
        Localized(Stretched(look, "Text"), "UI_Mail_ReceiveAll", 32f, ink);
        return look;
    }

    private static void BuildMailBoxItem(SceneObject root)
    {
        RectBox.Of(root).SizeDelta = new Vector2(620, 150);
        AddImage(root, RowColor, radius: 16f, raycast: false);
        var item = root.AddComponent<MailBoxItem>();

        // Every text keeps to its own box left of the claim button: a long title or body is cut with an ellipsis.
        item.titleText = Text(root, "Title", new Vector2(240, -28), new Vector2(440, 38), 28f, Gold, TextAnchor.MiddleLeft).OneLine(28f);
        // Centred at 240 and 440 wide, the text spans x 20 to 460. The claim button starts at 620
        // - 82 - 70 = 468, which leaves a gap of 8; widening either one makes them overlap.
        item.bodyText = Text(root, "Body", new Vector2(240, -76), new Vector2(440, 56), 22f, Ink, TextAnchor.UpperLeft);
        item.bodyText.KeepInBox = true;
        item.sendDateText = Text(root, "Sender", new Vector2(130, -128), new Vector2(220, 28), 20f, Muted, TextAnchor.MiddleLeft).OneLine(16f);
        // The two date boxes meet at x 240: the left one covers 20 to 240, this one 240 to 460.
        item.limitDateText = Text(root, "Limit", new Vector2(350, -128), new Vector2(220, 28), 20f, Muted, TextAnchor.MiddleRight).OneLine(16f);

        var claim = Box(root, "Claim", new Vector2(1, 0.5f), new Vector2(-82, 0), new Vector2(140, 128));
        AddImage(claim, Color.Clear);
        item.rewardGetButton = claim.AddComponent<Button>();
        item.normalRewardGrp = RewardLook(claim, "Normal", PanelTemplates.AcceptColor, Ink, "UI_Common_Reward", out item.normalRewardImage, out item.normalRewardText);
        item.getRewardGrp = RewardLook(claim, "Got", PanelTemplates.CancelColor, Muted, "UI_Mail_Received", out item.getRewardImage, out item.getRewardText);
        // A row starts with the unclaimed look showing; both looks fill the same button, so only
        // one should be active.
        item.getRewardGrp.SetActive(false);
    }

    /// <summary>
    /// Anchors at the row's top left corner, so x counts rightward from the left edge and y goes
    /// negative downward.
    /// </summary>
    private static Label Text(SceneObject row, string name, Vector2 pos, Vector2 size, float font, Color color, TextAnchor align) =>
        AddLabel(Box(row, name, new Vector2(0, 1), pos, size), "", font, color, align);

    /// <summary>
    /// Each look has its own icon and count, returned through the out parameters. Inside the 128
    /// high button the icon covers 8 to 60 from the top, the count 66 to 94 and the caption 96 to
    /// 124.
    /// </summary>
    private static SceneObject RewardLook(SceneObject claim, string name, Color fill, Color ink, string captionKey, out Image? image, out Label? count)
    {
        var look = Stretched(claim, name);
        AddImage(look, fill, radius: 16f, raycast: false);
        image = AddImage(Box(look, "Icon", Top, new Vector2(0, -34), new Vector2(52, 52)), Color.White, radius: 8f, raycast: false);
        count = AddLabel(Box(look, "Count", Center, new Vector2(0, -16), new Vector2(132, 28)), "", 20f, ink).OneLine(12f);
        Localized(Box(look, "Caption", Bottom, new Vector2(0, 18), new Vector2(132, 28)), captionKey, 22f, ink).OneLine(16f);
        return look;
    }

    private static void BuildTopNotice(SceneObject root)
    {
        RectBox.Of(root).Stretch();
        var main = Stretched(root, "Main");
        // The container spans the whole screen, so it must let touches through to the screen
        // beneath.
        main.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var p = root.AddComponent<TopNoticePopup>();
        p.mainPanel = main;
        var banner = Box(main, "TopPopup", Top, new Vector2(0, -NoticeBannerHeight / 2f), new Vector2(720, NoticeBannerHeight));
        AddImage(banner, ColorText.Hex("#0B1020C8"), raycast: false);
        // Clips the notice texts at the banner's edges, since they do not wrap and can be wider
        // than it.
        banner.AddComponent<RectMask>();
        p.TopPopup = banner;
        p.noticeText_1 = NoticeText(banner, "Text1");
        p.noticeText_2 = NoticeText(banner, "Text2");
        p.aniSpeed = 120f;
        p.textInterval = 200f;
        // Hides only the banner; the root with the TopNoticePopup component stays active.
        banner.SetActive(false);
    }

    private static Label NoticeText(SceneObject banner, string name)
    {
        var o = Child(banner, name);
        // With the pivot on the left edge, x is where the text begins, and a change of width
        // leaves that start in place.
        RectBox.Of(o).Place(Center, Vector2.Zero, new Vector2(100, NoticeBannerHeight), new Vector2(0, 0.5f));
        var label = AddLabel(o, "", 24f, Ink, TextAnchor.MiddleLeft);
        label.Wrap = false;
        return label;
    }
}
