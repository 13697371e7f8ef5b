/*
 * Supplies what an action needs to run in a test: sheets, seed tables, an account document and a
 * session that joins them. ActionTables holds plain rows and Build serialises them into a
 * TBL.Reader, so rows must be changed before the tables are passed to Fresh or Started. Fresh
 * builds the reader, the seeds and the document; Started also sends AccountInit. Requests then
 * pass through Run to LocalAction with the shared handler Map, and Ok and Fails add the checks.
 * The document keeps the stream positions while the seeds keep the values, so both decide the next
 * draw.
 */
using Data;
using Google.FlatBuffers;
using Libs.Data;
using Libs.Network;
using Net.Api;
using Net.Impl;
using TBL.Sheet;
using Vordex.Client.Tests.Tables;
using static Data.Account;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Actions;

/// <summary>
/// A small table set for the actions, as rows that a test may change before <see cref="Build"/>:
/// two hero groups (group 2 opens at stage 5) and a hero of type 2, two flag groups, gold and stars
/// as asset pairs (free first), a capped asset, gauge levels 1 to 3 (level 2 with a fixed hero 7),
/// structure groups whose ids are the index of one of their rows, and stages with sub-missions.
/// </summary>
public sealed class ActionTables
{
    /// <summary>
    /// Values are text with the type named beside them. CONST_TEST_BAD claims int but holds x, so
    /// reading it as a number cannot work.
    /// </summary>
    public List<(string Key, string Type, string Value)> Const =
    [
        ("CONST_DEFAULT_SUPPLY_CHARACTER_000", "int", "1"), ("CONST_DEFAULT_Flag", "int", "1"), ("CONST_HERO_APPEAR", "string", "12,7"),
        ("CONST_FREE_SPEEDUP_COUNT", "int", "2"), ("CONST_DEFAULT_STAGECLEAR_GAUGEBONUS", "int", "10"), ("CONST_STAGE_CLEAR_ARMY_GAUGE", "int", "2"),
        ("CONST_STAGE_CLEAR_ARMY_GOLD", "int", "3"), ("CONST_STAGE_CLEAR_HERO_GOLD", "int", "5"), ("CONST_FLAG_GOLD_BONUS", "float", "0.1"),
        ("CONST_STAGECLEAR_REWARD", "string", "ASSET_FREE_GOLD"), ("CONST_SUBMISSION_REWARD", "string", "ASSET_FREE_STAR"),
        ("CONST_REWARD_MULTIPLIER", "int", "5"), ("CONST_TEST_FLOAT", "float", "1.5"), ("CONST_TEST_BAD", "int", "x"),
    ];

    /// <summary>
    /// Max 0 means no cap; only asset 5 is limited, to 300. Index 8 is left out on purpose of the
    /// refusal tests, which use it as an unknown asset.
    /// </summary>
    public List<(int Idx, int Group, int Priority, long Max)> Assets =
        [(1, 1, 1, 0), (2, 1, 2, 0), (3, 2, 1, 0), (4, 2, 2, 0), (5, 0, 0, 300), (6, 0, 0, 0), (7, 0, 0, 0), (9, 0, 0, 0)];

    /// <summary>
    /// The Type 1 heroes have HeroTypes 1 to 6, one each, so none of them competes for a deck slot.
    /// Hero 99 repeats group 1 and HeroType 1 but has Type 2, which keeps it out of the draw.
    /// </summary>
    public List<(int Index, int Type, int Group, int HeroType, int GaugeBox)> Hero =
        [(1, 1, 1, 1, 0), (2, 1, 1, 2, 0), (3, 1, 1, 3, 0), (7, 1, 1, 4, 1), (12, 1, 2, 5, 0), (13, 1, 2, 6, 1), (99, 2, 1, 1, 0)];

    public List<(int Index, int OpenStage)> HeroGroup = [(1, 0), (2, 5)];

    /// <summary>
    /// Flag 1 is the starting flag, which leaves one flag to draw in group 1 and two in group 2.
    /// </summary>
    public List<(int Index, int Group, int GaugeBox)> Flag = [(1, 1, 0), (2, 1, 1), (3, 2, 0), (4, 2, 0)];

