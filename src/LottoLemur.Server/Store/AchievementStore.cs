/*
 * Counts players' progress towards achievements and turns completed ones into prizes that are paid
 * on request. Record runs inside the caller's transaction: it tallies a round's events, and
 * Advance raises the counters, marks completions and queues an unclaimed prize row for each.
 * ClaimAchievementPrize later takes one such row in a transaction of its own and credits the
 * player through the ledger. Achievements and Medals only read committed state. Game id 0 stands
 * for the app-wide list throughout.
 */
using System.Globalization;
using LottoLemur.Server.Economy;
using LottoLemur.Server.Games;

namespace LottoLemur.Server.Store;

/// <summary>Achievement progress per game and app-wide, the medals it earns and the prizes waiting to be collected.</summary>
public sealed class AchievementStore
{
    private readonly Database _db;
    private readonly Ledger _ledger;
    private readonly GameCatalog _catalog;

    internal AchievementStore(Database db, Ledger ledger, GameCatalog catalog)
    {
        _db = db;
        _ledger = ledger;
        _catalog = catalog;
    }

    /// <summary>
    /// Both the progress list and the prize claim look definitions up here, so they agree on what
    /// game id 0 means.
    /// </summary>
    private IReadOnlyList<AchievementDef> Definitions(int gameId) =>
        gameId == 0 ? AchievementRules.AppWide(_catalog) : _catalog.PerGameAchievements;

    /// <summary>The achievements of one game (0: the app-wide list) with the player's progress.</summary>
    public IReadOnlyList<AchievementState> Achievements(long playerId, int gameId)
    {
        var defs = Definitions(gameId);
        return _db.Read<IReadOnlyList<AchievementState>>(db =>
        {
            var progress = new Dictionary<string, (long, bool)>();
            var cmd = db.Cmd("SELECT achievement_id, count, achieved FROM achievements WHERE player_id=$p AND game_id=$g", ("$p", playerId), ("$g", gameId));
            using (var r = cmd.ExecuteReader())
                while (r.Read()) progress[r.GetString(0)] = (r.GetInt64(1), r.GetInt64(2) != 0);
            // The definitions drive the result: an achievement without a row shows as count 0, not
            // achieved, and a row whose definition is gone is left out.
            return defs.Select(d => progress.TryGetValue(d.Id, out var v) ? new AchievementState(d, v.Item1, v.Item2) : new AchievementState(d, 0, false)).ToList();
        });
    }

    /// <summary>Medals: games whose achievements are all complete.</summary>
    public int Medals(long playerId) => _db.Read(db => MedalsOf(db, playerId));

    /// <summary>
    /// Counts the achieved app-wide rows whose id is a number above 100: "101" counts, "100" does
    /// not. SQLite casts text that does not start with a number to 0, so such ids are excluded.
    /// Takes a Db so that it can also run inside an open transaction.
    /// </summary>
    internal static int MedalsOf(Db db, long playerId) =>
        (int)db.Scalar<long>("SELECT COUNT(*) FROM achievements WHERE player_id=$p AND game_id=0 AND achieved=1 AND CAST(achievement_id AS INTEGER) > 100", ("$p", playerId));

