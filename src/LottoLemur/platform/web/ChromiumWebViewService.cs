using LottoLemur.Platform.Engine;
using PuppeteerSharp;

namespace LottoLemur.Platform.Web;

public sealed class ChromiumOptions
{
    /// <summary>The browser given on the command line (--chromium); null searches PATH.</summary>
    public string? ChromiumPath { get; init; }

    /// <summary>The client's data directory P: the container page and the stored games live there.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Development builds may switch on remote debugging (on 127.0.0.1 only).</summary>
    public bool Development { get; init; }

    public TimeSpan EvaluateTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan LaunchTimeout { get; init; } = TimeSpan.FromSeconds(30);
    public int JpegQuality { get; init; } = 80;

    /// <summary>Relaunches allowed after crashes within <see cref="RelaunchWindow"/>.</summary>
    public int MaxRelaunches { get; init; } = 3;

    /// <summary>Keep a view made ahead of time (page set up, container loaded), so a game opens without waiting for them.</summary>
    public bool PrepareViews { get; init; } = true;
    public TimeSpan RelaunchWindow { get; init; } = TimeSpan.FromMinutes(1);
}

/// <summary>
/// Owns the Chromium process behind the web views: started in the background when the client starts,
/// reported unavailable in plain words when there is no Chromium, relaunched when it dies.
/// </summary>
public sealed class ChromiumWebViewService : IWebViewFactory, IAsyncDisposable
{
    private readonly ChromiumOptions _options;
    private readonly Action<string> _log;
    private readonly LocalOrigin _origin;
    private readonly object _gate = new();
    private readonly List<WeakReference<ChromiumWebView>> _views = new();
    private readonly Queue<DateTime> _relaunches = new();
    private Task<IBrowser?>? _launch;
    private IBrowser? _browser;
    // The process being launched, reachable before the launch completes, so it can be ended at any moment.
    private volatile Launcher? _launcher;
    // A view made ahead of time, its page set up and the container loaded, so that opening a game does not wait for them.
    private ChromiumWebView? _spare;
    private int _spareGeneration;
    private string? _userDataDir;
    private string? _unavailable;
    private bool _disposed;

    public ChromiumWebViewService(ChromiumOptions options, Action<string>? log = null)
    {
        _options = options;
        _log = log ?? (_ => { });
        _origin = new LocalOrigin(options.DataDirectory);
        // However the process ends, the browser ends with it: an unhandled error or an exit that never
        // reaches DisposeAsync would otherwise leave its whole process tree behind.
        AppDomain.CurrentDomain.ProcessExit += OnProcessEnding;
        AppDomain.CurrentDomain.UnhandledException += OnProcessEnding;
    }

    /// <summary>The browser's main process id while one runs (or is being started); null otherwise.</summary>
    public int? BrowserProcessId
    {
        get
        {
            try { return (_browser?.Process ?? _launcher?.Process?.Process) is { HasExited: false } p ? p.Id : null; }
            catch (InvalidOperationException) { return null; }
        }
    }

    private void OnProcessEnding(object? sender, EventArgs e) => KillNow();

