/*
 * Checks the numbers in the lobby's top bar: the token balance, the level percentage with its
 * sliding bar, and the animated count with its looping sound. Most tests open a lobby through
 * LobbyHost with chosen LobbyDocs, drive ViewLobbyCounters, and move time forward with Seconds
 * before reading the elements. Timed checks add up, so each Seconds call continues from the one
 * before it.
 */
using LottoLemur.Economy;
using LottoLemur.Tests.Lobby;

namespace LottoLemur.Tests.Economy;

public sealed class LobbyCountersTests
{
    /// <summary>
    /// The last two digits are dropped, rounding towards zero: -150 shows -1, not -2. Empty input
    /// stays empty, and the longest case is above the int range, so the parsing needs a wider type.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("0", "0")]
    [InlineData("12399", "123")]
    [InlineData("-150", "-1")]
    [InlineData("99", "0")]
    [InlineData("123456789012", "1234567890")]
    public void The_balance_shows_whole_tokens(string hundredths, string shown)
    {
        using var lobby = new LobbyHost().OpenLobby();
        lobby.Get<ViewLobbyCounters>().updateBalance(hundredths);
        Assert.Equal(shown, LobbyHost.Text(lobby.E("TextCreditsNavBar")));
    }

    /// <summary>
    /// The bar travels 317 units, from -389 when empty to -72 when full. At 99% that is -389 +
    /// 313.83 = -75.17.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 200, "0%", -389f)]
    [InlineData(200, 100, 200, "100%", -72f)]
    [InlineData(150, 100, 200, "50%", -230.5f)]
    [InlineData(199, 100, 200, "99%", -75.17f)]
    public void The_bar_slides_to_the_level_percentage_in_one_second(long points, long initial, long next, string label, float x)
    {
        using var lobby = new LobbyHost(new LobbyDocs { Points = points, Initial = initial, Next = next }).OpenLobby();
        // The label is right as soon as the lobby is open, while the bar still needs its second to
        // arrive.
        Assert.Equal(label, LobbyHost.Text(lobby.E("TextPercentageNavBar")));
        lobby.Seconds(1.1f);
        Assert.Equal(x, lobby.E("BarraLevelComplete").Position.X, 2);
        Assert.False(lobby.Get<LevelParticles>().IsPlaying);
    }

    /// <summary>
    /// With -50 points between 100 and 200 the result is -150 * 100 / 100 = -150. When both limits
    /// are equal there is no range to divide by, so the result is 100 once the points reach the
    /// limit and 0 below it.
    /// </summary>
    [Theory]
    [InlineData(-50, 100, 200, -150)]
    [InlineData(350, 100, 200, 250)]
    [InlineData(5, 5, 5, 100)]
    [InlineData(4, 5, 5, 0)]
    public void The_percentage_is_truncated_and_not_clamped(long points, long initial, long next, int percent) =>
        Assert.Equal(percent, ViewLobbyCounters.Percent(points, initial, next));

