using System.Collections;
using System.Numerics;
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Net.Api;
using static Data.Account;

namespace Vordex.Client.Tests.Lobby;

public sealed class DebugScreenTests : LobbyFixture
{
    private readonly List<string> calls = new();

    public DebugScreenTests()
    {
        TestSeams.Swap(p => p with { Quit = () => calls.Add("Quit"), ResetLevel = () => calls.Add("ResetLevel"), ReloadStageCheat = Reload });
    }

    /// <summary>
    /// As an iterator it records nothing until it is first stepped. The single yield keeps onDone
    /// back for one frame, which lets a test see the picker still open in between.
    /// </summary>
    private IEnumerator Reload(Action onDone, int stage)
    {
        calls.Add("Reload " + stage);
        yield return null;
        onDone();
    }

    private CheatPanel OpenCheat() => Show<CheatPanel>(UIPanel.CheatPanel);

    /// <summary>
    /// Asset type 2 goes through the gold field and 4 through the star field. Type 0 marks the rows
    /// where nothing may be sent, and these use the gold field as well.
    /// </summary>
    [Theory]
    [InlineData("500", 2, 500)]
    [InlineData("-20", 2, -20)]
    [InlineData("abc", 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData("7", 4, 7)]
    public void An_asset_button_adds_the_typed_whole_number_and_other_input_sends_nothing(string typed, int assetType, int count)
    {
        var cheat = OpenCheat();
        bool stars = assetType == 4;
        (stars ? cheat.starInput! : cheat.glodInput!).Text = typed;
        Tap((stars ? cheat.starButton! : cheat.goldButton!).GameObject!);
        var sent = Gateway.Of<CheatAsset.Req>().Select(r => (r.AssetType, r.AddCount)).ToList();
        Assert.Equal(assetType == 0 ? [] : new[] { (assetType, count) }, sent);
    }

    [Fact]
    public void The_speed_toggle_shows_the_documents_flag_and_sends_each_change()
    {
        Document.Cheat = new CCheat { Speed = true };
        var cheat = OpenCheat();
        Assert.True(cheat.subscribeToggle!.IsOn);
        // Setting the toggle from the document while the panel opens must not count as a change by
        // the user, or opening the panel would already send a request.
        Assert.Empty(Gateway.Sent);
        Tap(cheat.subscribeToggle.GameObject!);
        Assert.Equal(new[] { false }, Gateway.Of<CheatSubscribe.Req>().Select(r => r.Speed));

        // Without cheat data the toggle falls back to off. The old reference still serves after
        // reopening, because the same panel object is shown again.
        Document.Cheat = null;
        cheat.onClickedClose();
        OpenCheat();
        Assert.False(cheat.subscribeToggle.IsOn);
    }

    [Fact]
    public void Resetting_the_account_quits_whatever_the_answer()
    {
        // The request is made to fail, so Quit in the list shows that quitting does not wait for a
        // success.
        Gateway.Failing.Add(MsgID.CheatInit);
        var cheat = OpenCheat();
        Tap(cheat.initButton!.GameObject!);
        Assert.Single(Gateway.Of<CheatInit.Req>());
        Assert.Equal(new[] { "Quit" }, calls);
    }

    private static Touch Still(float x, float yFromTop) => new(0, new Vector2(x, yFromTop), Vector2.Zero, TouchPhase.Stationary);

    /// <summary>
    /// Only the first row lies inside the hot area; the second misses it sideways and the third is
    /// too far down. A hold of 0.1 seconds is too short and 0.25 is enough.
    /// </summary>
    [Theory]
    [InlineData(360f, 100f, true)]
    [InlineData(180f, 100f, false)]
    [InlineData(360f, 300f, false)]
    public void A_still_touch_held_at_the_top_centre_opens_the_cheat_panel(float x, float yFromTop, bool opens)
    {
        var opener = new SceneObject("Opener").AddComponent<UIReportPopupButton>();
        Assert.False(opener.GameObject!.ActiveSelf);
        opener.Hold(1, Still(x, yFromTop), 10f);
        opener.Hold(1, Still(x, yFromTop), 10.1f);
        Assert.False(Ui.IsActivePanel(UIPanel.CheatPanel));
        opener.Hold(1, Still(x, yFromTop), 10.25f);
        Assert.Equal(opens, Ui.IsActivePanel(UIPanel.CheatPanel));
    }

    [Fact]
    public void A_touch_that_moves_restarts_the_hold()
    {
        var opener = new SceneObject("Opener").AddComponent<UIReportPopupButton>();
        opener.Hold(1, Still(360, 100), 10f);
        // Movement sets the start time back to 0, and the next still touch begins a new hold at
        // 10.15. At 10.3 that is only 0.15 seconds; counted from the first touch it would be 0.3
        // and the panel would open.
        opener.Hold(1, new Touch(0, new Vector2(362, 100), new Vector2(2, 0), TouchPhase.Moved), 10.1f);
        Assert.Equal(0f, opener.holdStartTime);
        opener.Hold(1, Still(362, 100), 10.15f);
        opener.Hold(1, Still(362, 100), 10.3f);
        Assert.False(Ui.IsActivePanel(UIPanel.CheatPanel));
        // Lifting the finger clears the start time too, so two short touches cannot add up to one
        // hold.
        opener.Hold(0, null, 10.4f);
        Assert.Equal(0f, opener.holdStartTime);
    }

    [Fact]
    public void The_error_popup_shows_the_latest_error_also_from_another_thread_until_it_is_destroyed()
    {
        var popupObject = Resources.Load<Template>(DebugTemplates.ReporterPopupPath)!.Instantiate(Ui.uiTopCanvas!.Transform);
        var popup = popupObject.GetComponent<ReporterPopup>()!;
        Assert.False(popup.nestedCanvasGroup!.ActiveSelf);
        Log.Info("not an error");
        Assert.False(popup.IsPopErrorLogShow);

        Log.Error("first");
        Log.Error("second");
        Assert.Equal("second", popup.errorLogText!.Text);
        Assert.True(popup.nestedCanvasGroup.ActiveSelf);
        Tap(popup.closeButton!.GameObject!);
        Assert.False(popup.nestedCanvasGroup.ActiveSelf);

        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // Joining makes sure the error has been logged before the text is checked. It still reads
        // "second" because an error from another thread is held until the next frame, when the
        // popup can change its label on the engine's thread.
        worker.Join();
        Assert.Equal("second", popup.errorLogText.Text);
        Host.Frame();
        Assert.Equal("from a worker", popup.errorLogText.Text);

        EngineObject.Destroy(popupObject);
        // Destroy takes effect with the frame. Only after it must the popup have stopped
        // listening, which the unchanged text shows.
        Host.Frame();
        Log.Error("after");
        Assert.Equal("from a worker", popup.errorLogText.Text);
    }

    [Fact]
    public void The_stage_picker_lists_every_level_once_and_a_button_rebuilds_that_stage_and_closes()
    {
        var picker = Show<StageSelectPanel>(UIPanel.StageSelectPanel);
        // Closing and showing the picker again would double the buttons if the list were filled
        // anew without clearing or reusing the old ones.
        picker.EndPanel();
        picker = Show<StageSelectPanel>(UIPanel.StageSelectPanel);
        var buttons = picker.contentPanel!.GetComponentsInChildren<StageSelectButton>();
        Assert.Equal(new[] { "1", "2" }, buttons.Select(b => b.GameObject!.Name));
        Assert.Equal(new[] { "1", "2" }, buttons.Select(b => b.GameObject!.GetComponentInChildren<Label>()!.Text));

        Tap(buttons[1].GameObject!);
        // The level has to be reset before the chosen stage is rebuilt, so the order in the list
        // is part of the check.
        Assert.Equal(new[] { "ResetLevel", "Reload 2" }, calls);
        Assert.True(Ui.IsActivePanel(UIPanel.StageSelectPanel));
        Host.Frame();
        Assert.False(Ui.IsActivePanel(UIPanel.StageSelectPanel));
    }
}
