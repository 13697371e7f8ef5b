/*
 * Checks the message registry: which ids exist, the domain and classes of each, and how requests
 * are dispatched to handlers. Registry tests read the shared ApiMap.Inst, while dispatch tests
 * build their own map through LocalMap with three handler slots filled. Those handlers are
 * Recorder proxies, which note each call and answer an empty acknowledgement, so a test can tell
 * which operation Parse ran and with which arguments. The last tests cover message defaults,
 * derived messages and the packing of a ranking entry.
 */
using Libs.Network;
using Net.Api;

namespace Vordex.Client.Tests.Net;

public class ApiMapTests
{
    /// <summary>
    /// Produces one row per id, 36 in all, the same number the registry test expects. A new message
    /// needs a row here and a new count there.
    /// </summary>
    public static TheoryData<int, Domain> Domains()
    {
        var data = new TheoryData<int, Domain>();
        void Add(Domain domain, params int[] ids) { foreach (int id in ids) data.Add(id, domain); }
        Add(Domain.Account, 1001, 1025, 1029, 1030, 1031, 1034, 1035, 1036, 1037);
        Add(Domain.Auth, 1002, 1003, 1005, 1019, 1040);
        Add(Domain.AuthEtc, 1004, 1020);
        Add(Domain.Game, 1006, 1007, 1014, 1015, 1026, 1027, 1028, 1032, 1033, 1039);
        Add(Domain.InApp, 1022, 1023, 1024);
        Add(Domain.Inbox, 1008, 1009, 1010);
        Add(Domain.Ranks, 1011);
        Add(Domain.Shop, 1012);
        Add(Domain.SyncList, 1013, 1021);
        return data;
    }

    [Theory]
    [MemberData(nameof(Domains))]
    public void EveryIdHasItsDomainAndClassesThatAgreeOnIt(int id, Domain domain)
    {
        var map = ApiMap.Inst;
        Assert.Equal(domain, map.GetDomain(id));

        // Instances are made from the registered types, so both classes need a public
        // parameterless constructor.
        var req = (IMsgBase)Activator.CreateInstance(map.ReqType[id])!;
        var ack = (IMsgBase)Activator.CreateInstance(map.AckType[id])!;
        Assert.Equal(id, (int)req.MsgID);
        Assert.Equal(id, (int)ack.MsgID);
        // A request has type 1 and an acknowledgement type 2; the id alone does not tell them
        // apart.
        Assert.Equal(1, req.MsgType);
        Assert.Equal(2, ack.MsgType);
        Assert.Equal(map.ReqType[id], map.ReqSerializer[id].Type);
        Assert.Equal(map.AckType[id], map.AckSerializer[id].Type);
        Assert.IsType(map.AckType[id], map.GetAck(id));
    }

    [Fact]
    public void RegistryHoldsExactlyTheThirtySixIds()
    {
        var map = ApiMap.Inst;
        Assert.Equal(36, map.ReqType.Count);
        // Comparing sorted key sets makes an enum value without a registered class fail, as well
        // as a class without an enum value.
        Assert.Equal(Enum.GetValues<MsgID>().Select(v => (int)v).Order(), map.ReqType.Keys.Order());
        Assert.Equal(map.ReqType.Keys.Order(), map.AckSerializer.Keys.Order());
    }

    /// <summary>
    /// 1016 and 1038 are gaps inside the id range and 0 lies below it. All three lookups must
    /// report the same code.
    /// </summary>
    [Theory]
    [InlineData(1016)]
    [InlineData(1038)]
    [InlineData(0)]
    public void UnusedIdsAreUnknown(int id)
    {
        Assert.Equal(RESULT.UNKNOWN_MSG_ID, Assert.Throws<PacketException>(() => ApiMap.Inst.GetDomain(id)).Code);
        Assert.Equal(RESULT.UNKNOWN_MSG_ID, Assert.Throws<PacketException>(() => ApiMap.Inst.GetAck(id)).Code);
        Assert.Equal(RESULT.UNKNOWN_MSG_ID, Assert.Throws<PacketException>(() => ApiMap.Inst.ToReq(id, "{}")).Code);
    }

    /// <summary>A handler of any interface that records each call and answers a new acknowledgement.</summary>
    public class Recorder : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Holds the method name and the first two arguments of each call in call order; a missing
        /// argument is recorded as null.
        /// </summary>
        public readonly List<(string Operation, object? Request, object? User)> Calls = [];

