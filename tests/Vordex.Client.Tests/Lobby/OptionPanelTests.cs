/*
 * Checks the options popup: language, account links, double speed, push notices, sound, sign-out
 * and the profile page. The constructor loads a small set of texts, and a test then sets Options
 * or Prefs before it opens the popup, because the popup takes its first state from them. The fake
 * services answer inside the call, so the result can be checked right after a tap. Several tests
 * also look at the cover that blocks input during a request, which must be gone once the answer is
 * in.
 */
using App.Enum;
using GameEngine;
using Net.Api;
using static quor.AuthV4;

namespace Vordex.Client.Tests.Lobby;

public sealed class OptionPanelTests : LobbyFixture
{
    public OptionPanelTests()
    {
        // The texts are short markers, so a check can tell which key was used. Those with {0} show
        // that the id or the date was really filled in.
        var (game, langs) = LanguageTables(
            ("UI_Option_001", "Notices"), ("UI_Option_007", "Language: "), ("UI_Option_016", "ID {0}"), ("UI_Option_021", "last link"),
            ("UI_Option_022", "off {0}"), ("UI_Option_023", "on {0}"), ("UI_Common_Confirm", "OK"));
        LoadTables(game, langs);
    }

    private OptionPanel OpenOptions() => Show<OptionPanel>(UIPanel.OptionPopup);

    private bool CoverShown => Ui.IsActivePanel(UIPanel.ConnectionPanel);

    /// <summary>
    /// JP is not in the language sheet and null means nothing is stored; in both cases the client's
    /// KO is stored instead. The label then shows the bare code, whereas a stored language that is
    /// known shows its name.
    /// </summary>
    [Theory]
    [InlineData("EN", "Language: English")]
    [InlineData("JP", "Language: KO")]
    [InlineData(null, "Language: KO")]
    public void The_language_label_names_the_stored_language_or_stores_the_clients_when_the_sheet_lacks_it(string? stored, string label)
    {
        if (stored != null) Prefs.SetString("Language", stored);
        Options.ClientLanguage = "KO";
        var popup = OpenOptions();
        Assert.Equal(label, popup.languageText!.Text);
        Assert.Equal(stored == "EN" ? "EN" : "KO", Prefs.GetString("Language"));
        Assert.Equal(Prefs.GetString("Language"), popup.curLang);
        Assert.Equal("ID 777", popup.userIDText!.Text);
    }

    [Fact]
    public void Choosing_the_language_in_use_asks_nothing_and_another_one_restarts_in_it_after_the_confirmation()
    {
        Prefs.SetString("Language", "EN");
        var popup = OpenOptions();
        Tap(popup.laguageButton!.GameObject!);
        var sort = Ui.loadedPanel[UIPanel.SortPopup].GetComponent<SortPopup>()!;
        Assert.Equal(new[] { "한국어", "English" }, popup.languageSortData!.sortNames);
        // English is the second row of the sheet, so its index is 1. The taps below use the same
        // positions: 1 is the language in use and 0 the other one.
        Assert.Equal(1, popup.languageSortData.currentSortIndex);

        Tap(sort.sortItems[1].GameObject!);
        Assert.Equal(UIPanel.SortPopup, Ui.GetActiveTopPanel());
        Assert.True(sort.sortItems[1].onObject!.ActiveSelf);

        Tap(sort.sortItems[0].GameObject!);
        Assert.False(Ui.IsActivePanel(UIPanel.SortPopup));
        Assert.Equal(UIPanel.ConfirmPopup, Ui.GetActiveTopPanel());
        // Until the player confirms, nothing may be reset or loaded, or backing out would no
        // longer be possible.
        Assert.Empty(Options.Calls);
        Confirm.OnClickRightButton();
        Assert.Equal("KO", Prefs.GetString("Language"));
        // The tables are reset before the scene loads, so the restart does not begin with texts in
        // the old language.
        Assert.Equal(new[] { "ResetTables", "Load LogoScene" }, Options.Calls);
    }

