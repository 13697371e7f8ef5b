/*
 * Drives the tutorial gate and its two pointer panels through the lobby fixture's Ui. The
 * constructor attaches a TutorialManager to the global object and replaces its inputs with
 * delegates: the needed hero type is 4, the document comes from the fixture, and input switches
 * are recorded in a list. Tests call CheckTutorial_Stage, then tap buttons or press back, and read
 * the resulting panels and recorded switches.
 */
using App.Enum;
using TBL;
using Vordex.Client.Tests.Tables;

namespace Vordex.Client.Tests.Lobby;

/// <summary>The two guides over a stage that needs an archer (type 4) from a player who owns none.</summary>
public sealed class TutorialPanelTests : LobbyFixture
{
    private readonly TutorialManager tutorial;
    private readonly List<bool> inputs = new();
    /// <summary>
    /// True only when this instance installed the environment, so Dispose leaves one set by other
    /// tests alone.
    /// </summary>
    private readonly bool ownsEnvironment;

    public TutorialPanelTests()
    {
        // The gate reads the owned heroes' types from the table manager, which holds no tables here.
        if (!TableEnvironment.IsSet)
        {
            TableEnvironment.Current = TableTestKit.Environment(DataDir);
            ownsEnvironment = true;
        }
        tutorial = Global.GameObject!.AddComponent<TutorialManager>();
        Global.tutorial = tutorial;
        tutorial.Init();
        tutorial.NeedHeroType = _ => 4;
        tutorial.Document = () => Document;
        tutorial.SetInputActive = inputs.Add;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Clears the private static field by name through reflection; renaming that field makes
        // GetField return null and this line throw.
        if (ownsEnvironment)
            typeof(TableEnvironment).GetField("current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
    }

    /// <summary>
    /// Looked up again on each access, and the panel must already have been loaded.
    /// </summary>
    private TutorialHeroGachaPanel HeroPointer => Ui.loadedPanel[UIPanel.Tutorial_HeroGacha].GetComponent<TutorialHeroGachaPanel>()!;

    [Fact]
    public void The_menu_pointer_opens_the_menu_on_the_hero_draw_and_the_gate_then_points_at_its_buy_button()
    {
        tutorial.CheckTutorial_Stage();
        Assert.Equal(UIPanel.Tutorial_MenuSelect, Ui.GetActiveTopPanel());
        var pointer = Ui.loadedPanel[UIPanel.Tutorial_MenuSelect].GetComponent<TutorialMenuPanel>()!;
        Tap(pointer.menuButton!.GameObject!);

        Assert.False(Ui.IsActivePanel(UIPanel.Tutorial_MenuSelect));
        var menu = (MenuPanel)Ui.GetActivePanle(UIPanel.MenuPanel)!;
        Assert.Equal(MenuPanel.Tab.HERO_GACHA, menu.currentTab);
        Assert.Equal(UIPanel.Tutorial_HeroGacha, Ui.GetActiveTopPanel());
        Assert.Equal("300", HeroPointer.priceValue!.Text);
        // Input was switched off twice, once for each pointer shown, and not switched on in
        // between.
        Assert.Equal(new[] { false, false }, inputs);
    }

    [Fact]
    public void A_draw_of_another_type_reopens_the_pointer_after_its_result_and_a_failed_draw_leaves_it_closed()
    {
        // With the menu already on the draw tab, the gate skips the menu pointer and shows the buy
        // pointer directly.
        var menu = OpenMenu(MenuPanel.Tab.HERO_GACHA);
        tutorial.CheckTutorial_Stage();
        Tap(HeroPointer.buyButton!.GameObject!);
        Assert.False(Ui.IsActivePanel(UIPanel.Tutorial_HeroGacha));
        var draws = Group(menu, MenuPanel.Tab.HERO_GACHA).Draws;
        Assert.Single(draws);

        draws[0](); // the result screen of a draw that brought no archer ends
        Assert.Equal(UIPanel.Tutorial_HeroGacha, Ui.GetActiveTopPanel());

        // The second end action is left in the list uncalled, which is how the failure is
        // simulated.
        Tap(HeroPointer.buyButton.GameObject!); // this draw fails: its end action never runs
        Assert.Equal(2, draws.Count);
        Assert.False(Ui.IsActivePanel(UIPanel.Tutorial_HeroGacha));
        Assert.False(inputs[^1]);
    }

    [Theory]
    [InlineData(UIPanel.Tutorial_MenuSelect)]
    [InlineData(UIPanel.Tutorial_HeroGacha)]
    public void The_back_key_on_a_pointer_offers_to_quit_and_keeps_the_pointer(UIPanel pointer)
    {
        // The open draw tab decides which pointer the gate picks.
        if (pointer == UIPanel.Tutorial_HeroGacha) OpenMenu(MenuPanel.Tab.HERO_GACHA);
        tutorial.CheckTutorial_Stage();
        Assert.Equal(pointer, Ui.GetActiveTopPanel());
        Back();
        Assert.True(Ui.IsActivePanel(pointer));
        Assert.Equal(UIPanel.ConfirmPopup, Ui.GetActiveTopPanel());
    }

    [Fact]
    public void A_stage_without_a_needed_type_shows_no_pointer()
    {
        // Replaces the constructor's 4; zero means no type is needed.
        tutorial.NeedHeroType = _ => 0;
        tutorial.CheckTutorial_Stage();
        Assert.Equal(UIPanel.None, Ui.GetActiveTopPanel());
    }
}
