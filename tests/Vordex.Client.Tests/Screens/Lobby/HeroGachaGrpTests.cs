/*
 * Drives the lobby's hero draw tab over the shipped tables and a new player's account, and checks
 * what it shows, sends and logs. A test first sets the account (tutorial step, owned heroes, gold)
 * and only then opens the tab, because the assertions read what the tab shows on opening. Presses
 * call the tab's handlers directly. The draw requests are answered by the real local actions on
 * the same account, so the document, the gateway's request list and the analytics records can be
 * compared with the labels.
 */
using App.Enum;
using Net;
using Net.Api;

namespace Vordex.Client.Tests.Screens.Lobby;

public sealed class HeroGachaGrpTests : LobbyFixture
{
    private HeroGachaGrp Tab() => Group<HeroGachaGrp>(MenuPanel.Tab.HERO_GACHA);

    /// <summary>
    /// Takes the hero numbers in table order. The slots are compared with this array by position,
    /// so sorting it here would break those checks.
    /// </summary>
    private int[] GroupHeroes(int group) => Tbl.Gens.Hero[group].Select(h => h.Index).ToArray();

    /// <summary>
    /// In the third row all of group 1 is owned, so group 2 is the first with a hero left. The left
    /// arrow shows because group 1 lies below it, and the right one is hidden because 2 is the last
    /// group. With both groups owned the tab stays on 2 and shows the complete mark instead of the
    /// buy button.
    /// </summary>
    public static TheoryData<int, string, int, bool, bool, bool> OpeningCases => new()
    {
        // tutorial | owned groups | group shown | left | right | complete
        { 3, "", 1, false, false, false },
        { 9, "", 1, false, true, false },
        { 9, "1", 2, true, false, false },
        { 9, "1,2", 2, true, false, true },
    };

    [Theory]
    [MemberData(nameof(OpeningCases))]
    public void Opens_on_the_first_group_with_a_hero_to_draw(int tutorial, string ownedGroups, int group, bool left, bool right, bool complete)
    {
        Session.Edit(a => a.Tutorial = tutorial);
        // RemoveEmptyEntries turns "" into no groups at all; without it int.Parse would throw on
        // the empty piece.
        foreach (var g in ownedGroups.Split(',', StringSplitOptions.RemoveEmptyEntries)) Own(GroupHeroes(int.Parse(g)));
        var tab = Tab();
        Assert.Equal(group, tab.currentHeroGroup);
        Assert.Equal((left, right), (Shown(tab.leftGroupButton), Shown(tab.rightGroupButton)));
        Assert.Equal(complete, Shown(tab.completeGrp));
        Assert.Equal(!complete, Shown(tab.buyButtonGrp));
        // Counted from the document, not from ownedGroups, so heroes a new account already holds
        // are included in the expected label.
        int owned = GroupHeroes(group).Count(h => Document.Heros!.Contains(h));
        Assert.Equal($"{owned}/{GroupHeroes(group).Length}", tab.groupHeroGainCountText!.Text);
    }

    [Fact]
    public void Slots_show_owned_heroes_open_and_the_others_dark_and_a_press_selects_either()
    {
        var heroes = GroupHeroes(1);
        Own(heroes[0]);
        var tab = Tab();
        Assert.Equal(heroes, tab.heroGachaItems.Select(i => i.CurrentHeroIndex).ToArray());
        // Both slots are found through the document, because the account may hold more of the
        // group than the one hero added above. First throws if the group has no owned or no dark
        // hero, so the test needs one of each.
        var owned = tab.heroGachaItems.First(i => Document.Heros!.Contains(i.CurrentHeroIndex));
        var dark = tab.heroGachaItems.First(i => !Document.Heros!.Contains(i.CurrentHeroIndex));
        Assert.True(Shown(owned.onGrp) && !Shown(owned.offGrp));
        Assert.True(Shown(dark.offGrp) && !Shown(dark.onGrp));
        Assert.False(Shown(tab.currentSelectHeroGrp));

        // A dark slot can be selected too. It shows the hero's name with the off image, and
        // pressing an owned slot then swaps to the normal image.
        dark.OnClickItem();
        Assert.Equal(dark.CurrentHeroIndex, tab.currentSelectHeroIndex);
        Assert.True(Shown(tab.currentSelectHeroGrp));
        Assert.True(Shown(tab.currentSelectHeroOffImage) && !Shown(tab.currentSelectHeroImage));
        Assert.Equal(App.UI.Util.Langs()!.Hero![dark.CurrentHeroIndex].Name, tab.currentSelectHeroNameText!.Text);

        owned.OnClickItem();
        Assert.True(Shown(tab.currentSelectHeroImage) && !Shown(tab.currentSelectHeroOffImage));
    }

