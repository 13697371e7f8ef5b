using Net.Api;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleRules;

public sealed class SubMissionTests : BattleTest
{
    // The spikes stage asks for the soldiers of its one peasant, whom its stored winning route gathers; the
    // second bat stage asks the archer, whose winning route passes the bat, to shoot it down.
    [Theory]
    [InlineData(8)]
    [InlineData(11)]
    public void The_star_is_earned_by_the_stored_winning_route(int stage)
    {
        Account = NewAccount(stage);
        var run = StartStage();
        foreach (var route in ShippedStageTests.Wins[stage]) run.Drag(run.Route(route));
        run.RunUntilEnd(3000);

        Assert.Equal("WIN", run.Outcome);
        var end = Assert.Single(Gateway.Sent.OfType<StageEnd.Req>());
        var level = Sheet.TBL!.Level![stage];
        Assert.Equal(level.SubmissionValue![level.SubmissionType == "HEROMOBKILL" ? 1 : 0], end.SubmissionClear);
        Assert.True(Account.CurrentStage!.SubMissionClear);
    }
}
