using GameEngine;
using Net.Api;

// What the start-up sequence needs of the server client, the platform facades, the tables and the stage.
// The desktop program installs the real ones; tests install stand-ins.

/// <summary>The server client as the start-up uses it (<c>Net::AppClient</c>, <c>Net::AppImpl</c>).</summary>
public interface IStartupClient
{
    /// <summary>True once the client holds its device record.</summary>
    bool IsReady { get; }

    Task<bool> Init(bool isLocal);

    string? BuildNo { get; }

    /// <summary>The language the client chose for this device.</summary>
    string Language { get; }

    /// <summary>The table version the deploy file names.</summary>
    string? TBL { get; }

    void ConnectReq(Action<RESULT> next);

    /// <summary>Closes the connection and forgets the login session, keeping the device record.</summary>
    void DropSession();

    /// <summary>Shows the error handler's popup for a failure no one has reported yet.</summary>
    void OnErrorHandler(RESULT code);

    /// <summary>Runs the local action <c>AccountInit</c> and hands its acknowledgement back.</summary>
    void AccountInit(Action<AccountInit.Ack> callback);

    /// <summary>A wait on the device's real-time clock, resumed on the main thread.</summary>
    Task Delay(int milliseconds);
}

/// <summary>The platform facades as the start-up uses them (<c>Platform::AdMob</c>, <c>Auth</c>, <c>IAP</c>, <c>Push</c>).</summary>
public interface IStartupPlatform
{
    void AdReady();

    Task AuthReady();

    string Nation { get; }

    /// <summary>The signed-in player's id, or null while nobody is signed in (<c>Platform::Auth::PlayerInfo</c>).</summary>
    long? PlayerId { get; }

    Task<quor.ResultAPI.Code> SignInAsync();

    Task<quor.ResultAPI.Code> ShowSignInAsync();

    /// <summary>Returns unless the player is on the block list, in which case the application quits.</summary>
    Task CheckBlockList();

    Task IapReady();

    bool IapIsReady { get; }

    Task RestoreAsync();

    object? ProductList { get; }

    object? SubscriptionList { get; }

    Task PushReady();
}

/// <summary>The table manager as the start-up uses it (<c>TBL::Manager</c>).</summary>
public interface IStartupTables
{
    bool IsLoaded { get; }

    Task Load(string language, string version);
}

/// <summary>The tables through the process-wide table manager.</summary>
public sealed class ManagerTables : IStartupTables
{
    public bool IsLoaded => TBL.Manager.Inst.IsLoaded;

    public Task Load(string language, string version) => TBL.Manager.Inst.Load(language, version);
}

/// <summary>How the start-up ends in "Main" and whom it tells of its steps.</summary>
public static class Startup
{
    static Startup() => EngineHost.AddResetCallback(Reset);

    /// <summary>What frame 2 of "Main" calls to show the HUD and load the current stage (<c>LevelManager::Init</c>).</summary>
    public static Action StageInit { get; set; } = DefaultStageInit;

    /// <summary>Told of each step of the start-up as it begins, for the loading bar.</summary>
    public static event Action<StartupStep>? StepStarted;

    /// <summary>Why the start-up last stopped short of "Main" (its popup then only quits or restarts), or null;
    /// entering "Main" clears it, since a restart can still get there.</summary>
    public static string? Failure { get; private set; }

    internal static void ReportFailure(string reason)
    {
        Failure = reason;
        Log.Error("Startup.ReportFailure. reason:" + reason);
    }

    internal static void Report(StartupStep step)
    {
        if (step == StartupStep.Enter) Failure = null;
        try { StepStarted?.Invoke(step); }
        catch (Exception ex) { Log.Warning($"Startup.Report. step:{step}, Ex:{ex.Message}"); }
    }

    public static void Reset()
    {
        StageInit = DefaultStageInit;
        StepStarted = null;
        Failure = null;
    }

    /// <summary>Shows the battle HUD, hands it and the screens to the stage controller and loads the current stage.</summary>
    private static void DefaultStageInit()
    {
        var lvm = GlobalManager.Instance?.lvm as LevelManager ?? LevelManager.Current;
        if (lvm == null)
        {
            Log.Error("LogoStart. no stage controller in the scene");
            return;
        }
        var ui = GlobalManager.Instance?.ui;
        var hud = ui?.ShowPanel(App.Enum.UIPanel.IngamePanel, Array.Empty<object?>())?.GetComponent<IngamePanel>();
        lvm.Init(hud);
    }
}

/// <summary>The stages of the start-up the loading bar shows, in order.</summary>
public enum StartupStep
{
    Ads = 1,
    LocalLogin = 2,
    Client = 3,
    Tables = 4,
    Platform = 5,
    SignIn = 6,
    Store = 7,
    Connect = 8,
    Account = 9,
    Enter = 10,
}
