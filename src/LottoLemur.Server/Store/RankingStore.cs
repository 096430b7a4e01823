/*
 * Ranks players by balance, points or level and finds where the asking player stands. Ranking
 * builds the filter and parameters, reads the top rows, adds medals, and counts the players ahead
 * only when the asker is not among those rows. List and count share the filter and the tie rule,
 * lower id first, so their positions agree.
 */
using System.Globalization;

namespace LottoLemur.Server.Store;

/// <summary>Global and friends rankings of the three kinds: 0 tokens, 1 points, 2 level.</summary>
public sealed class RankingStore
{
    private readonly Database _db;

    internal RankingStore(Database db) => _db = db;

    private static string ScoreColumn(int mode) => mode switch { 1 => "points", 2 => "level", _ => "balance" };

    /// <summary>
    /// Must pick the same figure as ScoreColumn for each mode; a mode other than 1 or 2 means
    /// balance in both.
    /// </summary>
    private static long Score(Player p, int mode) => mode switch { 1 => p.Points, 2 => p.Level, _ => p.Balance };

    /// <summary>The best players of a ranking kind, optionally among some social accounts, and the player's own position.</summary>
    public (int PositionPlayer, IReadOnlyList<RankingRow> Rows) Ranking(long playerId, int mode, int elements, IReadOnlyCollection<string>? friends)
    {
        var column = ScoreColumn(mode);
        return _db.Read(db =>
        {
            var filter = "";
            var ps = new List<(string, object?)> { ("$me", playerId), ("$n", elements) };
            if (friends is not null)
            {
                // The list is padded to a few fixed sizes so that the statement text takes only a few shapes.
                var names = new List<string>();
                // Five friends take 16 slots: 5 values and 11 NULLs, which IN never matches.
                // Beyond 1024, only the first 1024 friends count; an empty list leaves the player
                // alone in the ranking.
                var size = friends.Count == 0 ? 0 : new[] { 4, 16, 64, 256, 1024 }.First(b => b >= Math.Min(friends.Count, 1024));
                var values = friends.Take(size).ToList();
                for (var i = 0; i < size; i++)
                {
                    var n = "$f" + i.ToString(CultureInfo.InvariantCulture);
                    names.Add(n);
                    ps.Add((n, i < values.Count ? values[i] : null));
                }
                filter = names.Count == 0 ? "WHERE id = $me" : "WHERE (id = $me OR social_id IN (" + string.Join(",", names) + "))";
            }
            var rows = new List<RankingRow>();
            var position = 0;
            var cmd = db.Cmd($"SELECT * FROM players {filter} ORDER BY {column} DESC, id ASC LIMIT $n", [.. ps]);
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    var p = PlayerRows.Map(r);
                    position++;
                    rows.Add(new RankingRow(position, p, Score(p, mode), 0));
                }
            }
            rows = rows.Select(x => x with { Medals = AchievementStore.MedalsOf(db, x.Player.Id) }).ToList();
            var mine = rows.FirstOrDefault(x => x.Player.Id == playerId);
            var myScore = Score(PlayerRows.Read(db, playerId)!, mode);
            // Scores 50 (id 7), 40 (id 3) and 40 (id 9) with a limit of 2 leave id 9 off the list;
            // two players are ahead, so its position is 3. The brackets round the OR in the filter
            // make the added AND apply to all of it.
            var positionPlayer = mine?.Position ?? (int)db.Scalar<long>(
                $"SELECT COUNT(*) + 1 FROM players {(filter.Length == 0 ? "WHERE" : filter + " AND")} ({column} > $s OR ({column} = $s AND id < $me))",
                [.. ps, ("$s", myScore)]);
            return (positionPlayer, (IReadOnlyList<RankingRow>)rows);
        });
    }
}
