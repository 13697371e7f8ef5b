using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameEngine;
using TBL;
using Path = System.IO.Path;

namespace Vordex.Bench;

/// <summary>
/// One headless frame of a shipped stage in play: the stage update, the route mover, the patrol, the army
/// following its hero and the contact pass. The attempt is reset and the route redrawn whenever it ends.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBench
{
    private EngineHost _host = null!;
    private StageRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settingsPath = LocalSettings.FindDefaultPath(Directory.GetCurrentDirectory());
        var settings = LocalSettings.Load(settingsPath);
        var content = Path.GetDirectoryName(Path.GetDirectoryName(settingsPath)!)!;
        _host = EngineHost.Start(new EngineOptions { Headless = true, ContentRoot = content, DataPath = Path.Combine(Path.GetTempPath(), "stage-bench") });
        TestSeams.Install();
        TableEnvironment.Current = TableEnvironmentFactory.FromEngine(settings);
        Manager.Inst.Load("EN", "").GetAwaiter().GetResult();
        var account = new Data.Account { UID = 1, UUID = new Data.Account.CUUID { Idx = 1, Next = 1 } };
        User.Inst.Doc = account;
        var services = TestStageServices.Recording() with { Actions = new LocalActionGateway(User.Inst) };
        _run = StageRun.Start(services, () => account, stage: 3);
        Draw();
    }

    private void Draw()
    {
        var lvm = _run.Lvm;
        var start = lvm.heroS[0].startStructure!.go!.Transform.Position;
        var castle = lvm.castleS[0].go!.Transform.Position;
        _run.Drag([.. StageRun.Line(start, new Vector3(-2.8f, -2.4f, 0)), .. StageRun.Line(new Vector3(-2.8f, -2.1f, 0), castle)]);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetForTests();

    [Benchmark]
    public bool PlayFrame()
    {
        _host.Frame();
        if (_run.Lvm.isPlayerActive) return true;
        _run.Lvm.ResetLevel(null);
        Draw();
        return false;
    }
}
