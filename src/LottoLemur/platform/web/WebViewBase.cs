using LottoLemur.Platform.Engine;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace LottoLemur.Platform.Web;

/// <summary>
/// What every web view shares: the main-thread event queue, the fades, the back key, the mapping of
/// window positions into the page and the one-time fault. Implementations call the Post… methods
/// from any thread; listeners only ever run inside <see cref="Pump(float)"/>.
/// </summary>
public abstract class WebViewBase : IWebView
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly Stopwatch _sincePump = new();
    private float _alphaTarget;
    private float _fadeSpeed; // alpha per second; 0 = no fade under way
    private volatile string? _faultReason;
    private bool _faultRaised;

    protected WebViewBase(WebViewRect frame, int pixelWidth, int pixelHeight, Action<string>? log)
    {
        Log = log ?? (_ => { });
        Frame = frame;
        PixelWidth = Math.Max(1, pixelWidth);
        PixelHeight = Math.Max(1, pixelHeight);
    }

    protected Action<string> Log { get; }

    public WebViewRect Frame { get; private set; }
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }
    public bool Visible { get; private set; }
    public float Alpha { get; private set; }
    public string? FaultReason => _faultReason;
    public bool RemoteDebugging { get; protected set; }
    public bool IsDisposed { get; private set; }

    public event Action<string>? PageFinished;
    public event Action<WebViewMessage>? MessageReceived;
    public event Action? BackKey;
    public event Action<string>? Faulted;
    public event Action<WebViewCall>? DirectCall;
    public event Action<string>? DirectCallRefused;

    /// <summary>The direct calls of the last <see cref="LoadWithDirectCalls"/>, or null.</summary>
    public DirectCallGate? DirectCalls => _directCalls;

    private volatile DirectCallGate? _directCalls;

    public void SetFrame(WebViewRect frame, int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Max(1, pixelWidth);
        pixelHeight = Math.Max(1, pixelHeight);
        var resized = pixelWidth != PixelWidth || pixelHeight != PixelHeight;
        Frame = frame;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        if (resized && !IsDisposed) OnResize(pixelWidth, pixelHeight);
    }

    /// <summary>Maps a window position in design units into page pixels; false outside the frame.</summary>
    public bool TryMapToPage(float designX, float designY, out float pageX, out float pageY)
    {
        var f = Frame;
        pageX = f.Width <= 0 ? 0 : (designX - f.X) * PixelWidth / f.Width;
        pageY = f.Height <= 0 ? 0 : (designY - f.Y) * PixelHeight / f.Height;
        return f.Contains(designX, designY);
    }

    public void LoadUrl(string url)
    {
        if (IsDisposed || _faultReason != null) return;
        OnLoadUrl(url);
    }

    public void LoadWithDirectCalls(string url, DirectCallSpec spec)
    {
        if (IsDisposed || _faultReason != null) return;
        var gate = new DirectCallGate(spec, BrowserUrl(url));
        if (gate.Origin.Length == 0) Log("web view: the page's address has no web origin; its calls will be refused");
        _directCalls = gate;
        OnLoadWithDirectCalls(url, gate);
    }

    /// <summary>
    /// A call record from the page, from any thread; <paramref name="callerProblem"/> is what the view found
    /// wrong with the caller, or null. It reaches <see cref="DirectCall"/> only when this load's gate accepts it.
    /// </summary>
    protected void ReceiveDirectCall(string payload, string? callerProblem)
    {
        if (IsDisposed) return;
        string? refusal = "no calls were offered to this page";
        WebViewCall? call = null;
        if (_directCalls is { } gate) call = gate.Accept(payload, callerProblem, out refusal);
        if (call != null)
        {
            Post(() => DirectCall?.Invoke(call));
            return;
        }
        Post(() => DirectCallRefused?.Invoke(refusal!));
    }

    /// <summary>The address the browser is given for an address of the client.</summary>
    protected virtual string BrowserUrl(string url) => url;

    public void Show(bool fade, float seconds)
    {
        if (IsDisposed) return;
        var wasVisible = Visible;
        Visible = true;
        StartFade(1f, fade, seconds);
        if (!wasVisible) OnShown();
    }

    public void Hide(bool fade, float seconds)
    {
        if (IsDisposed || !Visible) return;
        StartFade(0f, fade, seconds);
        if (_fadeSpeed == 0) FinishHide();
    }

    public void EvaluateJavascript(string js, Action<string?, string?>? done = null)
    {
        if (IsDisposed || _faultReason != null)
        {
            var reason = _faultReason ?? "web view closed";
            if (done != null) Post(() => done(null, reason));
            return;
        }
        OnEvaluate(js, (result, error) => { if (done != null) Post(() => done(result, error)); });
    }

    public void EvaluateJavascriptInFrame(string frameElementId, string js, Action<string?, string?>? done = null)
    {
        if (IsDisposed || _faultReason != null)
        {
            var reason = _faultReason ?? "web view closed";
            if (done != null) Post(() => done(null, reason));
            return;
        }
        OnEvaluateInFrame(frameElementId, js, (result, error) => { if (done != null) Post(() => done(result, error)); });
    }

    public virtual void SetRemoteDebugging(bool enabled) => RemoteDebugging = enabled;

    public void Pump()
    {
        var dt = _sincePump.IsRunning ? (float)_sincePump.Elapsed.TotalSeconds : 0f;
        _sincePump.Restart();
        Pump(dt);
    }

    public void Pump(float deltaSeconds)
    {
        StepFade(deltaSeconds);
        // Only what was queued before this pump runs now, so a listener that posts cannot spin us.
        var count = _pending.Count;
        for (var i = 0; i < count && _pending.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log($"web view listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public void SendMouse(MouseKind kind, float pageX, float pageY, MouseButton button)
    {
        if (CanTakeInput) OnMouse(kind, pageX, pageY, button);
    }

    public void SendWheel(float pageX, float pageY, float dx, float dy)
    {
        if (CanTakeInput) OnWheel(pageX, pageY, dx, dy);
    }

    public void SendKey(WebKey key, bool down, WebKeyModifiers modifiers = WebKeyModifiers.None)
    {
        if (IsDisposed || _faultReason != null) return;
        if (key == WebKey.Escape)
        {
            if (down) Post(() => BackKey?.Invoke());
            return;
        }
        if (CanTakeInput) OnKey(key, down, modifiers);
    }

    public void SendText(string text)
    {
        if (CanTakeInput && !string.IsNullOrEmpty(text)) OnText(text);
    }

    public abstract bool TryTakeFrame(out WebViewFrame frame);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Visible = false;
        Alpha = 0;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    protected bool CanTakeInput => !IsDisposed && _faultReason == null && Visible;

    protected void Post(Action action) => _pending.Enqueue(action);

    protected void PostPageFinished(string url) => Post(() => PageFinished?.Invoke(url));

    protected void PostMessage(WebViewMessage message) => Post(() => MessageReceived?.Invoke(message));

    /// <summary>Reports a fault once; later faults are only logged.</summary>
    protected void PostFault(string reason)
    {
        lock (_pending)
        {
            if (_faultReason != null)
            {
                Log("web view: " + reason);
                return;
            }
            _faultReason = reason;
        }
        Log("web view fault: " + reason);
        Post(() =>
        {
            if (_faultRaised) return;
            _faultRaised = true;
            Faulted?.Invoke(reason);
        });
    }

    protected abstract void OnLoadUrl(string url);

    /// <summary>Loads the address with the direct calls of <paramref name="gate"/> offered to it.</summary>
    protected abstract void OnLoadWithDirectCalls(string url, DirectCallGate gate);

    /// <summary>The view became visible: start producing frames.</summary>
    protected abstract void OnShown();

    /// <summary>The view is hidden (after its fade): stop producing frames and rendering.</summary>
    protected abstract void OnHidden();

    /// <summary>Runs <paramref name="js"/>; <paramref name="complete"/> may be called from any thread, exactly once.</summary>
    protected abstract void OnEvaluate(string js, Action<string?, string?> complete);

    /// <summary>Runs <paramref name="js"/> in the context of a frame of the container; completes exactly once, from any thread.</summary>
    protected abstract void OnEvaluateInFrame(string frameElementId, string js, Action<string?, string?> complete);

    protected abstract void OnResize(int pixelWidth, int pixelHeight);
    protected abstract void OnMouse(MouseKind kind, float x, float y, MouseButton button);
    protected abstract void OnWheel(float x, float y, float dx, float dy);
    protected abstract void OnKey(WebKey key, bool down, WebKeyModifiers modifiers);
    protected abstract void OnText(string text);
    protected abstract void OnDispose();

    private void StartFade(float target, bool fade, float seconds)
    {
        _alphaTarget = target;
        if (fade && seconds > 0 && Math.Abs(Alpha - target) > 0.0001f)
        {
            _fadeSpeed = 1f / seconds;
        }
        else
        {
            _fadeSpeed = 0;
            Alpha = target;
        }
    }

    private void StepFade(float dt)
    {
        if (_fadeSpeed == 0 || dt <= 0) return;
        var step = _fadeSpeed * dt;
        if (Math.Abs(_alphaTarget - Alpha) <= step)
        {
            Alpha = _alphaTarget;
            _fadeSpeed = 0;
            if (_alphaTarget == 0 && Visible) FinishHide();
        }
        else
        {
            Alpha += _alphaTarget > Alpha ? step : -step;
        }
    }

    private void FinishHide()
    {
        Alpha = 0;
        Visible = false;
        OnHidden();
    }
}
