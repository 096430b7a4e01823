using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LottoLemur.Server.Games;

/// <summary>
/// The game server the demo bingo pages play against. The pages run on this server's origin (remote
/// package) or on the web view's virtual origin (stored package), so every answer allows any origin;
/// nothing rides on cookies, the session travels in the query.
/// </summary>
public static class GameRoundApi
{
    public const string Prefix = "/LottoLemur/game";

    public static void MapGameRounds(this IEndpointRouteBuilder app, IGameRoundBank bank) =>
        app.MapGameRounds(bank, DemoGameCatalog.Load(), CryptoBingoRandom.Instance, new TicketBook());

    internal static void MapGameRounds(this IEndpointRouteBuilder app, IGameRoundBank bank,
        DemoGameCatalog catalog, IBingoRandom rng, TicketBook book)
    {
        var group = app.MapGroup(Prefix);
        // The bank resolves each request's player once, when its RoundPlayer parameter is bound.
        group.WithMetadata(bank);
        group.AddEndpointFilter(async (context, next) =>
        {
            AllowAnyOrigin(context.HttpContext.Response);
            return await next(context);
        });

        // Preflight: a stored page on a secure virtual origin asks before reaching the loopback server.
        group.MapMethods("/{**path}", ["OPTIONS"], (HttpResponse response) =>
        {
            response.Headers["Access-Control-Allow-Methods"] = "GET, OPTIONS";
            response.Headers["Access-Control-Allow-Headers"] = "*";
            response.Headers["Access-Control-Allow-Private-Network"] = "true";
            response.Headers["Access-Control-Max-Age"] = "600";
            return Results.NoContent();
        });

        // Both handlers run behind RequirePlayer, so their player is always bound.
        group.MapGet("/cards", (HttpRequest request, RoundPlayer? player) =>
        {
            var call = Read(request, player!, catalog, out var refusal);
            if (call is null) return refusal!;
            var cards = request.Query["renew"] == "1"
                ? book.Deal(call.Session, call.Game, call.Cards, rng)
                : book.Current(call.Session, call.Game, call.Cards, rng);
            return Results.Json(new
            {
                accepted = true,
                gameId = call.Game.Number,
                engine = call.Game.Engine,
                maxCards = call.Game.Cards,
                cards = cards.Select(c => c.Rows),
                balance = call.Balance,
                bets = BingoStakes.Bets,
                denoms = BingoStakes.Denoms,
            });
        }).AddEndpointFilter(RequirePlayer);

        group.MapGet("/round", (HttpRequest request, RoundPlayer? player) =>
        {
            var call = Read(request, player!, catalog, out var refusal);
            if (call is null) return refusal!;
            if (!int.TryParse(request.Query["betIndex"], out int betIndex)
                || !int.TryParse(request.Query["denomIndex"], out int denomIndex)
                || BingoStakes.BetPerCard(betIndex, denomIndex) is not long betPerCard)
                return Refuse(StatusCodes.Status400BadRequest, "bet", call.Balance);
            // The level opens games and stakes; a hand-made request cannot skip ahead.
            if (bank.WhyLocked(call.Player, call.Game.Number, betIndex, denomIndex) is { } locked)
                return Refuse(StatusCodes.Status403Forbidden, locked, call.Balance);

            long bet = betPerCard * call.Cards;
            if (call.Balance < bet) return Refuse(StatusCodes.Status200OK, "balance", call.Balance);

            var cards = book.Current(call.Session, call.Game, call.Cards, rng);
            var outcome = BingoRound.Play(call.Game.Kind, cards, betPerCard, rng);
            var events = new List<string> { "round" };
            if (outcome.AnyLine) events.Add("line");
            // A bingo (the full house of a 90-ball ticket) is the game's top prize: its jackpot.
            if (outcome.AnyBingo) events.AddRange(["bingo", "jackpot"]);
            long points = BingoStakes.Points(bet);

            var settlement = bank.Settle(call.Player, new RoundRequest(call.Game.Number, bet, outcome.PrizeHundredths, points, events));
            if (!settlement.Accepted)
                return Refuse(StatusCodes.Status200OK, settlement.RefusalReason ?? "refused", settlement.BalanceHundredths);

            var nextCards = book.Deal(call.Session, call.Game, call.Cards, rng);
            return Results.Json(new
            {
                accepted = true,
                gameId = call.Game.Number,
                engine = call.Game.Engine,
                cards = cards.Select(c => c.Rows),
                balls = outcome.Balls,
                results = outcome.Results.Select(r => new
                {
                    card = r.Card,
                    lines = r.Lines,
                    pattern = r.Pattern,
                    multiplier = r.Multiplier,
                    completedAtBall = r.CompletedAtBall,
                    prize = r.PrizeHundredths,
                }),
                bet,
                prize = outcome.PrizeHundredths,
                balance = settlement.BalanceHundredths,
                points,
                pointsTotal = settlement.PointsTotal,
                // "game:id" of each achievement the round completed: what the page reads today.
                achievements = settlement.CompletedAchievements,
                // The same achievements with what the page needs to announce each one.
                achievementsCompleted = (settlement.AchievementsWon ?? []).Select(a => new
                {
                    gameId = a.GameId,
                    id = a.Id,
                    type = a.Type,
                    prizeCredits = a.PrizeCredits,
                    repetitions = a.Repetitions,
                    gameIdAllAchievements = a.GameIdAllAchievements,
                }),
                nextCards = nextCards.Select(c => c.Rows),
            });
        }).AddEndpointFilter(RequirePlayer);
    }

    /// <summary>Refuses a request whose RoundPlayer could not be bound: no live session, or not the named player's.</summary>
    private static async ValueTask<object?> RequirePlayer(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        context.Arguments.OfType<RoundPlayer>().Any() ? await next(context) : Refuse(StatusCodes.Status403Forbidden, "session", null);

    private sealed record Call(RoundPlayer Player, DemoGame Game, int Cards)
    {
        public string Session => Player.SessionServerId;

        public long Balance => Player.BalanceHundredths;
    }

    private static Call? Read(HttpRequest request, RoundPlayer player, DemoGameCatalog catalog, out IResult? refusal)
    {
        refusal = null;
        if (!int.TryParse(request.Query["gameId"], out int gameId) || catalog.Find(gameId) is not { } game)
        {
            refusal = Refuse(StatusCodes.Status400BadRequest, "game", null);
            return null;
        }
        int cards = game.Cards;
        if (request.Query.ContainsKey("cards")
            && (!int.TryParse(request.Query["cards"], out cards) || cards < 1 || cards > game.Cards))
        {
            refusal = Refuse(StatusCodes.Status400BadRequest, "cards", null);
            return null;
        }
        return new Call(player, game, cards);
    }

    private static IResult Refuse(int status, string reason, long? balance) =>
        Results.Json(new { accepted = false, reason, balance }, statusCode: status);

    private static void AllowAnyOrigin(HttpResponse response)
    {
        response.Headers["Access-Control-Allow-Origin"] = "*";
        response.Headers["Cache-Control"] = "no-store";
    }
}
