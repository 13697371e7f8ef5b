/*
 * Provides the fakes and the base fixture that let screen tests run with real templates but
 * without a stage, server or ad network. The fixture's constructor registers templates, swaps the
 * fakes into the service seams, points the static helpers at a fixed clock and a test document,
 * and loads small sheets. A test then adjusts the fakes or the document, opens a panel with Show
 * and moves time with Seconds. The fakes answer synchronously and keep what they were asked, which
 * is what tests assert on. Dispose has to undo the static helpers, because they outlive a single
 * test.
 */
using System.Collections;
using App.Enum;
using App.UI;
using Data;
using GameEngine;
using Google.FlatBuffers;
using Net;
using Net.Api;
using TBL.Sheet;
using Vordex.Client.Tests.Tables;
using Vordex.Client.Tests.UI;

namespace Vordex.Client.Tests.Screens;

/// <summary>The stage as the screens see it: it records what it is asked and lets a test set its counters.</summary>
public sealed class FakeStage : IStageControl
{
    /// <summary>
    /// Calls in the order they arrived, as text such as "Revival(1)" or "SetUndoCount(False)".
    /// Tests compare these strings exactly, so changing a format here breaks them.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool IsStageClear { get; set; }
    public int UndoCount { get; set; } = 3;
    public int CurrentStageLevel { get; set; } = 1;
    public List<SurvivorRecord> Survivors { get; } = new();
    /// <summary>
    /// The callback of the latest NextStage call, null before the first. The fake never runs it, so
    /// a test decides when the next stage is ready.
    /// </summary>
    public Action? PendingNextStage;

    public void MarkSpeedTutorialUsed() => Calls.Add("SpeedTutorial");
    /// <summary>
    /// Stops at 0, so undoing more often than allowed never makes the counter negative.
    /// </summary>
    public void UndoLastLine() { Calls.Add("Undo"); UndoCount = Math.Max(0, UndoCount - 1); }
    public void ChangeCurrentStageSpeed(StageSpeed speed) => Calls.Add("Speed " + speed);
    public void SetUndoCount(bool isFirst) => Calls.Add($"SetUndoCount({isFirst})");
    public void SetRevivalPlayPoint(int addPoint) => Calls.Add($"Revival({addPoint})");
    public void NextStage(Action onDone) { Calls.Add("NextStage"); PendingNextStage = onDone; }
    public void ResetLevel() => Calls.Add("ResetLevel");
    /// <summary>
    /// Being an iterator, it records nothing until it is stepped. An entry in Calls therefore
    /// proves that the caller ran the coroutine, and onDone fires in that same first step.
    /// </summary>
    public IEnumerator ReloadStage(Action onDone, int addStage) { Calls.Add($"ReloadStage({addStage})"); onDone(); yield break; }
    public IReadOnlyList<SurvivorRecord> GetAliveChar() => Survivors;
    public void AddCurrentVisibleFailTipList() => Calls.Add("SeenTips");
}

/// <summary>The game-action road: records each request and answers at once with a success unless told to fail.</summary>
public sealed class FakeGateway : IStageActionGateway
{
    public readonly List<ReqBase> Sent = new();
    /// <summary>
    /// Message ids that are answered with an error; looked up on each request, so a test can add
    /// one at any time before the call.
    /// </summary>
    public readonly HashSet<MsgID> Failing = new();
    /// <summary>
    /// Optional override for the answer. Returning null for a request falls through to the built-in
    /// ones.
    /// </summary>
    public Func<ReqBase, AckBase?>? Answer;

    public void Parse(ReqBase request, Action<AckBase> callback)
    {
        // Recorded before the callback runs, so requests sent from within the callback come after
        // this one in the list.
        Sent.Add(request);
        // The switch runs only when Answer is unset or gives null. The gold bonus adds twice the
        // sent count: 1200 answers 2400, which with the 1200 already earned makes the threefold
        // amount the result panel promises.
        var ack = Answer?.Invoke(request) ?? request switch
        {
            GoldADBonus.Req g => new GoldADBonus.Ack { TotalBonusAdd = g.AddGoldCount * 2 },
            GetGaugeRewardBase.Req => new GetGaugeRewardBase.Ack { RandomRewards = [new RewardGain { Type = 2, Count = 500 }] },
            GetGaugeRandomReward.Req => new GetGaugeRandomReward.Ack { Reward = new RewardGain { Type = 2, Count = 500 } },
            InboxGet.Req => new InboxGet.Ack { List = [] },
            _ => (AckBase)ApiMap.Inst.GetAck((int)request.MsgID),
        };
        // Only the result code is changed; the payload stays filled. This also applies to an ack
        // supplied through Answer.
        if (Failing.Contains(request.MsgID)) ack.Result = RESULT.INTERNAL_ERROR;
        callback(ack);
    }

