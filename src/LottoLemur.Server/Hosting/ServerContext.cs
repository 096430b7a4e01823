using LottoLemur.Server.Economy;
using LottoLemur.Server.Social;

namespace LottoLemur.Server;

/// <summary>What every request handler may read: settings, the game catalogue, social stand-in, faults and the log.</summary>
public sealed class ServerContext(LocalServerOptions options, GameCatalog catalog, SocialGraph social, FaultInjector faults, ServerLog log, string contentDir)
{
    public LocalServerOptions Options { get; } = options;

    public GameCatalog Catalog { get; } = catalog;

    public SocialGraph Social { get; } = social;

    public FaultInjector Faults { get; } = faults;

    public ServerLog Log { get; } = log;

    /// <summary>Root of the content server (served under "/content/").</summary>
    public string ContentDir { get; } = contentDir;
}
