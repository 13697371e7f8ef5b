/*
 * Tests the helpers that draw numbers and ids through a session, keeping their state in the
 * account document. A stream's cursor names a seed table and a position; a draw reads the value
 * there and moves the cursor on, so it needs an open transaction, and a rollback takes it back.
 * Most tests use a small Session over a document and a store built here, while the last one
 * borrows the shared User.Inst.
 */
using Data;
using Google.FlatBuffers;
using Libs.Data;
using Libs.Network;
using Net.Api;
using static Data.Account;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Document;

public class SessionTests
{
    /// <summary>A session over a given document and store, for the helpers that take any <see cref="IUserBase"/>.</summary>
    private sealed class Session(Account doc, DataHelper.Seeds seeds) : IUserBase
    {
        public Account Doc => doc;
        public TBL.Reader? TBL => null;
        public DateTime Now { get; set; } = new(2025, 3, 4, 5, 6, 7);
        /// <summary>
        /// Each read makes a new id and changes the document, so two reads never give the same text
        /// within a second.
        /// </summary>
        public string UUID => DataHelper.UUID.Get(this, DataHelper.UUID.Type.NONE);
        public int GetNext(string key) => seeds.GetNext(this, key);
        public int GetNext(string key, int min, int max) => DataHelper.Utils.GetNext(GetNext(key), min, max);
    }

    /// <summary>
    /// FlatBuffers does not allow nesting while building, so the vector is finished before the
    /// table that refers to it.
    /// </summary>
    private static ByteBuffer SeedBuffer(params short[] values)
    {
        var builder = new FlatBufferBuilder(64);
        VectorOffset rows = Data.Seeds.CreateRowsVector(builder, values);
        Data.Seeds.FinishSeedsBuffer(builder, Data.Seeds.CreateSeeds(builder, rows));
        return new ByteBuffer(builder.SizedByteArray());
    }

    /// <summary>Tables 1, 2 and 3 of 10000 values each: table t holds t * 10000 + position, cut to 16 bits.</summary>
    private static DataHelper.Seeds Store(params int[] ids)
    {
        var seeds = new DataHelper.Seeds();
        // Table 2 holds 2000 at position 0 and 11999 at position 9999. With ids 1 to 3 the largest
        // value is 12999, so the remainder leaves the values as they are.
        foreach (int id in ids.Length == 0 ? [1, 2, 3] : ids)
            seeds.Add(id, SeedBuffer(Enumerable.Range(0, 10000).Select(p => (short)((id * 1000 + p) % 32768)).ToArray()));
        seeds.KeyGen();
        return seeds;
    }

