using System.Numerics;
using GameEngine;
using GameEngine.UI;
using static GameEngine.UI.UiFactory;

/// <summary>
/// The in-game log viewer: a page over every screen with the latest engine log lines, newest last. It keeps the
/// lines logged since the game's debug screens first asked for it.
/// </summary>
public sealed class LogViewer : Behaviour
{
    public const int ShownLines = 40;

    private static MemoryLogSink? _sink;
    private static LogViewer? _open;

    public Label? lines;

    static LogViewer() => EngineHost.AddResetCallback(() =>
    {
        if (_sink != null) Log.RemoveSink(_sink);
        _sink = null;
        _open = null;
    });

    /// <summary>Starts keeping log lines for the viewer.</summary>
    public static void Install()
    {
        if (_sink != null) return;
        _sink = new MemoryLogSink(200);
        Log.AddSink(_sink);
    }

    public static IReadOnlyList<LogEntry> Entries => _sink?.Entries ?? Array.Empty<LogEntry>();

    /// <summary>Opens the viewer on the top layer, or refreshes it when it is open.</summary>
    public static void Show()
    {
        Install();
        if (_open == null || _open.IsDestroyed)
        {
            var parent = GlobalManager.Instance?.ui?.uiTopCanvas?.GameObject;
            if (parent == null)
            {
                Log.Warning("LogViewer.Show. no top canvas");
                return;
            }
            _open = Build(parent);
        }
        _open.GameObject!.SetActive(true);
        _open.Transform.SetAsLastSibling();
        _open.Refresh();
    }

    public void Refresh()
    {
        if (lines == null) return;
        var recent = Entries.Skip(Math.Max(0, Entries.Count - ShownLines)).Select(e => $"[{e.Type}] {e.Message.Split('\n')[0]}");
        lines.Text = string.Join("\n", recent);
    }

    private static LogViewer Build(SceneObject parent)
    {
        var root = Stretched(parent, "LogViewer");
        AddImage(root, new Color(0.03f, 0.04f, 0.08f, 0.94f));
        var viewer = root.AddComponent<LogViewer>();
        AddLabel(Box(root, "Title", UiFactory.Top, new Vector2(0, -50), new Vector2(680, 60)), "Log", 36f, PanelTemplates.TitleColor);
        var band = LobbyLook.Band(root, "Lines", 100f, 130f);
        band.AddComponent<RectMask>();
        var text = AddLabel(Stretched(band, "Text", 12f), "", 18f, PanelTemplates.TextColor, TextAnchor.LowerLeft);
        text.RichText = false;
        viewer.lines = text;
        var close = AddButton(root, "BtnClose", UiFactory.Bottom, new Vector2(0, 64), new Vector2(240, 80), PanelTemplates.CancelColor, "X", 34f, PanelTemplates.TextColor);
        close.OnClick.AddListener(() => root.SetActive(false));
        return viewer;
    }
}
