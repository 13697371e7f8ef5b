/*
 * Fixes the byte format that Packer and the account's leaves produce and read. A marked class
 * packs as an array of its member values without names, so the order given by MemberNameComparer
 * decides which value stands where. Small local classes show this for records, inheritance and
 * nesting, and other tests turn to enumerations, change logs, damaged input and single leaves. Bad
 * input has to end in a MessagePackSerializationException.
 */
using Libs.Data;
using MessagePack;
using Net.Api;

namespace Vordex.Client.Tests.Document;

public class PackRuleTests
{
    /// <summary>
    /// Letters are compared without regard to case first: UnlockedStage comes before UUID, where an
    /// ordinal sort would put UUID ahead. Names that differ by case alone go lower case first, abb
    /// before aBb before Abb. An underscore comes before a digit and a digit before a letter.
    /// </summary>
    [Theory]
    [InlineData("UID", "UnlockedStage")]
    [InlineData("UnlockedStage", "UserName")]
    [InlineData("UserName", "UUID")]
    [InlineData("UserID", "UUID")]
    [InlineData("Flag", "Flags")]
    [InlineData("_x", "1x")]
    [InlineData("1x", "a")]
    [InlineData("_", "A")]
    [InlineData("abb", "aBb")]
    [InlineData("aBb", "Abb")]
    [InlineData("GainObj", "GameKey")]
    [InlineData("Idx", "idx2")]
    public void Member_order_puts_the_first_name_first(string first, string second)
    {
        Assert.True(MemberNameComparer.Instance.Compare(first, second) < 0);
        Assert.True(MemberNameComparer.Instance.Compare(second, first) > 0);
        Assert.Equal(0, MemberNameComparer.Instance.Compare(first, first));
    }

    [Fact]
    public void Member_order_of_the_account_keys_is_fixed()
    {
        string[] ordinal =
        [
            "AccountExp", "AccountLv", "Assets", "Cheat", "Collection", "CurrentStage", "Emblem", "Flag", "Flags", "Gauge",
            "HeroDeck", "Heros", "InApp", "Inbox", "LastAccess", "LastTID", "Market", "Seeds", "ServerID", "SpeedTutorial",
            "Tutorial", "UID", "UUID", "UnlockedStage", "UserName",
        ];
        // The two orders share their first 21 names and differ in the last four, where UUID moves
        // behind UserName. A changed order would put values into the wrong members on reading, as
        // the packed arrays hold no names.
        string[] packed = ordinal.Order(MemberNameComparer.Instance).ToArray();
        Assert.Equal(["UID", "UnlockedStage", "UserName", "UUID"], packed[^4..]);
        Assert.Equal(ordinal[..21], packed[..21]);
    }

    [PackObject]
    public sealed class Accum { public long Gain { get; set; } public long Spend { get; set; } }

    [PackObject]
    public sealed class Asset
    {
        public long Value { get; set; }
        public int Idx { get; set; }
        public Accum? Accum { get; set; }
    }

    [PackObject]
    public sealed class SeedCursor { public int Pos { get; set; } public int Idx { get; set; } }

    /// <summary>
    /// TID and IsSuccess stay out of the packed form, while ServerTime goes in although it is a
    /// field. Reply hides Code, which must then take one slot and not two.
    /// </summary>
    public abstract class MessageBase
    {
        [PackIgnore] public long TID { get; set; }
        [PackIgnore] public bool IsSuccess => Result == RESULT.OK;
        public RESULT Result { get; set; }
        public long ServerTime;
        public virtual int Code { get; set; }
    }

    [PackObject]
    public sealed class Reply : MessageBase
    {
        public new int Code { get; set; }
        public List<int>? Heros { get; set; }
        public OrderedDictionary<string, SeedCursor>? Seeds { get; set; }
        public DateTime? When { get; set; }
    }

    [PackObject]
    public sealed class Empty { public int Tags { get; set; } }

