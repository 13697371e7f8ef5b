using System.Reflection;
using System.Runtime.ExceptionServices;
using Google.FlatBuffers;
using TBL;

namespace Vordex.Client.Tests.Tables;

/// <summary>The sheet reader over damaged bytes: every sheet either reads or fails with a clean error, within bounded memory.</summary>
public sealed class TableFuzzTests
{
    private static readonly FolderResources Shipped = new(TableTestKit.ResourcesDir);

    private static byte[] ShippedSheet(string name) =>
        Utils.ReadEncryptText(Shipped.LoadText("TBL/" + name)!, TableTestKit.Key).ToSizedArray();

    /// <summary>Builds the sheet's index and reads every column of every row, lists and texts included.</summary>
    private static void ReadWhole(string name, byte[] bytes)
    {
        Type index = typeof(Reader).Assembly.GetType("TBL." + name)!;
        object rows;
        try
        {
            rows = Activator.CreateInstance(index, new ByteBuffer(bytes))!;
        }
        catch (TargetInvocationException e) { ExceptionDispatchInfo.Throw(e.InnerException!); throw; }
        foreach (object row in ((System.Collections.IDictionary)rows).Values)
        {
            foreach (PropertyInfo column in row.GetType().GetProperties())
            {
                if (column.GetIndexParameters().Length > 0 || column.Name == "ByteBuffer") continue;
                try { _ = column.GetValue(row); }
                catch (TargetInvocationException e) { ExceptionDispatchInfo.Throw(e.InnerException!); throw; }
            }
        }
    }

    /// <summary>
    /// The reader's own refusal of damaged bytes: its guards' error, or the buffer's range check on an offset read
    /// from the damaged bytes. A range error reading a vector's element slot is a read past the vector guard, which
    /// should have refused the count: a fault, as is any other error.
    /// </summary>
    private static bool IsClean(Exception e) => e switch
    {
        InvalidDataException => true,
        ArgumentOutOfRangeException => !ReadsAnElementSlot(e),
        _ => false,
    };

    /// <summary>Whether the failed read is the one a sheet's element accessor (taking the index j) makes of the
    /// element's slot: a number read from the buffer, or the offset of a row read by __indirect.</summary>
    private static bool ReadsAnElementSlot(Exception e)
    {
        var methods = new System.Diagnostics.StackTrace(e).GetFrames().Select(f => f.GetMethod()).ToList();
        int accessor = methods.FindIndex(m => m?.DeclaringType?.Namespace == "TBL.Sheet");
        if (accessor <= 0 || methods[accessor]!.GetParameters() is not [{ Name: "j" } index] || index.ParameterType != typeof(int)) return false;
        var callee = methods[accessor - 1]!;
        return callee.DeclaringType == typeof(ByteBuffer) || callee.Name == "__indirect";
    }

    /// <summary>A Monster sheet of one row whose Sound vector holds one element, and where its count lies.</summary>
    private static (byte[] Sheet, int CountAt) OneMonsterWithSound()
    {
        var b = new FlatBufferBuilder(64);
        var sound = TBL.Sheet.CMonster.CreateSoundVector(b, [0x5A5A5A5A]);
        TBL.Sheet.CMonster.StartCMonster(b);
        TBL.Sheet.CMonster.AddIndex(b, 1);
        TBL.Sheet.CMonster.AddSound(b, sound);
        var row = TBL.Sheet.CMonster.EndCMonster(b);
        var sheet = TestSheets.Finish(b, TBL.Sheet.Monster.CreateMonster(b, TBL.Sheet.Monster.CreateRowsVector(b, [row])).Value).ToSizedArray();
        int at = sheet.AsSpan().IndexOf(new byte[] { 0x5A, 0x5A, 0x5A, 0x5A }) - 4;
        Assert.Equal(1, BitConverter.ToInt32(sheet, at));
        return (sheet, at);
    }

