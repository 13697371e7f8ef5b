/*
 * Checks the popup that lists the special abilities of the owned heroes of one type. The hero type
 * is passed as the panel's argument, and the visible lines are joined into one string to compare
 * with the expected text.
 */
using App.Enum;

namespace Vordex.Client.Tests.Screens.Lobby;

public sealed class HeroStatPopupTests : LobbyFixture
{
    private HeroStatPopup ShowStats(HeroType type) => Show<HeroStatPopup>(UIPanel.HeroStatPopup, type);

    /// <summary>
    /// Skips hidden lines, so a line left over from an earlier opening shows up in the result only
    /// if the popup failed to hide it.
    /// </summary>
    private static string Lines(HeroStatPopup p) =>
        string.Join("|", p.heroStatItems!.Where(Shown).Select(i => i.statNameText!.Text + "=" + i.statValueText!.Text));

    public static TheoryData<HeroType, int[], string> Cases => new()
    {
        // owned heroes of the sheet (and of other types) | the lines shown
        { HeroType.Lancer, [1, 7], "No special ability=|First strike=+2 damage" },
        { HeroType.Knight, [8, 1, 7], "Trap immunity=1 times" },
        { HeroType.Archer, [1, 2], "" },
        // A new player's knight has no ability of its own, and says so.
        { HeroType.Knight, [2], "No special ability=" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lists_the_owned_heroes_of_the_type_in_sheet_order_with_their_ability_values(HeroType type, int[] owned, string lines)
    {
        // Drops the heroes a new account starts with, so the lines come only from the owned list
        // of the case; Own then creates the list again.
        Session.Edit(a => a.Heros = null);
        Own(owned);
        var popup = ShowStats(type);
        Assert.Equal(App.UI.Util.GetHeroName((int)type), popup.titleText!.Text);
        Assert.Equal(lines, Lines(popup));
        Assert.Equal(lines.Length == 0, Shown(popup.emptyObject));
    }

    [Fact]
    public void Reopening_hides_the_lines_of_the_last_type_and_an_empty_array_closes()
    {
        Session.Edit(a => a.Heros = null);
        Own(7, 8);
        // The Lancer's two lines are filled and the popup closed first, so the Knight's single
        // line proves that the second one was hidden.
        ShowStats(HeroType.Lancer).onClickedClose();
        var popup = ShowStats(HeroType.Knight);
        Assert.Equal("Trap immunity=1 times", Lines(popup));
        Assert.True(Ui.IsActivePanel(UIPanel.HeroStatPopup));
        popup.closeButton!.OnClick.Invoke();
        Assert.False(Ui.IsActivePanel(UIPanel.HeroStatPopup));

        // Without a hero type in the arguments the popup has nothing to list and must close
        // itself.
        Ui.ShowPanel(UIPanel.HeroStatPopup, []);
        Assert.False(Ui.IsActivePanel(UIPanel.HeroStatPopup));
        Assert.False(Shown(popup.mainPanel));
    }
}
