using System.Collections;
using GameEngine;

/// <summary>
/// The running game's parts behind the screens', lobby's, shop's, popups' and developer screens' members of
/// <see cref="GameParts"/>: each follows the loaded scene, the platform facades or the server client.
/// </summary>
public static class SceneScreenParts
{
    public static IStageControl? StageControl() => LevelManager.Current is { } lm ? new LevelManagerControl(lm) : null;

    public static IBuffState Buffs() =>
        GlobalManager.Instance?.buff ?? throw new InvalidOperationException("SceneScreenParts.Buffs. the scene has no buff manager");

    public static ILobbyStage? LobbyStage() => LevelManager.Current is { } lm ? new LevelManagerLobbyStage(lm) : null;

    public static IShopStore Store() => new PlatformShopStore();

    public static void SetLevelActive(bool active) => LevelManager.Current?.SetLevelActive(active);

    public static Net.NoticeManager.CData? Notices() => Net.NoticeManager.Inst.Data;

    public static int MarketCode() => Net.AppClient.MarketCode;

    public static string? AppVersion() => Net.AppClient.Inst.Version;

    /// <summary>Adds (true) or removes (false) a handler on the server client's unread-mail event.</summary>
    public static void InboxSubscription(Action<int> handler, bool subscribe)
    {
        if (subscribe) Net.AppClient.Inst.OnInbox += handler;
        else Net.AppClient.Inst.OnInbox -= handler;
    }

    /// <summary>Adds (true) or removes (false) the panel manager's notice banner on the notice manager's event.</summary>
    public static void NoticeSubscription(UIManager ui, bool subscribe)
    {
        if (subscribe) Net.NoticeManager.Inst.ShowNotice += ui.ShowNotice;
        else Net.NoticeManager.Inst.ShowNotice -= ui.ShowNotice;
    }

    public static bool HasNoticeData() => Net.NoticeManager.Inst.Data != null;

    /// <summary>Never the development editor on this platform.</summary>
    public static bool IsEditor() => false;

    public static void Quit() => Application.Quit();

    public static void ResetLevel() => LevelManager.Current?.ResetLevel(null);

    public static IEnumerator? ReloadStageCheat(Action onDone, int stage) => LevelManager.Current?.ReloadStage_Cheat(onDone, stage);
}
