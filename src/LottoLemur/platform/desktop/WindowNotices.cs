using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Turns the window's minimise, restore and focus changes into the host's application notices,
/// once a frame. The order matters to a countdown's catch-up, which measures from the last pause or
/// resume notice at every focus notice: minimising sends the pause first and then the focus loss;
/// restoring sends the focus gain first (so the catch-up measures the whole time away) and then the
/// resume. A visible window that gains or loses the focus sends the focus notice alone, as a phone
/// does when a system dialog covers the application; nothing is sent for focus changes while minimised.
/// </summary>
public sealed class WindowNotices
{
    private readonly ApplicationNotices _notices;
    private readonly Func<(bool Minimized, bool Focused)> _read;
    private bool _known;
    private bool _minimized;
    private bool _focused;

    public WindowNotices(ApplicationNotices notices, Func<(bool Minimized, bool Focused)>? read = null)
    {
        _notices = notices;
        _read = read ?? (() => (Raylib.IsWindowMinimized(), Raylib.IsWindowFocused()));
    }

    public void Poll()
    {
        var (minimized, focused) = _read();
        if (!_known)
        {
            // A phone reports the focus once at start; so does the window when it opens focused.
            _known = true;
            _minimized = minimized;
            _focused = focused && !minimized;
            if (_focused) _notices.NotifyFocus(true);
            return;
        }
        if (minimized != _minimized)
        {
            _minimized = minimized;
            if (minimized)
            {
                _notices.NotifyPause(true);
                if (_focused) _notices.NotifyFocus(false);
                _focused = false;
            }
            else
            {
                _notices.NotifyFocus(true);
                _notices.NotifyPause(false);
                _focused = true;
            }
            return;
        }
        if (minimized || focused == _focused) return;
        _focused = focused;
        _notices.NotifyFocus(focused);
    }
}
