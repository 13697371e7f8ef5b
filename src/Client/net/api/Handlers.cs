/*
 * Declares, domain by domain, the operations that answer a message locally, and routes a request
 * to the right one. HandlerCalls.Run takes a message id, fetches the handler of that id's domain
 * from the ApiMap, casts the request to the message's own Req class and returns the Ack the
 * operation gives back. Handlers have to be in the map before Run is called, since an empty slot
 * raises the same error as an id without an arm. No state is kept here between calls. A new
 * message needs an operation on an interface and an arm in Run, besides its row in MessageTable.
 */
using Libs.Network;

namespace Libs.Network
{
    /// <summary>Marks a local handler of one message domain.</summary>
    public interface IBaseImpl
    {
    }
}

namespace Net.Api
{
    /// <summary>
    /// The three cheat messages belong here because MessageTable files them under Domain.Account,
    /// so whoever fills the account slot has to answer them too.
    /// </summary>
    public interface IAccountImpl : IBaseImpl
    {
        /// <summary>
        /// The operation has the name of its message class. Where a type is expected the compiler
        /// still reads AccountInit as the class, so the Ack and Req in the signature resolve
        /// correctly.
        /// </summary>
        AccountInit.Ack AccountInit(AccountInit.Req req, IUserBase user);
        HeroGacha.Ack HeroGacha(HeroGacha.Req req, IUserBase user);
        HeroDeckSave.Ack HeroDeckSave(HeroDeckSave.Req req, IUserBase user);
        FlagGacha.Ack FlagGacha(FlagGacha.Req req, IUserBase user);
        FlagSave.Ack FlagSave(FlagSave.Req req, IUserBase user);
        CollectionReward.Ack CollectionReward(CollectionReward.Req req, IUserBase user);
        CheatInit.Ack CheatInit(CheatInit.Req req, IUserBase user);
        CheatAsset.Ack CheatAsset(CheatAsset.Req req, IUserBase user);
        CheatSubscribe.Ack CheatSubscribe(CheatSubscribe.Req req, IUserBase user);
    }

    /// <summary>
    /// GameStart and GameEnd are in the same domain but have no operation: they serve as base
    /// classes, and the operations take the derived StageStart.Req and StageEnd.Req.
    /// </summary>
    public interface IGameImpl : IBaseImpl
    {
        StageStart.Ack StageStart(StageStart.Req req, IUserBase user);
        StageEnd.Ack StageEnd(StageEnd.Req req, IUserBase user);
        GoldADBonus.Ack GoldADBonus(GoldADBonus.Req req, IUserBase user);
        GetGaugeRewardBase.Ack GetGaugeRewardBase(GetGaugeRewardBase.Req req, IUserBase user);
        GetGaugeRandomReward.Ack GetGaugeRandomReward(GetGaugeRandomReward.Req req, IUserBase user);
        SubMissionClearAD.Ack SubMissionClearAD(SubMissionClearAD.Req req, IUserBase user);
        ApplyBuff.Ack ApplyBuff(ApplyBuff.Req req, IUserBase user);
        StageReStart.Ack StageReStart(StageReStart.Req req, IUserBase user);
    }

    public interface IShopImpl : IBaseImpl
    {
        ShopBuyGoods.Ack ShopBuyGoods(ShopBuyGoods.Req req, IUserBase user);
    }

    /// <summary>
    /// Covers four of the five messages that MessageTable files under Domain.Auth. Kickout is the
    /// fifth, and Run refuses it even when this handler is present.
    /// </summary>
    public interface IAuthImpl : IBaseImpl
    {
        ClientInit.Ack ClientInit(ClientInit.Req req, IUserBase user);
        UserLogin.Ack UserLogin(UserLogin.Req req, IUserBase user);
        Reconnect.Ack Reconnect(Reconnect.Req req, IUserBase user);
        UpdateAuthList.Ack UpdateAuthList(UpdateAuthList.Req req, IUserBase user);
    }

    /// <summary>
    /// Has a slot of its own, so a map with an IAuthImpl but without this handler answers UserLogin
    /// and still refuses HeartBeat.
    /// </summary>
    public interface IAuthEtcImpl : IBaseImpl
    {
        HeartBeat.Ack HeartBeat(HeartBeat.Req req, IUserBase user);
    }

    /// <summary>
    /// Run picks the operation by id alone and enforces no order among the three, so a check that a
    /// purchase was verified before it is rewarded rests with the implementation.
    /// </summary>
    public interface IInAppImpl : IBaseImpl
    {
        InAppGetTx.Ack InAppGetTx(InAppGetTx.Req req, IUserBase user);
        InAppVerify.Ack InAppVerify(InAppVerify.Req req, IUserBase user);
        InAppReward.Ack InAppReward(InAppReward.Req req, IUserBase user);
    }

    public interface IInboxImpl : IBaseImpl
    {
        InboxGet.Ack InboxGet(InboxGet.Req req, IUserBase user);
        InboxAccept.Ack InboxAccept(InboxAccept.Req req, IUserBase user);
        InboxNotify.Ack InboxNotify(InboxNotify.Req req, IUserBase user);
    }

