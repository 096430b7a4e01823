using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur;

/// <summary>
/// Where the web service lives for this run: the address given on the command line, or the
/// embedded local server started on this machine. Owns that server until the client ends.
/// </summary>
public sealed class ServiceSession : IDisposable
{
    private readonly IAsyncDisposable? _server;

    private readonly Logger _log;

    private ServiceSession(BuildSettings settings, bool local, IAsyncDisposable? server, Logger log)
    {
        _log = log;
        Settings = settings;
        ServiceIsLocal = local;
        _server = server;
    }

    public BuildSettings Settings { get; }
    public bool ServiceIsLocal { get; }

    /// <summary>Null (after telling why on <paramref name="err"/>) when the service cannot be used.</summary>
    public static ServiceSession? Start(BuildSettings settings, CommandLine cli, string dataDir, TextWriter err, Logger log)
    {
        var wsUrl = cli.WsUrl ?? (settings.WsUrl.Length > 0 ? settings.WsUrl : null);
        if (wsUrl != null)
        {
            var problem = BuildSettings.CheckWsUrl(wsUrl);
            if (problem != null) { err.WriteLine(problem); return null; }
            var uri = new Uri(wsUrl);
            var root = uri.GetLeftPart(UriPartial.Authority);
            return new ServiceSession(WithDefaults(settings with { WsUrl = wsUrl }, root), uri.IsLoopback, null, log);
        }
        return StartEmbedded(settings, dataDir, err, log);
    }

    /// <summary>Settings that name no address take the web service host's (built-in game, graph).</summary>
    private static BuildSettings WithDefaults(BuildSettings s, string root) => s with
    {
        BuiltInGameUrl = Absolute(s.BuiltInGameUrl, root, "/content/games/Game1/html5/mini.html"),
        GraphUrl = Absolute(s.GraphUrl, root, "/graph"),
        TestAdvertUrl = s.TestAdvertUrl.Length == 0 ? "" : Absolute(s.TestAdvertUrl, root, ""),
    };

    private static string Absolute(string value, string root, string fallback)
    {
        if (value.Length == 0) return root + fallback;
        return value.Contains("://", StringComparison.Ordinal) ? value : root + (value.StartsWith('/') ? value : "/" + value);
    }

    /// <summary>Starts the local test server in this process on 127.0.0.1 with a free port, its data under P.</summary>
    private static ServiceSession? StartEmbedded(BuildSettings settings, string dataDir, TextWriter err, Logger log)
    {
        LottoLemur.Server.LocalServer server;
        try
        {
            // No store key is given: the server keeps its own in its data folder and hands it over below.
            var options = new LottoLemur.Server.LocalServerOptions
            {
                DataDir = Path.Combine(dataDir, "server"),
                // The offers change with each promotion window, so a player meets each kind.
                Promotions = LottoLemur.Server.PromotionPlan.Rotating,
            };
            // Start-up only, before the first frame: nothing waits on the main loop yet.
            server = LottoLemur.Server.LocalServer.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            err.WriteLine($"the embedded local server could not start: {e.Message}; pass --ws-url to use another web service");
            return null;
        }
        var root = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        // Beside the client's first requests, not before them: they share what the first request must set up.
        _ = WarmUpAsync(server, log);
        log.Info("embedded local server at " + root);
        var local = settings with
        {
            WsUrl = server.WsUrl,
            GraphUrl = settings.GraphUrl.Length > 0 ? settings.GraphUrl : server.GraphUrl,
            StoreKey = server.StoreKey,
            // The embedded server serves the test advert, so rewarded videos work out of the box.
            TestAdvertUrl = settings.TestAdvertUrl.Length > 0 ? settings.TestAdvertUrl : LottoLemur.Server.LocalServer.TestAdvertPath,
        };
        return new ServiceSession(WithDefaults(local, root), true, server, log);
    }

    /// <summary>
    /// One request of the server's own (its configuration file), run while the window opens and the first requests go:
    /// the connection, parse and route that every first request pays for are set up once, sooner.
    /// </summary>
    private static async Task WarmUpAsync(LottoLemur.Server.LocalServer server, Logger log)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await http.GetAsync(new Uri(server.BaseAddress, "content/images/config.json")).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode) log.Info($"embedded local server: its check answered {(int)answer.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            // A client that ends at once may stop the server under it; nothing waits on this request.
            try { log.Info("embedded local server: its check got no answer (" + e.Message + ")"); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The embedded server's handle, when this session started one (tests and tools).</summary>
    public LottoLemur.Server.LocalServer? EmbeddedServer => _server as LottoLemur.Server.LocalServer;

    public void Dispose()
    {
        if (_server == null) return;
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { _log.Error("embedded server did not stop cleanly", e); }
    }
}
