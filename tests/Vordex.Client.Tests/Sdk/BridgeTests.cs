/*
 * Checks the round trip over the bridge: SDK calls become JSON envelopes for the native class, and
 * answers fed in through Answer find their callback by class, method and handler number.
 * BridgeRegistryTests covers numbering, listeners, dropped answers and InitPlugin, while
 * ModuleAnswerTests covers how payloads turn into typed values. Handler numbers start at 0 in each
 * test and grow by one per registered callback, so the numbers given to AnswerFor depend on the
 * order of the calls before them.
 */
using GameEngine;
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Client.Tests.Sdk;

/// <summary>
/// These tests call InitPlugin themselves because some of them need the bridge closed, or its entry
/// class absent, at the start.
/// </summary>
public class BridgeRegistryTests : BridgeTestBase
{
    [Fact]
    public void EnvelopesCarryFieldsInOrderAndHandlerIdsCountAcrossModules()
    {
        QUOREnginePlugin.InitPlugin();
        AuthV4.setup((_, _, _, _) => { });
        IAPV4.purchase("standin.star_100", "info", (_, _) => { });
        // Takes no callback, so its envelope has no handler field and uses up no number: the
        // getRemotePush after it gets 2, not 3.
        Push.unregisterLocalPush(7);
        Push.getRemotePush((_, _) => { });

        // Whole strings are compared, so field order counts: the common fields come first, then
        // the handler if there is one, then the arguments.
        Assert.Equal(
        [
            "{\"targetObject\":\"QuorBridge\",\"class\":\"AuthV4\",\"method\":\"setup\",\"platform\":\"test-engine\",\"handler\":0}",
            "{\"targetObject\":\"QuorBridge\",\"class\":\"IAPV4\",\"method\":\"purchase\",\"platform\":\"test-engine\",\"handler\":1,\"marketPid\":\"standin.star_100\",\"additionalInfo\":\"info\"}",
            "{\"targetObject\":\"QuorBridge\",\"class\":\"Push\",\"method\":\"unregisterLocalPush\",\"platform\":\"test-engine\",\"noticeID\":7}",
            "{\"targetObject\":\"QuorBridge\",\"class\":\"Push\",\"method\":\"getRemotePush\",\"platform\":\"test-engine\",\"handler\":2}",
        ], Native.Requests);
    }

    [Fact]
    public void AnAnswerReachesItsCallbackOnceAndLateOrForgottenAnswersAreDropped()
    {
        QUOREnginePlugin.InitPlugin();
        var calls = new List<string>();
        AuthV4.Helper.onAuthV4Helper signIn = (r, p) => calls.Add("signIn:" + r.code + ":" + p?.playerId);
        AuthV4.Helper.signIn(signIn);
        var answer = AnswerFor("AuthV4Helper", "signIn", 0, "\"playerInfo\":{\"playerId\":42,\"playerToken\":\"t\"}");
        Answer(answer);
        // The first delivery used up handler 0, so the same answer again must add nothing to
        // calls.
        Answer(answer);
        Assert.Equal(["signIn:Success:42"], calls);

        // A caller that gave up (a time-out) forgets its callback; the late answer then invokes nothing.
        AuthV4.Helper.onAuthV4Helper late = (_, _) => calls.Add("late");
        // Forgetting goes by the delegate itself, which is why the callback is held in a variable
        // instead of being written inline.
        AuthV4.Helper.signIn(late);
        // The second signIn got number 1: a number is not handed out again after its answer has
        // arrived.
        Assert.True(QUOREnginePlugin.IsPending(1));
        Assert.True(QUOREnginePlugin.ForgetCallback(late));
        Answer(AnswerFor("AuthV4Helper", "signIn", 1));
        // No callback ever has the number -1; such an answer must be dropped without an exception.
        Answer(AnswerFor("AuthV4Helper", "signIn", -1));
        Assert.Equal(["signIn:Success:42"], calls);
    }

    [Fact]
    public void ProviderChangeListenerPersistsUntilReplaced()
    {
        QUOREnginePlugin.InitPlugin();
        var calls = new List<string>();
        AuthV4.setProviderChangedListener((_, info) => calls.Add("first:" + info.providerType));
        // The provider number 3 reads as GOOGLE, the name expected in calls.
        var change = AnswerFor("AuthV4", "setProviderChangedListener", 0, "\"providerInfo\":{\"providerType\":3,\"providerUserId\":\"g\"}");
        Answer(change);
        Answer(change);
        AuthV4.setProviderChangedListener((_, info) => calls.Add("second:" + info.providerType));
        // The answer still carries handler 0, yet it must now reach the second listener and no
        // longer the first.
        Answer(change);
        Assert.Equal(["first:GOOGLE", "first:GOOGLE", "second:GOOGLE"], calls);
    }

