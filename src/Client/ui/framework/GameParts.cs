using System.Collections;
using GameEngine;

/// <summary>
/// Every part the game's code reaches outside itself, as one set: the game's composition builds it once and
/// installs it, a test builds its own and swaps a part with <c>with { ... }</c>. A part left out is a compile error;
/// reading a part before any set is installed is an error naming the set.
/// </summary>
public sealed record GameParts
{
    private static GameParts? current;

    static GameParts() => EngineHost.AddResetCallback(() => current = null);

    /// <summary>The installed set.</summary>
    public static GameParts Current => current ?? throw new InvalidOperationException("GameParts. the game's parts are not installed");

    public static bool IsInstalled => current is not null;

    /// <summary>Makes <paramref name="parts"/> the set the game runs on, in place of any before it.</summary>
    public static void Install(GameParts parts) => current = parts ?? throw new ArgumentNullException(nameof(parts));

    // The stage screens.

    /// <summary>The running stage controller, or null while no stage is loaded.</summary>
    public required Func<IStageControl?> StageControl { get; init; }

    /// <summary>The buffs of the current stage.</summary>
    public required Func<IBuffState> Buffs { get; init; }

    /// <summary>The game-action road the screens send on.</summary>
    public required Func<IStageActionGateway> Actions { get; init; }

    /// <summary>The rewarded ads; a result of <see cref="ScreenServices.AdOk"/> is a watched ad.</summary>
    public required Func<IStageAds> Ads { get; init; }

    public required Func<IStageAnalytics> Analytics { get; init; }

    /// <summary>Adds (true) or removes (false) a handler on the unread-mail event of the server client.</summary>
    public required Action<Action<int>, bool> InboxSubscription { get; init; }

    // The lobby, the shop and the popups.

    /// <summary>The stage's redraws after the deck or the flag changed, or null while no stage is loaded.</summary>
    public required Func<ILobbyStage?> LobbyStage { get; init; }

    /// <summary>The store purchase facade the shop and the package popup use.</summary>
    public required Func<IShopStore> Store { get; init; }

    /// <summary>Pauses (false) or resumes (true) the stage (<c>LevelManager::SetLevelActive</c>).</summary>
    public required Action<bool> SetLevelActive { get; init; }

    /// <summary>The loaded notice file (<c>Net::NoticeManager::Data</c>), or null.</summary>
    public required Func<Net.NoticeManager.CData?> Notices { get; init; }

    /// <summary>The build's store (<c>Net::AppClient::Market</c>, a <c>MARKET</c> value).</summary>
    public required Func<int> MarketCode { get; init; }

    /// <summary>The running app version (<c>Net::AppClient::Version</c>).</summary>
    public required Func<string?> AppVersion { get; init; }

    /// <summary>The address of the publisher's terms-of-service page; empty when the settings name none.</summary>
    public required string TermsUrl { get; init; }

    // The start-up and the scene "Main".

    public required IStartupClient StartupClient { get; init; }

    public required IStartupPlatform StartupPlatform { get; init; }

    public required IStartupTables StartupTables { get; init; }

    /// <summary>Makes the stage's parts for each load of "Main" from the scene's managers.</summary>
    public required Func<GlobalManager, StageServices> StageServices { get; init; }

    /// <summary>Makes the <c>UserManager</c> that <see cref="GlobalManager.Load"/> creates after the <c>TableManager</c>.</summary>
    public required Func<UserManager> UserManager { get; init; }

    /// <summary>Makes the <c>BuffManager</c> of <see cref="GlobalManager.Load"/> and of each stage's start.</summary>
    public required Func<BuffManager> BuffManager { get; init; }

    /// <summary>Whether notice data is loaded (<c>Net::NoticeManager::Data</c> is set).</summary>
    public required Func<bool> HasNoticeData { get; init; }

    /// <summary>Subscribes (true) or removes (false) a panel manager's <c>ShowNotice</c> on the notice manager's event.</summary>
    public required Action<UIManager, bool> NoticeSubscription { get; init; }

    // The platform.

    /// <summary>The current store (<c>Platform::IAP::Market</c>): the shop's product codes and the login's store.</summary>
    public required Func<Net.Api.INAPP_TYPE> Market { get; init; }

    /// <summary>Starts the platform's maintenance check (<c>Platform::Auth::CheckMaintenanceAsync</c>) without waiting.</summary>
    public required Action CheckMaintenance { get; init; }

    /// <summary>Starts the platform's block-list check (<c>Platform::Auth::CheckBlockListAsync</c>) without waiting.</summary>
    public required Action CheckBlockList { get; init; }

    /// <summary>The signed-in platform player (<c>Platform::Auth::PlayerInfo</c>), or null.</summary>
    public required Func<quor.AuthV4.PlayerInfo?> PlayerInfo { get; init; }

    // The developer screens.

    /// <summary>Whether the game runs inside the development editor (never on this platform).</summary>
    public required Func<bool> IsEditor { get; init; }

    public required Action Quit { get; init; }

    public required Action ResetLevel { get; init; }

    /// <summary>The routine that rebuilds the level with a stage, without a server request.</summary>
    public required Func<Action, int, IEnumerator?> ReloadStageCheat { get; init; }
}