    [Fact]
    public void A_group_above_the_current_stage_shows_its_open_stage_and_cannot_be_bought()
    {
        Session.Edit(a => a.Tutorial = 9);
        Own(GroupHeroes(1));
        // Enough gold that the price cannot be the reason the button is off. What remains is the
        // stage: the account has only started stage 1, and owning all of group 1 makes the tab
        // open on group 2.
        Gold(1_000_000);
        var tab = Tab();
        Assert.Equal(2, tab.currentHeroGroup);
        Assert.True(Shown(tab.buyConditionText));
        Assert.False(Shown(tab.buyAssetGrp));
        Assert.Equal($"Opens at stage {Tbl.HeroGroup![2].OpenStage}", tab.buyConditionText!.Text);
        Assert.False(tab.buyButton!.Interactable);
    }

    [Fact]
    public void Buying_draws_a_hero_shows_the_result_and_refreshes_when_it_closes()
    {
        Gold(1_000);
        var tab = Tab();
        // The price row is the number of group 1 heroes already owned plus one: with one owned,
        // the second draw's row is read. It must be worked out before the press, since the draw
        // raises that count.
        var price = Tbl.PurchasePrice![Tbl.Gens.Hero[1].Count(h => Document.Heros!.Contains(h.Index)) + 1].HeroPrice[0];
        Assert.Equal(price.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), tab.buyAssetText!.Text);
        Assert.True(tab.buyButton!.Interactable);

        tab.OnClickBuyButton();

