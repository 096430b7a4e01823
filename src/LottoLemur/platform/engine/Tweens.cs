using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace LottoLemur.Platform.Engine;

/// <summary>Pure easing helpers.</summary>
public static class Easing
{
    /// <summary>Component-wise a + (b − a)·t: a coordinate that does not change stays exactly as it was.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => t >= 1f ? b : new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Critically damped approach to a target, carrying the velocity between steps; it never overshoots.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Do not overshoot the target.
        if (Vector2.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = (output - target) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
}

/// <summary>
/// The pop-ups' entrance animations: a scale-in from nothing and a slide-in from the left. Each
/// returns a task for the pop-up to start; the element is moved to the animation's first state at
/// once, so it never shows at rest for the frame before the task first runs. One per host.
/// </summary>
public sealed class Tweens
{
    /// <summary>Width of the screen in design units: where a slide-in starts from.</summary>
    public const float ScreenWidth = 1280f;

    private readonly IClock _clock;

    // The rest state of an element while an animation runs on it, so that an animation started
    // again before the first ends still returns the element to where it really belongs.
    private sealed class Running
    {
        public Vector2 Destination;
        public int Generation;
    }

    private readonly ConditionalWeakTable<Element, Running> _scales = new();
    private readonly ConditionalWeakTable<Element, Running> _slides = new();

    public Tweens(IClock clock) => _clock = clock;

    /// <summary>Scale-in of <paramref name="obj"/> from zero to its current scale over <paramref name="time"/> seconds.</summary>
    public IEnumerator ScaleOverTime(Element obj, float time)
    {
        var run = Begin(_scales, obj, obj.Scale);
        obj.Scale = Vector2.Zero;
        return ScaleSteps(obj, time, run, run.Generation);
    }

    private IEnumerator ScaleSteps(Element obj, float time, Running run, int generation)
    {
        var destination = run.Destination;
        var origin = Vector2.Zero;
        float elapsed = 0f;
        while (elapsed <= time)
        {
            if (run.Generation != generation) yield break;
            float u = time > 0 ? Math.Clamp(elapsed / time, 0f, 1f) : 1f;
            obj.Scale = Easing.Lerp(origin, destination, u);
            elapsed += _clock.DeltaTime;
            yield return null;
        }
        if (run.Generation != generation) yield break;
        obj.Scale = destination;
        End(_scales, obj, run, generation);
    }

    /// <summary>Slide-in of <paramref name="obj"/> from the left edge of the screen to its current position.</summary>
    public IEnumerator LeftToCenter(Element obj, float time)
    {
        var run = Begin(_slides, obj, obj.Position);
        obj.Position = new Vector2(-ScreenWidth, obj.Position.Y);
        return SlideSteps(obj, time, run, run.Generation);
    }

    private IEnumerator SlideSteps(Element obj, float time, Running run, int generation)
    {
        var destination = run.Destination;
        float t = 0f;
        while (t < time)
        {
            if (run.Generation != generation) yield break;
            t += _clock.DeltaTime;
            // Each step eases from where the element is now, so the final snap covers the rest.
            obj.Position = Easing.Lerp(obj.Position, destination, Easing.SmoothStep(0f, 1f, t));
            yield return null;
        }
        if (run.Generation != generation) yield break;
        obj.Position = destination;
        End(_slides, obj, run, generation);
    }

    private static Running Begin(ConditionalWeakTable<Element, Running> table, Element obj, Vector2 current)
    {
        if (table.TryGetValue(obj, out var run))
        {
            run.Generation++;
            return run;
        }
        run = new Running { Destination = current };
        table.AddOrUpdate(obj, run);
        return run;
    }

    private static void End(ConditionalWeakTable<Element, Running> table, Element obj, Running run, int generation)
    {
        if (run.Generation == generation) table.Remove(obj);
    }
}
