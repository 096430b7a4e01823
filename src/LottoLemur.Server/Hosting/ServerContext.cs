using LottoLemur.Server.Economy;
using LottoLemur.Server.Social;
using LottoLemur.Server.Store;

namespace LottoLemur.Server;

/// <summary>What the request handlers share: settings, store, social stand-in, faults and the log.</summary>
public sealed class ServerContext(LocalServerOptions options, PlayerStore store, SocialGraph social, FaultInjector faults, ServerLog log, string contentDir)
{
    public LocalServerOptions Options { get; } = options;

    public PlayerStore Store { get; } = store;

    public GameCatalog Catalog => Store.Catalog;

    public SocialGraph Social { get; } = social;

    public FaultInjector Faults { get; } = faults;

    public ServerLog Log { get; } = log;

    /// <summary>Root of the content server (served under "/content/").</summary>
    public string ContentDir { get; } = contentDir;
}
