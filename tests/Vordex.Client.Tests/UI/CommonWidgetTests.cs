/*
 * Checks the shared widgets by driving the UI manager and the pointer, then reading the widgets'
 * objects and the list of open panels. UiFixture supplies the manager, the frame host, the Tap
 * helper and Open, which joins the open panels' names with commas and is empty when none is open.
 * Tests of components that read their fields at startup build them on an inactive object and
 * activate it once the fields are set. Text, sound and stage data come from small sheets or
 * replaced delegates, so each case controls exactly what the widget can find.
 */
using App.Enum;
using App.UI;
using GameEngine;
using GameEngine.UI;

namespace Vordex.Client.Tests.UI;

public sealed class CommonWidgetTests : UiFixture
{
    [Fact]
    public void One_button_popup_hides_the_left_button_and_two_button_popup_uses_the_default_texts()
    {
        // The empty button text has to fall back to the default confirm word, checked two lines
        // below.
        Ui.ShowConfirm1BtnPopup("Title", "Body", "", null);
        Assert.False(Confirm.leftButtonObject!.ActiveSelf);
        Assert.Equal("확인", Confirm.rightButtonText!.Text);
        // Closed by hand, so the later checks for an empty Open list concern only the popups that
        // follow.
        Confirm.EndPanel();

        int left = 0, right = 0;
        // Null for the left text asks for the default just as empty text does, while the given
        // "Go" is kept.
        Ui.ShowConfirm2BtnPopup("공지", "Korean 한글 and English", null, () => left++, "Go", () => right++);
        Assert.True(Confirm.leftButtonObject!.ActiveSelf);
        Assert.Equal("취소", Confirm.leftButtonText!.Text);
        Assert.Equal("Go", Confirm.rightButtonText!.Text);
        Assert.Equal("공지", Confirm.title!.Text);

        Tap(Confirm.leftButtonObject!);
        // One tap runs one action: the left count rises to 1 and the right stays 0. The second
        // popup then brings the pair to (1, 1).
        Assert.Equal((1, 0), (left, right));
        Assert.Equal("", Open);
        Ui.ShowConfirm2BtnPopup("공지", "", "", () => left++, "", () => right++);
        Tap(Confirm.rightButtonObject!);
        Assert.Equal((1, 1), (left, right));
        Assert.Equal("", Open);
        Assert.Contains(Audio.Events, e => e.Clip == "Sounds/sfx/click");
    }

    [Fact]
    public void An_action_that_opens_another_confirm_keeps_it_open()
    {
        // Both popups share one panel, so the single entry expected in Open shows that closing the
        // first did not take the second down with it.
        Ui.ShowConfirm1BtnPopup("First", "", "", () => Ui.ShowConfirm1BtnPopup("Second", "", "", null));
        Tap(Confirm.rightButtonObject!);
        Assert.Equal("ConfirmPopup", Open);
        Assert.True(Confirm.mainPanel!.ActiveSelf);
        Assert.Equal("Second", Confirm.title!.Text);
    }

    [Fact]
    public void Confirm_still_runs_its_action_when_the_sound_fails()
    {
        // Makes the sound lookup throw during the click, so the test shows that neither the action
        // nor the closing depends on the sound.
        UtilManager.SoundRows = _ => throw new InvalidOperationException("no sheet");
        int ran = 0;
        Ui.ShowConfirm1BtnPopup("T", "", "", () => ran++);
        Confirm.OnClickRightButton();
        Assert.Equal(1, ran);
        Assert.Equal("", Open);
    }