        /// <summary>
        /// T must be an interface although the constraint only says class. The proxy derives from
        /// Recorder, which is why tests can cast a handler back to read its calls.
        /// </summary>
        public static T Of<T>() where T : class => Create<T, Recorder>();

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            Calls.Add((method!.Name, args?.ElementAtOrDefault(0), args?.ElementAtOrDefault(1)));
            // An interface cannot be instantiated, so such a method answers null; a class returned
            // by a handler needs a public parameterless constructor.
            return method.ReturnType.IsInterface ? null : Activator.CreateInstance(method.ReturnType);
        }
    }

    /// <summary>
    /// A new map per call keeps handler changes away from the shared ApiMap.Inst.
    /// </summary>
    private static ApiMap LocalMap() => new()
    {
        AccountImpl = Recorder.Of<IAccountImpl>(),
        GameImpl = Recorder.Of<IGameImpl>(),
        ShopImpl = Recorder.Of<IShopImpl>(),
    };

    [Fact]
    public void OnlyIdsOfFilledSlotsHaveParsersAndTheTableIsBuiltOnce()
    {
        var map = LocalMap();

        // The range yields 1025 to 1037, which makes 20 ids with a parser.
        int[] local = [1001, 1006, 1007, 1012, 1014, 1015, .. Enumerable.Range(1025, 13), 1039];
        foreach (int id in Enum.GetValues<MsgID>().Select(v => (int)v))
            Assert.Equal(local.Contains(id), map.HasParser(id));
        Assert.False(map.HasParser(1016));

        // The HasParser calls above already built the table, so a handler assigned afterwards adds
        // no parser. Handlers must be set before first use.
        map.InAppImpl = Recorder.Of<IInAppImpl>();
        Assert.False(map.HasParser(1023));
    }

    [Fact]
    public void ParseRunsTheOperationNamedLikeTheMessage()
    {
        var map = LocalMap();
        var user = Recorder.Of<IUserBase>();
        var draw = new HeroGacha.Req { GroupIndex = 2 };
        var stage = new StageStart.Req { Idx = 4 };

        Assert.IsType<HeroGacha.Ack>(map.Parse(draw, user));
        Assert.IsType<StageStart.Ack>(map.Parse(stage, user));
        Assert.IsType<ShopBuyGoods.Ack>(map.Parse(new ShopBuyGoods.Req(), user));

        // The casts to object give the tuple the same type as the recorded entries. Assert.Single
        // also proves that the other two requests did not reach this handler.
        Assert.Equal(("HeroGacha", (object?)draw, (object?)user), Assert.Single(((Recorder)(object)map.AccountImpl!).Calls));
        Assert.Equal(("StageStart", (object?)stage, (object?)user), Assert.Single(((Recorder)(object)map.GameImpl!).Calls));
    }

    public static TheoryData<IReqBase> Unserved() =>
    [
        new RankGet.Req(), new GameStart.Req(), new GameEnd.Req(), new Kickout.Req(), new UserNameModify.Req(),
        new InAppVerify.Req(), new HeartBeat.Req(),
    ];

    [Theory]
    [MemberData(nameof(Unserved))]
    public void ParseRefusesIdsWithoutAnOperationOrAHandler(IReqBase request)
    {
        // The code is the one used for unregistered ids, so a caller cannot tell a registered but
        // unserved message from an unknown one.
        var ex = Assert.Throws<PacketException>(() => LocalMap().Parse(request, Recorder.Of<IUserBase>()));
        Assert.Equal(RESULT.UNKNOWN_MSG_ID, ex.Code);
    }

    [Fact]
    public void NewAcknowledgementSucceedsUntilItsResultIsSet()
    {
        var ack = new HeroGacha.Ack();
        Assert.True(ack.IsSuccess);
        Assert.Equal(RESULT.OK, ack.Result);
        Assert.Null(ack.Reward);

        ack.Result = RESULT.INVALID_GROUPID;
        Assert.False(ack.IsSuccess);
    }

    [Fact]
    public void DerivedStageMessagesKeepTheirBaseMembersAndTheirOwnIds()
    {
        // The variables have the base types on purpose: the id must come from the derived class
        // even when read through its base.
        GameStart.Req start = new StageStart.Req();
        GameEnd.Ack end = new StageEnd.Ack();

        Assert.Equal(MsgID.StageStart, start.MsgID);
        Assert.Equal(MsgID.StageEnd, end.MsgID);
        Assert.Null(new StageEnd.Req().GameKey);
        Assert.Null(new GetGaugeRewardBase.Ack().Rewards);
        Assert.Null(new GetGaugeRewardBase.Ack().RandomRewards);
    }

    [Fact]
    public void TopRankerReadsItsOwnAndInheritedMembersFromOneSortedArray()
    {
        // AccountExp, AccountLv, Bp, Date, Emblem, Points, Ranking, UID, UserName
        byte[] body = Convert.FromHexString("99" + "05" + "02" + "00" + "07" + "C0" + "CCFA" + "03" + "CD03E9" + "A178");

        // Traced by byte: 99 opens nine members, then 05, 02, 00 and 07 are the first four, C0 is
        // a null Emblem, CCFA is 250 points, 03 the ranking, CD03E9 the UID 1001 and A178 the name
        // "x".
        IRankBase rank = Libs.Data.Packer.Unpack<TopRanker>(body)!;

        Assert.Equal((1001L, 3, 250), (rank.UID, rank.Ranking, rank.Points));
        var ranker = (TopRanker)rank;
        Assert.Equal((5L, 2, 7L, "x"), (ranker.AccountExp, ranker.AccountLv, ranker.Date, ranker.UserName));
        Assert.Equal(body, Libs.Data.Packer.Pack(ranker));
    }
}
