/*
 * Checks when the notice banner appears, what it says, how long it stays and how it scrolls. Each
 * test puts rows into _data with dates relative to T0, opens the banner and moves time on with
 * Seconds. The banner reads _data through a seam, so rows added or replaced while it is open count
 * from its next look.
 */
using App.Enum;
using GameEngine;
using Row = global::Net.NoticeManager.CData.Row;

namespace Vordex.Client.Tests.Screens;

public sealed class TopNoticePopupTests : StoreAndMailFixture
{
    /// <summary>
    /// The server clock starts here, so T0 - 10 means "began ten seconds ago" and T0 + 90 "ends in
    /// ninety".
    /// </summary>
    private const long T0 = 1_800_000_000;
    private global::Net.NoticeManager.CData? _data = new() { Version = "3", Rows = new() };

    public TopNoticePopupTests()
    {
        TimeLib.ServerTime = T0;
        // The notices are handed over as a lambda, so a test may also set _data to null after this
        // point.
        TestSeams.Swap(p => p with { Notices = () => _data, MarketCode = () => 1, AppVersion = () => "1.2.0" });
    }

    /// <summary>
    /// By default a row names no particular store or version and so applies to everyone. The two
    /// languages carry different texts, so a test can tell which one was chosen.
    /// </summary>
    private static Row Notice(TopNoticePopup.NoticeType type, long start, long end, string text = "Maintenance tonight", int market = 0,
        string version = "", int period = 0) => new()
    {
        Type = (int)type, StartDate = start, EndDate = end, Market = market, Version = version, Period = period, Color = "#FFD36E",
        Contents = new Dictionary<string, string> { ["en"] = text, ["ko"] = "점검 " + text },
    };

    private TopNoticePopup OpenBanner()
    {
        var popup = Show<TopNoticePopup>(UIPanel.TopNoticePopup);
        Host.Frames(2);
        return popup;
    }

    /// <summary>
    /// Looks at the strip inside the panel. The panel itself can stay open and keep looking for
    /// notices while the strip is hidden.
    /// </summary>
    private static bool On(TopNoticePopup p) => p.TopPopup!.ActiveSelf;