    [Fact]
    public void A_vector_claiming_more_elements_than_the_bytes_hold_fails_its_sheet_cleanly()
    {
        // One Monster row whose Sound vector claims 50,000,000 elements in a sheet of a few dozen bytes.
        var (sheet, at) = OneMonsterWithSound();
        BitConverter.TryWriteBytes(sheet.AsSpan(at, 4), 50_000_000);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => new Monster(new ByteBuffer(sheet)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
        Assert.StartsWith("a vector claims 50000000 elements", error.Message);

        using var log = new LogCapture();
        var set = new Reader(TestSheets.GensMap(("Monster", new ByteBuffer(sheet))));
        Assert.Contains("Monster", set.Failures);
        Assert.Null(set.Monster);
    }

    [Fact]
    public void A_vector_count_is_held_against_the_bytes_its_elements_take_not_the_bytes_alone()
    {
        var (sheet, at) = OneMonsterWithSound();
        int left = sheet.Length - (at + 4);
        // As many 4-byte elements as fit, one more, and as many as there are bytes.
        foreach (var (count, fits) in new[] { (left / 4, true), (left / 4 + 1, false), (left, false) })
        {
            BitConverter.TryWriteBytes(sheet.AsSpan(at, 4), count);
            if (fits)
            {
                Assert.Equal(count, new Monster(new ByteBuffer(sheet))[1].Sound.Count);
                continue;
            }
            var error = Assert.Throws<InvalidDataException>(() => new Monster(new ByteBuffer(sheet)));
            Assert.Equal($"a vector claims {count} elements of 4 bytes with {left} bytes left", error.Message);
        }
    }

    [Fact]
    public void Random_and_mutated_sheets_read_or_fail_cleanly_within_bounded_memory()
    {
        var random = new Random(20261226);
        string[] names = SheetSchema.Game.Select(s => s.Name).ToArray();
        var corpus = names.ToDictionary(n => n, ShippedSheet);
        int failed = 0, read = 0;
        for (int round = 0; round < 3000; round++)
        {
            string name = names[random.Next(names.Length)];
            byte[] bytes = round % 5 == 0 ? RandomBytes(random) : Mutate(random, corpus[name]);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                ReadWhole(name, bytes);
                read++;
            }
            catch (Exception e) when (IsClean(e))
            {
                failed++;
            }
            catch (Exception e)
            {
                Assert.Fail($"round {round}, sheet {name}: {e.GetType().Name}: {e.Message}\n{Convert.ToHexString(bytes)}");
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 1024L * bytes.Length + (4 << 20), $"round {round}, sheet {name}: {allocated} bytes allocated for a sheet of {bytes.Length}");
        }
        // Both outcomes occur, so the rounds reached past the first checks.
        Assert.InRange(failed, 100, 3000);
        Assert.InRange(read, 100, 3000);
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 256)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] source)
    {
        byte[] bytes = (byte[])source.Clone();
        switch (random.Next(5))
        {
            case 0: // a few random bytes
                for (int i = random.Next(1, 4); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                break;
            case 1: // a 32-bit count or offset made large
                int at = random.Next(bytes.Length - 4) & ~3;
                BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), random.Next(2) == 0 ? random.Next() : -random.Next(1, 1000));
                break;
            case 2: // cut short
                return bytes[..random.Next(bytes.Length)];
            case 3: // a 32-bit count of more 4-byte elements than the bytes after it hold, but not more bytes
                int countAt = random.Next(bytes.Length - 8) & ~3;
                int left = bytes.Length - countAt - 4;
                BitConverter.TryWriteBytes(bytes.AsSpan(countAt, 4), random.Next(left / 4 + 1, left + 1));
                break;
            default: // a stretch copied from elsewhere
                int from = random.Next(bytes.Length), to = random.Next(bytes.Length);
                int length = Math.Min(random.Next(1, 32), Math.Min(bytes.Length - from, bytes.Length - to));
                Array.Copy(source, from, bytes, to, length);
                break;
        }
        return bytes;
    }
}
