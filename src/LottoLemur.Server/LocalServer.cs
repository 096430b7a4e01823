using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using LottoLemur.Server.Store;

namespace LottoLemur.Server;

/// <summary>The local test server, started inside the calling process.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private LocalServer(ServerParts parts, Uri baseAddress)
    {
        _app = parts.App;
        Context = parts.Context;
        Stores = parts.Stores;
        StoreKey = parts.StoreKey;
        BaseAddress = baseAddress;
    }

    /// <summary>Starts Kestrel (by default on 127.0.0.1 with a free port) with its data in <see cref="LocalServerOptions.DataDir"/>.</summary>
    public static async Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var parts = ServerApp.Build(options);
        var app = parts.App;
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
            // A wildcard binding is still reached through loopback from this process.
            return new LocalServer(parts, PublicAddress.ListeningAddress(app.Services.GetRequiredService<IServer>()));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    internal ServerContext Context { get; }

    /// <summary>Where this process reaches the server, for example http://127.0.0.1:43123/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Base of every web service request (no trailing slash).</summary>
    public string WsUrl => BaseAddress + Protocol.WebService.BasePath.TrimStart('/');

    /// <summary>The rewarded test advert (a page of the content folder), relative to <see cref="BaseAddress"/>.</summary>
    public const string TestAdvertPath = "/content/adverts/rewarded.html";

    /// <summary>Base of the social-network graph stand-in (no trailing slash).</summary>
    public string GraphUrl => BaseAddress + Social.SocialGraph.PathPrefix.TrimStart('/');

    /// <summary>Folder served under "/content/"; "config.json" is at BaseAddress + "content/images/config.json".</summary>
    public string ContentDir => Context.ContentDir;

    public FaultInjector Faults => Context.Faults;

    /// <summary>The token the HTTP fault control "/__faults" asks for in its "X-Fault-Token" header.</summary>
    public string FaultToken => Context.FaultToken;

    /// <summary>
    /// The key purchase tokens must be signed with: <see cref="LocalServerOptions.StoreKey"/>, or the key kept in
    /// the data folder. For the test store of a client in this process; never log or show it.
    /// </summary>
    public string StoreKey { get; }

    /// <summary>The stores (sessions, ledger, achievements, rankings, draws, video ads, game rounds), for tests and tools in the same process.</summary>
    public ServerStores Stores { get; }

    /// <summary>Completes when the server has been told to stop (Ctrl+C, SIGTERM) and has stopped.</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
