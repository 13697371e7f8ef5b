/*
 * Builds accounts with fixed contents for the document tests and gives them one way to change,
 * pack and print them. MidGame fills an account while edit mode is off, so nothing is logged until
 * Transaction turns edit mode on, runs a change and commits. Describe then turns the resulting log
 * into a line of text that a test can compare with a literal. Pack, Decode and Copy go through
 * Packer, so the tests can compare two accounts by their bytes.
 */
using Data;
using Libs.Data;
using static Data.Account;

namespace Vordex.Client.Tests.Document;

/// <summary>Accounts to test against, built outside edit mode the way a decoded document is filled.</summary>
internal static class AccountFixture
{
    public static _C.CAsset Asset(int idx, long value, long gain = 0, long spend = 0) =>
        new() { Idx = idx, Value = value, Accum = new _C.CAsset.CAccum { Gain = gain, Spend = spend } };

    public static CSeeds.CItem Cursor(int idx, int pos) => new() { Idx = idx, Pos = pos };

    /// <summary>An account in the middle of the game: assets, heroes, a deck, a stage with its maps, streams and a purchase.</summary>
    public static Account MidGame()
    {
        var account = new Account
        {
            UID = 1234567, LastAccess = 1_735_000_000, LastTID = 41, ServerID = 1, AccountLv = 1, UserName = "User", Flag = 2, Tutorial = 3,
        };
        // Tests rely on these numbers: asset 2 packs as 93920000020F, its gain and spend in an
        // inner array, then Idx 2 and Value 15.
        account.Assets = new CAssets { { 1, Asset(1, 500, 900, 400) }, { 2, Asset(2, 15) }, { 3, Asset(3, 10, 20, 5) }, { 4, Asset(4, 0) } };
        account.Heros = new CHeros { 1, 2 };
        account.Flags = new CFlags { 1 };
        account.HeroDeck = new CHeroDeck { { 1, new CHeroDeck.CItem { HeroIdx = 1 } } };
        account.CurrentStage = new CCurrentStage
        {
            Idx = 3, LastJoin = 1_734_999_000, GameKey = "241223050607000001", StageClear = 0, AliveHeroCount = 2,
            GainObj = new _C.CStage.CGainObj { 7, 8 },
            DestroyObjects = new _C.CStage.CDestroyObjects { { 10, 2 } },
            DestroyMonsters = new _C.CStage.CDestroyMonsters { { 5, 3 }, { 6, 1 } },
            GoldReward = new _C.CStage.CGoldReward { Type = 1, Count = 50 },
        };
        account.Gauge = new CGauge { GaugeIdx = 1, GaugeValue = 30, PrevGaugeValue = 10, RandomReward = new CGauge.CRandomReward { Type = 4, Value = 2, Count = 1 } };
        account.Seeds = new CSeeds { { "__next__", Cursor(1, 40) }, { "__Gacha__", Cursor(2, 9999) }, { "__random__", Cursor(3, 17) } };
        account.UUID = new CUUID { Idx = 241223050607, Next = 1 };
        account.Collection = new CCollection
        {
            CollectionCounts = new CCollection.CCollectionCounts { { 5, 3 }, { 7, 1 } },
            Rewards = new CCollection.CRewards { { 5, 1 } },
        };
        account.InApp = new CInApp
        {
            { "T3001", new CInApp.CItem { State = 3, Code = "vordex.sub.month", SubscribeState = 0, ExpireDate = 1_900_000_000, TxID = 77 } },
        };
        account.Inbox = new CInbox
        {
            { 1234, new CInbox.CItem { GID = 1, Type = 1, Idx = 1234, State = 0, Rewards = new CInbox.CItem.CRewards { { 1, new _C.CReward { Type = 1, Count = 100 } } } } },
        };
        account.SpeedTutorial = new CSpeedTutorial { TutorialCount = 1, TutorialStage = 2 };
        return account;
    }

    public static byte[] Pack(Account account) => Packer.Pack(account);

    public static Account Decode(byte[] bytes) => Packer.Unpack<Account>(bytes)!;

    /// <summary>A copy that shares nothing with the original.</summary>
    public static Account Copy(Account account) => Decode(Pack(account));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Runs one change as a whole transaction and returns what Commit logged. If the change throws,
    /// Commit isn't reached and edit mode stays on, so a test that expects an error sets IsEditMode
    /// itself and calls Rollback.
    /// </summary>
    public static DocLogs Transaction(Account account, Action<Account> change)
    {
        account.IsEditMode = true;
        change(account);
        return account.Commit();
    }

    /// <summary>
    /// Prints an item as flag, key and value in hex, so setting Flag to 5 reads "2 Flag 05". A null
    /// value prints as nil, which keeps it apart from an empty one, where nothing follows the space
    /// after the key.
    /// </summary>
    public static string Describe(DocLogs logs) =>
        string.Join(" | ", logs.Select(item => $"{item.Flag} {item.Key} {(item.Value is null ? "nil" : Hex(item.Value))}"));

    public static string Packed<T>(T value) => Hex(Packer.Pack(value));

}
