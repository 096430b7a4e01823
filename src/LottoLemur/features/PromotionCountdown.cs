using System.Globalization;

namespace LottoLemur.Features;

/// <summary>
/// The arithmetic of a three-field countdown (hours and minutes as integers, seconds as a float): the start from
/// milliseconds, the frame step with its borrowed minute and hour, the catch-up after the background, and its text.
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
    public static bool Step(ref int hours, ref int minutes, ref float seconds, float dt)
    {
        seconds -= dt;
        if (hours == 0 && minutes == 0 && seconds < 1.0f) return true;
        if (seconds <= 0)
        {
            if (hours > 0 || minutes > 0)
            {
                minutes -= 1;
                seconds = 60.0f;
            }
        }
        else if (minutes < 0)
        {
            hours -= 1;
            minutes = 59;
        }
        if (hours < 0) hours = 0;
        return false;
    }

    /// <summary>
    /// Takes a time away (whole seconds) off the time left and normalises it; a time left that would be negative is
    /// zero. The time away is never negative, so the catch-up never lengthens the time left.
    /// </summary>
    public static void CatchUp(ref int hours, ref int minutes, ref float seconds, double awaySeconds)
    {
        if (!(awaySeconds > 0)) return;
        long s = (long)Math.Min(awaySeconds, int.MaxValue);
        hours -= (int)(s / 3600);
        minutes -= (int)(s % 3600 / 60);
        seconds -= s % 60;
        while (seconds < 0)
        {
            seconds += 60;
            minutes -= 1;
        }
        while (minutes < 0)
        {
            minutes += 60;
            hours -= 1;
        }
        if (hours < 0)
        {
            hours = 0;
            minutes = 0;
            seconds = 0;
        }
    }

    /// <summary>The time left in whole seconds, the seconds truncated toward zero.</summary>
    public static long TotalSeconds(int hours, int minutes, float seconds) => hours * 3600L + minutes * 60L + (long)seconds;

    /// <summary>
    /// The time left as shown: "hh:mm:ss" from the whole seconds left, so the frame in which a minute or an hour is
    /// borrowed (a minute of −1, or 60 seconds) still reads as a clock.
    /// </summary>
    public static (int Hours, int Minutes, int Seconds) Shown(int hours, int minutes, float seconds)
    {
        long total = Math.Max(0, TotalSeconds(hours, minutes, seconds));
        return ((int)Math.Min(int.MaxValue, total / 3600), (int)(total / 60 % 60), (int)(total % 60));
    }

    /// <summary>Each field with at least two digits, joined by ":".</summary>
    public static string Text(int hours, int minutes, int seconds) =>
        hours.ToString("00", CultureInfo.InvariantCulture) + ":" + minutes.ToString("00", CultureInfo.InvariantCulture) + ":" +
        seconds.ToString("00", CultureInfo.InvariantCulture);
}
