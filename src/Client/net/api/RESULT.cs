namespace Net.Api
{
    /// <summary>
    /// Result code of every acknowledgement. Member names are also the keys of the UI texts the
    /// error handler shows, so they are data and must not be renamed.
    /// </summary>
    public enum RESULT
    {
        OK = 0,
        UNKNOWN_MSG_ID = 1,
        INVALID_PARAM = 2,
        INVALID_APP_VERSION = 3,
        SERVER_NOT_READY = 4,
        INVALID_TBL_VERSION = 5,
        INTERNAL_ERROR = 6,
        EXPIRED_SESSION = 7,
        SERVER_NOT_CONNECTED = 8,
        CRITICAL_RELOAD = 9,
        SYNC_NOT_EQUAL = 10,
        SERVER_IS_STOPPING = 11,
        INVALID_PACKET_FORMAT = 12,
        INVALID_TID = 13,
        INVALID_ASSET_TYPE = 14,
        NOT_ENOUGH_ASSET = 15,
        NOT_IMPLEMENT_REWARD = 16,
        TABLE_DATA_ERROR = 17,
        INVALID_INT_RANDOM = 18,
        INVALID_STAGE_NO = 19,
        INVALID_GAME_KEY = 20,
        INVALID_AUTH_TOKEN = 21,
        QUOR_AUTH_NOT_VERIFIED = 22,
        NICK_ALREADY_EXISTED = 23,
        INVALID_TABLE_LANG = 24,
        INAPP_INVALID_MARKET = 25,
        INAPP_INVALID_STATE = 26,
        IAPV4CancelPayment = 27,
        IAPV4FailPayment = 28,
        INVALID_TBL_IDX = 29,
        INAPP_INVALID_TXID = 30,
        INAPP_INVALID_RECEIPT = 31,
        INVALID_SUBMISSION = 32,
        INVALID_GAUGEID = 33,
        GAUGE_NOT_ENOUGH = 34,
        INVALID_GROUPID = 35,
        NOT_GAIN_HERO = 36,
        NOT_GAIN_FLAG = 37,
        GAUGE_RANDREWARD_NOTSET = 38,
        INVALID_REQ = 39,
        MAX_REWARD = 40,
        LOW_KILLCOUNT = 41,
        OUT_FREE_SPEED_COUNT = 42,
    }
}