    [Fact]
    public void Small_records_pack_to_known_bytes()
    {
        Assert.Equal("9100", Hex(new Empty()));
        // An array of three: the inner array with 20 and 5 as 14 05, then Idx 3 and Value 0F. In
        // order of declaration, Value would come first.
        Assert.Equal("93921405030F", Hex(new Asset { Idx = 3, Value = 15, Accum = new Accum { Gain = 20, Spend = 5 } }));
        Assert.Equal("92CD03E92A", Hex(new SeedCursor { Idx = 1001, Pos = 42 }));
        Assert.Equal("C0", Hex<Asset?>(null));
    }

    [Fact]
    public void Inherited_members_sort_with_own_ones_and_a_hiding_member_counts_once()
    {
        var formatter = (ObjectFormatter<Reply>)Packer.Formatter<Reply?>();
        Assert.Equal(["Code", "Heros", "Result", "Seeds", "ServerTime", "When"], formatter.MemberNames);
    }

    [Fact]
    public void A_message_round_trips_with_its_lists_maps_dates_and_enumerations()
    {
        var when = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var reply = new Reply
        {
            Code = 7, Heros = [1, 2], Result = RESULT.NOT_ENOUGH_ASSET, ServerTime = 99, When = when,
            Seeds = new() { ["__next__"] = new SeedCursor { Idx = 1, Pos = 40 }, ["__Gacha__"] = new SeedCursor { Idx = 2, Pos = 3 } },
        };
        byte[] bytes = Packer.Pack(reply);
        Reply back = Packer.Unpack<Reply>(bytes)!;

        Assert.Equal(7, back.Code);
        Assert.Equal([1, 2], back.Heros!);
        Assert.Equal(RESULT.NOT_ENOUGH_ASSET, back.Result);
        Assert.Equal(["__next__", "__Gacha__"], back.Seeds!.Keys);
        Assert.Equal(when, back.When);
        // Packing the copy again also catches what the checks above leave out, such as a lost
        // ServerTime or a changed seed position.
        Assert.Equal(bytes, Packer.Pack(back));
        Assert.Contains("D6FF", Convert.ToHexString(bytes)); // timestamp extension, type -1
    }

    /// <summary>
    /// The number 15 and the name lead to the same value. Text made of digits is taken as a number,
    /// so 77 can be read although it has no name.
    /// </summary>
    [Theory]
    [InlineData("B04E4F545F454E4F5547485F4153534554", RESULT.NOT_ENOUGH_ASSET)] // "NOT_ENOUGH_ASSET"
    [InlineData("0F", RESULT.NOT_ENOUGH_ASSET)]
    [InlineData("A24F4B", RESULT.OK)]
    [InlineData("A23737", (RESULT)77)]
    public void Enumerations_unpack_from_a_name_or_a_number(string hex, RESULT expected) =>
        Assert.Equal(expected, Packer.Unpack<RESULT>(Convert.FromHexString(hex)));

    [Fact]
    public void Enumerations_pack_as_names_and_undeclared_values_as_digits()
    {
        Assert.Equal("A24F4B", Hex(RESULT.OK));
        Assert.Equal("A23737", Hex((RESULT)77));
    }

    /// <summary>
    /// Cut down to an int, 2^32 would turn into 0 without notice, so it must be refused.
    /// </summary>
    [Theory]
    [InlineData("A44E4F5045")] // "NOPE"
    [InlineData("C3")]         // true
    [InlineData("CF0000000100000000")] // 2^32, beyond int
    public void Enumerations_refuse_unknown_names_and_other_kinds(string hex) =>
        Assert.Throws<MessagePackSerializationException>(() => Packer.Unpack<RESULT>(Convert.FromHexString(hex)));

