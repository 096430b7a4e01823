namespace LottoLemur.Platform.Engine;

/// <summary>
/// The platform's notices that the application goes to the background and comes back, and the wall clock the
/// catch-up after the background reads. On the desktop the window stands in for the application: losing the focus
/// or being minimised is going to the background, and the order of the notices is fixed here, so that a time-away
/// catch-up on the focus notice measures the whole time away: going away raises pause (true) then focus (false);
/// coming back raises focus (true) then pause (false).
/// </summary>
public sealed class ApplicationNotices
{
    /// <summary>True: the application was paused (went to the background); false: it was resumed.</summary>
    public event Action<bool>? Pause;

    /// <summary>True: the application gained the focus; false: it lost it.</summary>
    public event Action<bool>? Focus;

    /// <summary>The wall clock; tests replace it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public bool InForeground { get; private set; } = true;

    /// <summary>The window's state each frame: focused and not minimised is the foreground.</summary>
    public void SetForeground(bool foreground)
    {
        if (foreground == InForeground) return;
        InForeground = foreground;
        if (!foreground)
        {
            Pause?.Invoke(true);
            Focus?.Invoke(false);
        }
        else
        {
            Focus?.Invoke(true);
            Pause?.Invoke(false);
        }
    }
}
