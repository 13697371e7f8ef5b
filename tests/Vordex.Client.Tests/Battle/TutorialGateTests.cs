using App.Enum;

namespace Vordex.Client.Tests.Battle;

/// <summary>The hero-type gate as stage loads meet it: every load checks it, and the tutorial's end opens input again.</summary>
public sealed class TutorialGateTests : BattleTest
{
    [Fact]
    public void A_stage_needing_an_unowned_hero_type_locks_input_until_one_is_owned_and_a_stage_needing_none_keeps_the_lock()
    {
        Account = NewAccount(1);
        var run = StartStage();
        var tutorial = Assert.IsType<TutorialManager>(run.Lvm.global!.tutorial);
        var opened = new List<UIPanel>();
        tutorial.ShowPanel = opened.Add;
        tutorial.NeedHeroType = idx => idx == 2 ? 4 : 0;
        Assert.True(run.Input.isInputActive);

        run.Lvm.StartRoutine(run.Lvm.ReloadStage(() => { }, 1));
        run.Frames(2);
        Assert.Equal(2, run.Lvm.currentStageLevel);
        Assert.False(run.Input.isInputActive);
        Assert.Equal([UIPanel.Tutorial_MenuSelect], opened);

        // Stage 1 needs no type: input stays as the last check left it.
        run.Lvm.StartRoutine(run.Lvm.ReloadStage_Cheat(() => { }, 1));
        run.Frames(2);
        Assert.Equal(1, run.Lvm.currentStageLevel);
        Assert.False(run.Input.isInputActive);

        run.Lvm.StartRoutine(run.Lvm.ReloadStage_Cheat(() => { }, 2));
        run.Frames(2);
        Account.Heros = new Data.Account.CHeros { 4 };
        tutorial.CheckTutorial_Stage(); // the tutorial panels call it when they close
        Assert.True(run.Input.isInputActive);
        Assert.False(tutorial.isTutorialProgress);
    }
}
