/*
 * Runs the game round endpoints on a real local web server and calls them over HTTP, with FakeBank
 * in place of the player store. Each test gets its own bank, server, seeded random source and
 * ticket book, so balances and dealt cards do not leak between tests. Requests go through Get, and
 * the tests then compare the JSON answer with what the bank recorded. The last test needs no
 * request and checks the shipped catalog.
 */
using System.Net;
using System.Text.Json;
using LottoLemur.Server.Games;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LottoLemur.Server.Tests.Games;

/// <summary>
/// Keeps one player's money and points in memory. Tests change its fields before a request and read
/// them afterwards, so a refused round can be shown to have left no trace.
/// </summary>
internal sealed class FakeBank : IGameRoundBank
{
    public const string Session = "0f8fad5b-d9cb-469f-a165-70867728950e";
    public const string Player = "42";

    public long Balance = 100_000;
    public long Points;
    /// <summary>
    /// When false, the session alone no longer identifies the player and the request must name one.
    /// </summary>
    public bool ResolveSession = true;
    public int Resolutions;
    public readonly List<RoundRequest> Settled = [];

    public RoundPlayer? Resolve(string sessionServerId, string? playerId)
    {
        // Counted before the check, so failed look-ups show up too.
        Resolutions++;
        var known = sessionServerId == Session && (playerId == Player || (playerId is null && ResolveSession));
        return known ? new RoundPlayer(Session, Player, Balance, 1) : null;
    }

    public RoundSettlement Settle(RoundPlayer player, RoundRequest round)
    {
        // A bet equal to the balance passes. A refusal returns the current totals and records
        // nothing.
        if (player.PlayerId != Player || Balance < round.BetHundredths)
            return new RoundSettlement(false, "refused", Balance, Points, []);
        Settled.Add(round);
        // Stake and prize are booked in one step: from 100000, a bet of 300 with a prize of 900
        // leaves 100600.
        Balance += round.PrizeHundredths - round.BetHundredths;
        Points += round.Points;
        return new RoundSettlement(true, null, Balance, Points, round.AchievementEvents.Contains("bingo") ? ["7"] : []);
    }
}

public sealed class GameRoundApiTests : IAsyncLifetime, IDisposable
{
    private readonly FakeBank bank = new();
    private WebApplication app = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so test runs do not collide; the real address
        // is known only after StartAsync and is read from the server below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        // The tests lean on these two: game 2 allows one 90-ball ticket, game 5 up to four 75-ball
        // cards.
        var catalog = new DemoGameCatalog([
            new DemoGame(2, "Game2", "Beach Party Bingo", "bingo90", 1, "beach"),
            new DemoGame(5, "Game5", "Pirate Treasure Bingo", "bingo75", 4, "pirate"),
        ]);
        app.MapGameRounds(bank, catalog, new SeededRandom(11), new TicketBook());
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        http = new HttpClient { BaseAddress = new Uri(address) };
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    public void Dispose() => http.Dispose();

    /// <summary>
    /// The body is parsed whatever the status, so a refusal must answer with JSON as well.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Get(string query)
    {
        var response = await http.GetAsync(GameRoundApi.Prefix + query);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return (response.StatusCode, body, response);
    }

    /// <summary>
    /// A constant, because the InlineData attributes below build their queries from it.
    /// </summary>
    private const string Who = "sessionServerId=" + FakeBank.Session;

    /// <summary>
    /// The levels are card, row and cell.
    /// </summary>
    private static int[][][] Cards(JsonElement e) => e.Deserialize<int[][][]>()!;

