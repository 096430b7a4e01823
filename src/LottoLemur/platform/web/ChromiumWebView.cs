/*
 * Drives one browser page through two queues of steps. RunAsync, started by the constructor, waits
 * for the browser, opens a context and a page, lets SetUp hook the events, and only then drains
 * both queues, so calls made earlier simply wait. Commands such as loading, showing and evaluating
 * run one after another, while mouse, key and text input runs beside them. Browser messages come
 * back through OnProtocol, which hands out stream frames, local file requests, navigations and
 * direct calls. Decoded pictures pass through the single slot _latest; _loadGate guards the
 * preload state and _gate the held navigation.
 */
using LottoLemur.Platform.Engine;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using PuppeteerSharp;

namespace LottoLemur.Platform.Web;

/// <summary>
/// A web view on one Chromium page: rendered offscreen at the frame's size, streamed as JPEG frames
/// (decoded here, off the main thread, and acknowledged only after decoding, so a slow client slows
/// the browser down instead of piling up frames), with input forwarded over the DevTools protocol.
/// </summary>
public sealed class ChromiumWebView : WebViewBase
{
    /// <summary>
    /// Limit for a single protocol call. Commands run one at a time, so a call that is not answered
    /// would otherwise hold up the steps queued behind it.
    /// </summary>
    private static readonly TimeSpan ProtocolStep = TimeSpan.FromSeconds(10);
    /// <summary>
    /// How long after a held "gamebridge:" navigation a leave prompt still counts as caused by it;
    /// see HandleDialog.
    /// </summary>
    private static readonly TimeSpan HoldWindow = TimeSpan.FromSeconds(2);

    private readonly ChromiumOptions _options;
    private readonly Func<string> _unavailable;
    private readonly LocalOrigin _origin;
    /// <summary>
    /// Steps wait here until the page is set up and then run strictly in the order they were
    /// written. A load followed by an evaluation therefore reaches the browser in that order.
    /// </summary>
    private readonly Channel<Func<IPage, Task>> _commands = Channel.CreateUnbounded<Func<IPage, Task>>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Input has a queue of its own so that a click need not wait for a slow command, such as a
    /// script evaluation. There is no fixed order between the two queues.
    /// </summary>
    private readonly Channel<Func<IPage, Task>> _input = Channel.CreateUnbounded<Func<IPage, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closing = new();
    /// <summary>
    /// Continuations run asynchronously so that code awaiting PageReady does not run inside
    /// RunAsync and delay the start of the two drains.
    /// </summary>
    private readonly TaskCompletionSource<IPage?> _pageReady = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Guards _heldPending and _heldAt, which are used by protocol messages, the dialog handler and
    /// the delayed check in OnStartedNavigating.
    /// </summary>
    private readonly object _gate = new();
    private readonly FrameDecoder _decoder = new();

    private IPage? _page;
    private IBrowserContext? _context;
    /// <summary>
    /// Holds at most one picture, the newest. Writer and reader both swap it atomically, and
    /// whoever swaps a frame out is then responsible for it.
    /// </summary>
    private WebViewFrame? _latest;
    private long _frameSequence;
    private volatile bool _streaming;
    /// <summary>
    /// Number of the newest queued mouse move, or zero when none is waiting. A queued move compares
    /// its own number with this one to learn whether it is still the newest.
    /// </summary>
    private int _pendingMoves;
    private string? _containerUrl;          // last address loaded, as the browser sees it
    private readonly object _loadGate = new();
    private string? _preloadUrl;            // loaded before anyone asked, kept for the first LoadUrl of the same address
    private bool _preloadLoaded;
    /// <summary>
    /// Set by the first load, whatever its address, and not reset. From then on the Load event
    /// reports page loads as usual.
    /// </summary>
    private bool _preloadClaimed;
    private DateTime _heldAt = DateTime.MinValue;
    private bool _heldPending;
    /// <summary>
    /// Buttons held at present, kept here because each mouse event sent to the browser must state
    /// them all, not only the one that changed.
    /// </summary>
    private MouseButton _buttonsDown = MouseButton.None;

    internal ChromiumWebView(Task<IBrowser?> browser, Func<string> unavailable, ChromiumOptions options, LocalOrigin origin, WebViewRect frame,
        int pixelWidth, int pixelHeight, Action<string>? log) : base(frame, pixelWidth, pixelHeight, log)
    {
        _options = options;
        _origin = origin;
        _unavailable = unavailable;
        // Started last and not awaited: if the browser task is already complete, RunAsync goes on
        // synchronously and reads the fields set above.
        _ = RunAsync(browser);
    }

    /// <summary>Frames decoded since creation (for benchmarks).</summary>
    public long FramesDecoded => Interlocked.Read(ref _frameSequence);

    /// <summary>Completes when the page is set up (null when it could not be).</summary>
    public Task<IPage?> PageReady => _pageReady.Task;

    internal IPage? Page => _page;

