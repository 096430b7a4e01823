/*
 * Opens the database, builds the stores over it and seeds it, then owns the connection until
 * Dispose. The order of construction matters: the ledger comes first because most other stores
 * take it, and the bank follows the sessions and achievements it is given. Seeding runs last,
 * since it credits balances through the ledger.
 */
using LottoLemur.Server.Economy;

namespace LottoLemur.Server.Store;

/// <summary>The stores of the server, all over one database file; each feature is handed the stores it uses.</summary>
public sealed class ServerStores : IDisposable
{
    private readonly Database _db;

    internal ServerStores(string databasePath, LocalServerOptions options, GameCatalog catalog, string storeKey)
    {
        _db = new Database(databasePath, options.Time);
        try
        {
            Ledger = new Ledger(_db, storeKey);
            Sessions = new SessionStore(_db, Ledger, options);
            Achievements = new AchievementStore(_db, Ledger, catalog);
            Rankings = new RankingStore(_db);
            Draws = new DrawStore(_db, Ledger, options);
            VideoAds = new VideoAdStore(_db, Ledger, options);
            Bank = new GameRoundBank(_db, Sessions, Ledger, Achievements, catalog);
            Seed.Run(_db, Ledger, options);
        }
        catch
        {
            // A constructor that throws leaves its caller no object to dispose, so the database is
            // released here before the error goes on.
            _db.Dispose();
            throw;
        }
    }

    public SessionStore Sessions { get; }

    public Ledger Ledger { get; }

    public AchievementStore Achievements { get; }

    public RankingStore Rankings { get; }

    public DrawStore Draws { get; }

    public VideoAdStore VideoAds { get; }

    public GameRoundBank Bank { get; }

    public void Dispose() => _db.Dispose();
}
