using System.Runtime.InteropServices;

namespace Octoblock.Platform.Diagnostics;

/// <summary>
/// The local time of a log line, as "yyyy-MM-dd HH:mm:ss.fff". On Linux the zone's offset comes from the C
/// library, which reads the same zone as the runtime would: the runtime's own time zone and date formatting
/// cost a starting game about 10 ms and half a MiB for its first line. Elsewhere the runtime's local time.
/// </summary>
internal static unsafe partial class LogStamp
{
    /// <summary>The stamp of this moment.</summary>
    public static string Now() => Format(LocalNow());

    /// <summary>A time written as a stamp, by hand: one fixed shape needs no formatting machinery.</summary>
    public static string Format(DateTime time) => string.Create(23, time, static (text, t) =>
    {
        Digits(text[..4], t.Year);
        text[4] = '-';
        Digits(text.Slice(5, 2), t.Month);
        text[7] = '-';
        Digits(text.Slice(8, 2), t.Day);
        text[10] = ' ';
        Digits(text.Slice(11, 2), t.Hour);
        text[13] = ':';
        Digits(text.Slice(14, 2), t.Minute);
        text[16] = ':';
        Digits(text.Slice(17, 2), t.Second);
        text[19] = '.';
        Digits(text.Slice(20, 3), t.Millisecond);
    });

    private static void Digits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }

    private static DateTime LocalNow()
    {
        var utc = DateTime.UtcNow;
        if (!OperatingSystem.IsLinux()) return utc.ToLocalTime();
        long seconds = (utc.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
        Tm parts;
        if (localtime_r(&seconds, &parts) == null) return utc.ToLocalTime();
        return new DateTime(utc.Ticks + parts.OffsetSeconds * TimeSpan.TicksPerSecond, DateTimeKind.Local);
    }

    // struct tm as the GNU and musl C libraries lay it out on 64-bit Linux; the offset east of UTC follows
    // the nine ints.
    [StructLayout(LayoutKind.Sequential)]
    private struct Tm
    {
        public int Second, Minute, Hour, Day, Month, Year, WeekDay, YearDay, Summer;
        public nint OffsetSeconds;
        public nint ZoneName;
    }

    [LibraryImport("libc")]
    private static partial Tm* localtime_r(long* time, Tm* result);
}
