/*
 * Measures EngineHost.Frame on a stage that is built once and then kept running. Setup loads
 * settings and tables, starts a StageRun and hands its LevelManager to Crowd, which fills the
 * stage and has March put each hero and its soldiers on a looped path. BusyFrame only advances
 * that stage, so each call starts from the state the last one left.
 */
using System.Numerics;
using App.Enum;
using BenchmarkDotNet.Attributes;
using GameEngine;
using TBL;
using Path = System.IO.Path;

namespace Vordex.Bench;

/// <summary>
/// One headless frame of a crowded stage in play: 6 heroes leading 30 soldiers each, 40 monsters, 30 structures and
/// a dozen projectiles, with the stage update, the armies following their heroes and the contact pass.
/// The heroes walk loops with their armies behind them, so the armies keep moving and touching.
/// </summary>
[MemoryDiagnoser]
public class BusyStageBench
{
    private EngineHost _host = null!;
    private StageRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settingsPath = LocalSettings.FindDefaultPath(Directory.GetCurrentDirectory());
        var settings = LocalSettings.Load(settingsPath);
        // The content root lies two levels above the settings file: the first GetDirectoryName
        // gives the file's folder, the second that folder's parent.
        var content = Path.GetDirectoryName(Path.GetDirectoryName(settingsPath)!)!;
        _host = EngineHost.Start(new EngineOptions { Headless = true, ContentRoot = content, DataPath = Path.Combine(Path.GetTempPath(), "busy-stage-bench") });
        TestSeams.Install();
        TableEnvironment.Current = TableEnvironmentFactory.FromEngine(settings);
        Manager.Inst.Load("EN", "").GetAwaiter().GetResult();
        var account = new Data.Account { UID = 1, UUID = new Data.Account.CUUID { Idx = 1, Next = 1 } };
        // The same account object goes to User.Inst, which the gateway in LocalStage is built on,
        // and to StageRun through its callback, so both work on one document.
        User.Inst.Doc = account;
        _run = StageRun.Start(LocalStage(), () => account, stage: 10);
        Crowd(_run.Lvm);
        _run.Lvm.isPlayerActive = true;
    }

    private static StageServices LocalStage() => TestStageServices.Recording() with { Actions = new LocalActionGateway(User.Inst) };

    private static void Crowd(LevelManager lvm)
    {
        var stage = lvm.currentStageGo!;
        var tbl = Sheet.TBL!;
        var heroRow = tbl.Object!.Values.First(o => o.Type == "Start");
        var enemyRow = tbl.Object.Values.First(o => o.Type == "Enemy");
        var color = tbl.Color![1];
        // Heroes the stage started with are kept and only the shortfall up to six is added; the
        // loop below then places them all.
        while (lvm.heroS.Count < 6)
        {
            var hero = new HeroScript { global = lvm.global };
            hero.Init(heroRow, stage, 1f, color, 2);
            lvm.heroS.Add(hero);
        }
        for (var i = 0; i < lvm.heroS.Count; i++)
        {
            var hero = lvm.heroS[i];
            hero.go!.Transform.LocalPosition = new Vector3(-3f + 1.2f * i, -3f + (i % 2), 0);
            for (var k = 0; k < 30; k++) lvm.AddSoldier(hero, false);
            March(hero, stage.Transform.TransformPoint(hero.go.Transform.LocalPosition), i);
        }
        while (lvm.enemyS.Count < 40)
        {
            var enemy = new EnemyScript { global = lvm.global };
            // A failed Init adds nothing to enemyS, so without the break the count would stay
            // below 40 and the loop would not end.
            if (!enemy.Init(enemyRow, stage, 1f)) break;
            var k = lvm.enemyS.Count;
            // Rows of eight: k = 10 is column 2, row 1, so x = -3.5 + 1.8 = -1.7 and y = 1.7.
            enemy.go!.Transform.LocalPosition = new Vector3(-3.5f + 0.9f * (k % 8), 1f + 0.7f * (k / 8), 0);
            lvm.enemyS.Add(enemy);
        }
        var kinds = new[] { 9001, 3001, 8001, 8003, 5001 };
        for (var k = lvm.structureS.Count; k < 30; k++)
        {
            var ss = new StructureScript();
            // When InitAt returns false the slot is skipped and k still moves on, so the stage can
            // hold fewer than 30 structures.
            if (ss.InitAt(kinds[k % kinds.Length], 5000 + k, new Vector3(-3.6f + 0.75f * (k % 10), -0.5f + 0.4f * (k / 10), 0), stage, 1f))
                lvm.structureS.Add(ss);
        }
        for (var k = 0; k < 12; k++)
        {
            var arrow = new EffectScript();
            arrow.SetProjectilePower(1);
            arrow.go = new SceneObject("Arrow" + k) { Tag = nameof(GOTag.Projectile) };
            arrow.go.AddComponent(new CircleCollider2D { Radius = 0.1f, IsTrigger = true });
            arrow.go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            arrow.go.Transform.Position = new Vector3(-3.5f + 0.6f * k, 4.6f, 0);
            lvm.effectS.Add(arrow);
        }
    }

    /// <summary>The hero walks a closed loop with its army one spacing apart behind it, as on a drawn route.</summary>
    private static void March(HeroScript hero, Vector3 centre, int index)
    {
        var path = new SceneObject("BenchLoop" + index);
        var manager = path.AddComponent<PathManager>();
        var points = new Transform[17];
        for (var p = 0; p < points.Length; p++)
        {
            // Dividing by 16 for 17 points puts the last one a full turn round, on top of the
            // first, which closes the loop; p = 4 is a quarter turn, at centre + (0, 1.4).
            var angle = MathF.Tau * p / (points.Length - 1);
            points[p] = new SceneObject("Waypoint " + p).Transform;
            points[p].Position = centre + new Vector3(1.4f * MathF.Cos(angle), 1.4f * MathF.Sin(angle), 0);
        }
        manager.Create(points, true);
        hero.charMove!.loopType = splineMove.LoopType.loop;
        hero.charMove.SetPath(manager, true);
        hero.uState = UnitState.Walk;
        var d = hero.GetTimeIntervalDistancing();
        for (var k = 0; k < hero.followers.Count; k++)
        {
            var f = hero.followers[k];
            f.charMove!.loopType = splineMove.LoopType.loop;
            // Follower k starts k + 1 intervals behind the hero, -d for the first and -30d for the
            // thirtieth, so the soldiers must be in followers before March runs.
            f.StartFollowPath(manager.RegisteredName, -d * (k + 1), true);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.ResetForTests();

    [Benchmark]
    public int BusyFrame()
    {
        _host.Frame();
        return _run.Lvm.followerS.Count;
    }
}
