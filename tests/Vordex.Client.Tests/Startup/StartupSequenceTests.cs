/*
 * Runs the start scene frame by frame on an engine host and checks how far it gets, through
 * recorded calls, log lines, popups and the active scene. The constructor starts the host, makes
 * sure a table environment exists, loads the shipped tables once and swaps the fakes in before
 * registering the scenes. A test then sets up the fakes and calls Start, which opens the scene and
 * runs frames. Host, table manager, user and environment are process-wide, so Dispose puts them
 * back for the next test.
 */
using GameEngine;
using GameEngine.UI;
using Net.Api;
using quor;
using TBL;
using Vordex.Client.Tests.Tables;

namespace Vordex.Client.Tests.Startup;

/// <summary>The start scene's sequence through to "Main", over stand-in client, platform and tables.</summary>
public sealed class StartupSequenceTests : IDisposable
{
    private static readonly TempFolder Data = new();
    /// <summary>
    /// Static because the test class is constructed anew for each test; the tables are read once
    /// and published again from here.
    /// </summary>
    private static (Reader reader, TBL.Lang.Reader langs)? _shipped;
    /// <summary>
    /// True only if this instance set the environment, so Dispose leaves one that was set elsewhere
    /// alone.
    /// </summary>
    private readonly bool _ownsEnvironment;
    private readonly EngineHost _host;
    private readonly MemoryLogSink _logs = new(4000);
    private readonly FakeStartupClient _client = new();
    private readonly FakeStartupPlatform _platform = new();
    private readonly FakeStartupTables _tables;
    private int _stageInits;

    public StartupSequenceTests()
    {
        // A fresh subfolder per test keeps stored files of one test out of the next, while the
        // parent folder is shared.
        _host = EngineHost.Start(new EngineOptions { DataPath = System.IO.Path.Combine(Data.Path, Guid.NewGuid().ToString("N")) });
        Log.AddSink(_logs);
        if (!TableEnvironment.IsSet)
        {
            TableEnvironment.Current = TableTestKit.Environment(Data.Path);
            _ownsEnvironment = true;
        }
        _shipped ??= LoadShipped();
        // Loading the fake tables publishes the shipped pair to Manager.Inst, and dropping them
        // resets it, so code that reads the manager sees real content.
        _tables = new FakeStartupTables(() => Manager.Inst.Publish(_shipped.Value.reader, _shipped.Value.langs), () => Manager.Inst.Reset());
        // No account means a first start; tests of a returning player put one in after this.
        User.Inst.Doc = null;
        TestSeams.Install();
        // These tests read whatever the table manager holds, not the session's tables.
        TestSeams.Swap(p => p with
        {
            Tables = () => Manager.Inst.Reader,
            Langs = () => Manager.Inst.Langs,
            StartupClient = _client,
            StartupPlatform = _platform,
            StartupTables = _tables,
            StageInit = () => _stageInits++,
        });
        PanelTemplates.RegisterAll();
        StartupScenes.Register();
    }

