using System.Globalization;
using App.Enum;
using GameEngine;
using Net.Api;

/// <summary>
/// The start scene's panel: runs the start-up (ad kit, server client, tables, platform, sign-in, store,
/// connection and login, first account set-up) and then switches to "Main". When the server client is still
/// set up it only does what is missing (<see cref="ReloadScene"/>).
/// </summary>
public sealed class LogoPanel : BasePanel, Net.IStartPanelPopup
{
    public const string MainScene = "Main";
    public const string LanguageKey = "Language";
    public const string InitFailedText = "Initialization failed.";
    public const string MarketNotConnected = "Market not connected.";
    public const int LanguageKeptFromBuild = 21;
    public const int SignInRetryMilliseconds = 1000;
    public const int StoreRetryMilliseconds = 1000;

    /// <summary>The start scene's login panel; start-up always hides it.</summary>
    public SceneObject? LocalLoginPanel;

    /// <summary>The start scene's own popup (a <see cref="ConfirmPopup"/>).</summary>
    public SceneObject? confirmPopup;

    // Each opening of the start scene starts a new run; an older run stops at its next await.
    private static int runs;

    private int run;

    static LogoPanel() => EngineHost.AddResetCallback(() => runs = 0);

    private static IStartupClient Client => GameParts.Current.StartupClient;
    private static IStartupPlatform Platform => GameParts.Current.StartupPlatform;

    /// <summary>False once a newer opening of the start scene has taken over, or this panel is gone.</summary>
    private bool Current => run == runs && !IsDestroyed;

    public override void Init(UIPanel panel, object?[] data)
    {
        Data.Account.PrepareType();
        base.Init(panel, data);
        confirmPopup?.SetActive(false);
        run = ++runs;
        if (Client.IsReady)
        {
            Log.Info(">>>>>>>>>>>>> ReloadScene");
            _ = ReloadScene();
        }
        else
        {
            Log.Info(">>>>>>>>>>>>> Load");
            _ = Load();
        }
    }

    public override void InitData() => base.InitData();
    public override void SetEvent() => base.SetEvent();
    public override void SetData() => base.SetData();

    /// <summary>The full start-up. Any failure shows "Initialization failed." with the number of the step that failed.</summary>
    public async Task Load()
    {
        var step = 1;
        try
        {
            Startup.Report(StartupStep.Ads);
            Platform.AdReady();
            step++;

            Startup.Report(StartupStep.LocalLogin);
            LocalLoginPanel?.SetActive(false);
            step++;

            Startup.Report(StartupStep.Client);
            if (!await Client.Init(false))
            {
                Startup.ReportFailure("the server client could not be set up (deploy file)"); // its error handler has shown the popup
                return;
            }
            if (!Current) return;
            step++;

            Startup.Report(StartupStep.Tables);
            if (RunningBuildNo() < LanguageKeptFromBuild) Prefs.DeleteKey(LanguageKey);
            var language = Prefs.GetString(LanguageKey);
            if (string.IsNullOrEmpty(language))
            {
                language = Client.Language;
                Prefs.SetString(LanguageKey, language);
            }
            await GameParts.Current.StartupTables.Load(language, Client.TBL ?? "");
            if (!Current) return;
            step++;

            Startup.Report(StartupStep.Platform);
            await Platform.AuthReady();
            if (!Current) return;
            step++;

            Startup.Report(StartupStep.SignIn);
            Log.Info("Nation : " + Platform.Nation);
            if (Platform.PlayerId != null)
            {
                _ = OnLoginResult(quor.ResultAPI.Code.Success);
                return;
            }
            var code = await Platform.SignInAsync();
            if (!Current) return;
            _ = OnLoginResult(code);
        }
        catch (Exception ex)
        {
            Log.Error(">>>> LogoPanel.Load() ex:" + ex.Message);
            Startup.ReportFailure($"step {step} failed: {ex.Message}");
            var text = string.Format(CultureInfo.InvariantCulture, "{0}\n[Code=0x0{1}]", InitFailedText, step);
            ShowSystemPopup("", text, "", Application.Quit);
        }
    }

