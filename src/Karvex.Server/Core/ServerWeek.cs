namespace Karvex.Server.Core;

/// <summary>
/// The server week: starts on <see cref="ServerOptions.WeekStartDay"/> at <see cref="ServerOptions.WeekStartHourUtc"/> UTC
/// (Monday 00:00 UTC by default). Weeks are numbered from the first such start on or after 3 January 2000.
/// </summary>
public sealed class ServerWeek(ServerOptions options, TimeProvider time)
{
    static readonly DateTimeOffset Monday2000 = new(2000, 1, 3, 0, 0, 0, TimeSpan.Zero);
    public const long Seconds = 7 * 24 * 3600;

    DateTimeOffset Epoch => Monday2000
        .AddDays(((int)options.WeekStartDay - (int)DayOfWeek.Monday + 7) % 7)
        .AddHours(options.WeekStartHourUtc);

    /// <summary>Number of the current server week.</summary>
    public long Current => At(time.GetUtcNow()).week;

    /// <summary>Seconds since the start of the current server week (the tick reply's "tickCount").</summary>
    public long SecondsIntoWeek => At(time.GetUtcNow()).seconds;

    public DateTimeOffset NextStart
    {
        get
        {
            var (week, _) = At(time.GetUtcNow());
            return Epoch.AddSeconds((week + 1) * Seconds);
        }
    }

    public (long week, long seconds) At(DateTimeOffset now)
    {
        var s = (long)Math.Floor((now - Epoch).TotalSeconds);
        var week = (long)Math.Floor(s / (double)Seconds);
        return (week, s - week * Seconds);
    }
}
