/*
 * Checks what players see when the client reports an error, and how notices are fetched and
 * cached. ErrorPopup.For is tested first as a plain mapping from code to popup; two scene tests
 * then send codes through OnErrorHandler, run some frames and press the button of the popup that
 * RecordingStartPanel caught. The notice tests call NoticeManager.Reload against prepared HTTP
 * answers and a cache file in the data folder, where the order of steps matters because each
 * builds on the data and cache left by the one before.
 */
using GameEngine;
using Net;
using Net.Api;

namespace Vordex.Client.Tests.NetClient;

/// <summary>Records the popups the start panel is asked to show.</summary>
public sealed class RecordingStartPanel : Behaviour, IStartPanelPopup
{
    public readonly List<(string Title, string Desc, Action? Action)> Shown = [];

    /// <summary>Runs as each popup is shown, to see the client's state at that moment.</summary>
    public Action? OnShow;

    public void ShowSystemPopup(string title, string desc, string buttonText, Action? action)
    {
        // Runs before the popup is recorded, so a callback sees the client as it is at the moment
        // of showing.
        OnShow?.Invoke();
        Shown.Add((title, desc, action));
    }
}

public sealed class ErrorAndNoticeTests : NetClientFixture
{
    /// <summary>
    /// MAX_REWARD is left out on purpose: its row in Popups expects the general text for a code
    /// that has none of its own.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["UI_ERROR_Version_Title"] = "Update",
        ["UI_ERROR_Version_Desc"] = "A new version is out.",
        ["UI_Error_001"] = "Something went wrong ({0}).",
        ["UI_Error_003"] = "Session ended.",
        ["UI_Common_Confirm"] = "Confirm",
        ["UI_Common_Alert"] = "Alert",
        ["NOT_ENOUGH_ASSET"] = "Not enough gold.",
        ["IAPV4CancelPayment"] = "Payment cancelled.",
        ["IAPV4FailPayment"] = "Payment failed.",
        ["INAPP_INVALID_RECEIPT"] = "The receipt was refused.",
    };

    /// <summary>Every code of every popup group, and the default with and without a text of its own.</summary>
    public static TheoryData<RESULT, bool, string, string, bool, ErrorButton> Popups()
    {
        // The columns are the code, whether the tables hold texts, then the expected title,
        // description, reset flag and button.
        var rows = new TheoryData<RESULT, bool, string, string, bool, ErrorButton>();
        // These codes ask for an update: the button leads to the store and nothing is reset.
        foreach (var code in new[] { RESULT.INVALID_APP_VERSION, RESULT.TABLE_DATA_ERROR, RESULT.QUOR_AUTH_NOT_VERIFIED, RESULT.INVALID_TBL_IDX })
            rows.Add(code, true, "Update", $"A new version is out.\n[Code={code}]", false, ErrorButton.StoreAndQuit);
        rows.Add(RESULT.EXPIRED_SESSION, true, "", "Session ended.\n[Code=EXPIRED_SESSION]", true, ErrorButton.Quit);
        // These codes reset the client and offer a restart. The code fills the {0} of
        // UI_Error_001, so INVALID_TID reads "Something went wrong (INVALID_TID)."
        foreach (var code in new[] { RESULT.SERVER_NOT_CONNECTED, RESULT.CRITICAL_RELOAD, RESULT.SYNC_NOT_EQUAL, RESULT.INVALID_TID, RESULT.INVALID_STAGE_NO })
            rows.Add(code, true, "Confirm", $"Something went wrong ({code}).", true, ErrorButton.Restart);
        rows.Add(RESULT.NOT_ENOUGH_ASSET, true, "Alert", "Not enough gold.", false, ErrorButton.None);
        rows.Add(RESULT.IAPV4CancelPayment, true, "Confirm", "Payment cancelled.", false, ErrorButton.None);
        rows.Add(RESULT.IAPV4FailPayment, true, "Confirm", "Payment failed.", false, ErrorButton.None);
        rows.Add(RESULT.INAPP_INVALID_RECEIPT, true, "Confirm", "The receipt was refused.", false, ErrorButton.None);
        // Same code as the row above, but the tables are said not to hold it, so the general text
        // replaces its own although the lookup could supply one.
        rows.Add(RESULT.INAPP_INVALID_RECEIPT, false, "Confirm", "Something went wrong (INAPP_INVALID_RECEIPT).", false, ErrorButton.None);
        rows.Add(RESULT.MAX_REWARD, true, "Confirm", "Something went wrong (MAX_REWARD).", false, ErrorButton.None);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void The_popup_follows_the_code(RESULT code, bool tablesHoldIt, string title, string desc, bool resets, ErrorButton button)
    {
        // The lookup returns the key itself when there is no text, so a wrong key shows up in the
        // compared title or description. The second function answers separately whether a text
        // exists.
        var popup = ErrorPopup.For(code, k => Texts.TryGetValue(k, out var v) ? v : k, k => tablesHoldIt && Texts.ContainsKey(k));
        Assert.Equal(new ErrorPopup(title, desc, resets, button), popup);
    }

    [Fact]
    public void In_the_start_scene_the_start_panel_shows_it_and_the_update_button_opens_the_store_and_quits()
    {
        RecordingStartPanel? panel = null;
        Scenes.Register(AppClient.StartScene, 0, () =>
        {
            var canvas = new SceneObject("Canvas");
            var logo = new SceneObject("LogoPanel");
            logo.Transform.SetParent(canvas.Transform);
            panel = logo.AddComponent<RecordingStartPanel>();
        });
        // The panel is created by the registered scene builder, so it stays null until the scene
        // has been loaded.
        Scenes.Load(AppClient.StartScene);
        Host.Frame();

        Client.OnErrorHandler(MsgID.ClientInit, RESULT.INVALID_APP_VERSION);
        // The handler only queues the popup; it appears within the next two frames.
        Assert.Empty(panel!.Shown);
        Host.Frames(2);
        var shown = Assert.Single(panel.Shown);
        Assert.EndsWith("[Code=INVALID_APP_VERSION]", shown.Desc);
        Assert.NotNull(shown.Action);
        // Pressing the button opens the store page of the device's bundle id and then asks the
        // application to quit.
        shown.Action!();
        Assert.Equal(["market://details?id=com.example.game"], Application.OpenedUrls);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_session_code_resets_before_the_popup_and_its_button_restarts_from_the_start_scene()
    {
        var starts = 0;
        RecordingStartPanel? panel = null;
        // Starts as null rather than false, so the later check also fails when no popup was shown
        // at all.
        bool? resetWhenShown = null;
        Scenes.Register(AppClient.StartScene, 0, () =>
        {
            starts++;
            var canvas = new SceneObject("Canvas");
            var logo = new SceneObject("LogoPanel");
            logo.Transform.SetParent(canvas.Transform);
            panel = logo.AddComponent<RecordingStartPanel>();
            // Attached to each panel the scene builds; it records whether document, session and
            // connection were already gone when the popup came up.
            panel.OnShow = () => resetWhenShown = Doc is null && Client.Session is null && Client.client is null;
        });
        Scenes.Load(AppClient.StartScene);
        Host.Frame();
        Login();
        // Proves there is a document to lose; without the login the reset check would pass on a
        // client that never had one.
        Assert.NotNull(Doc);

        Client.OnErrorHandler(MsgID.HeroGacha, RESULT.SYNC_NOT_EQUAL);
        Host.Frames(2);

        Assert.True(resetWhenShown);
        var shown = Assert.Single(panel!.Shown);
        Assert.NotNull(shown.Action);
        shown.Action!();
        Host.Frames(2);
        // One start comes from the explicit load above, the second from the popup's button.
        Assert.Equal(2, starts);
        Assert.Empty(panel.Shown); // the start scene came again with a fresh panel
    }

    private string NoticeUrl(string version) => $"https://cdn.test/dev/notice/{version}.dat";

    private string NoticeFile(string version) =>
        Seal(NoticeKey, $"{{\"Version\":\"{version}\",\"Rows\":[{{\"Idx\":1,\"Type\":3,\"Contents\":{{\"en\":\"hello\",\"ko\":\"안녕\"}}}}]}}");

    [Fact]
    public void Notices_are_downloaded_once_cached_and_reused_after_a_restart()
    {
        var notices = NoticeManager.Inst;
        int shown = 0;
        notices.ShowNotice += () => shown++;
        Http.Ok(NoticeUrl("7"), NoticeFile("7"));

        Pump(() => notices.Reload("7").IsCompleted);
        Assert.Equal("7", notices.Data!.Version);
        Assert.Equal("hello", notices.Data.Rows[0].Contents["en"]);
        Assert.Equal(1, shown);
        Assert.True(File.Exists(Path.Combine(DataDir, NoticeManager.CacheFileName)));

        // Only the data in memory is dropped; the cache file stays. The next reload must therefore
        // get version 7 from disk, without a request but with ShowNotice raised again.
        notices.Data = null; // a restart
        Http.Requests.Clear();
        Pump(() => notices.Reload("7").IsCompleted);
        Assert.Equal("7", notices.Data!.Version);
        Assert.Empty(Http.Requests);
        Assert.Equal(2, shown);

        Pump(() => notices.Reload("8").IsCompleted); // 404 page: the file does not decrypt
        Assert.Null(notices.Data);
        Assert.Contains(Errors, e => e.StartsWith("NoticeManager.Decrypt. the notice file does not read, Ex:", StringComparison.Ordinal));
        // No body arrives here, unlike the step before. An unreadable file clears the notices,
        // while a failed download leaves the current ones, so Data is set to version 7 again to
        // have something to keep.
        Http.Answers[NoticeUrl("9")] = new TBL.HttpAnswer(0, null, "connection refused");
        notices.Data = new NoticeManager.CData { Version = "7" };
        Pump(() => notices.Reload("9").IsCompleted);
        Assert.Equal("7", notices.Data!.Version);
        Assert.Contains(Errors, e => e.StartsWith("NoticeManager.Reload. Version:9, Ex:URI:https://cdn.test/dev/notice/9.dat", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("../x")]
    [InlineData("7/../../deploy/1.27")]
    [InlineData("..")]
    public void An_empty_or_unsafe_version_fetches_nothing(string? version)
    {
        // The version becomes part of the download path, so "7/../../deploy/1.27" would resolve to
        // /dev/deploy/1.27.dat, outside the notice folder. Such values must be turned down before
        // a request is made.
        Pump(() => NoticeManager.Inst.Reload(version).IsCompleted);
        Assert.Empty(Http.Requests);
        Assert.Null(NoticeManager.Inst.Data);
    }

    [Fact]
    public void A_damaged_cache_is_deleted_and_the_current_version_downloaded()
    {
        var cache = Path.Combine(DataDir, NoticeManager.CacheFileName);
        // Planted before the first reload, so the manager meets an unreadable cache rather than a
        // missing one.
        File.WriteAllText(cache, "not a notice file");
        Http.Ok(NoticeUrl("3"), NoticeFile("3"));
        Pump(() => NoticeManager.Inst.Reload("3").IsCompleted);
        Assert.Equal("3", NoticeManager.Inst.Data!.Version);
        // The cache keeps the downloaded text as it came, still encrypted. The comparison seals
        // the notice anew, so Seal must give the same output for the same input.
        Assert.Equal(NoticeFile("3"), File.ReadAllText(cache));
        // The full list is compared: the damaged cache costs one download, not a retry as well.
        Assert.Equal([NoticeUrl("3")], Http.Requests);
    }
}
