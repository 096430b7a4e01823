/*
 * Checks the countdowns a player is told at login and after a stack draw, the default timing
 * options, and the advert page the server serves. The countdown test runs its server on a
 * ManualTime, so time passes only when the test advances it. The advert test reads the page as
 * text and compares the length it declares with the server's own VideoAdLength.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace LottoLemur.Server.Tests.Service;

/// <summary>The timers the client's free prizes count down to, and the advert the client shows.</summary>
public sealed class DrawTimerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public async Task The_welcome_text_s_hours_are_the_hours_between_stack_draws(int hours)
    {
        var time = new ManualTime(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        // Only the period changes here, so the first countdown below must stay at 0:03:00 for each
        // value of hours.
        await using var server = await TestServer.StartAsync(o => o with { Time = time, StackDrawPeriod = TimeSpan.FromHours(hours) });
        var s = await server.GuestLogin();
        Assert.Equal(hours, s.Login.Long("hoursBetweenStackDraw"));
        // The first draw comes a few minutes after a new player starts; each next one the period later.
        Assert.Equal((0, 3, 0), (s.Login.Long("hoursNextStackDraw"), s.Login.Long("minutesNextStackDraw"), s.Login.Long("secondsNextStackDraw")));
        // Advancing by exactly the announced three minutes must make the draw due. The clock then
        // stands still, so with hours = 2 the next countdown reads a full 2:00:00.
        time.Advance(TimeSpan.FromMinutes(3));
        var draw = (await server.Call(s, "getStackDraw")).Document();
        Assert.Equal("true", draw.Value("prizeGiven"));
        Assert.Equal((hours, 0, 0), (draw.Long("hoursNextStackDraw"), draw.Long("minutesNextStackDraw"), draw.Long("secondsNextStackDraw")));
    }

    [Fact]
    public void The_embedded_defaults_draw_the_stack_hourly_after_a_first_draw_a_few_minutes_in_and_offer_a_welcome_spin()
    {
        var o = new LocalServerOptions { DataDir = "unused" };
        Assert.Equal(TimeSpan.FromHours(1), o.StackDrawPeriod);
        Assert.InRange(o.FirstStackDrawDelay, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(10));
        Assert.Equal(TimeSpan.Zero, o.FirstBigDrawDelay);
        Assert.True(o.BigDrawPeriod >= TimeSpan.FromHours(1));
        Assert.True(o.VideoAdLength >= TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task The_test_advert_is_served_and_lasts_at_least_as_long_as_the_server_requires()
    {
        await using var server = await TestServer.StartAsync();
        // Without its leading slash the path resolves relative to the client's base address.
        using var response = await server.Http.GetAsync(LocalServer.TestAdvertPath.TrimStart('/') + "?network=google");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var page = await response.Content.ReadAsStringAsync();
        foreach (var message in new[] { "ADVERT_READY", "ADVERT_COMPLETED", "ADVERT_CLOSED" }) Assert.Contains("'" + message + "'", page);
        Assert.Contains("'gamebridge://'", page);
        // A page without this constant leaves the group empty, and int.Parse then throws, which
        // fails the test too.
        var seconds = int.Parse(Regex.Match(page, @"const SECONDS = (\d+);").Groups[1].Value);
        Assert.True(TimeSpan.FromSeconds(seconds) >= server.Server.Context.Options.VideoAdLength);
        // The pictures it shows come from the same content folder.
        foreach (Match m in Regex.Matches(page, "src=\"\\.\\./images/games/(Game\\d+\\.png)\""))
        {
            // A source of ../images/games/Game3.png in the page is requested as
            // content/images/games/Game3.png.
            using var picture = await server.Http.GetAsync("content/images/games/" + m.Groups[1].Value);
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        }
    }
}
