/*
 * Exercises how a player's balance, points, level, stakes and prizes change, partly through the
 * client's service operations and partly on the bank and stores directly. A test usually logs a
 * guest in, settles rounds or calls an operation, and then compares the answer with the balance
 * read back from the session store. The server runs on a ManualTime shared with the test, so draws
 * fall due and sessions end only when the test advances it. Several tests finish with the ledger
 * audit, which must find no balance that differs from its ledger.
 */
using LottoLemur.Server.Games;

namespace LottoLemur.Server.Tests.Service;

/// <summary>
/// xUnit creates a new instance for each test case, so each case has its own server and clock, and
/// no balance or draw carries over to another.
/// </summary>
public sealed class EconomyTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has finished, which xUnit awaits before it runs the test
    /// body.
    /// </summary>
    private TestServer _server = null!;
    /// <summary>
    /// The server receives this same object, so advancing it here moves the server's time. The
    /// fixed start makes the countdowns repeatable.
    /// </summary>
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o with { Time = _time });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Read from the store, not from an answer, so it can check what an answer claims. The figure
    /// is in hundredths of a token: 100 tokens are 10,000.
    /// </summary>
    private long Balance(Session s) => _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;

    private IGameRoundBank Bank => _server.Server.Stores.Bank;

    /// <summary>
    /// Resolves the session afresh on each call, so the record has the balance and level of that
    /// moment. Fetch it again after a settlement instead of keeping it.
    /// </summary>
    private RoundPlayer Player(Session s) => Bank.Resolve(s.SessionServerId, s.PlayerId) ?? throw new Xunit.Sdk.XunitException("session not live");

    /// <summary>
    /// Plays in game 2 throughout. Points come first here but last among the figures of
    /// RoundRequest, so Round(s, 10, 500, 1200) means 10 points, a bet of 500 and a prize of 1200.
    /// </summary>
    private RoundSettlement Round(Session s, long points, long bet = 0, long prize = 0, params string[] events) =>
        Bank.Settle(Player(s), new RoundRequest(2, bet, prize, points, events));

    [Fact]
    public async Task New_device_gets_code_1_and_the_initial_tokens_and_its_next_login_code_0()
    {
        var first = await _server.GuestLogin("device-a");
        Assert.Equal("1", first.Login.Value("code"));
        var initial = first.Login.Long("initialTokens");
        Assert.True(initial > 0);
        Assert.Equal(initial, first.Login.Long("balanceCredits"));

        // The device string identifies the player: the same one finds the same player again, and
        // the unchanged balance shows that the initial tokens are not granted twice.
        var second = await _server.GuestLogin("device-a");
        Assert.Equal("0", second.Login.Value("code"));
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal(initial, second.Login.Long("balanceCredits"));

        var other = await _server.GuestLogin("device-b");
        Assert.Equal("1", other.Login.Value("code"));
        Assert.NotEqual(first.PlayerId, other.PlayerId);
    }

    [Fact]
    public async Task Level_prize_raises_the_level_and_the_balance_by_exactly_the_prize()
    {
        var s = await _server.GuestLogin();
        var before = (await _server.Call(s, "getRestoreLevel")).Document();
        Assert.Equal("1", before.Value("level"));
        // A new player starts without points, so one round worth this many points lands exactly on
        // the bound.
        var next = before.Long("nextPointsLevel");

        // Reaching the bound exactly is no level-up.
        Assert.True(Round(s, next).Accepted);
        // The bound still belongs to the current level. If it is 500, then 500 points are level 1
        // and 501 are level 2.
        var same = (await _server.Call(s, "getLevelPrize")).Document();
        Assert.Equal("1", same.Value("level"));
        Assert.Equal(0, same.Long("prizeInCredits"));
        Assert.Equal(before.Long("creditsCounter"), same.Long("creditsCounter"));

        // One point past the bound is enough for the level-up.
        Round(s, 1);
        var after = (await _server.Call(s, "getLevelPrize")).Document();
        Assert.Equal("2", after.Value("level"));
        var prize = after.Long("prizeInCredits");
        Assert.True(prize > 0);
        Assert.Equal(before.Long("creditsCounter") + prize, after.Long("creditsCounter"));
        Assert.Equal(after.Long("creditsCounter"), Balance(s));
        // The old upper bound becomes the new lower one, so the levels leave no gap between them.
        // The next assertion requires a wider span: if level 1 runs from 0 to 500, level 2 must
        // end above 1000.
        Assert.Equal(next, after.Long("initialPointsLevel"));
        Assert.True(after.Long("nextPointsLevel") - after.Long("initialPointsLevel") > next - before.Long("initialPointsLevel"));

        // Asking again pays nothing more.
        var again = (await _server.Call(s, "getLevelPrize")).Document();
        Assert.Equal(0, again.Long("prizeInCredits"));
        Assert.Equal(after.Long("creditsCounter"), again.Long("creditsCounter"));
    }

    [Fact]
    public async Task Bets_widen_with_the_level_but_not_at_every_level_up()
    {
        var s = await _server.GuestLogin();
        var lastBets = new List<long>();
        for (var level = 1; level <= 7; level++)
        {
            // Read before the level-up, so lastBets[0] belongs to level 1 and the last entry to
            // level 7.
            var bets = (await _server.Call(s, "requestUnlockBetAndDenom")).Document();
            lastBets.Add(bets.Long("lastBet"));
            var doc = (await _server.Call(s, "getRestoreLevel")).Document();
            // Gives just enough points to pass the bound by one. With a bound of 500 and 120
            // points held, the round is worth 381 and leads to 501, which is one level up and not
            // two.
            Round(s, doc.Long("nextPointsLevel") - doc.Long("points") + 1);
            Assert.Equal((level + 1).ToString(), (await _server.Call(s, "getLevelPrize")).Document().Value("level"));
        }
        // Equality with the sorted copy means the last bet never falls from one level to the next.
        Assert.Equal(lastBets.Order(), lastBets);
        Assert.True(lastBets[^1] > lastBets[0]);
        // Pairs each level's bet with the following one. An equal pair, such as 2 and 2 in 1, 2,
        // 2, 5, is a level-up that left the bets as they were.
        Assert.Contains(lastBets.Zip(lastBets.Skip(1)), p => p.First == p.Second);
    }

    [Fact]
    public async Task The_bet_documents_and_the_open_games_are_what_the_bank_takes_at_each_level()
    {
        var s = await _server.GuestLogin();
        var catalog = _server.Server.Context.Catalog;
        var info = (await _server.Call(s, "getPlayerInformation")).Document();
        Assert.Equal("false", info.Value("makePurchase"));
        for (var level = 1; level <= 7; level++)
        {
            var bets = (await _server.Call(s, "requestUnlockBetAndDenom")).Document();
            info = (await _server.Call(s, "getPlayerInformation")).Document();
            // Both are zero-based positions in BetRules.Bets and BetRules.Denoms, so index + 1 is
            // the first one still locked.
            int bet = (int)bets.Long("betIndex"), denom = (int)bets.Long("denomIndex");
            Assert.Equal(bet, bets.Long("betIndexSlots5"));
            Assert.Equal(denom, bets.Long("denomIndexSlots5"));
            // The last bet and denomination named are the highest the bank takes, and the next ones are refused.
            Assert.Null(Bank.WhyLocked(Player(s), 2, bet, denom));
            // One index goes past its limit while the other stays at 0, so the refusal can only
            // come from the one being tested.
            Assert.Equal("bet", Bank.WhyLocked(Player(s), 2, bet + 1, 0));
            Assert.Equal("bet", Bank.WhyLocked(Player(s), 2, 0, denom + 1));
            Assert.Equal(Economy.BetRules.Bets[bet], bets.Long("lastBet"));
            Assert.Equal(Economy.BetRules.Bets[bet], bets.Long("lastBetSlots5"));
            Assert.Equal(Economy.BetRules.Denoms[denom], bets.Long("lastDenom"));
            Assert.Equal(bets.Long("lastBet"), info.Long("bet"));
            Assert.Equal(bets.Long("lastDenom"), info.Long("denom"));

            // The open games, numbered in sequence order, are the ones a round may be played in.
            var games = info.Element("unlockGames")!.Elements("game").ToList();
            Assert.Equal(Enumerable.Range(0, games.Count).Select(i => i.ToString()), games.Select(g => g.Attribute("id")!.Value));
            var open = games.Select(g => int.Parse(g.Attribute("serverGameId")!.Value)).ToList();
            // Index 0 for bet and denomination is open from the start, so a refusal here can only
            // concern the game. The comparison covers order as well: the document must list the
            // games as the catalog does.
            Assert.Equal(catalog.Games.Where(g => Bank.WhyLocked(Player(s), g.Number, 0, 0) is null).Select(g => g.Number), open);
            Assert.Equal(open.Select(n => catalog.Find(n)!.Name), games.Select(g => g.Value));

            var doc = (await _server.Call(s, "getRestoreLevel")).Document();
            Round(s, doc.Long("nextPointsLevel") - doc.Long("points") + 1);
            Assert.Equal((level + 1).ToString(), (await _server.Call(s, "getLevelPrize")).Document().Value("level"));
        }
    }

    [Fact]
    public async Task Stack_draw_pays_when_due_and_fills_the_stack_until_the_mega_prize()
    {
        var s = await _server.GuestLogin();
        var notDue = (await _server.Call(s, "getStackDraw")).Document();
        Assert.Equal("false", notDue.Value("prizeGiven"));
        Assert.Equal(0, notDue.Long("finalPrize"));
        // A draw that is not due still answers with a full document, and its counter must equal
        // the untouched balance. The minutes check below rounds a started minute up, so both 3:00
        // and 2:59 count as 3.
        Assert.Equal(Balance(s), notDue.Long("creditsCounter"));
        // A new player's first draw comes a few minutes after the start, then one every hour.
        Assert.Equal(3, notDue.Long("minutesNextStackDraw") + (notDue.Long("secondsNextStackDraw") > 0 ? 1 : 0));
        Assert.Equal(0, notDue.Long("hoursNextStackDraw"));

        var elements = new List<long>();
        var prizes = new List<(long, long)>();
        for (var i = 0; i < 5; i++)
        {
            // The first pass waits out the short delay of a new player, the later ones the hourly
            // period. Each step ends exactly when the draw falls due.
            _time.Advance(i == 0 ? TimeSpan.FromMinutes(3) : TimeSpan.FromHours(1));
            var before = Balance(s);
            var d = (await _server.Call(s, "getStackDraw")).Document();
            Assert.Equal("true", d.Value("prizeGiven"));
            Assert.True(d.Long("finalPrize") > 0);
            // finalPrize is in whole tokens and the counter in hundredths, so a prize of 300 adds
            // 30,000.
            Assert.Equal(before + d.Long("finalPrize") * 100, d.Long("creditsCounter"));
            Assert.Equal(d.Long("creditsCounter"), Balance(s));
            elements.Add(d.Long("currentElementsStackDraw"));
            prizes.Add((d.Long("multiplier"), d.Long("finalPrize")));
        }
        // Five draws make one full cycle: the fifth fills the stack and sets the count back to 0.
        Assert.Equal([1, 2, 3, 4, 0], elements);
        // 100 tokens times the filled elements, and ten times for the draw that fills the stack.
        Assert.Equal([(1, 100), (2, 200), (3, 300), (4, 400), (10, 1000)], prizes);

        // The stack and its timer belong to the player, so a new login must show them. No time has
        // passed since the fifth draw, hence a countdown of exactly one hour.
        var login = await _server.GuestLogin(s.Device);
        Assert.Equal(0, login.Login.Long("currentElementsStackDraw"));
        Assert.Equal(1, login.Login.Long("hoursNextStackDraw"));
        Assert.Equal(0, login.Login.Long("minutesNextStackDraw"));
        Assert.Equal(1, login.Login.Long("hoursBetweenStackDraw"));
    }

    [Fact]
    public async Task Big_draw_is_announced_by_negative_timers_and_pays_once_per_period()
    {
        // A new player has a welcome spin; afterwards the next big draw is hours away.
        var login = await _server.GuestLogin();
        // One negative part is enough to announce a due draw, so the test does not depend on which
        // of the three carries the sign.
        Assert.Contains(new[] { "hoursNextBigDraw", "minutesNextBigDraw", "secondsNextBigDraw" }, n => login.Login.Long(n) < 0);

        var before = Balance(login);
        var d = (await _server.Call(login, "getBigDrawPrize")).Document();
        var prizes = d.Value("allPrizesBigDraw").Split(',').Select(long.Parse).ToList();
        Assert.Equal(16, prizes.Count);
        // The login names the wheel's top prize.
        Assert.Equal(prizes.Max(), login.Login.Long("prizeBigDraw"));
        Assert.Equal(prizes.Max(), login.Login.Long("finalPrizeBigDraw"));
        Assert.Contains(d.Long("prizeBigDraw"), prizes);
        Assert.Equal(d.Long("prizeBigDraw") * d.Long("multiplierBigDraw"), d.Long("finalPrizeBigDraw"));
        // The prize is in whole tokens and the balance in hundredths, as with the stack draw.
        Assert.Equal(before + d.Long("finalPrizeBigDraw") * 100, d.Long("balanceCredits"));
        Assert.Equal(d.Long("balanceCredits"), Balance(login));

        // The clock has not moved since the first spin, so this one must end in an error and leave
        // the balance alone.
        Assert.True((await _server.Call(login, "getBigDrawPrize")).IsError);
        Assert.Equal(d.Long("balanceCredits"), Balance(login));

        var later = await _server.GuestLogin(login.Device);
        // At least three hours must remain after a spin. The four-hour advance that follows must
        // then be enough to make the next one due.
        Assert.True(later.Login.Long("hoursNextBigDraw") >= 3 && later.Login.Long("minutesNextBigDraw") >= 0 && later.Login.Long("secondsNextBigDraw") >= 0);
        _time.Advance(TimeSpan.FromHours(4));
        // The timers are part of the login document, so a fresh login is needed to see them
        // change.
        var again = await _server.GuestLogin(login.Device);
        Assert.Contains(new[] { "hoursNextBigDraw", "minutesNextBigDraw", "secondsNextBigDraw" }, n => again.Login.Long(n) < 0);
        Assert.False((await _server.Call(again, "getBigDrawPrize")).IsError);
    }

    [Fact]
    public async Task Rounds_advance_achievements_whose_prize_is_paid_once()
    {
        var s = await _server.GuestLogin();
        var defs = _server.Server.Context.Catalog.PerGameAchievements;
        // The bingo achievement with the fewest repetitions keeps the loop below short.
        var target = defs.Where(d => d.Event == "bingo").MinBy(d => d.Repetitions)!;

        RoundSettlement last = null!;
        // Each round reports one bingo, so the count reaches the target in the last pass. Only
        // that settlement is kept, because it is the one that must name the achievement as
        // completed.
        for (var i = 0; i < target.Repetitions; i++) last = Round(s, 10, 0, 0, "round", "bingo");
        // The key joins the game number and the achievement's id, because the achievements are
        // defined per game. Round plays in game 2.
        Assert.Contains("2:" + target.Id, last.CompletedAchievements);

        var list = (await _server.Call(s, "getAchievements", ("gameId", "2"))).Document().Element("achievements")!;
        var entry = list.Elements("achievement").Single(a => a.Text("id") == target.Id);
        Assert.Equal("true", entry.Text("achieve"));
        Assert.Equal(target.Repetitions.ToString(), entry.Text("count"));

        // Every completed achievement waits for its prize, oldest first.
        var total = 0L;
        // Each call pays one waiting prize, and the error answer that ends the loop means none is
        // left. The rounds may have completed other achievements on the way, so the total is
        // checked as a minimum.
        while (true)
        {
            var before = Balance(s);
            var a = await _server.Call(s, "getAchievementPrize");
            if (a.IsError) break;
            var prize = a.Document();
            Assert.Equal("achievementPrize", prize.Name.LocalName);
            // Comparing sequences fixes the order of the child elements as well as their names.
            Assert.Equal(["gameId", "id", "prizeId", "prizeInCredits", "diamonds", "description", "type", "repetitions", "gameIdAllAchievements"],
                prize.Elements().Select(e => e.Name.LocalName));
            Assert.All(prize.Elements(), e => Assert.Equal(["value"], e.Attributes().Select(x => x.Name.LocalName)));
            Assert.Equal(before + prize.Long("prizeInCredits"), Balance(s));
            total += prize.Long("prizeInCredits");
        }
        Assert.True(total >= target.PrizeCredits);
        Assert.True((await _server.Call(s, "getAchievementPrize")).IsError);
    }

    [Fact]
    public async Task Settlement_refuses_a_bet_above_the_balance_and_a_dead_session()
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        // One hundredth above the balance is the smallest bet that must be refused for lack of
        // funds.
        var refused = Round(s, 10, balance + 1);
        Assert.False(refused.Accepted);
        Assert.Equal(balance, Balance(s));

        // A dead session names no player to settle for, and a player the store does not know settles nothing.
        Assert.Null(Bank.Resolve(TestServer.NewSession(), s.PlayerId));
        Assert.Null(Bank.Resolve(s.SessionServerId, "100001"));
        // This record is built by hand and never went through Resolve. Settle must still refuse
        // it, whatever figures it carries, because the store has no such player.
        var ghost = Bank.Settle(new RoundPlayer(TestServer.NewSession(), "999999999", 1_000_000, 1), new RoundRequest(2, 100, 0, 10, ["round"]));
        Assert.False(ghost.Accepted);
        Assert.Equal(balance, Balance(s));
        Assert.Equal(balance, Player(s).BalanceHundredths);

        var played = Round(s, 10, 500, 1200, "round");
        Assert.True(played.Accepted);
        // 1200 won less 500 bet leaves 700 more, all in hundredths.
        Assert.Equal(balance + 700, played.BalanceHundredths);
        Assert.Empty(_server.Server.Stores.Ledger.AuditBalances());
    }

    [Fact]
    public async Task Rounds_are_refused_for_games_and_stakes_the_players_level_has_not_opened()
    {
        var s = await _server.GuestLogin("device-locks");
        var catalog = _server.Server.Context.Catalog;
        var open = catalog.Games.First(g => g.UnlockLevel == 1);
        var later = catalog.Games.First(g => g.UnlockLevel > 1);
        // A negative UnlockLevel marks a game that must stay locked. Merely testing whether the
        // player's level has reached it would open the game, since 1 is greater than any negative
        // number.
        var soon = catalog.Games.First(g => g.UnlockLevel < 0);
                // These are counts, while WhyLocked takes indexes. With three unlocked bets,
                // indexes 0 to 2 are open and 3 is the first one refused.
                int bets = Economy.BetRules.UnlockedBets(1), denoms = Economy.BetRules.UnlockedDenoms(1);

        Assert.Null(Bank.WhyLocked(Player(s), open.Number, bets - 1, denoms - 1));
        Assert.Equal("locked", Bank.WhyLocked(Player(s), later.Number, 0, 0));
        Assert.Equal("locked", Bank.WhyLocked(Player(s), soon.Number, 0, 0));
        Assert.Equal("bet", Bank.WhyLocked(Player(s), open.Number, bets, 0));
        Assert.Equal("bet", Bank.WhyLocked(Player(s), open.Number, 0, denoms));

        // Through the game pages' API: refused, and nothing is debited.
        var before = Balance(s);
        // Bet and denomination are at index 0, which level 1 has open, so only the game itself can
        // cause the refusal.
        using var answer = await _server.Http.GetAsync(
            $"LottoLemur/game/round?sessionServerId={s.SessionServerId}&playerId={s.PlayerId}&gameId={later.Number}&betIndex=0&denomIndex=0&cards=1");
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, answer.StatusCode);
        Assert.Contains("\"locked\"", await answer.Content.ReadAsStringAsync());
        Assert.Equal(before, Balance(s));
    }

    [Fact]
    public async Task A_live_session_names_its_player_for_the_game_pages_and_a_dead_one_names_nobody()
    {
        var s = await _server.GuestLogin("device-pages");
        // Without a player id, the session alone decides who the player is. When an id is given,
        // it must belong to that session.
        Assert.Equal(s.PlayerId, Bank.Resolve(s.SessionServerId, null)?.PlayerId);
        Assert.Null(Bank.Resolve(TestServer.NewSession(), null)?.PlayerId);
        // Session text with a quote and SQL in it must end as an ordinary miss, with null and not
        // an exception.
        Assert.Null(Bank.Resolve("x'; DROP TABLE sessions; --", null)?.PlayerId);

        var again = await _server.GuestLogin("device-pages"); // a new login ends the earlier session
        Assert.Null(Bank.Resolve(s.SessionServerId, null)?.PlayerId);
        Assert.Equal(again.PlayerId, Bank.Resolve(again.SessionServerId, null)?.PlayerId);

        // Two days are well past the 24 hours that a session lives.
        _time.Advance(TimeSpan.FromDays(2));
        Assert.Null(Bank.Resolve(again.SessionServerId, null)?.PlayerId);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("2")]
    public async Task Friends_ranking_lists_only_the_named_friends_and_the_player(string mode)
    {
        var s = await _server.GuestLogin();
        // The list ends with a comma, which must not add a friend with an empty id: exactly three
        // ids are expected below.
        var doc = (await _server.Call(s, "getRankingFriends", ("users", "100000000000001,100000000000002,"), ("elements", "50"), ("mode", mode))).Document();
        Assert.Equal(mode, doc.Value("mode"));
        var ids = doc.Elements("element").Select(e => e.Value("idFaceBook")).ToHashSet();
        Assert.Equal(new HashSet<string> { "100000000000001", "100000000000002", s.PlayerId }, ids);
        // Two friends and the player make three places, counted from 1.
        Assert.InRange(doc.Long("positionPlayer"), 1, 3);

        var global = (await _server.Call(s, "getRanking", ("elements", "5"), ("mode", mode))).Document();
        Assert.Equal(5, global.Elements("element").Count());
    }

    /// <summary>
    /// The upper bounds are inclusive: a prize of 1,000,000,000,000 and points of 1,000,000,000 are
    /// taken, and one more of either is refused. Any negative figure is refused as well.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, false)]
    [InlineData(0, -1, 0, false)]
    [InlineData(0, 0, -1, false)]
    [InlineData(0, 1_000_000_000_001, 0, false)]
    [InlineData(0, 0, 1_000_000_001, false)]
    [InlineData(0, 1_000_000_000_000, 0, true)]
    [InlineData(0, 0, 1_000_000_000, true)]
    public async Task Settlement_takes_figures_only_within_their_bounds(long bet, long prize, long points, bool accepted)
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        var before = _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Points;

        // The theory lists bet, prize and points, but Round wants the points first.
        var round = Round(s, points, bet, prize);

        Assert.Equal(accepted, round.Accepted);
        Assert.Equal(accepted ? balance + prize - bet : balance, Balance(s));
        Assert.Equal(accepted ? before + points : before, _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Points);
        // The reason shows that the figures themselves were refused.
        if (!accepted) Assert.Equal("invalid", round.RefusalReason);
        Assert.Empty(_server.Server.Stores.Ledger.AuditBalances());
    }

    [Fact]
    public async Task A_bet_of_the_whole_balance_is_taken_and_a_round_moves_the_ledger_only_by_what_changed()
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        // The login has already put entries in the ledger. Counting them first lets the check
        // below skip them and see only what the round wrote.
        var entries = _server.Server.Stores.Ledger.Entries(long.Parse(s.PlayerId)).Count;

        var round = Round(s, 10, balance);

        Assert.True(round.Accepted);
        Assert.Equal(0, round.BalanceHundredths);
        Assert.Equal(0, Balance(s));
        // The bet is written; a prize of nothing is no entry.
        var written = _server.Server.Stores.Ledger.Entries(long.Parse(s.PlayerId)).Skip(entries).ToList();
        // A bet is entered as a negative amount: a balance of 5000 staked in full gives the single
        // entry -5000.
        Assert.Equal([-balance], written.Select(e => e.Amount));
        // The balance is now zero, so even a bet of one hundredth must be refused.
        Assert.False(Round(s, 10, 1).Accepted);
    }

    [Fact]
    public async Task The_audit_names_a_player_whose_balance_left_the_ledger()
    {
        var s = await _server.GuestLogin();
        var id = long.Parse(s.PlayerId);
        Assert.Empty(_server.Server.Stores.Ledger.AuditBalances());
        var balance = Balance(s);

        // Changes the balance through a separate connection to the server's database file, past
        // the stores, so no ledger entry goes with it.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_server.DataDir, "lottolemur.db")))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE players SET balance = balance + 1 WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            // Exactly one changed row proves that the id matched. Otherwise an empty audit would
            // say nothing about the audit itself.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        // Each finding gives the player's id, the stored balance and the sum the ledger supports,
        // in that order.
        Assert.Equal([(id, balance + 1, balance)], _server.Server.Stores.Ledger.AuditBalances());
    }

    [Fact]
    public async Task Big_draws_pay_the_segment_s_prize_doubled_about_one_time_in_five()
    {
        var s = await _server.GuestLogin();
        var id = long.Parse(s.PlayerId);
        // Spins on the store directly. The loop covers 800 hours, and a session ends after 24, so
        // going through the service would need repeated logins.
        var draws = _server.Server.Stores.Draws;
        var doubled = 0;
        const int spins = 200;
        for (var i = 0; i < spins; i++)
        {
            var before = Balance(s);
            var d = draws.DrawBig(id) ?? throw new Xunit.Sdk.XunitException("the big draw was not due");
            Assert.Contains(d.Prize, Economy.DrawRules.BigDrawPrizes);
            Assert.InRange(d.Multiplier, 1, 2);
            Assert.Equal(d.Prize * d.Multiplier, d.FinalPrize);
            Assert.Equal(before + d.FinalPrize * 100, Balance(s));
            if (d.Multiplier == 2) doubled++;
            // A second spin at the same moment is not due and returns null. Advancing four hours
            // afterwards makes the next pass due again.
            Assert.Null(draws.DrawBig(id));
            _time.Advance(TimeSpan.FromHours(4));
        }
        // One in five on average: 40 of 200, and outside 10..90 about once in a hundred million runs.
        Assert.InRange(doubled, 10, 90);
    }

    [Fact]
    public async Task A_session_lives_its_whole_lifetime_and_not_a_moment_longer()
    {
        var s = await _server.GuestLogin();
        _time.Advance(TimeSpan.FromHours(24));
        Assert.Equal(s.PlayerId, Bank.Resolve(s.SessionServerId, s.PlayerId)?.PlayerId);
        // Exactly 24 hours is still alive and one millisecond more is not, so the end of the
        // lifetime is inclusive.
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Null(Bank.Resolve(s.SessionServerId, s.PlayerId));
    }

    [Theory]
    [InlineData("getRanking", "0")]
    [InlineData("getRanking", "1")]
    [InlineData("getRanking", "2")]
    [InlineData("getRankingFriends", "0")]
    [InlineData("getRankingFriends", "1")]
    [InlineData("getRankingFriends", "2")]
    public async Task The_player_s_position_is_its_place_in_the_whole_list_whether_listed_or_not(string operation, string mode)
    {
        var s = await _server.GuestLogin();
        // Sends the friends to both operations, so that one helper serves all the cases.
        async Task<System.Xml.Linq.XElement> Ranking(int elements) =>
            (await _server.Call(s, operation, ("users", "100000000000001,100000000000002"), ("elements", elements.ToString()), ("mode", mode))).Document();

        // The list must be long enough to include the player, because Single throws when no
        // element has the player's id.
        var whole = await Ranking(100);
        var mine = whole.Elements("element").Single(e => e.Value("idFaceBook") == s.PlayerId);
        var place = mine.Long("position");
        // The place read from the full list is the reference. A list cut to one element must
        // report the same number, so the position has to be worked out before the list is
        // shortened.
        Assert.Equal(place, whole.Long("positionPlayer"));

        // Listed or not in a shorter list, the player keeps that place.
        Assert.Equal(place, (await Ranking(1)).Long("positionPlayer"));
    }
}
