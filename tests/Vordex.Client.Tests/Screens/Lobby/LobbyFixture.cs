/*
 * Sets up the lobby tests: loads the shipped tables once, creates a fresh account for each test,
 * and routes the screens' requests into an ActionSession over that account. Screens and actions
 * share one document, so a change made by a request is what the screens read next. The helpers
 * edit the account directly or open the menu on a tab; account edits normally come before the
 * opening.
 */
using App.Enum;
using App.UI;
using GameEngine;
using Net;
using Net.Api;
using Net.Impl;
using Vordex.Client.Tests.Actions;
using Vordex.Client.Tests.Tables;
using static Data.Account;

namespace Vordex.Client.Tests.Screens.Lobby;

/// <summary>The stage's hero and flag redraws, recorded.</summary>
public sealed class FakeLobbyStage : ILobbyStage
{
    /// <summary>
    /// Kept in call order, so a test can check both how often and in which order the stage was
    /// asked to redraw.
    /// </summary>
    public readonly List<string> Calls = new();
    public void ReloadHeroSkill() => Calls.Add("ReloadHeroSkill");
    public void ReloadHeroSkin() => Calls.Add("ReloadHeroSkin");
    public void RefreshStartFlag() => Calls.Add("RefreshStartFlag");
}

/// <summary>
/// The lobby screens over the shipped tables and a new player's account, their requests run as the real local
/// actions against that account.
/// </summary>
public abstract class LobbyFixture : ScreenFixture
{
    /// <summary>
    /// Static because loading the tables is needed only once for the tests of a run. They share
    /// this one copy, so a test must not change the tables; changes belong in its own Session.
    /// </summary>
    private static (TBL.Reader Game, TBL.Lang.Reader Langs, DataHelper.Seeds Seeds)? _shipped;

    protected readonly FakeLobbyStage LobbyStage = new();
    protected ActionSession Session;
    protected TBL.Reader Tbl => _shipped!.Value.Game;

    /// <summary>
    /// The order matters: the tables must be loaded before the account is created from them, and
    /// Document must point at the session's own document before a screen opens.
    /// </summary>
    protected LobbyFixture()
    {
        LobbyTemplates.RegisterAll();
        LobbyTabTemplates.RegisterAll();
        _shipped ??= LoadShipped();
        Session = NewPlayer(_shipped.Value.Game, _shipped.Value.Seeds);
        Document = Session.Doc;
        LoadTables(_shipped.Value.Game, _shipped.Value.Langs);
        Ui.uidatabase = StartupScenes.PlaceholderDatabase();
        Gateway.Answer = request => (AckBase)Session.Run(request).Ack;
        TestSeams.Swap(p => p with { LobbyStage = () => LobbyStage });
    }

    private static (TBL.Reader, TBL.Lang.Reader, DataHelper.Seeds) LoadShipped()
    {
        // The folder is deleted when the method returns, so the load has to finish inside it.
        using var data = new TempFolder();
        var env = TableTestKit.Environment(data.Path);
        var seeds = new DataHelper.Seeds();
        // The same seeds object is given to the environment before the load and returned after it,
        // because NewPlayer needs its first key.
        env.Seeds = seeds;
        var manager = new TBL.Manager(env);
        TableTestKit.Run(() => manager.Load("EN", ""));
        return (manager.Reader!, manager.Langs!, seeds);
    }

    private static ActionSession NewPlayer(TBL.Reader game, DataHelper.Seeds seeds)
    {
        // Each account starts at the first seed key, position 0, so the tests begin from the same
        // state.
        var doc = new Data.Account { UID = 1001, LastTID = 1, Seeds = new CSeeds { { "__next__", new CSeeds.CItem { Idx = seeds.KeyList[0], Pos = 0 } } } };
        var session = new ActionSession(doc, game, seeds);
        session.Ok<AccountInit.Ack>(new AccountInit.Req());
        // Leaves the account on stage 1, which the test of a group above the current stage relies
        // on.
        session.Ok<StageStart.Ack>(new StageStart.Req { Idx = 1 });
        return session;
    }

    protected void Gold(long value) => Session.SetAsset((int)ASSETS.ASSET_FREE_GOLD, value);

    /// <summary>
    /// Adds heroes without a request, a price or a log record. Heroes already held are skipped, so
    /// the list gets no duplicates, and a null list is created first.
    /// </summary>
    protected void Own(params int[] heroes) => Session.Edit(a =>
    {
        a.Heros ??= new CHeros();
        foreach (var h in heroes) if (!a.Heros.Contains(h)) a.Heros.Add(h);
    });

    protected void OwnFlags(params int[] flags) => Session.Edit(a =>
    {
        a.Flags ??= new CFlags();
        foreach (var f in flags) if (!a.Flags.Contains(f)) a.Flags.Add(f);
    });

    /// <summary>The lobby menu opened on a tab; its tab group is the real one, made from its template.</summary>
    protected MenuPanel OpenMenu(MenuPanel.Tab tab)
    {
        var menu = Show<MenuPanel>(UIPanel.MenuPanel, tab);
        // One frame is run so that the tab's group is in place before GroupOf asks for it.
        Host.Frame();
        return menu;
    }

    protected T Group<T>(MenuPanel.Tab tab) where T : BaseGrp => Assert.IsType<T>(OpenMenu(tab).GroupOf(tab));

    /// <summary>
    /// Can be used only after the menu has been opened, because it is taken from the loaded panels.
    /// </summary>
    protected MenuPanel Menu => Ui.loadedPanel[UIPanel.MenuPanel].GetComponent<MenuPanel>()!;

    /// <summary>The gold total the menu shows.</summary>
    protected string MenuGold => Menu.assetGoldText!.Text;

    protected int Clicks => Audio.Events.Count(e => e.Clip == "click");

    /// <summary>
    /// Looks at the whole parent chain: an active object under a hidden parent counts as not shown,
    /// and so does null.
    /// </summary>
    protected static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;
    protected static bool Shown(Component? c) => c?.GameObject != null && c.GameObject.ActiveInHierarchy;
}
