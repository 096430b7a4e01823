namespace LottoLemur.Platform.Engine;

/// <summary>
/// What the platform tells the client about the application itself, raised on the main thread at the
/// start of a frame: <see cref="Pause"/> when it is paused (true) or resumed (false), and
/// <see cref="Focus"/> when it gains (true) or loses (false) the focus. One per host.
///
/// On the desktop (see <c>WindowNotices</c>): minimising the window is a pause, then a focus loss;
/// restoring it is a focus gain, then a resume; a focus change of the visible window is a focus notice
/// alone. Components that catch a countdown up after time away subscribe here.
/// </summary>
public sealed class ApplicationNotices
{
    public event Action<bool>? Pause;
    public event Action<bool>? Focus;

    /// <summary>True between a pause notice and the next resume notice.</summary>
    public bool Paused { get; private set; }

    /// <summary>The last focus the platform reported (true before any report).</summary>
    public bool Focused { get; private set; } = true;

    public void NotifyPause(bool paused)
    {
        Paused = paused;
        Pause?.Invoke(paused);
    }

    public void NotifyFocus(bool focused)
    {
        Focused = focused;
        Focus?.Invoke(focused);
    }
}
