using System.Globalization;
using LottoLemur.Server.Economy;
using LottoLemur.Server.Games;
using LottoLemur.Server.Social;
using Microsoft.Data.Sqlite;

namespace LottoLemur.Server.Store;

/// <summary>
/// Players, sessions and the economy in one SQLite file. Every operation runs under one lock on one
/// connection, and every change of a balance is one transaction that also writes the ledger.
/// </summary>
public sealed partial class PlayerStore : IGameRoundBank, IDisposable
{
    private readonly string _connectionString;

    // Writes go through one connection under the lock; reads take a connection of their own from the pool
    // and see the last committed state (WAL), so documents are built without waiting for writers.
    private readonly Db _w;
    private readonly System.Collections.Concurrent.ConcurrentBag<Db> _readers = [];
    /// <summary>
    /// Set under _gate. InTx and Read refuse to start once it is true, and a read still running
    /// then closes its own connection.
    /// </summary>
    private bool _disposed;
    /// <summary>
    /// Guards _w with its Tx and cached commands; hold it before calling InTx, since threads cannot
    /// share a transaction or a command.
    /// </summary>
    private readonly object _gate = new();
    private readonly LocalServerOptions _options;

    public GameCatalog Catalog { get; }

    public PlayerStore(string databasePath, LocalServerOptions options, GameCatalog catalog)
    {
        _options = options;
        Catalog = catalog;
        // With pooling off, disposing a connection really closes the database file; reuse of read
        // connections is left to _readers.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _w = new Db(new SqliteConnection(_connectionString));
        _w.Connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("PRAGMA busy_timeout=5000;");
        Exec("PRAGMA foreign_keys=ON;");
        CreateSchema();
        Seed();
    }

    public void Dispose()
    {
        // The lock lets a running write finish before its connection goes. The bag yields just the
        // idle readers; one in use is disposed by the finally block in Read.
        lock (_gate)
        {
            _disposed = true;
            _w.Dispose();
            while (_readers.TryTake(out var r)) r.Dispose();
        }
    }

    /// <summary>
    /// Unix time in milliseconds from the clock in the options; the stored times and the periods
    /// added to them use this unit.
    /// </summary>
    private long Now => _options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Runs at each start, so IF NOT EXISTS is needed, but a column added to this text does not
    /// reach a table that already exists. Guests have a NULL social_id, which UNIQUE allows in many
    /// rows. An overdraft breaks the CHECK on balance and throws, and InTx then rolls the whole
    /// operation back.
    /// </summary>
    private void CreateSchema() => Exec("""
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
        """);

    // Test accounts of the social stand-in and a crowd of regulars, so that rankings are never empty.
    private static readonly string[] BotNames =
    [
        "Marta", "Lukas", "Sofia", "Mateo", "Ingrid", "Paolo", "Amélie", "Jonas", "Lucía", "Thiago", "Nora", "Enzo",
        "Clara", "Henrik", "Beatriz", "Otto", "Giulia", "Rafael", "Maja", "Louis", "Carmen", "Emil", "Léa", "Diego",
    ];

    /// <summary>
    /// Fills an empty database; one existing player is enough to skip it. The counter i runs on
    /// through both loops, so each seeded player gets a different salt: 7919, 15838, 23757 and so
    /// on.
    /// </summary>
    private void Seed()
    {
        lock (_gate)
        {
            if (Scalar<long>("SELECT COUNT(*) FROM players") > 0) return;
            // One transaction, so a failed insert leaves the table empty and the next start can
            // seed afresh. The sequence row set first makes AUTOINCREMENT give 100001 as the first
            // id; sqlite_sequence exists because CreateSchema has made AUTOINCREMENT tables.
            InTx(() =>
            {
                // Player identifiers start at six digits.
                Exec("INSERT OR REPLACE INTO sqlite_sequence(name, seq) VALUES ('players', 100000)");
                var now = Now;
                var i = 0;
                foreach (var a in TestAccounts.All)
                {
                    i++;
                    var id = InsertPlayer(a.Id, a.FirstName, a.LastName, a.Email, a.Gender, a.Locale, bot: true, now);
                    SeedFigures(id, i * 7919L, now);
                }
                foreach (var name in BotNames)
                {
                    i++;
                    var id = InsertPlayer(null, name, "", "", "", "", bot: true, now);
                    SeedFigures(id, i * 7919L, now);
                }
                return 0;
            });
        }
    }

