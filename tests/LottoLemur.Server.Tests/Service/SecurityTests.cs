/*
 * Drives a running test server over HTTP and checks that a wrong session, receipt, signature or
 * token changes nothing, while a right one is honoured and pays once. xUnit builds a new instance
 * of the class for each case, so InitializeAsync and DisposeAsync give each its own server. The
 * money tests log in a guest, note the stored balance, send good and bad requests and compare the
 * balance again. Most refusals arrive as text inside the answer, so the tests look there and not
 * only at the HTTP status.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Tests.Service;

/// <summary>Sessions, purchase receipts, video-ad signatures and the social stand-in's tokens.</summary>
public sealed class SecurityTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// With zero interval and length an ad can be ended right after it starts, so no test has to
    /// wait. The store key must equal the default key of Sign, or the purchases meant to succeed
    /// would be refused.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o with { VideoAdInterval = TimeSpan.Zero, VideoAdLength = TimeSpan.Zero, StoreKey = "test-store-key" });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the balance from the store and not from an answer, so a test sees what was really
    /// booked whatever the response claims.
    /// </summary>
    private long Balance(Session s) => _server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;

    /// <summary>
    /// Each name becomes one case of the session test below. An operation that is not listed here
    /// is not covered by that test.
    /// </summary>
    public static TheoryData<string> SessionOperations => new()
    {
        "getGameInformation", "getRestoreLevel", "getLevelPrize", "getPlayerInformation", "requestUnlockBetAndDenom", "infoVideoAds",
        "notifyStartVideoAds", "notifyEndVideoAds", "getStackDraw", "getBigDrawPrize", "getAchievements", "getAchievementPrize",
        "getRanking", "getRankingFriends", "validateAndroidInAppPurchase", "validateIOSInAppPurchase",
    };

    [Theory]
    [MemberData(nameof(SessionOperations))]
    public async Task Foreign_stale_and_missing_sessions_get_the_error_answer(string operation)
    {
        var me = await _server.GuestLogin();
        var other = await _server.GuestLogin();
        var stale = me;
        // Logging in again from the same device keeps the player but opens a new session, which
        // makes the first one stale. Both belong to one player, so in the stale row only the
        // session id can be the reason for the refusal.
        var current = await _server.GuestLogin(me.Device);
        var balance = Balance(current);

        (string, string?)[][] bad =
        [
            [("sessionServerId", other.SessionServerId), ("playModeId", "0"), ("playerId", current.PlayerId)],
            [("sessionServerId", stale.SessionServerId), ("playModeId", "0"), ("playerId", current.PlayerId)],
            [("sessionServerId", current.SessionServerId), ("playModeId", "0"), ("playerId", other.PlayerId)],
            [("sessionServerId", TestServer.NewSession()), ("playModeId", "0"), ("playerId", current.PlayerId)],
            [("playModeId", "0"), ("playerId", current.PlayerId)],
            [("sessionServerId", current.SessionServerId)],
        ];
        // The rows are, in order: another player's session, the replaced session, the right
        // session with another player's id, a well-formed id that never logged in, no session at
        // all, and no player id. Each request also carries a game and a mode, so that an operation
        // reading them is not refused for lacking them.
        foreach (var items in bad)
        {
            var a = await _server.Ws(operation, [.. items, ("gameId", "0"), ("mode", "0")]);
            Assert.Contains(Envelope(), a.Unwrapped);
        }
        // Several of the operations pay prizes, so the unchanged balance shows that no refused
        // request was carried out. The last call shows that the refusals did not harm the valid
        // session.
        Assert.Equal(balance, Balance(current));
        Assert.False((await _server.Call(current, "getRestoreLevel")).IsError);
    }

    /// <summary>
    /// Operations within a session fail with ErrorTransaction, logins with ErrorRegister. This
    /// method hides the type of the same name inside the class, which is why the type is written
    /// with its namespace throughout.
    /// </summary>
    private static string Envelope() => Protocol.Envelope.ErrorTransaction;

    /// <summary>Stores a session for the player under an id of another form, as an older, laxer server would have.</summary>
    private async Task StoreSession(string id, string playerId)
    {
        // Writes to the database file while the server has it in use. Without pooling the file is
        // let go as soon as the connection is disposed, and busy_timeout waits up to five seconds
        // for a lock instead of failing at once.
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_server.DataDir, "lottolemur.db") + ";Pooling=False");
        await db.OpenAsync();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=5000; INSERT INTO sessions(id, player_id, created_at) VALUES ($s, $p, $t)";
        cmd.Parameters.AddWithValue("$s", id);
        cmd.Parameters.AddWithValue("$p", long.Parse(playerId));
        cmd.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await cmd.ExecuteNonQueryAsync();
    }

    [Theory]
    [InlineData("upper case")]
    [InlineData("braces")]
    [InlineData("no dashes")]
    [InlineData("not hex")]
    [InlineData("one digit more")]
    [InlineData("short")]
    public async Task Session_ids_not_in_the_clients_guid_form_are_refused_like_unknown_ones(string form)
    {
        var s = await _server.GuestLogin();
        var guid = TestServer.NewSession();
        // All forms but the last start from a fresh GUID and spoil one thing about it. An unknown
        // name falls through to the short id, so a new InlineData row needs its own arm here or it
        // silently repeats that case.
        var id = form switch
        {
            "upper case" => guid.ToUpperInvariant(),
            "braces" => "{" + guid + "}",
            "no dashes" => guid.Replace("-", ""),
            "not hex" => guid[..^1] + "g",
            "one digit more" => guid + "0",
            _ => "abcdefgh-1234",
        };
        // The row has to exist before the requests are sent. An id that was never stored would be
        // refused as unknown, and the test would pass without the form being checked.
        await StoreSession(id, s.PlayerId);

        Assert.Contains(Envelope(), (await _server.Ws("getRestoreLevel", ("sessionServerId", id), ("playModeId", "0"), ("playerId", s.PlayerId))).Unwrapped);
        // The same id is tried at three entrances, and each refuses in its own way: an error
        // envelope from the operation, 403 with a body naming the session from the game API, and
        // the register error from the login. Escaping is needed because the braces form is not
        // valid in a query as it stands.
        using var cards = await _server.Http.GetAsync("LottoLemur/game/cards?sessionServerId=" + Uri.EscapeDataString(id) + "&playerId=" + s.PlayerId + "&gameId=1");
        Assert.Equal(HttpStatusCode.Forbidden, cards.StatusCode);
        Assert.Contains("\"session\"", await cards.Content.ReadAsStringAsync());
        // The spaces of the form name are replaced because a device id with a space is itself
        // refused, which would hide the reason under test. "upper case" becomes
        // "device-upper-case".
        var login = await _server.Ws("loginFromGuestPlayer", ("idGuest", "device-" + form.Replace(' ', '-')), ("sessionServerId", id), ("playModeId", "0"));
        Assert.Contains(Protocol.Envelope.ErrorRegister, login.Unwrapped);

        // The same request with the well-formed session goes through.
        Assert.False((await _server.Call(s, "getRestoreLevel")).IsError);
    }

    [Fact]
    public async Task A_session_id_stays_with_its_player_a_retried_login_keeps_it_and_another_device_cannot_take_it()
    {
        var s = await _server.GuestLogin();
        // Repeats a login with the session id of s held fixed, so that the device is the only
        // thing that varies between calls.
        async Task<WsAnswer> Login(string device) => await _server.Ws("loginFromGuestPlayer", ("idGuest", device), ("sessionServerId", s.SessionServerId),
            ("playModeId", "0"), ("platform", "0"), ("appName", "appHTML5"), ("emailDevice", ""), ("skipDraw", "True"), ("noCache", "1"));

        // The answer of a login was lost and the client sends the same login again.
        var retried = (await Login(s.Device)).Document();
        Assert.Equal(s.PlayerId, retried.Value("playerId"));
        Assert.False((await _server.Call(s, "getRestoreLevel")).IsError);

        // The count is taken after the retried login and compared after the refused one, so a
        // player created before the refusal and left behind would be noticed. The call that
        // follows shows that the session still belongs to its first player.
        var players = _server.Server.Stores.Sessions.PlayerCount();
        Assert.Contains(Protocol.Envelope.ErrorRegister, (await Login("another-device")).Unwrapped);
        Assert.Equal(players, _server.Server.Stores.Sessions.PlayerCount());
        Assert.False((await _server.Call(s, "getRestoreLevel")).IsError);
    }

    /// <summary>
    /// The default time is the same as in Sign, so a request and a token that both leave it out
    /// agree. The token is passed in separately, which lets a test pair one order with the token of
    /// another.
    /// </summary>
    private static (string, string?)[] Purchase(string orderId, string productId, string token, string time = "1767225600000", string promotionId = "") =>
        [("orderId", orderId), ("productId", productId), ("purchaseToken", token), ("purchaseTime", time), ("promotionId", promotionId), ("gameId", "")];

    /// <summary>
    /// The signature covers order, product and time under the store key. The player and the
    /// promotion id are not part of it, so a rule about those needs a check apart from the
    /// signature.
    /// </summary>
    private static string Sign(string orderId, string productId, string time = "1767225600000", string key = "test-store-key") =>
        Signatures.Purchase(key, orderId, productId, time);

    [Fact]
    public async Task Signed_purchase_is_credited_once_and_a_reused_order_or_a_bad_signature_credits_nothing()
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        const string product = "profile1tokens2casino";

        var ok = (await _server.Call(s, "validateAndroidInAppPurchase", Purchase("GPA.1", product, Sign("GPA.1", product)))).Document();
        // The root element is named without the platform, unlike the operation that was called.
        Assert.Equal("validateInAppPurchase", ok.Name.LocalName);
        Assert.Equal("Purchase completed", ok.Text("message"));
        Assert.Equal(balance + 300_000, Balance(s));
        Assert.Equal("true", (await _server.Call(s, "getPlayerInformation")).Document().Value("makePurchase"));

        (string, string?)[][] refused =
        [
            Purchase("GPA.1", product, Sign("GPA.1", product)),
            Purchase("GPA.2", product, Sign("GPA.2", product, key: "another-key")),
            Purchase("GPA.3", product, Sign("GPA.3", "profile1tokens6casino")),
            Purchase("GPA.4", product, Sign("GPA.4", product, "1")),
            Purchase("GPA.5", product, ""),
            Purchase("GPA.6", "profile1tokens99casino", Sign("GPA.6", "profile1tokens99casino")),
            Purchase("GPA.7", "promo1casino", Sign("GPA.7", "promo1casino"), promotionId: "12"),
        ];
        // The rows are, in order: an order already credited, a token made with another key, one
        // for another product, one for another time, no token, an unknown product, and a promotion
        // id that does not go with the product. The last two are signed correctly, so more than
        // the signature has to be checked. The balance is compared once after the loop and so
        // covers all seven.
        foreach (var r in refused)
        {
            var a = (await _server.Call(s, "validateAndroidInAppPurchase", r)).Document();
            Assert.NotEqual("Purchase completed", a.Text("message"));
        }
        Assert.Equal(balance + 300_000, Balance(s));

        // The same order can never be credited to another player either.
        var other = await _server.GuestLogin();
        // Reusing GPA.1 here carries a token that is right in itself, so only the memory of the
        // used order, kept across players, can refuse it.
        var otherBalance = Balance(other);
        Assert.NotEqual("Purchase completed", (await _server.Call(other, "validateAndroidInAppPurchase", Purchase("GPA.1", product, Sign("GPA.1", product)))).Document().Text("message"));
        Assert.Equal(otherBalance, Balance(other));

        // This differs from the refused GPA.7 only in its order and its promotion id, 11 in place
        // of 12, which shows that the promotion was what failed there.
        var promo = (await _server.Call(s, "validateAndroidInAppPurchase", Purchase("GPA.8", "promo1casino", Sign("GPA.8", "promo1casino"), promotionId: "11"))).Document();
        Assert.Equal("Purchase completed", promo.Text("message"));
        // The audit must have nothing to report after this mix of credited and refused orders.
        Assert.Empty(_server.Server.Stores.Ledger.AuditBalances());
    }

    // Worked out with openssl, not with the code under test:
    // printf 'GPA.3372-0918-4711-20561\nprofile1tokens3casino\n1767225600000' | openssl dgst -sha256 -hmac test-store-key
    private const string KnownOrder = "GPA.3372-0918-4711-20561";
    /// <summary>
    /// SHA-256 gives 32 bytes, written as 64 lower-case hex digits. The value holds only for this
    /// order, product, time and key, so a change to one of them means working it out again.
    /// </summary>
    private const string KnownOrderToken = "29e9d7b5b590f27e351db746c389e13bed945b5c5c2c2a95e5b7b170004d2073";

    /// <summary>
    /// The other tests sign with Signatures itself, so a change in the layout of the signed text
    /// could pass there unnoticed. These fixed values would catch it. In the video case the key is
    /// a player id and the text an event id.
    /// </summary>
    [Theory]
    [InlineData("purchase", KnownOrderToken)]
    // printf '5d41402abc4b2a76b9719d911017c592' | openssl dgst -sha1 -hmac 100033
    [InlineData("video ad", "888e5b05d3ed8b75ef6fc528d00bd77e281f7f16")]
    public void Signatures_of_known_texts_are_the_published_values(string kind, string expected) =>
        Assert.Equal(expected, kind == "purchase"
            ? Signatures.Purchase("test-store-key", KnownOrder, "profile1tokens3casino", "1767225600000")
            : Signatures.VideoAd("100033", "5d8925676647adfcc9ab893add63e5de"));

    [Fact]
    public async Task The_published_token_of_an_order_credits_that_order_and_no_other()
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        const string product = "profile1tokens3casino";

        // The order differs from the known one in its last digit only, 20562 for 20561, while
        // product, time and token are the same. It goes first, so the token must also still work
        // after a refusal.
        var other = (await _server.Call(s, "validateAndroidInAppPurchase", Purchase("GPA.3372-0918-4711-20562", product, KnownOrderToken))).Document();
        Assert.Equal("Invalid receipt", other.Text("message"));
        Assert.Equal(balance, Balance(s));

        var known = (await _server.Call(s, "validateAndroidInAppPurchase", Purchase(KnownOrder, product, KnownOrderToken))).Document();
        Assert.Equal("Purchase completed", known.Text("message"));
        Assert.Equal(balance + 700_000, Balance(s));
    }

    /// <summary>
    /// Sends the parameters as this endpoint expects them: one query-encoded string in a single
    /// multipart section, not one form field for each parameter. The leading question mark is cut
    /// off because the text is a body here and not part of an address. The result is the message
    /// text, the only thing the callers compare.
    /// </summary>
    private async Task<string> PostIos(Session s, string receipt, string promotionId)
    {
        var body = TestServer.Query(TestServer.Common(s, ("receipt", receipt), ("promotionId", promotionId), ("gameId", ""), ("receiptNewFormat", ""))).TrimStart('?');
        using var form = new MultipartFormDataContent("----lottolemur");
        var section = new StringContent(body, Encoding.UTF8);
        section.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data");
        form.Add(section);
        using var response = await _server.Http.PostAsync("LottoLemur/services/WS_LottoLemur/validateIOSInAppPurchase", form);
        return new WsAnswer(response.StatusCode, await response.Content.ReadAsStringAsync()).Document().Text("message");
    }

    /// <summary>
    /// Builds JSON nested three deep: the order is serialised into the json string of a payload,
    /// which is itself serialised into the Payload string. A reader has to parse three times to
    /// reach the order. The token travels inside the order as purchaseToken, while the signature
    /// field of the payload stays empty.
    /// </summary>
    private static string IosReceipt(object order) =>
        JsonSerializer.Serialize(new { Store = "AppleAppStore", Payload = JsonSerializer.Serialize(new { json = JsonSerializer.Serialize(order), signature = "" }) });

    [Fact]
    public async Task Ios_validation_reads_the_single_multipart_section()
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        const string product = "profile1tokens1casino";
        var receipt = IosReceipt(new { orderId = "IOS.1", productId = product, purchaseToken = Sign("IOS.1", product), purchaseTime = "1767225600000" });

        // The receipt is posted twice unchanged. The second answer must name the repeated order,
        // and the balance must have grown by one credit of 100_000, not two.
        Assert.Equal("Purchase completed", await PostIos(s, receipt, ""));
        Assert.Equal("Order already validated", await PostIos(s, receipt, ""));
        Assert.Equal(balance + 100_000, Balance(s));
    }

    /// <summary>
    /// The last row is signed correctly and fails on its promotion alone, so nothing is credited.
    /// </summary>
    [Theory]
    [InlineData("profile1tokens1casino", true, "", "Purchase completed", 100_000)]
    [InlineData("promo1casino", false, "11", "Purchase completed", 2_000_000)]
    [InlineData("promo1casino", true, "12", "Promotion not valid for this product", 0)]
    public async Task An_ios_receipt_is_read_with_a_numeric_purchase_time_and_its_promotion(string product, bool numericTime, string promotionId,
        string message, long credited)
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        var order = "IOS." + product;
        // Only the JSON type of the time differs between the branches. Sign works on the digits as
        // text in both, so the server has to turn the number 1767225600000 back into exactly those
        // digits or the signature will not match.
        var receipt = numericTime
            ? IosReceipt(new { orderId = order, productId = product, purchaseToken = Sign(order, product), purchaseTime = 1767225600000 })
            : IosReceipt(new { orderId = order, productId = product, purchaseToken = Sign(order, product), purchaseTime = "1767225600000" });

        Assert.Equal(message, await PostIos(s, receipt, promotionId));
        Assert.Equal(balance + credited, Balance(s));
    }

    [Fact]
    public async Task Video_ad_reward_needs_the_signature_of_the_event_and_pays_once()
    {
        var s = await _server.GuestLogin();
        var balance = Balance(s);
        // The answer to the start carries the id of this ad event, which is the text the client
        // has to sign to claim the reward.
        var start = (await _server.Call(s, "notifyStartVideoAds")).Document();
        Assert.Equal("OK", start.Text("status"));
        var id = start.Text("id");
        Assert.False(string.IsNullOrEmpty(id));

        // The tries are an empty text, one far too short, the right id under a wrong key, the
        // right key with a changed id, and one of the right length with wrong digits. None may use
        // up the event, because the good signature below still has to be paid.
        string[] wrong = ["", "00", Signatures.VideoAd("wrong-key", id), Signatures.VideoAd(s.PlayerId, id + "x"), new string('a', 40)];
        foreach (var sc in wrong)
        {
            var refused = (await _server.Call(s, "notifyEndVideoAds", ("sc", sc))).Document();
            Assert.NotEqual("OK", refused.Text("status"));
            Assert.Equal("0", refused.Text("rewardedTokens"));
        }
        Assert.Equal(balance, Balance(s));

        // The player id serves as the key and the event id as the text. SHA-1 gives 20 bytes,
        // hence 40 hex digits.
        var good = Signatures.VideoAd(s.PlayerId, id);
        Assert.Equal(40, good.Length);
        var paid = (await _server.Call(s, "notifyEndVideoAds", ("sc", good))).Document();
        Assert.Equal("OK", paid.Text("status"));
        var reward = long.Parse(paid.Text("rewardedTokens"));
        Assert.True(reward > 0);
        // The balance told to the client and the one in the store are checked separately, so
        // neither can drift from the other unseen.
        Assert.Equal(balance + reward, long.Parse(paid.Text("playerCreditsCounter")));
        Assert.Equal(balance + reward, Balance(s));

        var replay = (await _server.Call(s, "notifyEndVideoAds", ("sc", good))).Document();
        Assert.NotEqual("OK", replay.Text("status"));
        Assert.Equal(balance + reward, Balance(s));

        var info = (await _server.Call(s, "infoVideoAds")).Document();
        // One ad and one reward are counted in all, so the refused tries and the replay left no
        // trace in the statistics.
        Assert.Equal("1", info.Element("google")!.Text("numTodayVideoAds"));
        Assert.Equal(reward.ToString(), info.Element("historified")!.Text("totalTokensAwarded"));
    }

    [Fact]
    public async Task Social_login_needs_a_live_token_of_that_account_and_follows_the_account_across_devices()
    {
        var graph = _server.Server.GraphUrl;
        var accounts = JsonDocument.Parse(await _server.Http.GetStringAsync(graph + "/test-accounts")).RootElement;
        Assert.True(accounts.GetArrayLength() >= 2);
        // The first two accounts must be friends of each other for the friend check below to hold,
        // so a change to the test accounts can break this test.
        var id = accounts[0].GetProperty("id").GetString()!;
        var otherId = accounts[1].GetProperty("id").GetString()!;

        using var login = await _server.Http.PostAsync(graph + "/test-login?id=" + id, null);
        var tokenDoc = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement;
        var token = tokenDoc.GetProperty("access_token").GetString()!;
        Assert.True(tokenDoc.GetProperty("expires_in").GetInt64() > 0);
        Assert.Equal(id, tokenDoc.GetProperty("user_id").GetString());

        var me = JsonDocument.Parse(await _server.Http.GetStringAsync(graph + "/me?fields=id,name,first_name,last_name,email,locale,gender&access_token=" + token)).RootElement;
        Assert.Equal(id, me.GetProperty("id").GetString());
        foreach (var f in new[] { "name", "first_name", "last_name", "email", "locale", "gender" }) Assert.True(me.TryGetProperty(f, out _), f);

        using var request = new HttpRequestMessage(HttpMethod.Get, graph + "/me/friends");
        // The token went into the query for /me and goes into the header here, so both ways of
        // passing it are covered.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var friends = await _server.Http.SendAsync(request);
        var data = JsonDocument.Parse(await friends.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
        Assert.Contains(data.EnumerateArray(), f => f.GetProperty("id").GetString() == otherId);
        Assert.DoesNotContain(data.EnumerateArray(), f => f.GetProperty("id").GetString() == id);

        // The paths carry no token, no token, a forged one and an empty one. Each must give 401
        // and not an empty list.
        foreach (var path in new[] { "/me", "/me/friends", "/me?access_token=forged", "/me/friends?access_token=" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await _server.Http.GetAsync(graph + path)).StatusCode);

        // Takes a new session id on every call, because an id stays with the player who first used
        // it. A reused one could be refused for that reason and hide the check on the token.
        async Task<WsAnswer> Link(string device, string socialId, string accessToken) =>
            await _server.Ws("loginFromFBPlatformAndLinkGuestPlayer", ("idFaceBook", socialId), ("accessToken", accessToken), ("username", "x"),
                ("idGuest", device), ("first_name", "A"), ("last_name", "B"), ("email", ""), ("gender", "female"), ("locale", "es_ES"),
                ("city", ""), ("country", ""), ("sessionServerId", TestServer.NewSession()), ("playModeId", "0"), ("platform", "0"),
                ("appName", "appHTML5"), ("emailDevice", ""), ("skipDraw", "True"), ("noCache", "1"));

        var guest = await _server.GuestLogin();
        // The first try pairs a live token with another account's id, the second the right id with
        // a made-up token. Together they show that the token must be live and must belong to the
        // account named.
        Assert.Contains(Protocol.Envelope.ErrorRegister, (await Link(guest.Device, otherId, token)).Unwrapped);
        Assert.Contains(Protocol.Envelope.ErrorRegister, (await Link(guest.Device, id, "forged")).Unwrapped);

        var first = (await Link(guest.Device, id, token)).Document();
        // The second device has never logged in, so the same player id can only come from the
        // account. Code 0 is the answer for a known player, where a new one gets 1.
        var second = (await Link("another-device", id, token)).Document();
        Assert.Equal(first.Value("playerId"), second.Value("playerId"));
        Assert.Equal("0", second.Value("code"));
        Assert.Equal("false", second.Value("guest"));
    }

    [Theory]
    [InlineData("device")]
    [InlineData("session")]
    public async Task A_social_login_from_a_malformed_device_or_session_is_refused(string malformed)
    {
        var account = Social.TestAccounts.All[0];
        using var tokenAnswer = await _server.Http.PostAsync(_server.Server.GraphUrl + "/test-login?id=" + account.Id, null);
        var token = JsonDocument.Parse(await tokenAnswer.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        var players = _server.Server.Stores.Sessions.PlayerCount();

        // Only one of the two values is malformed in each case, and the account and token are
        // genuine, so the refusal can be traced to that value. The device is spoiled by its space.
        var answer = await _server.Ws("loginFromFBPlatformAndLinkGuestPlayer", ("idFaceBook", account.Id), ("accessToken", token),
            ("idGuest", malformed == "device" ? "a device" : "device-" + Guid.NewGuid().ToString("N")),
            ("sessionServerId", malformed == "session" ? "not-a-session" : TestServer.NewSession()), ("first_name", account.FirstName));

        Assert.Contains(Protocol.Envelope.ErrorRegister, answer.Unwrapped);
        // An unchanged count shows that the refusal left no new player behind.
        Assert.Equal(players, _server.Server.Stores.Sessions.PlayerCount());
    }

    [Fact]
    public async Task Log_lines_never_carry_tokens_sessions_or_receipts()
    {
        // The steps up to the purchase push real values of each kind through the server: a session
        // and device by login, a social token in a query, and a signature in a purchase. The log
        // is searched for these very values afterwards.
        var s = await _server.GuestLogin();
        using var login = await _server.Http.PostAsync(_server.Server.GraphUrl + "/test-login?id=100000000000003", null);
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        await _server.Http.GetStringAsync(_server.Server.GraphUrl + "/me?access_token=" + token);
        var signature = Sign("LOG.1", "profile1tokens1casino");
        await _server.Call(s, "validateAndroidInAppPurchase", Purchase("LOG.1", "profile1tokens1casino", signature));

        string log;
        // The running server still holds the log open for writing, so the file has to be opened
        // with shared read and write access or opening it can fail.
        using (var reader = new StreamReader(new FileStream(Path.Combine(_server.DataDir, "logs", "server.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            log = await reader.ReadToEndAsync();
        // These two lines prove that the requests did reach the log. Without them an empty log
        // would pass the search below.
        Assert.Contains("GET loginFromGuestPlayer 200", log, StringComparison.Ordinal);
        Assert.Contains("GET validateAndroidInAppPurchase 200", log, StringComparison.Ordinal);
        foreach (var secret in new[] { token, s.SessionServerId, signature, s.Device, _server.Server.StoreKey })
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }
}