    /// <summary>
    /// The row is the number already owned in the group plus one, and the column goes by group.
    /// With two heroes of group 1 owned, row 3 asks 300 gold. Four rows suffice for the four Type 1
    /// heroes of group 1.
    /// </summary>
    public List<(int Index, string[] HeroTypes, int[] HeroPrices, string[] FlagTypes, int[] FlagPrices)> PurchasePrice =
        Enumerable.Range(1, 4).Select(i => (i, new[] { "ASSET_GOLD", "ASSET_STAR" }, new[] { 100 * i, 10 * i }, new[] { "ASSET_GOLD", "ASSET_STAR" }, new[] { 50 * i, 5 * i })).ToList();

    /// <summary>
    /// Rows with the same RewardID belong together, and Gauge refers to them by that id. The rates
    /// of 100 and 300 add up to 100, while those of 200 are all 0. Value 555 matches no hero row,
    /// and 5 to 9 is the only count that can vary.
    /// </summary>
    public List<(int RewardID, int CompGroup, int Rate, string Type, int Value, int Min, int Max, string? Option)> Reward =
    [
        (100, 2, 70, "ASSET_GOLD", 0, 10, 10, null), (100, 2, 30, "REWARD_HERO", 0, 1, 1, "GaugeBox"),
        (200, 2, 0, "ASSET_GOLD", 0, 5, 5, null), (200, 2, 0, "ASSET_STAR", 0, 5, 5, null),
        (300, 2, 70, "REWARD_HERO", 555, 1, 1, null), (300, 2, 30, "ASSET_FREE_STAR", 0, 5, 9, null),
    ];

    /// <summary>
    /// Rows 10 and 11 share group 10, so a count kept under 10 stands for both. BookGroup picks the
    /// Book column, and 0 means the row has none.
    /// </summary>
    public List<(int Index, string Type, int Group, int Value, int DestroyBonus, int BookGroup)> Structure =
        [(10, "Castle", 10, 0, 7, 1), (11, "Castle", 10, 0, 7, 1), (20, "Treasure", 20, 25, 0, 0), (30, "Tower", 30, 0, 4, 2)];

    /// <summary>
    /// 501 and 503 lead to different Book columns; 502 has no book group, so claiming it is
    /// refused.
    /// </summary>
    public List<(int Index, int BookGroup, int DestroyBonus)> Monster = [(501, 1, 2), (502, 0, 1), (503, 2, 3)];

    /// <summary>
    /// The row is the level to claim and the array position is the book group less one. Level 1
    /// asks 10 kills for 100 free gold in group 1, and 5 kills for a flag in group 2.
    /// </summary>
    public List<(int Index, int[] Kill, string[] Types, int[] Counts)> Book =
    [
        (1, [10, 5], ["ASSET_FREE_GOLD", "REWARD_FLAG"], [100, 1]),
        (2, [30, 15], ["ASSET_FREE_STAR", "ASSET_FREE_GOLD"], [2, 200]),
        (3, [60, 30], ["ASSET_FREE_STAR", "ASSET_FREE_GOLD"], [3, 300]),
    ];

    public List<(int Index, string Type, int[] Values)> Level = [(1, "NONE", []), (2, "HEROMOBKILL", [501, 3]), (3, "MOBKILL", [4]), (4, "ARMYCOUNT", [])];

    /// <summary>
    /// TypeID is a Structure index: 1000 leads to the Treasure and 1001 to a Castle, while 1002
    /// points at 999, which has no row.
    /// </summary>
    public List<(int Index, int TypeID)> Object = [(1000, 20), (1001, 10), (1002, 999)];

    /// <summary>
    /// RewardID refers to the Reward rows above, so a new level needs its reward rows there too.
    /// </summary>
    public List<(int Index, int Max, int RewardID, int Fixed)> Gauge = [(1, 50, 100, 0), (2, 60, 100, 7), (3, 50, 300, 0)];

    public List<(int Index, int Group, string PriceType, int Price)> Buff = [(1, 1, "ASSET_AD_BUFF", 1), (2, 3, "ASSET_GOLD", 100), (3, 3, "ASSET_AD_GOLDX5", 1)];

    /// <summary>
    /// Old rows with the key go first, so the sheet never holds the key twice. A new key is simply
    /// added, and returning the same object lets calls be chained.
    /// </summary>
    public ActionTables SetConst(string key, string type, string value)
    {
        Const.RemoveAll(c => c.Key == key);
        Const.Add((key, type, value));
        return this;
    }