    /// <summary>Pays the oldest achievement prize the player has won and not yet collected; null when there is none.</summary>
    public AchievementPrizeResult? ClaimAchievementPrize(long playerId) => _db.Write(tx =>
    {
        long rowId; int gameId; string achId;
        var cmd = tx.Cmd("SELECT id, game_id, achievement_id FROM achievement_prizes WHERE player_id=$p AND claimed=0 ORDER BY id LIMIT 1", ("$p", playerId));
        // The reader is closed by this block before the same connection goes on to update the row.
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            rowId = r.GetInt64(0); gameId = r.GetInt32(1); achId = r.GetString(2);
        }
        var def = Definitions(gameId).FirstOrDefault(d => d.Id == achId);
        // Marking the row and paying it share one transaction, so a failure in the credit leaves
        // the prize unclaimed. The mark comes before the definition check: returning null still
        // commits, so a row without a definition is passed over next time instead of holding up
        // the prizes behind it.
        tx.Exec("UPDATE achievement_prizes SET claimed=1 WHERE id=$id", ("$id", rowId));
        if (def is null) return null;
        _ledger.Credit(tx, playerId, def.PrizeCredits, "achievement " + gameId.ToString(CultureInfo.InvariantCulture) + ":" + achId, _db.Now);
        // Reading the player through tx, not through a reader connection, lets the result reflect
        // changes that are not yet committed.
        return new AchievementPrizeResult(gameId, def, def.PrizeCredits, PlayerRows.Read(tx, playerId)!);
    });

    /// <summary>
    /// Adds progress for the events of a round, inside the caller's transaction; returns the achievements completed
    /// (game 0 for the app-wide ones), whose prizes then wait for <see cref="ClaimAchievementPrize"/>.
    /// </summary>
    internal List<AchievementWon> Record(Db tx, long playerId, int gameId, IReadOnlyList<string> events)
    {
        var completed = new List<AchievementWon>();
        // Groups the round's events into totals, so two of one known event advance a counter by 2
        // in one step. Names outside KnownEvents are dropped.
        var counts = events.Where(AchievementRules.KnownEvents.Contains).GroupBy(e => e).ToDictionary(g => g.Key, g => (long)g.Count());
        if (counts.Count == 0) return completed;
        Advance(tx, playerId, gameId, _catalog.PerGameAchievements, counts, completed);
        var appWide = AchievementRules.AppWide(_catalog);
        // The ALL_ACHIEVEMENTS definitions are held back because they depend on the per-game rows
        // just written; they are advanced below, once those can be counted.
        Advance(tx, playerId, 0, appWide.Where(d => d.Type != "ALL_ACHIEVEMENTS").ToList(), counts, completed);

        // A game whose achievements are now all done completes its app-wide achievement.
        var all = appWide.FirstOrDefault(d => d.GameIdAll == gameId);
        // The count query is needed only if this round completed something in the game itself;
        // otherwise its total cannot have changed.
        if (all is not null && completed.Any(c => c.GameId == gameId))
        {
            // Runs on tx, so it includes the rows that Advance marked a moment ago.
            var done = tx.Scalar<long>("SELECT COUNT(*) FROM achievements WHERE player_id=$p AND game_id=$g AND achieved=1", ("$p", playerId), ("$g", gameId));
            if (done >= _catalog.PerGameAchievements.Count)
                Advance(tx, playerId, 0, [all], new Dictionary<string, long> { [all.Event] = 1 }, completed);
        }
        return completed;
    }

    /// <summary>
    /// Adds the totals to each definition listening for one of the events and appends those that
    /// reach their target to completed. It must run inside a write transaction, because counter,
    /// achieved flag and prize row have to change together.
    /// </summary>
    private static void Advance(Db tx, long playerId, int gameId, IReadOnlyList<AchievementDef> defs, Dictionary<string, long> counts,
        List<AchievementWon> completed)
    {
        foreach (var d in defs)
        {
            if (!counts.TryGetValue(d.Event, out var add)) continue;
            var row = tx.Scalar<long?>("SELECT achieved FROM achievements WHERE player_id=$p AND game_id=$g AND achievement_id=$a",
                ("$p", playerId), ("$g", gameId), ("$a", d.Id));
            // A missing row gives null and an unfinished one 0, and both go on. Skipping finished
            // ones keeps a second prize from being queued for the same achievement.
            if (row == 1) continue;
            // Creates or raises the counter, capped at the target: with 5 repetitions, a count of
            // 4 and 3 new events, it stores 5, not 7.
            tx.Exec("""
                INSERT INTO achievements(player_id, game_id, achievement_id, count) VALUES ($p, $g, $a, MIN($c, $rep))
                ON CONFLICT(player_id, game_id, achievement_id) DO UPDATE SET count = MIN(count + $c, $rep)
                """, ("$p", playerId), ("$g", gameId), ("$a", d.Id), ("$c", add), ("$rep", (long)d.Repetitions));
            var count = tx.Scalar<long>("SELECT count FROM achievements WHERE player_id=$p AND game_id=$g AND achievement_id=$a",
                ("$p", playerId), ("$g", gameId), ("$a", d.Id));
            if (count >= d.Repetitions)
            {
                tx.Exec("UPDATE achievements SET achieved=1 WHERE player_id=$p AND game_id=$g AND achievement_id=$a", ("$p", playerId), ("$g", gameId), ("$a", d.Id));
                // Only queued here; no credits move until the player claims the prize.
                tx.Exec("INSERT INTO achievement_prizes(player_id, game_id, achievement_id) VALUES ($p, $g, $a)", ("$p", playerId), ("$g", gameId), ("$a", d.Id));
                completed.Add(new AchievementWon(gameId, d.Id, d.Type, d.PrizeCredits, d.Repetitions, d.GameIdAll));
            }
        }
    }
}
