/*
 * Checks the friend lists of the test accounts and the counting, reporting and paying of
 * achievements. Friend lists are read both directly and through the graph address. Achievements
 * are driven either by a real round over HTTP or by Round, which settles events chosen by the test
 * straight in the server's bank, and List then reads the progress back as a client would. A new
 * server is started for each test, so counts begin at zero for its players.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using LottoLemur.Server.Games;
using LottoLemur.Server.Social;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Tests.Service;

/// <summary>Achievement progress across rounds, the round answer's achievements, and the social stand-in's friend lists.</summary>
public sealed class SocialAndAchievementTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private GameRoundBank Bank => _server.Server.Stores.Bank;

    /// <summary>
    /// Resolves the session to its player and settles one round with the events the caller names,
    /// so the counts do not depend on drawn cards. The session has to be valid, since the result of
    /// Resolve is used unchecked.
    /// </summary>
    private RoundSettlement Round(Session s, int game, params string[] events) =>
        Bank.Settle(Bank.Resolve(s.SessionServerId, s.PlayerId)!, new RoundRequest(game, 0, 0, 1, events));

    /// <summary>
    /// Maps each achievement id to its achieve and count texts, exactly as the answer spells them.
    /// Game "0" asks for the app-wide list. An id listed twice would throw here.
    /// </summary>
    private async Task<Dictionary<string, (string Achieve, string Count)>> List(Session s, string gameId) =>
        (await _server.Call(s, "getAchievements", ("gameId", gameId))).Document().Element("achievements")!
            .Elements("achievement").ToDictionary(a => a.Text("id"), a => (a.Text("achieve"), a.Text("count")));

    [Fact]
    public void Every_test_account_has_friends_but_not_everyone_and_friendship_goes_both_ways()
    {
        foreach (var a in TestAccounts.All)
        {
            var friends = TestAccounts.FriendsOf(a.Id);
            // An account is not its own friend, so Length - 1 would mean everyone. The upper limit
            // of Length - 2 leaves at least one stranger.
            Assert.InRange(friends.Count, 2, TestAccounts.All.Length - 2);
            Assert.DoesNotContain(a, friends);
            Assert.All(friends, f => Assert.Contains(a, TestAccounts.FriendsOf(f.Id)));
        }
        Assert.Empty(TestAccounts.FriendsOf("42"));
    }

    [Fact]
    public async Task The_graph_lists_exactly_the_accounts_friends()
    {
        var me = TestAccounts.All[3];
        using var login = await _server.Http.PostAsync(_server.Server.GraphUrl + "/test-login?id=" + me.Id, null);
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Server.GraphUrl + "/me/friends");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await _server.Http.SendAsync(request);
        var data = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("data");

        // Sequences are compared element by element, so the graph must list the friends in the
        // same order as FriendsOf, not just the same set.
        Assert.Equal(TestAccounts.FriendsOf(me.Id).Select(f => f.Id), data.EnumerateArray().Select(f => f.GetProperty("id").GetString()));
        Assert.All(data.EnumerateArray(), f => Assert.False(string.IsNullOrEmpty(f.GetProperty("name").GetString())));
    }

    [Fact]
    public async Task A_round_through_the_game_api_answers_the_achievements_it_completed_and_each_prize_is_paid_once()
    {
        var s = await _server.GuestLogin();
        // Picks the round achievement with the fewest repetitions. The test needs one that a
        // single round completes, and the next line fails early if the content no longer has it.
        var first = _server.Server.Context.Catalog.PerGameAchievements.Where(d => d.Event == "round").MinBy(d => d.Repetitions)!;
        Assert.Equal(1, first.Repetitions);
        var who = $"sessionServerId={s.SessionServerId}&gameId=1";
        using (await _server.Http.GetAsync("LottoLemur/game/cards?" + who)) { }

        var round = JsonDocument.Parse(await _server.Http.GetStringAsync("LottoLemur/game/round?" + who + "&betIndex=0&denomIndex=0")).RootElement;

        Assert.True(round.GetProperty("accepted").GetBoolean());
        var won = round.GetProperty("achievementsCompleted").EnumerateArray().ToList();
        var entry = Assert.Single(won, a => a.GetProperty("id").GetString() == first.Id);
        Assert.Equal(1, entry.GetProperty("gameId").GetInt32());
        Assert.Equal("GAME", entry.GetProperty("type").GetString());
        Assert.Equal(first.PrizeCredits, entry.GetProperty("prizeCredits").GetInt64());
        Assert.Equal(1, entry.GetProperty("repetitions").GetInt32());
        // Zero marks an ordinary achievement. Only the medal for a completed game names a game
        // here.
        Assert.Equal(0, entry.GetProperty("gameIdAllAchievements").GetInt32());
        // The short form the page reads today lists the same achievements in the same order.
        Assert.Equal(won.Select(a => a.GetProperty("gameId").GetInt32() + ":" + a.GetProperty("id").GetString()),
            round.GetProperty("achievements").EnumerateArray().Select(a => a.GetString()));

        // Read after the round, so that the round's own bet and win do not enter the difference.
        var balance = _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;
        var prize = (await _server.Call(s, "getAchievementPrize")).Document();
        Assert.Equal("1", prize.Value("gameId"));
        Assert.Equal(first.Id, prize.Value("id"));
        Assert.Equal(balance + first.PrizeCredits, _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance);
        // The call names no achievement, so each one collects the next prize waiting. One is
        // already paid, hence the start at 1: with three won, two more calls succeed and the one
        // after them must fail.
        for (var i = 1; i < won.Count; i++) Assert.False((await _server.Call(s, "getAchievementPrize")).IsError);
        Assert.True((await _server.Call(s, "getAchievementPrize")).IsError);
    }

    [Fact]
    public async Task Rounds_and_jackpots_count_across_games_and_a_completed_game_earns_its_medal_once()
    {
        var s = await _server.GuestLogin();
        // Nothing is won before the first round.
        Assert.All(await List(s, "1"), a => Assert.Equal(("false", "0"), a.Value));
        Round(s, 1, "round", "bingo", "jackpot");
        Round(s, 2, "round");
        // Two rounds in different games add up to a count of 2 here, while game 1 alone has one.
        var appWide = await List(s, "0");
        Assert.Equal(("false", "2"), appWide["1"]);   // 25 rounds, in any game
        Assert.Equal(("true", "1"), appWide["3"]);    // one jackpot
        Assert.Equal(("false", "1"), appWide["4"]);   // five jackpots
        // Ids repeat between lists: "1" in game 1 is another achievement than "1" in the app-wide
        // list, so an id means something only together with its game.
        Assert.Equal(("true", "1"), (await List(s, "1"))["1"]);

        // Everything of game 3, round by round until its last achievement falls: then its app-wide one, once.
        var defs = _server.Server.Context.Catalog.PerGameAchievements;
        // Each round below raises three events by one, so as many rounds as the largest repetition
        // count complete everything in the game. An achievement that needed a fourth event would
        // break the count that follows.
        var most = defs.Max(d => d.Repetitions);
        List<AchievementWon> all = [];
        for (var i = 0; i < most; i++) all.AddRange(Round(s, 3, "round", "line", "bingo").AchievementsWon!);
        Assert.Equal(defs.Count, all.Count(a => a.GameId == 3));
        var medal = Assert.Single(all, a => a.Type == "ALL_ACHIEVEMENTS");
        // The medal is booked under game 0, as app-wide achievements are, and names the completed
        // game in its own field.
        Assert.Equal((0, 3), (medal.GameId, medal.GameIdAllAchievements));
        Assert.Equal(all.Count, all.Distinct().Count());
        // Further rounds may still complete app-wide achievements, so only those of game 3 and
        // medals are ruled out.
        Assert.DoesNotContain(Round(s, 3, "round", "line", "bingo").AchievementsWon!, a => a.GameId == 3 || a.Type == "ALL_ACHIEVEMENTS");

        Assert.All(await List(s, "3"), a => Assert.Equal("true", a.Value.Achieve));
        // Games 1 and 2 were played but not completed, so there is one medal.
        Assert.Equal("1", (await _server.Call(s, "getPlayerInformation")).Document().Value("numberMedals"));
    }

    [Fact]
    public async Task A_guest_login_after_a_social_one_on_the_same_device_is_a_guest_session_again()
    {
        var guest = await _server.GuestLogin("shared-device");
        var account = TestAccounts.All[5];
        using var token = await _server.Http.PostAsync(_server.Server.GraphUrl + "/test-login?id=" + account.Id, null);
        var t = JsonDocument.Parse(await token.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        var social = (await _server.Ws("loginFromFBPlatformAndLinkGuestPlayer", ("idFaceBook", account.Id), ("accessToken", t),
            ("idGuest", "shared-device"), ("first_name", account.FirstName), ("sessionServerId", TestServer.NewSession()))).Document();
        Assert.Equal("false", social.Value("guest"), ignoreCase: true);

        // The device was last used for the social player. The guest login must not fall back into
        // that account but open a guest of its own, and a further login must find that same guest
        // again.
        var again = await _server.GuestLogin("shared-device");
        Assert.Equal("true", again.Login.Value("guest"), ignoreCase: true);
        // A new player, welcomed as one.
        Assert.Equal("1", again.Login.Value("code"));
        Assert.NotEqual(social.Value("playerId"), again.PlayerId);
        // The device keeps that guest from then on.
        Assert.Equal(again.PlayerId, (await _server.GuestLogin("shared-device")).PlayerId);
        Assert.NotEqual("", guest.PlayerId);
    }
}