    [Fact]
    public void A_change_log_packs_as_arrays_of_flag_key_value_and_writes_json_without_value()
    {
        var logs = new DocLogs { { DirtyFlag.UPDATE, "Assets.3.Value", [0x0F] } };
        // One item of three members: flag 2, a text of 14 bytes (AE) and one byte of binary data
        // (C4 01). Json isn't among them.
        Assert.Equal("9193" + "02" + "AE" + Convert.ToHexString("Assets.3.Value"u8) + "C4010F", Hex(logs));
        Assert.Equal("""[{"Flag":2,"Key":"Assets.3.Value","Json":null}]""", logs.ToJson());

        DocLogs back = Packer.Unpack<DocLogs>(Packer.Pack(logs))!;
        Assert.True(back[0].CompareTo(logs[0]));

        // Json isn't copied with the item, yet CompareTo still reports a match, so it leaves Json
        // out of the comparison.
        logs[0].Json = "x";
        var copy = new DocLogs(logs);
        Assert.NotSame(logs[0], copy[0]);
        Assert.True(copy[0].CompareTo(logs[0]));
        Assert.Null(copy[0].Json);
    }

    [PackObject]
    public sealed class Tree { public List<Tree>? Children { get; set; } }

    [PackObject]
    public sealed class Named { public int Count { get; set; } public string? Name { get; set; } }

