/*
 * Checks the level, timer, bet, loopback and catalogue rules by calling them directly, with no
 * server started. The tests share no state and can run in any order. Most expected numbers are
 * written out as literals, so a change to the level curve or the unlock steps has to be made here
 * too. Only the catalogue tests touch the disk, one reading the content directory beside the test
 * binaries and one a directory that does not exist.
 */
using System.Net;
using LottoLemur.Server.Economy;
using LottoLemur.Server.Features;
using Microsoft.AspNetCore.Http;

namespace LottoLemur.Server.Tests.Service;

public sealed class RulesTests
{
    [Theory]
    [InlineData(1, 0, 10)]
    [InlineData(2, 10, 30)]
    [InlineData(3, 30, 60)]
    public void Level_bounds_follow_each_other_and_widen(int level, long initial, long next)
    {
        Assert.Equal(initial, LevelRules.InitialPoints(level));
        Assert.Equal(next, LevelRules.NextPoints(level));
        // Level 1 compares 30 - 10 = 20 with 10 - 0 = 10. The row for level 3 also reaches into
        // level 4, whose bounds are not listed.
        Assert.True(LevelRules.NextPoints(level + 1) - LevelRules.InitialPoints(level + 1) > next - initial);
    }

    /// <summary>
    /// A bound belongs to the level it closes: 10 points are still level 1 and 11 are level 2. The
    /// huge last value must stop at MaxLevel.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(30, 2)]
    [InlineData(31, 3)]
    [InlineData(long.MaxValue / 4, LevelRules.MaxLevel)]
    public void Reaching_a_bound_exactly_is_not_yet_the_next_level(long points, int level) =>
        Assert.Equal(level, LevelRules.LevelFor(points));

    /// <summary>
    /// A started second counts as whole, so 119_001 ms gives two minutes. Exactly 0 already counts
    /// as overdue and gives -1 second, and each overdue part carries its own sign.
    /// </summary>
    [Theory]
    [InlineData(120_000, 0, 2, 0)]
    [InlineData(119_001, 0, 2, 0)]
    [InlineData(3_723_000, 1, 2, 3)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(0, 0, 0, -1)]
    [InlineData(-61_000, 0, -1, -1)]
    [InlineData(-3_600_000, -1, 0, 0)]
    public void Timers_split_into_hours_minutes_seconds_and_go_negative_when_overdue(long ms, long h, long m, long s) =>
        Assert.Equal((h, m, s), Timers.Split(ms));

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("10.0.0.7", false)]
    [InlineData("192.168.1.20", false)]
    public void Fault_control_answers_loopback_peers_only(string address, bool allowed)
    {
        var http = new DefaultHttpContext();
        // A context built by hand has no real connection, so the peer address is set here.
        http.Connection.RemoteIpAddress = IPAddress.Parse(address);
        Assert.Equal(allowed, FaultAndLogMiddleware.IsLoopback(http));
    }

    [Fact]
    public void Bets_open_three_at_first_and_then_one_every_second_level()
    {
        // Levels 3, 5 and 7 each add a bet. The top level must open the whole table and no more.
        Assert.Equal([3, 3, 4, 4, 5, 5, 6], Enumerable.Range(1, 7).Select(BetRules.UnlockedBets));
        Assert.Equal(BetRules.Bets.Length, BetRules.UnlockedBets(LevelRules.MaxLevel));
        Assert.Equal(BetRules.Denoms.Length, BetRules.UnlockedDenoms(LevelRules.MaxLevel));
    }

    [Fact]
    public void Catalogue_from_the_content_table_opens_three_games_first_and_ends_with_coming_soon()
    {
        var catalog = GameCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(catalog.Games.Count >= 12);
        Assert.Equal(1, catalog.Games[0].Number);
        Assert.Equal([1, 1, 1], catalog.Games.Take(3).Select(g => g.UnlockLevel));
        Assert.Equal(-1, catalog.Games[^1].UnlockLevel);
        Assert.Equal(catalog.Games.Count, catalog.Games.Select(g => g.Name).Distinct().Count());
    }

    [Fact]
    public void Missing_content_table_falls_back_to_fourteen_games()
    {
        // The new GUID gives a path that no earlier run can have created.
        var catalog = GameCatalog.Load(Path.Combine(Path.GetTempPath(), "ll-no-content-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(14, catalog.Games.Count);
        Assert.Equal(Enumerable.Range(1, 14).Select(n => "Game" + n), catalog.Games.Select(g => g.Name));
        Assert.NotEmpty(catalog.PerGameAchievements);
    }
}
