
namespace Vordex.Desktop;

/// <summary>
/// The one place the running game is put together: every seam of the client gets its real part (the server
/// road for actions, the platform's ads and analytics, the scene's HUD, sound, haptics and account, the store's
/// market, the server client's mail event), and start-up ends with an error naming any seam left unset.
/// The desktop program and its end-to-end tests both go through here.
/// </summary>
public static class GameComposition
{
    public static void Install(LocalSettings settings, GameBackends backends, CommandLine line)
    {
        ClientWiring.Install(settings, backends);

        // One road and one ad adapter for the stage and the screens alike.
        var actions = new ServerRoadGateway();
        var ads = new AdMobAds();
        var analytics = new PlatformStageAnalytics();
        GameParts.Install(new GameParts
        {
            Tables = () => User.Inst.TBL,
            Langs = () => User.Inst.Langs,
            Document = () => User.Inst.Doc,
            Now = () => TimeLib.Now,
            StageControl = SceneScreenParts.StageControl,
            Buffs = SceneScreenParts.Buffs,
            Actions = () => actions,
            Ads = () => ads,
            Analytics = () => analytics,
            InboxSubscription = SceneScreenParts.InboxSubscription,
            LobbyStage = SceneScreenParts.LobbyStage,
            Store = SceneScreenParts.Store,
            SetLevelActive = SceneScreenParts.SetLevelActive,
            Notices = SceneScreenParts.Notices,
            MarketCode = SceneScreenParts.MarketCode,
            AppVersion = SceneScreenParts.AppVersion,
            TermsUrl = PopupServices.TermsAddress(settings.TermsUrl, backends.ContentHost),
            IsEditor = SceneScreenParts.IsEditor,
            Quit = SceneScreenParts.Quit,
            ResetLevel = SceneScreenParts.ResetLevel,
            ReloadStageCheat = SceneScreenParts.ReloadStageCheat,
            StartupClient = new AppClientStartup(backends.GameServer),
            StartupPlatform = new FacadeStartupPlatform(),
            StartupTables = new ManagerTables(),
            StageInit = Startup.InitSceneStage,
            Database = StartupScenes.PlaceholderDatabase,
            StageServices = global => SceneStageServices.For(global, actions, ads),
            UserManager = () => new UserManager(),
            BuffManager = () => new BuffManager(),
            HasNoticeData = SceneScreenParts.HasNoticeData,
            NoticeSubscription = SceneScreenParts.NoticeSubscription,
            Market = Platform.PlatformParts.Market,
            CheckMaintenance = Platform.PlatformParts.CheckMaintenance,
            CheckBlockList = Platform.PlatformParts.CheckBlockList,
            QuitApplication = GameEngine.Application.Quit,
            PlayerInfo = Platform.PlatformParts.PlayerInfo,
        });

        if (line.Dev) DebugServices.Enable();

        CompositionCheck.Require();
    }
}
