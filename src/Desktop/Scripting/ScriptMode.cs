using GameEngine;
using GameEngine.UI;

namespace Vordex.Desktop.Scripting;

/// <summary>
/// The desktop's interface options: "--script FILE" runs scripted taps, waits and shots, and "--safe-area x,y,w,h"
/// sets a notch for the layout (pixels of the 720x1280 logical screen, origin lower-left).
/// </summary>
public static class ScriptMode
{
    public static string? ScriptPath { get; private set; }
    private static List<ScriptCommand>? _commands;
    public static UiRect? SafeArea { get; private set; }

    /// <summary>Takes the options of this mode out of the arguments; gives an error text for a malformed one.</summary>
    public static (string[] Remaining, string? Error) TakeOptions(string[] args)
    {
        ScriptPath = null;
        SafeArea = null;
        _commands = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--script":
                    if (i + 1 >= args.Length) return (args, "--script needs a file");
                    ScriptPath = args[++i];
                    if (!File.Exists(ScriptPath)) return (args, $"--script file not found: {ScriptPath}");
                    try { _commands = ScriptCommand.ParseAll(File.ReadAllLines(ScriptPath)); }
                    catch (FormatException e) { return (args, e.Message); }
                    break;
                case "--safe-area":
                    if (i + 1 >= args.Length) return (args, "--safe-area needs x,y,w,h");
                    try { SafeArea = UiScreen.ParseSafeArea(args[++i]); }
                    catch (FormatException e) { return (args, e.Message); }
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        return (rest.ToArray(), null);
    }

    /// <summary>Installs the interface (and, with a window, the audio device) on the started engine and, with a script, the runner that plays it.</summary>
    public static void Attach(EngineHost host)
    {
        UiRuntime.Install();
        if (!host.Options.Headless) GameEngine.Audio.AudioMixer.OpenDevice(GameEngine.Audio.RaylibAudioBackend.TryOpen());
        PanelTemplates.RegisterAll();
        ScreenTemplates.RegisterAll();
        LobbyTemplates.RegisterAll();
        ShopTemplates.RegisterAll();
        LobbyTabTemplates.RegisterAll();
        GalleryScene.Register();
        if (SafeArea is { } area) UiScreen.SafeArea = area;
        if (_commands is not { } commands) return;
        var runner = new SceneObject("ScriptRunner");
        EngineObject.DontDestroyOnLoad(runner);
        runner.AddComponent(new ScriptRunner(host, commands));
    }
}