    /// <summary>
    /// Ends the browser's whole process tree at once, without waiting for it to close: for the moments the
    /// client ends without a chance to close it (signals, unhandled errors). Safe to call at any time, more than once.
    /// </summary>
    public void KillNow()
    {
        foreach (var process in new[] { _browser?.Process, _launcher?.Process?.Process })
        {
            if (process == null) continue;
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                // Already gone.
            }
        }
    }

    public bool IsAvailable => _browser is { IsConnected: true };

    /// <summary>True while the browser is being started.</summary>
    public bool IsStarting => _launch is { IsCompleted: false };

    public string? UnavailableReason => IsAvailable || IsStarting ? null : _unavailable;

    public string? ExecutablePath { get; private set; }

    /// <summary>How many times a browser was started.</summary>
    public int LaunchCount { get; private set; }

    internal IBrowser? Browser => _browser;

    /// <summary>Starts the browser if it is not running. Never throws; the task tells whether it runs.</summary>
    public Task<bool> StartAsync()
    {
        lock (_gate)
        {
            if (_disposed) return Task.FromResult(false);
            if (_launch == null || (_launch.IsCompleted && !IsAvailable)) _launch = Task.Run(LaunchAsync);
            return _launch.ContinueWith(t => t.Result != null, TaskScheduler.Default);
        }
    }

    /// <summary>Closes the browser (if any) and starts a new one.</summary>
    public async Task<bool> RelaunchAsync()
    {
        IBrowser? old;
        lock (_gate)
        {
            old = _browser;
            _browser = null;
            _launch = null;
        }
        if (old != null) await CloseQuietly(old).ConfigureAwait(false);
        return await StartAsync().ConfigureAwait(false);
    }

    /// <summary>The container page every game runs in.</summary>
    private string ContainerUrl => "file://" + _options.DataDirectory.TrimEnd('/') + "/game.html";

    /// <summary>True while a view made ahead of time waits to be handed out (for tests).</summary>
    public bool HasSpare
    {
        get { lock (_gate) return _spare is { IsDisposed: false, FaultReason: null }; }
    }

    /// <summary>Makes the next view ahead of time, after <paramref name="delay"/> (so it does not compete with a game that is opening).</summary>
    private void PrepareSpare(TimeSpan delay)
    {
        if (!_options.PrepareViews) return;
        int generation;
        lock (_gate) generation = ++_spareGeneration;
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
            Task<IBrowser?>? launch;
            lock (_gate)
            {
                if (_disposed || generation != _spareGeneration || _spare != null || _browser is not { IsConnected: true }) return;
                launch = _launch;
            }
            if (launch == null) return;
            var view = new ChromiumWebView(launch, () => _unavailable ?? ChromiumLocator.MissingReason, _options, _origin,
                new WebViewRect(0, 0, 1280, 720), 1280, 720, _log);
            // The container is only loaded ahead once it is there (the loading screen copies it).
            if (File.Exists(Path.Combine(_options.DataDirectory, "game.html"))) view.Preload(ContainerUrl);
            lock (_gate)
            {
                if (_disposed || _spare != null)
                {
                    view.Dispose();
                    return;
                }
                _spare = view;
                _views.Add(new WeakReference<ChromiumWebView>(view));
            }
        });
    }

    private ChromiumWebView? TakeSpare(WebViewRect frame, int pixelWidth, int pixelHeight)
    {
        ChromiumWebView? spare;
        lock (_gate)
        {
            spare = _spare;
            _spare = null;
        }
        if (spare == null) return null;
        if (spare.IsDisposed || spare.FaultReason != null)
        {
            spare.Dispose();
            return null;
        }
        spare.SetFrame(frame, pixelWidth, pixelHeight);
        return spare;
    }

    public IWebView Create(WebViewRect frame, int pixelWidth, int pixelHeight)
    {
        if (TakeSpare(frame, pixelWidth, pixelHeight) is { } ready)
        {
            PrepareSpare(SpareDelay);
            return ready;
        }
        Task<IBrowser?> launch;
        lock (_gate)
        {
            if (_disposed) return new UnavailableWebView("the game view is closed", frame, pixelWidth, pixelHeight, _log);
            // A browser that could not start is only retried by StartAsync or RelaunchAsync.
            _launch ??= Task.Run(LaunchAsync);
            launch = _launch;
        }
        if (launch.IsCompleted && launch.Result == null)
            return new UnavailableWebView(_unavailable ?? ChromiumLocator.MissingReason, frame, pixelWidth, pixelHeight, _log);
        var view = new ChromiumWebView(launch, () => _unavailable ?? ChromiumLocator.MissingReason, _options, _origin, frame, pixelWidth, pixelHeight, _log);
        lock (_gate)
        {
            _views.RemoveAll(w => !w.TryGetTarget(out var v) || v.IsDisposed);
            _views.Add(new WeakReference<ChromiumWebView>(view));
        }
        PrepareSpare(SpareDelay);
        return view;
    }

    public async ValueTask DisposeAsync()
    {
        IBrowser? browser;
        Task<IBrowser?>? launch;
        ChromiumWebView? spare;
        lock (_gate)
        {
            _disposed = true;
            browser = _browser;
            launch = _launch;
            _browser = null;
            spare = _spare;
            _spare = null;
        }
        spare?.Dispose();
        if (browser == null && launch != null)
        {
            // A launch under way is not waited for long: the process is ended below if it is not done.
            try { browser = await launch.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); } catch { /* failed or slow launch */ }
        }
        if (browser != null) await CloseQuietly(browser).ConfigureAwait(false);
        // A browser that did not close (or was still starting) is ended with everything it started.
        KillNow();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessEnding;
        AppDomain.CurrentDomain.UnhandledException -= OnProcessEnding;
        DeleteUserData();
    }

    /// <summary>How long after a view is handed out the next one is made.</summary>
    private static readonly TimeSpan SpareDelay = TimeSpan.FromSeconds(3);

    private async Task<IBrowser?> LaunchAsync()
    {
        var exe = ChromiumLocator.Find(_options.ChromiumPath, out var reason);
        if (exe == null)
        {
            _unavailable = reason;
            _log(reason!);
            return null;
        }
        ExecutablePath = exe;
        DeleteUserData();
        _userDataDir = Directory.CreateTempSubdirectory("lottolemur-chromium-").FullName;
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--autoplay-policy=no-user-gesture-required",
        };
        if (ChromiumLocator.RunningAsRoot()) args.Add("--no-sandbox");
        // The client always speaks to the browser over the pipe; named explicitly, because a remote-debugging
        // port of its own would otherwise make the library leave the pipe out and wait for it in vain.
        args.Add("--remote-debugging-pipe");
        if (_options.Development) args.AddRange(["--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0"]);
        try
        {
            var launcher = new Launcher();
            _launcher = launcher;
            var browser = await launcher.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = exe,
                Headless = true,
                Pipe = true,
                Args = args.ToArray(),
                IgnoredDefaultArgs = ["--mute-audio"],
                UserDataDir = _userDataDir,
                DefaultViewport = null,
                Timeout = (int)_options.LaunchTimeout.TotalMilliseconds,
                ProtocolTimeout = 20_000,
            }).ConfigureAwait(false);
            LaunchCount++;
            browser.Disconnected += (_, _) => OnDisconnected(browser);
            lock (_gate)
            {
                if (_disposed)
                {
                    _ = CloseQuietly(browser);
                    return null;
                }
                _browser = browser;
            }
            _unavailable = null;
            _log("game view: Chromium started (" + browser.Process?.Id + ")");
            PrepareSpare(TimeSpan.Zero);
            return browser;
        }
        catch (Exception e)
        {
            var first = e.Message.Split('\n')[0].Trim();
            _unavailable = "the game view could not start Chromium: " + first;
            _log("game view: Chromium did not start: " + first);
            return null;
        }
    }

    private void OnDisconnected(IBrowser browser)
    {
        List<ChromiumWebView> views;
        bool relaunch;
        lock (_gate)
        {
            if (_browser != browser) return; // a browser we closed ourselves
            _browser = null;
            _launch = null;
            _spare = null; // it dies with the browser and is told so below
            _unavailable = "the game view stopped: Chromium closed";
            views = _views.Select(w => w.TryGetTarget(out var v) ? v : null).OfType<ChromiumWebView>().Where(v => !v.IsDisposed).ToList();
            _views.Clear();
            var now = DateTime.UtcNow;
            while (_relaunches.Count > 0 && now - _relaunches.Peek() > _options.RelaunchWindow) _relaunches.Dequeue();
            relaunch = !_disposed && _relaunches.Count < _options.MaxRelaunches;
            if (relaunch) _relaunches.Enqueue(now);
        }
        _log("game view: Chromium closed" + (relaunch ? "; starting it again" : ""));
        foreach (var v in views) v.BrowserLost("the game view stopped: Chromium closed");
        if (relaunch) _ = StartAsync();
    }

    private static async Task CloseQuietly(IBrowser browser)
    {
        try { await browser.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false); }
        catch
        {
            try { browser.Process?.Kill(true); } catch { /* already gone */ }
        }
    }

    private void DeleteUserData()
    {
        var dir = _userDataDir;
        _userDataDir = null;
        if (dir == null) return;
        try { Directory.Delete(dir, true); } catch { /* the browser may still hold files for a moment */ }
    }
}

