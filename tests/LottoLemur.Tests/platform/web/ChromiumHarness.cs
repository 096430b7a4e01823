using LottoLemur.Platform.Engine;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LottoLemur.Platform.Web;
using PuppeteerSharp;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>A page that records what reaches it: window messages, mouse presses, keys.</summary>
internal static class TestPages
{
    public const string Game = """
<!DOCTYPE html><html><head><meta charset="utf-8"></head>
<body style="margin:0;background:rgb(255,0,0);height:100vh">
<input id="t" style="position:absolute;left:0;top:300px;width:200px">
<script>
  window.got = []; window.downs = []; window.keys = []; window.wheels = 0;
  addEventListener('message', e => got.push(String(e.data)));
  addEventListener('mousedown', e => downs.push(e.clientX + ',' + e.clientY), true);
  addEventListener('keydown', e => keys.push(e.key), true);
  addEventListener('wheel', e => wheels++, true);
  window.Phaser = { GAMES: [{ paused: false }] };
  // Something always moves, as in a game, so the stream keeps sending frames.
  const dot = document.createElement('div');
  dot.style.cssText = 'position:absolute;left:0;top:0;width:2px;height:2px;background:#fff';
  document.body.appendChild(dot);
  let n = 0;
  (function tick() { dot.style.left = (n++ % 50) + 'px'; requestAnimationFrame(tick); })();
</script></body></html>
""";
}

/// <summary>
/// A tiny site on 127.0.0.1 that serves the test game page from another origin (and, under "localhost", from
/// another site), and any page a test puts into <see cref="Pages"/>.
/// </summary>
internal sealed class TestSite : IDisposable
{
    private readonly HttpListener _listener = new();

    /// <summary>Path → page, served before the test game page.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> Pages { get; } = new();

    public TestSite()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Prefixes.Add($"http://localhost:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>The same path on another site (the browser keeps it in a process of its own).</summary>
    public string OtherSiteUrl(string path) => $"http://localhost:{Port}{path}";

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch { return; }
            var path = c.Request.Url!.AbsolutePath;
            var page = Pages.TryGetValue(path, out var p) ? p : path.EndsWith("/mini.html", StringComparison.Ordinal) ? TestPages.Game : null;
            var found = page != null;
            var body = Encoding.UTF8.GetBytes(page ?? "not found");
            c.Response.StatusCode = found ? 200 : 404;
            c.Response.ContentType = "text/html; charset=utf-8";
            try
            {
                await c.Response.OutputStream.WriteAsync(body);
                c.Response.Close();
            }
            catch { /* client went away */ }
        }
    }

    public void Dispose() => _listener.Close();
}

/// <summary>
/// The browser of the browser tests: the executable named by LOTTOLEMUR_TEST_CHROMIUM when it is set (to run them
/// against another build), else the chromium on PATH. Where there is none they skip with the reason; where one is
/// installed but does not start, that is a fault of the game view and they fail.
/// </summary>
public static class TestChromium
{
    public const string Variable = "LOTTOLEMUR_TEST_CHROMIUM";

    /// <summary>The executable given for the tests, or null for the one on PATH.</summary>
    public static string? Path => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? p : null;

    /// <summary>Why the browser tests skip, or null when a browser is installed.</summary>
    public static string? Absent() =>
        ChromiumLocator.Find(Path, out var why) == null ? "Chromium not found " + (Path == null ? "on PATH" : "at " + Variable) + ": " + why : null;

    /// <summary>Starts the service's browser, or throws, so that a browser which is there but does not start fails the test.</summary>
    public static async Task StartOrFail(ChromiumWebViewService service)
    {
        if (!await service.StartAsync()) throw new BrowserDidNotStartException(service.UnavailableReason);
    }
}

public sealed class BrowserDidNotStartException(string? reason)
    : Exception("Chromium is installed but did not start: " + reason);

