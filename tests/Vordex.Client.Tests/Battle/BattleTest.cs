/*
 * Sets up and tears down the process-wide state a battle test needs: the engine host, the log
 * sink, the table environment, the table manager and the current user. xUnit builds a new instance
 * for each test, so the constructor runs before the test and Dispose after it. The tables are
 * loaded once and published again for each instance. A derived test replaces Account or Services
 * first and then calls StartStage, which hands both to the stage. Two instances alive at once
 * would overwrite each other's singletons.
 */
using System.Numerics;
using Data;
using GameEngine;
using TBL;
using Vordex.Client.Tests.Tables;
using static Data.Account;

namespace Vordex.Client.Tests.Battle;

/// <summary>A headless engine over the shipped tables, with a fresh account and recording seams for each test.</summary>
public abstract class BattleTest : IDisposable
{
    private static readonly TempFolder Data = new();
    private static (Reader reader, TBL.Lang.Reader langs)? _shipped;

    /// <summary>
    /// Field initializers run before this body, so Pointer and the stage 0 account already exist
    /// when the host and the user document take them.
    /// </summary>
    protected BattleTest(bool windowed = false)
    {
        Host = EngineHost.Start(windowed
            ? new EngineOptions { Headless = false, Window = new GameEngine.Hosting.RaylibWindow(), InputSource = Pointer, DataPath = Data.Path, WindowWidth = 540, WindowHeight = 960 }
            : new EngineOptions { InputSource = Pointer, DataPath = Data.Path });
        Logs = new MemoryLogSink(4000);
        Log.AddSink(Logs);
        // The table loader reads through the current environment: ours while a battle test runs, the earlier one after.
        _previousEnvironment = CurrentEnvironment.GetValue(null);
        TableEnvironment.Current = Environment;
        // Only the first instance pays for the load. Publish still has to run each time, because
        // Dispose resets Manager.Inst.
        _shipped ??= LoadShipped();
        Manager.Inst.Publish(_shipped.Value.reader, _shipped.Value.langs);
        User.Inst.Doc = Account;
        Gateway = new LocalActionGateway(User.Inst);
        Services = TestStageServices.Recording() with
        {
            Actions = Gateway,
            UiData = new UIDatabase { ShowResultPanelDelayTime = 0.5f, ShowResultPanelDelayTime_notClear = 0.25f },
        };
        TestSeams.Install();
    }

    private static (Reader, TBL.Lang.Reader) LoadShipped()
    {
        var manager = new Manager(Environment);
        TableTestKit.Run(() => manager.Load("EN", ""));
        return (manager.Reader!, manager.Langs!);
    }

    /// <summary>
    /// Reads and writes the private static field by its name, so renaming that field breaks the
    /// constructor at run time and not at compile time.
    /// </summary>
    private static readonly System.Reflection.FieldInfo CurrentEnvironment =
        typeof(TableEnvironment).GetField("current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
    /// <summary>
    /// Static initializers run in textual order, so this must stay below Data, whose path it uses.
    /// </summary>
    private static readonly TableEnvironment Environment = TableTestKit.Environment(Data.Path);
    private readonly object? _previousEnvironment;

    protected EngineHost Host { get; }
    protected MemoryLogSink Logs { get; }
    protected ScriptedInputSource Pointer { get; } = new();
    /// <summary>
    /// Setting it also replaces the user document, so code that reads User.Inst.Doc and code that
    /// is given the Account delegate see the same object.
    /// </summary>
    protected Account Account
    {
        get => _account;
        set
        {
            _account = value;
            User.Inst.Doc = value;
        }
    }

    private Account _account = NewAccount(0);

    protected LocalActionGateway Gateway { get; }
    /// <summary>The stage's parts a test starts its stage with; swap one with <c>Services = Services with { ... }</c>.</summary>
    protected StageServices Services { get; set; }
    protected RecordingHud Hud => (RecordingHud)Services.Hud;
    // A stage run puts its camera in front of the recording screens.
    protected RecordingScreens Screens => (RecordingScreens)(Services.Screens is StageCameraScreens camera ? camera.Inner : Services.Screens);
    protected RecordingSound Sound => (RecordingSound)Services.Sound;
    protected PlainAccount Player => (PlainAccount)Services.Account;

    protected IReadOnlyList<string> Errors => Logs.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
    protected IReadOnlyList<string> Warnings => Logs.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();

    /// <summary>
    /// With stage 0 no current stage is set. Asset 1 holds the gold and asset 2 starts at 0.
    /// </summary>
    public static Account NewAccount(int stage, int stageClear = 0, long gold = 100)
    {
        var account = new Account { UID = 1, UUID = new CUUID { Idx = 1, Next = 1 } };
        account.Assets = new CAssets { { 1, new _C.CAsset { Idx = 1, Value = gold } }, { 2, new _C.CAsset { Idx = 2, Value = 0 } } };
        if (stage > 0)
            account.CurrentStage = new CCurrentStage { Idx = stage, StageClear = stageClear, GoldReward = new _C.CStage.CGoldReward { Type = 2, Count = 40 } };
        return account;
    }

    /// <summary>
    /// The account is passed as a delegate, so a stage already running sees an account assigned
    /// later. Services is passed by value of the property, so a swap has to come before this call.
    /// </summary>
    protected StageRun StartStage(int stage = 0, bool usePointer = false) =>
        StageRun.Start(Services, () => Account, stage, usePointer ? Pointer : null);

    /// <summary>A straight route from a hero's start structure to a castle.</summary>
    protected static List<Vector3> RouteToCastle(StageRun run, int hero = 0, int castle = 0) =>
        StageRun.Line(run.Lvm.heroS[hero].startStructure!.go!.Transform.Position, run.Lvm.castleS[castle].go!.Transform.Position);

    /// <summary>
    /// An override must call this base method, or the next test starts with this one's tables, user
    /// and environment.
    /// </summary>
    public virtual void Dispose()
    {
        EngineHost.ResetForTests();
        Manager.Inst.Reset();
        User.Inst.Doc = null;
        CurrentEnvironment.SetValue(null, _previousEnvironment);
        GC.SuppressFinalize(this);
    }
}
