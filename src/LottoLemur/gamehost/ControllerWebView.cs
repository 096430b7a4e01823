using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Gamehost;

/// <summary>
/// The one holder of the game's web view, alive across screens, through which pop-ups over the game
/// hide it, show it again and resume the paused game. It also pumps the web view it holds, once per
/// frame, so that the view's events reach the main thread; a released view is pumped until its fade
/// has ended and then closed.
/// </summary>
public sealed class ControllerWebView : ClientComponent
{
    public const float FADE_SECONDS = 0.4f;
    public const string RESUME_PHASER = PhaserPause.RESUME_PHASER;
    public const string PAUSE_PHASER = PhaserPause.PAUSE_PHASER;

    /// <summary>True once this is the holder the session keeps.</summary>
    public bool created => ReferenceEquals(Host.TryFindPersistent(Name), this);

    /// <summary>True on the browser build, where the page calls the client directly and nothing is evaluated.</summary>
    public bool browserBuild => Config.browserBuild;

    public IWebView? webView { get; private set; }

    private readonly List<IWebView> _releasing = new();
    private bool _availabilityTold;

    public override void Awake() => KeepFirstInstance();

    public void setWebView(IWebView? wb)
    {
        if (webView != null && !ReferenceEquals(webView, wb)) Release(webView);
        webView = wb;
    }

    public void showWebView() => webView?.Show(false, FADE_SECONDS);

    public void hideWebView() => webView?.Hide(true, FADE_SECONDS);

    public void hideAndDelete(bool fade)
    {
        var wb = webView;
        webView = null;
        if (wb == null) return;
        wb.Hide(fade, FADE_SECONDS);
        Release(wb);
    }

    public void resumePhaser() => setPhaserPaused(false);

    /// <summary>Pauses or resumes the game (<see cref="PhaserPause"/>); the log tells which way it went.</summary>
    public void setPhaserPaused(bool paused)
    {
        if (browserBuild || webView is not { } wb) return;
        PhaserPause.set(wb, paused, Log.Info);
    }

    public override void Update()
    {
        TellWhenTheBrowserIsMissing();
        var dt = DeltaTime;
        webView?.Pump(dt);
        for (var i = _releasing.Count - 1; i >= 0; i--)
        {
            var v = _releasing[i];
            v.Pump(dt);
            if (v.Visible) continue;
            _releasing.RemoveAt(i);
            v.Dispose();
        }
    }

    public override void OnDestroy()
    {
        if (IsPersistent && webView == null && _releasing.Count == 0) return;
        foreach (var v in _releasing) v.Dispose();
        _releasing.Clear();
    }

    /// <summary>
    /// Once the browser has failed to start, the player is told in plain words (the banner shows it on
    /// the next screen that carries one) and the log says so; the rest of the client keeps working.
    /// </summary>
    private void TellWhenTheBrowserIsMissing()
    {
        if (_availabilityTold || Host.Services.WebViews is not { } factory) return;
        if (factory.UnavailableReason is not { } reason) return; // available, or still starting
        _availabilityTold = true;
        Log.Info("game view unavailable: " + reason);
        MyNotifications.CallNotification(reason, 6f);
    }

    private void Release(IWebView wb)
    {
        if (!wb.Visible) wb.Dispose();
        else if (!_releasing.Contains(wb)) _releasing.Add(wb);
    }
}
