/*
 * Drives the start, end and information operations for rewarded videos through a real server whose
 * clock stands still until a test advances it. The limits are small, two videos a day per network
 * and five minutes between videos, so that a few steps reach them. The usual path is Start, which
 * returns an event id, then at least 15 seconds on the clock, then End with that id signed for the
 * player; Watch does all three. Refused wraps a claim that must fail and compares the balance and
 * ledger before and after it.
 */
using System.Xml.Linq;
using LottoLemur.Server.Store;
using Microsoft.Data.Sqlite;

namespace LottoLemur.Server.Tests.Service;

/// <summary>
/// The server's own hold on rewarded videos: the claim's key is the player's identifier, which every client
/// knows, so each rule below must refuse on its own, with a message and nothing credited.
/// </summary>
public sealed class VideoAdTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// Ten in the morning UTC leaves 14 hours until midnight, so tests that advance by minutes stay
    /// within one day.
    /// </summary>
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// xUnit awaits this before each test, so every test has its own server and players. The "with"
    /// keeps the data folder that StartAsync has already set.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(o => o with { Time = _time, VideoAdsPerDay = 2, VideoAdInterval = TimeSpan.FromMinutes(5) });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private long Id(Session s) => long.Parse(s.PlayerId);

    private long Balance(Session s) => _server.Server.Stores.Sessions.GetPlayer(Id(s))!.Balance;

    /// <summary>
    /// Counted beside the balance, so that a ledger entry which leaves the balance unchanged is
    /// noticed too.
    /// </summary>
    private int Credits(Session s) => _server.Server.Stores.Ledger.Entries(Id(s)).Count;

    /// <summary>
    /// A refusal is still a document, so Start and End return it for the test to read. Only an
    /// error answer fails inside Document.
    /// </summary>
    private async Task<XElement> Start(Session s) => (await _server.Call(s, "notifyStartVideoAds")).Document();

    private async Task<XElement> End(Session s, string sc) => (await _server.Call(s, "notifyEndVideoAds", ("sc", sc))).Document();

    private static string Sign(Session s, string eventId) => Signatures.VideoAd(s.PlayerId, eventId);

    /// <summary>Starts a video, lets the advert run its length, and claims it.</summary>
    private async Task<XElement> Watch(Session s)
    {
        var id = (await Start(s)).Text("id");
        // Exactly the shortest wait that End accepts; one millisecond less is refused, as a test
        // below shows.
        _time.Advance(TimeSpan.FromSeconds(15));
        return await End(s, Sign(s, id));
    }

    /// <summary>A refusal: not OK, a message, nothing rewarded, and the player's balance and ledger as they were.</summary>
    private async Task Refused(Session s, Func<Task<XElement>> claim, string message)
    {
        // The claim is passed in as a function so that these two are read before it runs.
        long balance = Balance(s);
        int credits = Credits(s);
        var answer = await claim();
        Assert.Equal("KO", answer.Text("status"));
        Assert.Equal(message, answer.Text("msg"));
        Assert.Equal("0", answer.Text("rewardedTokens"));
        Assert.Equal(balance, long.Parse(answer.Text("playerCreditsCounter")));
        Assert.Equal(balance, Balance(s));
        Assert.Equal(credits, Credits(s));
    }

    [Fact]
    public async Task An_end_without_a_started_video_is_refused()
    {
        var s = await _server.GuestLogin();
        // The signature is made the proper way for this player, so the missing start is what
        // refuses the claim.
        await Refused(s, () => End(s, Sign(s, "5d41402abc4b2a76b9719d911017c592")), "No video was started");
    }

    [Fact]
    public async Task An_end_signed_for_another_players_video_is_refused()
    {
        var owner = await _server.GuestLogin();
        var other = await _server.GuestLogin();
        var ownersEvent = (await Start(owner)).Text("id");
        // More than the 15 seconds a video needs, so that none of the refusals below can be due to
        // the time.
        _time.Advance(TimeSpan.FromSeconds(20));
        // Someone who knows the other's event signs it with either identifier: neither claims it.
        await Refused(other, () => End(other, Sign(other, ownersEvent)), "No video was started");
        await Refused(other, () => End(other, Sign(owner, ownersEvent)), "No video was started");
        // With a video of their own started, the other player gets past "No video was started",
        // and the claim is now compared with that video's id. That is why the message changes to
        // "Invalid signature".
        var own = (await Start(other)).Text("id");
        _time.Advance(TimeSpan.FromSeconds(20));
        await Refused(other, () => End(other, Sign(other, ownersEvent)), "Invalid signature");
        // The refused claim did not use up the player's own video.
        Assert.Equal("OK", (await End(other, Sign(other, own))).Text("status"));
        // The owner's video is still the owner's to claim.
        Assert.Equal("OK", (await End(owner, Sign(owner, ownersEvent))).Text("status"));
    }

    [Fact]
    public async Task An_end_without_a_claim_is_refused_and_the_video_stays_claimable()
    {
        var s = await _server.GuestLogin();
        var id = (await Start(s)).Text("id");
        _time.Advance(TimeSpan.FromSeconds(15));
        // Leaving out sc altogether is answered as a wrong signature within a normal document, not
        // as an error answer.
        await Refused(s, async () => (await _server.Call(s, "notifyEndVideoAds")).Document(), "Invalid signature");
        Assert.Equal("OK", (await End(s, Sign(s, id))).Text("status"));
    }

    [Fact]
    public async Task A_video_pays_once()
    {
        var s = await _server.GuestLogin();
        var id = (await Start(s)).Text("id");
        _time.Advance(TimeSpan.FromSeconds(15));
        // Read after the start, so the 25,000 tokens below come from the end alone.
        long before = Balance(s);
        var paid = await End(s, Sign(s, id));
        Assert.Equal("OK", paid.Text("status"));
        Assert.Equal(before + 25_000, Balance(s));
        // No time has passed since the payment, yet the message names the repeated claim and not
        // the interval.
        await Refused(s, () => End(s, Sign(s, id)), "Video already rewarded");
    }

    [Fact]
    public async Task An_end_sooner_than_the_advert_s_length_after_its_start_is_refused_and_the_video_stays_claimable()
    {
        var s = await _server.GuestLogin();
        var id = (await Start(s)).Text("id");
        // The limit includes its end: 14,999 ms is refused, and one more millisecond makes 15,000
        // and is accepted.
        _time.Advance(TimeSpan.FromMilliseconds(14_999));
        await Refused(s, () => End(s, Sign(s, id)), "The video was not watched to the end");
        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("OK", (await End(s, Sign(s, id))).Text("status"));
    }

    [Fact]
    public async Task An_end_beyond_the_day_s_videos_of_its_network_is_refused()
    {
        var s = await _server.GuestLogin();
        var id = (await Start(s)).Text("id");
        // Makes sure that the started video belongs to google, because only that network's count
        // is filled up below.
        Assert.Equal("google", (await _server.Call(s, "infoVideoAds")).Document().Element("nextVideoAds")!.Text("type"));
        _time.Advance(TimeSpan.FromSeconds(15));
        // Meanwhile the day's videos of that network were used up (from another device of the player).
        UseUpToday(s, "google");
        // The day's count is checked at the claim as well as at the start: this video began while
        // there was still room.
        await Refused(s, () => End(s, Sign(s, id)), "No more videos today on google");
    }

    [Fact]
    public async Task The_day_s_videos_run_network_by_network_and_then_no_video_starts_until_tomorrow()
    {
        var s = await _server.GuestLogin();
        var types = new List<string>();
        // Two networks with two videos each make four rounds. Each round ends by advancing the
        // full interval, so the next start is not refused as too soon.
        for (int i = 0; i < 4; i++)
        {
            // Asked before the video is watched, so the information must foretell the network that
            // then pays.
            var next = (await _server.Call(s, "infoVideoAds")).Document().Element("nextVideoAds")!.Text("type");
            var paid = await Watch(s);
            Assert.Equal(next, paid.Text("type"));
            Assert.Equal("OK", paid.Text("status"));
            types.Add(paid.Text("type"));
            _time.Advance(TimeSpan.FromMinutes(5));
        }
        Assert.Equal(["google", "google", "unity", "unity"], types);
        long balance = Balance(s);
        var refused = await Start(s);
        Assert.Equal("KO", refused.Text("status"));
        Assert.Equal("No more videos today", refused.Text("msg"));
        var untilTomorrow = long.Parse(refused.Element("nextVideoAds")!.Text("timeToNextVideoAds"));
        // Four rounds of 15 seconds and 5 minutes put the clock at 10:21:00, so the expected wait
        // is 13 hours 39 minutes, or 49,140,000 ms. The day ends at midnight UTC.
        Assert.Equal(new DateTimeOffset(2026, 3, 2, 0, 0, 0, TimeSpan.Zero) - _time.GetUtcNow(), TimeSpan.FromMilliseconds(untilTomorrow));
        Assert.Equal(balance, Balance(s));

        // Advancing by just the announced wait must be enough, so midnight itself already belongs
        // to the new day.
        _time.Advance(TimeSpan.FromMilliseconds(untilTomorrow));
        Assert.Equal("OK", (await Watch(s)).Text("status"));
    }

    [Fact]
    public async Task A_start_sooner_than_the_interval_after_a_paid_video_is_refused()
    {
        var s = await _server.GuestLogin();
        var paid = await Watch(s);
        // The interval counts from the paid claim: 300,000 ms at once, 60,000 ms after four
        // minutes, and a start is accepted at exactly five.
        Assert.Equal(300_000, long.Parse(paid.Element("nextVideoAds")!.Text("timeToNextVideoAds")));
        _time.Advance(TimeSpan.FromMinutes(4));
        var early = await Start(s);
        Assert.Equal("KO", early.Text("status"));
        Assert.Equal("Too soon for another video", early.Text("msg"));
        Assert.Equal("", early.Text("id"));
        Assert.Equal(60_000, long.Parse(early.Element("nextVideoAds")!.Text("timeToNextVideoAds")));
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("OK", (await Start(s)).Text("status"));
    }

    [Fact]
    public async Task The_information_document_names_the_next_video_s_time_never_early()
    {
        var s = await _server.GuestLogin();
        _time.Advance(TimeSpan.FromMilliseconds(400)); // the clock between two whole seconds
        await Watch(s);
        var next = (await _server.Call(s, "infoVideoAds")).Document().Element("nextVideoAds")!.Text("time");
        // The text carries no zone, so it is read as UTC and not as the machine's local time.
        var at = DateTimeOffset.ParseExact(next, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal);
        var allowed = _time.GetUtcNow() + TimeSpan.FromMinutes(5);
        // The text has whole seconds only, so the time must be rounded up. Paid at 10:00:15.400,
        // the next video is allowed at 10:05:15.400; 10:05:16 is 0.6 s late and passes, while
        // 10:05:15 would be 0.4 s early and fail.
        Assert.InRange(at - allowed, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Writes to the running server's database file over a second connection. A column name cannot
    /// be an SQL parameter, so it is chosen from two fixed names, and any network other than google
    /// means unity.
    /// </summary>
    private void UseUpToday(Session s, string network)
    {
        var column = network == "google" ? "videos_google" : "videos_unity";
        using var db = new SqliteConnection("Data Source=" + Path.Combine(_server.DataDir, "lottolemur.db"));
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = $"UPDATE players SET videos_day=$d, {column}=$n WHERE id=$id";
        // The integer division gives whole UTC days since 1970, so any moment of 1 March 2026
        // gives 20513. The count is stored together with the day it belongs to.
        cmd.Parameters.AddWithValue("$d", _time.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000);
        // Equal to the VideoAdsPerDay set in InitializeAsync; change the two together.
        cmd.Parameters.AddWithValue("$n", 2);
        cmd.Parameters.AddWithValue("$id", Id(s));
        // No updated row would mean an unknown player, and the test would then go on with the
        // count unfilled.
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }
}
