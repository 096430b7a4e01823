using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>The window's frame pace on a clock of its own: 60 a second, one early frame a period when woken, never more.</summary>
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
        pace.Wait(60);
        _now += 300; // a frame's own work
        pace.Wait(60);
        Assert.Equal(new[] { "waited 1000", "waited 700" }, _waits);
    }

    [Fact]
    public void A_wake_ends_the_wait_and_the_frame_after_the_early_one_waits_a_whole_period_unwakeable()
    {
        var pace = Pace();
        _wakeAfter.Enqueue(200);
        _wakeAfter.Enqueue(100); // would wake the next wait too: it must be ignored
        pace.Wait(60);
        pace.Wait(60);
        pace.Wait(60);
        Assert.Equal(new[] { "woken after 200", "slept 1000", "woken after 100" }, _waits);
    }

    [Fact]
    public void A_frame_late_by_more_than_a_period_starts_the_pace_afresh_instead_of_rushing_to_catch_up()
    {
        var pace = Pace();
        pace.Wait(60);
        _now += 5_000; // a stall of five frames
        pace.Wait(60);
        pace.Wait(60);
        Assert.Equal(new[] { "waited 1000", "waited 1000", "waited 1000" }, _waits);
    }

    [Fact]
    public void No_rate_means_no_wait()
    {
        Pace().Wait(0);
        Assert.Empty(_waits);
    }
}
