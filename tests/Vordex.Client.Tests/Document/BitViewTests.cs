/*
 * Checks the bit view of a text list, where items of eight hexadecimal digits together form one
 * row of bits. The tests write through the view and read the list, or the reverse, to show that
 * both work on the same items. An item holds 32 bits, so bit n lies in item n / 32.
 */
using Libs.Data;

namespace Vordex.Client.Tests.Document;

public class BitViewTests
{
    private sealed class Marks : DocList<string>
    {
        public override string GetName() => "Marks";
        public override void Reset() => Clear();
    }

    private static Marks With(params string[] items)
    {
        var list = new Marks();
        foreach (string item in items) list.Add(item);
        return list;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(24, true)]   // "0F" is the fourth byte: bits 24 to 27, least significant first
    [InlineData(27, true)]
    [InlineData(28, false)]
    [InlineData(32, true)]   // "01" in the fifth byte
    [InlineData(64, false)]  // beyond the items
    [InlineData(-1, false)]
    public void Bits_read_from_the_items_as_hexadecimal_bytes_least_significant_first(int index, bool expected)
    {
        Assert.Equal(expected, With("0000000F", "01000000").BitArray.Get(index));
    }

    [Fact]
    public void Setting_a_bit_beyond_the_items_grows_the_list_by_whole_items_in_upper_case()
    {
        var list = With("0000000f");

        // Bit 40 is bit 0 of the sixth byte, so a second item is added and becomes 00010000.
        // Setting bit 2 puts 4 into the first byte, and rewriting that item turns its f into F.
        list.BitArray.Set(40, true);
        list.BitArray[2] = true;

        Assert.Equal(["0400000F", "00010000"], list);
        Assert.Equal(64, list.BitArray.Length);

        list.BitArray.Set(24, false);
        Assert.Equal(["0400000E", "00010000"], list);
    }

    [Fact]
    public void The_view_follows_changes_made_through_the_list()
    {
        var list = With("00000000");
        DocList<string>.CBitArray view = list.BitArray;
        view.Set(0, true);
        Assert.Equal(["01000000"], list);

        // The view was made before this write, so a copy taken at creation would still show bit 0.
        // The byte 80 has just bit 7 set, and setting bit 1 then gives 82.
        list[0] = "80000000";

        Assert.False(view.Get(0));
        Assert.True(view.Get(7));
        view.Set(1, true);
        Assert.Equal(["82000000"], list);
    }

    [Fact]
    public void Only_text_lists_have_a_bit_view()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new Data.Account.CHeros().BitArray);
        Assert.Equal("Only Allowed NodeList<string>", error.Message);
    }
}
