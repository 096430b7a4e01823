/*
 * Turns a set of options into a web application that is wired up but not yet started. Build checks
 * the secrets and loads the game catalogue, then opens the store key and the database on a worker
 * task while BuildApplication assembles the host. The two paths meet before the handlers are
 * registered, because those take the stores in their constructors. Middleware and endpoints share
 * one ServerContext; the stores and the log stay open until the application has stopped.
 */
using LottoLemur.Server.Economy;
using LottoLemur.Server.Features;
using LottoLemur.Server.Games;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Social;
using LottoLemur.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace LottoLemur.Server;

/// <summary>Builds the web application: web service, content server, social stand-in and fault control.</summary>
internal static class ServerApp
{
    public const string DatabaseFile = "lottolemur.db";

    public static ServerParts Build(LocalServerOptions options)
    {
        // Both secrets are checked before any folder, file or task exists, so a refused option
        // leaves nothing to undo. Null passes here and is filled in further down.
        if (options.StoreKey is { } given && !Protocol.Identifiers.IsToken(given, 1024))
            throw new ArgumentException("the store key must be printable text without spaces; leave it unset to use the kept one", nameof(options));
        if (options.FaultToken is { } fault && !Protocol.Identifiers.IsToken(fault, 256))
            throw new ArgumentException("the fault token must be printable text without spaces; leave it unset for a random one", nameof(options));
        // Sixteen random bytes become 32 lower-case hex characters, so the fault control has a
        // token to compare with even when none was given.
        var faultToken = options.FaultToken ?? Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var address = new PublicAddress(options.PublicBaseAddress);
        Directory.CreateDirectory(options.DataDir);
        var contentDir = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        // Loading comes before the worker task and the log, so a catalogue that fails to load
        // leaves nothing open.
        var catalog = GameCatalog.Load(contentDir);
        // The key and the database open while the web application is built: neither needs the other before the handlers.
        var opening = Task.Run(() =>
        {
            // A given key is used as it is and not written to the data folder; only null reaches
            // the key file.
            var key = options.StoreKey ?? StoreKeyFile.LoadOrCreate(options.DataDir);
            return (Key: key, Stores: new ServerStores(Path.Combine(options.DataDir, DatabaseFile), options, catalog, key));
        });
        var log = new ServerLog(options.DataDir, options.LogToConsole);
        var context = new ServerContext(options, catalog, new SocialGraph(options.Time, options.SocialTokenLifetime), new FaultInjector(),
            faultToken, log, contentDir, address);
        WebApplication app;
        try
        {
            app = BuildApplication(options, context);
        }
        catch
        {
            // The worker task may still be opening the database, so it is awaited and its stores
            // disposed; otherwise the file would stay open after Build has failed.
            try { opening.GetAwaiter().GetResult().Stores.Dispose(); }
            catch (Exception) { /* the building's failure is the one to tell */ }
            log.Dispose();
            throw;
        }
        ServerStores stores;
        string storeKey;
        try
        {
            (storeKey, stores) = opening.GetAwaiter().GetResult();
        }
        catch
        {
            // There are no stores to release on this path, only the application and the log. Build
            // is synchronous, so it blocks on the asynchronous disposal.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            log.Dispose();
            throw;
        }
        // Only the reference is kept here. With port 0 the real port is known after the start, so
        // PublicAddress reads it when Base is first asked for.
        address.Attach(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>());
        // Middleware runs in the order it is added: faults and logging come first and so also see
        // requests that the content files answer.
        app.UseFaultsAndLog(context);
        app.UseRouting();
        app.UseContentFiles(context);

        var ws = new WebService();
        new Login(stores.Sessions, stores.Rankings, stores.VideoAds).Register(ws);
        Catalogue.Register(ws);
        new Levels(stores.Ledger, stores.Achievements).Register(ws);
        new PlayerInformation(stores.Achievements).Register(ws);
        BetAndDenom.Register(ws);
        new VideoAds(stores.VideoAds).Register(ws);
        new Draws(stores.Draws).Register(ws);
        new Achievements(stores.Achievements).Register(ws);
        new Rankings(stores.Rankings).Register(ws);
        new Purchases(stores.Ledger).Register(ws);
        ws.Map(app, context, stores.Sessions);

        app.MapGameRounds(stores.Bank);
        app.MapContent(context);
        context.Social.Map(app, contentDir, address);
        app.MapFaultControl(context.Faults, faultToken);

        // ApplicationStopped fires after the host has stopped its server, so handlers can use the
        // stores while requests drain. Disposing them earlier would break those requests.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            stores.Dispose();
            log.Dispose();
        });
        return new ServerParts(app, context, stores, storeKey);
    }

    private static WebApplication BuildApplication(LocalServerOptions options, ServerContext context)
    {
        // Nothing but what the handlers use: no configuration files or their watchers, no logging providers, and
        // Kestrel and routing without the parts that read settings for HTTPS, QUIC or route constraints.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = Path.GetFullPath(options.DataDir),
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        // The empty builder brings neither a server nor routing. Without AddRoutingCore, the
        // UseRouting call in Build would throw.
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel refuses a body above 1 MiB with status 413 and a request line above 16 KiB,
            // query string included, with 414.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxRequestLineSize = 16 * 1024;
        });
        builder.Services.AddSingleton(context);
        // The host resolves the last registered IHostLifetime, so this one displaces the console
        // lifetime that reacts to Ctrl+C and SIGTERM.
        if (!options.HandleProcessSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        return builder.Build();
    }
}

/// <summary>A built server: the application, what its handlers share, its stores and the store key in effect.</summary>
internal sealed record ServerParts(WebApplication App, ServerContext Context, ServerStores Stores, string StoreKey);

/// <summary>Leaves Ctrl+C and SIGTERM to the process that embeds the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    /// <summary>
    /// Completing at once lets the start go on without waiting for a signal; an embedded server is
    /// stopped through LocalServer.DisposeAsync instead.
    /// </summary>
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
