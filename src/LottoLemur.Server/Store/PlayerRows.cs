/*
 * Maps rows of the players table to Player and adds new rows. Both Read and Insert run on the Db
 * they are given, so they take part in whatever transaction the caller has set on it.
 */
using Microsoft.Data.Sqlite;

namespace LottoLemur.Server.Store;

/// <summary>Reading and creating rows of the players table, shared by the stores.</summary>
internal static class PlayerRows
{
    public static Player? Read(Db db, long id)
    {
        var cmd = db.Cmd("SELECT * FROM players WHERE id=$id", ("$id", id));
        using var r = cmd.ExecuteReader();
        // The identifier matches at most one player, so a single row is read; no row gives null.
        return r.Read() ? Map(r) : null;
    }

    /// <summary>A player with no balance yet (credits go through the ledger); the first stack draw and big draw come after their first delays.</summary>
    public static long Insert(Db db, LocalServerOptions options, string? socialId, string first, string last, string email,
        string gender, string locale, bool bot, long now)
    {
        // Balance, points, level and the other counters are not named here, so they start from the
        // table's own defaults. Both timers are stored as absolute times in milliseconds, counted
        // from now.
        db.Exec("""
            INSERT INTO players(social_id, first_name, last_name, email, gender, locale, created_at, last_login,
                                stack_next_at, big_draw_next_at, is_bot)
            VALUES ($s, $f, $l, $e, $g, $loc, $now, $now, $stack, $big, $bot)
            """,
            ("$s", socialId), ("$f", first), ("$l", last), ("$e", email), ("$g", gender), ("$loc", locale), ("$now", now),
            ("$stack", now + (long)options.FirstStackDrawDelay.TotalMilliseconds),
            ("$big", now + (long)options.FirstBigDrawDelay.TotalMilliseconds), ("$bot", bot ? 1 : 0));
        // SQLite keeps this value per connection, so it has to be read on the same Db and before
        // another insert.
        return db.Scalar<long>("SELECT last_insert_rowid()");
    }

    /// <summary>
    /// Columns are found by name, but the values fill Player by position, so their order here
    /// matters. Of these columns just social_id may be NULL; the typed getters throw on NULL
    /// elsewhere.
    /// </summary>
    public static Player Map(SqliteDataReader r) => new(
        r.GetInt64(r.GetOrdinal("id")),
        r.IsDBNull(r.GetOrdinal("social_id")) ? null : r.GetString(r.GetOrdinal("social_id")),
        r.GetString(r.GetOrdinal("first_name")),
        r.GetString(r.GetOrdinal("last_name")),
        r.GetString(r.GetOrdinal("email")),
        r.GetInt64(r.GetOrdinal("balance")),
        r.GetInt64(r.GetOrdinal("points")),
        r.GetInt32(r.GetOrdinal("level")),
        r.GetInt32(r.GetOrdinal("stack_elements")),
        r.GetInt64(r.GetOrdinal("stack_next_at")),
        r.GetInt64(r.GetOrdinal("big_draw_next_at")),
        r.GetInt64(r.GetOrdinal("created_at")),
        r.GetInt64(r.GetOrdinal("last_login")),
        r.GetInt32(r.GetOrdinal("purchases")),
        r.GetInt32(r.GetOrdinal("charm")),
        r.GetInt32(r.GetOrdinal("videos_day")),
        r.GetInt32(r.GetOrdinal("videos_google")),
        r.GetInt32(r.GetOrdinal("videos_unity")),
        r.GetInt64(r.GetOrdinal("last_video_at")),
        r.GetString(r.GetOrdinal("last_video_type")),
        r.GetInt32(r.GetOrdinal("total_videos")),
        r.GetInt64(r.GetOrdinal("total_video_tokens")));
}
