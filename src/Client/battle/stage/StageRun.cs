using System.Globalization;
using System.Numerics;
using System.Text;
using App.Enum;
using GameEngine;

/// <summary>
/// A stage scene without screens, for tests, tools and demos: a camera with its effects, the scene's managers and
/// the stage controller over the given seams. It loads a stage, feeds a drag as world points (through the pointer when one is
/// given), runs frames, and reports the outcome and a trace. The engine must be started; the tables loaded.
/// </summary>
public sealed class StageRun
{
    /// <summary>The stage camera's half height: the whole stage, from the heroes' bases to the tops of the castles
    /// with their power labels, fits between the HUD's top row (bar, mission banner, side buttons) and its buttons
    /// at the bottom.</summary>
    public const float CameraSize = 9.4f;

    /// <summary>Where the stage camera rests: a little above the stage's middle, since the HUD's top row is deeper
    /// than its bottom row.</summary>
    public static readonly Vector3 CameraRest = new(0, 0.95f, -10f);

    private readonly ScriptedInputSource? _pointer;
    private readonly StringBuilder _trace = new();

    private StageRun(LevelManager lvm, InputManager input, ScriptedInputSource? pointer)
    {
        Lvm = lvm;
        Input = input;
        _pointer = pointer;
    }

    public LevelManager Lvm { get; }
    public InputManager Input { get; }
    public Camera? Camera { get; private set; }

    /// <summary>The camera's effects, driven by the stage's camera calls.</summary>
    public CameraMoveFx? CameraFx { get; private set; }

    /// <summary>"WIN", "LOSS", or "NONE" while the stage is neither won nor lost.</summary>
    public string Outcome => Lvm.isStageClear ? "WIN" : Lvm.isStageFail ? "LOSS" : "NONE";

    public string Trace => _trace.ToString();

