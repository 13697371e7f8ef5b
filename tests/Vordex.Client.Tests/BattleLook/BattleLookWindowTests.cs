/*
 * Plays one stage from the hint to the win inside a real window and checks the pictures it leaves.
 * Two behaviours share the work and are updated by the host's frame loop: Shots watches for
 * moments and saves them, and Driver draws the hero's route once. Driver waits for the hint
 * picture, so the saved list of Shots is what orders the two. The assertions run only after
 * RunWindowed has returned. Without a display the test is skipped.
 */
using System.Numerics;
using App.Enum;
using GameEngine;
using Vordex.Client.Tests.Battle;

namespace Vordex.Client.Tests.BattleLook;

/// <summary>Plays a stage by script in a real window and keeps screenshots of its moments; needs a display (Xvfb in CI).</summary>
public sealed class BattleLookWindowTests : BattleTest
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public BattleLookWindowTests() : base(windowed: true) { }

    /// <summary>Saves a screenshot when a moment of the stage comes, and a while after it where asked.</summary>
    private sealed class Shots : Behaviour
    {
        public required EngineHost Host;
        public required string Folder;
        public required List<(string name, Func<bool> when, int after)> Moments;
        public readonly List<string> Saved = new();
        /// <summary>
        /// Frame on which each moment first came true. It is kept from then on, so a picture due
        /// later is still taken if the condition has ended: seen at frame 170 with a delay of 50,
        /// it is saved at frame 220.
        /// </summary>
        private readonly Dictionary<string, int> _seenAt = new();
        private int _frame;

        protected override void Update()
        {
            _frame++;
            foreach (var (name, when, after) in Moments)
            {
                // A moment is done once a saved path ends with its name, so each name must differ
                // from the others and not be the ending of another.
                if (Saved.Any(s => s.EndsWith(name + ".png", StringComparison.Ordinal))) continue;
                if (!_seenAt.ContainsKey(name) && when()) _seenAt[name] = _frame;
                if (_seenAt.TryGetValue(name, out var seen) && _frame - seen >= after)
                {
                    var path = Path.Combine(Folder, name + ".png");
                    // A save that fails is not recorded, so the same moment is tried again on the
                    // next frame.
                    if (Host.SaveScreenshot(path)) Saved.Add(path);
                }
            }
        }
    }

    [SkippableFact]
    public void A_scripted_stage_shows_the_march_the_fight_the_falling_castle_and_the_win_camera()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(1);
        var run = StartStage();
        var fx = run.CameraFx!; // moved by the stage's own camera calls
        // A non-empty BATTLE_SHOTS chooses the folder; otherwise the pictures go to a fixed folder
        // under the temp path.
        var folder = Environment.GetEnvironmentVariable("BATTLE_SHOTS") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "battle-look");
        Directory.CreateDirectory(folder);
        var lvm = run.Lvm;
        var shots = new SceneObject("shots").AddComponent(new Shots
        {
            Host = Host,
            Folder = folder,
            Moments =
            [
                ("0-hint", () => lvm.handGo is { ActiveSelf: true }, 50),
                ("1-march", () => lvm.isPlayerActive, 30),
                ("2-fight", () => lvm.heroS.Any(h => h.uState == App.Enum.UnitState.Battle), 5),
                ("3-castle", () => lvm.isStageClear, 10),
                ("4-win", () => lvm.isStageClear, 100),
            ],
        });
        // Read before the loop starts, so the route does not depend on the castle's object later
        // on.
        var castle = lvm.castleS[0].go!.Transform.Position;
        var drawn = false;
        var driver = new SceneObject("driver").AddComponent(new Driver
        {
            Act = () =>
            {
                // Drawing hides the hint, so the drag must wait until the hint's picture is saved;
                // the flag keeps the drag to a single time.
                if (drawn || !shots.Saved.Any(s => s.EndsWith("0-hint.png", StringComparison.Ordinal))) return;
                drawn = true;
                // Through both peasants, so the hero marches to the castle with an army.
                var points = new List<Vector3> { lvm.heroS[0].startStructure!.go!.Transform.Position };
                points.AddRange(lvm.followerS.Where(f => f.HasObject).Select(f => f.go!.Transform.Position).OrderBy(p => p.Y));
                points.Add(castle);
                var route = new List<Vector3>();
                // Joins neighbouring points, one segment fewer than there are points: start, two
                // peasants and the castle make three segments.
                for (var i = 0; i + 1 < points.Count; i++) route.AddRange(StageRun.Line(points[i], points[i + 1]));
                run.Drag(route);
            },
        });
        // The frame limit has to leave room for the whole march and fight, plus the 100 frames
        // after the win that the last picture waits for.
        var code = Host.RunWindowed(maxFrames: 1400);

        Assert.Equal(0, code);
        Assert.True(drawn);
        Assert.True(lvm.isStageClear);
        Assert.True(lvm.heroS[0].followers.Count > 0);
        Assert.Equal(5, shots.Saved.Count);
        // The size floor is the only check on the pictures themselves; what they show is left to a
        // person's eye.
        Assert.All(shots.Saved, p => Assert.True(new FileInfo(p).Length > 2000));
        Assert.True(fx.isZoom);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Calls its action on every update, so an action that must happen once has to guard itself.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public required Action Act;
        protected override void Update() => Act();
    }
}
