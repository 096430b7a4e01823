/*
 * Puts bot players into the database in one Write call, first one per entry of TestAccounts.All,
 * then one per name in BotNames. Each row comes from PlayerRows.Insert, and Figures then credits
 * its opening balance through the ledger and sets its points, level, charm and last login. The
 * figures derive from a running number instead of a random source, so the same lists give the same
 * points and balances.
 */
using LottoLemur.Server.Economy;
using LottoLemur.Server.Social;

namespace LottoLemur.Server.Store;

/// <summary>The test accounts of the social stand-in and a crowd of regulars, so that rankings are never empty.</summary>
internal static class Seed
{
    private static readonly string[] BotNames =
    [
        "Marta", "Lukas", "Sofia", "Mateo", "Ingrid", "Paolo", "Amélie", "Jonas", "Lucía", "Thiago", "Nora", "Enzo",
        "Clara", "Henrik", "Beatriz", "Otto", "Giulia", "Rafael", "Maja", "Louis", "Carmen", "Emil", "Léa", "Diego",
    ];

    /// <summary>Fills an empty database; a database with players is left as it is.</summary>
    public static void Run(Database db, Ledger ledger, LocalServerOptions options) => db.Write(tx =>
    {
        if (tx.Scalar<long>("SELECT COUNT(*) FROM players") > 0) return 0;
        // Player identifiers start at six digits.
        tx.Exec("INSERT OR REPLACE INTO sqlite_sequence(name, seq) VALUES ('players', 100000)");
        var now = db.Now;
        // Runs on through both loops, so no two bots share a salt.
        var i = 0;
        foreach (var a in TestAccounts.All)
        {
            i++;
            var id = PlayerRows.Insert(tx, options, a.Id, a.FirstName, a.LastName, a.Email, a.Gender, a.Locale, bot: true, now);
            Figures(tx, ledger, id, i * 7919L, now);
        }
        foreach (var name in BotNames)
        {
            i++;
            var id = PlayerRows.Insert(tx, options, null, name, "", "", "", "", bot: true, now);
            Figures(tx, ledger, id, i * 7919L, now);
        }
        return 0;
    });

    private static void Figures(Db tx, Ledger ledger, long id, long salt, long now)
    {
        // For the first account the salt is 7919: 293,003 % 90,000 gives 23,003 points, and the
        // balance is 100,000 + 1,037,389 = 1,137,389.
        var points = salt * 37 % 90_000;
        var level = LevelRules.LevelFor(points);
        var balance = 100_000 + salt * 131 % 5_000_000;
        ledger.Credit(tx, id, balance, "seed", now);
        tx.Exec("UPDATE players SET points=$p, level=$l, charm=$c, last_login=$t WHERE id=$id",
            ("$p", points), ("$l", level), ("$c", salt % 3 == 0 ? -1 : salt % 6 + 1), ("$t", now - salt * 1000 % 86_400_000), ("$id", id));
    }
}
