/*
 * Checks the deck tab and the popup that chooses a hero for each type. The tests fill the account
 * with owned heroes and a deck, open the tab and press one of its slots to open the popup. A
 * choice stays inside the popup until it closes; only then is a changed hero saved, the stage's
 * skins reloaded and the deck redrawn.
 */
using App.Enum;
using Net.Api;
using static Data.Account;

namespace Vordex.Client.Tests.Screens.Lobby;

public sealed class HeroEquipTests : LobbyFixture
{
    private HeroEquipGrp Deck() => Group<HeroEquipGrp>(MenuPanel.Tab.HERO_EQUIP);

    private HeroEquipPopup Popup => (HeroEquipPopup)Ui.GetActivePanle(UIPanel.HeroEquipPopup)!;

    private int[] HeroesOfType(int type) => Tbl.Hero!.Values.Where(h => h.HeroType == type).Select(h => h.Index).ToArray();

    /// <summary>
    /// Replaces the whole deck, so a type that is not passed in has no entry at all and shows as an
    /// empty slot.
    /// </summary>
    private void SetDeck(params (int Type, int Hero)[] entries) => Session.Edit(a =>
    {
        a.HeroDeck = new CHeroDeck();
        foreach (var (type, hero) in entries) a.HeroDeck.Add(type, new CHeroDeck.CItem { HeroIdx = hero });
    });

    [Fact]
    public void Deck_slots_show_the_chosen_hero_an_empty_slot_or_nothing_for_an_unknown_hero()
    {
        // Type 3 names a hero that no sheet row has, which hides the slot entirely; the knight has
        // no entry and shows the empty look instead.
        SetDeck((1, 1), (3, 999));
        var deck = Deck();
        Assert.True(Shown(deck.lancer_Item!.existObject) && !Shown(deck.lancer_Item.emptyObject));
        Assert.Equal(1, deck.lancer_Item.CurrentHeroIndex);
        Assert.True(Shown(deck.knight_Item!.emptyObject) && !Shown(deck.knight_Item.existObject));
        Assert.False(Shown(deck.spearman_Item));
    }

    [Fact]
    public void The_popup_lists_every_hero_of_the_type_in_sheet_order_and_only_owned_ones_can_be_chosen()
    {
        var heroes = HeroesOfType(1);
        Own(heroes[0]);
        SetDeck((1, heroes[0]));
        Deck().lancer_Item!.OnClickItem();
        var popup = Popup;
        Assert.Equal(HeroType.Lancer, popup.currentHeroType);
        var shown = popup.listItems.Where(Shown).ToList();
        Assert.Equal(heroes, shown.Select(i => i.CurrentHeroIndex).ToArray());
        Assert.True(Shown(shown[0].existObject) && Shown(shown[0].equipOnObject));
        Assert.True(Shown(shown[1].emptyObject) && !Shown(shown[1].existObject));

        // A press on a hero not owned must change neither the selection nor the click count.
        int clicks = Clicks;
        shown[1].OnClickItem();
        Assert.Equal((heroes[0], clicks), (popup.currentSelectHeroIndex, Clicks));
    }

    [Fact]
    public void Choosing_a_hero_and_closing_saves_it_once_reloads_the_skins_once_and_redraws_the_deck()
    {
        var heroes = HeroesOfType(1);
        Own(heroes);
        SetDeck((1, heroes[0]));
        var deck = Deck();
        deck.lancer_Item!.OnClickItem();
        var popup = Popup;
        popup.listItems[1].OnClickItem();
        Assert.True(Shown(popup.listItems[1].equipOnObject) && Shown(popup.listItems[0].equipOffObject));
        Assert.Equal(heroes[1], popup.selectHeroItem!.CurrentHeroIndex);
        // Choosing only marks the hero in the popup; the request goes out on closing, so trying
        // several heroes costs one save.
        Assert.Empty(Gateway.Sent);

        popup.closeButton!.OnClick.Invoke();

        var save = Gateway.Of<HeroDeckSave.Req>().Single();
        Assert.Equal((1, heroes[1]), (save.HeroType, save.HeroIndex));
        Assert.Equal(heroes[1], Document.HeroDeck![1].HeroIdx);
        // Comparing the whole call list proves a single reload, with no other call to the stage.
        Assert.Equal(new[] { "ReloadHeroSkin" }, LobbyStage.Calls);
        Assert.False(Ui.IsActivePanel(UIPanel.HeroEquipPopup));
        Assert.Equal(heroes[1], deck.lancer_Item.CurrentHeroIndex);
    }

    [Fact]
    public void Closing_without_a_change_sends_nothing_and_leaves_the_stage_alone()
    {
        Own(1);
        SetDeck((1, 1));
        Deck().lancer_Item!.OnClickItem();
        Back();
        Assert.False(Ui.IsActivePanel(UIPanel.HeroEquipPopup));
        Assert.Empty(Gateway.Sent);
        Assert.Empty(LobbyStage.Calls);
    }

    [Fact]
    public void A_failed_save_still_closes_and_redraws_the_deck_with_the_old_hero()
    {
        var heroes = HeroesOfType(1);
        Own(heroes);
        SetDeck((1, heroes[0]));
        // Keeps the usual answer function and overrides only the deck save, so other requests
        // behave as before.
        var run = Gateway.Answer!;
        Gateway.Answer = r => r is HeroDeckSave.Req ? new HeroDeckSave.Ack { Result = RESULT.NOT_GAIN_HERO } : run(r);
        var deck = Deck();
        deck.lancer_Item!.OnClickItem();
        Popup.OnClickItem(heroes[1]);
        Popup.onClickedClose();
        Assert.Single(Gateway.Of<HeroDeckSave.Req>());
        Assert.False(Ui.IsActivePanel(UIPanel.HeroEquipPopup));
        Assert.Equal(heroes[0], Document.HeroDeck![1].HeroIdx);
        Assert.Equal(heroes[0], deck.lancer_Item.CurrentHeroIndex);
        // The skins are reloaded even though the save was refused, while deck and account keep the
        // old hero.
        Assert.Equal(new[] { "ReloadHeroSkin" }, LobbyStage.Calls);
    }

    [Fact]
    public void The_stats_button_opens_the_stats_of_the_type_over_the_equip_popup()
    {
        // No deck is set up here: the stats must follow the type of the pressed slot, whether or
        // not a hero is chosen.
        Deck().cleric_Item!.OnClickItem();
        Popup.statButton!.OnClick.Invoke();
        Assert.True(Ui.IsActivePanel(UIPanel.HeroEquipPopup));
        var stats = (HeroStatPopup)Ui.GetActivePanle(UIPanel.HeroStatPopup)!;
        Assert.Equal(HeroType.Cleric, stats.currentHeroType);
        Assert.Equal("Cleric", stats.titleText!.Text);
    }

    [Fact]
    public void A_type_without_heroes_shows_the_empty_list_and_no_chosen_hero()
    {
        // Opens the popup directly with a type that no hero has, as no deck slot leads there. List
        // and chosen hero must both fall back to their empty look.
        var popup = Show<HeroEquipPopup>(UIPanel.HeroEquipPopup, 99);
        Assert.True(Shown(popup.emptyListObject) && !Shown(popup.existListObject));
        Assert.True(Shown(popup.emptyHeroObject) && !Shown(popup.existHeroObject));
        Assert.DoesNotContain(popup.listItems, Shown);
    }
}
