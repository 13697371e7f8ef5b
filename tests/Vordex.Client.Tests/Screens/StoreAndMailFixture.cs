/*
 * Gives the mailbox, notice and shop tests their scripted surroundings. The fixture's constructor
 * registers the templates, routes game actions to Road and store calls to Store, ties the screens'
 * clock to the fixture's Now and loads small sheets built in memory. A test then scripts Answer,
 * Hold or Purchase, drives a screen, and reads back what the two doubles recorded.
 */
using App.UI;
using GameEngine;
using Google.FlatBuffers;
using Net.Api;
using TBL.Sheet;
using Vordex.Client.Tests.Tables;
using Vordex.Client.Tests.UI;
using static quor.IAPV4;

namespace Vordex.Client.Tests.Screens;

/// <summary>
/// A game-action road that answers through <see cref="Answer"/>; while <see cref="Hold"/> is set the answers wait in
/// <see cref="Pending"/> until <see cref="Release"/>, as a server's answers arrive on later frames.
/// </summary>
public sealed class HeldGateway : IStageActionGateway
{
    /// <summary>
    /// Holds requests in the order they were sent, including those whose answer is still being
    /// held.
    /// </summary>
    public readonly List<ReqBase> Sent = new();
    public readonly Queue<(ReqBase Request, Action<AckBase> Callback)> Pending = new();
    public Func<ReqBase, AckBase?>? Answer;
    /// <summary>
    /// Looked at only when a request arrives. Clearing it does not send out answers already
    /// waiting; each of those still needs a Release.
    /// </summary>
    public bool Hold;

    public void Parse(ReqBase request, Action<AckBase> callback)
    {
        // Recorded before the callback runs, so a follow-up request sent from inside the callback
        // lands after this one.
        Sent.Add(request);
        if (Hold) Pending.Enqueue((request, callback));
        else callback(AnswerOf(request));
    }

    /// <summary>
    /// Answers the oldest waiting request, one per call, and throws when none is waiting. The
    /// answer is worked out now and not at sending time, so a test can change Answer in between.
    /// </summary>
    public void Release()
    {
        var (request, callback) = Pending.Dequeue();
        callback(AnswerOf(request));
    }

    /// <summary>
    /// With no script, or when the script returns null, the request gets the stock answer
    /// registered for its message id. A test therefore scripts only the requests it cares about.
    /// </summary>
    private AckBase AnswerOf(ReqBase request) => Answer?.Invoke(request) ?? (AckBase)ApiMap.Inst.GetAck((int)request.MsgID);

    /// <summary>
    /// A lazy view over Sent, so it also shows requests sent after the call. Take a copy before
    /// looping if the loop can cause new requests.
    /// </summary>
    public IEnumerable<T> Of<T>() where T : ReqBase => Sent.OfType<T>();
}

/// <summary>The store facade as the shop sees it: scripted products, receipts and purchase results.</summary>
public sealed class FakeShopStore : IShopStore
{
    public INAPP_TYPE Market { get; set; } = INAPP_TYPE.GOOGLE_PLAYSTORE;
    /// <summary>
    /// Settable and nullable, so a test can present a store that has no product list. The interface
    /// member below reads it anew on each access.
    /// </summary>
    public Dictionary<string, IAPV4Product>? Products { get; set; } = new();
    public Dictionary<string, IAPV4Product>? Subscriptions { get; set; } = new();
    public List<IAPV4Receipt> Receipts { get; } = new();
    public readonly List<int> Bought = new();
    public readonly List<string> Events = new();
    public int Restores;

    /// <summary>What a purchase does before it answers (the server's reward reaching the document).</summary>
    public Func<int, RESULT> Purchase { get; set; } = _ => RESULT.OK;

    public IReadOnlyDictionary<string, IAPV4Product>? ProductList => Products;
    public IReadOnlyDictionary<string, IAPV4Product>? SubscriptionList => Subscriptions;
    public IEnumerable<IAPV4Receipt> ReceiptList => Receipts;

