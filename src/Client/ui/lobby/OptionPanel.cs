/*
 * Each control follows one pattern: a click handler changes a stored setting or an account link,
 * then the matching Set method reads the value back from its owner and redraws the control.
 * SetEvent attaches the handlers, and Init draws everything through SetData. Platform, account and
 * scene calls go through the replaceable OptionServices.Current. Slow actions raise a connecting
 * cover with SetLoading, and each such path has to lower it again, by callback, catch or finally.
 * Provider linking and sign-out run as tasks whose failures end in LogFailure. A language change,
 * like a completed sign-out, leaves through the logo scene.
 */
using System.Globalization;
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;
using Net.Api;
using static quor.AuthV4;

/// <summary>
/// The options popup: sound and vibration, push notices, the subscribers' automatic double speed, the interface
/// language, the player's id, the platform's profile, terms and inquiry pages, provider links and sign-out.
/// </summary>
public sealed class OptionPanel : BasePanel
{
    /// <summary>A button with an "on" and an "off" look, exactly one of them shown.</summary>
    public sealed class LoginButton
    {
        public Button? loginButton;
        public SceneObject? onGrp, offGrp;

        /// <summary>
        /// Flips both groups from one flag so they cannot show together; a group that was not
        /// assigned is skipped.
        /// </summary>
        public void Show(bool on)
        {
            onGrp?.SetActive(on);
            offGrp?.SetActive(!on);
        }
    }

    /// <summary>
    /// PopupServices.Language reads the same preference through its own literal "Language", so
    /// renaming the key here alone would cut the mailbox, notice and shop screens off from the
    /// chosen language.
    /// </summary>
    public const string LanguageKey = "Language";

    public SceneObject? loadingObject;
    public Button? btnOk, bgButton;
    public Button? btnVibration;
    public SceneObject? goVibrationOn;
    public Button? btnSound;
    public SceneObject? goSoundOn;
    public Button? termsBtn;
    public Button? laguageButton;
    public Label? languageText;
    public Label? userIDText;
    public Button? showQuorProfileBtn;
    public Button? logoutBtn;
    public LoginButton GoogleBtn = new(), appleBtn = new(), facebookBtn = new(), quorBtn = new();
    public LoginButton alarmBtn = new();
    public LoginButton autoSpeedBtn = new();
    public Button? inquiryButton;
    /// <summary>
    /// Code of the language now in use, written by SetLanguage; LanguagePopupEnd compares a pick
    /// with it to tell whether anything changes.
    /// </summary>
    public string curLang = "";
    /// <summary>
    /// Null until the language list is first opened, then kept. The positions in its sortNames are
    /// the indexes that ItemClick receives.
    /// </summary>
    public SortingData? languageSortData;

    private static IOptionServices Services => OptionServices.Current;
    /// <summary>
    /// Null while there is no global manager; callers use ?. so that popups and the cover are then
    /// skipped.
    /// </summary>
    private UIManager? Ui => GlobalManager.Instance?.ui;

    /// <summary>
    /// Wires the buttons to their handlers. The four provider buttons share OnClickLoginButton,
    /// each lambda fixing its own provider; the Apple one passes APPLE, which is mapped to
    /// SIGNIN_APPLE further on.
    /// </summary>
    public override void SetEvent()
    {
        base.SetEvent();
        btnOk?.OnClick.AddListener(OnClickedOk);
        bgButton?.OnClick.AddListener(OnClickedOk);
        btnSound?.OnClick.AddListener(OnClickedSound);
        btnVibration?.OnClick.AddListener(OnClickedVibration);
        laguageButton?.OnClick.AddListener(OnClickLanguage);
        showQuorProfileBtn?.OnClick.AddListener(OnClickQuorProfile);
        logoutBtn?.OnClick.AddListener(OnClickLogoutButton);
        GoogleBtn.loginButton?.OnClick.AddListener(() => OnClickLoginButton(ProviderType.GOOGLE));
        appleBtn.loginButton?.OnClick.AddListener(() => OnClickLoginButton(ProviderType.APPLE));
        facebookBtn.loginButton?.OnClick.AddListener(() => OnClickLoginButton(ProviderType.FACEBOOK));
        quorBtn.loginButton?.OnClick.AddListener(() => OnClickLoginButton(ProviderType.QUOR));
        termsBtn?.OnClick.AddListener(OnClickTermsBtn);
        alarmBtn.loginButton?.OnClick.AddListener(OnClickNotice);
        autoSpeedBtn.loginButton?.OnClick.AddListener(OnClickAutoSpeed);
        inquiryButton?.OnClick.AddListener(OnClickInquiryButton);
    }

