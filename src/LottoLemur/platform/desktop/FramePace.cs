using System.Diagnostics;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Keeps the window's frames to their rate, drawn or not. A wake (an answer arrived, from any thread) ends the wait
/// for the next frame at once, so that what arrived is handled without waiting for the frame's turn: a chain of
/// requests, each sent when the one before is answered, runs at the speed of its answers. However much arrives, a
/// frame starts no sooner than a quarter of a period after the one before. The first frame, and one that took longer
/// than a period (start-up's slow frames), are followed at once, and the pace starts afresh from there rather than
/// rush to catch up.
/// </summary>
internal sealed class FramePace
{
    /// <summary>The shortest time between two frames, as a share of the period.</summary>
    public const int MinimumGapDivisor = 4;

    private readonly Func<long> _timestamp;
    private readonly long _frequency;
    private readonly Func<TimeSpan, bool> _waitForWake;
    private readonly Action<TimeSpan> _sleep;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private long _nextFrame;
    private long _lastFrame;

    public FramePace() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, null, Thread.Sleep) { }

    /// <param name="waitForWake">Waits up to the time given for a wake; true when woken (null: the pace's own wait).</param>
    internal FramePace(Func<long> timestamp, long frequency, Func<TimeSpan, bool>? waitForWake, Action<TimeSpan> sleep)
    {
        _timestamp = timestamp;
        _frequency = frequency;
        _waitForWake = waitForWake ?? _wake.Wait;
        _sleep = sleep;
    }

    /// <summary>Ends the wait for the next frame now; a second wake before that frame adds nothing.</summary>
    public void Wake()
    {
        try { _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    /// <summary>Waits until the next frame is due at this rate (0 or less: does not wait).</summary>
    public void Wait(int frameRate)
    {
        if (frameRate <= 0) return;
        long period = _frequency / frameRate;
        long now = _timestamp();
        if (_nextFrame == 0 || now - _nextFrame > period)
        {
            _nextFrame = now;
            _lastFrame = now;
            return;
        }
        _nextFrame += period;
        long wait = _nextFrame - now;
        if (wait > 0 && _waitForWake(TimeSpan.FromSeconds((double)wait / _frequency)))
        {
            long gap = period / MinimumGapDivisor - (_timestamp() - _lastFrame);
            if (_lastFrame != 0 && gap > 0) _sleep(TimeSpan.FromSeconds((double)gap / _frequency));
            _nextFrame = _timestamp();
        }
        _lastFrame = _timestamp();
    }
}