    [Fact]
    public void PromotionViewsDeliverEachOfTheirEventsOnce()
    {
        QUOREnginePlugin.InitPlugin();
        var events = new List<string>();
        Promotion.showPromotion(PromotionType.NEWS, false, (_, e) => events.Add("promo:" + e));
        Promotion.showExit((_, e) => events.Add("exit:" + e));
        // Event names match in any letter case, so Close arrives as CLOSE. Seven answers give four
        // events: the repeated open, EXIT and GOBACK produce nothing for this view.
        foreach (var type in new[] { "open", "Close", "start_playback", "FINISH_PLAYBACK", "EXIT", "open", "GOBACK" })
            Answer(AnswerFor("Promotion", "showPromotion", 0, "\"promotionEventType\":\"" + type + "\""));
        // The exit view accepts a different set: EXIT gets through here, while START_PLAYBACK does
        // not.
        foreach (var type in new[] { "OPEN", "exit", "CLOSE", "START_PLAYBACK" })
            Answer(AnswerFor("Promotion", "showExit", 1, "\"promotionEventType\":\"" + type + "\""));
        Assert.Equal(["promo:OPEN", "promo:CLOSE", "promo:START_PLAYBACK", "promo:FINISH_PLAYBACK", "exit:OPEN", "exit:EXIT", "exit:CLOSE"], events);
    }

    [Fact]
    public void UnknownClassesConfigurationAndMissingResultsAreHandled()
    {
        QUOREnginePlugin.InitPlugin();
        var results = new List<ResultAPI>();
        Push.getRemotePush((r, _) => results.Add(r));
        // Handler 0 is live, but neither an unknown class nor Configuration may run or use up its
        // callback. The Push answer further down proves it is still there.
        Answer(AnswerFor("Nope", "getRemotePush", 0));
        Answer(AnswerFor("Configuration", "getRemotePush", 0));
        // Unreadable text must not throw out of Deliver, or the test would end here.
        Answer("not json at all");
        Assert.Empty(results);
        // With no resultAPI field the callback still runs, and it gets a failure result instead of
        // null.
        Answer("{\"class\":\"Push\",\"method\":\"getRemotePush\",\"handler\":0,\"remotePush\":{\"isAgreeNotice\":true}}");
        var result = Assert.Single(results);
        Assert.False(result.isSuccess());
        Assert.Equal(ResultAPI.Code.CommonUnknown, result.code);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheNextAnswerStillArrives()
    {
        QUOREnginePlugin.InitPlugin();
        var delivered = 0;
        Push.getRemotePush((_, _) => throw new InvalidOperationException("boom"));
        Push.getRemotePush((_, _) => delivered++);
        // The exception from the first callback must stay inside the delivery; if it escaped, the
        // answer for handler 1 would never be sent.
        Answer(AnswerFor("Push", "getRemotePush", 0));
        Answer(AnswerFor("Push", "getRemotePush", 1));
        Assert.Equal(1, delivered);
        Assert.Contains(Logs.Entries, e => e.Message.Contains("QUOREnginePlugin.callEngine. class:Push", StringComparison.Ordinal));
    }

    [Fact]
    public void ACallBeforeInitPluginFailsAndLeavesItsHandlerRegistered()
    {
        // The handler is registered before the native call is tried, so number 0 stays pending
        // after the exception although nothing reached the native class.
        Assert.Throws<InvalidOperationException>(() => AuthV4.setup((_, _, _, _) => { }));
        Assert.True(QUOREnginePlugin.IsPending(0));
        Assert.Empty(Native.Requests);
    }

    [Fact]
    public void InitPluginRetriedAfterAMissingEntryClassOpensItThen()
    {
        // Takes away the class that the base constructor registered. InitPlugin then returns
        // without an exception, and it is the next SDK call that throws.
        NativeClasses.Unregister(EntryClass);
        QUOREnginePlugin.InitPlugin();
        Assert.Throws<InvalidOperationException>(() => AuthV4.setup((_, _, _, _) => { }));
        NativeClasses.Register(EntryClass, Native);
        QUOREnginePlugin.InitPlugin();
        AuthV4.setup((_, _, _, _) => { });
        // Only the second setup reached the native class; the failed one left no request behind.
        Assert.Single(Native.Requests);
        // The failed attempt and the retry must share one plugin object, not create one each.
        Assert.Single(SceneObject.FindObjectsOfType<QUOREnginePlugin>());
    }

    [Fact]
    public void InitPluginTwiceKeepsOneBridgeObjectThatSurvivesSceneLoads()
    {
        QUOREnginePlugin.InitPlugin();
        QUOREnginePlugin.InitPlugin();
        Scenes.Register("Next", 1, () => { });
        Scenes.Load("Next");
        // Runs frames between the scene load and the checks, so the bridge object has to outlive
        // the change of scene to be found.
        Host.Frames(2);
        QUOREnginePlugin.InitPlugin();
        Assert.Single(SceneObject.FindObjectsOfType<QUOREnginePlugin>());
        Assert.NotNull(SceneObject.Find(BridgeName));
        Assert.Equal(BridgeName, QUOREnginePlugin.TargetObject);
    }
}

public class ModuleAnswerTests : BridgeTestBase
{
    /// <summary>
    /// Runs after the base constructor, which has already registered the native class, so each test
    /// starts with an open bridge and handler 0 free.
    /// </summary>
    public ModuleAnswerTests() => QUOREnginePlugin.InitPlugin();

