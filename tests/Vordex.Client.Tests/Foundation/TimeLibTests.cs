/*
 * Checks TimeLib, which turns Unix seconds into dates nine hours ahead of UTC and starts its days
 * and weeks at ten in the morning. Server time is set through TimeLib.ServerTime and then followed
 * by advancing the host's manual clock, so no test has to wait. Tests that involve the device's
 * zone install a fixed device clock before they call TimeLib. The day and week tests pass plain
 * dates and depend on neither clock.
 */
using GameEngine;

namespace Vordex.Client.Tests.Foundation;

public sealed class TimeLibTests : EngineTest
{
    private static readonly DateTime DeviceNow = new(2024, 7, 3, 1, 2, 3, DateTimeKind.Utc);

    /// <summary>
    /// Keeps the instant fixed and changes only the zone, so a differing result can come only from
    /// the zone. An id the system does not know throws here, before TimeLib is called.
    /// </summary>
    private void UseDeviceZone(string zone) => Time.DeviceClock = new FixedDeviceClock(DeviceNow, TimeZoneInfo.FindSystemTimeZoneById(zone));

    [Fact]
    public void Server_time_is_read_back_and_advanced_by_whole_seconds_of_real_time()
    {
        // Puts the setting moment off a whole second. Subtracting truncated readings, 100 from
        // 103, would give 3 below, while truncating the 2.5 seconds really elapsed gives 2.
        Host.ManualClock!.Advance(100.7);
        TimeLib.ServerTime = 1_600_000_000;
        Assert.Equal(1_600_000_000, TimeLib.Seconds);

        Host.ManualClock.Advance(2.5);
        Assert.Equal(1_600_000_002, TimeLib.Seconds);
        // 1,600,000,002 is 12:26:42 in UTC, and the nine hours added make it 21:26:42.
        Assert.Equal(new DateTime(2020, 9, 13, 21, 26, 42), TimeLib.Now);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Server_time_below_one_is_ignored(long value)
    {
        TimeLib.ServerTime = 1_600_000_000;
        TimeLib.ServerTime = value;
        Assert.Equal(1_600_000_000, TimeLib.ServerTime);
    }

    /// <summary>
    /// The four bounds sit one second either side of each limit, counted in UTC+9 years. The two
    /// huge values cannot be held by a DateTime, so a setter that converted them without a check
    /// would throw instead of logging.
    /// </summary>
    [Theory]
    [InlineData(946_652_399, false)]        // 1999-12-31 23:59:59 UTC+9
    [InlineData(946_652_400, true)]         // 2000-01-01 00:00:00 UTC+9
    [InlineData(4_133_948_399, true)]       // 2100-12-31 23:59:59 UTC+9
    [InlineData(4_133_948_400, false)]      // 2101-01-01 00:00:00 UTC+9
    [InlineData(300_000_000_000, false)]    // past the last date the calendar holds
    [InlineData(1_000_000_000_000_000, false)]
    public void Server_time_outside_the_years_2000_to_2100_is_logged_and_ignored(long value, bool taken)
    {
        TimeLib.ServerTime = 1_600_000_000;
        using var log = new LogCapture();

        TimeLib.ServerTime = value;

        // The manual clock has not moved since the assignment, so the getter must return exactly
        // the accepted value or the earlier one.
        Assert.Equal(taken ? value : 1_600_000_000, TimeLib.ServerTime);
        Assert.Equal(taken ? 0 : 1, log.Warnings.Count(w => w.StartsWith("TimeLib.ServerTime. ignored", StringComparison.Ordinal)));
        Assert.InRange(TimeLib.Now.Year, 2000, 2100);
    }

    [Fact]
    public void The_seed_is_the_true_instant_and_follows_real_time()
    {
        // The seed is compared with the machine's real clock, with five seconds of slack for the
        // run. The advance of 3.5 must add exactly 3, so the seed may carry no hidden fraction
        // that would round it up to 4.
        var expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(TimeLib.Seconds, expected - 5, expected + 5);
        var seeded = TimeLib.Seconds;
        Host.ManualClock!.Advance(3.5);
        Assert.Equal(seeded + 3, TimeLib.Seconds);
    }

    [Fact]
    public void Epoch_zero_reads_as_nine_in_the_morning_without_zone()
    {
        var date = TimeLib.ConvertTo(0L);
        Assert.Equal(new DateTime(1970, 1, 1, 9, 0, 0), date);
        Assert.Equal(DateTimeKind.Unspecified, date.Kind);
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("Asia/Seoul")]
    [InlineData("America/New_York")]
    public void Conversions_do_not_depend_on_the_device_zone(string zone)
    {
        UseDeviceZone(zone);
        const long july = 1_720_000_000; // 2024-07-03, daylight saving in New York

        Assert.Equal(july, TimeLib.ConvertTo(TimeLib.ConvertTo(july)));
        Assert.Equal(july, TimeLib.ConvertTo(DateTimeOffset.FromUnixTimeSeconds(july).UtcDateTime));
        // Builds the wall time of the replaced device zone and marks it as Local, because the
        // conversion alone does not give that kind. ConvertTo must then undo it with the device
        // clock's zone, not the zone of the machine running the tests.
        var local = DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeSeconds(july).UtcDateTime, Time.DeviceClock.LocalZone), DateTimeKind.Local);
        Assert.Equal(july, TimeLib.ConvertTo(local));
    }

    [Fact]
    public void A_date_without_zone_rounds_down_to_whole_seconds()
    {
        // Half a second before zero is -0.5, which rounds down to -1. A plain cast to an integer
        // would cut it to 0.
        Assert.Equal(-1, TimeLib.ConvertTo(new DateTime(1970, 1, 1, 8, 59, 59, 500)));
        Assert.Equal(0, TimeLib.ConvertTo(new DateTime(1970, 1, 1, 9, 0, 0, 999)));
    }

    public static TheoryData<DateTime, DateTime> OpenTimes => new()
    {
        { new DateTime(2024, 7, 3, 9, 59, 59), new DateTime(2024, 7, 2, 10, 0, 0) },
        { new DateTime(2024, 7, 3, 10, 0, 0), new DateTime(2024, 7, 3, 10, 0, 0) },
        { new DateTime(2024, 1, 1, 0, 30, 0), new DateTime(2023, 12, 31, 10, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(OpenTimes))]
    public void The_game_day_starts_at_ten(DateTime date, DateTime open)
    {
        Assert.Equal(open, TimeLib.GetOpenTime(date));
    }

    /// <summary>
    /// The first row is Tuesday before ten, which still belongs to the week begun seven days
    /// earlier. Monday is the wrap-around case: its day number is below Tuesday's, so the plain
    /// difference of -1 has to become 6.
    /// </summary>
    public static TheoryData<DateTime, DateTime> ResetDays => new()
    {
        // 2024-07-02 is a Tuesday.
        { new DateTime(2024, 7, 2, 9, 0, 0), new DateTime(2024, 6, 25, 10, 0, 0) },
        { new DateTime(2024, 7, 2, 10, 0, 0), new DateTime(2024, 7, 2, 10, 0, 0) },
        { new DateTime(2024, 7, 8, 23, 0, 0), new DateTime(2024, 7, 2, 10, 0, 0) },  // Monday: 6 days back
        { new DateTime(2024, 7, 7, 12, 0, 0), new DateTime(2024, 7, 2, 10, 0, 0) },  // Sunday: 5 back
        { new DateTime(2024, 7, 3, 12, 0, 0), new DateTime(2024, 7, 2, 10, 0, 0) },  // Wednesday: 1 back
        { new DateTime(2024, 7, 6, 12, 0, 0), new DateTime(2024, 7, 2, 10, 0, 0) },  // Saturday: 4 back
    };

    [Theory]
    [MemberData(nameof(ResetDays))]
    public void The_game_week_starts_on_tuesday_at_ten(DateTime date, DateTime reset)
    {
        Assert.Equal(reset, TimeLib.GetResetDay(date));
    }

    [Fact]
    public void Same_day_and_week_split_at_the_reset_time()
    {
        Assert.False(TimeLib.IsEqualDate(new DateTime(2024, 7, 3, 9, 59, 59), new DateTime(2024, 7, 3, 10, 0, 0)));
        Assert.True(TimeLib.IsEqualDate(new DateTime(2024, 7, 3, 9, 59, 59), new DateTime(2024, 7, 2, 10, 0, 0)));
        Assert.False(TimeLib.IsEqualWeek(new DateTime(2024, 7, 2, 9, 59, 59), new DateTime(2024, 7, 2, 10, 0, 0)));
        Assert.True(TimeLib.IsEqualWeek(new DateTime(2024, 7, 2, 10, 0, 0), new DateTime(2024, 7, 9, 9, 59, 59)));
    }

    [Fact]
    public void Utc_text_has_the_fixed_layout_and_reads_a_zone_less_date_as_device_local()
    {
        UseDeviceZone("Asia/Seoul");
        Assert.Equal("2024-07-03T01:02:03.000Z", TimeLib.ToUtcString());
        // The date has no zone, so it is read as Seoul time and loses nine hours. The next line
        // has the same clock reading marked as UTC and must come out unshifted.
        Assert.Equal("2024-07-03T01:02:03.004Z", TimeLib.ToUtcString(new DateTime(2024, 7, 3, 10, 2, 3, 4)));
        Assert.Equal("2024-07-03T10:02:03.004Z", TimeLib.ToUtcString(new DateTime(2024, 7, 3, 10, 2, 3, 4, DateTimeKind.Utc)));
    }

    [Fact]
    public void Days_and_hours_from_the_begin_date_drop_fractions()
    {
        // One day and 47 hours place the begin date between 47 and 48 hours earlier. That is
        // nearly two days, so rounding instead of cutting would give 2 and fail.
        TimeLib.ServerTime = TimeLib.ConvertTo(new DateTime(2020, 1, 3, 9, 30, 0));
        Assert.Equal((1, 47), (TimeLib.GetDayFromBegin(), TimeLib.GetHourFromBegin()));
    }
}
