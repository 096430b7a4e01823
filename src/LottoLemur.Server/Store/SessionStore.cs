using System.Globalization;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Server.Store;

/// <summary>Players, the devices they log in from and their sessions: the logins and the check of every later request.</summary>
public sealed class SessionStore
{
    private readonly Database _db;
    private readonly Ledger _ledger;
    private readonly LocalServerOptions _options;

    internal SessionStore(Database db, Ledger ledger, LocalServerOptions options)
    {
        _db = db;
        _ledger = ledger;
        _options = options;
    }

    /// <summary>The player of a live session, when the session belongs to the given player identifier.</summary>
    public Player? Authenticate(string? sessionServerId, string? playerId) =>
        long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? Live(sessionServerId, pid) : null;

    /// <summary>The player a live session belongs to: the game pages carry the session but not always the player.</summary>
    public Player? PlayerOfSession(string? sessionServerId) => Live(sessionServerId, null);

    // One look at the session: it must be well formed, known, young enough and, when a player is named, that player's.
    private Player? Live(string? sessionServerId, long? playerId)
    {
        if (!Identifiers.IsSessionId(sessionServerId)) return null;
        return _db.Read(db =>
        {
            long owner, created;
            using (var r = db.Cmd("SELECT player_id, created_at FROM sessions WHERE id=$s", ("$s", sessionServerId)).ExecuteReader())
            {
                if (!r.Read()) return null;
                owner = r.GetInt64(0);
                created = r.GetInt64(1);
            }
            if (playerId is { } p && p != owner) return null;
            if (_db.Now - created > (long)_options.SessionLifetime.TotalMilliseconds) return null;
            return PlayerRows.Read(db, owner);
        });
    }

    /// <summary>
    /// Guest login: the first login of a device creates its player. A device whose player is linked to a social
    /// account gets a new guest player: without the account's token a guest login never reaches the account.
    /// Null when the session id is taken.
    /// </summary>
    public LoginResult? LoginGuest(string deviceId, string sessionId) => _db.Write<LoginResult?>(tx =>
    {
        var now = _db.Now;
        var pid = tx.Scalar<long?>("SELECT player_id FROM devices WHERE device_id=$d", ("$d", deviceId));
        var created = false;
        if (pid is null)
        {
            pid = CreateNewPlayer(tx, null, now);
            tx.Exec("INSERT INTO devices(device_id, player_id) VALUES ($d, $p)", ("$d", deviceId), ("$p", pid.Value));
            created = true;
        }
        else if (tx.Scalar<string?>("SELECT social_id FROM players WHERE id=$p", ("$p", pid.Value)) is not null)
        {
            pid = CreateNewPlayer(tx, null, now);
            tx.Exec("UPDATE devices SET player_id=$p WHERE device_id=$d", ("$p", pid.Value), ("$d", deviceId));
            created = true;
        }
        if (!BindSession(tx, sessionId, pid.Value, now)) throw new Database.Rollback();
        return new LoginResult(PlayerRows.Read(tx, pid.Value)!, created);
    });

    /// <summary>
    /// Social login: an account already known logs into its player (from any device); otherwise the device's
    /// guest player is linked to the account, or a new player is made when that guest is linked elsewhere.
    /// </summary>
    public LoginResult? LoginSocial(SocialProfile profile, string deviceId, string sessionId) => _db.Write<LoginResult?>(tx =>
    {
        var now = _db.Now;
        var created = false;
        var pid = tx.Scalar<long?>("SELECT id FROM players WHERE social_id=$s", ("$s", profile.SocialId));
        if (pid is null)
        {
            var guest = tx.Scalar<long?>("SELECT player_id FROM devices WHERE device_id=$d", ("$d", deviceId));
            if (guest is not null && tx.Scalar<string?>("SELECT social_id FROM players WHERE id=$p", ("$p", guest.Value)) is null)
            {
                pid = guest;
                tx.Exec("UPDATE players SET social_id=$s WHERE id=$p", ("$s", profile.SocialId), ("$p", pid.Value));
            }
            else
            {
                pid = CreateNewPlayer(tx, profile.SocialId, now);
                created = true;
            }
        }
        tx.Exec("UPDATE players SET first_name=$f, last_name=$l, email=$e, gender=$g, locale=$loc WHERE id=$p",
            ("$f", profile.FirstName), ("$l", profile.LastName), ("$e", profile.Email), ("$g", profile.Gender),
            ("$loc", profile.Locale), ("$p", pid.Value));
        tx.Exec("INSERT INTO devices(device_id, player_id) VALUES ($d, $p) ON CONFLICT(device_id) DO UPDATE SET player_id=excluded.player_id",
            ("$d", deviceId), ("$p", pid.Value));
        if (!BindSession(tx, sessionId, pid.Value, now)) throw new Database.Rollback();
        return new LoginResult(PlayerRows.Read(tx, pid.Value)!, created);
    });

    private long CreateNewPlayer(Db tx, string? socialId, long now)
    {
        var id = PlayerRows.Insert(tx, _options, socialId, "", "", "", "", "", bot: false, now);
        _ledger.Credit(tx, id, _options.InitialTokens, "initial", now);
        return id;
    }

    /// <summary>Binds a new session to the player and ends the player's earlier ones. False when the id already belongs to someone else.</summary>
    private static bool BindSession(Db tx, string sessionId, long playerId, long now)
    {
        var owner = tx.Scalar<long?>("SELECT player_id FROM sessions WHERE id=$s", ("$s", sessionId));
        if (owner is not null && owner.Value != playerId) return false;
        tx.Exec("DELETE FROM sessions WHERE player_id=$p", ("$p", playerId));
        tx.Exec("INSERT INTO sessions(id, player_id, created_at) VALUES ($s, $p, $t)", ("$s", sessionId), ("$p", playerId), ("$t", now));
        tx.Exec("UPDATE players SET last_login=$t WHERE id=$p", ("$t", now), ("$p", playerId));
        return true;
    }

    public Player? GetPlayer(long id) => _db.Read(db => PlayerRows.Read(db, id));

    public long PlayerCount() => _db.Read(db => db.Scalar<long>("SELECT COUNT(*) FROM players"));
}
