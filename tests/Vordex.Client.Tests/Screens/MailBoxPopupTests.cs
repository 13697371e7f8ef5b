/*
 * Tests the mail popup against a small mail server kept in memory. The constructor makes Road
 * answer list requests from _box and claims through Accept, which marks the mail read, pays its
 * rewards into the document and returns the whole box. A test fills _box, opens the popup and then
 * claims through the buttons or GetReward. Road can also hold answers back or be given a failing
 * one, which shows how the popup behaves while it waits and after an error.
 */
using App.Enum;
using GameEngine;
using Net.Api;

namespace Vordex.Client.Tests.Screens;

public sealed class MailBoxPopupTests : StoreAndMailFixture
{
    private InboxList _box = new();

    /// <summary>
    /// Any other request gets null here. Tests that need a failure replace Answer after this.
    /// </summary>
    public MailBoxPopupTests()
    {
        Road.Answer = request => request switch
        {
            InboxGet.Req => new InboxGet.Ack { List = Copy(_box) },
            InboxAccept.Req accept => Accept(accept.GID!),
            _ => null,
        };
    }

    /// <summary>The server's side of a claim: the mail is read, its rewards reach the document, the whole box comes back.</summary>
    private InboxAccept.Ack Accept(string gid)
    {
        var mail = _box.Single(m => m.GID == gid);
        // A second claim of the same mail is refused before anything is paid, so its rewards
        // cannot be added twice.
        if (mail.State == INBOX_STATE.READ) return new InboxAccept.Ack { Result = RESULT.INVALID_REQ };
        mail.State = INBOX_STATE.READ;
        var gains = new RewardGains();
        foreach (var r in mail.Rewards ?? new Rewards())
        {
            gains.Add(new RewardGain { Type = r.Type, Count = r.Count });
            var asset = (global::Net.ASSETS)r.Type;
            // An asset the player has no entry for counts as 0, so the first reward of its kind
            // creates the entry.
            SetAsset(asset, (App.UI.Util.AssetEntry(asset) ?? 0) + r.Count);
        }
        return new InboxAccept.Ack { List = Copy(_box), Gains = new Dictionary<string, RewardGains> { [gid] = gains } };
    }

    /// <summary>
    /// The popup gets its own Inbox objects. If it shared those in _box, Accept would turn a row's
    /// mail to READ even when the popup ignored the answer, and the refresh checks would prove
    /// nothing. The reward lists are still shared.
    /// </summary>
    private static InboxList Copy(InboxList box)
    {
        var copy = new InboxList();
        copy.AddRange(box.Select(m => new Inbox
        {
            GID = m.GID, Type = m.Type, Title = m.Title, Body = m.Body, State = m.State, SendDate = m.SendDate, Sender = m.Sender, Rewards = m.Rewards,
        }));
        return copy;
    }

    /// <summary>
    /// sentAgo is subtracted from the current time, so a negative span gives a mail dated in the
    /// future: -1 hour means one hour from now.
    /// </summary>
    private static Inbox Mail(string gid, INBOX_STATE state, TimeSpan sentAgo, string title, int type = 2, int count = 100,
        INBOX_TYPE kind = INBOX_TYPE.GIFT) => new()
    {
        GID = gid, Type = kind, Title = title, Body = "Body " + gid, State = state, SendDate = At(-sentAgo), Sender = "Team",
        Rewards = new Rewards { new Reward { Type = type, Count = count } },
    };

    private MailBoxPopup OpenBox()
    {
        var popup = Show<MailBoxPopup>(UIPanel.MailPopup);
        Host.Frame();
        return popup;
    }

    /// <summary>
    /// Hidden rows are left out, so the count and order are those the player sees.
    /// </summary>
    private static List<MailBoxItem> Rows(MailBoxPopup p) => p.mailBoxItems!.Where(r => r.GameObject!.ActiveSelf).ToList();

    private IEnumerable<string> Records => Analytics.Records.Where(r => r.StartsWith("asset", StringComparison.Ordinal));

