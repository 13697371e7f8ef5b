/*
 * Checks the lobby tab where flags are drawn group by group: the gold bonus, the slots and odds of
 * the shown group, choosing the current flag, and buying a draw. Each test sets the owned flags or
 * gold first, because the tab picks its group and fills its slots on opening. Presses go straight
 * to the handlers, and the outcome is read from the account, the sent requests, the menu and the
 * stage's call list.
 */
using App.Enum;
using Net;
using Net.Api;

namespace Vordex.Client.Tests.Screens.Lobby;

public sealed class FlagGachaGrpTests : LobbyFixture
{
    private FlagGachaGrp Tab() => Group<FlagGachaGrp>(MenuPanel.Tab.FLAG_GACHA);

    private int[] GroupFlags(int group) => Tbl.Gens.Flag[group].Select(f => f.Index).ToArray();

    [Theory]
    [InlineData(1, "0%")]
    [InlineData(3, "20%")] // the shipped bonus constant is 0.1
    public void The_gold_bonus_counts_every_owned_flag_after_the_first(int owned, string bonus)
    {
        // Removes the account's starting flags so that the count is exact. Three owned flags give
        // (3 - 1) x 0.1 = 20%, and a single one gives nothing.
        Session.Edit(a => a.Flags = null);
        OwnFlags(Tbl.Flag!.Keys.Take(owned).ToArray());
        Assert.Equal(bonus, Tab().flagBonusStat!.Text);
    }

    [Fact]
    public void The_tab_shows_the_current_flag_the_group_and_hides_spare_slots()
    {
        var tab = Tab();
        var flags = GroupFlags(tab.currentFlagGroup);
        Assert.Equal(Document.Flag, tab.currentSelectFlagGrp!.CurrentFlagIndex);
        Assert.True(Shown(tab.currentSelectFlagGrp));
        // The count together with the check on the spare slots proves that the group's flags fill
        // the first slots without gaps.
        Assert.Equal(flags.Length, tab.flagGachaItems.Count(Shown));
        Assert.All(tab.flagGachaItems.Skip(flags.Length), item => Assert.False(Shown(item)));
        int owned = flags.Count(f => Document.Flags!.Contains(f));
        Assert.Equal($"{owned}/{flags.Length}", tab.groupHeroGainCountText!.Text);
        Assert.True(Shown(tab.buyButtonGrp) && !Shown(tab.completeGrp));
    }

    [Fact]
    public void The_odds_button_lists_each_flag_the_shown_group_can_still_give_with_its_chance()
    {
        var tab = Tab();
        var flags = GroupFlags(tab.currentFlagGroup);
        var left = flags.Where(f => !Document.Flags!.Contains(f)).ToArray();
        // Guards the data: with a single flag left the rate would be 100% and prove nothing about
        // sharing.
        Assert.True(left.Length > 1);
        tab.OnClickGachaPercentButton();
        var popup = Ui.loadedPanel[UIPanel.PercentPopup].GetComponent<PercentPopup>()!;

        var rows = popup.items.Where(i => i.GameObject!.ActiveSelf).ToList();
        Assert.Equal(left.Length, rows.Count);
        // The flags still missing share the chance equally, rounded to two decimals: three left
        // would read 33.33% each.
        string rate = (100.0 / left.Length).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "%";
        Assert.All(rows, r => Assert.Equal(rate, r.rateText!.Text));
        Assert.All(rows, r => Assert.True(Shown(r.flagShape) && !Shown(r.heroIcon)));
    }