    /// <summary>
    /// The task is already complete, so a caller that awaits it goes on without waiting for a later
    /// frame.
    /// </summary>
    public Task RestoreAsync()
    {
        Restores++;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Calls back before it returns. The attempt is recorded whatever the result, and Purchase runs
    /// before the callback, so changes it makes to the document are visible when the shop handles
    /// the answer.
    /// </summary>
    public void BuyAsync(int idx, Action<InAppReward.Ack> next)
    {
        Bought.Add(idx);
        next(new InAppReward.Ack { Result = Purchase(idx) });
    }

    public void SendSingularEvent(string name) => Events.Add(name);

    public static IAPV4Product Product(string pid, string price, string title = "") =>
        new() { marketPid = pid, displayPrice = price, title = title };
}

/// <summary>
/// The mailbox, notice and shop screens with their real templates over small sheets: two goods (gold from stage 2,
/// stars from stage 3) and the subscription, the assets' names and icons, and the texts the screens look up.
/// </summary>
public abstract class StoreAndMailFixture : ScreenFixture
{
    protected readonly HeldGateway Road = new();
    protected readonly FakeShopStore Store = new();
    /// <summary>
    /// Collects each value the screens pass to SetLevelActive, in order, so a test can check both
    /// the switching off and the switching on.
    /// </summary>
    protected readonly List<bool> LevelActive = new();

    protected StoreAndMailFixture()
    {
        MailTemplates.Register();
        ShopTemplates.RegisterAll();
        TestSeams.Swap(p => p with { Actions = () => Road, Store = () => Store, SetLevelActive = LevelActive.Add });
        // Converts the time to epoch seconds and back, so the screens' clock has been through the
        // same conversion as the stamps made by At. Now is read on each call, so the clock follows
        // when a test moves it.
        Util.Now = () => TimeLib.ConvertTo(TimeLib.ConvertTo(Now));
        LoadLobbySheets();
    }

    /// <summary>Epoch seconds of the fixture's now plus an offset.</summary>
    protected static long At(TimeSpan offset) => TimeLib.ConvertTo(Now + offset);

    /// <summary>
    /// Builds the whole set each time, with the extra texts added after the standard ones. A test
    /// that needs more texts calls it again.
    /// </summary>
    protected void LoadLobbySheets(params (string Key, string Value)[] extraTexts)
    {
        var texts = new List<(string, string)>
        {
            ("UI_Collection_Popup_007", "Rewards"), ("UI_Common_Day", "{0}d"), ("UI_Common_Hour", "{0}h"),
            ("UI_Mail_Gift", "A gift for you"), ("UI_Common_Reward", "Claim"), ("UI_Common_Shop", "Shop"),
            ("UI_Common_Buy_Success", "Bought!"), ("UI_Common_Confirm", "OK"), ("UI_Lock_Stage", "Opens at stage {0}"),
            ("UI_Subscribe_002", "Only {0}"), ("UI_Subscribe_003", "Trials used"), ("UI_Subscribe_004", "Trials left"),
            ("IAPV4CancelPayment", "Cancelled"),
        };
        texts.AddRange(extraTexts);
        // The last number of a shop row leads to the reward row with the same id: product 101
        // points to 9101, which gives 1000 ASSET_GOLD, 201 to 50 ASSET_STAR and 3001 to 30. Keep
        // the two sheets in step when changing an id.
        LoadTables(
            UiSheets.Game(
                ("Const", UiSheets.Const(("CONST_FREE_SPEEDUP_COUNT", "int", "3"))),
                ("InAppShop", Shop(
                    (101, "shop_gold", 1, "gold_101", 2, 9101),
                    (201, "shop_star", 1, "star_201", 3, 9201),
                    (3001, "shop_sub", 2, "sub_3001", 1, 9001))),
                ("Reward", Rewards((1, 9101, 1, "ASSET_GOLD", 1000), (2, 9201, 1, "ASSET_STAR", 50), (3, 9001, 1, "ASSET_STAR", 30))),
                ("Assets", Assets((1, "icon_gold", "reward_gold"), (2, "icon_gold", "reward_gold"), (3, "icon_star", "reward_star"), (4, "icon_star", "reward_star"))),
                ("RewardType", RewardTypes((1001, "icon_hero")))),
            UiSheets.Langs(
                ("UI_Text", UiSheets.UiText(texts.ToArray())),
                ("Assets", UiSheets.LangAssets((1, "Gold"), (2, "Gold"), (3, "Stars"), (4, "Stars"))),
                ("InAppShop", ShopNames((101, "Gold sack"), (201, "Star chest"), (3001, "Royal pass")))));
    }

