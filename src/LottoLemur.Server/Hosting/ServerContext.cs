using LottoLemur.Server.Economy;
using LottoLemur.Server.Social;

namespace LottoLemur.Server;

/// <summary>What every request handler may read: settings, the game catalogue, social stand-in, faults and the log.</summary>
public sealed class ServerContext(LocalServerOptions options, GameCatalog catalog, SocialGraph social, FaultInjector faults,
    string faultToken, ServerLog log, string contentDir, PublicAddress address)
{
    public LocalServerOptions Options { get; } = options;

    public GameCatalog Catalog { get; } = catalog;

    public SocialGraph Social { get; } = social;

    public FaultInjector Faults { get; } = faults;

    /// <summary>What the HTTP fault control asks for; random per start unless given.</summary>
    internal string FaultToken { get; } = faultToken;

    public ServerLog Log { get; } = log;

    /// <summary>Root of the content server (served under "/content/").</summary>
    public string ContentDir { get; } = contentDir;

    /// <summary>The base of every address the documents carry.</summary>
    public PublicAddress Address { get; } = address;
}