    public override void Init(UIPanel panel, object?[] data)
    {
        base.Init(panel, data);
        // Lowers a cover that may still be up from before, so the popup does not open blocked.
        SetLoading(false);
        SetData();
    }

    public override void SetData()
    {
        // Trusts the stored code only if the global text table has it as a key. The label then
        // shows the language's name, or the bare code when the name table, its row or the name is
        // missing.
        SetLanguage();
        SetUID();
        SetLoginButton();
        SetLogOutButton();
        SetSound();
        SetVibration();
        SetAlarm();
        SetAutoSpeed();
    }

    public void SetLoading(bool isActive) => Ui?.ShowConnectingPanel(isActive);

    // ---------------- contents ----------------

    public void SetLanguage()
    {
        var code = Prefs.GetString(LanguageKey, "");
        string shown;
        if (Util.Tables()?.Global is { } global && global.ContainsKey(code))
            shown = Util.Langs()?.Global is { } names && names.TryGetValue(code, out var row) ? row.Name ?? code : code;
        else
        {
            // An unknown code is replaced by the client's language and written back, so that later
            // readers of the preference, such as OpenLanguagePopup, see the same code as this
            // label.
            code = Services.ClientLanguage;
            Prefs.SetString(LanguageKey, code);
            shown = code;
        }
        if (languageText != null) languageText.Text = Util.GetText("UI_Option_007") + shown;
        curLang = code;
    }

    public void SetUID()
    {
        try
        {
            // The localized text is used as a format string, so a malformed translation throws
            // here; the catch logs it and the label keeps its former text.
            if (userIDText != null) userIDText.Text = string.Format(CultureInfo.InvariantCulture, Util.GetText("UI_Option_016"), Services.UserId);
        }
        catch (Exception e)
        {
            Log.Error("OptionPopup.SetUID. " + e.Message);
        }
    }

    public void SetLoginButton()
    {
        try
        {
            // The three share one try: if reading the links throws, the remaining buttons are left
            // as they were. The Apple look is redrawn by its own link flow instead.
            SetGoogleButton();
            SetFaceBookButton();
            SetQuorButton();
        }
        catch (Exception)
        {
            // A look that cannot be read keeps the template's.
        }
    }

    public void SetLogOutButton()
    {
        try
        {
            var linked = Services.LinkedProviders;
            // An account with no links counts as a guest just like one holding the GUEST link, and
            // sign-out is hidden for both.
            bool guest = linked.Count == 0 || linked.Contains(ProviderType.GUEST);
            Log.Info(guest ? "##################### Guest" : "##################### Not Guest");
            logoutBtn?.GameObject?.SetActive(!guest);
        }
        catch (Exception)
        {
            // The sign-out keeps its visibility.
        }
    }

    /// <summary>
    /// Shows "on" only at full volume: 1.0 is on, 0.5 is off. Without a sound manager the
    /// comparison with null is false, which also gives off.
    /// </summary>
    public void SetSound() => goSoundOn?.SetActive((global?.sound ?? GlobalManager.Instance?.sound)?.GlobalVolume >= 1f);

    /// <summary>
    /// Comparing with true turns a missing vibration manager into "off".
    /// </summary>
    public void SetVibration() => goVibrationOn?.SetActive((global?.vib ?? GlobalManager.Instance?.vib)?.IsOn == true);

    public void SetAlarm()
    {
        try
        {
            alarmBtn.Show(Services.IsAgreeNotice);
        }
        catch (Exception e)
        {
            Log.Error("OptionPopup.SetAlarm. " + e.Message);
        }
    }

