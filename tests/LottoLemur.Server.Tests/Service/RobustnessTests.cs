/*
 * Sends malformed queries, bad logins, markup in names and odd content paths to a running server,
 * then checks both the answer and what the server has stored. The two theories take their requests
 * from data lists, while the facts build theirs in place. Since xUnit creates an instance per test
 * case and InitializeAsync starts a server for it, no row sees players or sessions left by
 * another.
 */
using System.Net;
using System.Text.Json;

namespace LottoLemur.Server.Tests.Service;

/// <summary>Bad input is answered, never crashes the server and never changes the books.</summary>
public sealed class RobustnessTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row is an operation with its broken parameters; the test appends a valid session and
    /// player, so the row's own values are what is wrong. The twenty-digit gameId is beyond the
    /// range of a long, and the long users list comes to 3,300 characters.
    /// </summary>
    public static TheoryData<string> BadQueries => new()
    {
        "getAchievements?&gameId=abc",
        "getAchievements?&gameId=99999999999999999999",
        "getAchievements?&gameId=-5",
        "getAchievements?&gameId=77",
        "getRanking?&mode=7&elements=50",
        "getRanking?&mode=0&elements=-1",
        "getRanking?&mode=x&elements=1e9",
        "getRankingFriends?&users=' OR 1=1 --,%00,../../etc,&mode=0&elements=50",
        "getRankingFriends?&users=" + string.Concat(Enumerable.Repeat("1234567890,", 300)) + "&mode=0&elements=50",
        "validateAndroidInAppPurchase?&orderId=&productId=&purchaseToken=&purchaseTime=&promotionId=&gameId=",
        "validateAndroidInAppPurchase?&orderId=%27%3B%20DROP%20TABLE%20players%3B--&productId=profile1tokens1casino&purchaseToken=zz&purchaseTime=1",
        "notifyEndVideoAds?&sc=" + new string('f', 3000),
        "getStackDraw?&sessionServerId=&sessionServerId=x",
        "getLevelPrize?&&&==&%ZZ=%ZZ",
        "doesNotExist?&a=b",
        "../../etc/passwd",
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task Malformed_requests_are_answered_and_change_nothing(string query)
    {
        var s = await _server.GuestLogin();
        var before = _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!;
        // A row without a query needs its own question mark; the others just continue with an
        // ampersand.
        var sep = query.Contains('?') ? "&" : "?&";
        var url = "LottoLemur/services/WS_LottoLemur/" + query + sep + "sessionServerId=" + s.SessionServerId + "&playModeId=0&playerId=" + s.PlayerId + "&noCache=1";
        using var response = await _server.Http.GetAsync(url);
        // Any of three statuses will do, because a refusal may also be an error document sent with
        // 200. A 500 fails, and the status is passed as the message to show which one came.
        Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound or HttpStatusCode.BadRequest, response.StatusCode.ToString());

        var after = _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!;
        Assert.Equal(before.Balance, after.Balance);
        Assert.Empty(_server.Server.Stores.Ledger.AuditBalances());
        // The valid session must still work afterwards, which shows that the bad request did not
        // end it.
        Assert.False((await _server.Call(s, "getRestoreLevel")).IsError);
    }

    // Fixed session ids: a case is the same every time the tests are listed and run.
    public static TheoryData<string> BadLogins => new()
    {
        "loginFromGuestPlayer?&idGuest=&sessionServerId=6f1c2a3e-0d4b-4e8f-9a71-2b5c8d9e0f13",
        "loginFromGuestPlayer?&idGuest=dev&sessionServerId=",
        "loginFromGuestPlayer?&idGuest=dev&sessionServerId=%3Cscript%3E",
        "loginFromGuestPlayer?&idGuest=" + new string('d', 5000) + "&sessionServerId=a04e7b91-5c2d-4f36-8e0a-71d9c3b6e852",
        "loginFromGuestPlayer",
        "loginFromFBPlatformAndLinkGuestPlayer?&idFaceBook=100000000000001&accessToken=&idGuest=dev&sessionServerId=3d8f5e27-b1a9-4c60-97e4-0c2a6f8d1b54",
        "loginFromFBPlatformAndLinkGuestPlayer?&idFaceBook=&accessToken=x&idGuest=&sessionServerId=",
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task Bad_logins_are_refused_with_the_register_error(string query)
    {
        // Counted before the request, so that a refused login which still created a player would
        // be noticed.
        var players = _server.Server.Stores.Sessions.PlayerCount();
        // GetStringAsync throws on a non-success status, so the refusal has to come as a
        // successful response with the error inside its document.
        var body = await _server.Http.GetStringAsync("LottoLemur/services/WS_LottoLemur/" + query);
        Assert.Contains(Protocol.Envelope.ErrorRegister, Protocol.Envelope.Unwrap(body), StringComparison.Ordinal);
        Assert.Equal(players, _server.Server.Stores.Sessions.PlayerCount());
    }

    [Fact]
    public async Task A_session_id_of_another_player_cannot_be_taken_over_by_a_login()
    {
        var victim = await _server.GuestLogin();
        // The session id is in use, but the guest device is a different one. The login must fail
        // and the first player's session must go on working.
        var a = await _server.Ws("loginFromGuestPlayer", ("idGuest", "intruder"), ("sessionServerId", victim.SessionServerId));
        Assert.True(a.IsError);
        Assert.False((await _server.Call(victim, "getRestoreLevel")).IsError);
    }

    [Fact]
    public async Task Names_with_markup_stay_values()
    {
        // The token is issued for the same account id that the login below sends.
        using var token = await _server.Http.PostAsync(_server.Server.GraphUrl + "/test-login?id=100000000000004", null);
        var t = JsonDocument.Parse(await token.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        var session = TestServer.NewSession();
        // The names hold the characters XML reserves, and "]]>" would close a CDATA section early.
        var login = (await _server.Ws("loginFromFBPlatformAndLinkGuestPlayer", ("idFaceBook", "100000000000004"), ("accessToken", t),
            ("idGuest", "markup-device"), ("first_name", "<b>\"Bo\" & 'Co'</b>"), ("last_name", "]]>"), ("sessionServerId", session))).Document();
        var s = new Session("markup-device", session, login.Value("playerId"), login);
        var ranking = (await _server.Call(s, "getRankingFriends", ("users", "100000000000004,"), ("mode", "0"), ("elements", "5"))).Document();
        // Parsing undoes one level of escaping, so an exact match means that the name was escaped
        // exactly once on its way out.
        Assert.Contains(ranking.Elements("element"), e => e.Value("firstName") == "<b>\"Bo\" & 'Co'</b>");
    }

    [Fact]
    public async Task Unknown_content_is_a_plain_404()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http.GetAsync("content/images/games/999.png")).StatusCode);
        // Uri removes the dot segments before sending, so the server is asked for a path outside
        // content.
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http.GetAsync("content/../../secret.txt")).StatusCode);
        // The encoded slashes are not treated as separators by Uri, so these dots do reach the
        // server as written.
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http.GetAsync("content/images/games/..%2F..%2Fgames.json")).StatusCode);
    }
}