    /// <summary>
    /// A lazy filter over Sent in sending order, so enumerating it again later also sees newer
    /// requests.
    /// </summary>
    public IEnumerable<T> Of<T>() where T : ReqBase => Sent.OfType<T>();
}

/// <summary>Rewarded ads with a scripted result per placement (watched unless told otherwise).</summary>
public sealed class FakeAds : IStageAds
{
    /// <summary>
    /// A constant, because attribute arguments such as InlineData accept nothing else.
    /// </summary>
    public const global::Platform.AdMob.RESULT Cancel = global::Platform.AdMob.RESULT.CANCEL;
    public readonly List<string> Shown = new();
    public readonly Dictionary<string, global::Platform.AdMob.RESULT> Results = new(StringComparer.Ordinal);

    public void Show(string placement, Action<global::Platform.AdMob.RESULT> callback)
    {
        // Noted before the result is looked up, so cancelled ads count as shown too. The callback
        // runs inside this call.
        Shown.Add(placement);
        callback(Results.TryGetValue(placement, out var r) ? r : ScreenServices.AdOk);
    }
}

/// <summary>
/// The stage view's screens with their real templates over small sheets and a document, and fakes for the stage,
/// the buffs, the action road, the ads and the analytics.
/// </summary>
public abstract class ScreenFixture : UiFixture
{
    /// <summary>
    /// xUnit creates a new instance of the test class for each test, so these fakes start empty
    /// each time.
    /// </summary>
    protected readonly FakeStage Stage = new();
    protected readonly LocalBuffState Buffs = new();
    protected readonly FakeGateway Gateway = new();
    protected readonly FakeAds Ads = new();
    protected readonly RecordingAnalytics Analytics = new();
    /// <summary>
    /// Fixed so that expiry dates computed from it give the same outcome on any day.
    /// </summary>
    protected static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Replaceable by a test at any time, since the helpers read this field through a lambda on
    /// each access.
    /// </summary>
    protected Account Document = Doc(1, (1, 100), (2, 400));

    protected ScreenFixture()
    {
        ScreenTemplates.RegisterAll();
        // These two popups get a bare panel with only a body, enough for them to be opened from
        // another screen.
        foreach (var path in new[] { "Shop/PackagePopup", "Common/MailBoxPopup" })
            Resources.RegisterTemplate(UIManager.PrefabRoot + path, root => root.AddComponent<BasePanel>().mainPanel = GameEngine.UI.UiFactory.Stretched(root, "Body"));
        // Seams not listed here keep their current value. The lambdas hand out the fixture's own
        // instances, so what a test sets on a fake is what the screen meets.
        TestSeams.Swap(p => p with
        {
            StageControl = () => Stage,
            Buffs = () => Buffs,
            Actions = () => Gateway,
            Ads = () => Ads,
            Analytics = () => Analytics,
        });
        Util.Now = () => Now;
        Util.Document = () => Document;
        // 30 of the default maximum of 100 is a partly filled gauge; loading the sheets with a
        // maximum of 30 makes it full.
        Document.Gauge = new Account.CGauge { GaugeIdx = 1, GaugeValue = 30 };
        // Three uses equal CONST_FREE_SPEEDUP_COUNT in the sheets, so the free trials start out
        // used up.
        Document.SpeedTutorial = new Account.CSpeedTutorial { TutorialCount = 3, TutorialStage = 0 };
        LoadSheets();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Comes after the base clean-up so that the session's sources are what remains in the
        // static helpers. Without it they would keep reaching this test's document and clock.
        UseSessionSeams();
    }

    /// <summary>Points the helpers back at the session's tables, document and clock, whatever a test left there.</summary>
    public static void UseSessionSeams()
    {
        // Each lambda looks up the session when called, so a later change of its tables or
        // document is picked up.
        Util.Tables = () => User.Inst.TBL;
        Util.Langs = () => User.Inst.Langs;
        Util.Document = () => User.Inst.Doc;
        Util.Now = () => TimeLib.Now;
    }

    /// <summary>
    /// Replaces all sheets at once, so a test may call it again before opening a panel. The
    /// arguments alter only gauge row 1 and the sub-mission type of level 1.
    /// </summary>
    protected void LoadSheets(int gaugeMax = 100, int fixedCharacter = 0, string subMission = "ARMYCOUNT")
    {
        // Buff rows 31 and 30 share group 3 but are stored against their order column (2 before
        // 1), so code that trusts storage order gets a different first row than code that sorts.
        LoadTables(
            UiSheets.Game(
                ("Const", UiSheets.Const(("CONST_FREE_SPEEDUP_COUNT", "int", "3"), ("CONST_NOTHANKS_DELAY", "float", "2"),
                    ("CONST_REWARD_MULTIPLIER", "int", "3"), ("CONST_SUBMISSION_REWARD", "string", "ASSET_FREE_STAR"))),
                ("Buff", Buffs_(
                    (1, 1, 1, "", 0, ["Barrier"], [1]),
                    (2, 2, 1, "", 0, ["Barrier", "StartArmy"], [2, 5]),
                    (31, 3, 2, "ASSET_FREE_GOLD", 900, ["StartArmy"], [2]),
                    (30, 3, 1, "ASSET_FREE_GOLD", 300, ["StartArmy"], [1]))),
                ("Gauge", Gauge((1, gaugeMax, fixedCharacter))),
                ("Level", Level((1, subMission, 0, [12]), (2, "NONE", 0, []))),
                ("Hero", Hero((1, 1, "HeroIcon_1"), (2, 4, "HeroIcon_2"))),
                ("InAppShop", TestSheets.InAppShop((3001, "sub.month", null)))),
            UiSheets.Langs(
                ("Level", LangLevel((1, "Bring {0} soldiers to the castle"))),
                ("UI_Text", UiSheets.UiText(("UI_AD_Popup_001", "Shield {0}, soldiers {1}")))));
    }