    /// <summary>
    /// Reads the saved choice only; whether the player may use it is checked on the click, in
    /// OnClickAutoSpeed.
    /// </summary>
    public void SetAutoSpeed() => autoSpeedBtn.Show((global?.util ?? GlobalManager.Instance?.util)?.GetAutoSpeed() == true);

    /// <summary>
    /// Asks the services anew at each call, so a call made after connecting or disconnecting sees
    /// the changed links.
    /// </summary>
    public bool IsLinked(ProviderType key) => Services.LinkedProviders.Contains(key);

    /// <summary>How many providers the player is linked to, the guest link included.</summary>
    public int GetAutoConnectCount() => Services.LinkedProviders.Count;

    public void SetGoogleButton()
    {
        Log.Info("SetGoogleButton");
        bool on = IsLinked(ProviderType.GOOGLE);
        if (on) Log.Info("SetGoogleButton-on");
        GoogleBtn.Show(on);
    }

    public void SetFaceBookButton()
    {
        Log.Info("SetFaceBookButton");
        bool on = IsLinked(ProviderType.FACEBOOK);
        Log.Info(on ? "SetFaceBookButton - on" : "SetFaceBookButton - off");
        facebookBtn.Show(on);
    }

    public void SetQuorButton()
    {
        Log.Info("SetQuorButton");
        bool on = IsLinked(ProviderType.QUOR);
        Log.Info(on ? "SetQuorButton - On" : "SetQuorButton - Off");
        quorBtn.Show(on);
    }

    /// <summary>
    /// Looks under SIGNIN_APPLE, the key ProviderFlow links with, and not under the APPLE value the
    /// button passes.
    /// </summary>
    public void SetAppleButton() => appleBtn.Show(IsLinked(ProviderType.SIGNIN_APPLE));

    // ---------------- switches ----------------

    public void OnClickedSound()
    {
        Util.PlayButtonSound();
        (global?.sound ?? GlobalManager.Instance?.sound)?.ToggleVolume();
        // Redraws from the manager's volume after the toggle, so the switch shows what was really
        // set.
        SetSound();
    }

    public void OnClickedVibration()
    {
        Util.PlayButtonSound();
        (global?.vib ?? GlobalManager.Instance?.vib)?.Toggle();
        SetVibration();
    }

    public void OnClickAutoSpeed()
    {
        Util.PlayButtonSound();
        // Players without the subscription are led to the package popup and the setting stays
        // untouched.
        if (!Util.IsSubscribeBuff())
        {
            Ui?.ShowPanel(UIPanel.PackagePopup, Array.Empty<object?>());
            return;
        }
        var util = global?.util ?? GlobalManager.Instance?.util;
        if (util == null) return;
        // The new value must be stored first, because the redraw below reads it back.
        util.SetAutoSpeed(!util.GetAutoSpeed());
        SetAutoSpeed();
        // Brings the change to a stage already running; with no current stage the game's
        // implementation does nothing.
        Services.ApplyAutoSpeedToStage();
    }

    public void OnClickNotice()
    {
        Util.PlayButtonSound();
        SetLoading(true);
        try
        {
            // The flag is flipped before the call because ApplyRemoteSetting sends what the push
            // facade holds at that moment.
            Services.IsAgreeNotice = !Services.IsAgreeNotice;
            Services.ApplyRemoteSetting(_ =>
            {
                // The look and the message both read the flag again after the platform has
                // answered, and the cover stays up until then.
                SetAlarm();
                SetLoading(false);
                bool agreed = Services.IsAgreeNotice;
                var today = Util.Now().ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
                Ui?.ShowConfirm1BtnPopup(Util.GetText("UI_Option_001"),
                    string.Format(CultureInfo.InvariantCulture, Util.GetText(agreed ? "UI_Option_023" : "UI_Option_022"), today), "", null);
            });
        }
        catch (Exception)
        {
            // If the calls above throw, the callback may never come, so the cover is lowered here.
            SetLoading(false);
        }
    }

