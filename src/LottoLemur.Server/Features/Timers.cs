namespace LottoLemur.Server.Features;

internal static class Timers
{
    /// <summary>
    /// Hours, minutes and seconds of the time left. An overdue timer comes out negative in every non-zero part,
    /// with at least one negative part, which is how the client tells that a draw is available.
    /// </summary>
    public static (long Hours, long Minutes, long Seconds) Split(long msLeft)
    {
        if (msLeft > 0)
        {
            var s = (msLeft + 999) / 1000;
            return (s / 3600, s / 60 % 60, s % 60);
        }
        var over = Math.Max(1, -msLeft / 1000);
        return (-(over / 3600), -(over / 60 % 60), -(over % 60));
    }
}
