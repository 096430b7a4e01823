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

    public long? Authorize(string sessionServerId, string playerId) => _sessions.Authenticate(sessionServerId, playerId)?.Balance;

    public string? PlayerOfSession(string sessionServerId) => _sessions.PlayerOfSession(sessionServerId)?.PlayerId;

    public string? WhyLocked(string playerId, int gameId, int betIndex, int denomIndex)
    {
        if (!long.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || _sessions.GetPlayer(pid) is not { } p)
            return "session";
        var game = _catalog.Find(gameId);
        if (game is null || game.UnlockLevel < 0 || game.UnlockLevel > p.Level) return "locked";
        if (betIndex >= BetRules.UnlockedBets(p.Level) || denomIndex >= BetRules.UnlockedDenoms(p.Level)) return "bet";
        return null;
    }

    public RoundSettlement Settle(RoundRequest round)
    {
        var player = _sessions.Authenticate(round.SessionServerId, round.PlayerId);
        if (player is null) return new RoundSettlement(false, "session", 0, 0, []);
        if (round.BetHundredths < 0 || round.PrizeHundredths < 0 || round.Points < 0 ||
            round.PrizeHundredths > 1_000_000_000_000 || round.Points > 1_000_000_000 || _catalog.Find(round.GameId) is null)
            return new RoundSettlement(false, "invalid", player.Balance, player.Points, []);
        return _db.Write(tx =>
        {
            var p = PlayerRows.Read(tx, player.Id)!;
            if (p.Balance < round.BetHundredths) return new RoundSettlement(false, "balance", p.Balance, p.Points, []);
            var now = _db.Now;
            var game = round.GameId.ToString(CultureInfo.InvariantCulture);
            _ledger.Credit(tx, p.Id, -round.BetHundredths, "bet " + game, now);
            _ledger.Credit(tx, p.Id, round.PrizeHundredths, "prize " + game, now);
            tx.Exec("UPDATE players SET points = points + $pt WHERE id=$id", ("$pt", round.Points), ("$id", p.Id));
            var completed = _achievements.Record(tx, p.Id, round.GameId, round.AchievementEvents ?? []);
            var after = PlayerRows.Read(tx, p.Id)!;
            return new RoundSettlement(true, null, after.Balance, after.Points, completed);
        })!;
    }
}
