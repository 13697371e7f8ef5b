/*
 * Plays a parsed script inside the running engine and ends the program when the script is over or
 * a step fails. Each Update first serves what is pending, in the order frame wait, time wait, drag
 * points, awaited moment; when nothing holds it back, it passes queued commands to Run until one
 * sets a wait. Commands without a wait, such as log or type, therefore share one update. An
 * exception in Run goes to Fail, which records it, empties the queue and quits.
 */
using System.Globalization;
using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Desktop.Scripting;

/// <summary>Plays a script one command per frame, waiting where it says; taps go through the interface's hit test.</summary>
public sealed class ScriptRunner : Behaviour
{
    private readonly EngineHost _host;
    private readonly Queue<ScriptCommand> _commands;
    private int _waitFrames;
    /// <summary>
    /// Game time at which the pause ends; a negative value means no pause.
    /// </summary>
    private double _waitUntil = -1;
    private readonly Queue<Vector3> _drag = new();
    /// <summary>
    /// True once the current stroke has sent its first point, so later points continue it instead
    /// of pressing anew.
    /// </summary>
    private bool _dragStarted;
    /// <summary>
    /// Set by the latest route command: true for drag, false for hold. The next one reads it to
    /// tell whether the stroke before was ended.
    /// </summary>
    private bool _releaseAtEnd;
    private (string moment, double deadline, int line)? _awaited;

    /// <summary>A step of the script failed; the program then exits with 1.</summary>
    public static bool Failed { get; private set; }

    public ScriptRunner(EngineHost host, IEnumerable<ScriptCommand> commands)
    {
        _host = host;
        _commands = new Queue<ScriptCommand>(commands);
        // The flag is static and would otherwise keep the failure of an earlier runner in the same
        // process.
        Failed = false;
    }

    protected override void Update()
    {
        // With "frames 2", the two updates after the command are used up here and the third goes
        // on.
        if (_waitFrames > 0) { _waitFrames--; return; }
        if (_waitUntil >= 0 && Time.GameTimeD < _waitUntil) return;
        _waitUntil = -1;
        // A drag step takes the whole update, even with its last point, while a moment that has
        // come lets the commands go on at once.
        if (DragStep() || AwaitStep()) return;
        while (_commands.Count > 0 && _waitFrames == 0 && _waitUntil < 0 && _drag.Count == 0 && _awaited is null)
        {
            var c = _commands.Dequeue();
            try { Run(c); }
            catch (Exception e)
            {
                Fail($"ScriptRunner. line:{c.Line}, command:{c.Verb}, error:{e.Message}");
                return;
            }
            // These can change what is on screen, so one update is left free before the next
            // command looks at it.
            if (c.Verb is "scene" or "show" or "confirm1" or "confirm2" or "tap" or "tapat") _waitFrames = 1;
        }
        // The pending waits are tested as well, so a script that ends in "seconds 2" or a drag
        // finishes it before the program quits.
        if (_commands.Count == 0 && _waitFrames == 0 && _waitUntil < 0 && _drag.Count == 0 && _awaited is null)
        {
            Report("STATE script done");
            Application.Quit();
        }
    }

