/*
 * Opens the HUD first, spends gold through a lobby draw or the HUD's own buff, and compares the
 * HUD's coin label with the gold the account then holds.
 */
using System.Globalization;
using App.Enum;
using Net;

namespace Vordex.Client.Tests.Screens.Lobby;

/// <summary>The HUD stays open under the lobby: every spend there shows on its gold at once.</summary>
public sealed class HudGoldTests : LobbyFixture
{
    public static TheoryData<string> Spends() => new() { "hero draw", "flag draw", "gold buff" };

    [Theory]
    [MemberData(nameof(Spends))]
    public void A_spend_shows_the_gold_held_on_the_HUD(string spend)
    {
        Gold(10_000);
        var hud = Show<IngamePanel>(UIPanel.IngamePanel);
        hud.UpdateStage(1);
        Assert.Equal("10,000", hud.labelCoin!.Text);

        switch (spend)
        {
            case "hero draw": Group<HeroGachaGrp>(MenuPanel.Tab.HERO_GACHA).OnClickBuyButton(); break;
            case "flag draw": Group<FlagGachaGrp>(MenuPanel.Tab.FLAG_GACHA).OnClickBuyButton(); break;
            case "gold buff": hud.OnClickedGoldBuff(); break;
        }

        var held = App.UI.Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, true);
        // Without this check a refused spend would pass, because label and account would both
        // still read 10,000.
        Assert.True(held < 10_000, $"the {spend} spent nothing");
        Assert.Equal(held.ToString("n0", CultureInfo.InvariantCulture), hud.labelCoin.Text);
    }
}