    /// <summary>
    /// The first row is the only link, so the press must call nothing and explain why. The other
    /// two rows have a guest link as well, and there sign-out stays hidden before and after the
    /// press.
    /// </summary>
    public static TheoryData<ProviderType[], ProviderType, string?, bool, ProviderType[], bool> LinkCases => new()
    {
        // linked | pressed | platform call | look after | linked after | sign-out shown
        { [ProviderType.GOOGLE], ProviderType.GOOGLE, null, true, [ProviderType.GOOGLE], true },
        { [ProviderType.GUEST, ProviderType.GOOGLE], ProviderType.GOOGLE, "Disconnect GOOGLE", false, [ProviderType.GUEST], false },
        { [ProviderType.GUEST], ProviderType.FACEBOOK, "Connect FACEBOOK", true, [ProviderType.GUEST, ProviderType.FACEBOOK], false },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void A_provider_press_links_or_unlinks_it_but_never_the_last_link(ProviderType[] linked, ProviderType pressed, string? call, bool on,
        ProviderType[] after, bool signOutShown)
    {
        Options.Linked.AddRange(linked);
        var popup = OpenOptions();
        Assert.Equal(signOutShown, popup.logoutBtn!.GameObject!.ActiveSelf);
        var button = pressed == ProviderType.GOOGLE ? popup.GoogleBtn : popup.facebookBtn;
        Tap(button.loginButton!.GameObject!);

        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, Options.Calls);
        Assert.Equal(on, button.onGrp!.ActiveSelf);
        Assert.Equal(!on, button.offGrp!.ActiveSelf);
        Assert.Equal(after, Options.Linked);
        Assert.False(CoverShown);
        // The popup with the refusal appears exactly in the row without a platform call; a link or
        // unlink that works asks and reports nothing.
        Assert.Equal(call == null, Ui.IsActivePanel(UIPanel.ConfirmPopup));
        if (call == null) Assert.Equal("last link", Confirm.desc!.Text);
        Assert.Equal(signOutShown, popup.logoutBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_provider_without_a_flow_does_nothing_and_leaves_no_cover()
    {
        var popup = OpenOptions();
        // Calls the handler directly with a provider that has no flow behind it. A cover raised
        // before the provider is looked at would stay up, as no answer would ever remove it.
        popup.OnClickLoginButton(ProviderType.LINE);
        Assert.Empty(Options.Calls);
        Assert.False(CoverShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_double_speed_switch_sells_the_subscription_to_others_and_switches_for_subscribers(bool subscriber)
    {
        // Has to come before the popup opens. The two outcomes exclude each other: others get the
        // package popup and keep the setting at 0, while subscribers store 1 and have the stage
        // take up the new speed once.
        Subscribe(subscriber);
        var popup = OpenOptions();
        Assert.False(popup.autoSpeedBtn.onGrp!.ActiveSelf);
        Tap(popup.autoSpeedBtn.loginButton!.GameObject!);

        Assert.Equal(!subscriber, Ui.IsActivePanel(UIPanel.PackagePopup));
        Assert.Equal(subscriber, popup.autoSpeedBtn.onGrp.ActiveSelf);
        Assert.Equal(subscriber ? 1 : 0, Prefs.GetInt("AutoSpeed"));
        Assert.Equal(subscriber ? new[] { "AutoSpeed" } : Array.Empty<string>(), Options.Calls);
    }

    /// <summary>
    /// The second row has the platform refuse, yet the switch and the message still follow the
    /// player's choice. The date in the text comes from the fixture and not from the day of the
    /// run.
    /// </summary>
    [Theory]
    [InlineData(true, true, "off 2026.05.01")]
    [InlineData(true, false, "off 2026.05.01")]
    [InlineData(false, true, "on 2026.05.01")]
    public void Switching_push_notices_shows_the_new_state_with_todays_date(bool agreed, bool platformAccepts, string text)
    {
        Options.IsAgreeNotice = agreed;
        Options.PushAccepted = platformAccepts;
        var popup = OpenOptions();
        Assert.Equal(agreed, popup.alarmBtn.onGrp!.ActiveSelf);
        Tap(popup.alarmBtn.loginButton!.GameObject!);

        // The entry carries the new value, so the agreement must be changed before it is applied.
        Assert.Equal(new[] { "ApplyRemoteSetting " + !agreed }, Options.Calls);
        Assert.Equal(!agreed, popup.alarmBtn.onGrp.ActiveSelf);
        Assert.False(CoverShown);
        Assert.Equal(("Notices", text), (Confirm.title!.Text, Confirm.desc!.Text));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_sign_out_stays_on_the_options_without_the_cover(bool succeeds)
    {
        Options.Linked.Add(ProviderType.GOOGLE);
        Options.Succeeds = succeeds;
        var popup = OpenOptions();
        Tap(popup.logoutBtn!.GameObject!);
        Assert.False(CoverShown);
        // This holds after a success as well, because the fake scene load only records its name
        // and leaves the popup in place.
        Assert.True(Ui.IsActivePanel(UIPanel.OptionPopup));
        Assert.Equal(succeeds ? new[] { "SignOut", "Load LogoScene" } : new[] { "SignOut" }, Options.Calls);
    }

    [Fact]
    public void Sound_and_vibration_switch_and_OK_closes()
    {
        var popup = OpenOptions();
        Assert.True(popup.goSoundOn!.ActiveSelf && popup.goVibrationOn!.ActiveSelf);
        Tap(popup.btnSound!.GameObject!);
        Tap(popup.btnVibration!.GameObject!);
        Assert.False(popup.goSoundOn.ActiveSelf || popup.goVibrationOn!.ActiveSelf);
        // Sound is kept as a float and vibration as an integer. Both reads default to 1, so a
        // switch that stored nothing would be noticed.
        Assert.Equal((0f, 0), (Prefs.GetFloat("Sound", 1f), Prefs.GetInt("Vibration", 1)));
        Tap(popup.btnSound.GameObject!);
        Assert.True(popup.goSoundOn.ActiveSelf);

        Tap(popup.btnOk!.GameObject!);
        Assert.False(Ui.IsActivePanel(UIPanel.OptionPopup));
    }

    /// <summary>
    /// A player id must be a number to be passed on. "guest-1" is not one, so no profile is
    /// requested and an error is logged, and the cover must be gone on that path too.
    /// </summary>
    [Theory]
    [InlineData("777", "Profile 777")]
    [InlineData("guest-1", null)]
    public void The_profile_page_opens_for_a_numeric_player_id_and_never_leaves_the_cover(string userId, string? call)
    {
        Options.UserId = userId;
        var popup = OpenOptions();
        Tap(popup.showQuorProfileBtn!.GameObject!);
        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, Options.Calls);
        Assert.False(CoverShown);
        Assert.Equal(call == null, Errors.Any(e => e.StartsWith("OptionPopup.OnClickQuorProfile.", StringComparison.Ordinal)));
    }
}
