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
    public const string RESUME_PHASER = "document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=false;";
    public const string PAUSE_PHASER = "document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=true;";
    /// <summary>The id of the container's frame the game runs in.</summary>
    public const string GAME_FRAME = "game";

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

    /// <summary>
    /// Pauses or resumes the game: the snippet is evaluated in the container; a game of another origin
    /// (played from the server) is out of the container's reach, so the same assignment is then made
    /// inside the game frame's own context. The log tells which way it went.
    /// </summary>
    public void setPhaserPaused(bool paused)
    {
        if (browserBuild || webView is not { } wb) return;
        var what = paused ? "pause" : "resume";
        wb.EvaluateJavascript(paused ? PAUSE_PHASER : RESUME_PHASER, (_, error) =>
        {
            if (error == null)
            {
                Log.Info("game " + what + ": set from the container");
                return;
            }
            if (!IsCrossOrigin(error))
            {
                Log.Info("game " + what + " failed: " + error);
                return;
            }
            wb.EvaluateJavascriptInFrame(GAME_FRAME, "Phaser.GAMES[0].paused=" + (paused ? "true" : "false") + ";", (_, inFrame) =>
                Log.Info(inFrame == null
                    ? "game " + what + ": set inside the game frame (another origin)"
                    : "game " + what + " failed inside the game frame: " + inFrame));
        });
    }

    /// <summary>The browser's refusal to let one origin script a frame of another.</summary>
    public static bool IsCrossOrigin(string error) =>
        error.Contains("cross-origin", StringComparison.OrdinalIgnoreCase) ||
        error.Contains("SecurityError", StringComparison.Ordinal) ||
        error.Contains("Blocked a frame", StringComparison.OrdinalIgnoreCase);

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
