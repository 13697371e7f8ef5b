namespace Net
{
    /// <summary>The player's asset kinds. Names are the price-type texts of the sheets and are parsed by name.</summary>
    public enum ASSETS
    {
        ASSET_GOLD = 1,
        ASSET_FREE_GOLD = 2,
        ASSET_STAR = 3,
        ASSET_FREE_STAR = 4,
        ASSET_AD_BUFF = 5,
        ASSET_AD_FAIL_BUFF = 6,
        ASSET_AD_STAR = 7,
        ASSET_AD_GOLDX5 = 8,
        ASSET_AD_GAUGECLAIM = 9,
    }

    /// <summary>The kind of a reward: the asset kinds with the same names and values, then heroes, flags and stage gold.</summary>
    public enum REWARD_TYPE
    {
        ASSET_GOLD = 1,
        ASSET_FREE_GOLD = 2,
        ASSET_STAR = 3,
        ASSET_FREE_STAR = 4,
        ASSET_AD_BUFF = 5,
        ASSET_AD_FAIL_BUFF = 6,
        ASSET_AD_STAR = 7,
        ASSET_AD_GOLDX5 = 8,
        ASSET_AD_GAUGECLAIM = 9,
        REWARD_HERO = 1001,
        REWARD_FLAG = 1002,
        REWARD_STAGEGOLD = 1003,
    }
}

namespace Net.Api
{
    /// <summary>Sign-in identity kinds; the numbers match the platform's provider types.</summary>
    public enum AUTH_TYPE
    {
        QUOR = 1,
        GOOGLE = 3,
        APPLE = 8,
        FACEBOOK = 2,
        SIGNIN_APPLE = 9,
        GUEST = 0,
    }

    /// <summary>Store kinds. The first letter of the current store's name starts the document's in-app keys.</summary>
    public enum INAPP_TYPE
    {
        APPLE_APPSTORE = 1,
        GOOGLE_PLAYSTORE = 2,
        QUOR_DULM = 3,
        ONESTORE = 4,
        TEST_STORE = 99,
    }

    /// <summary>Purchase states of the document's in-app items.</summary>
    public enum INAPP_STATE
    {
        REQ = 1,
        VERIFY = 2,
        REWARD = 3,
    }

    public enum INBOX_TYPE
    {
        GIFT = 1,
        INAPP = 2,
        QUOR_REWARD = 3,
    }

    public enum INBOX_STATE
    {
        WAIT = 1,
        READ = 2,
    }

    public enum BLOCK_CODE
    {
        IN_EDIT_MODE = 1,
    }

    /// <summary>The build's market number (not a store kind).</summary>
    public enum MARKET
    {
        GOOGLE = 1,
        APPLE = 2,
    }
}