    /// <summary>
    /// Run has no arm that asks for a ranks handler, so implementing this interface does not make
    /// RankGet answerable until an operation and an arm are added.
    /// </summary>
    public interface IRanksImpl : IBaseImpl
    {
    }

    public interface ISyncListImpl : IBaseImpl
    {
        SyncGet.Ack SyncGet(SyncGet.Req req, IUserBase user);
        SyncApi.Ack SyncApi(SyncApi.Req req, IUserBase user);
    }

    /// <summary>Calls the interface operation named like the message on the handler of its domain.</summary>
    internal static class HandlerCalls
    {
        /// <summary>
        /// The handler is looked up before the cast runs, so a missing handler shows as
        /// PacketException even when the request is of the wrong class too. With the handler
        /// present, a StageEnd.Req sent under MsgID.StageStart fails with InvalidCastException. A
        /// null request passes the cast and reaches the handler as null.
        /// </summary>
        internal static IAckBase Run(ApiMap map, MsgID id, IReqBase request, IUserBase user) => id switch
        {
            MsgID.AccountInit => Account(map).AccountInit((AccountInit.Req)request, user),
            MsgID.HeroGacha => Account(map).HeroGacha((HeroGacha.Req)request, user),
            MsgID.HeroDeckSave => Account(map).HeroDeckSave((HeroDeckSave.Req)request, user),
            MsgID.FlagGacha => Account(map).FlagGacha((FlagGacha.Req)request, user),
            MsgID.FlagSave => Account(map).FlagSave((FlagSave.Req)request, user),
            MsgID.CollectionReward => Account(map).CollectionReward((CollectionReward.Req)request, user),
            MsgID.CheatInit => Account(map).CheatInit((CheatInit.Req)request, user),
            MsgID.CheatAsset => Account(map).CheatAsset((CheatAsset.Req)request, user),
            MsgID.CheatSubscribe => Account(map).CheatSubscribe((CheatSubscribe.Req)request, user),

            MsgID.StageStart => Game(map).StageStart((StageStart.Req)request, user),
            MsgID.StageEnd => Game(map).StageEnd((StageEnd.Req)request, user),
            MsgID.GoldADBonus => Game(map).GoldADBonus((GoldADBonus.Req)request, user),
            MsgID.GetGaugeRewardBase => Game(map).GetGaugeRewardBase((GetGaugeRewardBase.Req)request, user),
            MsgID.GetGaugeRandomReward => Game(map).GetGaugeRandomReward((GetGaugeRandomReward.Req)request, user),
            MsgID.SubMissionClearAD => Game(map).SubMissionClearAD((SubMissionClearAD.Req)request, user),
            MsgID.ApplyBuff => Game(map).ApplyBuff((ApplyBuff.Req)request, user),
            MsgID.StageReStart => Game(map).StageReStart((StageReStart.Req)request, user),

            MsgID.ShopBuyGoods => Required(map.ShopImpl).ShopBuyGoods((ShopBuyGoods.Req)request, user),

            MsgID.ClientInit => Required(map.AuthImpl).ClientInit((ClientInit.Req)request, user),
            MsgID.UserLogin => Required(map.AuthImpl).UserLogin((UserLogin.Req)request, user),
            MsgID.Reconnect => Required(map.AuthImpl).Reconnect((Reconnect.Req)request, user),
            MsgID.UpdateAuthList => Required(map.AuthImpl).UpdateAuthList((UpdateAuthList.Req)request, user),
            MsgID.HeartBeat => Required(map.AuthEtcImpl).HeartBeat((HeartBeat.Req)request, user),
            MsgID.InAppGetTx => Required(map.InAppImpl).InAppGetTx((InAppGetTx.Req)request, user),
            MsgID.InAppVerify => Required(map.InAppImpl).InAppVerify((InAppVerify.Req)request, user),
            MsgID.InAppReward => Required(map.InAppImpl).InAppReward((InAppReward.Req)request, user),
            MsgID.InboxGet => Required(map.InboxImpl).InboxGet((InboxGet.Req)request, user),
            MsgID.InboxAccept => Required(map.InboxImpl).InboxAccept((InboxAccept.Req)request, user),
            MsgID.InboxNotify => Required(map.InboxImpl).InboxNotify((InboxNotify.Req)request, user),
            MsgID.SyncGet => Required(map.SyncListImpl).SyncGet((SyncGet.Req)request, user),
            MsgID.SyncApi => Required(map.SyncListImpl).SyncApi((SyncApi.Req)request, user),

            // Kickout, GameStart, GameEnd, RankGet and UserNameModify have no handler operation.
            _ => throw new PacketException(RESULT.UNKNOWN_MSG_ID),
        };

        /// <summary>
        /// Asks the map on each call and caches nothing, so the arms work with whatever handler the
        /// map holds at that moment.
        /// </summary>
        private static IAccountImpl Account(ApiMap map) => Required(map.AccountImpl);

        private static IGameImpl Game(ApiMap map) => Required(map.GameImpl);

        // An empty slot serves nothing, so the id is as unknown as one outside the table.
        private static T Required<T>(T? handler) where T : class =>
            handler ?? throw new PacketException(RESULT.UNKNOWN_MSG_ID);
    }
}