    /// <summary>
    /// A default offset leaves the field out of the row, so null text reads back as null and not as
    /// an empty string.
    /// </summary>
    private static StringOffset Str(FlatBufferBuilder b, string? s) => s == null ? default : b.CreateString(s);

    private static ByteBuffer Shop(params (int Idx, string Image, int Category, string Pid, int CondStage, int RewardId)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // A FlatBuffer cannot start one object inside another. The strings are written as
        // arguments before their row begins, and ToArray finishes all rows before the vector is
        // started. The App Store id is derived from the other one, so gold_101 becomes
        // ios.gold_101.
        var o = rows.Select(r => CInAppShop.CreateCInAppShop(b, r.Idx, Str(b, r.Image), r.Category, GooglePlayOffset: Str(b, r.Pid),
            AppStoreOffset: Str(b, "ios." + r.Pid), CondStage: r.CondStage, RewardID: r.RewardId)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.InAppShop.CreateInAppShop(b, TBL.Sheet.InAppShop.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer Rewards(params (int Index, int RewardId, int Group, string Type, int Count)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // Minimum and maximum are equal, so the amount is fixed and a test can expect an exact
        // number.
        var o = rows.Select(r => CReward.CreateCReward(b, r.Index, r.RewardId, r.Group, RewardTypeOffset: Str(b, r.Type),
            RewardCountMin: r.Count, RewardCountMax: r.Count)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Reward.CreateReward(b, TBL.Sheet.Reward.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer Assets(params (int Idx, string Icon, string RewardIcon)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        var o = rows.Select(r => CAssets.CreateCAssets(b, r.Idx, IconOffset: Str(b, r.Icon), RewardIconOffset: Str(b, r.RewardIcon))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Assets.CreateAssets(b, TBL.Sheet.Assets.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer RewardTypes(params (int Idx, string Icon)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        var o = rows.Select(r => CRewardType.CreateCRewardType(b, r.Idx, IconOffset: Str(b, r.Icon))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.RewardType.CreateRewardType(b, TBL.Sheet.RewardType.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer ShopNames(params (int Idx, string Name)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        // Written out in full because the language sheets have a row type with the same short name
        // as the shop sheet's.
        var o = rows.Select(r => TBL.Sheet.Lang.CInAppShop.CreateCInAppShop(b, r.Idx, Str(b, r.Name))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Lang.InAppShop.CreateInAppShop(b, TBL.Sheet.Lang.InAppShop.CreateRowsVector(b, o)).Value);
    }

    /// <summary>Sets an asset of the document, as a server change log would.</summary>
    protected void SetAsset(global::Net.ASSETS asset, long value)
    {
        int id = (int)asset;
        // An existing entry is changed in place, so a holder of that object sees the new value.
        // The value replaces the old one and is not added to it.
        if (Document.Assets!.ContainsKey(id)) Document.Assets[id].Value = value;
        else Document.Assets.Add(id, new Data.Account._C.CAsset { Idx = id, Value = value });
    }

    /// <summary>The shown rows' texts, top to bottom.</summary>
    protected static string Texts(params GameEngine.UI.Label?[] labels) => string.Join("|", labels.Select(l => l?.Text ?? ""));
}
