/*
 * Builds the same change log in two ways, from raw flag, key and value in PackedLog and from item
 * objects in ObjectLog, and demands the same bytes from both. Further tests replay a real commit
 * log in both forms onto fresh copies of an account, and feed SyncFrom logs whose last item fails.
 * Indexing or enumerating a log asks for its item objects, so the order of the checks inside a
 * test matters.
 */
using Data;
using Libs.Data;
using static Data.Account;
using static Vordex.Client.Tests.Document.AccountFixture;

namespace Vordex.Client.Tests.Document;

/// <summary>
/// A change log keeps the items of a commit packed until someone asks for item objects: packing, copying
/// and replaying a log must come out the same in both forms, and the objects, once made, are the log.
/// </summary>
public class ChangeLogFormTests
{
    /// <summary>
    /// A log must keep a null value apart from an empty one and accept a null key, so the items
    /// include all three.
    /// </summary>
    private static readonly (int Flag, string? Key, byte[]? Value)[] Items =
    [
        (2, "Assets.3.Value", [0x0F]),
        (3, "CurrentStage", null),
        (2, "Flag", []),
        (101, null, [0xC0]),
        (1, "Gauge", [.. Enumerable.Range(0, 3000).Select(i => (byte)i)]), // well past the first value buffer
        (102, "Inbox.1234", [0x93, 0x01, 0x02, 0x03]),
    ];

    private static DocLogs PackedLog()
    {
        var logs = new DocLogs();
        foreach ((int flag, string? key, byte[]? value) in Items) logs.Add(flag, key, value);
        return logs;
    }

    private static DocLogs ObjectLog()
    {
        var logs = new DocLogs();
        foreach ((int flag, string? key, byte[]? value) in Items) logs.Add(new DocLogs.Item { Flag = flag, Key = key, Value = value });
        return logs;
    }

    private static string Wire(DocLogs logs) => Hex(Packer.Pack(logs));

    [Fact]
    public void A_packed_log_packs_copies_and_lists_its_items_as_item_objects_do()
    {
        DocLogs packed = PackedLog();
        string expected = Wire(ObjectLog());
        Assert.Equal(expected, Wire(packed));

        // The copy is taken before the extra item goes in, so its unchanged bytes show that later
        // additions to the first log don't reach it.
        var copy = new DocLogs(packed);
        packed.Add(2, "Tutorial", [0x01]);
        Assert.Equal(expected, Wire(copy));
        Assert.Equal(Items.Length, copy.Count);

        // Describe enumerates the copy and so asks for its item objects. The bytes are compared
        // again afterwards because packing now starts from those objects.
        Assert.Equal(Describe(ObjectLog()), Describe(copy));
        Assert.Equal(expected, Wire(copy));
        Assert.Equal(Items.Length + 1, packed.Count);
    }

    [Fact]
    public void Once_its_items_are_objects_a_log_packs_what_was_done_to_them()
    {
        DocLogs logs = PackedLog();
        logs[0].Value = [0x10];
        logs.RemoveAt(1);
        // Adding by flag, key and value must still work once the log holds objects. The Json set
        // below is expected to leave the packed bytes as they were.
        logs.Add(2, "Tutorial", [0x01]);
        foreach (DocLogs.Item item in logs) item.Json = "ignored";

        DocLogs expected = ObjectLog();
        expected[0].Value = [0x10];
        expected.RemoveAt(1);
        expected.Add(new DocLogs.Item { Flag = 2, Key = "Tutorial", Value = [0x01] });
        Assert.Equal(Wire(expected), Wire(logs));
        Assert.Equal(Wire(expected), Wire(new DocLogs(logs)));
    }

    [Fact]
    public void A_commit_log_replays_alike_packed_and_as_item_objects()
    {
        Account account = MidGame();
        byte[] before = Pack(account);
        DocLogs log = Transaction(account, a =>
        {
            a.Flag = 7;
            a.Assets![3].Value = 1_000_000_000_000;
            a.Assets.Remove(2);
            a.Assets.Add(9, Asset(9, 90));
            a.Heros!.Add(5);
            a.CurrentStage = new CCurrentStage { Idx = 4 };
            a.Gauge = null;
            a.Cheat = new CCheat { Speed = true };
        });

        Account fromPacked = Decode(before);
        // The packed replay has to come first, because spreading the log into a new one enumerates
        // it and makes its item objects.
        fromPacked.SyncFrom(log);
        Account fromObjects = Decode(before);
        fromObjects.SyncFrom([.. log]);

        Assert.Equal(Hex(Pack(account)), Hex(Pack(fromPacked)));
        Assert.Equal(Hex(Pack(account)), Hex(Pack(fromObjects)));
    }

    /// <summary>
    /// A row ends with the exact line expected in DocLog.Error. The bytes A1 41 are the text "A",
    /// which a numeric leaf can't take.
    /// </summary>
    public static TheoryData<string, int, string, byte[]?, string> FailingItems => new()
    {
        { "an update without a value", 2, "Assets.3.Value", null, "DocRoot.SyncFrom. Flag:2, Key:Assets.3.Value, Value:null" },
        { "a value of the wrong type", 2, "Flag", [0xA1, 0x41], "DocRoot.SyncFrom. Flag:2, Key:Flag, Value:A141" },
        { "deleting a number", 3, "Flag", null, "DocRoot.SyncFrom. Flag:3, Key:Flag, Value:null" },
    };

    [Theory]
    [MemberData(nameof(FailingItems))]
    public void A_packed_log_that_does_not_apply_names_its_item_and_changes_nothing(string what, int flag, string key, byte[]? value, string line)
    {
        Account account = MidGame();
        byte[] before = Pack(account);
        var logs = new DocLogs();
        // This item would apply by itself, so the unchanged bytes at the end show that nothing of
        // it remains once the second item fails.
        logs.Add(DirtyFlag.UPDATE, "Tutorial", [0x05]);
        logs.Add(flag, key, value);
        var lines = new List<string>();
        // DocLog.Error is static, so the handler is put back in finally even when an assertion
        // fails.
        Action<string> previous = DocLog.Error;
        DocLog.Error = lines.Add;
        try
        {
            Assert.ThrowsAny<Exception>(() => account.SyncFrom(logs));
        }
        finally
        {
            DocLog.Error = previous;
        }
        Assert.Equal([line], lines);
        Assert.Equal(Hex(before), Hex(Pack(account)));
        Assert.False(account.IsEditMode);
    }
}
