namespace Net.Api
{
    /// <summary>
    /// Message ids. The member names are data: an id travels in a message body as its name.
    /// </summary>
    public enum MsgID
    {
        AccountInit = 1001,
        HeroGacha = 1025,
        HeroDeckSave = 1029,
        FlagGacha = 1030,
        FlagSave = 1031,
        CollectionReward = 1036,
        CheatInit = 1034,
        CheatAsset = 1035,
        CheatSubscribe = 1037,
        ClientInit = 1040,
        UserLogin = 1002,
        Reconnect = 1003,
        Kickout = 1005,
        UpdateAuthList = 1019,
        HeartBeat = 1004,
        UserNameModify = 1020,
        GameStart = 1006,
        GameEnd = 1007,
        StageStart = 1014,
        StageEnd = 1015,
        GoldADBonus = 1026,
        GetGaugeRewardBase = 1027,
        GetGaugeRandomReward = 1028,
        SubMissionClearAD = 1032,
        ApplyBuff = 1033,
        StageReStart = 1039,
        InAppGetTx = 1022,
        InAppVerify = 1023,
        InAppReward = 1024,
        InboxGet = 1008,
        InboxAccept = 1009,
        InboxNotify = 1010,
        RankGet = 1011,
        ShopBuyGoods = 1012,
        SyncGet = 1021,
        SyncApi = 1013,
    }

    /// <summary>The handler domain of a message id; Auth requests carry transaction id 0 and jump the send queue.</summary>
    public enum Domain
    {
        Account = 1,
        Auth = 2,
        AuthEtc = 3,
        Game = 4,
        InApp = 5,
        Inbox = 6,
        Ranks = 7,
        Shop = 8,
        SyncList = 9,
    }
}