    /// <summary>
    /// Copies the rows as they are at this moment; later changes to the lists do not reach the
    /// reader. FlatBuffers cannot nest writes, so strings and vectors are created as arguments,
    /// which C# evaluates before the call that starts the table.
    /// </summary>
    public TBL.Reader Build()
    {
        var reader = new TBL.Reader(TestSheets.Map(
            ("Const", Sheet(b => TBL.Sheet.Const.CreateConst(b, TBL.Sheet.Const.CreateRowsVector(b,
                Const.Select(c => CConst.CreateCConst(b, b.CreateString(c.Key), b.CreateString(c.Type), b.CreateString(c.Value))).ToArray())).Value)),
            ("Assets", Sheet(b => TBL.Sheet.Assets.CreateAssets(b, TBL.Sheet.Assets.CreateRowsVector(b,
                Assets.Select(a => TBL.Sheet.CAssets.CreateCAssets(b, a.Idx, AssetGroup: a.Group, AssetPriority: a.Priority, MaxValue: a.Max)).ToArray())).Value)),
            ("Hero", Sheet(b => TBL.Sheet.Hero.CreateHero(b, TBL.Sheet.Hero.CreateRowsVector(b,
                Hero.Select(h => CHero.CreateCHero(b, h.Index, h.Type, HeroGroup: h.Group, HeroType: h.HeroType, IsGaugeBox: h.GaugeBox)).ToArray())).Value)),
            ("HeroGroup", Sheet(b => TBL.Sheet.HeroGroup.CreateHeroGroup(b, TBL.Sheet.HeroGroup.CreateRowsVector(b,
                HeroGroup.Select(g => CHeroGroup.CreateCHeroGroup(b, g.Index, g.OpenStage)).ToArray())).Value)),
            ("Flag", Sheet(b => TBL.Sheet.Flag.CreateFlag(b, TBL.Sheet.Flag.CreateRowsVector(b,
                Flag.Select(f => TBL.Sheet.CFlag.CreateCFlag(b, f.Index, f.Group, IsGaugeBox: f.GaugeBox)).ToArray())).Value)),
            ("PurchasePrice", Sheet(b => TBL.Sheet.PurchasePrice.CreatePurchasePrice(b, TBL.Sheet.PurchasePrice.CreateRowsVector(b,
                PurchasePrice.Select(p => CPurchasePrice.CreateCPurchasePrice(b, p.Index,
                    CPurchasePrice.CreateFlagPriceTypeVector(b, Strings(b, p.FlagTypes)), CPurchasePrice.CreateFlagPriceVector(b, p.FlagPrices),
                    CPurchasePrice.CreateHeroPriceTypeVector(b, Strings(b, p.HeroTypes)), CPurchasePrice.CreateHeroPriceVector(b, p.HeroPrices))).ToArray())).Value)),
            ("Reward", Sheet(b => TBL.Sheet.Reward.CreateReward(b, TBL.Sheet.Reward.CreateRowsVector(b,
                Reward.Select((r, i) => CReward.CreateCReward(b, i + 1, r.RewardID, r.CompGroup, Comprate: r.Rate, RewardTypeOffset: b.CreateString(r.Type),
                    RewardValue: r.Value, RewardCountMin: r.Min, RewardCountMax: r.Max, RewardOptionOffset: r.Option is null ? default : b.CreateString(r.Option))).ToArray())).Value)),
            ("Structure", Sheet(b => TBL.Sheet.Structure.CreateStructure(b, TBL.Sheet.Structure.CreateRowsVector(b,
                Structure.Select(s => CStructure.CreateCStructure(b, s.Index, b.CreateString(s.Type), s.Group, DestroyBonus: s.DestroyBonus, Value: s.Value, BookGroup: s.BookGroup)).ToArray())).Value)),
            ("Monster", Sheet(b => TBL.Sheet.Monster.CreateMonster(b, TBL.Sheet.Monster.CreateRowsVector(b,
                Monster.Select(m => CMonster.CreateCMonster(b, m.Index, BookGroup: m.BookGroup, DestroyBonus: m.DestroyBonus)).ToArray())).Value)),
            ("Book", Sheet(b => TBL.Sheet.Book.CreateBook(b, TBL.Sheet.Book.CreateRowsVector(b,
                Book.Select(k => CBook.CreateCBook(b, k.Index, CBook.CreateKillCountVector(b, k.Kill), CBook.CreateRewardTypeVector(b, Strings(b, k.Types)),
                    CBook.CreateRewardCountVector(b, k.Counts))).ToArray())).Value)),
            ("Level", Sheet(b => TBL.Sheet.Level.CreateLevel(b, TBL.Sheet.Level.CreateRowsVector(b,
                Level.Select(l => CLevel.CreateCLevel(b, l.Index, l.Index, SubmissionTypeOffset: b.CreateString(l.Type),
                    SubmissionValueOffset: CLevel.CreateSubmissionValueVector(b, l.Values))).ToArray())).Value)),
            ("Object", Sheet(b => TBL.Sheet.Object.CreateObject(b, TBL.Sheet.Object.CreateRowsVector(b,
                Object.Select(o => CObject.CreateCObject(b, o.Index, TypeOffset: b.CreateString("Structure"), TypeID: o.TypeID)).ToArray())).Value)),
            ("Gauge", Sheet(b => TBL.Sheet.Gauge.CreateGauge(b, TBL.Sheet.Gauge.CreateRowsVector(b,
                Gauge.Select(g => TBL.Sheet.CGauge.CreateCGauge(b, g.Index, g.Max, g.RewardID, g.Fixed)).ToArray())).Value)),
            ("Buff", Sheet(b => TBL.Sheet.Buff.CreateBuff(b, TBL.Sheet.Buff.CreateRowsVector(b,
                Buff.Select(f => CBuff.CreateCBuff(b, f.Index, f.Group, 1, b.CreateString(f.PriceType), f.Price)).ToArray())).Value)),
            ("InAppShop", TestSheets.InAppShop((3001, "vordex.sub", null)))));
        // Stops the test here when the reader does not report itself complete, rather than later
        // inside some action.
        Assert.True(reader.Gens.IsComplete);
        return reader;
    }