/// <summary>One browser for a test class, with a data directory holding the container and a stored game.</summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    /// <summary>Why the tests skip: no browser is installed. A browser that does not start fails the class instead.</summary>
    public string? Missing { get; private set; }
    public string DataDir { get; } = Directory.CreateTempSubdirectory("ll-webview-").FullName;
    internal TestSite Site { get; } = new();
    public ChromiumWebViewService Service { get; private set; } = null!;
    public List<string> LogLines { get; } = new();

    public string ContainerUrl => "file://" + DataDir + "/game.html";

    public async Task InitializeAsync()
    {
        Missing = TestChromium.Absent();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "local_www", "game.html"), Path.Combine(DataDir, "game.html"));
        Directory.CreateDirectory(Path.Combine(DataDir, "Game7", "html5"));
        File.WriteAllText(Path.Combine(DataDir, "Game7", "html5", "mini.html"), TestPages.Game);
        File.WriteAllText(Path.Combine(DataDir, "Game7", "html5", "version.txt"), "7");
        File.WriteAllText(Path.Combine(DataDir, "Game7", "secret.txt"), "outside html5");
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"secret\":1}");
        Service = new ChromiumWebViewService(new ChromiumOptions
        {
            ChromiumPath = TestChromium.Path, DataDirectory = DataDir, EvaluateTimeout = TimeSpan.FromSeconds(2),
        }, Log);
        if (Missing == null) await TestChromium.StartOrFail(Service);
    }

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        Site.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public void Log(string line)
    {
        lock (LogLines) LogLines.Add(line);
    }
}

/// <summary>A web view under test, pumped like the engine would.</summary>
internal sealed class ViewUnderTest : IDisposable
{
    public ViewUnderTest(IWebView view)
    {
        View = (ChromiumWebView)view;
        View.PageFinished += u => { lock (Finished) Finished.Add(u); };
        View.MessageReceived += m => { lock (Messages) Messages.Add(m); };
        View.Faulted += r => Fault = r;
        View.BackKey += () => Backs++;
    }

    public ChromiumWebView View { get; }
    public List<string> Finished { get; } = new();
    public List<WebViewMessage> Messages { get; } = new();
    public string? Fault { get; private set; }
    public int Backs { get; private set; }
    public IPage Page => View.Page ?? throw new InvalidOperationException("no page");

    public static async Task<ViewUnderTest> OpenContainer(ChromiumFixture fx, int width = 640, int height = 360)
    {
        var v = new ViewUnderTest(fx.Service.Create(new WebViewRect(0, 60, 1280, 660), width, height));
        v.View.LoadUrl(fx.ContainerUrl);
        v.View.Show(false, 0);
        await v.Until(() => v.Finished.Count > 0, "the container to load");
        Assert.Equal(fx.ContainerUrl, v.Finished[0]);
        return v;
    }

    /// <summary>Points the container's frame at an address the way the game screen does and waits for the game.</summary>
    public async Task<IFrame> OpenGame(string url, string readyWhen = "Array.isArray(window.got)")
    {
        string? error = "pending";
        View.EvaluateJavascript("var ifrm =document.getElementById('game');ifrm.setAttribute('src', '" + url + "');", (_, e) => error = e);
        await Until(() => error != "pending", "the frame address snippet");
        Assert.Null(error);
        IFrame? frame = null;
        await Until(async () =>
        {
            frame = Page.Frames.FirstOrDefault(f => f.ParentFrame == Page.MainFrame && f.Url.Contains("mini.html"));
            return frame != null && await Safe(() => frame.EvaluateExpressionAsync<bool>(readyWhen));
        }, "the game page");
        // A player only touches what has been drawn: wait until the browser has painted the game,
        // so its frame is known to the browser's hit testing before the first forwarded click.
        await Until(() => View.FramesDecoded > 0, "a first painted frame");
        var painted = View.FramesDecoded;
        await Until(() => View.FramesDecoded > painted + 1, "the game painted");
        return frame!;
    }

    public async Task<(string? Result, string? Error)> Evaluate(string js)
    {
        (string?, string?)? outcome = null;
        View.EvaluateJavascript(js, (r, e) => outcome = (r, e));
        await Until(() => outcome != null, "the evaluation of " + js);
        return outcome!.Value;
    }

    // The bound is only how long a broken run waits before it fails: generous, so that a busy machine never fails a sound one.
    public Task Until(Func<bool> condition, string what, double seconds = 60) => Until(() => Task.FromResult(condition()), what, seconds);

    public async Task Until(Func<Task<bool>> condition, string what, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            View.Pump(1 / 60f);
            if (await condition()) return;
            if (DateTime.UtcNow > end) throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>Pumps for a while so that late or doubled events show up.</summary>
    public async Task Settle(int ms = 300)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end)
        {
            View.Pump(1 / 60f);
            await Task.Delay(10);
        }
    }

    public static async Task<bool> Safe(Func<Task<bool>> f)
    {
        try { return await f(); }
        catch (Exception) { return false; }
    }

    public void Dispose() => View.Dispose();
}

