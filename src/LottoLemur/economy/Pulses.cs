using System.Collections;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>The glows and blinks of the lobby's prize buttons, as resumable tasks that run while a flag holds.</summary>
public static class Pulses
{
    /// <summary>Pairs of fades (down, then up; a second each) while <paramref name="running"/> holds; it is tested before each pair.</summary>
    public static IEnumerator Glow(Element glow, IClock clock, Func<bool> running)
    {
        // The two fades inline, not as nested tasks: a pulsing glow allocates nothing after it starts.
        while (running())
        {
            glow.Color = Color4.White;
            while (glow.Alpha - clock.DeltaTime >= 0f)
            {
                glow.Alpha -= clock.DeltaTime;
                yield return null;
            }
            glow.Alpha = 0f;
            while (glow.Alpha + clock.DeltaTime <= 1f)
            {
                glow.Alpha += clock.DeltaTime;
                yield return null;
            }
        }
    }

    /// <summary>White at full opacity, then lower by the frame time each frame until it would drop below 0.</summary>
    public static IEnumerator FadeDown(Element glow, IClock clock)
    {
        glow.Color = Color4.White;
        while (glow.Alpha - clock.DeltaTime >= 0f)
        {
            glow.Alpha -= clock.DeltaTime;
            yield return null;
        }
    }

    /// <summary>From 0, higher by the frame time each frame until it would exceed 1.</summary>
    public static IEnumerator FadeUp(Element glow, IClock clock)
    {
        glow.Alpha = 0f;
        while (glow.Alpha + clock.DeltaTime <= 1f)
        {
            glow.Alpha += clock.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Two sprites in turn, <paramref name="first"/> first, one change per wait while <paramref name="running"/> holds; then <paramref name="atRest"/>.</summary>
    public static IEnumerator Sprites(Element e, string first, string second, WaitForSeconds every, Func<bool> running, string atRest)
    {
        bool lit = true;
        while (running())
        {
            e.Picture = lit ? first : second;
            lit = !lit;
            yield return every;
        }
        e.Picture = atRest;
    }
}