        var sent = Gateway.Of<HeroGacha.Req>().Single();
        Assert.Equal(1, sent.GroupIndex);
        Assert.Equal(1_000 - price, App.UI.Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, true));
        var result = Ui.GetActivePanle(UIPanel.GachaPanel) as GachaResultPanel;
        Assert.NotNull(result);
        // The drawn hero is read from the answer, so the test does not depend on which one comes
        // out.
        int drawn = result!.heroAck!.Reward!.Value;
        Assert.Contains(drawn, Document.Heros!);
        Assert.Equal((1_000 - price).ToString("n0", System.Globalization.CultureInfo.InvariantCulture), MenuGold);
        // The three numbers are the gold before, the signed change and the gold after: a price of
        // 100 would read "1000 -100 900". StartsWith leaves the rest of the record unchecked.
        Assert.StartsWith("asset 1 2 골드 7 영웅뽑기 0  " + (1_000) + " " + (-price) + " " + (1_000 - price), Analytics.Records.Last());
        // The stage must not reload its heroes while the result is still open; the single reload
        // is expected after the confirm press below.
        Assert.Empty(LobbyStage.Calls);
        // Behind the box the grid still shows the drawn hero dark: it changes when the result closes.
        var slot = tab.heroGachaItems.Single(i => i.CurrentHeroIndex == drawn);
        Assert.True(Shown(slot.offGrp) && !Shown(slot.onGrp));
        // The document already counts the drawn hero but the label does not yet, hence the minus
        // one: with 2 of 6 in the document the label still reads "1/6".
        Assert.Equal($"{Tbl.Gens.Hero[1].Count(h => Document.Heros!.Contains(h.Index)) - 1}/{Tbl.Gens.Hero[1].Count}", tab.groupHeroGainCountText!.Text);

        result.OnClickGachaConfirmButton();
        Assert.Equal(new[] { "ReloadHeroSkill" }, LobbyStage.Calls);
        Assert.True(tab.heroGachaItems.Single(i => i.CurrentHeroIndex == drawn).isGainHero());
        Assert.True(Shown(tab.heroGachaItems.Single(i => i.CurrentHeroIndex == drawn).onGrp));
    }

    /// <summary>
    /// The same draw is made through the tab's button and through the tutorial's entry point, and
    /// the two log their records in opposite order. The order string holds the first word of each
    /// record, so an extra or missing record fails as well.
    /// </summary>
    [Theory]
    [InlineData(false, "singular,asset")]
    [InlineData(true, "asset,singular")]
    public void The_tutorial_draw_logs_the_asset_record_before_the_once_only_event(bool tutorial, string order)
    {
        Gold(1_000);
        var tab = Tab();
        Assert.Equal(tab.buyAssetText!.Text, Menu.Tutorial_GetPriceValue());
        // Counts the tutorial's callback. It is checked after the result closes and must have run
        // exactly once there, and not at all for a plain draw.
        int ended = 0;
        if (tutorial) Menu.Tutorial_BuyHeroGacha(() => ended++);
        else tab.OnClickBuyButton();
        // If anything but one request was sent, drawn becomes 0 and the range check below fails.
        var drawn = Gateway.Sent.Count == 1 ? (Ui.GetActivePanle(UIPanel.GachaPanel) as GachaResultPanel)!.heroAck!.Reward!.Value : 0;
        Assert.InRange(drawn, 1, 6); // the shipped first group holds heroes 1 to 6, each with its once-only event
        Assert.Equal(order, string.Join(",", Analytics.Records.Select(r => r.Split(' ')[0])));
        (Ui.GetActivePanle(UIPanel.GachaPanel) as GachaResultPanel)!.OnClickGachaConfirmButton();
        Assert.Equal(tutorial ? 1 : 0, ended);
    }

    [Fact]
    public void A_draw_the_player_cannot_pay_changes_nothing_and_refreshes_the_tab()
    {
        Gold(0);
        var tab = Tab();
        Assert.False(tab.buyButton!.Interactable);
        // Copied to an array before the press, so a later change of the document's list cannot
        // change the expected value too. An account without a hero list counts as an empty one on
        // both sides.
        var before = Document.Heros?.Select(h => h).ToArray() ?? [];
        // The button is off, but calling its handler directly still sends the request. This
        // reaches the path where the action refuses the draw: no result panel, no record and the
        // same heroes.
        tab.OnClickBuyButton();
        Assert.Single(Gateway.Of<HeroGacha.Req>());
        Assert.Equal(before, Document.Heros?.Select(h => h).ToArray() ?? []);
        Assert.False(Ui.IsActivePanel(UIPanel.GachaPanel));
        Assert.Empty(Analytics.Records);
        Assert.Equal("0", MenuGold);
    }

    [Fact]
    public void Group_buttons_move_within_the_groups_and_clear_the_selection()
    {
        // At this tutorial step the right arrow is available, as the opening cases show.
        Session.Edit(a => a.Tutorial = 9);
        var tab = Tab();
        tab.heroGachaItems[0].OnClickItem();
        tab.OnClickRightGroupButton();
        // Index 0 stands for no selection: the hero picked in group 1 must not stay selected in
        // group 2.
        Assert.Equal((2, 0), (tab.currentHeroGroup, tab.currentSelectHeroIndex));
        Assert.Equal((true, false), (Shown(tab.leftGroupButton), Shown(tab.rightGroupButton)));
        Assert.Equal(GroupHeroes(2), tab.heroGachaItems.Select(i => i.CurrentHeroIndex).ToArray());
        // A press past the last group is ignored, so the tab stays on 2.
        tab.OnClickRightGroupButton();
        Assert.Equal(2, tab.currentHeroGroup);
        tab.OnClickLeftGroupButton();
        Assert.Equal((1, false, true), (tab.currentHeroGroup, Shown(tab.leftGroupButton), Shown(tab.rightGroupButton)));
    }

    [Fact]
    public void The_odds_button_lists_each_hero_the_shown_group_can_still_give_with_its_chance()
    {
        Session.Edit(a => a.Tutorial = 9);
        var heroes = GroupHeroes(1);
        // The expected rows start at the third hero, so this needs a new account that holds no
        // other hero of the group.
        Own(heroes[0], heroes[1]);
        Tab().OnClickGachaPercentButton();
        Assert.True(Ui.IsActivePanel(UIPanel.PercentPopup));
        var popup = Ui.loadedPanel[UIPanel.PercentPopup].GetComponent<PercentPopup>()!;

        var rows = popup.items.Where(i => i.GameObject!.ActiveSelf).Select(i => (i.nameText!.Text, i.rateText!.Text)).ToList();
        // The chance is shared evenly among the heroes still missing. With 6 in the group and 2
        // owned it is 100 / 4, shown as "25%"; three left would give "33.33%".
        string rate = (100.0 / (heroes.Length - 2)).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "%";
        Assert.Equal(heroes[2..].Select(h => (App.UI.Util.Langs()!.Hero![h].Name!, rate)), rows);
        Assert.Equal(App.UI.Util.Langs()!.HeroGroup![1].HeroGroupName, popup.groupText!.Text);
    }

}