    private static ByteBuffer Sheet(Func<FlatBufferBuilder, int> write)
    {
        // Each sheet gets its own builder, since a builder produces one finished buffer. 1024 is
        // only the starting size; it grows when needed.
        var builder = new FlatBufferBuilder(1024);
        return TestSheets.Finish(builder, write(builder));
    }

    /// <summary>
    /// ToArray forces the strings to be written now. Left lazy, they could be created while the
    /// vector is open, which the builder rejects.
    /// </summary>
    private static StringOffset[] Strings(FlatBufferBuilder b, string[] texts) => texts.Select(b.CreateString).ToArray();
}

/// <summary>
/// A player session over a real document, a table set and seed tables, as the request road gives it to
/// an action: each <see cref="Run"/> opens an edit transaction, commits on success and rolls back on failure.
/// </summary>
public sealed class ActionSession : IUserBase
{
    /// <summary>A registry whose account, game and shop slots hold the local handlers, as the player session fills them.</summary>
    public static readonly ApiMap Map = new() { AccountImpl = AccountImpl.Inst, GameImpl = GameImpl.Inst, ShopImpl = ShopImpl.Inst };

    /// <summary>
    /// Ids under which the seed tables are registered, and which the document's streams name in
    /// Idx. The two uses must agree.
    /// </summary>
    public const int RandomTable = 1, GachaTable = 2, NextTable = 3;

    private readonly DataHelper.Seeds _seeds;

    public ActionSession(Account doc, TBL.Reader tables, DataHelper.Seeds seeds)
    {
        Doc = doc;
        TBL = tables;
        _seeds = seeds;
    }

    public Account Doc { get; }
    public TBL.Reader? TBL { get; }
    /// <summary>
    /// A fixed time, so results that depend on the clock repeat between runs; a test may move it.
    /// </summary>
    public DateTime Now { get; set; } = new(2025, 3, 4, 5, 6, 7);
    public string UUID => DataHelper.UUID.Get(this, DataHelper.UUID.Type.NONE);
    public int GetNext(string key) => _seeds.GetNext(this, key);

    /// <summary>
    /// Takes one stream value, maps it and checks it against both ends, which are inclusive. If min
    /// is above max no value can pass, so the action fails with INTERNAL_ERROR.
    /// </summary>
    public int GetNext(string key, int min, int max)
    {
        int value = DataHelper.Utils.GetNext(GetNext(key), min, max);
        if (value < min || value > max) throw new PacketException(RESULT.INTERNAL_ERROR);
        return value;
    }

    /// <summary>
    /// A new account as the server hands it out, set up by the account action, with the "__random__" and
    /// "__Gacha__" streams at the start of their own scripted tables (values beyond a script are 0).
    /// </summary>
    public static ActionSession Started(ActionTables? tables = null, short[]? random = null, short[]? gacha = null)
    {
        var session = Fresh(tables, random, gacha);
        session.Ok<AccountInit.Ack>(new AccountInit.Req());
        return session;
    }