    /// <summary>
    /// Derives varied but repeatable figures from the salt. For 7919, points are 293003 % 90000 =
    /// 23003, the balance is 100000 + 1037389 = 1137389, the charm is 7919 % 6 + 1 = 6 and the last
    /// login lies 7919 seconds back. A salt divisible by 3 gets charm -1.
    /// </summary>
    private void SeedFigures(long id, long salt, long now)
    {
        var points = salt * 37 % 90_000;
        var level = LevelRules.LevelFor(points);
        var balance = 100_000 + salt * 131 % 5_000_000;
        // The balance goes through Credit and not into the UPDATE below, so that a matching ledger
        // row exists for AuditBalances.
        Credit(id, balance, "seed", now);
        Exec("UPDATE players SET points=$p, level=$l, charm=$c, last_login=$t WHERE id=$id",
            ("$p", points), ("$l", level), ("$c", salt % 3 == 0 ? -1 : salt % 6 + 1), ("$t", now - salt * 1000 % 86_400_000), ("$id", id));
    }

    /// <summary>
    /// Leaves the balance at the column default of 0; callers add tokens through Credit. Both draw
    /// times are set one full period after now.
    /// </summary>
    private long InsertPlayer(string? socialId, string first, string last, string email, string gender, string locale, bool bot, long now)
    {
        Exec("""
            INSERT INTO players(social_id, first_name, last_name, email, gender, locale, created_at, last_login,
                                stack_next_at, big_draw_next_at, is_bot)
            VALUES ($s, $f, $l, $e, $g, $loc, $now, $now, $stack, $big, $bot)
            """,
            ("$s", socialId), ("$f", first), ("$l", last), ("$e", email), ("$g", gender), ("$loc", locale), ("$now", now),
            ("$stack", now + (long)_options.StackDrawPeriod.TotalMilliseconds),
            ("$big", now + (long)_options.BigDrawPeriod.TotalMilliseconds), ("$bot", bot ? 1 : 0));
        // The value belongs to the connection, so it must be read on _w before another insert; the
        // caller's lock keeps other threads out.
        return Scalar<long>("SELECT last_insert_rowid()");
    }

    /// <summary>
    /// Call it inside InTx, or a failure between the two statements leaves balance and ledger
    /// apart. An amount of 0 writes nothing. A negative amount that would take the balance below 0
    /// throws, and an unknown player updates no row but then fails on the ledger's foreign key.
    /// </summary>
    private void Credit(long playerId, long amount, string reason, long now)
    {
        if (amount == 0) return;
        Exec("UPDATE players SET balance = balance + $a WHERE id = $id", ("$a", amount), ("$id", playerId));
        Exec("INSERT INTO ledger(player_id, amount, reason, at) VALUES ($id, $a, $r, $t)",
            ("$id", playerId), ("$a", amount), ("$r", reason), ("$t", now));
    }

    // ---- sessions -------------------------------------------------------------------------------

