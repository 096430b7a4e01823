using System.Globalization;

namespace LottoLemur.Economy;

/// <summary>
/// The three-field countdown of the stack draw, the rewarded videos and the promotions: hours and
/// minutes as integers and seconds as a float, held apart rather than as one total. Each feature steps
/// it by its own rule; this holds the fields, their text and the catch-up after time away.
/// </summary>
public sealed class Countdown
{
    public int hours;
    public int minutes;
    public float seconds;

    private int _shownHours = int.MinValue, _shownMinutes, _shownSeconds;
    private string _shown = "";

    public void Set(int h, int m, float s)
    {
        hours = h;
        minutes = m;
        seconds = s;
    }

    public void Zero() => Set(0, 0, 0);

    public bool IsZero => hours <= 0 && minutes <= 0 && seconds < 1f;

    /// <summary>"hh:mm:ss", each part at least two digits, the seconds truncated toward zero (1 h 7 min 9.6 s reads 01:07:09).</summary>
    public string Text()
    {
        int s = (int)seconds;
        // Rebuilt only when a shown number changes, so a running countdown allocates once a second.
        if (hours != _shownHours || minutes != _shownMinutes || s != _shownSeconds)
        {
            _shownHours = hours;
            _shownMinutes = minutes;
            _shownSeconds = s;
            _shown = Two(hours) + ":" + Two(minutes) + ":" + Two(s);
        }
        return _shown;
    }

    public static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes time away off the remaining time: whole hours, minutes and seconds of it, then normalised so
    /// that no field is negative; what would go below zero ends at zero. With <paramref name="wholeSeconds"/>
    /// the seconds part is the whole seconds of the time away, otherwise its fractional remainder of a minute.
    /// Time away never lengthens the countdown.
    /// </summary>
    public void CatchUp(double elapsedSeconds, bool wholeSeconds)
    {
        if (!(elapsedSeconds > 0)) return;
        long e = (long)Math.Min(Math.Truncate(elapsedSeconds), int.MaxValue);
        hours -= (int)(e / 3600);
        minutes -= (int)(e % 3600 / 60);
        seconds -= wholeSeconds ? e % 60 : (float)(elapsedSeconds % 60.0);
        while (seconds < 0)
        {
            seconds += 60f;
            minutes--;
        }
        while (minutes < 0)
        {
            minutes += 60;
            hours--;
        }
        if (hours < 0) Zero();
    }
}