    // ---------------- language ----------------

    public void OnClickLanguage()
    {
        Util.PlayButtonSound();
        OpenLanguagePopup();
    }

    public void OpenLanguagePopup()
    {
        // The names are collected once, in table order, and reused at later openings.
        if (languageSortData == null)
        {
            languageSortData = new SortingData();
            if (Util.Langs()?.Global is { } names)
                foreach (var row in names.Values) languageSortData.sortNames.Add(row.Name ?? "");
        }
        languageSortData.itemClickEvent = ItemClick;
        var stored = Prefs.GetString(LanguageKey, "");
        // The first entry is preselected unless a row's Index equals the stored code. LastIndexOf
        // gives -1 for a name missing from the list, and Math.Max turns that into 0. With names A,
        // B, C and the row of B stored, the result is 1.
        languageSortData.currentSortIndex = 0;
        if (Util.Langs()?.Global is { } rows)
            foreach (var row in rows.Values)
                if (row.Index == stored)
                    languageSortData.currentSortIndex = Math.Max(0, languageSortData.sortNames.LastIndexOf(row.Name ?? ""));
        Ui?.ShowPanel(UIPanel.SortPopup, new object?[] { Util.GetText("UI_Option_012"), Util.GetText("UI_Option_013"), null, languageSortData });
    }

    public void ItemClick(int index)
    {
        // Closes the list only when a change is being asked about; picking the current language
        // leaves it open.
        if (LanguagePopupEnd(index)) Ui?.GetActivePanle(UIPanel.SortPopup)?.onClickedClose();
    }

    public bool LanguagePopupEnd(int index)
    {
        // Turns the list position back into a language code by way of the name: position to
        // sortNames entry, then to the first table row with that name, whose key is the code.
        var code = "";
        if (languageSortData != null && index >= 0 && index < languageSortData.sortNames.Count && Util.Langs()?.Global is { } rows)
            foreach (var pair in rows)
                if (pair.Value.Name == languageSortData.sortNames[index])
                {
                    code = pair.Key;
                    break;
                }
        // False means the language is already in use and no question is asked. True means only
        // that the question was put; the change waits for the player's confirmation.
        if (code == curLang) return false;
        Ui?.ShowConfirm2BtnPopup(Util.GetText("UI_Option_000"), Util.GetText("UI_Option_008"), "", null, "", () =>
        {
            Log.Info("종료 다시시작");
            ChangeLanguage(code);
        });
        return true;
    }

    public void ChangeLanguage(string code)
    {
        // The order matters: the code is stored and the loaded tables are dropped before the logo
        // scene starts, so that start-up loads the tables again with the new language already set.
        Prefs.SetString(LanguageKey, code);
        Services.ResetTables();
        Services.LoadScene(StartupScenes.LogoSceneName);
    }

    // ---------------- platform pages ----------------

    public void OnClickQuorProfile()
    {
        Util.PlayButtonSound();
        // The profile page needs a numeric id. A null or non-numeric one is logged and left before
        // the cover goes up, so this exit has nothing to lower.
        if (!long.TryParse(Services.UserId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var playerId))
        {
            Log.Error("OptionPopup.OnClickQuorProfile. no numeric player id:" + Services.UserId);
            return;
        }
        SetLoading(true);
        Services.ShowProfile(playerId, result =>
        {
            Log.Info("AuthV4TestView.onAuthV4ShowProfile() Callback\nresult = " + result + "\n");
            SetLoading(false);
        });
    }

    public void OnClickTermsBtn()
    {
        Util.PlayButtonSound();
        Services.ShowTerms(result => Log.Info("OptionPopup.onAuthV4ShowTerms() Callback\nresult = " + result));
    }

    public void OnClickInquiryButton() =>
        Services.ShowInquiry(result => Log.Info("quor.AuthV4.showInquiry. result : " + result));

    public void OnClickedOk()
    {
        Util.PlayButtonSound();
        // OK and the background button both end here, so either way of closing saves the
        // preferences before the panel goes.
        Prefs.Save();
        EndPanel();
    }