    /// <summary>
    /// Always starts from an empty purchase list. When on, it adds a rewarded item whose code
    /// matches shop row 3001 and which ends three days after the fixed clock.
    /// </summary>
    protected void Subscribe(bool on)
    {
        Document.InApp = new Account.CInApp();
        if (on)
            Document.InApp.Add("T1", new Account.CInApp.CItem { Code = "sub.month", State = (int)INAPP_STATE.REWARD, SubscribeState = 0, ExpireDate = TimeLib.ConvertTo(Now.AddDays(3)) });
    }

    /// <summary>
    /// The panel must come back from ShowPanel even if it closes itself while opening, because
    /// tests go on to use the returned component.
    /// </summary>
    protected T Show<T>(UIPanel id, params object?[] data) where T : BasePanel
    {
        var o = Ui.ShowPanel(id, data);
        Assert.NotNull(o);
        return o!.GetComponent<T>()!;
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds up, so at least the asked time passes: 0.36 s is
    /// 21.6, run as 22 frames.
    /// </summary>
    protected void Seconds(float s) => Host.Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>
    /// Null gives the zero offset, which leaves the field out of the table, whereas an empty string
    /// is still written as a value.
    /// </summary>
    private static StringOffset Str(FlatBufferBuilder b, string? s) => s == null ? default : b.CreateString(s);

    /// <summary>
    /// The trailing underscore keeps the name apart from the Buffs field.
    /// </summary>
    private static ByteBuffer Buffs_(params (int Index, int Group, int Order, string PriceType, int Price, string[] Types, int[] Values)[] rows)
    {
        var b = new FlatBufferBuilder(256);
        // A FlatBuffers table cannot be started while another object is being built, so strings
        // and vectors are created first, as arguments. ToArray finishes all rows before the vector
        // that refers to them is begun.
        var o = rows.Select(r => CBuff.CreateCBuff(b, r.Index, r.Group, r.Order, Str(b, r.PriceType), r.Price,
            CBuff.CreateBuffTypeVector(b, r.Types.Select(t => b.CreateString(t)).ToArray()), CBuff.CreateBuffValueVector(b, r.Values))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Buff.CreateBuff(b, TBL.Sheet.Buff.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer Gauge(params (int Index, int Max, int Fixed)[] rows)
    {
        var b = new FlatBufferBuilder(64);
        var o = rows.Select(r => CGauge.CreateCGauge(b, r.Index, r.Max, 0, r.Fixed)).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Gauge.CreateGauge(b, TBL.Sheet.Gauge.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer Level(params (int Index, string Type, int Option, int[] Values)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        // The index is written to the first two columns, so both agree in these rows.
        var o = rows.Select(r => CLevel.CreateCLevel(b, r.Index, r.Index, 1f, 0, Str(b, r.Type), r.Option, CLevel.CreateSubmissionValueVector(b, r.Values))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Level.CreateLevel(b, TBL.Sheet.Level.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer Hero(params (int Index, int HeroType, string Icon)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        // The hero type fills two columns, the third argument and the named one, so a lookup
        // through either finds the same row.
        var o = rows.Select(r => CHero.CreateCHero(b, r.Index, r.HeroType, HeroType: r.HeroType, IconOffset: Str(b, r.Icon))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Hero.CreateHero(b, TBL.Sheet.Hero.CreateRowsVector(b, o)).Value);
    }

    private static ByteBuffer LangLevel(params (int Index, string Desc)[] rows)
    {
        var b = new FlatBufferBuilder(128);
        // Uses the language sheet's own CLevel, a different table from the game sheet's type of
        // the same name.
        var o = rows.Select(r => TBL.Sheet.Lang.CLevel.CreateCLevel(b, r.Index, Str(b, r.Desc))).ToArray();
        return TestSheets.Finish(b, TBL.Sheet.Lang.Level.CreateLevel(b, TBL.Sheet.Lang.Level.CreateRowsVector(b, o)).Value);
    }
}
