using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// How much time a frame-driven countdown missed while the application was away. Every pause or
/// resume notice marks the moment (<see cref="lastMinimize"/>); every focus notice counts
/// (<see cref="focusCounter"/>), and from the second one on the time since the mark is what the
/// countdown must lose. Only the part the frames did not count is returned: on the desktop the frames
/// go on while the window is minimised or unfocused, and that time must not be taken twice.
/// </summary>
public sealed class TimeAway
{
    /// <summary>UTC: a change of the local clock's offset (summer time) is no time away.</summary>
    public DateTime lastMinimize;
    public int focusCounter;
    /// <summary>The seconds since the mark at the last focus notice.</summary>
    public double minimizedSeconds;

    private double _counted;

    public TimeAway(DateTime utcNow) => lastMinimize = utcNow;

    /// <summary>The frames' own time since the mark; call once a frame with the frame time the countdown used.</summary>
    public void Frame(float deltaSeconds) => _counted += deltaSeconds;

    public void OnPauseOrResume(DateTime utcNow)
    {
        lastMinimize = utcNow;
        _counted = 0;
    }

    /// <summary>The seconds to take off the countdown at a focus notice; 0 for the first notice after start.</summary>
    public double OnFocus(DateTime utcNow)
    {
        focusCounter++;
        if (focusCounter < 2) return 0;
        minimizedSeconds = (utcNow - lastMinimize).TotalSeconds;
        double missed = Math.Max(0, minimizedSeconds - _counted);
        _counted += missed; // a later focus notice measures from the same mark: this part is taken now
        return missed;
    }

    /// <summary>Subscribes a countdown's catch-up to a host's notices; dispose to unsubscribe.</summary>
    public IDisposable Follow(ApplicationNotices notices, TimeProvider wallClock, Action<double> catchUp)
    {
        void Pause(bool _) => OnPauseOrResume(wallClock.GetUtcNow().UtcDateTime);
        void Focus(bool _)
        {
            var missed = OnFocus(wallClock.GetUtcNow().UtcDateTime);
            if (missed > 0) catchUp(missed);
        }
        notices.Pause += Pause;
        notices.Focus += Focus;
        return new Subscription(() =>
        {
            notices.Pause -= Pause;
            notices.Focus -= Focus;
        });
    }

    private sealed class Subscription(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