    [Fact]
    public async Task A_round_plays_the_cards_shown_settles_once_and_deals_the_next_cards()
    {
        // The order of the three requests matters: the first shows cards, the round must play
        // those same cards, and the last must show the cards the round announced as next.
        var (_, shown, _) = await Get($"/cards?{Who}&gameId=5&cards=3");
        Assert.True(shown.GetProperty("accepted").GetBoolean());
        Assert.Equal(100_000, shown.GetProperty("balance").GetInt64());

        var (status, round, _) = await Get($"/round?{Who}&gameId=5&cards=3&betIndex=2&denomIndex=1");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(round.GetProperty("accepted").GetBoolean());
        Assert.Equal(Cards(shown.GetProperty("cards")), Cards(round.GetProperty("cards")));
        var settled = Assert.Single(bank.Settled);
        // The indexes in the query pick from the server's own tables, and the product is the stake
        // for one card; three cards cost three times that.
        long betPerCard = BingoStakes.Bets[2] * BingoStakes.Denoms[1];
        Assert.Equal(3 * betPerCard, settled.BetHundredths);
        Assert.Equal(settled.BetHundredths, round.GetProperty("bet").GetInt64());
        Assert.Equal(settled.PrizeHundredths, round.GetProperty("prize").GetInt64());
        Assert.Equal(round.GetProperty("results").EnumerateArray().Sum(r => r.GetProperty("prize").GetInt64()), settled.PrizeHundredths);
        Assert.Equal(bank.Balance, round.GetProperty("balance").GetInt64());
        Assert.Equal(bank.Points, round.GetProperty("pointsTotal").GetInt64());
        Assert.Equal(5, settled.GameId);
        Assert.Contains("round", settled.AchievementEvents);
        Assert.Equal(BingoRound.DrawSize(BingoKind.Bingo75), round.GetProperty("balls").GetArrayLength());

        // Asking again after the round must return the cards already dealt for it, not a fresh
        // deal.
        var (_, again, _) = await Get($"/cards?{Who}&gameId=5&cards=3");
        Assert.Equal(Cards(round.GetProperty("nextCards")), Cards(again.GetProperty("cards")));

        // One look at the session per request, however many steps the request takes.
        Assert.Equal(3, bank.Resolutions);
    }

    [Fact]
    public async Task The_player_is_taken_from_the_query_when_the_store_cannot_tell_it_from_the_session()
    {
        // The same session is sent twice, first alone and then with the player's id, and only the
        // second may pass.
        bank.ResolveSession = false;
        var (without, _, _) = await Get($"/cards?{Who}&gameId=2");
        var (with, body, _) = await Get($"/cards?{Who}&playerId={FakeBank.Player}&gameId=2");

        Assert.Equal(HttpStatusCode.Forbidden, without);
        Assert.Equal(HttpStatusCode.OK, with);
        // Three rows mark a 90-ball ticket; no card count was sent, so the request also shows that
        // leaving it out is accepted.
        Assert.Equal(3, Cards(body.GetProperty("cards"))[0].Length);
    }

    /// <summary>
    /// Covers a dead and a missing session, an unknown game, card counts above and below the game's
    /// limits, and bet indexes that are too high, negative or not a number. The bet cases leave out
    /// the card count and still reach the bet check.
    /// </summary>
    [Theory]
    [InlineData("/round?sessionServerId=not-live&gameId=5&betIndex=0&denomIndex=0", HttpStatusCode.Forbidden, "session")]
    [InlineData("/round?gameId=5&betIndex=0&denomIndex=0", HttpStatusCode.Forbidden, "session")]
    [InlineData("/round?" + Who + "&gameId=99&betIndex=0&denomIndex=0", HttpStatusCode.BadRequest, "game")]
    [InlineData("/round?" + Who + "&gameId=2&cards=2&betIndex=0&denomIndex=0", HttpStatusCode.BadRequest, "cards")]
    [InlineData("/round?" + Who + "&gameId=5&cards=0&betIndex=0&denomIndex=0", HttpStatusCode.BadRequest, "cards")]
    [InlineData("/round?" + Who + "&gameId=5&betIndex=8&denomIndex=0", HttpStatusCode.BadRequest, "bet")]
    [InlineData("/round?" + Who + "&gameId=5&betIndex=0&denomIndex=-1", HttpStatusCode.BadRequest, "bet")]
    [InlineData("/round?" + Who + "&gameId=5&betIndex=x&denomIndex=0", HttpStatusCode.BadRequest, "bet")]
    public async Task Bad_rounds_are_refused_without_touching_the_balance(string query, HttpStatusCode expected, string reason)
    {
        var (status, body, _) = await Get(query);

        Assert.Equal(expected, status);
        Assert.False(body.GetProperty("accepted").GetBoolean());
        Assert.Equal(reason, body.GetProperty("reason").GetString());
        Assert.Empty(bank.Settled);
        Assert.Equal(100_000, bank.Balance);
    }