    /// <summary>
    /// The result is min plus the remainder of value by the size of the range: 7 rem 3 = 1, and -7
    /// rem 3 = -1, which falls below min. The last row's range has 2^32 values, more than an int
    /// can count: 2147483647 - 2147483648 = -1.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 2, 1)]
    [InlineData(9, 5, 5, 5)]
    [InlineData(-7, 0, 2, -1)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue, -1)]
    public void Range_mapping_takes_the_truncating_remainder(int value, int min, int max, int expected) =>
        Assert.Equal(expected, DataHelper.Utils.GetNext(value, min, max));

    [Fact]
    public void Range_mapping_of_an_empty_range_and_in_app_keys()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DataHelper.Utils.GetNext(3, 0, -1));
        // The key is the first letter of the store's name followed by the product number, so an
        // empty name cannot give one.
        Assert.Equal("G3001", DataHelper.Utils.GetInAppKey(nameof(INAPP_TYPE.GOOGLE_PLAYSTORE), 3001));
        Assert.Equal("T12", DataHelper.Utils.GetInAppKey(nameof(INAPP_TYPE.TEST_STORE), 12));
        Assert.Throws<ArgumentException>(() => DataHelper.Utils.GetInAppKey("", 1));
    }

    [Fact]
    public void Ids_count_up_within_a_second_and_restart_in_the_next()
    {
        var account = new Account();
        var session = new Session(account, Store());
        Assert.Throws<InvalidOperationException>(() => session.UUID);

        account.IsEditMode = true;
        // Twelve digits of time, year to second, are followed by a six-digit counter.
        Assert.Equal("250304050607000001", session.UUID);
        Assert.Equal("250304050607000002", session.UUID);
        session.Now = session.Now.AddSeconds(1);
        Assert.Equal("250304050608000001", session.UUID);
        DocLogs logs = account.Commit();
        // Three ids leave one log item with the final state: CF0000003A4748B5B0 is 250304050608,
        // the last second used, and 01 is its counter.
        Assert.Equal("1 UUID 92CF0000003A4748B5B001", Describe(logs));
    }

    [Fact]
    public void A_cursor_at_the_last_position_wraps_to_the_first()
    {
        var account = MidGame();
        var session = new Session(account, Store());
        account.IsEditMode = true;
        // The value is read before the cursor moves: position 9999 of table 2 gives 11999, and the
        // cursor then wraps to 0.
        Assert.Equal((2 * 1000 + 9999) % 32768, session.GetNext("__Gacha__"));
        Assert.Equal(0, account.Seeds!["__Gacha__"].Pos);
        Assert.Equal(2000, session.GetNext("__Gacha__"));
        account.Commit();
    }

    [Fact]
    public void A_new_stream_takes_its_cursor_from_two_draws_of_the_next_stream()
    {
        var account = new Account { Seeds = new CSeeds { { "__next__", Cursor(1, 40) } } };
        var session = new Session(account, Store());
        account.IsEditMode = true;
        // __next__ at 40 and 41 gives 1040 and 1041: table KeyList[1040 rem 3] = 3, position 1041
        Assert.Equal(3000 + 1041, session.GetNext("__Gacha__"));
        DocLogs logs = account.Commit();
        // Two draws move __next__ from 40 to 42 (2A). The new cursor is logged once, as table 3
        // and position 1042 (0412), already past the value just drawn.
        Assert.Equal("2 Seeds.__next__.Pos 2A | 101 Seeds.__Gacha__ 9203CD0412", Describe(logs));
    }

    [Fact]
    public void Tables_are_picked_in_the_order_they_were_added()
    {
        var store = new DataHelper.Seeds();
        // Every value equals its position, so a draw shows where it was read.
        foreach (int id in new[] { 5, 2, 9 }) store.Add(id, SeedBuffer(Enumerable.Range(0, 10000).Select(p => (short)p).ToArray()));
        store.KeyGen();
        Assert.Equal([5, 2, 9], store.KeyList);

        var session = new Session(new Account { Seeds = new CSeeds { { "__next__", Cursor(5, 7) } } }, store);
        session.Doc.IsEditMode = true;
        Assert.Equal(8, session.GetNext("fresh")); // a = 7 picks KeyList[7 rem 3] = 2; b = 8 is the position
        Assert.Equal(2, session.Doc.Seeds!["fresh"].Idx);
        session.Doc.Rollback();
    }

    [Fact]
    public void A_stream_without_the_next_cursor_fails_and_the_rollback_leaves_no_trace()
    {
        var account = MidGame();
        Transaction(account, a => a.Seeds!.Remove("__next__"));
        byte[] before = Pack(account);
        var session = new Session(account, Store());
        account.IsEditMode = true;
        // An existing stream does not need __next__; this draw moves its cursor, giving the
        // rollback something to undo.
        session.GetNext("__random__");
        var error = Assert.Throws<PacketException>(() => session.GetNext("__new__"));
        Assert.Equal(RESULT.INTERNAL_ERROR, error.Code);
        account.Rollback();
        Assert.Equal(Hex(before), Hex(Pack(account)));
        // The rollback closed the transaction, so even an existing stream can no longer move its
        // cursor.
        Assert.Throws<InvalidOperationException>(() => session.GetNext("__random__"));
    }

    [Fact]
    public void The_session_draws_into_a_range_by_remainder()
    {
        // User.Inst is shared, so its document, seeds and clock are saved here and put back in the
        // finally block.
        User user = User.Inst;
        (Account? savedDoc, DataHelper.Seeds savedSeeds, DateTime savedNow) = (user.Doc, user.Seeds, user.Now);
        try
        {
            var store = new DataHelper.Seeds();
            store.Add(1, SeedBuffer([7, -7, 9]));
            store.KeyGen();
            user.Seeds = store;
            user.Doc = new Account { Seeds = new CSeeds { { "s", Cursor(1, 0) } } };
            user.Doc.IsEditMode = true;
            Assert.Equal(1, user.GetNext("s", 0, 2));
            Assert.Equal(-1, user.GetNext("s", 0, 2)); // a negative value keeps its sign, as the remainder does
            Assert.Equal(5, user.GetNext("s", 5, 5));
            // One moment goes to both the document's LastAccess and the session's clock, so the
            // two must agree.
            long stamped = user.StampAction();
            Assert.Equal(stamped, user.Doc.LastAccess);
            Assert.Equal(TimeLib.ConvertTo(stamped), user.Now);
            Assert.Equal(18, user.UUID.Length);
            user.Doc.Rollback();
        }
        finally
        {
            (user.Doc, user.Seeds, user.Now) = (savedDoc, savedSeeds, savedNow);
        }
    }
}