    [Fact]
    public void After_a_level_up_the_bar_restarts_from_empty()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Points = 200, Initial = 100, Next = 200 }).OpenLobby();
        lobby.Seconds(1.1f);
        var bar = lobby.E("BarraLevelComplete");
        Assert.Equal(-72f, bar.Position.X, 2);
        var counters = lobby.Get<ViewLobbyCounters>();
        // The new range is 200 to 300, so 250 points mean 50%. The bar stands at the full end and
        // has to jump back to empty first instead of sliding backwards.
        counters.updatePercentatge(250, 200, 300);
        lobby.Host.RunFrames(2);
        // Two frames into the slide the bar may have moved a little from -389, hence a range and
        // not an exact value.
        Assert.InRange(bar.Position.X, -389f, -380f);
        Assert.True(lobby.Get<LevelParticles>().IsPlaying);
        lobby.Seconds(1.1f);
        Assert.Equal(-230.5f, bar.Position.X, 2);
        Assert.False(lobby.Get<LevelParticles>().IsPlaying);
    }

    [Fact]
    public void Incrementing_by_zero_still_runs_the_count_with_its_sound()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Credits = "1234500" }).OpenLobby();
        var counters = lobby.Get<ViewLobbyCounters>();
        // The balance text cannot change here, so the looping sound is the only sign that the
        // count runs.
        counters.StartCoroutine(counters.incrementBalance(0));
        lobby.Seconds(1.0f);
        Assert.Equal("lobby_counter", lobby.Audio.Looping);
        Assert.Equal("12345", LobbyHost.Text(lobby.E("TextCreditsNavBar")));
        // This makes 1.6 seconds in all, just past the end of the count.
        lobby.Seconds(0.6f);
        Assert.Null(lobby.Audio.Looping);
        Assert.Equal("12345", LobbyHost.Text(lobby.E("TextCreditsNavBar")));
    }

    /// <summary>
    /// The balance starts at 1234500 hundredths. Adding 500000 ends at 17345 tokens, taking 1000000
    /// away ends at 2345, and the absolute variant goes to 500000 itself, which shows as 5000.
    /// </summary>
    [Theory]
    [InlineData(false, 500000, "17345")]
    [InlineData(true, 500000, "5000")]
    [InlineData(false, -1000000, "2345")]
    public void The_balance_counts_to_its_target_in_a_second_and_a_half(bool absolute, long credits, string end)
    {
        using var lobby = new LobbyHost(new LobbyDocs { Credits = "1234500" }).OpenLobby();
        var counters = lobby.Get<ViewLobbyCounters>();
        counters.StartCoroutine(absolute ? counters.increaseBalance(credits) : counters.incrementBalance(credits));
        lobby.Seconds(0.75f);
        // Halfway through, the text must differ from both ends, which proves that it is counting
        // and did not jump.
        var middle = long.Parse(LobbyHost.Text(lobby.E("TextCreditsNavBar")));
        Assert.NotEqual(12345, middle);
        Assert.NotEqual(long.Parse(end), middle);
        // Still counting, with its sound, a little before the second and a half is up.
        lobby.Seconds(0.6f);
        Assert.NotEqual(end, LobbyHost.Text(lobby.E("TextCreditsNavBar")));
        Assert.Equal("lobby_counter", lobby.Audio.Looping);
        // 1.55 seconds have now passed, so the target is shown and the sound has ended.
        lobby.Seconds(0.2f);
        Assert.Equal(end, LobbyHost.Text(lobby.E("TextCreditsNavBar")));
        Assert.Null(lobby.Audio.Looping);
    }

    [Fact]
    public void A_screen_change_that_cuts_the_count_short_stops_its_sound()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Credits = "1234500" }).OpenLobby();
        var counters = lobby.Get<ViewLobbyCounters>();
        counters.StartCoroutine(counters.incrementBalance(500000));
        lobby.Seconds(0.5f);
        Assert.Equal("lobby_counter", lobby.Audio.Looping);
        // Half a second in, the count cannot reach its own end, so leaving the screen has to stop
        // the loop.
        lobby.Host.OpenScreen("Login");
        lobby.Host.RunFrames(3);
        Assert.Null(lobby.Audio.Looping);
    }

    /// <summary>
    /// Only the balance depends on the code: "1" hides the 12345 tokens behind a zero, while the
    /// level text shows 5 in both cases.
    /// </summary>
    [Theory]
    [InlineData("1", "0")]
    [InlineData("0", "12345")]
    public void A_new_player_sees_a_zero_balance_until_the_welcome_shower(string code, string shown)
    {
        using var lobby = new LobbyHost(new LobbyDocs { Code = code, Credits = "1234500" }).OpenLobby();
        Assert.Equal(shown, LobbyHost.Text(lobby.E("TextCreditsNavBar")));
        Assert.Equal("5", LobbyHost.Text(lobby.E("TextLevelNavBar")));
    }
}