    public override bool TryTakeFrame(out WebViewFrame frame)
    {
        // The swap empties the slot, so a frame is handed out once. A second call before the next
        // decoded frame returns false, with a null frame.
        var f = Interlocked.Exchange(ref _latest, null);
        frame = f!;
        return f != null;
    }

    public override void SetRemoteDebugging(bool enabled)
    {
        if (enabled && !_options.Development)
        {
            Log("remote debugging of the game view is only for development builds");
            return;
        }
        base.SetRemoteDebugging(enabled && _options.Development);
    }

    /// <summary>
    /// Loads an address ahead of time, while the view is not shown yet: a later <see cref="WebViewBase.LoadUrl"/>
    /// of the same address finds it loaded (its page-finished event comes at once, or when the load ends).
    /// </summary>
    internal void Preload(string url)
    {
        var target = _origin.ToBrowserUrl(url);
        // Set at once rather than in the queued step, so that a LoadUrl that follows directly
        // already finds it. The address is kept in its browser form, which is also what OnLoadUrl
        // compares.
        lock (_loadGate) _preloadUrl = target;
        Command(async page =>
        {
            _containerUrl = target;
            await page.Client.SendAsync("Page.navigate", new Dictionary<string, object> { ["url"] = target }).WaitAsync(ProtocolStep);
        }, "preload");
    }

    protected override void OnLoadUrl(string url)
    {
        var target = _origin.ToBrowserUrl(url);
        if (ClaimPreload(target, url)) return;
        Command(page => Navigate(page, target), "load");
    }

    /// <summary>The first load claims what was loaded ahead; true when that is the address asked for.</summary>
    private bool ClaimPreload(string target, string url)
    {
        // The lock makes claim and Load event take turns. If the event came first, _preloadLoaded
        // is set and the claim reports the page; if the claim came first, the event reports it
        // itself. Without the lock the report could be lost between the two checks.
        lock (_loadGate)
        {
            if (_preloadUrl == null || _preloadClaimed) return false;
            // A first load of another address uses up the claim too. After preloading A, loading B
            // and then A navigates both times, because the page no longer shows the preloaded A.
            _preloadClaimed = true;
            if (_preloadUrl != target) return false;
            // Already there: told now if it has loaded, else by its load event.
            if (_preloadLoaded) PostPageFinished(url);
            return true;
        }
    }

    private async Task Navigate(IPage page, string target)
    {
        // Remembered for Escaped, which reloads this address when a "gamebridge:" navigation has
        // replaced the container.
        _containerUrl = target;
        await page.Client.SendAsync("Page.navigate", new Dictionary<string, object> { ["url"] = target }).WaitAsync(ProtocolStep);
    }

    protected override string BrowserUrl(string url) => _origin.ToBrowserUrl(url);

    /// <summary>
    /// The page's functions go into its own world and the relay into the client's, both before any script of
    /// the page runs; the channel to the client is bound to the client's world alone, so no page can reach it.
    /// </summary>
    protected override void OnLoadWithDirectCalls(string url, DirectCallGate gate)
    {
        var target = _origin.ToBrowserUrl(url);
        // The result is not used: even a preloaded address is navigated to again, because the
        // scripts added below run only in documents created after them. The claim still has to be
        // made, or the Load event would go on being kept quiet.
        ClaimPreload(target, url);
        Command(async page =>
        {
            // Scripts from an earlier direct-call load are removed first. They stay registered
            // across navigations, so otherwise the old gate's scripts would run next to the new
            // ones in the new document.
            foreach (var id in _directScripts)
                await page.Client.SendAsync("Page.removeScriptToEvaluateOnNewDocument", new Dictionary<string, object> { ["identifier"] = id }).WaitAsync(ProtocolStep);
            _directScripts.Clear();
            // The binding outlasts navigations, so one is enough for the life of the page. The
            // flag is set only after the browser has accepted it, so a failed attempt is repeated
            // by the next such load.
            if (!_directBinding)
            {
                await page.Client.SendAsync("Runtime.addBinding", new Dictionary<string, object>
                {
                    ["name"] = DirectCallGate.BindingName,
                    ["executionContextName"] = DirectCallGate.WorldName,
                }).WaitAsync(ProtocolStep);
                _directBinding = true;
            }
            foreach (var (source, world) in new[] { (gate.PageScript(), (string?)null), (gate.RelayScript(), DirectCallGate.WorldName) })
            {
                var args = new Dictionary<string, object> { ["source"] = source };
                // Without a world name the script runs among the page's own scripts; with one it
                // runs in a separate world of that name, the same one the binding is limited to.
                if (world != null) args["worldName"] = world;
                var added = await page.Client.SendAsync("Page.addScriptToEvaluateOnNewDocument", args).WaitAsync(ProtocolStep);
                if (added is { } a && a.TryGetProperty("identifier", out var id) && id.GetString() is { } identifier) _directScripts.Add(identifier);
            }
            await Navigate(page, target);
        }, "load with direct calls");
    }