    /// <summary>
    /// Named takes Count and then Name, so its valid input starts with 92. The third column is a
    /// piece of the expected error text.
    /// </summary>
    public static TheoryData<string, string, string> BadInput => new()
    {
        { "truncated record", "9205", "end of the stream" },
        { "truncated text", "9205A5616263", "end of the stream" },
        { "text where an int is expected", "92A161A161", "(fixstr)" },
        { "more members than the record has", "9301A16102", "has 2 members, the data 3" },
        { "fewer members than the record has", "9101", "has 2 members, the data 1" },
        { "bytes after the value", "9201A161FF", "1 bytes left after the value" },
        { "a map where an array is expected", "81A16101", "(fixmap)" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_bytes_give_a_decode_error(string what, string hex, string reason)
    {
        var error = Assert.Throws<MessagePackSerializationException>(() => Packer.Unpack<Named>(Convert.FromHexString(hex)));
        // The reason may sit in an inner exception, and ToString includes those where Message
        // would not.
        Assert.True(error.ToString().Contains(reason, StringComparison.Ordinal), error.ToString());
    }

    [Fact]
    public void Deep_nesting_and_oversized_headers_give_a_decode_error()
    {
        // These are 10,000 arrays of one element inside each other, which could exhaust the stack
        // if the reader followed them without a limit.
        byte[] deep = Enumerable.Repeat((byte)0x91, 10_000).Append((byte)0x90).ToArray();
        Assert.Throws<MessagePackSerializationException>(() => Packer.Unpack<Tree>(deep));

        // The inner header claims 2,147,483,647 elements and a single byte follows, so the count
        // can't be trusted when making room for them.
        byte[] hugeArray = Convert.FromHexString("91DD7FFFFFFF01");
        Assert.Throws<MessagePackSerializationException>(() => Packer.Unpack<Tree>(hugeArray));

        // Both entries have the key "a", and the map is refused instead of the second entry
        // replacing the first.
        byte[] duplicateKey = Convert.FromHexString("82A1619201" + "02" + "A16192" + "0304");
        Assert.Throws<MessagePackSerializationException>(() => Packer.Unpack<OrderedDictionary<string, SeedCursor>>(duplicateKey));

        // The text has all its bytes, one more than MaxStringBytes, so it fails on the limit and
        // not for being cut short.
        byte[] longText = new byte[5 + Packer.MaxStringBytes + 1];
        longText[0] = 0xDB;
        BitConverter.TryWriteBytes(longText.AsSpan(1, 4), System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Packer.MaxStringBytes + 1));
        Assert.Throws<MessagePackSerializationException>(() => Packer.Unpack<string>(longText));

        // C3 opens a two-byte UTF-8 sequence and 28 can't continue it.
        Assert.Throws<MessagePackSerializationException>(() => Packer.Unpack<string>(Convert.FromHexString("A2C328")));
    }

    [Fact]
    public void Unmarked_classes_are_not_packed()
    {
        // Version carries no PackObject mark, and Pack throws instead of picking members by
        // itself.
        Assert.ThrowsAny<Exception>(() => Packer.Pack(new Version(1, 2)));
    }

    /// <summary>
    /// Many of these values sit on both sides of a point where MessagePack changes to a longer
    /// form, such as 127 and 128 or -32 and -33.
    /// </summary>
    public static TheoryData<long> Numbers => new()
    {
        0, 1, 127, 128, 255, 256, 65535, 65536, uint.MaxValue, uint.MaxValue + 1L, long.MaxValue,
        -1, -32, -33, -128, -129, short.MinValue, short.MinValue - 1, int.MinValue, int.MinValue - 1L, long.MinValue,
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Leaves_pack_and_commit_numbers_as_the_packer_does_and_read_every_integer_form_back(long number)
    {
        var leaf = new Data.Account._C.CAsset.CValue { _Value = number };
        Assert.Equal(Hex(number), Convert.ToHexString(leaf.ToMsgPack()));

        // Neither 12345 nor its negative is among the numbers, so both writes are real changes and
        // get logged.
        var account = new Data.Account { Assets = new Data.Account.CAssets { { 1, AccountFixture.Asset(1, 12345, 12345) } } };
        DocLogs committed = AccountFixture.Transaction(account, a => { a.Assets![1].Value = number; a.Assets[1].Accum!.Gain = -number; });
        Assert.Equal($"2 Assets.1.Value {Hex(number)} | 2 Assets.1.Accum.Gain {Hex(-number)}", AccountFixture.Describe(committed));

        // the shortest form and the widest signed and unsigned ones
        List<byte[]> forms = [Packer.Pack(number), [0xD3, .. BigEndian(number)]];
        // Read as unsigned, the bytes of a negative number would mean a huge positive one, so the
        // CF form is tried from 0 up.
        if (number >= 0) forms.Add([0xCF, .. BigEndian(number)]);
        foreach (byte[] bytes in forms)
        {
            leaf.SetValue(bytes);
            Assert.Equal(number, leaf._Value);
        }

        var small = new Data.Account._C.CAsset.CIdx();
        // This leaf holds an int: a number in its range is read and packed in the same form, and
        // one outside is refused, not cut down.
        if (number is >= int.MinValue and <= int.MaxValue)
        {
            small.SetValue(Packer.Pack(number));
            Assert.Equal(number, small._Value);
            Assert.Equal(Hex((int)number), Convert.ToHexString(small.ToMsgPack()));
        }
        else
        {
            Assert.Throws<MessagePackSerializationException>(() => small.SetValue(Packer.Pack(number)));
        }
    }

    [Theory]
    [InlineData("")]                   // nothing
    [InlineData("CD01")]               // cut short
    [InlineData("0500")]               // a byte after the value
    [InlineData("CF8000000000000000")] // 2^63, beyond long
    [InlineData("A135")]               // the text "5"
    [InlineData("C3")]                 // true
    public void Leaves_refuse_bytes_that_are_not_one_whole_number(string hex)
    {
        var leaf = new Data.Account._C.CAsset.CValue { _Value = 9 };
        Assert.Throws<MessagePackSerializationException>(() => leaf.SetValue(Convert.FromHexString(hex)));
        // A refused value leaves the earlier 9 in place, so a failed read can't leave the leaf
        // half changed.
        Assert.Equal(9, leaf._Value);
    }

    [Fact]
    public void Flag_leaves_pack_and_read_true_and_false_and_refuse_numbers()
    {
        var leaf = new Data.Account.CCheat.CSpeed();
        leaf.SetValue([0xC3]);
        Assert.True(leaf._Value);
        Assert.Equal("C3", Convert.ToHexString(leaf.ToMsgPack()));
        leaf.SetValue([0xC2]);
        Assert.Equal("C2", Convert.ToHexString(leaf.ToMsgPack()));
        // Numbers aren't converted, so 1 isn't read as true.
        Assert.Throws<MessagePackSerializationException>(() => leaf.SetValue([0x01]));
    }

    private static byte[] BigEndian(long number)
    {
        var bytes = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(bytes, number);
        return bytes;
    }

    private static string Hex<T>(T value) => Convert.ToHexString(Packer.Pack(value));
}