    // ---------------- account links ----------------

    public void OnClickLoginButton(ProviderType type)
    {
        SetLoading(true);
        Util.PlayButtonSound();
        // Picks the provider key, the redraw and the log lines for the shared flow. APPLE becomes
        // SIGNIN_APPLE and passes null lines, so it logs no state; a type not listed starts no
        // flow.
        Task? flow = type switch
        {
            ProviderType.QUOR => ProviderFlow(ProviderType.QUOR, SetQuorButton, ">>>>>>> OnClickQuorButton(). State:{0}", "<<<<<<< OnClickQuorButton(). State:{0}"),
            ProviderType.FACEBOOK => ProviderFlow(ProviderType.FACEBOOK, SetFaceBookButton, ">>>>>> OnClickFaceBookButton(). State:{0}", "<<<<<<< OnClickFaceBookButton(). State:{0}"),
            ProviderType.GOOGLE => ProviderFlow(ProviderType.GOOGLE, SetGoogleButton, ">>>>> OnClickGoogleButton(). State:{0}", "<<<<<< OnClickGoogleButton(). State:{0}"),
            ProviderType.APPLE => ProviderFlow(ProviderType.SIGNIN_APPLE, SetAppleButton, null, null),
            _ => null,
        };
        if (flow != null) LogFailure(flow, "OptionPopup.OnClickLoginButton");
        else SetLoading(false); // no flow would ever take the cover away
    }

    /// <summary>Links the provider when it is not linked, else unlinks it unless it is the last link.</summary>
    private async Task ProviderFlow(ProviderType key, Action setLook, string? startLine, string? endLine)
    {
        // The finally below lowers the cover raised by OnClickLoginButton on each way out,
        // including the early return and a thrown error.
        try
        {
            if (startLine != null) Log.Info(string.Format(CultureInfo.InvariantCulture, startLine, IsLinked(key)));
            if (IsLinked(key))
            {
                // The guest link counts too: GUEST plus GOOGLE makes 2, so Google may be unlinked,
                // while GOOGLE alone makes 1 and the player gets a message instead.
                if (GetAutoConnectCount() < 2)
                {
                    Ui?.ShowConfirm1BtnPopup(Util.GetText("UI_Common_Confirm"), Util.GetText("UI_Option_021"), "", null);
                    return;
                }
                // The cast carries the number across, so ProviderType and AUTH_TYPE must number
                // the providers alike. The button is redrawn only when the platform reports
                // success.
                if (await Services.DisconnectAsync((AUTH_TYPE)(int)key)) setLook();
            }
            else if (await Services.ConnectAsync((AUTH_TYPE)(int)key)) setLook();
        }
        finally
        {
            // Lowered before the log line, since IsLinked could throw and would otherwise leave
            // the cover up.
            SetLoading(false);
            if (endLine != null) Log.Info(string.Format(CultureInfo.InvariantCulture, endLine, IsLinked(key)));
        }
    }

    public void OnClickLogoutButton() => LogFailure(Logout(), "OptionPopup.OnClickLogoutButton");

    private async Task Logout()
    {
        Util.PlayButtonSound();
        SetLoading(true);
        Log.Info(">>>>> OnClickLogoutButton()");
        try
        {
            bool done = await Services.SignOutAsync();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Auth.Inst.SignOutAsync. result:{0}", done));
            // Only a completed sign-out restarts at the logo scene; a refused one leaves the
            // player on this popup.
            if (done) Services.LoadScene(StartupScenes.LogoSceneName);
        }
        finally
        {
            SetLoading(false);
            Log.Info("<<<<<< OnClickLogoutButton().");
        }
    }

    /// <summary>A flow that fails ends in the log; the player sees no message.</summary>
    private static async void LogFailure(Task flow, string origin)
    {
        // Nothing awaits this async void method, so an exception escaping it could not be caught
        // by the click handler; both account flows rely on this catch.
        try
        {
            await flow;
        }
        catch (Exception e)
        {
            Log.Error(origin + ". " + e.Message);
        }
    }
}
