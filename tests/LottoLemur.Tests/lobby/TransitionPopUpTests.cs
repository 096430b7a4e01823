/*
 * Checks the pop-up scale-in and slide-in by running them as coroutines on a test host whose clock
 * steps by hand. Each test starts a transition on an Owner component; most then pass the task to
 * Run, which plays frames and records the animated value after each. The assertions look at the
 * first value, the path and the exact end value, so uneven or very long frame times must not leave
 * a pop-up beside its rest state.
 */
using System.Numerics;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Lobby;

public sealed class TransitionPopUpTests
{
    private sealed class Owner : Component { }

    /// <summary>Runs frames with the given frame times (cycled) until the task ends.</summary>
    private static List<Vector2> Run(TestHost t, TaskHandle task, float[] steps, Func<Vector2> read)
    {
        var seen = new List<Vector2>();
        // The cap of 200 frames stops a coroutine that never ends from hanging the run; the
        // assertion after the loop turns it into a failure.
        for (int i = 0; i < 200 && task.IsRunning; i++)
        {
            t.Clock.AdvanceNext(steps[i % steps.Length]);
            t.Host.Frame();
            seen.Add(read());
        }
        Assert.False(task.IsRunning);
        return seen;
    }

    public static TheoryData<float[]> FrameTimes => new()
    {
        new[] { 1f / 60 },
        new[] { 1f / 30 },
        new[] { 0.013f, 0.07f, 0.031f },
        new[] { 0.25f },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Scale_in_starts_from_nothing_and_ends_exactly_at_the_scale_it_had(float[] steps)
    {
        using var t = new TestHost();
        var owner = t.Host.AddComponent(new Owner());
        var body = new Element("BGPopup") { Scale = new Vector2(0.9f, 1.1f) };
        var task = owner.StartCoroutine(TransitionPopUp.ScaleOverTime(t.Host, body, 0.2f));
        // No frame has run yet, so the coroutine must set zero as it starts; otherwise the pop-up
        // could show at full size first.
        Assert.Equal(Vector2.Zero, body.Scale);
        var seen = Run(t, task, steps, () => body.Scale);
        // Holds even for the 0.25 s step, which is longer than the whole 0.2 s animation.
        Assert.Equal(Vector2.Zero, seen[0]);
        Assert.Equal(new Vector2(0.9f, 1.1f), body.Scale);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Slide_in_starts_off_screen_on_the_left_and_ends_exactly_where_it_was(float[] steps)
    {
        using var t = new TestHost();
        var owner = t.Host.AddComponent(new Owner());
        var popUp = new Element("PopUps") { Position = new Vector2(12.5f, -30f) };
        var task = owner.StartCoroutine(TransitionPopUp.LeftToCenter(t.Host, popUp, 0.5f));
        Assert.Equal(new Vector2(-1280f, -30f), popUp.Position);
        var seen = Run(t, task, steps, () => popUp.Position);
        Assert.All(seen, p => Assert.Equal(-30f, p.Y));
        Assert.Equal(new Vector2(12.5f, -30f), popUp.Position);
    }

    [Fact]
    public void The_slide_covers_most_of_the_way_before_the_final_snap()
    {
        using var t = new TestHost();
        var owner = t.Host.AddComponent(new Owner());
        var popUp = new Element("PopUps");
        var task = owner.StartCoroutine(TransitionPopUp.LeftToCenter(t.Host, popUp, 0.5f));
        var seen = Run(t, task, new[] { 1f / 60 }, () => popUp.Position);
        // The last value before the end must be past half of the 1280 units but still short of 0.
        var beforeSnap = seen[^2].X;
        Assert.InRange(beforeSnap, -640f, -0.001f);
        Assert.Equal(0f, seen[^1].X);
    }

    [Fact]
    public void Opening_again_in_the_middle_of_an_animation_still_ends_at_the_rest_state()
    {
        using var t = new TestHost();
        var owner = t.Host.AddComponent(new Owner());
        var body = new Element("BGPopup");
        owner.StartCoroutine(TransitionPopUp.ScaleOverTime(t.Host, body, 0.2f));
        t.Host.RunFrames(5);
        Assert.InRange(body.Scale.X, 0.01f, 0.99f);
        // The first run is still under way here; taking the current, partial scale as the target
        // would end below one.
        var again = owner.StartCoroutine(TransitionPopUp.ScaleOverTime(t.Host, body, 0.2f));
        Run(t, again, new[] { 1f / 60 }, () => body.Scale);
        t.Host.RunFrames(3);
        Assert.Equal(Vector2.One, body.Scale);
    }
}