    private void Run(ScriptCommand c)
    {
        var ui = GlobalManager.Instance?.ui;
        switch (c.Verb)
        {
            case "scene":
                var scene = c.Argument == "gallery" ? GalleryScene.Name : c.Argument;
                if (!Scenes.IsRegistered(scene)) throw new InvalidOperationException($"no scene named {c.Argument}");
                Scenes.Load(scene);
                break;
            case "frames":
                _waitFrames = int.Parse(c.Argument, CultureInfo.InvariantCulture);
                break;
            case "seconds":
                _waitUntil = Time.GameTimeD + double.Parse(c.Argument, CultureInfo.InvariantCulture);
                break;
            case "tap":
                var target = FindPath(c.Argument) ?? throw new InvalidOperationException($"no object at {c.Argument}");
                var center = EventSystem.WindowCenterOf(RectBox.Of(target));
                // Must stay before the tap: it throws when a finger there would not reach the
                // target, and no tap is then sent.
                TapChecks.Reaches(target, center, c.Argument);
                EventSystem.Tap(center);
                Report($"STATE tap {c.Argument}");
                break;
            case "tapat":
                var xy = c.Argument.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                if (xy.Length != 2) throw new InvalidOperationException($"tapat takes two numbers, x and y, not '{c.Argument}'");
                TapChecks.OnScreen(new Vector2(xy[0], xy[1]), c.Argument);
                EventSystem.Tap(new Vector2(xy[0], xy[1]));
                break;
            case "key":
                if (!c.Argument.Equals("escape", StringComparison.OrdinalIgnoreCase)) throw new InvalidOperationException($"unknown key {c.Argument}");
                (ui ?? throw new InvalidOperationException("no panel manager")).CheckEscapeKey();
                break;
            case "type":
                EventSystem.TypeText(c.Argument);
                break;
            case "show":
                // The first word names the panel and the rest become its data as boxed ints: "NAME
                // 3 7" passes 3 and 7. An unknown name throws.
                var show = c.Argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var showData = show.Skip(1).Select(v => (object?)int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
                (ui ?? throw new InvalidOperationException("no panel manager")).ShowPanel(Enum.Parse<UIPanel>(show[0]), showData);
                break;
            case "confirm1":
            case "confirm2":
                // Split at the first bar alone, so "A | B | C" gives the title A and the text "B |
                // C"; without a bar the text is empty.
                var parts = c.Argument.Split('|', 2);
                string title = parts[0].Trim(), desc = parts.Length > 1 ? parts[1].Trim() : "";
                if (ui == null) throw new InvalidOperationException("no panel manager");
                if (c.Verb == "confirm1") ui.ShowConfirm1BtnPopup(title, desc, "확인 OK", null);
                else ui.ShowConfirm2BtnPopup(title, desc, "취소 Cancel", null, "확인 OK", null);
                break;
            case "shot":
                if (_host.Options.Headless) { Report($"STATE shot skipped without a window {c.Argument}"); break; }
                var shot = ShotPath(c.Argument);
                if (!_host.SaveScreenshot(shot)) throw new IOException($"the screenshot {shot} could not be written");
                Report($"STATE shot {shot}");
                break;
            case "probe":
                Probe(c.Argument);
                break;
            case "log":
                Report("STATE " + c.Argument);
                break;
            case "paths":
                foreach (var path in TappablePaths(c.Argument)) Report("STATE path " + path);
                break;
            case "quit":
                _commands.Clear();
                break;
            case "drag" or "hold":
                var stage = LevelManager.Current is { isLoaded: true } loaded ? loaded : throw new InvalidOperationException("no stage to draw on");
                foreach (var p in StageRun.Route(stage, ScriptCommand.Numbers(c.Argument)!)) _drag.Enqueue(p);
                // A drag after a hold goes on with the same stroke.
                if (_releaseAtEnd) _dragStarted = false;
                // Must follow the line above, which still needs the previous command's flag. After
                // a hold that flag is false, so _dragStarted stays true and the new points extend
                // the stroke.
                _releaseAtEnd = c.Verb == "drag";
                DragStep();
                break;
            case "until":
                var (moment, seconds) = ScriptCommand.Moment(c.Argument);
                _awaited = (moment, Time.GameTimeD + seconds, c.Line);
                // The result is not needed, as the loop in Update tests _awaited; a moment already
                // reached is cleared here without a pause.
                AwaitStep();
                break;
        }
    }

    /// <summary>Feeds the next point of a scripted drag to the route input, and the release after the last; false when no drag runs.</summary>
    private bool DragStep()
    {
        if (_drag.Count == 0) return false;
        var input = GlobalManager.Instance?.input as InputManager ?? throw new InvalidOperationException("no stage input");
        var point = _drag.Dequeue();
        // As under a finger: a point over the interface (a popup's cover, a button) draws nothing.
        if (Camera.Main is not { } camera || !InputManager.IsPointerOverUi(camera.WorldToScreen(point)))
        {
            // Covered points leave _dragStarted alone: if the first two of a stroke are covered,
            // the third is the one sent as the press.
            input.MouseDownAt(point, !_dragStarted);
            _dragStarted = true;
        }
        if (_drag.Count == 0 && _releaseAtEnd)
        {
            input.MouseClickUp();
            Report($"STATE drag done, play:{LevelManager.Current?.isPlayerActive == true}");
        }
        else if (_drag.Count == 0) Report("STATE hold");
        return true;
    }

    /// <summary>Holds the script until the awaited stage moment; false when nothing is awaited or it has come.</summary>
    private bool AwaitStep()
    {
        if (_awaited is not { } awaited) return false;
        // Tested before the deadline, so a moment that comes in the very update the time runs out
        // still counts.
        if (StageMomentReached(awaited.moment))
        {
            _awaited = null;
            Report("STATE until " + awaited.moment);
            return false;
        }
        if (Time.GameTimeD < awaited.deadline) return true;
        _awaited = null;
        Fail($"ScriptRunner. line:{awaited.line}, command:until, error:{awaited.moment} did not come in time");
        return true;
    }

    private static bool StageMomentReached(string moment)
    {
        // There may be no stage yet; the stage's own moments are then false and the wait goes on.
        // The zoom moment is read from the panel manager and needs no stage.
        var stage = LevelManager.Current;
        return moment switch
        {
            "loaded" => stage is { isLoaded: true },
            "playing" => stage is { isPlayerActive: true },
            "fight" => stage is not null && stage.heroS.Any(h => h.uState == UnitState.Battle),
            "zoom" => GlobalManager.Instance?.ui?.zoomStart == true,
            "win" => stage is { isStageClear: true },
            "loss" => stage is { isStageFail: true },
            _ => false,
        };
    }

    /// <summary>Prints the colour of the last drawn frame at the centre of the object.</summary>
    private void Probe(string path)
    {
        var target = FindPath(path) ?? throw new InvalidOperationException($"no object at {path}");
        var at = EventSystem.WindowCenterOf(RectBox.Of(target));
        var file = Path.Combine(Path.GetTempPath(), $"vordex-probe-{Environment.ProcessId}.png");
        if (!_host.SaveScreenshot(file)) { Report($"STATE probe {path} no-frame"); return; }
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        File.Delete(file);
        // An object centred outside the picture is read at the nearest edge pixel: in a width of
        // 720, x 800 becomes 719.
        int x = Math.Clamp((int)at.X, 0, image.Width - 1), y = Math.Clamp((int)at.Y, 0, image.Height - 1);
        // Four bytes a pixel, row after row: in a width of 720, the pixel (10, 2) starts at (2 *
        // 720 + 10) * 4 = 5800.
        int i = (y * image.Width + x) * 4;
        Report($"STATE probe {path} #{image.Data[i]:X2}{image.Data[i + 1]:X2}{image.Data[i + 2]:X2}");
    }

    /// <summary>Where a script's screenshot goes: a relative name lands in the data folder's "screenshots" folder, never in the working folder.</summary>
    public static string ShotPath(string name) =>
        Path.IsPathRooted(name) ? name : Path.Combine(Application.PersistentDataPath, "screenshots", name);

    /// <summary>The paths, as <c>tap</c> takes them, of every shown button whose path starts with <paramref name="prefix"/>.</summary>
    public static IEnumerable<string> TappablePaths(string prefix) =>
        SceneObject.FindObjectsOfType<Button>()
            .Select(b => b.GameObject!)
            .Where(o => o.ActiveInHierarchy)
            .Select(PathOf)
            .Where(p => p.StartsWith(prefix, StringComparison.Ordinal))
            .Distinct()
            .Order(StringComparer.Ordinal);

    internal static string PathOf(SceneObject o)
    {
        // Collected from the object up to its root, then reversed into the root-first order that
        // FindPath reads.
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.GameObject!.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>An active object by path: "Root/Child/..." from a root object found by name.</summary>
    public static SceneObject? FindPath(string path)
    {
        // Cut at the first slash: "A/B/C" looks up the root A and lets its transform find "B/C".
        var parts = path.Split('/', 2);
        var root = SceneObject.Find(parts[0]);
        if (root == null || parts.Length == 1) return root;
        return root.Transform.Find(parts[1])?.GameObject;
    }

    /// <summary>
    /// Emptying the queue keeps the remaining commands from running after a failed one; both
    /// callers return right after this, before the end report.
    /// </summary>
    private void Fail(string line)
    {
        Failed = true;
        Log.Error(line);
        _commands.Clear();
        Application.Quit();
    }

    private static void Report(string line) => Log.Info(line);
}
