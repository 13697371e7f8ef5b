/*
 * Draws unit models and battle stages in a real window and saves a picture of each run for a
 * person to look at. Both tests skip without a display, build their scene, add a Shot component
 * and then let Host.RunWindowed run a fixed number of frames. Shot takes the screenshot from
 * inside that loop, so its frame must come before the run ends. The checks themselves are modest:
 * the run returns 0, the picture was saved and no error was logged.
 */
using System.Numerics;
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleLook;

/// <summary>Every unit model drawn in a real window in its animations, front and back; needs a display (Xvfb in CI).</summary>
public sealed class UnitArtWindowTests : BattleTest
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public UnitArtWindowTests() : base(windowed: true) { }

    /// <summary>
    /// A name is used twice, after UnitsFolder to load the skeleton and on its own to find the
    /// painter in UnitFigure, so a new entry must be known to both.
    /// </summary>
    private static readonly string[] Models =
    [
        "Hero_Knight", "Hero_Spearman", "Hero_Lancer", "Hero_Archer", "Hero_Wizard", "Hero_Cleric",
        "Soldier_Soldier_Knight", "Soldier_Soldier_Archer", "Soldier_Soldier_Peasant", "Peasant", "Soldier_Porter_Gold", "Soldier_Porter_Grail",
        "Monster_Goblin_01", "Monster_Ogre_01", "Monster_Bat_01",
    ];

    /// <summary>
    /// The number is the time in seconds at which the animation is frozen. Two entries of one
    /// animation, such as run_F at 0.1 and 0.35, show different phases of it.
    /// </summary>
    private static readonly (string anim, float at)[] Poses =
    [
        ("idle_F", 0.2f), ("run_F", 0.1f), ("run_F", 0.35f), ("attack_F", 0.2f), ("attack_F", 0.5f), ("run_B", 0.1f), ("die_F", 2f), ("victory", 0.2f),
    ];

    [SkippableFact]
    public void Every_unit_model_draws_its_animations_front_and_back()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { OrthographicSize = 7.4f, BackgroundColor = new GameEngine.Color(0.42f, 0.62f, 0.33f) });
        camera.Transform.Position = new Vector3(0, 0, -10);
        var skins = new[] { "_B", "_R", "_Y", "_G" };
        var top = 7.1f;
        for (var row = 0; row < Models.Length; row++)
        {
            var model = SkeletonModels.Load(BattleArt.UnitsFolder + Models[row]);
            // The drop comes before the row is placed, so a tall model makes room for itself. A
            // model of height 1 moves the line down by 1.22.
            top -= model.Height * 1.12f + 0.1f;
            // The colours repeat every four rows. A model without a skin of that suffix takes its
            // first skin, so it needs at least one.
            var skin = model.Skins.FirstOrDefault(s => s.Name.EndsWith(skins[row % skins.Length], StringComparison.Ordinal)) ?? model.Skins[0];
            for (var col = 0; col < Poses.Length; col++)
            {
                var o = new SceneObject($"{Models[row]}-{col}");
                // Eight columns, 0.9 apart, run from -3.15 to 3.15 and so stand centred on the
                // camera. A ninth pose would need a new start value.
                o.Transform.Position = new Vector3(-3.15f + col * 0.9f, top, 0);
                o.Transform.LocalScale = new Vector3(1f, 1f, 1);
                var s = o.AddComponent<SkeletonAnimation>();
                s.Initialize(model);
                s.ShowDebugLabel = false;
                s.Painter = UnitFigure.ForModel(Models[row]);
                s.Skeleton!.SetSkin(skin.Name);
                // Odd columns are mirrored, so the sheet shows both facings.
                s.Skeleton.ScaleX = col % 2 == 0 ? 1 : -1;
                s.AnimationState!.SetAnimation(0, Poses[col].anim, Poses[col].anim != "die_F");
                // The pose is advanced by hand and then frozen with a time scale of 0. Otherwise
                // the frames drawn before the screenshot would move it on.
                s.AnimationState.Update(Poses[col].at);
                s.TimeScale = 0;
                Assert.NotNull(s.Painter);
            }
        }
        // An unset or empty BATTLE_SHOTS falls back to a folder under the system's temp path.
        var folder = Environment.GetEnvironmentVariable("BATTLE_SHOTS") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "battle-look");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "units.png");
        var saved = false;
        new SceneObject("shot").AddComponent(new Shot { Act = () => saved = Host.SaveScreenshot(path) });
        Assert.Equal(0, Host.RunWindowed(maxFrames: 3));
        Assert.True(saved);
        Assert.Empty(Errors);
    }

    [SkippableTheory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(12)]
    public void A_shipped_stage_draws_its_units_structures_and_interface(int stage)
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(stage);
        // Gives a flag from 1 to 6: stage 3 uses 4, stage 10 uses 5, and stages 6 and 12 both use
        // 1.
        Account.Flag = stage % 6 + 1;
        var run = StartStage();
        Assert.NotEmpty(run.Lvm.structureS);
        var folder = Environment.GetEnvironmentVariable("BATTLE_SHOTS") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "battle-look");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"stage-{stage}.png");
        var saved = false;
        // Waiting until frame 30 lets the stage run for a while before the picture. The frame must
        // stay within the 32 of the run, or saved remains false.
        new SceneObject("shot").AddComponent(new Shot { At = 30, Act = () => saved = Host.SaveScreenshot(path) });
        Assert.Equal(0, Host.RunWindowed(maxFrames: 32));
        Assert.True(saved);
        Assert.Empty(Errors);
    }

    private sealed class Shot : Behaviour
    {
        public required Action Act;
        public int At { get; init; } = 2;
        private int _frames;
        protected override void Update()
        {
            // Testing for equality makes the action run once. The count is raised first, so the
            // first update is frame 1 and an At of 0 would not fire.
            if (++_frames == At) Act();
        }
    }
}