    private static int RunningBuildNo()
    {
        var text = Client.BuildNo;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var buildNo))
            throw new InvalidDataException($"the running build number is not a whole number: '{text}'");
        return buildNo;
    }

    /// <summary>After sign-in: retries a failed sign-in, checks the block list and the store, then connects and logs in.</summary>
    public async Task OnLoginResult(quor.ResultAPI.Code code)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, ">>>> OnLoginResult. Code:{0}", (int)code));
        if (code != quor.ResultAPI.Code.Success)
        {
            await Client.Delay(SignInRetryMilliseconds);
            if (!Current) return;
            var again = await Platform.ShowSignInAsync();
            if (!Current) return;
            _ = OnLoginResult(again);
            return;
        }

        await Platform.CheckBlockList();
        if (!Current) return;

        Startup.Report(StartupStep.Store);
        if (!await StoreReady() || !Current) return;

        User.Inst.UserID = Platform.PlayerId?.ToString(CultureInfo.InvariantCulture);
        Startup.Report(StartupStep.Connect);
        Client.ConnectReq(OnConnected);
    }

    private async Task<bool> StoreReady()
    {
        try
        {
            await Platform.IapReady();
            Log.Info($">>>> IAP.Inst.IsReady : {Platform.IapIsReady}");
            if (!Platform.IapIsReady)
            {
                await Client.Delay(StoreRetryMilliseconds);
                await Platform.IapReady();
                if (!Platform.IapIsReady) throw new InvalidOperationException(MarketNotConnected);
            }
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(">>>> IAP.Inst.Ready() ex:" + ex.Message);
            var text = string.Format(CultureInfo.InvariantCulture, "{0}\n[Code={1}]", App.UI.Util.GetText("UI_ERROR_Market"), ex.Message);
            Log.Error(">>>> IAP.Inst.Ready() pMsg:" + text);
            Startup.ReportFailure("the store is not ready: " + ex.Message);
            if (Current) ShowSystemPopup("", text, "", Application.Quit);
            return false;
        }
    }

    private void OnConnected(RESULT result)
    {
        Log.Info($"AppClient.Inst.ConnectReq. result:{result}");
        if (!Current) return;
        if (result != RESULT.OK)
        {
            // A first connection that fails before any login has no popup of its own: the error handler's
            // restart popup gives the player a way on instead of leaving the logo on screen.
            Startup.ReportFailure($"the game server could not be reached: {result}");
            if (result == RESULT.SERVER_NOT_CONNECTED) Client.OnErrorHandler(result);
            return;
        }
        if ((User.Inst.Doc?.AccountLv ?? 0) > 0)
        {
            _ = DoneLoading(null);
            return;
        }
        Startup.Report(StartupStep.Account);
        Client.AccountInit(ack =>
        {
            Log.Info($">>>>> AccountInit.Ack. Result:{ack.Result}, Level:{User.Inst.Doc?.AccountLv ?? 0}");
            if (ack.Result != RESULT.OK)
            {
                Log.Error($"LogoPanel.OnConnected. AccountInit failed:{ack.Result}");
                Startup.ReportFailure($"the new account could not be set up: {ack.Result}");
                return;
            }
            if (Current) _ = DoneLoading(null);
        });
    }

    /// <summary>Loads "Main".</summary>
    public void DoneLoading()
    {
        Startup.Report(StartupStep.Enter);
        Scenes.Load(MainScene);
    }

    /// <summary>Loads "Main", then readies push and the store and completes pending purchases; failures are only logged.</summary>
    public async Task DoneLoading(object? _)
    {
        DoneLoading();
        var platform = Platform;
        try
        {
            Log.Info(">>>> await Push.Inst.Ready() => Begin");
            await platform.PushReady();
            Log.Info(">>>> await Push.Inst.Ready() => End");
            Log.Info(">>>> await IAP.Inst.Ready() => Begin");
            await platform.IapReady();
            Log.Info(">>>> await IAP.Inst.End() => End");
            if (!platform.IapIsReady) return;
            Log.Info(">>>> await IAP.Inst.RestoreAsync() => Begin");
            await platform.RestoreAsync();
            Log.Info(">>>> await IAP.Inst.RestoreAsync() => End");
            Log.Debug(global::JsonLib.Encode(platform.ProductList));
            Log.Debug(global::JsonLib.Encode(platform.SubscriptionList));
        }
        catch (Exception ex)
        {
            Log.Error("DoneLoading. ex:" + ex.Message);
            Log.Error(ex.ToString());
        }
    }

    /// <summary>
    /// Reopening the start scene with the server client set up. With the tables loaded it continues at the sign-in;
    /// after a language change dropped them it reloads them and goes back to "Main" with the session kept.
    /// </summary>
    public async Task ReloadScene()
    {
        try
        {
            LocalLoginPanel?.SetActive(false);
            if (GameParts.Current.StartupTables.IsLoaded)
            {
                // A kept session would make the connect below reconnect without answering, so the start-up would
                // never reach "Main"; dropping it first makes it log in again (possibly as a newly chosen player).
                Client.DropSession();
                if (Platform.PlayerId != null)
                {
                    _ = OnLoginResult(quor.ResultAPI.Code.Success);
                    return;
                }
                var code = await Platform.ShowSignInAsync();
                if (!Current) return;
                _ = OnLoginResult(code);
                return;
            }
            Startup.Report(StartupStep.Tables);
            var language = Prefs.GetString(LanguageKey);
            if (string.IsNullOrEmpty(language))
            {
                language = "KO";
                Prefs.SetString(LanguageKey, language);
            }
            await GameParts.Current.StartupTables.Load(language, Client.TBL ?? "");
            if (!Current) return;
            DoneLoading();
        }
        catch (Exception ex)
        {
            Log.Error(">>>> LogoPanel.ReloadScene() ex:" + ex.Message);
            Startup.ReportFailure("the tables could not be reloaded: " + ex.Message);
            var text = string.Format(CultureInfo.InvariantCulture, "{0}\n[Code=0x0{1}]", InitFailedText, (int)StartupStep.Tables);
            ShowSystemPopup("", text, "", Application.Quit);
        }
    }

    /// <summary>The start scene's popup: one button that runs <paramref name="endPanelEvent"/> and closes it.</summary>
    public void ShowSystemPopup(string title, string desc, string buttonText, Action? endPanelEvent)
    {
        if (string.IsNullOrEmpty(buttonText)) buttonText = ConfirmText();
        if (confirmPopup == null)
        {
            Log.Error(UIManager.NotComponentError);
            return;
        }
        confirmPopup.SetActive(true);
        var popup = confirmPopup.GetComponent<BasePanel>();
        if (popup == null)
        {
            Log.Error(UIManager.NotComponentError);
            return;
        }
        popup.Init(panel, new object?[] { title, desc, buttonText, endPanelEvent, false, "", null });
    }

    /// <summary>The button's word: the language sheet's once loaded, the built-in texts' before (the start-up's own
    /// failures come before the tables), and the popup's own default when neither has it.</summary>
    private static string ConfirmText()
    {
        var langs = App.UI.Util.Langs();
        if (langs != null) return App.UI.Util.TryUiText(langs, "UI_Common_Confirm") ?? "";
        return App.UI.Util.pLocalMap.TryGetValue("UI_Common_Confirm", out var text) ? text : "OK";
    }
}
