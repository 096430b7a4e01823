using System.Collections;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// Entrance animations of the pop-ups: a scale-in from nothing and a slide-in from the left, run
/// by the host's <see cref="Tweens"/>.
/// </summary>
public static class TransitionPopUp
{
    public const float ScreenWidth = Tweens.ScreenWidth;

    /// <summary>Scale-in of <paramref name="obj"/> from zero to its current scale over <paramref name="time"/> seconds.</summary>
    public static IEnumerator ScaleOverTime(GameHost host, Element obj, float time) => host.Tweens.ScaleOverTime(obj, time);

    /// <summary>Slide-in of <paramref name="obj"/> from the left edge of the screen to its current position.</summary>
    public static IEnumerator LeftToCenter(GameHost host, Element obj, float time) => host.Tweens.LeftToCenter(obj, time);
}
