using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace LottoLemur.Server;

/// <summary>
/// The base of every address the server hands out (game pictures and pages, the game server, promotion and
/// profile pictures): the configured public base address, or else the server's own listening address. Never
/// the request's Host header, which any client can set.
/// </summary>
public sealed class PublicAddress
{
    private readonly string? _configured;
    private IServer? _server;
    private string? _listening;

    internal PublicAddress(Uri? configured)
    {
        if (configured is null) return;
        if (!configured.IsAbsoluteUri || configured.Scheme is not ("http" or "https") || configured.Query.Length > 0 || configured.Fragment.Length > 0)
            throw new ArgumentException("the public base address must be an absolute http or https address without query", nameof(configured));
        var text = configured.GetLeftPart(UriPartial.Path);
        _configured = text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>The server whose listening address is the fallback; known once the application is built.</summary>
    internal void Attach(IServer server) => _server = server;

    /// <summary>For example "http://127.0.0.1:43123/" or "https://games.example.com/ll/"; always ends in "/".</summary>
    public string Base => _configured ?? (_listening ??= ListeningAddress(_server ?? throw new InvalidOperationException("the server has not started")).ToString());

    /// <summary>The first address the server listens on, ending in "/"; a wildcard binding is reached through 127.0.0.1.</summary>
    internal static Uri ListeningAddress(IServer server)
    {
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reported no address");
        var uri = new Uri(address);
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
            uri = new UriBuilder(uri) { Host = "127.0.0.1" }.Uri;
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }
}