    /// <summary>
    /// Reads the built-in English set with a Manager of its own; Manager.Inst gets the pair only
    /// through the fake tables' publish action.
    /// </summary>
    private static (Reader, TBL.Lang.Reader) LoadShipped()
    {
        var manager = new Manager(TableTestKit.Environment(Data.Path));
        TableTestKit.Run(() => manager.Load("EN", ""));
        return (manager.Reader!, manager.Langs!);
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        Manager.Inst.Reset();
        User.Inst.Doc = null;
        if (_ownsEnvironment)
            typeof(TableEnvironment).GetField("current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .SetValue(null, null);
    }

    /// <summary>
    /// Builds a new list on each read, so a test sees the messages logged up to that moment.
    /// </summary>
    private IReadOnlyList<string> Lines => _logs.Entries.Select(e => e.Message).ToList();

    /// <summary>
    /// Both parts are needed: the scene must be active and its stage set up. A test that starts
    /// twice sets the count back to 0 first, or the first run's count would satisfy this too early.
    /// </summary>
    private bool InMain => Scenes.ActiveScene.Name == LogoPanel.MainScene && _stageInits > 0;

    /// <summary>Opens the start scene and runs frames until "Main" has started or the frame budget is spent.</summary>
    private void Start(int frames = 60)
    {
        Scenes.Load(StartupScenes.LogoSceneName);
        // Running out of frames does not fail here, so each test checks the outcome itself.
        _host.RunUntil(() => InMain, frames);
    }

    private ConfirmPopup? ShownPopup()
    {
        // A popup that is missing and one that is hidden both give null.
        var o = SceneObject.Find("Canvas/LogoPanel/ConfirmPopup");
        return o is { ActiveSelf: true } ? o.GetComponent<ConfirmPopup>() : null;
    }

    [Fact]
    public void A_first_start_signs_in_connects_sets_up_the_account_and_opens_the_stage_behind_the_cover()
    {
        Start();

        Assert.True(InMain);
        Assert.Contains(">>>> OnLoginResult. Code:0", Lines);
        // The fake connection supplies a level 0 account, which brings AccountInit; that replaces
        // it with the level 1 account checked below.
        Assert.Equal(["Init", "ConnectReq", "AccountInit"], _client.Calls);
        Assert.Equal("1234567", User.Inst.UserID);
        Assert.Equal(1, User.Inst.Doc!.AccountLv);
        Assert.Equal(1, _stageInits);
        var ui = GlobalManager.Instance!.ui!;
        Assert.False(ui.IsActivePanel(App.Enum.UIPanel.LogoPanel)); // the cover closed in frame 2
        // The purchase restore may still be outstanding when "Main" opens, so it gets up to 10
        // more frames.
        _host.RunUntil(() => _platform.Calls.Contains("RestoreAsync"), 10);
        Assert.Equal(["AdReady", "AuthReady", "SignInAsync", "CheckBlockList", "IapReady", "PushReady", "IapReady", "RestoreAsync"], _platform.Calls);
        Assert.Equal(("EN", ""), Assert.Single(_tables.Loads));
    }

    [Fact]
    public void An_existing_account_goes_straight_to_Main_without_AccountInit()
    {
        // A known player id skips the sign-in, and an account at level 4 skips AccountInit.
        _platform.PlayerId = 55;
        User.Inst.Doc = new Data.Account { UID = 7, AccountLv = 4 };
        Start();
        Assert.True(InMain);
        Assert.Equal(["Init", "ConnectReq"], _client.Calls);
        Assert.DoesNotContain("SignInAsync", _platform.Calls);
    }

    [Fact]
    public void A_table_failure_shows_the_step_4_popup_whose_button_quits()
    {
        _tables.Failure = new TableLoadException(new IOException("disk"));
        Start(20);

        var popup = ShownPopup();
        Assert.NotNull(popup);
        Assert.Equal("Initialization failed.\n[Code=0x04]", popup.desc!.Text);
        Assert.Equal("OK", popup.rightButtonText!.Text); // the tables never loaded
        // The log carries the message of TableLoadException, not the "disk" text of the exception
        // inside it.
        Assert.Contains(">>>> LogoPanel.Load() ex:Invalid Table", Lines);
        popup.OnClickRightButton();
        Assert.True(Application.IsQuitRequested);
        Assert.False(InMain);
    }

    [Fact]
    public void A_platform_failure_shows_step_5_with_the_confirm_text_of_the_loaded_tables()
    {
        // The table step comes before the platform step, so the popup can already take its button
        // text from the tables.
        _platform.AuthReadyFailure = new InvalidOperationException("no platform");
        Start(20);
        var popup = ShownPopup()!;
        Assert.Equal("Initialization failed.\n[Code=0x05]", popup.desc!.Text);
        Assert.Equal(App.UI.Util.TryUiText(Manager.Inst.Langs!, "UI_Common_Confirm"), popup.rightButtonText!.Text);
    }

    [Theory]
    [InlineData(new[] { false, true }, true)]
    [InlineData(new[] { false, false }, false)]
    public void The_store_gets_one_retry_after_a_second(bool[] readiness, bool reachesMain)
    {
        // The first answer is false in both cases, which causes the 1000 ms wait and a second
        // IapReady. With false, true the start goes on; with false, false it stops at the popup
        // before connecting.
        foreach (var ready in readiness) _platform.StoreReadiness.Enqueue(ready);
        Start(30);

        Assert.Equal(reachesMain, InMain);
        Assert.Contains(1000, _client.Delays);
        if (reachesMain) return;
        var popup = ShownPopup()!;
        Assert.Equal(App.UI.Util.GetText("UI_ERROR_Market") + "\n[Code=Market not connected.]", popup.desc!.Text);
        Assert.DoesNotContain("ConnectReq", _client.Calls);
        popup.OnClickRightButton();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_cancelled_sign_in_shows_the_platform_screen_again_after_a_second_until_it_succeeds()
    {
        // The first cancel answers SignInAsync and the second answers the first ShowSignInAsync.
        // The next call finds the queue empty and succeeds, giving three sign-in calls and two
        // waits.
        _platform.SignInCodes.Enqueue(ResultAPI.Code.AuthV4CancelDialog);
        _platform.SignInCodes.Enqueue(ResultAPI.Code.AuthV4CancelDialog);
        Start();

        Assert.True(InMain);
        Assert.Equal(["SignInAsync", "ShowSignInAsync", "ShowSignInAsync"], _platform.Calls.Where(c => c.Contains("SignIn")).ToList());
        Assert.Equal([1000, 1000], _client.Delays);
        Assert.Equal(2, Lines.Count(l => l == $">>>> OnLoginResult. Code:{(int)ResultAPI.Code.AuthV4CancelDialog}"));
    }

    [Theory]
    [InlineData("20", "FR", "EN")]  // an old build forgets the stored language every start
    [InlineData("21", "FR", "FR")]
    public void An_old_build_number_drops_the_stored_language(string buildNo, string stored, string used)
    {
        _client.BuildNo = buildNo;
        Prefs.SetString(LogoPanel.LanguageKey, stored);
        Start();
        // The fake publishes the same English set whatever is asked, so "FR" can be checked here
        // without any French tables.
        Assert.Equal(used, _tables.Loads.Single().language);
        // The language used is also the one left in the preferences, so "EN" replaces the dropped
        // "FR".
        Assert.Equal(used, Prefs.GetString(LogoPanel.LanguageKey));
    }

    [Fact]
    public void A_malformed_build_number_fails_the_table_step_instead_of_guessing()
    {
        _client.BuildNo = "twenty";
        Start(20);
        Assert.Equal("Initialization failed.\n[Code=0x04]", ShownPopup()!.desc!.Text);
        // The build number is read before the load is requested, so the step fails with no load
        // recorded.
        Assert.Empty(_tables.Loads);
    }

    [Fact]
    public void A_client_that_fails_its_set_up_stops_without_a_popup_of_its_own()
    {
        _client.InitAnswer = false;
        Start(20);
        Assert.Null(ShownPopup());
        Assert.Empty(_tables.Loads);
    }

    [Fact]
    public void The_server_clients_error_popups_come_to_the_start_panel_while_the_start_scene_is_open()
    {
        // A failed set-up halts the sequence in the start scene with no popup showing, so the
        // popup found below comes from the server client's call.
        _client.InitAnswer = false;
        Start(10);
        global::Net.AppClient.Inst.ShowSytemPopup("Title", "The server is down.", "", null);
        var popup = ShownPopup()!;
        Assert.Equal("The server is down.", popup.desc!.Text);
        Assert.Equal("OK", popup.rightButtonText!.Text);
    }

    [Theory]
    [InlineData("KO", "확인")]
    [InlineData("EN", "OK")]
    public void Before_the_tables_the_start_panels_popup_button_speaks_the_built_in_language(string language, string button)
    {
        _client.InitAnswer = false;
        Start(10);
        // The built-in language outlives the test, so the finally block puts English back for
        // tests that expect "OK".
        App.UI.Util.InitLocalLang(language);
        try
        {
            global::Net.AppClient.Inst.ShowSytemPopup("", "The server is down.", "", null);
            Assert.Equal(button, ShownPopup()!.rightButtonText!.Text);
        }
        finally
        {
            App.UI.Util.InitLocalLang("EN");
        }
    }

    [Fact]
    public void A_first_connection_that_never_reaches_the_server_goes_to_the_error_handler()
    {
        // On this result the fake creates no account and only passes the code on.
        _client.ConnectResult = RESULT.SERVER_NOT_CONNECTED;
        Start(20);
        Assert.False(InMain);
        Assert.Contains("OnErrorHandler(SERVER_NOT_CONNECTED)", _client.Calls);
    }

    [Fact]
    public void A_language_change_reloads_the_tables_and_returns_to_Main_with_the_session_kept()
    {
        Start();
        Assert.True(InMain);
        var doc = User.Inst.Doc;
        // A language change is a new stored language plus dropped tables, while the client stays
        // ready and the account stays in place. That combination makes the start scene reload
        // tables only.
        Prefs.SetString(LogoPanel.LanguageKey, "KO");
        _tables.Drop();
        _stageInits = 0;
        _client.Calls.Clear();

        Start();

        Assert.True(InMain);
        Assert.Contains(">>>>>>>>>>>>> ReloadScene", Lines);
        // The first start has already recorded an "EN" load, so only the last entry belongs to the
        // change.
        Assert.Equal(("KO", ""), _tables.Loads[^1]);
        Assert.Empty(_client.Calls); // no new set-up, sign-in, connection or login
        Assert.Same(doc, User.Inst.Doc);
    }

    [Fact]
    public void A_start_up_superseded_by_a_new_opening_of_the_start_scene_stops_after_its_await()
    {
        // The first start is left waiting on this task, which the test completes only after a
        // second start has reached "Main".
        var held = new TaskCompletionSource<ResultAPI.Code>();
        _platform.HeldSignIn = held;
        _client.InitAnswer = true;
        Start(10);
        Assert.Contains("SignInAsync(held)", _platform.Calls);

        // The reopened scene finds the client set up and goes its own way to "Main".
        Start();
        Assert.True(InMain);
        var logins = Lines.Count(l => l.StartsWith(">>>> OnLoginResult", StringComparison.Ordinal));

        held.SetResult(ResultAPI.Code.Success);
        // These frames give the released first start a chance to go on; another login line would
        // show that it did.
        _host.Frames(5);
        Assert.Equal(logins, Lines.Count(l => l.StartsWith(">>>> OnLoginResult", StringComparison.Ordinal)));
    }

    [Fact]
    public void Reopening_with_the_tables_loaded_logs_in_again_and_reaches_Main()
    {
        Start();
        _stageInits = 0;
        _client.Calls.Clear();

        Start();

        Assert.True(InMain);
        // The client is still set up, so there is no "Init", and the account is already at level
        // 1, so there is no "AccountInit". Only the session is dropped and opened again.
        Assert.Equal(["DropSession", "ConnectReq"], _client.Calls);
        Assert.Single(_tables.Loads);
    }
}
