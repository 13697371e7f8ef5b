/*
 * Follows one drawn hero through the result panel: its model hangs at the box first, then moves to
 * the hero card after a touch. It checks the model's parent, scale, animation and skin at the end,
 * and that the interface draws it.
 */
using App.Enum;
using GameEngine;
using Net.Api;

namespace Vordex.Client.Tests.Screens.Lobby;

/// <summary>The draw result over the shipped tables: a drawn hero is shown as its own model.</summary>
public sealed class DrawResultModelTests : LobbyFixture
{
    // The knight's shipped model, which the screens' own empty content folder lacks.
    public DrawResultModelTests()
    {
        // Runs before the panel loads any art. The asset is registered under the units folder path
        // by which the model is looked up.
        var bytes = File.ReadAllBytes(Path.Combine(Vordex.Client.Tests.Tables.TableTestKit.ResourcesDir, "Units", "Hero_Knight.json"));
        Resources.RegisterAsset(BattleArt.UnitsFolder + "Hero_Knight", () => new TextAsset("Hero_Knight", bytes));
    }

    [Fact]
    public void A_drawn_hero_rises_from_the_box_as_its_model_in_the_front_idle_and_stands_on_the_card()
    {
        var panel = Show<GachaResultPanel>(UIPanel.GachaPanel, GachaResultPanel.GachaType.HeroGacha, new HeroGacha.Ack { Reward = new RewardGain { Type = 1001, Value = 8, Count = 1 } });
        var model = panel.gachaObject!;
        var skeleton = model.GetComponent<SkeletonAnimation>()!;
        Assert.Same(skeleton, model.GetComponent<GameEngine.UI.SkeletonGraphic>()!.Skeleton);
        Assert.False(skeleton.DrawBody); // drawn by the interface, not the world
        Assert.Same(panel.gacha_SetPoint!.Transform, model.Transform.Parent);
        Assert.Equal(3.5f, model.Transform.LocalScale.X);

        // The first wait lets the box settle before the touch; the second covers the opening and
        // the move to the card, where the scale drops from 3.5 to 1.
        Seconds(0.7f);
        panel.OnClickTouchArea();
        Seconds(0.7f + 1.05f);

        Assert.Same(panel.heroReward.heroPosition!.Transform, model.Transform.Parent);
        Assert.Equal((1f, 1f), (model.Transform.LocalScale.X, model.Transform.LocalScale.Y));
        Assert.True(model.ActiveSelf);
        Assert.Equal(("idle_F", "Knight_02"), (skeleton.AnimationState!.GetCurrent(0)!.Name, skeleton.Skeleton!.Skin.Name));
        var list = new GameEngine.UI.UiDrawList();
        GameEngine.UI.UiDrawListBuilder.BuildAll(list);
        // Single proves the skeleton is drawn once, neither missing nor doubled.
        var drawn = Assert.Single(list.Items.ToArray(), c => c.Kind == GameEngine.UI.UiDrawKind.Skeleton);
        Assert.Same(skeleton, drawn.Skeleton);
        Assert.True(drawn.Size.Y > 0);
    }
}
