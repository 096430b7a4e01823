using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// Where the web service lives for this run: the address given on the command line, or the
/// embedded local server started on this machine. Owns that server until the client ends.
/// </summary>
public sealed class ServiceSession : IDisposable
{
    private readonly IAsyncDisposable? _server;

    private ServiceSession(BuildSettings settings, bool local, IAsyncDisposable? server)
    {
        Settings = settings;
        ServiceIsLocal = local;
        _server = server;
    }

    public BuildSettings Settings { get; }
    public bool ServiceIsLocal { get; }

    /// <summary>Null (after telling why on <paramref name="err"/>) when the service cannot be used.</summary>
    public static ServiceSession? Start(BuildSettings settings, CommandLine cli, string dataDir, TextWriter err)
    {
        var wsUrl = cli.WsUrl ?? (settings.WsUrl.Length > 0 ? settings.WsUrl : null);
        if (wsUrl != null)
        {
            var problem = BuildSettings.CheckWsUrl(wsUrl);
            if (problem != null) { err.WriteLine(problem); return null; }
            var uri = new Uri(wsUrl);
            var root = uri.GetLeftPart(UriPartial.Authority);
            return new ServiceSession(WithDefaults(settings with { WsUrl = wsUrl }, root), uri.IsLoopback, null);
        }
        return StartEmbedded(settings, dataDir, err);
    }

    /// <summary>Settings that name no address take the web service host's (built-in game, graph).</summary>
    private static BuildSettings WithDefaults(BuildSettings s, string root) => s with
    {
        BuiltInGameUrl = Absolute(s.BuiltInGameUrl, root, "/content/games/Game1/html5/mini.html"),
        GraphUrl = Absolute(s.GraphUrl, root, "/graph"),
    };

    private static string Absolute(string value, string root, string fallback)
    {
        if (value.Length == 0) return root + fallback;
        return value.Contains("://", StringComparison.Ordinal) ? value : root + (value.StartsWith('/') ? value : "/" + value);
    }

    private static ServiceSession? StartEmbedded(BuildSettings settings, string dataDir, TextWriter err)
    {
        err.WriteLine("no web service address is configured and the embedded server is not available; pass --ws-url");
        return null;
    }

    public void Dispose()
    {
        if (_server == null) return;
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Error("embedded server did not stop cleanly", e); }
    }
}
