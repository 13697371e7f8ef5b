using System.Numerics;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.Audio;
using GameEngine.Haptics;
using GameEngine.UI;
using Vordex.Client.Tests.Foundation;

namespace Vordex.Client.Tests.UI;

/// <summary>A panel that records the back key handed to it, standing in for the draw result screen.</summary>
public sealed class EscapeRecordingPanel : BasePanel, IEscapeKeyHandler
{
    public int EscapeKeys;
    public void SetEscapeKey() => EscapeKeys++;
}

/// <summary>
/// The scene "Main" as far as the framework needs it: the managers and canvases, the common templates, plain panel
/// templates for the other table rows, built-in texts, two sound rows and recorders for audio and haptics.
/// </summary>
public abstract class UiFixture : EngineTest
{
    protected readonly RecordingAudioBackend Audio = new();
    protected readonly HapticsRecorder Haptics = new();

    // An explicit static constructor runs before the first fixture is built. Without it the Original* field below is
    // read lazily, at the first Dispose, and would keep the rows the first test set instead of the process's own.
    static UiFixture() { }

    protected UiFixture()
    {
        // Tests give the helpers their own tables and document, whatever the process-wide session holds.
        TestSeams.Install();
        TestSeams.Swap(p => p with { Tables = () => null, Langs = () => null, Document = () => null });
        UiRuntime.Install();
        AudioMixer.Shared = new AudioMixer(Audio);
        HapticsRecorder.Shared = Haptics;
        PanelTemplates.RegisterAll();
        foreach (var (id, path) in new[]
                 {
                     (UIPanel.IngamePanel, "Ingame/IngamePanel"), (UIPanel.MenuPanel, "Menu/MenuPanel"),
                     (UIPanel.ResultPopup, "Ingame/ResultPopup"), (UIPanel.FailPopup, "Ingame/FailPopup"),
                     (UIPanel.TopNoticePopup, "Common/TopNoticePopup"), (UIPanel.Tutorial_MenuSelect, "Tutorial/TutorialMenuPanel"),
                     (UIPanel.ShopPanel, "Shop/ShopPanel"),
                 })
            Resources.RegisterTemplate(UIManager.PrefabRoot + path, root => PlainPanel<BasePanel>(root, id.ToString()));
        Resources.RegisterTemplate(UIManager.PrefabRoot + "Gacha/GachaResultPopup", root => PlainPanel<EscapeRecordingPanel>(root, "Gacha"));
        Resources.RegisterTemplate(UIManager.PrefabRoot + "Menu/GachaTempPanel", root => RectBox.Of(root).Stretch());
        Resources.RegisterAsset<AudioClip>("Sounds/sfx/click", () => new AudioClip("click", "Sounds/sfx/click", () => []));
        Resources.RegisterAsset<AudioClip>("Sounds/bgm/main", () => new AudioClip("main", "Sounds/bgm/main", () => []));
        Resources.RegisterAsset("Data/text.ko", () => new TextAsset("text.ko", BuiltInKo));
        Util.InitLocalLang("KO");
        Host.Frame();
        UtilManager.SoundRows = i => i switch
        {
            1 => new SoundRow(1, 1, "main"),
            47 => new SoundRow(2, 0, "click"),
            50 => new SoundRow(3, 0, "odd"),
            _ => null,
        };
        Global = MainUiBuilder.Build();
        Ui = Global.ui!;
        Global.Init();
        Host.Frame();
    }

    protected const string BuiltInKo =
        "{\"UI_Common_Confirm\":\"확인\",\"UI_Common_Cancel\":\"취소\",\"UI_Common_Exit_Title\":\"게임 종료\",\"UI_Common_Exit_Desc\":\"게임을 종료하시겠습니까?\"}";

    private static readonly Func<int, SoundRow?> OriginalSoundRows = UtilManager.SoundRows;

    /// <summary>Publishes a game and a language table set, as a finished table load does.</summary>
    /// <remarks>The sets go to the helpers' table seams, so the process-wide table manager is left alone.</remarks>
    protected static void LoadTables(TBL.Reader? game, TBL.Lang.Reader? langs)
    {
        TestSeams.Swap(p => p with { Tables = () => game, Langs = () => langs });
    }

    protected static void UnloadTables() => LoadTables(null, null);

    /// <summary>A document with these asset values (asset id, value) at the given stage.</summary>
    protected static Data.Account Doc(int stage = 1, params (int Asset, long Value)[] assets)
    {
        var account = new Data.Account { CurrentStage = new Data.Account.CCurrentStage { Idx = stage } };
        account.Assets = new Data.Account.CAssets();
        foreach (var (id, value) in assets) account.Assets.Add(id, new Data.Account._C.CAsset { Idx = id, Value = value });
        return account;
    }

    protected GlobalManager Global { get; }
    protected UIManager Ui { get; }

    public override void Dispose()
    {
        UtilManager.SoundRows = OriginalSoundRows;
        CanvasHelper.ResetStatics();
        base.Dispose();
    }

    private static void PlainPanel<T>(SceneObject root, string name) where T : BasePanel, new()
    {
        RectBox.Of(root).Stretch();
        var body = UiFactory.Stretched(root, "Body");
        UiFactory.AddImage(body, new Color(0.2f, 0.2f, 0.2f));
        root.AddComponent<T>().mainPanel = body;
    }

    protected ConfirmPopup Confirm => Ui.loadedPanel[UIPanel.ConfirmPopup].GetComponent<ConfirmPopup>()!;

    protected void Tap(SceneObject o)
    {
        Assert.True(o.ActiveInHierarchy, $"{o.Name} is not shown");
        var at = EventSystem.WindowCenterOf(RectBox.Of(o));
        var hit = UiRaycaster.Raycast(Canvas.FromWindow(at));
        Assert.True(hit != null && (ReferenceEquals(hit.GameObject, o) || hit.Transform.IsChildOf(o.Transform)), $"{o.Name} is covered by {hit?.GameObject?.Name}");
        EventSystem.Tap(at);
    }

    protected void Back()
    {
        Ui.CheckEscapeKey();
    }

    protected string Open => string.Join(",", Ui.activeList);
}
