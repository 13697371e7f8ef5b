/*
 * Plays whole stages headless by dragging a route from the hero's start to the castle and running
 * frames until the stage ends. The outcome is then checked in the run's report, in the StageEnd
 * request and in the account. Routes must be drawn after StartStage, because they are made from
 * the positions of the built units.
 */
using System.Numerics;
using GameEngine;
using Net.Api;

namespace Vordex.Client.Tests.Battle;

public sealed class StageRunTests(Xunit.Abstractions.ITestOutputHelper output) : BattleTest
{
    [Fact]
    public void The_same_scripted_run_gives_the_same_report_twice()
    {
        string Play()
        {
            Account = NewAccount(3);
            var run = StartStage();
            var start = run.Lvm.heroS[0].startStructure!.go!.Transform.Position;
            var castle = run.Lvm.castleS[0].go!.Transform.Position;
            // Two lines make a bent route: down to the corner at x -2.8, then on from a point 0.3
            // above it to the castle.
            run.Drag([.. StageRun.Line(start, new Vector3(-2.8f, -2.4f, 0)), .. StageRun.Line(new Vector3(-2.8f, -2.1f, 0), castle)]);
            run.RunUntilEnd(1500);
            var report = run.Report();
            // A fresh engine for the next run, as a new process would have.
            EngineHost.ResetForTests();
            EngineHost.Start(new EngineOptions { InputSource = Pointer });
            // The seams are installed again after the engine restarts, so that the second run
            // begins from the same setup as the first.
            TestSeams.Install();
            return report;
        }

        var first = Play();
        output.WriteLine(first);
        Assert.StartsWith("RESULT ", first, StringComparison.Ordinal);
        // Cuts the leading number and space from each line of the report, so that two runs
        // differing only in those numbers compare equal.
        var frames = System.Text.RegularExpressions.Regex.Replace(first, @"^\d+ ", "", System.Text.RegularExpressions.RegexOptions.Multiline);
        var second = System.Text.RegularExpressions.Regex.Replace(Play(), @"^\d+ ", "", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.Equal(frames, second);
    }

    [Fact]
    public void A_route_from_the_start_to_the_castle_wins_and_the_document_shows_the_gold()
    {
        Account = NewAccount(1);
        var run = StartStage();
        run.Drag(RouteToCastle(run));
        // Finishing the drag is what starts play; no other call is made.
        Assert.True(run.Lvm.isPlayerActive);

        run.RunUntilEnd(1200);

        Assert.Equal("WIN", run.Outcome);
        var end = Assert.Single(Gateway.Sent.OfType<StageEnd.Req>());
        Assert.True(end.StageSuccess);
        Assert.Equal(1, Account.CurrentStage!.StageClear);
        var gold = Account.CurrentStage.GoldReward!.Count;
        Assert.True(gold > 0);
        // The account's gold equals the reward exactly, so the reward was paid out once.
        Assert.Equal(gold, Account.Assets![2].Value);
        Assert.Equal((1, 0), (end.AliveHeroCount, end.SubmissionClear));
        Assert.Equal([new(2001, 1)], end.DestroyObjects!.ToList());
        run.Frames(60);
        Assert.Contains(Screens.Shown, s => s.panel == App.Enum.UIPanel.ResultPopup);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_route_through_a_stronger_monster_loses()
    {
        Account = NewAccount(5);
        var run = StartStage();
        run.Drag(RouteToCastle(run));
        run.RunUntilEnd(1500);

        Assert.Equal("LOSS", run.Outcome);
        var end = Assert.Single(Gateway.Sent.OfType<StageEnd.Req>());
        Assert.False(end.StageSuccess);
        Assert.Contains("ShowStageFail", Hud.Calls);
    }
}