    /// <summary>
    /// The stage's main camera at rest, clearing to the meadow's rim colour, so a shake or a glide that shows a strip
    /// beyond the meadow shows more of its rim.
    /// </summary>
    public static Camera CreateCamera()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = GroundRenderer.Rim;
        cameraObject.Transform.Position = CameraRest;
        return camera;
    }

    /// <summary>Builds the scene and loads <paramref name="stage"/> (the document's stage when 0).</summary>
    public static StageRun Start(StageServices services, Func<Data.Account?> document, int stage = 0, ScriptedInputSource? pointer = null)
    {
        var camera = CreateCamera();
        var main = new SceneObject("Main");
        var global = main.AddComponent<GlobalManager>();
        var lvm = main.AddComponent<LevelManager>();
        lvm.Services = services;
        lvm.Document = document;
        lvm.global = global;
        global.lvm = lvm;
        var input = main.AddComponent(new InputManager { global = global });
        global.input = input;
        var fx = BattleCamera.Install(camera, global);
        fx.Stage = () => lvm;
        // The stage's camera calls move this camera, in front of whatever screens were given (once per run).
        var screens = services.Screens is StageCameraScreens earlier ? earlier.Inner : services.Screens;
        lvm.Services = services with { Screens = new StageCameraScreens(screens, fx) };
        _ = GameLogic.Instance;
        var run = new StageRun(lvm, input, pointer) { Camera = camera, CameraFx = fx };
        lvm.Init(lvm.Services.Hud);
        if (stage > 0 && lvm.currentStageLevel != stage)
        {
            lvm.StartRoutine(lvm.ReloadStage_Cheat(() => { }, stage));
            run.Frames(2);
        }
        run.Note($"loaded stage {lvm.currentStageLevel}");
        return run;
    }

    public void Frames(int count)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("StageRun. the engine is not started");
        for (var i = 0; i < count; i++) host.Frame();
    }

    /// <summary>Runs frames until the stage is won or lost or <paramref name="maxFrames"/> ran; gives the frames run.</summary>
    public int RunUntilEnd(int maxFrames)
    {
        var ran = 0;
        while (ran < maxFrames && Outcome == "NONE")
        {
            Frames(1);
            ran++;
        }
        Note($"after {ran} frames: {Outcome}");
        return ran;
    }

    /// <summary>A drag through <paramref name="points"/> (world space), one frame per point, then the release.</summary>
    public void Drag(IReadOnlyList<Vector3> points)
    {
        for (var i = 0; i < points.Count; i++)
        {
            if (_pointer is not null && Camera is not null)
            {
                _pointer.PointerPosition = Camera.WorldToScreen(points[i]);
                _pointer.PointerDown = true;
                Frames(1);
            }
            else
            {
                Input.MouseDownAt(points[i], i == 0);
                Frames(1);
            }
        }
        if (_pointer is not null) _pointer.PointerDown = false;
        else Input.MouseClickUp();
        Frames(1);
        Note($"drag of {points.Count} points, play:{Lvm.isPlayerActive}");
    }

    /// <summary>Points from <paramref name="from"/> to <paramref name="to"/> every <paramref name="step"/> units, both ends included.</summary>
    public static List<Vector3> Line(Vector3 from, Vector3 to, float step = 0.3f)
    {
        var count = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / step));
        return Enumerable.Range(0, count + 1).Select(i => Vector3.Lerp(from, to, i / (float)count)).ToList();
    }

    /// <summary>The world position of a stage-local point.</summary>
    public Vector3 World(float x, float y) => World(Lvm, x, y);

    public static Vector3 World(LevelManager lvm, float x, float y) =>
        lvm.currentStageGo?.Transform.TransformPoint(new Vector3(x, y, 0)) ?? new Vector3(x, y, 0);

    /// <summary>The world points of a drag along stage-local corners given as x0, y0, x1, y1, ...</summary>
    public static List<Vector3> Route(LevelManager lvm, IReadOnlyList<float> corners)
    {
        if (corners.Count < 4 || corners.Count % 2 != 0) throw new ArgumentException("a route needs two or more x, y corners", nameof(corners));
        var points = new List<Vector3>();
        for (var i = 0; i + 3 < corners.Count; i += 2)
        {
            var leg = Line(World(lvm, corners[i], corners[i + 1]), World(lvm, corners[i + 2], corners[i + 3]));
            points.AddRange(points.Count == 0 ? leg : leg.Skip(1));
        }
        return points;
    }

    public List<Vector3> Route(IReadOnlyList<float> corners) => Route(Lvm, corners);

    public void Note(string line)
    {
        _trace.Append(Time.FrameCount.ToString(CultureInfo.InvariantCulture)).Append(' ').AppendLine(line);
    }

    /// <summary>One line per unit: kind, index, power, state and position.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"stage {Lvm.currentStageLevel} outcome {Outcome} play {Lvm.isPlayerActive} speed {Lvm.currentStageSpeed}");
        foreach (var h in Lvm.heroS) sb.AppendLine(CultureInfo.InvariantCulture, $"hero {h.index} cp {h.GetCP()} state {h.uState} at {Pos(h)}");
        foreach (var e in Lvm.enemyS) sb.AppendLine(CultureInfo.InvariantCulture, $"monster {e.info.Index} cp {e.GetCP()} state {e.uState} at {Pos(e)}");
        foreach (var s in Lvm.structureS) sb.AppendLine(CultureInfo.InvariantCulture, $"structure {s.index} {s.Kind} cp {s.GetCP()} {s.CurrentAnimation}");
        return sb.ToString();
    }

    /// <summary>The outcome line ("RESULT WIN", "RESULT LOSS" or "RESULT NONE"), the units and the trace.</summary>
    public string Report() => "RESULT " + Outcome + System.Environment.NewLine + Describe() + Trace;

    private static string Pos(ObjectScript o) => o.HasObject
        ? string.Create(CultureInfo.InvariantCulture, $"({o.go!.Transform.Position.X:0.00}, {o.go.Transform.Position.Y:0.00})")
        : "-";
}