    [Fact]
    public void Waiting_mail_comes_first_and_newest_first_and_a_read_mail_shows_the_claimed_look_and_ignores_its_button()
    {
        // Mail 13 has the newest date but is read, and must still come last: the state is compared
        // before the date. Mails 12 and 10 are both waiting, so there the newer one leads.
        _box.AddRange([
            Mail("10", INBOX_STATE.WAIT, TimeSpan.FromHours(2), "UI_Mail_Gift"),
            Mail("13", INBOX_STATE.READ, TimeSpan.FromHours(-1), "Maintenance"),
            Mail("12", INBOX_STATE.WAIT, TimeSpan.Zero, "Event", type: 4, count: 20),
        ]);
        var popup = OpenBox();

        Assert.True(popup.mainPanel!.ActiveSelf);
        // Opening the popup stops the stage, recorded as one false; closing it must add one true.
        Assert.Equal([false], LevelActive);
        var rows = Rows(popup);
        Assert.Equal(["12", "10", "13"], rows.Select(r => r.currentInbox!.GID));
        // "UI_Mail_Gift" is a text key and shows its translation, while titles that are no key are
        // shown as they are.
        Assert.Equal("Event|A gift for you|Maintenance", string.Join("|", rows.Select(r => r.titleText!.Text)));
        Assert.Equal("Stars x20|Team|07d", Texts(rows[0].normalRewardText, rows[0].sendDateText, rows[0].limitDateText));
        Assert.Equal((true, false), (rows[0].normalRewardGrp!.ActiveSelf, rows[0].getRewardGrp!.ActiveSelf));
        Assert.Equal((false, true), (rows[2].normalRewardGrp!.ActiveSelf, rows[2].getRewardGrp!.ActiveSelf));
        Assert.True(popup.allRecvButton!.Interactable);
        Assert.False(popup.emptyGrp!.ActiveSelf);

        Tap(rows[2].rewardGetButton!.GameObject!);
        Assert.Empty(Road.Of<InboxAccept.Req>());

        Back();
        Assert.Equal([false, true], LevelActive);
        Assert.False(Ui.IsActivePanel(UIPanel.MailPopup));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_waiting_mail_the_claim_all_button_is_off(bool oneReadMail, bool emptyShown)
    {
        // A read mail still fills the list, so the empty notice stays hidden, but there is nothing
        // to claim and the button remains off.
        if (oneReadMail) _box.Add(Mail("1", INBOX_STATE.READ, TimeSpan.FromHours(1), "Old"));
        var popup = OpenBox();
        Assert.Equal(emptyShown, popup.emptyGrp!.ActiveSelf);
        Assert.False(popup.allRecvButton!.Interactable);
        Assert.Equal((false, true), (popup.allRecvOnGrp!.ActiveSelf, popup.allRecvOffGrp!.ActiveSelf));
    }

    [Fact]
    public void A_purchase_mail_shows_its_product_and_one_whose_product_is_gone_keeps_what_the_row_showed()
    {
        // For a purchase the title carries the product number, and the row shows that product's
        // name instead. The rewards move into the body, one per line, which leaves the usual
        // reward text empty, and the time limit reads "-".
        _box.Add(Mail("1", INBOX_STATE.WAIT, TimeSpan.FromHours(1), "101", kind: INBOX_TYPE.INAPP, count: 1000));
        _box[0].Rewards!.Add(new Reward { Type = 3, Count = 5 });
        var popup = OpenBox();
        var row = Rows(popup).Single();
        Assert.Equal("Gold sack|Gold x1,000\nStars x5|Team|-|", Texts(row.titleText, row.bodyText, row.sendDateText, row.limitDateText, row.normalRewardText));

        // Product 999 is not in the shop. The row takes over the new mail but keeps the title it
        // already had, so it neither fails nor goes blank.
        row.Init(Mail("2", INBOX_STATE.WAIT, TimeSpan.Zero, "999", kind: INBOX_TYPE.INAPP));
        Assert.Equal("2", row.currentInbox!.GID);
        Assert.Equal("Gold sack", row.titleText!.Text);
    }

    [Fact]
    public void Claiming_a_gift_refreshes_the_list_lists_the_gain_and_records_the_operator_reward_with_the_new_total()
    {
        SetAsset(global::Net.ASSETS.ASSET_GOLD, 1000);
        // The recorded total adds up more than one gold entry. Removing this one leaves exactly
        // 1,000, which gives the 1000, 100, 1100 in the record below.
        Document.Assets!.Remove(2);
        _box.Add(Mail("7", INBOX_STATE.WAIT, TimeSpan.FromHours(1), "Gift", type: 1, count: 100));
        int assetEvents = 0;
        Ui.AssetChangeEvent += () => assetEvents++;
        // The HUD has to be open before the claim, because its mail notice must go off once the
        // last waiting mail is read.
        var hud = Show<IngamePanel>(UIPanel.IngamePanel);
        var popup = OpenBox();

        Tap(Rows(popup)[0].rewardGetButton!.GameObject!);

        Assert.Equal("7", Road.Of<InboxAccept.Req>().Single().GID);
        Assert.Equal(INBOX_STATE.READ, Rows(popup)[0].currentInbox!.State);
        Assert.False(popup.allRecvButton!.Interactable);
        Assert.Equal(("Rewards", "Gold x100\n"), (Confirm.title!.Text, Confirm.desc!.Text));
        Assert.Equal(["asset 1 2 골드 6 운영보상 201 0 1000 100 1100 True"], Records);
        Assert.Equal(1, assetEvents);
        Assert.False(hud.mailNotice!.ActiveSelf);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));

