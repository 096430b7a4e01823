using System.Diagnostics;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Keeps the window's frames to their rate, drawn or not. A wake (an answer arrived, from any thread) ends the wait
/// for the next frame at once, so that what arrived is handled without waiting for the frame's turn; only one frame
/// in each period may come early that way, however much arrives.
/// </summary>
internal sealed class FramePace
{
    private readonly Func<long> _timestamp;
    private readonly long _frequency;
    private readonly Func<TimeSpan, bool> _waitForWake;
    private readonly Action<TimeSpan> _sleep;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private long _nextFrame;
    private bool _wokenEarly;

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
        // Behind by more than a frame (a slow frame, a stall): start the pace afresh rather than rush to catch up.
        if (_nextFrame == 0 || now - _nextFrame > period) _nextFrame = now;
        _nextFrame += period;
        long wait = _nextFrame - now;
        if (wait <= 0) return;
        var timeout = TimeSpan.FromSeconds((double)wait / _frequency);
        if (_wokenEarly)
        {
            _wokenEarly = false;
            _sleep(timeout);
            return;
        }
        if (!_waitForWake(timeout)) return;
        _wokenEarly = true;
        _nextFrame = _timestamp();
    }
}
