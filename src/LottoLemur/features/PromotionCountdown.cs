using LottoLemur.Economy;

namespace LottoLemur.Features;

/// <summary>
/// The promotion's rules on a three-field countdown (<see cref="Countdown"/>): the start from milliseconds, the frame
/// step with its borrowed minute and hour, and the text as a clock.
/// </summary>
public static class PromotionCountdown
{
    /// <summary>Hours, minutes and seconds of a time in milliseconds; the fraction of a second is dropped.</summary>
    public static (int Hours, int Minutes, float Seconds) FromMilliseconds(long ms)
    {
        ms = Math.Max(0, ms);
        return ((int)Math.Min(int.MaxValue, ms / 3_600_000), (int)(ms / 60_000 % 60), ms / 1000 % 60);
    }

    /// <summary>
    /// One frame: the seconds run down by <paramref name="dt"/>; true when the time is up (no hours, no minutes, less
    /// than one second), else a spent minute borrows 60 seconds and a spent hour 59 minutes.
    /// </summary>
    public static bool Step(Countdown c, float dt)
    {
        c.seconds -= dt;
        if (c.hours == 0 && c.minutes == 0 && c.seconds < 1.0f) return true;
        if (c.seconds <= 0)
        {
            if (c.hours > 0 || c.minutes > 0)
            {
                c.minutes -= 1;
                c.seconds = 60.0f;
            }
        }
        else if (c.minutes < 0)
        {
            c.hours -= 1;
            c.minutes = 59;
        }
        if (c.hours < 0) c.hours = 0;
        return false;
    }

    /// <summary>The time left in whole seconds, the seconds truncated toward zero.</summary>
    public static long TotalSeconds(Countdown c) => c.hours * 3600L + c.minutes * 60L + (long)c.seconds;

    /// <summary>
    /// The time left as shown: hours, minutes and seconds of the whole seconds left, so the frame in which a minute or
    /// an hour is borrowed (a minute of −1, or 60 seconds) still reads as a clock.
    /// </summary>
    public static (int Hours, int Minutes, int Seconds) Shown(Countdown c)
    {
        long total = Math.Max(0, TotalSeconds(c));
        return ((int)Math.Min(int.MaxValue, total / 3600), (int)(total / 60 % 60), (int)(total % 60));
    }

    /// <summary>Each field with at least two digits, joined by ":".</summary>
    public static string Text(int hours, int minutes, int seconds) =>
        Countdown.Two(hours) + ":" + Countdown.Two(minutes) + ":" + Countdown.Two(seconds);
}
