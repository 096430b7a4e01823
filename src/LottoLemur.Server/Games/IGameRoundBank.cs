namespace LottoLemur.Server.Games;

/// <summary>
/// What the game-round API needs from the player store: the session check and one
/// atomic settlement per round. The store owns balances, points and achievement progress;
/// the round API owns cards, draws and prizes.
/// </summary>
public interface IGameRoundBank
{
    /// <summary>The player's balance in hundredths when the session is live for that player, otherwise null.</summary>
    long? Authorize(string sessionServerId, string playerId);

    /// <summary>
    /// Debits the bet and credits the prize in one transaction, adds the round's points and
    /// records achievement progress for the game. Refused (Accepted false, nothing changed)
    /// when the session is not live or the balance is below the bet.
    /// </summary>
    RoundSettlement Settle(RoundRequest round);

    /// <summary>
    /// The player of a live session, or null. Game pages know only their session, so the round API
    /// asks here when a request carries no playerId.
    /// </summary>
    string? PlayerOfSession(string sessionServerId) => null;

    /// <summary>
    /// Why the player may not play this game at these stakes (the game or the bet is still locked
    /// at the player's level), or null when the round may go ahead.
    /// </summary>
    string? WhyLocked(string playerId, int gameId, int betIndex, int denomIndex) => null;
}

/// <param name="AchievementEvents">Progress events of the round, e.g. "round", "bingo", "line".</param>
public sealed record RoundRequest(
    string SessionServerId,
    string PlayerId,
    int GameId,
    long BetHundredths,
    long PrizeHundredths,
    long Points,
    IReadOnlyList<string> AchievementEvents);

/// <param name="BalanceHundredths">The balance after the round (unchanged when refused).</param>
/// <param name="PointsTotal">The player's points after the round.</param>
/// <param name="CompletedAchievements">Identifiers of achievements this round completed.</param>
public sealed record RoundSettlement(
    bool Accepted,
    string? RefusalReason,
    long BalanceHundredths,
    long PointsTotal,
    IReadOnlyList<string> CompletedAchievements);
