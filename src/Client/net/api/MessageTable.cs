/*
 * Ties each message id to its domain and its two classes, and readies the packer for the types
 * those classes carry. Entries holds only ids and type objects; it is built once, when the static
 * class is initialised, and creates no message. PrepareRecords does not read Entries: it names its
 * types one by one and asks Packer for a formatter of each. Both lists are kept by hand, as is the
 * switch in HandlerCalls.Run, so a new message can need an edit in all three places.
 * PrepareRecords has to run before messages are sent, or a packing fault shows up only during a
 * send.
 */
using Libs.Data;

namespace Net.Api
{
    /// <summary>The 36 messages: id, domain and the two classes.</summary>
    internal static class MessageTable
    {
        /// <summary>
        /// Req and Ack are plain Type values, so the compiler does not check that they belong to Id
        /// or to each other. A row copied from another message with one class left unchanged still
        /// compiles.
        /// </summary>
        internal readonly record struct Entry(MsgID Id, Domain Domain, Type Req, Type Ack);

        /// <summary>
        /// Rows are grouped by domain, and each id appears once. A row makes a message's classes
        /// known but does not mean that a handler answers it: Kickout, UserNameModify, GameStart,
        /// GameEnd and RankGet are listed here, yet HandlerCalls.Run has no arm for them. The
        /// domain should agree with the interface that declares the operation, as Domain.Game does
        /// with IGameImpl for StageEnd. Readonly protects the array reference, not its elements, so
        /// callers must not write to them.
        /// </summary>
        internal static readonly Entry[] Entries =
        [
            new(MsgID.AccountInit, Domain.Account, typeof(AccountInit.Req), typeof(AccountInit.Ack)),
            new(MsgID.HeroGacha, Domain.Account, typeof(HeroGacha.Req), typeof(HeroGacha.Ack)),
            new(MsgID.HeroDeckSave, Domain.Account, typeof(HeroDeckSave.Req), typeof(HeroDeckSave.Ack)),
            new(MsgID.FlagGacha, Domain.Account, typeof(FlagGacha.Req), typeof(FlagGacha.Ack)),
            new(MsgID.FlagSave, Domain.Account, typeof(FlagSave.Req), typeof(FlagSave.Ack)),
            new(MsgID.CollectionReward, Domain.Account, typeof(CollectionReward.Req), typeof(CollectionReward.Ack)),
            new(MsgID.CheatInit, Domain.Account, typeof(CheatInit.Req), typeof(CheatInit.Ack)),
            new(MsgID.CheatAsset, Domain.Account, typeof(CheatAsset.Req), typeof(CheatAsset.Ack)),
            new(MsgID.CheatSubscribe, Domain.Account, typeof(CheatSubscribe.Req), typeof(CheatSubscribe.Ack)),
            new(MsgID.ClientInit, Domain.Auth, typeof(ClientInit.Req), typeof(ClientInit.Ack)),
            new(MsgID.UserLogin, Domain.Auth, typeof(UserLogin.Req), typeof(UserLogin.Ack)),
            new(MsgID.Reconnect, Domain.Auth, typeof(Reconnect.Req), typeof(Reconnect.Ack)),
            new(MsgID.Kickout, Domain.Auth, typeof(Kickout.Req), typeof(Kickout.Ack)),
            new(MsgID.UpdateAuthList, Domain.Auth, typeof(UpdateAuthList.Req), typeof(UpdateAuthList.Ack)),
            new(MsgID.HeartBeat, Domain.AuthEtc, typeof(HeartBeat.Req), typeof(HeartBeat.Ack)),
            new(MsgID.UserNameModify, Domain.AuthEtc, typeof(UserNameModify.Req), typeof(UserNameModify.Ack)),
            new(MsgID.GameStart, Domain.Game, typeof(GameStart.Req), typeof(GameStart.Ack)),
            new(MsgID.GameEnd, Domain.Game, typeof(GameEnd.Req), typeof(GameEnd.Ack)),
            new(MsgID.StageStart, Domain.Game, typeof(StageStart.Req), typeof(StageStart.Ack)),
            new(MsgID.StageEnd, Domain.Game, typeof(StageEnd.Req), typeof(StageEnd.Ack)),
            new(MsgID.GoldADBonus, Domain.Game, typeof(GoldADBonus.Req), typeof(GoldADBonus.Ack)),
            new(MsgID.GetGaugeRewardBase, Domain.Game, typeof(GetGaugeRewardBase.Req), typeof(GetGaugeRewardBase.Ack)),
            new(MsgID.GetGaugeRandomReward, Domain.Game, typeof(GetGaugeRandomReward.Req), typeof(GetGaugeRandomReward.Ack)),
            new(MsgID.SubMissionClearAD, Domain.Game, typeof(SubMissionClearAD.Req), typeof(SubMissionClearAD.Ack)),
            new(MsgID.ApplyBuff, Domain.Game, typeof(ApplyBuff.Req), typeof(ApplyBuff.Ack)),
            new(MsgID.StageReStart, Domain.Game, typeof(StageReStart.Req), typeof(StageReStart.Ack)),
            new(MsgID.InAppGetTx, Domain.InApp, typeof(InAppGetTx.Req), typeof(InAppGetTx.Ack)),
            new(MsgID.InAppVerify, Domain.InApp, typeof(InAppVerify.Req), typeof(InAppVerify.Ack)),
            new(MsgID.InAppReward, Domain.InApp, typeof(InAppReward.Req), typeof(InAppReward.Ack)),
            new(MsgID.InboxGet, Domain.Inbox, typeof(InboxGet.Req), typeof(InboxGet.Ack)),
            new(MsgID.InboxAccept, Domain.Inbox, typeof(InboxAccept.Req), typeof(InboxAccept.Ack)),
            new(MsgID.InboxNotify, Domain.Inbox, typeof(InboxNotify.Req), typeof(InboxNotify.Ack)),
            new(MsgID.RankGet, Domain.Ranks, typeof(RankGet.Req), typeof(RankGet.Ack)),
            new(MsgID.ShopBuyGoods, Domain.Shop, typeof(ShopBuyGoods.Req), typeof(ShopBuyGoods.Ack)),
            new(MsgID.SyncGet, Domain.SyncList, typeof(SyncGet.Req), typeof(SyncGet.Ack)),
            new(MsgID.SyncApi, Domain.SyncList, typeof(SyncApi.Req), typeof(SyncApi.Ack)),
        ];

