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

    /// <summary>Forwards the stage's camera calls to the camera effects, the rest to the recording double.</summary>
    private sealed class CameraScreens(CameraMoveFx fx, RecordingScreens inner) : IStageScreens
    {
        public void ShowPanel(UIPanel panel, object?[] data) => inner.ShowPanel(panel, data);
        public void CameraZoom(bool isStart, Vector3 target)
        {
            inner.CameraZoom(isStart, target);
            if (isStart) fx.StageClearDirection(target);
            else fx.Unzoom();
        }
        public void CameraShake(bool isStart)
        {
            inner.CameraShake(isStart);
            if (isStart) fx.Shake();
        }
        public bool IsZooming => fx.isZoom;
        public void ShowNotice() => inner.ShowNotice();
        public void RaiseAssetChange() => inner.RaiseAssetChange();
        public void RaiseCollectionChange() => inner.RaiseCollectionChange();
        public void RaiseNextStage() => inner.RaiseNextStage();
    }

    /// <summary>Saves a screenshot at chosen frames of the window's run.</summary>
    private sealed class Shots : Behaviour
    {
        public required EngineHost Host;
        public required Func<int, string?> At;
        public readonly List<string> Saved = new();
        private int _frame;

        protected override void Update()
        {
            _frame++;
            if (At(_frame) is { } path && Host.SaveScreenshot(path)) Saved.Add(path);
        }
    }

    [SkippableFact]
    public void A_scripted_stage_shows_the_march_the_fight_the_falling_castle_and_the_win_camera()
    {
        Skip.IfNot(HasDisplay, "no display: run under xvfb-run");
        Account = NewAccount(3);
        var run = StartStage();
        var fx = run.Camera!.GameObject!.GetComponent<CameraMoveFx>()!;
        run.Lvm.Services.Screens = new CameraScreens(fx, (RecordingScreens)Services.Screens);
        var start = run.Lvm.heroS[0].startStructure!.go!.Transform.Position;
        var castle = run.Lvm.castleS[0].go!.Transform.Position;
        run.Drag([.. StageRun.Line(start, new Vector3(-2.8f, -2.4f, 0)), .. StageRun.Line(new Vector3(-2.8f, -2.1f, 0), castle)]);

        var folder = Environment.GetEnvironmentVariable("BATTLE_SHOTS") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "battle-look");
        Directory.CreateDirectory(folder);
        var marks = new Dictionary<int, string> { [40] = "1-march", [200] = "2-fight", [420] = "3-castle", [700] = "4-win" };
        var shots = new SceneObject("shots").AddComponent(new Shots
        {
            Host = Host,
            At = f => marks.TryGetValue(f, out var name) ? Path.Combine(folder, name + ".png") : null,
        });
        var code = Host.RunWindowed(maxFrames: 720);

        Assert.Equal(0, code);
        Assert.Equal(marks.Count, shots.Saved.Count);
        Assert.All(shots.Saved, p => Assert.True(new FileInfo(p).Length > 2000));
        Assert.Empty(Errors);
    }
}
