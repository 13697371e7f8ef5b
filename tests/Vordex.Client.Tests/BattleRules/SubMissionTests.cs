using Net.Api;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleRules;

public sealed class SubMissionTests : BattleTest
{
    // The spikes stage asks for the soldiers of its one peasant, whom its stored winning route gathers.
    [Fact]
    public void The_spikes_stage_star_is_earned_by_its_winning_route()
    {
        Account = NewAccount(11);
        var run = StartStage();
        foreach (var route in ShippedStageTests.Wins[11]) run.Drag(run.Route(route));
        run.RunUntilEnd(3000);

        Assert.Equal("WIN", run.Outcome);
        var end = Assert.Single(Gateway.Sent.OfType<StageEnd.Req>());
        Assert.Equal(Sheet.TBL!.Level![11].SubmissionValue![0], end.SubmissionClear);
        Assert.True(Account.CurrentStage!.SubMissionClear);
    }
}