        /// <summary>
        /// Readies the formatters of the payload records, the enumerations and the plain value types
        /// the messages carry, so a class that cannot be packed fails at start rather than mid-send.
        /// </summary>
        internal static void PrepareRecords()
        {
            // The returned formatter is dropped, because only asking for it matters here. An
            // exception from one line leaves the method at once, so the types below it are not
            // asked for, and the first failing type is the one reported.
            _ = Packer.Formatter<Session>();
            _ = Packer.Formatter<AuthInfo>();
            _ = Packer.Formatter<Device>();
            _ = Packer.Formatter<Location>();
            _ = Packer.Formatter<Block>();
            _ = Packer.Formatter<Reward>();
            _ = Packer.Formatter<Rewards>();
            // Rewards and List<Reward> are different types to the packer even where they hold the
            // same items, so each is asked for separately. The same goes for the gains, inboxes
            // and rankers below.
            _ = Packer.Formatter<List<Reward>>();
            _ = Packer.Formatter<RewardGain>();
            _ = Packer.Formatter<RewardGains>();
            _ = Packer.Formatter<List<RewardGain>>();
            _ = Packer.Formatter<AuthSummary>();
            _ = Packer.Formatter<AccountSummary>();
            _ = Packer.Formatter<GlobalEnv>();
            _ = Packer.Formatter<SubscriptionItem>();
            _ = Packer.Formatter<Inbox>();
            _ = Packer.Formatter<InboxList>();
            _ = Packer.Formatter<List<Inbox>>();
            _ = Packer.Formatter<TopRanker>();
            _ = Packer.Formatter<TopList>();
            _ = Packer.Formatter<List<TopRanker>>();
            // This class is declared inside UserLogin.Ack and has to be spelled with its outer
            // names. It is asked for alone and as a list, the form in which the Refunds member
            // carries it.
            _ = Packer.Formatter<UserLogin.Ack.CRefunds>();
            _ = Packer.Formatter<List<UserLogin.Ack.CRefunds>>();
            // Each enumeration is a type argument of its own, so the request for int further down
            // does not cover them. An enumeration newly used in a message needs its own line.
            _ = Packer.Formatter<RESULT>();
            _ = Packer.Formatter<MARKET>();
            _ = Packer.Formatter<AUTH_TYPE>();
            _ = Packer.Formatter<INAPP_TYPE>();
            _ = Packer.Formatter<INAPP_STATE>();
            _ = Packer.Formatter<INBOX_TYPE>();
            _ = Packer.Formatter<INBOX_STATE>();
            _ = Packer.Formatter<BLOCK_CODE>();
            // From here on each plain type is paired with its list, since a message may carry
            // either: HeartBeat.Ack, for example, has an int Inbox and a List<int> SyncApi.
            _ = Packer.Formatter<int>();
            _ = Packer.Formatter<List<int>>();
            _ = Packer.Formatter<long>();
            _ = Packer.Formatter<List<long>>();
            _ = Packer.Formatter<string>();
            _ = Packer.Formatter<List<string>>();
            _ = Packer.Formatter<double>();
            _ = Packer.Formatter<List<double>>();
            _ = Packer.Formatter<float>();
            _ = Packer.Formatter<List<float>>();
            _ = Packer.Formatter<bool>();
            _ = Packer.Formatter<List<bool>>();
            _ = Packer.Formatter<byte>();
            _ = Packer.Formatter<List<byte>>();
            _ = Packer.Formatter<DateTime>();
            _ = Packer.Formatter<List<DateTime>>();
        }
    }
}