    [Fact]
    public void List_chooser_reuses_rows_and_runs_the_handler_before_the_selection_moves()
    {
        var data = new SortingData { currentSortIndex = 0 };
        var seen = new List<(int Clicked, int Selected)>();
        // Stores the selection as the handler sees it. A click on row 1 must record (1, 0), which
        // proves the handler ran while the old index 0 was still set.
        data.itemClickEvent = i => seen.Add((i, data.currentSortIndex));
        data.sortNames.AddRange(new[] { "한국어", "English", "C", "D", "E" });
        Ui.ShowPanel(UIPanel.SortPopup, new object?[] { "Language", "", null, data });
        var popup = Ui.loadedPanel[UIPanel.SortPopup].GetComponent<SortPopup>()!;
        Assert.Equal(5, popup.sortItems.Count);
        Assert.Equal(5, popup.sortItems.Select(r => r.GameObject!.Name).Distinct().Count());
        Assert.True(popup.sortItems[0].onObject!.ActiveSelf);

        popup.EndPanel();
        // Leaves three names for five existing rows. The rows are kept and the last two are
        // switched off, so a shorter list creates and destroys nothing.
        data.sortNames.RemoveRange(3, 2);
        Ui.ShowPanel(UIPanel.SortPopup, new object?[] { "Language", "", null, data });
        Assert.Equal(5, popup.sortItems.Count);
        Assert.Equal(new[] { true, true, true, false, false }, popup.sortItems.Select(r => r.GameObject!.ActiveSelf));

        Tap(popup.sortItems[1].GameObject!);
        Assert.Equal(new[] { (1, 0) }, seen);
        Assert.Equal(1, data.currentSortIndex);
        Assert.False(popup.sortItems[0].onObject!.ActiveSelf);
        Assert.True(popup.sortItems[1].onObject!.ActiveSelf);
    }

    [Fact]
    public void List_chooser_without_data_closes_itself()
    {
        // The two inputs behave differently: an empty argument list closes the panel, while four
        // arguments whose last is not a SortingData leave it open.
        Ui.ShowPanel(UIPanel.SortPopup, Array.Empty<object?>());
        Assert.Equal("", Open);
        Ui.ShowPanel(UIPanel.SortPopup, new object?[] { "t", "d", null, "not a model" });
        Assert.Equal("SortPopup", Open);
    }

    [Fact]
    public void Odds_popup_closes_from_its_button_and_its_background()
    {
        Ui.ShowPanel(UIPanel.PercentPopup, Array.Empty<object?>());
        var popup = Ui.loadedPanel[UIPanel.PercentPopup].GetComponent<PercentPopup>()!;
        // A point near the screen corner, outside the popup's content, so the tap lands on the
        // background.
        EventSystem.Tap(new System.Numerics.Vector2(20, 20));
        Assert.Equal("", Open);
        // The second showing reuses the loaded panel, which is why the popup reference taken
        // earlier can still be used below.
        Ui.ShowPanel(UIPanel.PercentPopup, Array.Empty<object?>());
        Tap(popup.closeButton!.GameObject!);
        Assert.Equal("", Open);
    }