    /// <summary>
    /// Market 0 fits any store, 1 is the store set up in the constructor and 2 is another. A
    /// version has to match exactly: neither the longer 1.2.0a nor the shorter 1.2 fits 1.2.0.
    /// </summary>
    [Theory]
    [InlineData(0, "", true)]
    [InlineData(1, "", true)]
    [InlineData(2, "", false)]
    [InlineData(0, "1.2.0", true)]
    [InlineData(0, "1.2.0a", false)]
    [InlineData(0, "1.2", false)]
    public void A_notice_is_shown_only_to_its_store_and_app_version(int market, string version, bool shown)
    {
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 600, market: market, version: version));
        var popup = OpenBanner();
        Assert.Equal(shown, On(popup));
        if (shown) Assert.Equal("Maintenance tonight", popup.noticeText_1!.Text);
    }

    [Fact]
    public void The_text_is_the_players_language_in_the_rows_colour()
    {
        Prefs.SetString("Language", "KO");
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 600));
        var popup = OpenBanner();
        Assert.Equal("점검 Maintenance tonight", popup.noticeText_1!.Text);
        Assert.Equal(GameEngine.UI.ColorText.Hex("#FFD36E"), popup.noticeText_1.Color);
    }

    [Theory]
    [InlineData(45, true)]
    [InlineData(75, false)]
    public void A_once_notice_is_announced_at_the_first_look_after_it_ended_and_never_again(int endedAgo, bool shown)
    {
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Once, T0 - 3600, T0 - endedAgo));
        var popup = OpenBanner();
        Assert.Equal(shown, On(popup));
        // The first wait outlasts the showing. The second covers another look, which must not
        // announce the same row again.
        Seconds(TopNoticePopup.OnceSeconds + 1);
        Assert.False(On(popup));
        Seconds(TopNoticePopup.CheckSeconds + 1);
        Assert.False(On(popup));
    }

    [Fact]
    public void A_fixed_notice_stays_a_minute_and_comes_again_while_its_dates_hold()
    {
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 90));
        var popup = OpenBanner();
        // The row ends at 90 seconds. At 59 the first showing is still on, at 61 it has been
        // renewed because the dates still hold, and at 121 they no longer do.
        Seconds(59);
        Assert.True(popup.isShowNotice);
        Seconds(2);
        Assert.True(On(popup));
        Assert.True(popup.isShowNotice);
        Seconds(60);
        Assert.False(On(popup));
    }

    [Fact]
    public void A_lone_repeating_notice_is_on_for_30_seconds_then_off_for_its_period()
    {
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Repeat, T0 - 10, T0 + 3600, period: 300));
        var popup = OpenBanner();
        Assert.True(On(popup));
        // The pause counts from the end of the showing: on until 30, off until 330. The checks
        // fall at 31, 321 and 333 seconds.
        Seconds(31);
        Assert.False(On(popup));
        Seconds(290);
        Assert.False(On(popup));
        Seconds(12);
        Assert.True(On(popup));
    }

    [Fact]
    public void While_nothing_applies_it_looks_again_a_minute_after_the_last_look_however_often_it_was_opened()
    {
        var popup = OpenBanner();
        Assert.False(On(popup));
        // Valid from 45 seconds on, so at 70 only the timing of the looks keeps it hidden. The
        // last opening was at about 40 seconds, which puts the next look at about 100.
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 + 45, T0 + 3600));
        Seconds(20);
        OpenBanner();
        Seconds(20);
        OpenBanner();
        Seconds(30); // 70 s after the first look
        Assert.False(On(popup));
        Seconds(31); // 60 s after the last
        Assert.True(On(popup));
    }

    [Fact]
    public void Without_notice_data_the_banner_ends()
    {
        // No data at all closes the panel itself, whereas an empty list leaves it open and
        // looking.
        _data = null;
        OpenBanner();
        Assert.False(Ui.IsActivePanel(UIPanel.TopNoticePopup));
    }

    [Fact]
    public void Opening_again_while_a_notice_is_on_keeps_it_and_restarts_the_rotation_at_the_first_row()
    {
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 3600, "First"));
        _data.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 3600, "Second"));
        var popup = OpenBanner();
        Assert.Equal("First", popup.noticeText_1!.Text);
        // Opening again at 10 seconds starts the first row's minute anew. At 62 seconds "First" is
        // therefore still on, where an unbroken rotation would have moved on at 60, and at 123 it
        // is the second row's turn.
        Seconds(10);
        OpenBanner();
        Assert.True(On(popup));
        Assert.Equal("First", popup.noticeText_1.Text);
        Seconds(52);
        Assert.Equal("First", popup.noticeText_1.Text);
        Seconds(61);
        Assert.Equal("Second", popup.noticeText_1.Text);
    }

    [Fact]
    public void A_short_text_stands_centred_and_a_long_one_scrolls_with_two_copies_taking_turns()
    {
        _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 3600, "Short"));
        var popup = OpenBanner();
        float w = popup.rect1!.SizeDelta.X;
        Assert.False(popup.playAni);
        Assert.False(popup.noticeText_2!.GameObject!.ActiveSelf);
        // Centred means shifted left by half the width, so a text 200 wide stands at -100.
        Assert.Equal(-w / 2f, popup.rect1.AnchoredPosition.X, 2);
        Seconds(1);
        Assert.Equal(-w / 2f, popup.rect1.AnchoredPosition.X, 2);

        // Replacing the row does not touch the showing in progress; the new text is taken up when
        // the minute is over.
        _data.Rows[0] = Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 3600, string.Concat(Enumerable.Repeat("A long notice text. ", 8)));
        Seconds(60);
        float wide = popup.rect1.SizeDelta.X;
        Assert.True(wide > GameEngine.UI.UiScreen.Width);
        Assert.True(popup.playAni);
        // The second copy trails the first by one text width plus the gap, so the two never
        // overlap.
        Assert.Equal(wide + popup.textInterval, popup.rect2!.AnchoredPosition.X - popup.rect1.AnchoredPosition.X, 1);
        float before = popup.rect1.AnchoredPosition.X;
        Seconds(1);
        Assert.True(popup.rect1.AnchoredPosition.X < before);
        // Long enough for the first copy to leave: with a width of 1000, a start at 400 and a
        // speed of 100 this is 1900 / 100 + 0.2 = 19.2 seconds. After that the second copy leads
        // and the first has been placed behind it.
        Seconds((1.5f * wide + TopNoticePopup.ScrollStartX) / popup.aniSpeed + 0.2f);
        Assert.Equal(2, popup.front);
        Assert.Equal(popup.rect2.AnchoredPosition.X + wide + popup.textInterval, popup.rect1.AnchoredPosition.X, 1);
    }

    // The choice compares the text with the banner in layout units, so the window's size does not change it.
    [Theory]
    [InlineData(360, 640)]
    [InlineData(720, 1280)]
    [InlineData(2880, 5120)]
    public void Whether_a_text_scrolls_does_not_depend_on_the_window_size(int width, int height)
    {
        GameEngine.UI.UiScreen.SetSize(width, height);
        try
        {
            _data!.Rows.Add(Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 3600, "Short"));
            var popup = OpenBanner();
            Assert.False(popup.playAni);

            _data.Rows[0] = Notice(TopNoticePopup.NoticeType.Fix, T0 - 10, T0 + 3600, string.Concat(Enumerable.Repeat("A long notice text. ", 8)));
            Seconds(60);
            Assert.True(popup.playAni);
            // The text is narrower than the widest window tested, yet it scrolls there too. A
            // comparison against window pixels would fail in that case.
            Assert.True(popup.rect1!.SizeDelta.X < 2880);
        }
        finally
        {
            // The size is shared static state, so it is put back even when an assertion fails.
            GameEngine.UI.UiScreen.SetSize(720, 1280);
        }
    }
}