    [Fact]
    public void Pressing_an_owned_flag_makes_it_current_and_redraws_menu_and_stage()
    {
        OwnFlags(GroupFlags(1));
        var tab = Tab();
        tab.OnClickLeftGroupButton(); // the tab opened on the next group with a flag to draw
        int current = Document.Flag;
        var other = tab.flagGachaItems.First(i => Shown(i) && i.CurrentFlagIndex != current);

        // Pressing the flag already in use must not send a save; only the other flag's press below
        // may.
        tab.flagGachaItems.First(i => i.CurrentFlagIndex == current).OnClickItem();
        Assert.Empty(Gateway.Of<FlagSave.Req>());

        other.OnClickItem();
        Assert.Equal(other.CurrentFlagIndex, Gateway.Of<FlagSave.Req>().Single().FlagIndex);
        Assert.Equal(other.CurrentFlagIndex, Document.Flag);
        Assert.Equal(other.CurrentFlagIndex, tab.currentSelectFlagGrp!.CurrentFlagIndex);
        Assert.Equal(other.CurrentFlagIndex, Menu.leftFlag!.CurrentFlagIndex);
        Assert.Equal(new[] { "RefreshStartFlag" }, LobbyStage.Calls);
    }

    [Fact]
    public void Pressing_a_flag_not_owned_changes_nothing()
    {
        // Needs a group that still has a flag missing, otherwise First throws.
        var tab = Tab();
        var dark = tab.flagGachaItems.First(i => Shown(i) && !i.isGainFlat());
        Assert.True(Shown(dark.offGrp) && !Shown(dark.onGrp));
        int current = Document.Flag;
        dark.OnClickItem();
        Assert.Empty(Gateway.Sent);
        Assert.Equal(current, Document.Flag);
    }

    [Fact]
    public void Buying_draws_a_flag_shows_the_result_and_keeps_the_group_buttons()
    {
        Gold(10_000);
        var tab = Tab();
        // Going right and back left settles the tab on group 1, the group that the counts, price
        // and request below refer to. The arrows' state is kept to compare after the draw.
        tab.OnClickRightGroupButton();
        tab.OnClickLeftGroupButton();
        var buttons = (Shown(tab.leftGroupButton), Shown(tab.rightGroupButton));
        int ownedBefore = GroupFlags(1).Count(f => Document.Flags!.Contains(f));
        // The price depends on how many flags of the group are owned: with two owned, the third
        // draw is paid from row 3.
        int price = Tbl.PurchasePrice![ownedBefore + 1].FlagPrice[0];

        tab.OnClickBuyButton();

        Assert.Equal(1, Gateway.Of<FlagGacha.Req>().Single().GroupIndex);
        var result = Assert.IsType<GachaResultPanel>(Ui.GetActivePanle(UIPanel.GachaPanel));
        Assert.Contains(result.flagAck!.Reward!.Value, Document.Flags!);
        Assert.Equal((10_000 - price).ToString("n0", System.Globalization.CultureInfo.InvariantCulture), MenuGold);
        Assert.Equal($"asset 1 2 골드 8 깃발 뽑기 0  {10_000} {-price} {10_000 - price} True", Analytics.Records.Single());
        result.OnClickGachaConfirmButton();
        Assert.Equal($"{ownedBefore + 1}/{GroupFlags(1).Length}", tab.groupHeroGainCountText!.Text);
        Assert.Equal(buttons, (Shown(tab.leftGroupButton), Shown(tab.rightGroupButton)));
    }

    [Fact]
    public void A_draw_the_player_cannot_pay_refreshes_assets_and_tab_and_a_complete_group_shows_no_price()
    {
        Gold(0);
        var tab = Tab();
        Assert.False(tab.buyButton!.Interactable);
        // The button is disabled at zero gold, so the handler is called directly to reach the
        // refused draw.
        tab.OnClickBuyButton();
        Assert.False(Ui.IsActivePanel(UIPanel.GachaPanel));
        Assert.Equal("0", MenuGold);

        OwnFlags(GroupFlags(1));
        // Sets the group by hand and redraws, since the tab is already open and would not pick a
        // completed group by itself.
        tab.currentFlagGroup = 1;
        tab.RefreshGrp();
        Assert.True(Shown(tab.completeGrp) && !Shown(tab.buyButtonGrp));
    }
}