    /// <summary>
    /// Reaching the needed stage is enough, so 5 of 5 is open. A lock normally turns onGrp off, but
    /// with isHide it turns hideObject off and leaves onGrp alone. A missing row counts as locked
    /// at any stage, yet neither object is changed.
    /// </summary>
    public static TheoryData<int?, int, bool, bool, bool, bool> LockCases => new()
    {
        // need stage (null: no row) | current stage | isHide | expected IsLock | hideObject shown | onGrp shown
        { 5, 3, false, true, true, false },
        { 5, 5, false, false, true, true },
        { 5, 3, true, true, false, true },
        { 5, 7, true, false, true, true },
        { null, 1, true, true, true, true },
        { null, 1, false, true, true, true },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void Content_lock_follows_the_stage(int? needStage, int stage, bool isHide, bool isLock, bool hideShown, bool onShown)
    {
        // For the null case the sheet holds a row with index 2, so it exists but the lookup of
        // index 1 finds nothing.
        LoadTables(UiSheets.Game(("ContentUnlock", needStage is { } n ? UiSheets.ContentUnlock((1, n)) : UiSheets.ContentUnlock((2, 1)))), null);
        Util.Document = () => Doc(stage);
        var o = UiFactory.Child(Ui.uiBottomCanvas!.GameObject!, "Shop");
        var on = UiFactory.Child(o, "On");
        var locked = UiFactory.Child(o, "Lock");
        var hide = UiFactory.Child(o, "Hide");
        var button = o.AddComponent<Button>();
        // Kept inactive while the component is added, so that it starts only after its fields are
        // set; activation and one frame then run its startup.
        o.SetActive(false);
        var lockComp = o.AddComponent<CompUIContentUnlock>();
        lockComp.button = button;
        lockComp.onGrp = on;
        lockComp.lockGrp = locked;
        lockComp.hideObject = hide;
        lockComp.isHide = isHide;
        lockComp.contentUnlockIndex = 1;
        o.SetActive(true);
        Host.Frame();
        Assert.Equal(isLock, lockComp.IsLock());
        Assert.Equal(hideShown, hide.ActiveSelf);
        Assert.Equal(onShown, on.ActiveSelf);

        // Stage 100 is past the needed 5, and no frame runs here, so the event alone must refresh
        // the lock. A missing row stays locked.
        Util.Document = () => Doc(100);
        Ui.RaiseNextStageEvent();
        Assert.Equal(needStage == null, lockComp.IsLock());
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void Localized_text_is_set_once_at_creation_and_a_missing_key_shows_a_space()
    {
        var o = UiFactory.Child(Ui.uiBottomCanvas!.GameObject!, "L");
        var label = UiFactory.AddLabel(o, "template", 20, Color.White);
        o.SetActive(false);
        var loc = o.AddComponent<UILocalizationText>();
        loc.LocalizeKey = "UI_Missing";
        // The loaded texts lack the requested key, so this covers a lookup that misses, not tables
        // that are absent.
        LoadTables(null, UiSheets.Langs(("UI_Text", UiSheets.UiText(("UI_Common_Shop", "상점")))));
        o.SetActive(true);
        Assert.Equal(" ", label.Text);

        var before = UiFactory.Child(Ui.uiBottomCanvas!.GameObject!, "B");
        var kept = UiFactory.AddLabel(before, "template", 20, Color.White);
        // Here the object is already active and no tables are loaded, so the component starts at
        // once, disables itself and leaves the template text in place.
        UnloadTables();
        var early = before.AddComponent<UILocalizationText>();
        Assert.False(early.Enabled);
        Assert.Equal("template", kept.Text);
    }

    [Fact]
    public void Tab_item_shows_one_look()
    {
        var o = UiFactory.Child(Ui.uiBottomCanvas!.GameObject!, "Tab");
        var tab = o.AddComponent<UITabItem>();
        tab.OnObject = UiFactory.Child(o, "On");
        tab.OffObject = UiFactory.Child(o, "Off");
        // Both directions are checked on one tab, so the second call must also undo what the first
        // one switched on.
        tab.SetTab(true);
        Assert.Equal((true, false), (tab.OnObject.ActiveSelf, tab.OffObject.ActiveSelf));
        tab.SetTab(false);
        Assert.Equal((false, true), (tab.OnObject.ActiveSelf, tab.OffObject.ActiveSelf));
    }

    [Fact]
    public void Event_button_raises_down_up_and_click_in_order_and_takes_the_pointer()
    {
        var o = UiFactory.Box(Ui.uiBottomCanvas!.GameObject!, "Speed", UiFactory.Center, System.Numerics.Vector2.Zero, new(200, 100));
        // Created without pointer hits, so the later RaycastTarget check shows that the event
        // button turned them on and not the factory.
        var img = UiFactory.AddImage(o, Color.White, raycast: false);
        var events = new List<string>();
        var b = o.AddComponent<UIEventButton>();
        b.AddClickDownEvnet(() => events.Add("down"));
        b.AddClickUpEvnet(() => events.Add("up"));
        b.AddClickEvnet(() => events.Add("click"));
        Assert.True(img.RaycastTarget);
        Tap(o);
        Assert.Equal(new[] { "down", "up", "click" }, events);
    }

    [Fact]
    public void Canvas_fitter_refits_its_safe_area_child_when_the_safe_area_changes()
    {
        UiScreen.SetSize(1080, 2340);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.SetActive(false);
        canvasObj.AddComponent<Canvas>();
        var safe = UiFactory.Stretched(canvasObj, "SafeArea");
        canvasObj.AddComponent<CanvasHelper>();
        canvasObj.SetActive(true);
        Host.Frame();
        Assert.Equal(0f, RectBox.Of(safe).AnchorMin.Y);
        UiScreen.SafeArea = new UiRect(0, 80, 1080, 2200);
        // The fitter notices the new safe area on a frame. The anchors are fractions of the
        // height: 80 / 2340 is 0.0342, and (80 + 2200) / 2340 is 0.9744.
        Host.Frame();
        Assert.Equal(0.0342f, RectBox.Of(safe).AnchorMin.Y, 3);
        Assert.Equal(0.9744f, RectBox.Of(safe).AnchorMax.Y, 3);
    }
}