    /// <summary>
    /// An unknown name and an element that is not text both become GUEST, so a list of GOOGLE, XYZ
    /// and 7 keeps its length of three. An object in place of the array, or no field at all, gives
    /// an empty list.
    /// </summary>
    [Theory]
    [InlineData("\"providerTypeList\":[\"GOOGLE\",\"XYZ\",7]", "GOOGLE,GUEST,GUEST")]
    [InlineData("\"providerTypeList\":{\"a\":1}", "")]
    [InlineData("", "")]
    public void SetupMapsProviderNames(string payload, string expected)
    {
        string? seen = null;
        AuthV4.setup((_, _, _, list) => seen = string.Join(",", list));
        Answer(AnswerFor("AuthV4", "setup", 0, payload));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void SignInAndNoticeAnswersReadTheirPayloads()
    {
        var seen = new List<string>();
        AuthV4.showSignIn((_, p) => seen.Add(p == null ? "null" : p.playerName));
        AuthV4.checkBlacklist(true, (_, list) => seen.Add("block:" + list.Count));
        AuthV4.checkMaintenance(true, (_, list) => seen.Add("maint:" + list[0].title + ":" + list[0].action));
        // An empty playerInfo object counts as no player, so the callback gets null and not a
        // blank record.
        Answer(AnswerFor("AuthV4", "showSignIn", 0, "\"playerInfo\":{}"));
        Answer(AnswerFor("AuthV4", "checkBlacklist", 1, "\"AuthV4MaintenanceInfoList\":[]"));
        // The action arrives as a number here, and 2 reads as EXIT.
        Answer(AnswerFor("AuthV4", "checkMaintenance", 2, "\"AuthV4MaintenanceInfoList\":[{\"title\":\"Down\",\"action\":2}]"));
        Assert.Equal(["null", "block:0", "maint:Down:EXIT"], seen);
        Assert.Equal("{\"targetObject\":\"QuorBridge\",\"class\":\"AuthV4\",\"method\":\"checkMaintenance\",\"platform\":\"test-engine\",\"handler\":2,\"isShow\":true}", Native.Requests[^1]);
    }

    [Fact]
    public void ConflictViewInfoKeepsTheLastValueAndIsSentAsPlayerData()
    {
        var view = new AuthV4.Helper.ConflictSingleViewInfo(42);
        view.setValue("Level", 5);
        // Setting the same key again replaces the value, and the number goes out as text: Level is
        // sent as "12", not 12.
        view.setValue("Level", 12);
        AuthV4.Helper.showConflict(view, (_, _) => { });
        Assert.Equal("{\"player_id\":42,\"game_data\":{\"Level\":\"12\"}}", Native.Last["playerData"]!.ToString(Newtonsoft.Json.Formatting.None));
        AuthV4.Helper.connect(AuthV4.ProviderType.SIGNIN_APPLE, (_, _) => { });
        Assert.Equal("SIGNIN_APPLE", Native.Last.Value<string>("providerType"));
    }

    [Fact]
    public void StoreAnswersReadTheirOddlySpelledLists()
    {
        var seen = new List<string>();
        IAPV4.restore((_, list) => seen.Add("restore:" + string.Join(",", list.Select(r => r?.GetType().Name ?? "null"))));
        IAPV4.restore((_, list) => seen.Add("object:" + list.Count));
        IAPV4.getProductInfo((_, list, balance) => seen.Add("products:" + list.Count + ":" + balance));
        IAPV4.purchase("p", "", (r, receipt) => seen.Add("purchase:" + (receipt == null) + ":" + r.code));
        // Only the list spelled iapv4ReceiptList is read; the one with a capital V is ignored. The
        // Samsung entry has no receipt type and stays in the list as null, so positions still
        // match the answer.
        Answer(AnswerFor("IAPV4", "restore", 0, "\"iapv4ReceiptList\":[{\"type\":\"SAMSUNG_GALAXYSTORE\"},{\"type\":\"ONESTORE\"}],\"iapV4ReceiptList\":[{}]"));
        // A single object where an array belongs gives an empty list, not a list of one.
        Answer(AnswerFor("IAPV4", "restore", 1, "\"iapv4ReceiptList\":{\"type\":\"GOOGLE_PLAYSTORE\"}"));
        // The product list, unlike the receipts, is spelled with a capital V. The answer has no
        // balance, which then reads as 0.
        Answer(AnswerFor("IAPV4", "getProductInfo", 2, "\"iapV4ProductList\":[{\"marketPid\":\"a\"},{\"marketPid\":\"b\"}]"));
        // Without a receipt in the answer the callback gets null, while the result code still
        // tells that the payment was cancelled.
        Answer(AnswerFor("IAPV4", "purchase", 3, "", "{\"errorCode\":-6,\"code\":-6100311}"));
        Assert.Equal(["restore:null,IAPV4ReceiptOneStoreV5", "object:0", "products:2:0", "purchase:True:IAPV4CancelPayment"], seen);

        // A reply without the field and a reply with an unknown name differ: the first gives
        // NOT_SELECTED, the second falls back to GOOGLE_PLAYSTORE.
        Native.Reply = "{}";
        Assert.Equal(IAPV4.IAPV4Type.NOT_SELECTED, IAPV4.getSelectedMarket());
        Native.Reply = "{\"iapv4Type\":\"WHAT\"}";
        Assert.Equal(IAPV4.IAPV4Type.GOOGLE_PLAYSTORE, IAPV4.getSelectedMarket());
    }

    [Fact]
    public void LocalPushGoesOutAsNoticeIDWithEmbeddedColourAndComesBackAsNoticeId()
    {
        LocalPush? back = null;
        Push.registerLocalPush(new LocalPush(7, "UI_LocalPush_Day1", "", 86400) { icon_color = "{\"r\":1}" }, (_, p) => back = p);
        var sent = (JObject)Native.Last["localPush"]!;
        // The id goes out as noticeID but comes back as noticeId, so the two directions must keep
        // separate spellings.
        Assert.Equal(7, sent.Value<int>("noticeID"));
        Assert.Null(sent["noticeId"]);
        // The colour was set as JSON text and must be embedded as an object, not sent as a quoted
        // string.
        Assert.Equal(JTokenType.Object, sent["icon_color"]!.Type);
        // The sequence is compared in order, so the fields must be written alphabetically; a new
        // field has to take its sorted place.
        Assert.Equal(["active", "after", "bigmsg", "bigpicture", "broadcastAction", "bucketsize", "buckettype", "icon", "icon_color", "msg", "noticeID", "sound", "ticker", "title", "type"],
            sent.Properties().Select(p => p.Name));
        Answer(AnswerFor("Push", "registerLocalPush", 0, "\"localPush\":{\"noticeId\":7,\"title\":\"UI_LocalPush_Day1\",\"after\":86400}"));
        Assert.Equal("LocalPush { noticeId = 7, title = UI_LocalPush_Day1, msg = , after = 86400 }\n", back!.toString());
    }

    [Fact]
    public void SynchronousRepliesGiveDefaultsWhenFieldsAreMissing()
    {
        Native.Reply = "{}";
        Assert.False(Analytics.sendAnalyticsLog(new JObject { ["a"] = 1 }));
        Assert.Equal(ZoneType.SANDBOX, Configuration.getZone());
        Assert.Equal("", Configuration.getQuorCountry());
        // One reply can serve three calls because each reads only the field named after its own
        // method.
        Native.Reply = "{\"sendAnalyticsLog\":true,\"getZone\":\"REAL\",\"getQuorCountry\":\"KR\"}";
        Assert.True(Analytics.sendAnalyticsLog(new JObject()));
        Assert.Equal(ZoneType.REAL, Configuration.getZone());
        Assert.Equal("KR", Configuration.getQuorCountry());
        Configuration.setServerId("DEV");
        // Setters use the same scheme: the value travels in a field named after the method.
        Assert.Equal("DEV", Native.Last.Value<string>("setServerId"));
    }

    [Fact]
    public void BannerTextsAreCleaned()
    {
        List<PromotionBannerInfo>? banners = null;
        Promotion.getBannerInfo(PromotionCampaignType.ALL, PromotionBannerType.GREAT, (_, list) => banners = list);
        Assert.Equal("all", Native.Last.Value<string>("campaignType"));
        // Once the JSON is parsed, the address still has a backslash before each slash, and these
        // must be removed. The text NULL is blanked only when it is the whole value, so nullish
        // survives.
        Answer(AnswerFor("Promotion", "getBannerInfo", 0, "\"bannerInfoList\":[{\"imageUrl\":\"http:\\\\/\\\\/x\\\\/a.png\",\"interworkData\":\"NULL\"},{\"interworkData\":\"nullish\"}]"));
        Assert.Equal("http://x/a.png", banners![0].imageUrl);
        Assert.Equal("", banners[0].interworkData);
        Assert.Equal("nullish", banners[1].interworkData);
    }
}
