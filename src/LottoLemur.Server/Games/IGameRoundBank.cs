using Microsoft.AspNetCore.Http;

namespace LottoLemur.Server.Games;

/// <summary>
/// What the game-round API needs from the stores: who is playing, and one atomic settlement per round.
/// The stores own balances, points and achievement progress; the round API owns cards, draws and prizes.
/// </summary>
public interface IGameRoundBank
{
    /// <summary>
    /// The player of a live session, or null. With <paramref name="playerId"/> the session must be that player's;
    /// without it, the session names its player (game pages know only their session).
    /// </summary>
    RoundPlayer? Resolve(string sessionServerId, string? playerId);

    /// <summary>
    /// Why the player may not play this game at these stakes (the game or the bet is still locked
    /// at the player's level), or null when the round may go ahead.
    /// </summary>
    string? WhyLocked(RoundPlayer player, int gameId, int betIndex, int denomIndex) => null;

    /// <summary>
    /// Debits the bet and credits the prize in one transaction, adds the round's points and
    /// records achievement progress for the game. Refused (Accepted false, nothing changed)
    /// when the balance is below the bet.
    /// </summary>
    RoundSettlement Settle(RoundPlayer player, RoundRequest round);
}

/// <summary>
/// The player of a game-round request, resolved once per request from its "sessionServerId" (and "playerId",
/// when the page sends it) by the bank the endpoint carries as metadata; handlers receive it as a parameter.
/// </summary>
/// <param name="BalanceHundredths">The balance when the request arrived.</param>
public sealed record RoundPlayer(string SessionServerId, string PlayerId, long BalanceHundredths, int Level)
{
    public static ValueTask<RoundPlayer?> BindAsync(HttpContext http)
    {
        var bank = http.GetEndpoint()?.Metadata.GetMetadata<IGameRoundBank>();
        var session = http.Request.Query["sessionServerId"].ToString();
        var player = http.Request.Query["playerId"].ToString();
        if (bank is null || !Protocol.Identifiers.IsSessionId(session)) return ValueTask.FromResult<RoundPlayer?>(null);
        return ValueTask.FromResult(bank.Resolve(session, player.Length > 0 ? player : null));
    }
}

/// <param name="AchievementEvents">Progress events of the round: "round", "line", "bingo", "jackpot".</param>
public sealed record RoundRequest(
    int GameId,
    long BetHundredths,
    long PrizeHundredths,
    long Points,
    IReadOnlyList<string> AchievementEvents);

/// <param name="BalanceHundredths">The balance after the round (unchanged when refused).</param>
/// <param name="PointsTotal">The player's points after the round.</param>
/// <param name="CompletedAchievements">Achievements this round completed, as "game:id" (game 0 for the app-wide ones).</param>
/// <param name="AchievementsWon">The same achievements with what the page needs to announce them, in the same order.</param>
public sealed record RoundSettlement(
    bool Accepted,
    string? RefusalReason,
    long BalanceHundredths,
    long PointsTotal,
    IReadOnlyList<string> CompletedAchievements,
    IReadOnlyList<AchievementWon>? AchievementsWon = null);

/// <summary>
/// An achievement a round completed. Its prize waits on the server until the client collects it with
/// "getAchievementPrize" (one call per achievement, oldest first), so it is paid once.
/// </summary>
/// <param name="GameId">The game of a per-game achievement; 0 for an app-wide one.</param>
/// <param name="Type">"GAME" for a per-game achievement; "GAMES", "JACKPOT" or "ALL_ACHIEVEMENTS" app-wide.</param>
/// <param name="GameIdAllAchievements">For "ALL_ACHIEVEMENTS": the game whose achievements are now all complete; else 0.</param>
public sealed record AchievementWon(int GameId, string Id, string Type, long PrizeCredits, int Repetitions, int GameIdAllAchievements);
