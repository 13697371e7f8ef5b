/*
 * Ends a stage with the real action, shows its result, takes the ad bonus and compares the logged
 * amounts with the account's gold.
 */
using App.Enum;
using Net;
using Net.Api;

namespace Vordex.Client.Tests.Screens.Lobby;

/// <summary>The result screen's gold bonus run as the real local actions on a player's account.</summary>
public sealed class ResultBonusTests : LobbyFixture
{
    [Fact]
    public void The_gold_bonus_log_counts_from_the_gold_the_player_had()
    {
        var end = Session.Ok<StageEnd.Ack>(new StageEnd.Req { Idx = 1, StageSuccess = true, AliveFollowers = 3, AliveHeroCount = 1 });
        // Read after the stage has ended, so the stage's own reward is part of the starting amount
        // and only the bonus makes the difference.
        long before = App.UI.Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, true);
        Ads.Results["StageClear"] = global::Platform.AdMob.RESULT.OK;
        var result = Show<ResultPanel>(UIPanel.ResultPopup, end);

        result.OnClickedReward();
        Host.Frames(5);

        var bonus = Assert.Single(Gateway.Of<GoldADBonus.Req>());
        long after = App.UI.Util.GetAssetValue(ASSETS.ASSET_FREE_GOLD, true);
        Assert.True(after > before, $"{before} -> {after}, asked {bonus.AddGoldCount}, records {string.Join(" | ", Analytics.Records)}");
        // The record must hold the gold before, the gain and the gold after: going from 100 to 150
        // would read "100 50 150".
        Assert.Contains($"asset 1 2 골드 11 골드보너스광고 0  {before} {after - before} {after} True", Analytics.Records);
        Assert.True(bonus.AddGoldCount > 0);
    }
}
