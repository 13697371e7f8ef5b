using System.Collections;
using GameEngine;

/// <summary>
/// The running game's parts behind the screens', lobby's, shop's, popups', start-up's and developer screens'
/// seams: each follows the loaded scene, the platform facades or the server client. The game's composition sets
/// every seam to one of these.
/// </summary>
public static class SceneScreenParts
{
    /// <summary>Sets every seam of the screens, lobby, shop, popups, start-up tables and developer screens to its
    /// part of the running scene.</summary>
    public static void Install()
    {
        ScreenServices.Stage = StageControl;
        ScreenServices.Buffs = Buffs;
        LobbyServices.Stage = LobbyStage;
        ShopServices.Store = Store;
        PopupServices.SetLevelActive = SetLevelActive;
        PopupServices.Notices = Notices;
        PopupServices.Market = Market;
        PopupServices.AppVersion = AppVersion;
        Startup.Tables = new ManagerTables();
        DebugServices.IsEditor = IsEditor;
        DebugServices.Quit = Quit;
        DebugServices.ResetLevel = ResetLevel;
        DebugServices.ReloadStageCheat = ReloadStageCheat;
    }

    public static IStageControl? StageControl() => LevelManager.Current is { } lm ? new LevelManagerControl(lm) : null;

    public static IBuffState Buffs() =>
        GlobalManager.Instance?.buff ?? throw new InvalidOperationException("ScreenServices.Buffs: the scene has no buff manager");

    public static ILobbyStage? LobbyStage() => LevelManager.Current is { } lm ? new LevelManagerLobbyStage(lm) : null;

    public static IShopStore Store() => new PlatformShopStore();

    public static void SetLevelActive(bool active) => LevelManager.Current?.SetLevelActive(active);

    public static Net.NoticeManager.CData? Notices() => Net.NoticeManager.Inst.Data;

    public static int Market() => Net.AppClient.MarketCode;

    public static string? AppVersion() => Net.AppClient.Inst.Version;

    /// <summary>Never the development editor on this platform.</summary>
    public static bool IsEditor() => false;

    public static void Quit() => Application.Quit();

    public static void ResetLevel() => LevelManager.Current?.ResetLevel(null);

    public static IEnumerator? ReloadStageCheat(Action onDone, int stage) => LevelManager.Current?.ReloadStage_Cheat(onDone, stage);
}