    /// <summary>The player of a live session, when the session belongs to the given player identifier.</summary>
    public Player? Authenticate(string? sessionServerId, string? playerId)
    {
        // NumberStyles.None takes digits only, so a sign or a space fails the parse; malformed
        // input ends here without a query.
        if (!IsSessionId(sessionServerId) || !long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
            return null;
        return Read(db =>
        {
            var created = db.Scalar<long?>("SELECT created_at FROM sessions WHERE id=$s AND player_id=$p", ("$s", sessionServerId), ("$p", pid));
            // Age counts from the login, and using the session does not extend it. With a lifetime
            // of 3600000 ms, an age of 3600000 still passes and 3600001 does not. An expired row
            // stays until the player's next login deletes it.
            if (created is null || Now - created.Value > (long)_options.SessionLifetime.TotalMilliseconds) return null;
            return ReadPlayer(db, pid);
        });
    }

    public static bool IsSessionId(string? s) =>
        s is { Length: >= 8 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    public static bool IsIdentifier(string? s, int max = 128) =>
        s is { Length: > 0 } && s.Length <= max && s.All(c => c > 0x20 && c < 0x7f);

    /// <summary>Binds a new session to the player and ends the player's earlier ones. False when the id already belongs to someone else.</summary>
    private bool BindSession(string sessionId, long playerId, long now)
    {
        // The nullable type tells a missing session from an owner; with a plain long, Scalar would
        // give 0 for no row.
        var owner = Scalar<long?>("SELECT player_id FROM sessions WHERE id=$s", ("$s", sessionId));
        if (owner is not null && owner.Value != playerId) return false;
        // Deleting first also frees this id when the player logs in again with the same one;
        // otherwise the insert would break the primary key.
        Exec("DELETE FROM sessions WHERE player_id=$p", ("$p", playerId));
        Exec("INSERT INTO sessions(id, player_id, created_at) VALUES ($s, $p, $t)", ("$s", sessionId), ("$p", playerId), ("$t", now));
        Exec("UPDATE players SET last_login=$t WHERE id=$p", ("$t", now), ("$p", playerId));
        return true;
    }

    /// <summary>Guest login: the first login of a device creates its player. Null when the session id is taken.</summary>
    public LoginResult? LoginGuest(string deviceId, string sessionId)
    {
        lock (_gate)
        {
            return InTx<LoginResult?>(() =>
            {
                var now = Now;
                // The device may point at a player that LoginSocial linked to an account; a guest
                // login then enters that player.
                var pid = Scalar<long?>("SELECT player_id FROM devices WHERE device_id=$d", ("$d", deviceId));
                var created = false;
                if (pid is null)
                {
                    pid = CreateNewPlayer(null, "", "", "", "", "", now);
                    Exec("INSERT INTO devices(device_id, player_id) VALUES ($d, $p)", ("$d", deviceId), ("$p", pid.Value));
                    created = true;
                }
                // BindSession only reports the clash; the exception undoes a player, ledger row
                // and device just created, and InTx turns it into null.
                if (!BindSession(sessionId, pid.Value, now)) throw new Rollback();
                return new LoginResult(ReadPlayer(pid.Value)!, created);
            });
        }
    }

    /// <summary>
    /// Social login: an account already known logs into its player (from any device); otherwise the device's
    /// guest player is linked to the account, or a new player is made when that guest is linked elsewhere.
    /// </summary>
    public LoginResult? LoginSocial(SocialProfile profile, string deviceId, string sessionId)
    {
        lock (_gate)
        {
            return InTx<LoginResult?>(() =>
            {
                var now = Now;
                var created = false;
                // Suppose device D belongs to guest 100050. A first login there with account A
                // links A to 100050, which keeps its balance, and Created is false. A later login
                // with a new account B finds 100050 already linked, so B gets a new player and D
                // moves to it. A, from whatever device, still finds 100050 by this query.
                var pid = Scalar<long?>("SELECT id FROM players WHERE social_id=$s", ("$s", profile.SocialId));
                if (pid is null)
                {
                    var guest = Scalar<long?>("SELECT player_id FROM devices WHERE device_id=$d", ("$d", deviceId));
                    if (guest is not null && Scalar<string?>("SELECT social_id FROM players WHERE id=$p", ("$p", guest.Value)) is null)
                    {
                        pid = guest;
                        Exec("UPDATE players SET social_id=$s WHERE id=$p", ("$s", profile.SocialId), ("$p", pid.Value));
                    }
                    else
                    {
                        // The names stay empty because the update below fills them for new, linked
                        // and known players alike.
                        pid = CreateNewPlayer(profile.SocialId, "", "", "", "", "", now);
                        created = true;
                    }
                }
                Exec("UPDATE players SET first_name=$f, last_name=$l, email=$e, gender=$g, locale=$loc WHERE id=$p",
                    ("$f", profile.FirstName), ("$l", profile.LastName), ("$e", profile.Email), ("$g", profile.Gender),
                    ("$loc", profile.Locale), ("$p", pid.Value));
                // Moves the device if it belonged to another player, so a later guest login on it
                // lands here. The former player's row stays.
                Exec("INSERT INTO devices(device_id, player_id) VALUES ($d, $p) ON CONFLICT(device_id) DO UPDATE SET player_id=excluded.player_id",
                    ("$d", deviceId), ("$p", pid.Value));
                if (!BindSession(sessionId, pid.Value, now)) throw new Rollback();
                return new LoginResult(ReadPlayer(pid.Value)!, created);
            });
        }
    }

    /// <summary>
    /// Grants the starting tokens through the ledger and not in the insert, so balance and ledger
    /// sum agree from the start.
    /// </summary>
    private long CreateNewPlayer(string? socialId, string first, string last, string email, string gender, string locale, long now)
    {
        var id = InsertPlayer(socialId, first, last, email, gender, locale, bot: false, now);
        Credit(id, _options.InitialTokens, "initial", now);
        return id;
    }

    // ---- reads ----------------------------------------------------------------------------------

    public Player? GetPlayer(long id)
    {
        return Read(db => ReadPlayer(db, id));
    }

    /// <summary>Balance against the sum of the ledger, for every player; an empty list means the books agree.</summary>
    public IReadOnlyList<(long PlayerId, long Balance, long Ledger)> AuditBalances()
    {
        return Read<IReadOnlyList<(long, long, long)>>(db =>
        {
            var list = new List<(long, long, long)>();
            // COALESCE turns the NULL sum of a player without ledger rows into 0. Balance and sum
            // come from one statement, hence one committed state, so a write in progress cannot
            // look like a difference.
            var cmd = db.Cmd("""
                SELECT p.id, p.balance, COALESCE((SELECT SUM(amount) FROM ledger l WHERE l.player_id = p.id), 0)
                FROM players p
                """);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetInt64(1) != r.GetInt64(2)) list.Add((r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
            return list;
        });
    }

    public long PlayerCount()
    {
        return Read(db => db.Scalar<long>("SELECT COUNT(*) FROM players"));
    }

    /// <summary>
    /// Reads on the writer connection, so inside InTx it sees changes not yet committed; a
    /// connection from Read would return the old row.
    /// </summary>
    private Player? ReadPlayer(long id) => ReadPlayer(_w, id);

    private static Player? ReadPlayer(Db db, long id)
    {
        var cmd = db.Cmd("SELECT * FROM players WHERE id=$id", ("$id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Map(r) : null;
    }

    /// <summary>
    /// Columns are found by name, but the arguments must follow the order of Player's parameters:
    /// balance and points are both long, so a swap would compile. Of the columns read, only
    /// social_id may be NULL.
    /// </summary>
    private static Player Map(SqliteDataReader r) => new(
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

    // ---- plumbing -------------------------------------------------------------------------------

    private sealed class Rollback : Exception;

    /// <summary>Runs the body in a transaction (the caller holds the lock); a <see cref="Rollback"/> undoes it and yields default.</summary>
    private T? InTx<T>(Func<T> body)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The connection allows one transaction at a time, so a body must not call InTx again. Tx
        // is set before the body runs because Cmd attaches it to each command, and the provider
        // rejects commands that lack the open transaction.
        var tx = _w.Connection.BeginTransaction();
        _w.Tx = tx;
        try
        {
            var result = body();
            tx.Commit();
            return result;
        }
        catch (Rollback)
        {
            // For the logins default is null, which tells the caller of a refusal; other
            // exceptions are rolled back below and passed on.
            tx.Rollback();
            return default;
        }
        catch
        {
            tx.Rollback();
            throw;
        }
        finally
        {
            tx.Dispose();
            _w.Tx = null;
        }
    }

    /// <summary>
    /// Lends one connection to the body for the length of the call. The body must return finished
    /// values, not a lazy query or an open reader, since the next caller may get the same
    /// connection.
    /// </summary>
    private T Read<T>(Func<Db, T> body)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_readers.TryTake(out var db))
        {
            db = new Db(new SqliteConnection(_connectionString));
            db.Connection.Open();
            db.Exec("PRAGMA busy_timeout=5000;");
            // Makes a write fail if one slips into a read body, so changes stay on _w and under
            // the lock.
            db.Exec("PRAGMA query_only=1;");
        }
        try
        {
            return body(db);
        }
        finally
        {
            // Dispose has already emptied the bag by then or is about to, so a connection coming
            // back late is closed here.
            if (_disposed) db.Dispose();
            else _readers.Add(db);
        }
    }

    private SqliteCommand Cmd(string sql, params (string Name, object? Value)[] parameters) => _w.Cmd(sql, parameters);

    private int Exec(string sql, params (string Name, object? Value)[] parameters) => _w.Exec(sql, parameters);

    private T Scalar<T>(string sql, params (string Name, object? Value)[] parameters) => _w.Scalar<T>(sql, parameters);

    /// <summary>A connection with its prepared statements, kept per text (every text is a constant or one of a few shapes).</summary>
    private sealed class Db(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteConnection Connection { get; } = connection;

        public SqliteTransaction? Tx { get; set; }

        /// <summary>
        /// Returns one shared command per text, so finish with it before asking for the same text
        /// again. Put values in parameters: built into the text, each would add an entry that stays
        /// until Dispose.
        /// </summary>
        public SqliteCommand Cmd(string sql, params (string Name, object? Value)[] parameters)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = Connection.CreateCommand();
                cmd.CommandText = sql;
                _commands[sql] = cmd;
            }
            // A cached command still holds the parameters and transaction of its last use, so both
            // are replaced. A null must become DBNull, because the provider rejects a parameter
            // without a value.
            cmd.Parameters.Clear();
            cmd.Transaction = Tx;
            foreach (var (n, v) in parameters) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
            return cmd;
        }

        public int Exec(string sql, params (string Name, object? Value)[] parameters) => Cmd(sql, parameters).ExecuteNonQuery();

        public T Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
        {
            var v = Cmd(sql, parameters).ExecuteScalar();
            // No row and a NULL look alike: null for long?, 0 for long, so choose a nullable T
            // where that matters. Convert.ChangeType cannot target a nullable type, hence the
            // unwrapping.
            if (v is null || v is DBNull) return default!;
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            return (T)Convert.ChangeType(v, target, CultureInfo.InvariantCulture);
        }

        public void Dispose()
        {
            foreach (var c in _commands.Values) c.Dispose();
            _commands.Clear();
            Connection.Dispose();
        }
    }
}
