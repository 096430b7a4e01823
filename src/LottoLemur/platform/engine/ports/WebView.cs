namespace LottoLemur.Platform.Engine;

/// <summary>
/// The embedded web view a game runs in. Calls are made on the main thread; every event
/// (page finished, message, back key, fault, evaluation result) is raised from <see cref="Pump(float)"/>,
/// which the engine calls once per frame, so listeners never see another thread.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>Where the view sits in the window, in design units.</summary>
    WebViewRect Frame { get; }

    /// <summary>The size the page is rendered at, in pixels.</summary>
    int PixelWidth { get; }
    int PixelHeight { get; }

    /// <summary>True from <see cref="Show"/> until the end of a <see cref="Hide"/>.</summary>
    bool Visible { get; }

    /// <summary>Opacity the drawer applies, 0 to 1; follows the fades.</summary>
    float Alpha { get; }

    /// <summary>Set once a fault was reported; the view does nothing more after it.</summary>
    string? FaultReason { get; }

    bool RemoteDebugging { get; }

    event Action<string>? PageFinished;
    event Action<WebViewMessage>? MessageReceived;
    event Action? BackKey;
    event Action<string>? Faulted;

    /// <summary>A direct call of the page loaded by <see cref="LoadWithDirectCalls"/>, checked.</summary>
    event Action<WebViewCall>? DirectCall;

    /// <summary>A direct call that was refused (a caller that is not that page, a bad argument), with the reason.</summary>
    event Action<string>? DirectCallRefused;

    void SetFrame(WebViewRect frame, int pixelWidth, int pixelHeight);

    /// <summary>Loads an address ("file://" + data directory + "/game.html", http or https).</summary>
    void LoadUrl(string url);

    /// <summary>
    /// Loads an address as the view's own page and gives that page (its top document, while it is of the
    /// address's origin) the operations of <paramref name="spec"/> as functions of one global object. Calls
    /// reach the client as <see cref="DirectCall"/>; calls of any other document or frame, and calls whose
    /// arguments are not texts within the bound, are refused. Each load makes the calls of an earlier one
    /// void.
    /// </summary>
    void LoadWithDirectCalls(string url, DirectCallSpec spec);

    void Show(bool fade, float seconds);
    void Hide(bool fade, float seconds);

    /// <summary>
    /// Evaluates a script in the top page. <paramref name="done"/> receives (result, null), the result
    /// as JSON text or null for undefined, or (null, error) on a thrown error, a time-out or a fault.
    /// </summary>
    void EvaluateJavascript(string js, Action<string?, string?>? done = null);

    /// <summary>
    /// Evaluates a script inside the document of the container's frame whose element has the id
    /// <paramref name="frameElementId"/>, in that frame's own context, so it also reaches a frame of
    /// another origin, which the container may not script. Completes like <see cref="EvaluateJavascript"/>;
    /// (null, error) when there is no such frame.
    /// </summary>
    void EvaluateJavascriptInFrame(string frameElementId, string js, Action<string?, string?>? done = null);

    /// <summary>Switches the browser's remote debugging on or off; refused outside development builds.</summary>
    void SetRemoteDebugging(bool enabled);

    /// <summary>Raises queued events and steps the fades by <paramref name="deltaSeconds"/>.</summary>
    void Pump(float deltaSeconds);

    /// <summary>Same as <see cref="Pump(float)"/>, timed by the real time since the last pump.</summary>
    void Pump();

    /// <summary>Mouse at page coordinates (pixels of the rendered page, see <see cref="WebViewBase.TryMapToPage"/>).</summary>
    void SendMouse(MouseKind kind, float pageX, float pageY, MouseButton button);
    void SendWheel(float pageX, float pageY, float dx, float dy);

    /// <summary>A named key. Escape is the back key: it raises <see cref="BackKey"/> and is not passed to the page.</summary>
    void SendKey(WebKey key, bool down, WebKeyModifiers modifiers = WebKeyModifiers.None);

    /// <summary>Typed characters.</summary>
    void SendText(string text);

    /// <summary>The newest decoded frame, when there is one the caller has not taken yet.</summary>
    bool TryTakeFrame(out WebViewFrame frame);
}

/// <summary>Makes web views; knows whether the browser behind them is there.</summary>
public interface IWebViewFactory
{
    bool IsAvailable { get; }

    /// <summary>Why no web view can be shown (a sentence for the player), or null.</summary>
    string? UnavailableReason { get; }

    /// <summary>Always returns a view; one that cannot work reports a fault on its first pump.</summary>
    IWebView Create(WebViewRect frame, int pixelWidth, int pixelHeight);
}