        // Closing the gain popup gives the screen back to the player.
        Tap(Confirm.rightButtonObject!);
        Tap(popup.closeButton!.GameObject!);
        Assert.False(Ui.IsActivePanel(UIPanel.MailPopup));
    }

    [Fact]
    public void A_failed_claim_leaves_the_list_and_shows_and_records_nothing()
    {
        _box.Add(Mail("7", INBOX_STATE.WAIT, TimeSpan.FromHours(1), "Gift"));
        var popup = OpenBox();
        // Replaced only after the box has opened, so the list loads normally and just the claim
        // fails.
        Road.Answer = _ => new InboxAccept.Ack { Result = RESULT.INTERNAL_ERROR };
        popup.GetReward("7");
        Assert.Equal(INBOX_STATE.WAIT, Rows(popup)[0].currentInbox!.State);
        Assert.False(Ui.IsActivePanel(UIPanel.ConfirmPopup));
        Assert.Empty(Records);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
    }

    [Fact]
    public void A_failed_list_request_shows_no_popup_and_resumes_the_stage()
    {
        Road.Answer = _ => new InboxGet.Ack { Result = RESULT.INTERNAL_ERROR };
        var popup = OpenBox();
        Assert.False(popup.mainPanel!.ActiveSelf);
        Assert.False(Ui.IsActivePanel(UIPanel.MailPopup));
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        // The stage was stopped for the opening, so a failed list request has to start it again or
        // the game would stay paused with no popup to close.
        Assert.Equal([false, true], LevelActive);
    }

    /// <summary>
    /// Mail 3 is already read, so the claims go out for 1, 2 and 4. With the answers held back the
    /// test can see each request leave on its own, and it makes the second one fail to show that
    /// the run continues.
    /// </summary>
    [Fact]
    public void Claim_all_claims_the_waiting_mails_one_after_another_and_lists_every_gain_as_it_came()
    {
        _box.AddRange([
            Mail("1", INBOX_STATE.WAIT, TimeSpan.FromHours(1), "A", count: 100),
            Mail("2", INBOX_STATE.WAIT, TimeSpan.FromHours(2), "B", count: 70),
            Mail("3", INBOX_STATE.READ, TimeSpan.FromHours(3), "C"),
            Mail("4", INBOX_STATE.WAIT, TimeSpan.FromHours(4), "D", count: 50),
        ]);
        var popup = OpenBox();
        Road.Hold = true;
        Tap(popup.allRecvButton!.GameObject!);

        Assert.Equal(["1"], Road.Of<InboxAccept.Req>().Select(r => r.GID));
        // Frames alone must not send the next claim; only the answer to the first does.
        Host.Frames(3);
        Assert.Single(Road.Of<InboxAccept.Req>());
        Road.Release();
        Host.Frames(2);
        Assert.Equal(["1", "2"], Road.Of<InboxAccept.Req>().Select(r => r.GID));
        var normal = Road.Answer;
        // The answer is made when it is released, so the error hits only mail 2. The normal
        // answers are put back before mail 4 is released.
        Road.Answer = _ => new InboxAccept.Ack { Result = RESULT.INTERNAL_ERROR };
        Road.Release();
        Road.Answer = normal;
        Host.Frames(2);
        Assert.Equal(["1", "2", "4"], Road.Of<InboxAccept.Req>().Select(r => r.GID));
        Assert.True(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        Road.Release();
        Host.Frames(2);

        // The 70 gold of the failed mail is missing from the list. Mail 2 is still waiting and so
        // moves to the top, followed by the read mails from newest to oldest: 1, 3, 4.
        Assert.Equal("Gold x100\nGold x50", Confirm.desc!.Text);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
        Assert.Equal(["2", "1", "3", "4"], Rows(popup).Select(r => r.currentInbox!.GID));
        Assert.Equal([INBOX_STATE.WAIT, INBOX_STATE.READ, INBOX_STATE.READ, INBOX_STATE.READ], Rows(popup).Select(r => r.currentInbox!.State));
    }

    private const string LongEnglish = "A very long mail title that keeps going well past the width of its row, so that it must be cut before it "
        + "reaches the claim button on the right side of the row; the same text serves as the body of the mail, ending here.";
    private static readonly string LongKorean = string.Concat(Enumerable.Repeat("아주 긴 우편 제목과 본문입니다 ", 12));

    /// <summary>
    /// Allows half a unit on each side, so rounding in the text layout does not count as drawing
    /// outside.
    /// </summary>
    private static void AssertDrawnInside(GameEngine.UI.Label label, GameEngine.UI.UiRect area, string what)
    {
        var drawn = label.DrawnBounds();
        Assert.True(drawn.X >= area.X - 0.5f && drawn.XMax <= area.XMax + 0.5f && drawn.Y >= area.Y - 0.5f && drawn.YMax <= area.YMax + 0.5f,
            $"{what} '{label.Text}' draws at {drawn}, outside {area}");
    }

    [Fact]
    public void Long_texts_and_large_counts_stay_inside_their_rows_and_buttons_and_a_claim_of_many_mails_scrolls_inside_its_popup()
    {
        // Even mails are English and odd ones Korean, and each is a minute older than the one
        // before, so the rows keep this order. The first two carry the largest int as their count.
        for (int i = 0; i < 38; i++)
        {
            var text = i % 2 == 0 ? LongEnglish : LongKorean;
            var mail = i < 2
                ? Mail("g" + i, INBOX_STATE.WAIT, TimeSpan.FromMinutes(i), text, type: 2, count: int.MaxValue)
                : Mail("m" + i, INBOX_STATE.WAIT, TimeSpan.FromMinutes(i), text, type: 4, count: 1000 * i);
            mail.Body = text;
            _box.Add(mail);
        }
        var popup = OpenBox();
        // Positions are worked out by the layout pass, so it has to run before any bounds are
        // read, and again after each change below.
        GameEngine.UI.UiLayout.RunAll();

        var rows = Rows(popup);
        Assert.Equal(38, rows.Count);
        // Four rows cover both languages with both the largest count and a smaller one.
        foreach (var row in rows.Take(4))
        {
            var claim = GameEngine.UI.RectBox.Of(row.rewardGetButton!.GameObject!).ScreenBounds();
            var title = row.titleText!.Box.ScreenBounds();
            Assert.True(title.XMax <= claim.X, "the title's box ends before the claim button");
            AssertDrawnInside(row.titleText, title, "title");
            Assert.Single(row.titleText.DrawnLines);
            AssertDrawnInside(row.bodyText!, row.bodyText!.Box.ScreenBounds(), "body");
            AssertDrawnInside(row.normalRewardText!, claim, "claim count");
            Assert.Single(row.normalRewardText!.DrawnLines);
            // A label that draws nothing could pass the bounds checks, so the title must have
            // drawn something.
            Assert.NotEqual(default, row.titleText.DrawnBounds());
        }
        Assert.Equal("Gold x2,147,483,647", rows[0].normalRewardText!.Text);

        Tap(popup.allRecvButton!.GameObject!);
        // Allows three frames for each claim, 114 in all, because the claims run one after
        // another.
        Host.Frames(3 * 38);
        var desc = Confirm.desc!;
        // The gains are listed one per mail and not summed by type, so 38 mails give 38 lines.
        Assert.Equal(38, desc.Text.Split('\n').Length);
        Assert.StartsWith("Gold x2,147,483,647\nGold x2,147,483,647\nStars x2,000\n", desc.Text);
        var scroll = Confirm.descScroll!;
        GameEngine.UI.UiLayout.RunAll();
        var body = GameEngine.UI.RectBox.Of(Confirm.title!.GameObject!.Transform.Parent!.GameObject!).ScreenBounds();
        var title2 = Confirm.title.Box.ScreenBounds();
        var buttons = GameEngine.UI.RectBox.Of(Confirm.rightButtonObject!).ScreenBounds();
        // The free space lies between the top of the button and the bottom of the title, with y
        // growing upwards: a button top at 100 and a title bottom at 500 leave a height of 400.
        var free = new GameEngine.UI.UiRect(body.X, buttons.YMax, body.Width, title2.Y - buttons.YMax);
        Assert.True(scroll.MaxOffset.Y > 0, "the list is longer than its popup and scrolls");
        AssertDrawnInside(desc, free, "the claim-all list");
        // Moves the list to its far end, where the last lines must stay inside the same space as
        // the first ones did.
        scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        GameEngine.UI.UiLayout.RunAll();
        AssertDrawnInside(desc, free, "the claim-all list scrolled to its end");
    }

    [Fact]
    public void A_claim_that_is_never_answered_is_given_up_so_the_claim_all_ends()
    {
        _box.AddRange([Mail("1", INBOX_STATE.WAIT, TimeSpan.FromHours(1), "A"), Mail("2", INBOX_STATE.WAIT, TimeSpan.FromHours(2), "B")]);
        var popup = OpenBox();
        Road.Hold = true;
        popup.OnClickAllRecvMailButton();
        // Just past the waiting limit: the claim for mail 1 is given up and the one for mail 2
        // goes out, although no answer has arrived.
        Seconds(MailBoxPopup.ClaimWaitSeconds + 0.5f);
        Assert.Equal(["1", "2"], Road.Of<InboxAccept.Req>().Select(r => r.GID));
        Road.Hold = false;
        // Both held answers now come in. Each mail is worth 100 gold, yet only one line is listed,
        // so the late answer to the claim that was given up adds nothing.
        Road.Release();
        Road.Release();
        Host.Frames(2);
        Assert.Equal("Gold x100", Confirm.desc!.Text);
        Assert.False(Ui.IsActivePanel(UIPanel.ConnectionPanel));
    }

    /// <summary>
    /// The kind of mail decides which records are written. QUOR_REWARD writes both, but the
    /// purchase record needs a title that names a product: "101" does, while "Event" leaves only
    /// the operator reward.
    /// </summary>
    public static TheoryData<INBOX_TYPE, string, string[]> ClaimRecords => new()
    {
        { INBOX_TYPE.GIFT, "101", ["6 운영보상 201 0"] },
        { INBOX_TYPE.INAPP, "101", ["1 상점구매 201 Gold sack"] },
        { INBOX_TYPE.QUOR_REWARD, "101", ["6 운영보상 201 0", "1 상점구매 201 Gold sack"] },
        { INBOX_TYPE.QUOR_REWARD, "Event", ["6 운영보상 201 0"] },
    };

    [Theory]
    [MemberData(nameof(ClaimRecords))]
    public void A_claim_is_recorded_as_an_operator_reward_a_shop_purchase_or_both(INBOX_TYPE kind, string title, string[] actions)
    {
        _box.Add(Mail("5", INBOX_STATE.WAIT, TimeSpan.FromHours(1), title, type: 2, count: 40, kind: kind));
        // A second reward of the same type as the first: 40 + 60 must appear as one record of 100,
        // not as two.
        _box[0].Rewards!.Add(new Reward { Type = 2, Count = 60 });
        var popup = OpenBox();
        popup.GetReward("5");
        // Gains of one type are summed: 100 gold, on the 500 the player had (100 bought, 400 earned).
        Assert.Equal(actions.Select(a => $"asset 1 2 골드 {a} 500 100 600 True"), Records);
    }
}
