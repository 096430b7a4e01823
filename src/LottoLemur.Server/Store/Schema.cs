/*
 * Holds the SQL that creates the tables and indexes as one constant, written to be run as a single
 * batch. The other tables point to players through player_id, so a player's row has to exist
 * before its devices, sessions or ledger entries. SQLite checks those references only on a
 * connection that has switched foreign_keys on. A repeated run keeps the stored data, because IF
 * NOT EXISTS skips what is there, but for the same reason an edited column definition does not
 * change an existing table.
 */
namespace LottoLemur.Server.Store;

/// <summary>
/// The tables of the one database. A player's row carries the figures of every store (balance, level, timers,
/// video counts); the ledger, orders, video events and achievements keep their own tables.
/// </summary>
internal static class Schema
{
    /// <summary>
    /// The keys carry rules. An order_id is stored once, whoever the player is, so a second insert
    /// of it fails. A device points to one player, and an achievement has one row per player and
    /// game, while achievement_prizes numbers its rows and so may hold several for the same
    /// achievement. UNIQUE on social_id still allows many NULLs. The CHECKs refuse a balance or
    /// points below 0: with a balance of 50, an update that takes 60 fails and leaves 50.
    /// </summary>
    public const string Text = """
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            social_id TEXT UNIQUE,
            first_name TEXT NOT NULL DEFAULT '',
            last_name TEXT NOT NULL DEFAULT '',
            email TEXT NOT NULL DEFAULT '',
            gender TEXT NOT NULL DEFAULT '',
            locale TEXT NOT NULL DEFAULT '',
            balance INTEGER NOT NULL DEFAULT 0 CHECK (balance >= 0),
            points INTEGER NOT NULL DEFAULT 0 CHECK (points >= 0),
            level INTEGER NOT NULL DEFAULT 1,
            stack_elements INTEGER NOT NULL DEFAULT 0,
            stack_next_at INTEGER NOT NULL DEFAULT 0,
            big_draw_next_at INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL DEFAULT 0,
            last_login INTEGER NOT NULL DEFAULT 0,
            purchases INTEGER NOT NULL DEFAULT 0,
            charm INTEGER NOT NULL DEFAULT -1,
            videos_day INTEGER NOT NULL DEFAULT 0,
            videos_google INTEGER NOT NULL DEFAULT 0,
            videos_unity INTEGER NOT NULL DEFAULT 0,
            last_video_at INTEGER NOT NULL DEFAULT 0,
            last_video_type TEXT NOT NULL DEFAULT '',
            total_videos INTEGER NOT NULL DEFAULT 0,
            total_video_tokens INTEGER NOT NULL DEFAULT 0,
            is_bot INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS devices (
            device_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id)
        );
        CREATE TABLE IF NOT EXISTS sessions (
            id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            created_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_player ON sessions(player_id);
        CREATE TABLE IF NOT EXISTS ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id),
            amount INTEGER NOT NULL,
            reason TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ledger_player ON ledger(player_id);
        CREATE TABLE IF NOT EXISTS orders (
            order_id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            product_id TEXT NOT NULL,
            amount INTEGER NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS video_events (
            id TEXT PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            type TEXT NOT NULL,
            started_at INTEGER NOT NULL,
            rewarded INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS video_events_player ON video_events(player_id);
        CREATE TABLE IF NOT EXISTS achievements (
            player_id INTEGER NOT NULL REFERENCES players(id),
            game_id INTEGER NOT NULL,
            achievement_id TEXT NOT NULL,
            count INTEGER NOT NULL DEFAULT 0,
            achieved INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (player_id, game_id, achievement_id)
        );
        CREATE TABLE IF NOT EXISTS achievement_prizes (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id INTEGER NOT NULL REFERENCES players(id),
            game_id INTEGER NOT NULL,
            achievement_id TEXT NOT NULL,
            claimed INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS achievement_prizes_player ON achievement_prizes(player_id, claimed);
        """;
}
