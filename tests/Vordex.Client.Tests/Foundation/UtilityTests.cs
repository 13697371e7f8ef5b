/*
 * Checks two helpers: SeedFactory, which draws numbers from lists loaded as text assets, and
 * AppLogger, a scene component that writes log lines to a file and, if a receiver is set, to a UDP
 * socket. The seed tests either register assets and load them through the shared factory or build
 * a Random over a known list. The logger tests set the static receiver or size settings first and
 * then place a logger, because its static methods work through the instance in the scene. Dispose
 * resets the receiver settings and removes the loggers for the next test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Core.Utils;
using GameEngine;

namespace Vordex.Client.Tests.Foundation;

public sealed class SeedFactoryTests : EngineTest
{
    /// <summary>
    /// Starts at position 0, so the first draw is the first number given and a test can work out
    /// the result by hand.
    /// </summary>
    private static SeedFactory.Random Over(params int[] list) => new(1, 0, [.. list]);

    [Fact]
    public void Loads_the_lists_of_its_own_folder_only()
    {
        Resources.RegisterAsset("SeedLists/random.1001", () => new TextAsset("random.1001", "[5,9]"));
        Resources.RegisterAsset("SeedLists/random.1003", () => new TextAsset("random.1003", "[1,2,3]"));
        // Has the same name pattern but lies in another folder, so 1002 must be missing from the
        // keys.
        Resources.RegisterAsset("Seeds/random.1002", () => new TextAsset("random.1002", "[7]"));
        var factory = SeedFactory.Inst;

        factory.LoadFromAsset();

        Assert.Equal([1001, 1003], factory.Keys);
        Assert.Contains("Seeds.LoadFromAsset(). Idx:1003", Logs.Entries.Select(e => e.Message));
        // The second argument is the start position: from index 1 of [5,9] the draws are 9, then 5
        // after wrapping round, then 9 again.
        var random = factory.Get(1001, 1);
        Assert.Equal((1001, 9, 5, 9), (random.Idx, random.Next(), random.Next(), random.Next()));
        // An id that was not loaded falls back to one of the loaded lists. With nothing loaded
        // there is no fallback, and Get throws, as the next test shows.
        Assert.Contains(factory.Get(4242, 0).Idx, factory.Keys);
    }

    [Fact]
    public void Get_without_any_list_raises()
    {
        SeedFactory.Inst.LoadFromAsset();
        Assert.Throws<InvalidOperationException>(() => SeedFactory.Inst.Get(1001, 0));
    }

    /// <summary>
    /// For 7 between 1 and 3 the range holds three values, so 7 % 3 + 1 is 2. In C# a remainder
    /// takes the sign of the dividend, so -7 % 3 is -1 and the last row gives 0.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1, 2)]
    [InlineData(7, 1, 3, 2)]
    [InlineData(7, 4, 4, 4)]
    [InlineData(-7, 1, 3, 0)]
    public void Integer_ranges_take_the_remainder_plus_the_smaller_bound(int drawn, int min, int max, int expected)
    {
        Assert.Equal(expected, Over(drawn).Get(min, max));
    }

    [Theory]
    [InlineData(1234, 0.5f, 2.0f, 1.73f)]        // 1234 % 1501 + 500 = 1734 thousandths
    [InlineData(10, 2.0f, 0.5f, 0.51f)]          // bounds in either order
    [InlineData(3, 0.1234f, 0.1236f, 0.12f)]     // bounds rounded to 0.123 and 0.124 first
    [InlineData(3, 0.5f, 0.5f, 0.5f)]
    public void Float_ranges_work_in_thousandths(int drawn, float min, float max, float expected)
    {
        Assert.Equal(expected, Over(drawn).Get(min, max));
    }
}

public sealed class AppLoggerTests : EngineTest
{
    private AppLogger Place()
    {
        var logger = new SceneObject("logger").AddComponent<AppLogger>();
        Assert.Same(logger, AppLogger.Instance);
        return logger;
    }

    /// <summary>
    /// The receiver settings are static and would reach later tests. Loggers are destroyed at once,
    /// since no further frame runs to finish a delayed destruction, and before the base class takes
    /// the engine down.
    /// </summary>
    public override void Dispose()
    {
        AppLogger.ReceiverAddress = null;
        AppLogger.ReceiverPort = 7001;
        foreach (var logger in SceneObject.FindObjectsOfType<AppLogger>()) EngineObject.DestroyImmediate(logger.GameObject);
        base.Dispose();
    }

    [Fact]
    public void Without_a_receiver_it_opens_no_socket_and_writes_the_file()
    {
        var logger = Place();
        AppLogger.Warn("value {0}", 1.5);

        Assert.Null(logger.LocalPort);
        var line = File.ReadAllLines(logger.LogFilePath!).Single();
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d{4} WARN\] value 1\.5$"), line);
        Assert.Contains("value 1.5", Warnings);
    }

    [Fact]
    public void With_a_loopback_receiver_each_line_is_one_datagram()
    {
        // Port 0 lets the system pick a free port. The receiver has to be bound first, so that its
        // real port can be given to AppLogger before the logger is placed.
        using var receiver = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        AppLogger.ReceiverPort = ((IPEndPoint)receiver.Client.LocalEndPoint!).Port;
        AppLogger.ReceiverAddress = "127.0.0.1";
        var logger = Place();
        Assert.InRange(logger.LocalPort!.Value, 17000, 17010);

        AppLogger.Info("hi");

        var remote = new IPEndPoint(IPAddress.Any, 0);
        // A lost datagram then fails the test after five seconds instead of blocking it for good.
        receiver.Client.ReceiveTimeout = 5000;
        var datagram = Encoding.UTF8.GetString(receiver.Receive(ref remote));
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d{4} INFO\] hi$"), datagram);
    }

    [Fact]
    public void Exceptions_are_written_and_rethrown_on_request()
    {
        var logger = Place();
        var ex = new InvalidOperationException("boom");

        AppLogger.OnException(ex, bThrow: false);
        Assert.Same(ex, Assert.Throws<InvalidOperationException>(() => AppLogger.OnException(ex, bThrow: true)));

        Assert.StartsWith("Except. ", File.ReadAllLines(logger.LogFilePath!)[0]);
        // An exception that was never thrown has no stack trace, so only the message appears. The
        // other one was thrown by the call above, so a newline and more text follow its message;
        // this order of steps matters.
        Assert.Equal("Exception : fresh", AppLogger.FlattenException(new InvalidOperationException("fresh")));
        Assert.StartsWith("Exception : boom\n", AppLogger.FlattenException(ex));
    }

    [Fact]
    public void The_file_starts_again_past_its_cap()
    {
        var saved = AppLogger.MaxFileBytes;
        AppLogger.MaxFileBytes = 200;
        try
        {
            var logger = Place();
            // Lines of about 26 characters add up to some 520 bytes, well past the cap of 200, so
            // the file must roll over. The 64 bytes of slack leave room for a line that crosses
            // the cap.
            for (var i = 0; i < 20; i++) AppLogger.Debug("line {0}", i);
            Assert.True(new FileInfo(logger.LogFilePath!).Length <= 200 + 64);
            Assert.True(File.Exists(logger.LogFilePath + ".1"));
        }
        finally
        {
            AppLogger.MaxFileBytes = saved;
        }
    }

    [Fact]
    public void Static_calls_without_a_logger_in_the_scene_do_nothing()
    {
        AppLogger.Error("nobody listens");
        Assert.DoesNotContain(Logs.Entries, e => e.Message == "nobody listens");
    }
}
