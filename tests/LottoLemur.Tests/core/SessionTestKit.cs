using System.Diagnostics;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Headless;
using LottoLemur.Server;

namespace LottoLemur.Tests.Core;

public sealed class FakeDevice : IDeviceInfo
{
    public string SystemLanguage { get; set; } = "English";
    public string DeviceId { get; set; } = "3f2c8a4e-5b1d-4c9e-8f7a-0d6b2e1c9a55";
    public string PlatformId => "0";
    public (int Width, int Height) ScreenSize => (1280, 720);
}

/// <summary>Answers requests from a table; a request nobody answers stays in flight.</summary>
public sealed class FakeWeb : IWebRequests
{
    private readonly Queue<(WebRequest Request, int Status, string Body, string? Error)> _ready = new();

    /// <summary>(status, body, error) for an address, or null to leave the request unanswered.</summary>
    public Func<string, (int Status, string Body, string? Error)?> Answer { get; set; } = _ => (200, "", null);

    public List<WebRequest> Sent { get; } = new();
    public List<IReadOnlyList<FormSection>> Forms { get; } = new();

    public WebRequest Get(string url, RequestLimits limits) => Enqueue(new WebRequest(url, "GET", limits));

    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits)
    {
        Forms.Add(sections);
        return Enqueue(new WebRequest(url, "POST", limits));
    }

    public WebRequest GetFile(string url, string persistentPath, RequestLimits limits) => Enqueue(new WebRequest(url, "GET", limits));

    private WebRequest Enqueue(WebRequest r)
    {
        Sent.Add(r);
        var a = Answer(r.Url);
        if (a is { } x) _ready.Enqueue((r, x.Status, x.Body, x.Error));
        return r;
    }

    public void Poll()
    {
        while (_ready.TryDequeue(out var d)) d.Request.Complete(d.Status, System.Text.Encoding.UTF8.GetBytes(d.Body), d.Error);
    }

    public int InFlight => 0;
}

/// <summary>Real HTTP, with every address kept in the order it was sent.</summary>
public sealed class RecordingWeb : IWebRequests, IDisposable
{
    private readonly HttpWebRequests _inner;
    private readonly object _gate = new();
    private readonly List<string> _urls = new();
    private readonly List<WebRequest> _requests = new();

    public RecordingWeb(HttpWebRequests? inner = null) => _inner = inner ?? new HttpWebRequests();

    /// <summary>Addresses for which the port itself throws, as a broken adapter would.</summary>
    public Func<string, bool>? Throws { get; set; }

    private void Record(string url)
    {
        lock (_gate) _urls.Add(url);
        if (Throws?.Invoke(url) == true) throw new InvalidOperationException("the web port failed for " + url);
    }

    public IReadOnlyList<string> Urls
    {
        get { lock (_gate) return _urls.ToArray(); }
    }

    /// <summary>Every request, in the order it was sent.</summary>
    public IReadOnlyList<WebRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    private WebRequest Kept(WebRequest r)
    {
        lock (_gate) _requests.Add(r);
        return r;
    }

    public WebRequest Get(string url, RequestLimits limits)
    {
        Record(url);
        return Kept(_inner.Get(url, limits));
    }

    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits)
    {
        Record(url);
        return Kept(_inner.PostForm(url, sections, limits));
    }

    public WebRequest GetFile(string url, string persistentPath, RequestLimits limits)
    {
        Record(url);
        return Kept(_inner.GetFile(url, persistentPath, limits));
    }

    public void Clear()
    {
        lock (_gate)
        {
            _urls.Clear();
            _requests.Clear();
        }
    }

    public void Poll() => _inner.Poll();
    public int InFlight => _inner.InFlight;
    public void Dispose() => _inner.Dispose();
}

/// <summary>A headless client host on a temporary data folder, with the packaged assets.</summary>
public sealed class TestClient : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Action<string> _sink;
    private readonly bool _ownsDataDir;

    /// <param name="dataDir">A data directory P the test keeps, to start a client again over it; by default one of its own.</param>
    /// <param name="storeKey">The key the test store signs receipts with (the server's).</param>
    public TestClient(IWebRequests web, string wsUrl, string graphUrl = "http://127.0.0.1:9/graph", FakeDevice? device = null,
        IWebViewFactory? webViews = null, string? dataDir = null, string storeKey = "", bool browserBuild = false)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "ll-core-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(DataDir);
        Web = web;
        Device = device ?? new FakeDevice();
        Host = new GameHost(new HostServices
        {
            Clock = Clock,
            Renderer = new HeadlessRenderer(),
            Input = Input,
            Storage = new FileStorage(DataDir, Path.Combine(AppContext.BaseDirectory, "assets")),
            Web = web,
            Preferences = new MemoryPreferences(),
            Reachability = Reachability,
            Device = Device,
            WebViews = webViews,
        });
        Session = ClientSession.Attach(Host, new BuildSettings { WsUrl = wsUrl, GraphUrl = graphUrl, PushAppId = "test-push", StoreKey = storeKey, BrowserBuild = browserBuild });
        _sink = line => { lock (_log) _log.Add(line); };
        Host.Log.AddSink(_sink);
    }

    public string DataDir { get; }
    public GameHost Host { get; }
    public ClientSession Session { get; }
    public IWebRequests Web { get; }
    public FakeDevice Device { get; }
    public ManualClock Clock { get; } = new(1f / 60f);
    public ScriptedInput Input { get; } = new();
    public SwitchableReachability Reachability { get; } = new();

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>
    /// Frames until the condition holds; real transfers get a little wall time between frames. The bound is only
    /// how long a broken run waits: generous, so that a busy machine never fails a sound one.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Frame();
            if (Web.InFlight > 0) Thread.Sleep(1);
        }
        return condition();
    }

    public void Click(string elementName)
    {
        var e = Host.TryFindElement(elementName, activeOnly: true) ?? throw new Xunit.Sdk.XunitException($"no active element {elementName}");
        // A player touches what is in reach: while something still covers a pointer target (a pop-up on its way out),
        // the touch waits for it, as it would take as many frames as the real transfers happen to need.
        if (e.BlocksPointer && !RunUntil(() => Reaches(Host.HitTest(Host.CenterOf(e)), e)))
            throw new Xunit.Sdk.XunitException($"{elementName} stayed covered by {Host.HitTest(Host.CenterOf(e))?.Name}");
        Input.Click(Host.CenterOf(e));
        Host.RunFrames(3);
    }

    private static bool Reaches(Element? hit, Element target)
    {
        for (var x = hit; x != null; x = x.Parent)
            if (ReferenceEquals(x, target)) return true;
        return false;
    }

    public bool PopUpVisible => Host.TryFindElement(ViewPopUpConexion.RootName)?.ActiveInHierarchy == true;

    public void Dispose()
    {
        Host.Log.RemoveSink(_sink);
        if (!_ownsDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A local server started for one test, on loopback with a free port.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(LocalServer server, string dir)
    {
        Server = server;
        DataDir = dir;
    }

    public LocalServer Server { get; }
    public string DataDir { get; }

    public static async Task<TestServer> StartAsync(Uri? publicBaseAddress = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ll-srv-" + Guid.NewGuid().ToString("N")[..10]);
        var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = dir, PublicBaseAddress = publicBaseAddress });
        return new TestServer(server, dir);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