    /// <summary>A new account before its set-up.</summary>
    public static ActionSession Fresh(ActionTables? tables = null, short[]? random = null, short[]? gacha = null)
    {
        var seeds = new DataHelper.Seeds();
        seeds.Add(RandomTable, SeedTable(random ?? []));
        seeds.Add(GachaTable, SeedTable(gacha ?? []));
        // 7 and 10000 share no factor, so each value from 0 to 9999 appears exactly once: position
        // 1 holds 7, position 1429 holds 3.
        seeds.Add(NextTable, SeedTable(Enumerable.Range(0, 10000).Select(p => (short)(p * 7 % 10000)).ToArray()));
        seeds.KeyGen();
        // Each stream has its own table and position, so taking from one never shifts what another
        // gives.
        var doc = new Account
        {
            UID = 1001, LastTID = 1,
            Seeds = new CSeeds
            {
                { "__next__", Start(NextTable) }, { BaseImpl.RandomStream, Start(RandomTable) }, { BaseImpl.GachaStream, Start(GachaTable) },
            },
        };
        return new ActionSession(doc, (tables ?? new ActionTables()).Build(), seeds);
    }

    private static CSeeds.CItem Start(int table) => new() { Idx = table, Pos = 0 };

    public static ByteBuffer SeedTable(short[] script)
    {
        // The array starts as zeros and the script covers its front: [2] becomes 2, 0, 0 and so
        // on. A script of more than 10000 values makes CopyTo throw.
        var values = new short[10000];
        script.CopyTo(values, 0);
        var builder = new FlatBufferBuilder(32 * 1024);
        VectorOffset rows = Data.Seeds.CreateRowsVector(builder, values);
        Data.Seeds.FinishSeedsBuffer(builder, Data.Seeds.CreateSeeds(builder, rows));
        // The builder fills its storage from the end, so the used bytes are copied out to get a
        // buffer that starts at 0.
        return new ByteBuffer(builder.SizedByteArray());
    }

    /// <summary>
    /// Streams start at 0, so within the table the position equals the number of values taken.
    /// </summary>
    public int Cursor(string stream) => Doc.Seeds![stream].Pos;

    public LocalAction.Outcome Run(IReqBase request) => LocalAction.Run(Map, request, this);

    public TAck Ok<TAck>(IReqBase request) where TAck : class, IAckBase
    {
        LocalAction.Outcome outcome = Run(request);
        // Requests are nested types all called Req, so the declaring type supplies the action's
        // name for the message.
        Assert.True(outcome.IsSuccess, $"{request.GetType().DeclaringType?.Name} failed: {outcome.Error}");
        return Assert.IsType<TAck>(outcome.Ack);
    }

    /// <summary>The action fails with the code and leaves the document byte for byte as it was.</summary>
    public void Fails(IReqBase request, RESULT code)
    {
        // Packed before the run, because the action works on this same document object and there
        // would be nothing left to compare with.
        byte[] before = Pack(Doc);
        LocalAction.Outcome outcome = Run(request);
        Assert.False(outcome.IsSuccess, $"{request.GetType().DeclaringType?.Name} should fail with {code}");
        Assert.Equal(code, outcome.Ack.Result);
        Assert.Null(outcome.Logs);
        Assert.Equal(Hex(before), Hex(Pack(Doc)));
        // Also shows that the failed run closed its transaction, so the session can take further
        // requests.
        Assert.False(Doc.IsEditMode);
    }

    /// <summary>Changes the document directly, outside any action.</summary>
    public void Edit(Action<Account> change) => Transaction(Doc, change);

    /// <summary>
    /// Gives 0 both for an asset with no entry and for an entry of 0; check Doc.Assets when the
    /// difference matters.
    /// </summary>
    public long Balance(int type) => Doc.Assets is { } assets && assets.ContainsKey(type) ? assets[type].Value : 0;

    /// <summary>
    /// Sets the balance rather than adding to it, and applies no cap from the tables. The map and
    /// the entry are created when absent.
    /// </summary>
    public void SetAsset(int type, long value) => Edit(a =>
    {
        if (a.Assets is null) a.Assets = new Account.CAssets();
        if (a.Assets!.ContainsKey(type)) a.Assets[type].Value = value;
        else a.Assets.Add(type, Vordex.Client.Tests.Document.AccountFixture.Asset(type, value));
    });
}
