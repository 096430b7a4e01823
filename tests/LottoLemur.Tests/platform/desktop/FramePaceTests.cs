using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>The window's frame pace on a clock of its own: 60 a second, a frame at once when woken, never two closer than a quarter period.</summary>
public sealed class FramePaceTests
{
    private const long Frequency = 60_000; // one tick a sixtieth of a millisecond: a frame is 1000 ticks
    private long _now = 1;
    private readonly List<string> _waits = new();
    private readonly Queue<long> _wakeAfter = new(); // ticks into the next wakeable wait at which a wake comes

    private FramePace Pace() => new(() => _now, Frequency, WaitForWake, Sleep);

    private bool WaitForWake(TimeSpan timeout)
    {
        long ticks = (long)Math.Round(timeout.TotalSeconds * Frequency);
        if (_wakeAfter.TryDequeue(out var after) && after < ticks)
        {
            _waits.Add($"woken after {after}");
            _now += after;
            return true;
        }
        _waits.Add($"waited {ticks}");
        _now += ticks;
        return false;
    }

    private void Sleep(TimeSpan timeout)
    {
        long ticks = (long)Math.Round(timeout.TotalSeconds * Frequency);
        _waits.Add($"slept {ticks}");
        _now += ticks;
    }

    [Fact]
    public void Frames_that_take_part_of_a_period_wait_out_the_rest()
    {
        var pace = Pace();
        pace.Wait(60); // the first frame is followed at once: the pace starts from it
        _now += 300; // a frame's own work
        pace.Wait(60);
        pace.Wait(60);
        Assert.Equal(new[] { "waited 700", "waited 1000" }, _waits);
    }

    [Fact]
    public void Wakes_one_after_another_each_end_the_wait_and_the_pace_goes_on_from_the_last()
    {
        var pace = Pace();
        pace.Wait(60);
        _wakeAfter.Enqueue(300);
        _wakeAfter.Enqueue(400);
        pace.Wait(60);
        pace.Wait(60);
        pace.Wait(60);
        Assert.Equal(new[] { "woken after 300", "woken after 400", "waited 1000" }, _waits);
    }

    [Fact]
    public void However_soon_the_wakes_come_a_frame_starts_no_sooner_than_a_quarter_period_after_the_one_before()
    {
        var pace = Pace();
        pace.Wait(60);
        pace.Wait(60);
        _wakeAfter.Enqueue(100);
        _wakeAfter.Enqueue(0);
        pace.Wait(60);
        pace.Wait(60);
        Assert.Equal(new[] { "waited 1000", "woken after 100", "slept 150", "woken after 0", "slept 250" }, _waits);
    }

    [Theory]
    [InlineData(700, new[] { "waited 300" })]   // within its period: the rest is waited out
    [InlineData(1_500, new string[0])]           // past it: the next frame comes at once
    [InlineData(5_000, new string[0])]           // a stall: the same, and no rush to catch up after
    public void A_frame_that_takes_longer_than_a_period_is_followed_at_once(long took, string[] then)
    {
        var pace = Pace();
        pace.Wait(60);
        pace.Wait(60);
        _waits.Clear();
        _now += took;
        pace.Wait(60);
        Assert.Equal(then, _waits);
        pace.Wait(60);
        Assert.Equal(then.Append("waited 1000"), _waits);
    }

    [Fact]
    public void No_rate_means_no_wait()
    {
        Pace().Wait(0);
        Assert.Empty(_waits);
    }
}
