/*
 * Turns a session into a RoundPlayer, tells whether that player may play a game at a given bet,
 * and settles finished rounds. WhyLocked judges by the level copied into the RoundPlayer, while
 * Settle takes only the identifier from it and reads the row again inside its transaction. Bet,
 * prize, points and achievement progress are then written in that one transaction.
 */
using System.Globalization;
using LottoLemur.Server.Economy;
using LottoLemur.Server.Games;

namespace LottoLemur.Server.Store;

/// <summary>The game-round API's view of the stores: who is playing, what their level has opened, and one atomic settlement per round.</summary>
public sealed class GameRoundBank : IGameRoundBank
{
    private readonly Database _db;
    private readonly SessionStore _sessions;
    private readonly Ledger _ledger;
    private readonly AchievementStore _achievements;
    private readonly GameCatalog _catalog;

    internal GameRoundBank(Database db, SessionStore sessions, Ledger ledger, AchievementStore achievements, GameCatalog catalog)
    {
        _db = db;
        _sessions = sessions;
        _ledger = ledger;
        _achievements = achievements;
        _catalog = catalog;
    }

    public RoundPlayer? Resolve(string sessionServerId, string? playerId)
    {
        // Without a player identifier the session alone names the player; with one, the pair has
        // to pass Authenticate.
        var p = playerId is null ? _sessions.PlayerOfSession(sessionServerId) : _sessions.Authenticate(sessionServerId, playerId);
        return p is null ? null : new RoundPlayer(sessionServerId, p.PlayerId, p.Balance, p.Level);
    }

    public string? WhyLocked(RoundPlayer player, int gameId, int betIndex, int denomIndex)
    {
        var game = _catalog.Find(gameId);
        // A negative UnlockLevel keeps the game closed at every level.
        if (game is null || game.UnlockLevel < 0 || game.UnlockLevel > player.Level) return "locked";
        // Indexes start at zero: with three bets unlocked, 0 to 2 pass and 3 is refused.
        if (betIndex >= BetRules.UnlockedBets(player.Level) || denomIndex >= BetRules.UnlockedDenoms(player.Level)) return "bet";
        return null;
    }

    public RoundSettlement Settle(RoundPlayer player, RoundRequest round)
    {
        // NumberStyles.None takes digits only, so a sign or a space is refused before the database
        // is touched.
        if (!long.TryParse(player.PlayerId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return new RoundSettlement(false, "session", 0, 0, []);
        return _db.Write(tx =>
        {
            var p = PlayerRows.Read(tx, id);
            if (p is null) return new RoundSettlement(false, "session", 0, 0, []);
            // The bet is negated below, so a negative one would add to the balance.
            if (round.BetHundredths < 0 || round.PrizeHundredths < 0 || round.Points < 0 ||
                round.PrizeHundredths > 1_000_000_000_000 || round.Points > 1_000_000_000 || _catalog.Find(round.GameId) is null)
                return new RoundSettlement(false, "invalid", p.Balance, p.Points, []);
            // The balance must cover the bet before the prize is counted.
            if (p.Balance < round.BetHundredths) return new RoundSettlement(false, "balance", p.Balance, p.Points, []);
            var now = _db.Now;
            var game = round.GameId.ToString(CultureInfo.InvariantCulture);
            _ledger.Credit(tx, p.Id, -round.BetHundredths, "bet " + game, now);
            _ledger.Credit(tx, p.Id, round.PrizeHundredths, "prize " + game, now);
            tx.Exec("UPDATE players SET points = points + $pt WHERE id=$id", ("$pt", round.Points), ("$id", p.Id));
            var won = _achievements.Record(tx, p.Id, round.GameId, round.AchievementEvents ?? []);
            var after = PlayerRows.Read(tx, p.Id)!;
            var completed = won.Select(w => w.GameId.ToString(CultureInfo.InvariantCulture) + ":" + w.Id).ToList();
            return new RoundSettlement(true, null, after.Balance, after.Points, completed, won);
        })!;
    }
}
