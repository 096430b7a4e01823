using LottoLemur.Server.Games;

namespace LottoLemur.Server.Tests.Service;

/// <summary>
/// Level prizes to the token, across several levels at once and level by level, with the ledger audited. The
/// expected figures are written out (level L pays 150 + 50·L tokens; level L begins after
/// 10·(L−1) + 5·(L−1)(L−2) points), not computed with the rules under test.
/// </summary>
public sealed class LevelPrizeTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private long Balance(Session s) => _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;

    private IReadOnlyList<Store.LedgerEntry> Ledger(Session s) => _server.Server.Stores.Ledger.Entries(long.Parse(s.PlayerId));

    /// <summary>Raises the player's points to <paramref name="total"/> through a round that stakes and wins nothing.</summary>
    private void PointsTo(Session s, long total)
    {
        var bank = _server.Server.Stores.Bank;
        var player = bank.Resolve(s.SessionServerId, s.PlayerId)!;
        var points = _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Points;
        Assert.True(bank.Settle(player, new RoundRequest(2, 0, 0, total - points, ["round"])).Accepted);
    }

    /// <summary>The ledger explains the balance: its credits add up to it, and the level credits to the prizes paid.</summary>
    private void AssertLedgerExplains(Session s, long levelPrizes)
    {
        var entries = Ledger(s);
        Assert.Equal(Balance(s), entries.Sum(e => e.Amount));
        Assert.Equal(levelPrizes, entries.Where(e => e.Reason.StartsWith("level ", StringComparison.Ordinal)).Sum(e => e.Amount));
        Assert.Empty(_server.Server.Stores.Ledger.AuditBalances());
    }

    [Theory]
    [InlineData(0, 11, 2, 25_000)]            // 1 -> 2: 250 tokens
    [InlineData(0, 101, 5, 130_000)]          // 1 -> 5 in one claim: 250 + 300 + 350 + 400
    [InlineData(11, 101, 5, 105_000)]         // 2 -> 5 in one claim: 300 + 350 + 400
    [InlineData(31, 151, 6, 120_000)]         // 3 -> 6 in one claim: 350 + 400 + 450
    [InlineData(11, 30, 2, 0)]                // on the bound of level 3 exactly: still level 2
    public async Task One_claim_pays_exactly_the_prizes_of_the_levels_gained(long startPoints, long points, int level, long prize)
    {
        var s = await _server.GuestLogin();
        PointsTo(s, startPoints);
        Assert.False((await _server.Call(s, "getLevelPrize")).IsError);
        var before = Balance(s);
        var earlier = before - s.Login.Long("balanceCredits");

        PointsTo(s, points);
        var doc = (await _server.Call(s, "getLevelPrize")).Document();

        Assert.Equal(level.ToString(), doc.Value("level"));
        Assert.Equal(prize, doc.Long("prizeInCredits"));
        Assert.Equal(before + prize, doc.Long("creditsCounter"));
        Assert.Equal(before + prize, Balance(s));
        AssertLedgerExplains(s, earlier + prize);

        var again = (await _server.Call(s, "getLevelPrize")).Document();
        Assert.Equal(0, again.Long("prizeInCredits"));
        Assert.Equal(before + prize, Balance(s));
    }

    [Fact]
    public async Task Level_by_level_each_claim_pays_that_levels_prize_once()
    {
        var s = await _server.GuestLogin();
        var initial = Balance(s);
        (long Points, int Level, long Prize)[] steps =
        [
            (11, 2, 25_000), (31, 3, 30_000), (61, 4, 35_000), (101, 5, 40_000), (151, 6, 45_000),
        ];
        long paid = 0;
        foreach (var (points, level, prize) in steps)
        {
            PointsTo(s, points);
            var doc = (await _server.Call(s, "getLevelPrize")).Document();
            Assert.Equal((level, prize), (int.Parse(doc.Value("level")), doc.Long("prizeInCredits")));
            paid += prize;
            Assert.Equal(initial + paid, doc.Long("creditsCounter"));
        }
        Assert.Equal(175_000, paid);
        Assert.Equal(initial + 175_000, Balance(s));
        AssertLedgerExplains(s, 175_000);
        Assert.Equal(5, Ledger(s).Count(e => e.Reason.StartsWith("level ", StringComparison.Ordinal)));
    }
}
