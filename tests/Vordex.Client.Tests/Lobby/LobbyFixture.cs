/*
 * Provides the common ground for the lobby's screen tests: a fixture with the real screen
 * templates, a tab group that records its use, and fake option services. The fixture's constructor
 * registers the templates and puts its own services in OptionServices.Current, so this must be
 * done before a screen is opened. The fakes complete within the call, which lets a test tap a
 * button and check the result on the next line. Small table builders supply the language sheets
 * that the option tests load.
 */
using App.Enum;
using GameEngine;
using GameEngine.UI;
using Google.FlatBuffers;
using Net.Api;
using quor;
using Vordex.Client.Tests.Screens;
using Vordex.Client.Tests.Tables;
using Vordex.Client.Tests.UI;
using static quor.AuthV4;

namespace Vordex.Client.Tests.Lobby;

/// <summary>A menu tab group that counts its set-ups and records the tutorial draws asked of it.</summary>
public sealed class RecordingGrp : MenuGrp, IHeroGachaTutorial
{
    public int Inits;
    public string Price = "300";
    /// <summary>
    /// The callbacks are only stored here and never run, so a tutorial step stays open until a test
    /// invokes one itself.
    /// </summary>
    public readonly List<Action> Draws = new();

    public override void Init()
    {
        base.Init();
        Inits++;
    }

    public void Tutorial_BuyHeroGacha(Action endAction) => Draws.Add(endAction);
    public string GetCurrentPriceValue() => Price;
}

/// <summary>The platform, server client, tables and stage as the options popup sees them, answering at once.</summary>
public sealed class FakeOptionServices : IOptionServices
{
    public readonly List<ProviderType> Linked = new();
    /// <summary>
    /// One list takes the calls of several services in the order they come, so a test can compare
    /// whole sequences, such as the sign-out before the scene load.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Decides the answer of linking, unlinking and signing out. With false the call is still
    /// recorded, but the linked providers stay as they are.
    /// </summary>
    public bool Succeeds = true;
    public bool PushAccepted = true;

    public IReadOnlyCollection<ProviderType> LinkedProviders => Linked;

    public Task<bool> ConnectAsync(AUTH_TYPE provider)
    {
        Calls.Add("Connect " + provider);
        // The cast goes through the number, so it relies on both enums giving a provider the same
        // value. The task returned is already finished, and code awaiting it goes on without a
        // break.
        if (Succeeds) Linked.Add((ProviderType)(int)provider);
        return Task.FromResult(Succeeds);
    }

    public Task<bool> DisconnectAsync(AUTH_TYPE provider)
    {
        Calls.Add("Disconnect " + provider);
        if (Succeeds) Linked.Remove((ProviderType)(int)provider);
        return Task.FromResult(Succeeds);
    }

    public Task<bool> SignOutAsync()
    {
        Calls.Add("SignOut");
        return Task.FromResult(Succeeds);
    }

    public bool IsAgreeNotice { get; set; } = true;

    public void ApplyRemoteSetting(Action<bool> callback)
    {
        // Writes down the agreement as it stands at the moment of the call, which shows whether
        // the popup changed it before applying it.
        Calls.Add("ApplyRemoteSetting " + IsAgreeNotice);
        callback(PushAccepted);
    }

    public void ShowProfile(long playerId, Action<ResultAPI> callback)
    {
        Calls.Add("Profile " + playerId);
        // The callback runs before ShowProfile returns, so the caller must be ready for its answer
        // while still inside the call.
        callback(new ResultAPI());
    }

    /// <summary>
    /// Terms and inquiry answer at once but leave no entry in Calls, so a test cannot tell from
    /// that list whether they were opened.
    /// </summary>
    public void ShowTerms(Action<ResultAPI> callback) => callback(new ResultAPI());
    public void ShowInquiry(Action<ResultAPI> callback) => callback(new ResultAPI());
    public string ClientLanguage { get; set; } = "EN";
    public string? UserId { get; set; } = "777";
    public void ResetTables() => Calls.Add("ResetTables");
    public void LoadScene(string name) => Calls.Add("Load " + name);
    public void ApplyAutoSpeedToStage() => Calls.Add("AutoSpeed");
}

/// <summary>
/// The lobby's screens with their real templates over the stage screens' fixture, recording tab groups at the
/// group paths and fake option services.
/// </summary>
public abstract class LobbyFixture : ScreenFixture
{
    protected readonly FakeOptionServices Options = new();

    protected LobbyFixture(bool withGroups = true)
    {
        LobbyTemplates.RegisterAll();
        DebugTemplates.Register();
        // Without the groups these paths have no template, and the menu has to fill its tabs by
        // itself. The choice is a constructor argument because the registration happens before any
        // test body runs.
        if (withGroups)
            foreach (var path in new[] { MenuTemplates.FlagGachaGrpPath, MenuTemplates.HeroGachaGrpPath, MenuTemplates.HeroEquipGrpPath, MenuTemplates.CollectionGrpPath })
                Resources.RegisterTemplate(path, root =>
                {
                    RectBox.Of(root).Stretch();
                    root.AddComponent<RecordingGrp>();
                });
        OptionServices.Current = Options;
    }

    protected MenuPanel OpenMenu(params object?[] data) => Show<MenuPanel>(UIPanel.MenuPanel, data);

    /// <summary>
    /// The cast throws if the tab holds anything but a recording group, so it suits only fixtures
    /// built with the groups.
    /// </summary>
    protected static RecordingGrp Group(MenuPanel menu, MenuPanel.Tab tab) => (RecordingGrp)menu.GroupOf(tab)!;

    /// <summary>
    /// Counts afresh at each read, so a test stores the value before a tap and compares it
    /// afterwards.
    /// </summary>
    protected int ClickSounds => Audio.Events.Count(e => e.Clip == "Sounds/sfx/click");

    /// <summary>Tables with the two languages and the given interface texts.</summary>
    protected static (TBL.Reader Game, TBL.Lang.Reader Langs) LanguageTables(params (string Key, string Value)[] texts)
    {
        // The Korean row comes before the English one in both sheets, and the option tests rely on
        // that order for the positions in the language list.
        var game = UiSheets.Game(("Global", GameGlobal("KO", "EN")), ("InAppShop", TestSheets.InAppShop((3001, "sub.month", null))));
        var langs = UiSheets.Langs(("Global", LangGlobal(("KO", "한국어"), ("EN", "English"))), ("UI_Text", UiSheets.UiText(texts)));
        return (game, langs);
    }

    private static ByteBuffer GameGlobal(params string[] codes)
    {
        var b = new FlatBufferBuilder(64);
        // FlatBuffers does not allow an object to be started inside another, so the strings are
        // written before their row, and ToArray finishes the rows before the vector begins.
        var o = codes.Select(c => TBL.Sheet.CGlobal.CreateCGlobal(b, b.CreateString(c))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Global.CreateGlobal(b, TBL.Sheet.Global.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer LangGlobal(params (string Code, string Name)[] rows)
    {
        var b = new FlatBufferBuilder(64);
        var o = rows.Select(r => TBL.Sheet.Lang.CGlobal.CreateCGlobal(b, b.CreateString(r.Code), b.CreateString(r.Name))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Lang.Global.CreateGlobal(b, TBL.Sheet.Lang.Global.CreateRowsVector(b, o)).Value);
    }
}
