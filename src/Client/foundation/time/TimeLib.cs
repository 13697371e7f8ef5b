using System.Globalization;
using GameEngine;

/// <summary>
/// The game's one clock: the server's epoch seconds advanced by the real time elapsed since they
/// were set, shown as calendar dates of a fixed UTC+9 zone whose game day starts at 10:00 and whose
/// game week starts on Tuesday at 10:00.
/// </summary>
public static class TimeLib
{
    public static readonly DateTime Origin = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc);
    public static readonly TimeZoneInfo Tz = TimeZoneInfo.CreateCustomTimeZone("UTC+09", TimeSpan.FromHours(9), "", "");
    public static readonly DateTime BeginDate = new(2020, 1, 1, 10, 0, 0, 0, DateTimeKind.Unspecified);
    public const int RESET_DAY_OF_WEEK = 2;
    public const int RESET_TIME_OF_DAY = 10;

    private const string UtcFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'";
    private static readonly long TzOffsetTicks = Tz.BaseUtcOffset.Ticks;

    // Seeded with the device's true instant, so the clock is right before the first server time arrives.
    private static long serverTime;
    private static double clientTime;

    static TimeLib()
    {
        Seed();
        EngineHost.AddResetCallback(Seed);
    }

    /// <summary>Seconds of real time since start-up, unaffected by pauses and the time scale.</summary>
    private static double RealTime() => Time.RealtimeSinceStartup;

    private static DateTime DeviceUtcNow() => Time.DeviceClock.UtcNow;

    /// <summary>The zone a device-local date is read in.</summary>
    private static TimeZoneInfo DeviceZone => Time.DeviceClock.LocalZone;

    /// <summary>The server clock in whole epoch seconds.</summary>
    public static long Seconds => serverTime + (long)Math.Floor(RealTime() - clientTime);

    /// <summary>Epoch seconds of the first instant a server time may name: 2000-01-01 00:00 UTC+9.</summary>
    public static readonly long MinSeconds = ConvertTo(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified));

    /// <summary>Epoch seconds of the last instant a server time may name: 2100-12-31 23:59:59 UTC+9.</summary>
    public static readonly long MaxSeconds = ConvertTo(new DateTime(2100, 12, 31, 23, 59, 59, DateTimeKind.Unspecified));

    /// <summary>
    /// The last server time set. Writes below 1 (an answer without a time) are ignored; so are times that
    /// name no date of the years 2000 to 2100, with a warning, since the clock could not show them.
    /// </summary>
    public static long ServerTime
    {
        get => serverTime;
        set
        {
            if (value < 1) return;
            if (!IsPlausible(value))
            {
                Log.Warning($"TimeLib.ServerTime. ignored {value}: not a time of the years 2000 to 2100");
                return;
            }
            serverTime = value;
            clientTime = RealTime();
        }
    }

    /// <summary>Whether the epoch seconds name a date of the years 2000 to 2100 (UTC+9).</summary>
    public static bool IsPlausible(long seconds) => seconds >= MinSeconds && seconds <= MaxSeconds;

    /// <summary>The server clock's now as a UTC+9 wall-clock date without zone.</summary>
    public static DateTime Now => ConvertTo(Seconds);

    /// <summary>Epoch seconds as a UTC+9 wall-clock date without zone.</summary>
    public static DateTime ConvertTo(long seconds) =>
        new(Origin.Ticks + seconds * TimeSpan.TicksPerSecond + TzOffsetTicks, DateTimeKind.Unspecified);

    /// <summary>
    /// A date as whole epoch seconds (rounded down). A date without zone is read as UTC+9 wall time
    /// (the inverse of <see cref="ConvertTo(long)"/>); local and universal dates give their true instant.
    /// </summary>
    public static long ConvertTo(DateTime date) => date.Kind switch
    {
        DateTimeKind.Utc => FloorSeconds(date.Ticks - Origin.Ticks),
        DateTimeKind.Local => FloorSeconds(ToDeviceUtc(date).Ticks - Origin.Ticks),
        _ => FloorSeconds(date.Ticks - TzOffsetTicks - Origin.Ticks),
    };

    /// <summary>The start (10:00) of the game day that holds the date.</summary>
    public static DateTime GetOpenTime(DateTime date)
    {
        var shifted = date.AddHours(-RESET_TIME_OF_DAY);
        return new DateTime(shifted.Year, shifted.Month, shifted.Day, RESET_TIME_OF_DAY, 0, 0, DateTimeKind.Unspecified);
    }

    /// <summary>The start (Tuesday 10:00) of the game week that holds the date.</summary>
    public static DateTime GetResetDay(DateTime date)
    {
        var open = GetOpenTime(date);
        var day = (int)open.DayOfWeek;
        var shift = day == RESET_DAY_OF_WEEK ? 0 : RESET_DAY_OF_WEEK - day - (day <= RESET_DAY_OF_WEEK ? 7 : 0);
        return open.AddDays(shift);
    }

    public static bool IsEqualDate(DateTime t1, DateTime t2)
    {
        var a = t1.AddHours(-RESET_TIME_OF_DAY);
        var b = t2.AddHours(-RESET_TIME_OF_DAY);
        return a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;
    }

    public static bool IsEqualWeek(DateTime d1, DateTime d2) => IsEqualDate(GetResetDay(d1), GetResetDay(d2));

    /// <summary>The device's current time in universal time.</summary>
    public static string ToUtcString() => ToUtcString(DeviceUtcNow());

    /// <summary>The date in universal time; a date without zone counts as device-local.</summary>
    public static string ToUtcString(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Utc ? date : ToDeviceUtc(date);
        return utc.ToString(UtcFormat, CultureInfo.InvariantCulture);
    }

    public static int GetDayFromBegin() => (int)(Now - BeginDate).TotalDays;

    public static int GetHourFromBegin() => (int)(Now - BeginDate).TotalHours;

    private static DateTime ToDeviceUtc(DateTime localOrUnspecified) =>
        TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(localOrUnspecified, DateTimeKind.Unspecified), DeviceZone);

    private static long FloorSeconds(long ticks)
    {
        var seconds = ticks / TimeSpan.TicksPerSecond;
        return ticks % TimeSpan.TicksPerSecond < 0 ? seconds - 1 : seconds;
    }

    /// <summary>Seeds the clock from the device's current instant, as at start-up.</summary>
    private static void Seed()
    {
        serverTime = FloorSeconds(DeviceUtcNow().Ticks - Origin.Ticks);
        clientTime = 0;
    }
}
