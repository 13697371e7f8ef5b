/*
 * Starts the whole game headless through Program.StartGame and checks which objects end up behind
 * its service interfaces. One test inspects the composed parts, one compares a development run
 * with a normal run, and one checks that uses of parts are refused while no set is installed. The
 * engine and the installed parts are process-wide static state, so a test that starts a game shuts
 * down the host, stops the backends and resets the engine in its finally block, in that order.
 * Dispose resets once more and then removes the data folder.
 */
using GameEngine;

namespace Vordex.Desktop.Tests;

/// <summary>The game as the executable composes it: embedded server, device stand-ins, shipped content.</summary>
public sealed class CompositionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own folder and no saved game carries over.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "desktop-composition-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Simple assembly names, without version or culture, because they are compared with
    /// AssemblyName.Name. A part defined elsewhere, for example in the test assembly, fails the
    /// check.
    /// </summary>
    private static readonly HashSet<string> ProductAssemblies = ["Vordex.Client", "Vordex.Desktop", "Vordex.Device", "Vordex.Engine"];

    [Fact]
    public void Every_seam_of_the_running_game_holds_a_part_of_the_product()
    {
        var (host, backends) = Program.StartGame(new CommandLine(true, null, null, _dataDir));
        try
        {
            // StartGame returns before the stage is loaded, so frames have to be pumped here.
            // LevelManager.Current and its Services are read only after this wait has succeeded.
            Assert.True(host.RunUntil(() => LevelManager.Current is { isLoaded: true }, 3000, TimeSpan.FromMilliseconds(10)));
            Assert.Empty(CompositionCheck.Unset());
            var stage = LevelManager.Current!.Services;
            // Reflection takes in each public property of StageServices, so a service added there
            // later is checked without a change here. The four parts from GameParts are listed by
            // hand and need an edit when another should be covered.
            var parts = typeof(StageServices).GetProperties().Select(p => p.GetValue(stage)!).Concat([GameParts.Current.Actions(), GameParts.Current.Ads(), GameParts.Current.Analytics(), GameParts.Current.Buffs()]).ToList();
            foreach (var part in parts)
                Assert.True(ProductAssemblies.Contains(part.GetType().Assembly.GetName().Name!), $"{part.GetType().FullName} is not a part of the product");
            Assert.IsType<IngamePanel>(stage.Hud);
            Assert.IsType<ManagerSound>(stage.Sound);
            Assert.IsType<SceneAccount>(stage.Account);
            Assert.IsType<PlatformStageAnalytics>(stage.Analytics);
            Assert.IsType<ServerRoadGateway>(stage.Actions);
            // The stage and the screens share one ad adapter over the platform's ads.
            Assert.IsType<AdMobAds>(stage.Ads);
            Assert.Same(stage.Ads, GameParts.Current.Ads());
            Assert.Same(stage.Actions, GameParts.Current.Actions());
            Assert.IsType<BuffManager>(GameParts.Current.Buffs());
            Assert.IsType<LevelManagerControl>(GameParts.Current.StageControl());
            Assert.IsType<LevelManagerLobbyStage>(GameParts.Current.LobbyStage());
            Assert.IsType<PlatformShopStore>(GameParts.Current.Store());
            Assert.IsType<ManagerTables>(GameParts.Current.StartupTables);
            Assert.Equal(Platform.IAP.Inst.Market, GameParts.Current.Market());
            var ui = GlobalManager.Instance!.ui!;
            foreach (var canvas in new[] { ui.uiBottomCanvas, ui.uiMibbleCanvas, ui.uiTopCanvas })
                Assert.NotNull(canvas!.GetComponent<CanvasHelper>());
            // Having the component on the canvas is not enough: the static helper list must also
            // hold an entry for this very canvas, which is why the comparison is by reference.
            Assert.Contains(CanvasHelper.helpers, h => ReferenceEquals(h.canvas, ui.uiTopCanvas));

            // A part given as null! slips past the compiler; the check still names it.
            GameParts.Install(GameParts.Current with { Ads = null! });
            // The list must hold this one name and nothing else. The step comes last because it
            // spoils the installed set, which the reset in the finally block then clears.
            Assert.Equal(["GameParts.Ads"], CompositionCheck.Unset());
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_development_run_shows_an_error_in_the_error_log_popup_and_has_the_developer_screens(bool dev)
    {
        var (host, backends) = Program.StartGame(new CommandLine(true, null, null, _dataDir, Dev: dev));
        try
        {
            Assert.True(host.RunUntil(() => LevelManager.Current is { isLoaded: true }, 3000, TimeSpan.FromMilliseconds(10)));
            Log.Error("CompositionTests. a fault the player should not see");
            // The condition never holds, so this simply runs the three steps and gives the popup
            // time to react to the logged error before it is looked up. The result is ignored for
            // the same reason.
            host.RunUntil(() => false, 3, TimeSpan.FromMilliseconds(10));
            // Inactive objects are searched too, so null in a normal run means the popup does not
            // exist at all, not merely that it is hidden.
            var reporter = SceneObject.FindObjectOfType<ReporterPopup>(includeInactive: true);
            var ui = GlobalManager.Instance!.ui!;
            if (!dev)
            {
                Assert.Null(reporter);
                Assert.Throws<InvalidOperationException>(() => ui.ShowPanel(App.Enum.UIPanel.CheatPanel, []));
                Assert.Throws<InvalidOperationException>(() => ui.ShowPanel(App.Enum.UIPanel.StageSelectPanel, []));
                Assert.False(Scenes.IsRegistered(TestScene.SceneName));
                return;
            }
            var cheat = ui.ShowPanel(App.Enum.UIPanel.CheatPanel, []);
            var picker = ui.ShowPanel(App.Enum.UIPanel.StageSelectPanel, []);
            Assert.Same(reporter, ui.reporterPopup);
            Assert.True(reporter!.IsPopErrorLogShow);
            // Checks the whole parent chain: the popup's own flag could be set while a
            // switched-off ancestor still kept it from showing.
            Assert.True(reporter.nestedCanvasGroup!.ActiveInHierarchy);
            Assert.Equal("CompositionTests. a fault the player should not see", reporter.errorLogText!.Text);
            Assert.NotNull(cheat);
            Assert.NotNull(picker);
            Assert.True(Scenes.IsRegistered(TestScene.SceneName));
        }
        finally
        {
            host.Shutdown();
            backends.Stop();
            EngineHost.ResetForTests();
        }
    }

    /// <summary>
    /// Each entry reaches a part by a different route: a GameParts factory, a popup helper, a
    /// part's property and the user's data. They are delegates so that nothing is touched while
    /// xUnit collects the data; the access runs only inside Assert.Throws.
    /// </summary>
    public static TheoryData<Action> PartUses => new()
    {
        () => GameParts.Current.StageControl(),
        PopupServices.OpenTerms,
        () => _ = GameParts.Current.StartupTables.IsLoaded,
        () => _ = User.Inst.PlayerInfo,
    };

    /// <summary>Until the composition installs its set of parts, the start-up check refuses the start naming the set,
    /// and code that uses a part gets the same name instead of a quiet default.</summary>
    [Theory]
    [MemberData(nameof(PartUses))]
    public void Without_a_set_of_parts_the_start_and_each_use_are_refused_by_name(Action use)
    {
        // Another test in the same process may have installed a set, so the uninstalled state is
        // made here instead of assumed.
        EngineHost.ResetForTests();
        Assert.Equal(["GameParts"], CompositionCheck.Unset());
        Assert.Contains("GameParts", Assert.Throws<InvalidOperationException>(CompositionCheck.Require).Message);
        Assert.Contains("GameParts", Assert.Throws<InvalidOperationException>(use).Message);
    }

    public void Dispose()
    {
        EngineHost.ResetForTests();
        // Clean-up is best effort. A folder that was never created raises
        // DirectoryNotFoundException, which is an IOException and is swallowed with the rest.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