    /// <summary>
    /// Identifiers the browser gave for the scripts added by the latest direct-call load. This list
    /// and the flag below are touched only by steps of the command queue, which run one at a time,
    /// so they need no lock.
    /// </summary>
    private readonly List<string> _directScripts = new();
    private bool _directBinding;
    // The client's world in each document of the page: context id → (frame, origin).
    private readonly ConcurrentDictionary<int, (string FrameId, string Origin)> _relayContexts = new();

    protected override void OnShown() => Command(async page =>
    {
        // The window is restored first, since a minimised one is not rendered and the stream would
        // have nothing to send.
        await SetMinimized(page, false);
        // Only the front page of the browser is painted for the stream. While another view's page
        // is closing, the browser may refuse the stream ("not attached to an active page") for a
        // moment: try again rather than leave the player looking at a frozen picture.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await page.Client.SendAsync("Page.bringToFront").WaitAsync(ProtocolStep);
                await StartScreencast(page);
                return;
            }
            catch (PuppeteerException) when (attempt < ShowAttempts && !page.IsClosed && !_closing.IsCancellationRequested)
            {
                // The pause grows with each try: 100, 200, 300, 400 and 500 ms, 1.5 s in all. The
                // sixth refusal no longer matches the filter above and is logged by Command. The
                // token ends the wait early when the view is disposed.
                await Task.Delay(100 * attempt, _closing.Token);
            }
        }
    }, "show");

    private const int ShowAttempts = 6;

    protected override void OnHidden() => Command(async page =>
    {
        // The stream stops before the window is minimised; StopScreencast also clears _streaming,
        // so frames still on their way are acknowledged but not decoded.
        await StopScreencast(page);
        await SetMinimized(page, true);
    }, "hide");

    protected override void OnResize(int pixelWidth, int pixelHeight) => Command(async page =>
    {
        await page.SetViewportAsync(new ViewPortOptions { Width = pixelWidth, Height = pixelHeight }).WaitAsync(ProtocolStep);
        // The stream's largest size is fixed when it starts, so a running one is restarted to pick
        // up the new size. A hidden view only changes its viewport, and OnShown starts the stream
        // with the size of that moment.
        if (_streaming)
        {
            await StopScreencast(page);
            await StartScreencast(page);
        }
    }, "resize");

    protected override void OnEvaluate(string js, Action<string?, string?> complete) =>
        Evaluate(page => Task.FromResult<IFrame?>(page.MainFrame), js, complete, "");

    protected override void OnEvaluateInFrame(string frameElementId, string js, Action<string?, string?> complete) =>
        Evaluate(page => ChildFrame(page, frameElementId), js, complete, frameElementId);

    /// <summary>Runs a script in a frame of the page, in the order of the view's commands; completes exactly once.</summary>
    private void Evaluate(Func<IPage, Task<IFrame?>> frameOf, string js, Action<string?, string?> complete, string frameName) =>
        _commands.Writer.TryWrite(async page =>
        {
            // Failures are caught here and not left to Drain, because the caller is waiting for an
            // answer and Drain would only log them.
            try
            {
                // Finding the frame and running the script each have the full time limit, so one
                // evaluation can hold the command queue for up to twice EvaluateTimeout.
                var frame = await frameOf(page).WaitAsync(_options.EvaluateTimeout);
                if (frame == null)
                {
                    complete(null, "the page has no frame \"" + frameName + "\"");
                    return;
                }
                // Running out of time only ends the waiting; it does not stop the script in the
                // page.
                var result = await frame.EvaluateExpressionAsync<JsonElement?>(js).WaitAsync(_options.EvaluateTimeout);
                // The result is passed on as JSON text: a script that yields the string ok
                // completes with "ok", quotes included. Undefined becomes null, with no error.
                complete(result is { ValueKind: not JsonValueKind.Undefined } r ? r.GetRawText() : null, null);
            }
            catch (TimeoutException)
            {
                Log("web view: evaluation timed out" + (frameName.Length > 0 ? " in frame " + frameName : ""));
                complete(null, "evaluation timed out");
            }
            catch (Exception e)
            {
                complete(null, FirstLine(e.Message));
            }
        });

    /// <summary>The container's frame whose element carries the id; the browser runs it in its own context, of whatever origin.</summary>
    private static async Task<IFrame?> ChildFrame(IPage page, string elementId)
    {
        foreach (var frame in page.MainFrame.ChildFrames)
        {
            // Only direct children of the main frame are looked at; a frame inside another frame
            // is not found by its id here.
            if (frame.Detached) continue;
            var element = await frame.FrameElementAsync();
            if (element == null) continue;
            try
            {
                if (await element.EvaluateFunctionAsync<string>("e => e.id") == elementId) return frame;
            }
            finally
            {
                // Runs on a match as well as on a miss. An element handle keeps its object alive
                // in the browser until it is disposed.
                await element.DisposeAsync();
            }
        }
        return null;
    }

    protected override void OnMouse(MouseKind kind, float x, float y, MouseButton button)
    {
        // The held set is updated before the mask is taken, so the event tells the state after it.
        // With right held, pressing left sends button "left" and buttons 3; releasing left sends
        // button "left" and buttons 2.
        if (kind == MouseKind.Down && button != MouseButton.None) _buttonsDown |= button;
        if (kind == MouseKind.Up) _buttonsDown &= ~button;
        var buttons = ButtonMask(_buttonsDown);
        var args = new Dictionary<string, object>
        {
            ["type"] = kind switch { MouseKind.Down => "mousePressed", MouseKind.Up => "mouseReleased", _ => "mouseMoved" },
            ["x"] = x,
            ["y"] = y,
            ["button"] = ButtonName(kind == MouseKind.Move ? FirstButton(_buttonsDown) : button),
            ["buttons"] = buttons,
            ["clickCount"] = kind == MouseKind.Move ? 0 : 1,
        };
        if (kind == MouseKind.Move)
        {
            // Moves pile up while the browser is busy; only the newest one matters.
            var mine = Interlocked.Increment(ref _pendingMoves);
            _input.Writer.TryWrite(page =>
            {
                // With moves 1, 2 and 3 queued the count stands at 3: the steps of 1 and 2 do not
                // match and send nothing, then the step of 3 matches, sets the count back to zero
                // and sends its position.
                if (Interlocked.CompareExchange(ref _pendingMoves, 0, mine) != mine) return Task.CompletedTask;
                return page.Client.SendAsync("Input.dispatchMouseEvent", args);
            });
            return;
        }
        Interlocked.Exchange(ref _pendingMoves, 0);
        Input(page => page.Client.SendAsync("Input.dispatchMouseEvent", args));
    }

    protected override void OnWheel(float x, float y, float dx, float dy) => Input(page => page.Client.SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
    {
        ["type"] = "mouseWheel",
        ["x"] = x,
        ["y"] = y,
        ["deltaX"] = dx,
        ["deltaY"] = dy,
    }));

    protected override void OnKey(WebKey key, bool down, WebKeyModifiers modifiers)
    {
        // The library's keyboard carries the editing defaults (Backspace deletes, Enter submits).
        var name = KeyName(key);
        Input(async page =>
        {
            // Modifiers are held only around the key press. Ctrl+A sends Control down, A down,
            // Control up; the later release of A comes without modifiers, so no modifier stays
            // held in the browser if the client misses a release.
            foreach (var m in ModifierKeys(modifiers)) if (down) await page.Keyboard.DownAsync(m);
            if (down) await page.Keyboard.DownAsync(name);
            else await page.Keyboard.UpAsync(name);
            foreach (var m in ModifierKeys(modifiers)) if (down) await page.Keyboard.UpAsync(m);
        });
    }

    private static IEnumerable<string> ModifierKeys(WebKeyModifiers m)
    {
        if ((m & WebKeyModifiers.Shift) != 0) yield return "Shift";
        if ((m & WebKeyModifiers.Ctrl) != 0) yield return "Control";
        if ((m & WebKeyModifiers.Alt) != 0) yield return "Alt";
        if ((m & WebKeyModifiers.Meta) != 0) yield return "Meta";
    }

    protected override void OnText(string text)
    {
        // Goes by whole code points, not by char: an emoji made of two surrogates is typed as one
        // key, where a split would send two broken halves.
        foreach (var rune in text.EnumerateRunes())
        {
            var s = rune.ToString();
            // ASCII letters and digits have key codes equal to their upper-case character: "a" and
            // "A" both give 65, "5" gives 53. Other characters go with 0 and rely on the text
            // alone.
            var code = rune.Value < 128 && char.IsAsciiLetterOrDigit((char)rune.Value) ? char.ToUpperInvariant((char)rune.Value) : 0;
            // Press and release share one step, so no other queued input can come between them.
            Input(async page =>
            {
                await page.Client.SendAsync("Input.dispatchKeyEvent", new Dictionary<string, object> { ["type"] = "keyDown", ["key"] = s, ["text"] = s, ["windowsKeyCode"] = code });
                await page.Client.SendAsync("Input.dispatchKeyEvent", new Dictionary<string, object> { ["type"] = "keyUp", ["key"] = s, ["windowsKeyCode"] = code });
            });
        }
    }

    protected override void OnDispose()
    {
        _streaming = false;
        // Once the queues are completed, TryWrite returns false and later commands and input are
        // dropped without an error.
        _commands.Writer.TryComplete();
        _input.Writer.TryComplete();
        _closing.Cancel();
        // Closing goes on in the background so that disposal does not wait for the browser. Either
        // field can still be null here if RunAsync has not got that far.
        var page = _page;
        var context = _context;
        if (page != null || context != null)
            _ = Task.Run(async () =>
            {
                try { if (page != null) await page.CloseAsync().WaitAsync(ProtocolStep); } catch { /* browser already gone */ }
                try { if (context != null) await context.CloseAsync().WaitAsync(ProtocolStep); } catch { /* browser already gone */ }
            });
    }

    /// <summary>Called by the service when the browser behind this view is gone.</summary>
    internal void BrowserLost(string reason) => PostFault(reason);

    /// <summary>
    /// Carries the view from start to end. Each way out completes _pageReady, with null where there
    /// is no usable page, so nobody waits on PageReady for ever.
    /// </summary>
    private async Task RunAsync(Task<IBrowser?> browserTask)
    {
        IPage page;
        try
        {
            var browser = await browserTask.ConfigureAwait(false);
            if (browser == null || !browser.IsConnected)
            {
                PostFault(_unavailable());
                _pageReady.TrySetResult(null);
                return;
            }
            // The view was disposed while the browser was starting. That is no failure, so no
            // fault is posted.
            if (_closing.IsCancellationRequested) { _pageReady.TrySetResult(null); return; }
            // A context of its own gives the view a window of its own: minimising it for one view
            // can never stop another view's rendering, and nothing is left behind when it closes.
            var context = await browser.CreateBrowserContextAsync().WaitAsync(ProtocolStep).ConfigureAwait(false);
            _context = context;
            page = await context.NewPageAsync().WaitAsync(ProtocolStep).ConfigureAwait(false);
            // Setting up comes before the queues are drained, so the bridge script, the request
            // interception and the event handlers are in place when the first queued load
            // navigates.
            await SetUp(page, context).ConfigureAwait(false);
            _page = page;
            // OnDispose may have run during the set-up and found _page still null. The page is
            // then closed here, since nobody else would do it.
            if (_closing.IsCancellationRequested)
            {
                _ = page.CloseAsync();
                _ = context.CloseAsync();
                _pageReady.TrySetResult(null);
                return;
            }
        }
        catch (Exception e)
        {
            PostFault("the game view could not open a page: " + FirstLine(e.Message));
            _pageReady.TrySetResult(null);
            return;
        }
        _pageReady.TrySetResult(page);
        // Input is drained on a task of its own while this method goes on with the commands until
        // the view closes.
        _ = Task.Run(() => Drain(_input, page));
        await Drain(_commands, page).ConfigureAwait(false);
    }

    private async Task Drain(Channel<Func<IPage, Task>> channel, IPage page)
    {
        try
        {
            await foreach (var step in channel.Reader.ReadAllAsync(_closing.Token).ConfigureAwait(false))
            {
                try { await step(page).ConfigureAwait(false); }
                catch (Exception e) when (!_closing.IsCancellationRequested)
                {
                    // A failed step costs only itself, and the loop goes on with the next. Once
                    // the page is closed or the browser gone, the remaining steps would all fail
                    // for that reason, so they are not logged.
                    if (!page.IsClosed && page.Browser.IsConnected) Log("web view: " + FirstLine(e.Message));
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task SetUp(IPage page, IBrowserContext context)
    {
        page.Error += (_, _) => PostFault("the game page crashed");
        // The IsDisposed test keeps the view's own closing of the page from being reported as a
        // fault.
        page.Close += (_, _) => { if (!IsDisposed) PostFault("the game page was closed"); };
        page.Load += (_, _) =>
        {
            lock (_loadGate)
            {
                // A load nobody has asked for yet is kept quiet until its address is asked for.
                if (_preloadUrl != null && !_preloadClaimed)
                {
                    _preloadLoaded = true;
                    return;
                }
            }
            // The browser's address is turned back into the client's form, the one LoadUrl was
            // called with.
            PostPageFinished(_origin.ToClientUrl(page.Url));
        };
        page.Dialog += (_, e) => _ = HandleDialog(e.Dialog);
        page.Popup += (_, e) =>
        {
            Log("web view: a page opened a window; closed it");
            _ = e.PopupPage?.CloseAsync();
        };
        page.Client.MessageReceived += (_, e) => OnProtocol(page, page.Client, e, main: true);
        page.Client.SessionAttached += (_, e) => WatchChild(page, e.Session);

        await page.SetViewportAsync(new ViewPortOptions { Width = PixelWidth, Height = PixelHeight }).WaitAsync(ProtocolStep);
        await page.ExposeFunctionAsync<string, bool>(BridgeScript.FunctionName, OnBridgeCall).WaitAsync(ProtocolStep);
        await page.EvaluateExpressionOnNewDocumentAsync(BridgeScript.Source(LocalOrigin.Origin)).WaitAsync(ProtocolStep);
        // Requests to the virtual origin are paused, since no server stands behind it, and
        // ServeLocal answers them from files. Requests to other addresses do not match the pattern
        // and go out as usual.
        await page.Client.SendAsync("Fetch.enable", new Dictionary<string, object>
        {
            ["patterns"] = new[] { new Dictionary<string, object> { ["urlPattern"] = LocalOrigin.Origin + "/*" } },
        }).WaitAsync(ProtocolStep);
        // The container comes from the virtual origin; the games it frames may come from the local server.
        foreach (var permission in new[] { "localNetworkAccess", "localNetwork", "loopbackNetwork" })
        {
            // Names are granted one per call, so that a name this browser refuses does not cost
            // the others.
            try
            {
                await page.Client.SendAsync("Browser.grantPermissions", new Dictionary<string, object>
                {
                    ["permissions"] = new[] { permission },
                    ["origin"] = LocalOrigin.Origin,
                    ["browserContextId"] = context.Id,
                }).WaitAsync(ProtocolStep);
            }
            catch (Exception) { /* not every build knows every name */ }
        }
        // A new view starts out hidden; OnShown restores the window.
        await SetMinimized(page, true);
    }

    /// <summary>
    /// A frame that runs in another process reports on a session of its own. Watching the sessions
    /// attached to that one in turn reaches frames nested deeper.
    /// </summary>
    private void WatchChild(IPage page, ICDPSession session)
    {
        session.MessageReceived += (_, e) => OnProtocol(page, session, e, main: false);
        session.SessionAttached += (_, e) => WatchChild(page, e.Session);
    }

    private bool OnBridgeCall(string url)
    {
        if (!GameBridgeUrl.TryParse(url, out var message)) return false;
        PostMessage(message);
        return true;
    }

    /// <summary>
    /// The main flag tells the page's own session from those of frames in other processes.
    /// Navigations and binding calls are heard from both, the stream, file requests and script
    /// contexts only from the page. Exceptions end here because this runs inside the library's
    /// event.
    /// </summary>
    private void OnProtocol(IPage page, ICDPSession session, MessageEventArgs e, bool main)
    {
        try
        {
            switch (e.MessageID)
            {
                case "Page.screencastFrame" when main:
                    OnScreencastFrame(page, e.MessageData);
                    break;
                case "Fetch.requestPaused" when main:
                    _ = ServeLocal(session, e.MessageData);
                    break;
                case "Page.frameStartedNavigating":
                    OnStartedNavigating(page, e.MessageData, main);
                    break;
                case "Inspector.targetCrashed" when !main:
                    PostFault("the game frame crashed");
                    break;
                case "Runtime.executionContextCreated" when main:
                    OnContextCreated(e.MessageData);
                    break;
                case "Runtime.executionContextDestroyed" when main:
                    if (e.MessageData.TryGetProperty("executionContextId", out var gone)) _relayContexts.TryRemove(gone.GetInt32(), out _);
                    break;
                case "Runtime.executionContextsCleared" when main:
                    _relayContexts.Clear();
                    break;
                case "Runtime.bindingCalled":
                    OnBindingCalled(page, e.MessageData, main);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log("web view: " + FirstLine(ex.Message));
        }
    }

    private void OnContextCreated(JsonElement data)
    {
        var context = data.GetProperty("context");
        // Only contexts of the client's world are recorded. A call from any other script therefore
        // finds no entry in OnBindingCalled and is told apart by that.
        if (!context.TryGetProperty("name", out var name) || name.GetString() != DirectCallGate.WorldName) return;
        var frame = context.TryGetProperty("auxData", out var aux) && aux.TryGetProperty("frameId", out var f) ? f.GetString() : null;
        var origin = context.TryGetProperty("origin", out var o) ? o.GetString() : null;
        _relayContexts[context.GetProperty("id").GetInt32()] = (frame ?? "", origin ?? "");
    }

    /// <summary>
    /// A call on the channel to the client. The browser says which script world made it: only the client's
    /// relay in the page's top document, of the page's origin, is the page; the gate checks the rest.
    /// </summary>
    private void OnBindingCalled(IPage page, JsonElement data, bool main)
    {
        if (!data.TryGetProperty("name", out var name) || name.GetString() != DirectCallGate.BindingName) return;
        var payload = data.TryGetProperty("payload", out var p) ? p.GetString() ?? "" : "";
        // The first check that fails gives the reason, and null means the call came from the page
        // itself. The call is handed on in both cases, together with the reason. Without
        // DirectCalls the origin is compared with null, which a recorded origin cannot equal.
        string? problem = null;
        if (!main) problem = "a call from a frame of another process";
        else if (!data.TryGetProperty("executionContextId", out var id) || !_relayContexts.TryGetValue(id.GetInt32(), out var caller))
            problem = "a call from a script that is not the client's";
        else if (caller.FrameId != page.MainFrame.Id) problem = "a call from a frame inside the page";
        else if (caller.Origin != DirectCalls?.Origin) problem = "a call from a page of " + caller.Origin + ", not the game's origin";
        ReceiveDirectCall(payload, problem);
    }

    /// <summary>
    /// A "gamebridge:" navigation the page script did not catch. A top-level one started by a frame of
    /// another origin is held at the container's leave prompt, which the dialog handler then cancels;
    /// anything else has escaped, and the container is reloaded so that its input keeps working.
    /// </summary>
    private void OnStartedNavigating(IPage page, JsonElement data, bool main)
    {
        var url = data.TryGetProperty("url", out var u) ? u.GetString() : null;
        if (!GameBridgeUrl.TryParse(url, out var message)) return;
        // The message is delivered at once, whether or not the navigation is then held; what
        // follows only protects the container.
        PostMessage(message);
        var frameId = data.TryGetProperty("frameId", out var f) ? f.GetString() : null;
        var isTop = main && frameId == page.MainFrame.Id;
        if (isTop)
        {
            lock (_gate)
            {
                _heldPending = true;
                _heldAt = DateTime.UtcNow;
            }
            _ = Task.Run(async () =>
            {
                await Task.Delay(TimeSpan.FromMilliseconds(700)).ConfigureAwait(false);
                bool escaped;
                // A newer held navigation resets _heldAt. If a second one comes 300 ms after the
                // first, the first check sees an age of about 400 ms and leaves the matter to the
                // second. The limit lies a little under the 700 ms delay to allow for timer
                // inaccuracy.
                lock (_gate) escaped = _heldPending && DateTime.UtcNow - _heldAt >= TimeSpan.FromMilliseconds(650);
                if (escaped) Escaped(message.Type);
            });
        }
        else
        {
            // The bridge script puts the leave prompt on the top window only, so there is no
            // prompt to wait for here.
            Escaped(message.Type);
        }
    }

    private void Escaped(string type)
    {
        // Cleared before the reload, because the reload can raise the leave prompt itself. With
        // the flag still set, HandleDialog would dismiss that prompt and so cancel the reload.
        lock (_gate) _heldPending = false;
        Log("web view: a gamebridge navigation reached the browser (" + type + "); reloading the container");
        var url = _containerUrl;
        if (url == null) return;
        Command(page => page.Client.SendAsync("Page.navigate", new Dictionary<string, object> { ["url"] = url }), "reload");
    }

    private async Task HandleDialog(Dialog dialog)
    {
        try
        {
            if (dialog.DialogType == DialogType.BeforeUnload)
            {
                bool held;
                lock (_gate)
                {
                    held = _heldPending && DateTime.UtcNow - _heldAt < HoldWindow;
                    // One held navigation accounts for one prompt. Dismissing keeps the container
                    // where it is; a prompt with no held navigation comes from an ordinary load
                    // and is accepted so that the load can go on.
                    _heldPending = false;
                }
                if (held) await dialog.Dismiss();
                else await dialog.Accept();
                return;
            }
            // Nobody can answer a page's alert or confirm offscreen; it must not hang the game.
            Log("web view: page dialog " + dialog.DialogType.ToString().ToLowerInvariant() + " answered");
            await dialog.Accept();
        }
        catch (Exception e)
        {
            Log("web view: dialog: " + FirstLine(e.Message));
        }
    }

    private async Task ServeLocal(ICDPSession session, JsonElement data)
    {
        var requestId = data.GetProperty("requestId").GetString()!;
        var url = data.GetProperty("request").GetProperty("url").GetString() ?? "";
        var method = data.GetProperty("request").TryGetProperty("method", out var m) ? m.GetString() : "GET";
        // Other methods, and addresses that Resolve maps to no file, leave this null and are
        // answered with 404 below.
        var file = method is "GET" or "HEAD" ? _origin.Resolve(url) : null;
        int status;
        byte[] body;
        string type;
        // Reading may fail even after File.Exists, for instance when the file is removed in
        // between. Such failures become a 404 too, because a paused request without an answer
        // would leave the page waiting.
        try
        {
            if (file != null && File.Exists(file))
            {
                body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                status = 200;
                type = LocalOrigin.ContentType(file);
            }
            else
            {
                body = [];
                status = 404;
                type = "text/plain; charset=utf-8";
            }
        }
        catch (IOException)
        {
            body = [];
            status = 404;
            type = "text/plain; charset=utf-8";
        }
        catch (UnauthorizedAccessException)
        {
            body = [];
            status = 404;
            type = "text/plain; charset=utf-8";
        }
        try
        {
            await session.SendAsync("Fetch.fulfillRequest", new Dictionary<string, object>
            {
                ["requestId"] = requestId,
                ["responseCode"] = status,
                ["responseHeaders"] = new[]
                {
                    new Dictionary<string, string> { ["name"] = "Content-Type", ["value"] = type },
                    new Dictionary<string, string> { ["name"] = "Cache-Control", ["value"] = "no-cache" },
                },
                ["body"] = Convert.ToBase64String(body),
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (!_closing.IsCancellationRequested)
        {
            Log("web view: serving a local file failed: " + FirstLine(e.Message));
        }
    }

    private void OnScreencastFrame(IPage page, JsonElement data)
    {
        var session = data.GetProperty("sessionId").GetInt32();
        // The base64 text is read out of the message here, where it lives; the decoding goes off this thread.
        var jpeg = _streaming && data.TryGetProperty("data", out var text) ? FrameDecoder.Base64(text) : null;
        _ = Task.Run(async () =>
        {
            // Null when the view is not streaming or the message has no picture; the frame is then
            // only acknowledged.
            if (jpeg is { } j)
            {
                try
                {
                    // Checked again, since the view may have been hidden or disposed before this
                    // task got to run.
                    if (_streaming)
                    {
                        var frame = _decoder.Decode(j.Buffer.AsSpan(0, j.Length), Interlocked.Increment(ref _frameSequence), out var problem);
                        if (frame == null) Log("web view: a frame could not be decoded: " + problem);
                        // A newer frame replaces one the window has not taken: its buffer is free again.
                        else Interlocked.Exchange(ref _latest, frame)?.Release();
                    }
                }
                catch (Exception e)
                {
                    Log("web view: a frame could not be decoded: " + FirstLine(e.Message));
                }
                finally
                {
                    // The buffer comes from the shared pool and may be longer than the picture,
                    // which is why j.Length bounds the decoding. It goes back on each path, also
                    // when decoding was skipped or failed.
                    System.Buffers.ArrayPool<byte>.Shared.Return(j.Buffer);
                }
            }
            // Sent for dropped and undecodable frames as well: the browser stops sending when too
            // many frames stay unacknowledged, and the picture would freeze.
            try
            {
                await page.Client.SendAsync("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = session }).ConfigureAwait(false);
            }
            catch { /* the page is going away */ }
        });
    }

    private async Task StartScreencast(IPage page)
    {
        // Set before the request, because the first frame can arrive before the browser's reply
        // and would otherwise be dropped.
        _streaming = true;
        await page.Client.SendAsync("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = "jpeg",
            ["quality"] = _options.JpegQuality,
            ["maxWidth"] = PixelWidth,
            ["maxHeight"] = PixelHeight,
            ["everyNthFrame"] = 1,
        }).WaitAsync(ProtocolStep);
    }

    private async Task StopScreencast(IPage page)
    {
        _streaming = false;
        await page.Client.SendAsync("Page.stopScreencast").WaitAsync(ProtocolStep);
    }

    private static async Task SetMinimized(IPage page, bool minimized)
    {
        // A minimised window is not rendered: a hidden game costs no frames.
        var window = await page.Client.SendAsync("Browser.getWindowForTarget").WaitAsync(ProtocolStep);
        // If the browser names no window for the page, its state is left as it is.
        if (window is not { } w || !w.TryGetProperty("windowId", out var id)) return;
        await page.Client.SendAsync("Browser.setWindowBounds", new Dictionary<string, object>
        {
            ["windowId"] = id.GetInt32(),
            ["bounds"] = new Dictionary<string, object> { ["windowState"] = minimized ? "minimized" : "normal" },
        }).WaitAsync(ProtocolStep);
    }

    /// <summary>
    /// Queues a step whose failure is logged under its own name, such as "load failed". While the
    /// view is closing, errors are not logged here but pass on to Drain.
    /// </summary>
    private void Command(Func<IPage, Task> step, string what) => _commands.Writer.TryWrite(async page =>
    {
        try { await step(page).ConfigureAwait(false); }
        catch (Exception e) when (!_closing.IsCancellationRequested)
        {
            if (!page.IsClosed && page.Browser.IsConnected) Log($"web view: {what} failed: {FirstLine(e.Message)}");
        }
    });

    private void Input(Func<IPage, Task> step) => _input.Writer.TryWrite(step);

    private static string ButtonName(MouseButton b) => b switch
    {
        MouseButton.Left => "left",
        MouseButton.Middle => "middle",
        MouseButton.Right => "right",
        _ => "none",
    };

    /// <summary>
    /// A move can name only one button, so during a drag with several held the order left, right,
    /// middle decides.
    /// </summary>
    private static MouseButton FirstButton(MouseButton held) =>
        (held & MouseButton.Left) != 0 ? MouseButton.Left : (held & MouseButton.Right) != 0 ? MouseButton.Right : (held & MouseButton.Middle) != 0 ? MouseButton.Middle : MouseButton.None;

    /// <summary>
    /// The protocol's bits are 1 for left, 2 for right and 4 for middle; left and middle together
    /// give 5.
    /// </summary>
    private static int ButtonMask(MouseButton held) =>
        ((held & MouseButton.Left) != 0 ? 1 : 0) | ((held & MouseButton.Right) != 0 ? 2 : 0) | ((held & MouseButton.Middle) != 0 ? 4 : 0);

    /// <summary>
    /// Keys without a row here go by their enum name, which must then be a key name the library
    /// knows. A new WebKey member with a different name needs a row.
    /// </summary>
    private static string KeyName(WebKey key) => key switch
    {
        WebKey.Left => "ArrowLeft",
        WebKey.Right => "ArrowRight",
        WebKey.Up => "ArrowUp",
        WebKey.Down => "ArrowDown",
        WebKey.Space => "Space",
        _ => key.ToString(),
    };

    /// <summary>
    /// Browser errors can run over several lines, while log entries and faults take one. "Protocol
    /// error\r\ndetails" gives "Protocol error", with Trim removing the carriage return.
    /// </summary>
    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return (i >= 0 ? s[..i] : s).Trim();
    }
}