/// <summary>The view handed out when no browser can run: it reports why on its first pump.</summary>
public sealed class UnavailableWebView : WebViewBase
{
    public UnavailableWebView(string reason, WebViewRect frame, int pixelWidth, int pixelHeight, Action<string>? log)
        : base(frame, pixelWidth, pixelHeight, log) => PostFault(reason);

    public override bool TryTakeFrame(out WebViewFrame frame)
    {
        frame = null!;
        return false;
    }

    protected override void OnLoadUrl(string url) { }
    protected override void OnLoadWithDirectCalls(string url, DirectCallGate gate) { }
    protected override void OnShown() { }
    protected override void OnHidden() { }
    protected override void OnEvaluate(string js, Action<string?, string?> complete) => complete(null, FaultReason);
    protected override void OnEvaluateInFrame(string frameElementId, string js, Action<string?, string?> complete) => complete(null, FaultReason);
    protected override void OnResize(int pixelWidth, int pixelHeight) { }
    protected override void OnMouse(MouseKind kind, float x, float y, MouseButton button) { }
    protected override void OnWheel(float x, float y, float dx, float dy) { }
    protected override void OnKey(WebKey key, bool down, WebKeyModifiers modifiers) { }
    protected override void OnText(string text) { }
    protected override void OnDispose() { }
}