    /// <summary>
    /// These are all the live session's own GUID, in capitals, without hyphens, in braces and with
    /// a trailing space. A lenient GUID parser would take them, but only the lower-case hyphenated
    /// form may go further.
    /// </summary>
    [Theory]
    [InlineData("0F8FAD5B-D9CB-469F-A165-70867728950E")]
    [InlineData("0f8fad5bd9cb469fa16570867728950e")]
    [InlineData("{0f8fad5b-d9cb-469f-a165-70867728950e}")]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e ")]
    public async Task A_session_id_not_in_the_clients_form_never_reaches_the_bank(string session)
    {
        // Escaping carries the braces and the space to the server unchanged, and the player's id
        // is given so that its absence cannot be the cause of the refusal.
        var (status, body, _) = await Get($"/cards?sessionServerId={Uri.EscapeDataString(session)}&playerId={FakeBank.Player}&gameId=2");

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("session", body.GetProperty("reason").GetString());
        // FakeBank would turn these ids down as well, with the same answer; the zero count is what
        // proves the refusal came earlier.
        Assert.Equal(0, bank.Resolutions);
    }

    [Fact]
    public async Task A_bet_above_the_balance_is_refused_and_keeps_the_balance()
    {
        // 150 is less than two cards cost at the lowest indexes. Unlike a malformed round, this is
        // an ordinary answer with status 200, and it carries the balance for the page to show.
        bank.Balance = 150;
        var (status, body, _) = await Get($"/round?{Who}&gameId=5&cards=2&betIndex=0&denomIndex=0");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(body.GetProperty("accepted").GetBoolean());
        Assert.Equal("balance", body.GetProperty("reason").GetString());
        Assert.Equal(150, body.GetProperty("balance").GetInt64());
        Assert.Empty(bank.Settled);
    }

    [Fact]
    public async Task Answers_allow_any_origin_and_preflights_are_answered()
    {
        var (_, _, answer) = await Get($"/cards?{Who}&gameId=2");
        Assert.Equal("*", answer.Headers.GetValues("Access-Control-Allow-Origin").Single());

        // HttpClient sends no preflight of its own, so the browser's request is built by hand. The
        // private network header is what a browser adds when a public page calls a local address,
        // and it expects the matching permission back.
        var preflight = new HttpRequestMessage(HttpMethod.Options, GameRoundApi.Prefix + "/round");
        preflight.Headers.Add("Origin", "https://lottolemur.local");
        preflight.Headers.Add("Access-Control-Request-Method", "GET");
        preflight.Headers.Add("Access-Control-Request-Private-Network", "true");
        var response = await http.SendAsync(preflight);

        Assert.True(response.IsSuccessStatusCode);
        Assert.Equal("*", response.Headers.GetValues("Access-Control-Allow-Origin").Single());
        Assert.Equal("true", response.Headers.GetValues("Access-Control-Allow-Private-Network").Single());
    }

    [Fact]
    public void The_shipped_catalog_lists_every_demo_game_with_an_engine_and_cards()
    {
        var catalog = DemoGameCatalog.Load();
        Assert.True(catalog.Games.Count >= 12);
        // Numbers must run from 1 without gaps or repeats, in whatever order the list holds them.
        Assert.Equal(Enumerable.Range(1, catalog.Games.Count), catalog.Games.Select(g => g.Number).Order());
        Assert.All(catalog.Games, g => Assert.Contains(g.Engine, new[] { "bingo75", "bingo90" }));
        // Together with the next line this shows that the kind does not settle the card count:
        // some 90-ball game takes several tickets and some 75-ball game just one.
        Assert.Contains(catalog.Games, g => g.Kind == BingoKind.Bingo90 && g.Cards > 1);
        Assert.Contains(catalog.Games, g => g.Kind == BingoKind.Bingo75 && g.Cards == 1);
    }
}
