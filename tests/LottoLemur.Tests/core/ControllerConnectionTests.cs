/*
 * Drives ControllerConnection against a scripted web and checks the addresses it sends, how it
 * unwraps and stores answers, and what the caller, the pop-up and the log are told. Request tests
 * build a Rig, which puts the connection, the login models, the pop-up and recording holders into
 * one host. Rig.Run starts a request coroutine and runs frames until its callback delivers the
 * CompletedRequest. The address test works from tables: Operations lists the parameter names,
 * Start makes the call and ExpectedValues holds the values, so those three must change together.
 */
using System.Collections;
using System.Text.RegularExpressions;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Tests.Core;

/// <summary>Takes whatever it is given, or refuses it, and remembers what it saw.</summary>
public sealed class RecordingHolder : Component, IResponseHolder
{
    /// <summary>
    /// Accepted texts in the order they came. A refused text is not recorded, so an empty list
    /// means that nothing was stored, not that nothing was offered.
    /// </summary>
    public List<string> Saved { get; } = new();
    /// <summary>
    /// Set to false to play a holder that cannot read its document; the connection is then expected
    /// to report UnreadableAnswer.
    /// </summary>
    public bool Accept { get; set; } = true;

    public bool saveData(string text)
    {
        if (!Accept) return false;
        Saved.Add(text);
        return true;
    }
}

public sealed class ControllerConnectionTests
{
    /// <summary>
    /// The start of each web service address. The tests compare whole addresses against it, so it
    /// has no trailing slash: the operation's path brings its own.
    /// </summary>
    private const string WsUrl = "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur";
    /// <summary>
    /// Two values here are relied on further down: player 4711, expected in requests after a login,
    /// and gameImagesPath, from which the address of the config file is built.
    /// </summary>
    private const string LoginDoc =
        "<loginPlayer><playerId value=\"4711\"/><HTML5app><gameImagesPath value=\"http://127.0.0.1:9/content/images/games\"/></HTML5app></loginPlayer>";

    /// <summary>
    /// The names under which the connection finds the holders for its answers. A new document kind
    /// needs its name here before a test can look it up in Rig.Holders.
    /// </summary>
    private static readonly string[] HolderNames =
    {
        "ModalServerGameInformation", "ModalServerRestoreLevel", "ModalServerUnlockBetAndDenom", "ModalServerPlayerInformation",
        "ModalAchievementsLottoLemur", "ModalAchievements", "ModalAchievementPrize", "ModalRanking", "ModalRankingFriends",
        "ModalVideoAdsInfo", "ModalNotifyVideoAds", "ModalServerConfig",
    };

    /// <summary>
    /// One client with its own host, log and recorded requests, so sessions, players and stored
    /// documents do not leak between tests. Disposing it disposes the client.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(FakeWeb web)
        {
            Web = web;
            Client = new TestClient(web, WsUrl);
            Conn = Client.Host.AddComponent(new ControllerConnection());
            Login = Client.Host.AddComponent(new ModalServerLogin());
            Profile = Client.Host.AddComponent(new ModalLogin());
            // Component name and dictionary key are the same string, so a test can ask which
            // holder the connection picked by that holder's name.
            foreach (var name in HolderNames) Holders[name] = Client.Host.AddComponent(new RecordingHolder(), name: name);
            var root = new Element("Root");
            // The pop-up has to be instantiated before it can be found by type on the next line.
            // The frame after that runs before the test makes its first request.
            Client.Host.Instantiate("PopUpConexion", root);
            PopUp = Client.Host.Find<ViewPopUpConexion>();
            Client.Host.Frame();
        }

        public FakeWeb Web { get; }
        public TestClient Client { get; }
        public ControllerConnection Conn { get; }
        public ModalServerLogin Login { get; }
        public ModalLogin Profile { get; }
        public ViewPopUpConexion PopUp { get; }
        /// <summary>
        /// Property initialisers run before the constructor's body, so the dictionary exists when
        /// the loop there fills it.
        /// </summary>
        public Dictionary<string, RecordingHolder> Holders { get; } = new();

        /// <summary>Runs one request task to its callback.</summary>
        public CompletedRequest Run(Func<Action<CompletedRequest>, IEnumerator> op)
        {
            CompletedRequest? done = null;
            int calls = 0;
            // The callback keeps the last result and counts its calls, because a request that
            // reported twice would otherwise look the same as one that reported once.
            Conn.StartCoroutine(op(r => { done = r; calls++; }));
            Client.Host.RunUntil(() => done != null, 20);
            // Two more frames after the first callback give a stray second one the chance to
            // arrive before the count is checked.
            Client.Host.RunFrames(2);
            Assert.Equal(1, calls);
            return done!;
        }

        /// <summary>
        /// Indexes from the end of the list, so it throws when nothing has been sent; a test that
        /// expects no request must look at Web.Sent itself.
        /// </summary>
        public string LastUrl => Web.Sent[^1].Url;

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// Gives the same status, body and error to each request, whatever its address. Tests whose
    /// answer depends on the address or changes midway set FakeWeb.Answer themselves.
    /// </summary>
    private static FakeWeb Answering(string body, int status = 200, string? error = null) =>
        new() { Answer = _ => (status, body, error) };

    [Fact]
    public void Guids_have_the_shape_with_four_opening_the_third_group_and_an_unconstrained_fourth_group()
    {
        // The 4 is fixed at the head of the third group, while the fourth group accepts any hex
        // digit. A stricter pattern for the fourth group would refuse identifiers the generator
        // does make.
        var shape = new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[0-9a-f]{4}-[0-9a-f]{12}$");
        var fourthGroupFirstDigits = new HashSet<char>();
        var all = new HashSet<string>();
        for (int i = 0; i < 3000; i++)
        {
            var g = ControllerConnection.generateGUID();
            Assert.Matches(shape, g);
            Assert.Equal(36, g.Length);
            // Index 19 is the first digit of the fourth group: 8 + 4 + 4 digits and three hyphens
            // come before it.
            fourthGroupFirstDigits.Add(g[19]);
            all.Add(g);
        }
        // Over 3000 draws, repeats would point to a poor random source. The same number makes the
        // next check dependable: evenly drawn digits would practically never all fall on 8, 9, a
        // or b.
        Assert.Equal(3000, all.Count);
        // No variant bits: the fourth group starts with any digit, not only 8, 9, a or b.
        Assert.Contains(fourthGroupFirstDigits, c => c is not ('8' or '9' or 'a' or 'b'));
    }

    [Fact]
    public void S4_is_four_lower_case_hex_digits_covering_the_range()
    {
        var seen = new HashSet<char>();
        for (int i = 0; i < 2000; i++)
        {
            var s = ControllerConnection.S4();
            Assert.Matches("^[0-9a-f]{4}$", s);
            seen.Add(s[0]);
        }
        // Only the first digit is collected. Seeing all 16 values there shows that small numbers
        // are padded with zeros and that the top of the range is reached; with 2000 even draws a
        // missing digit is practically impossible.
        Assert.Equal(16, seen.Count);
    }

    /// <summary>
    /// The rules in these cases: the text between the markers is returned with &amp;lt; and
    /// &amp;gt; turned back into brackets, markers that arrive escaped count as well, and the first
    /// closing marker ends the document, so "tail" is dropped. &amp;amp;amp; stays as it is, which
    /// a general HTML decoder would shorten to &amp;amp;. Null, no marker, or an opening marker
    /// without its closing one gives empty text.
    /// </summary>
    [Theory]
    [InlineData("<x><ns:return>&lt;a&gt;&lt;b value=\"1\"/&gt;&lt;/a&gt;</ns:return></x>", "<a><b value=\"1\"/></a>")]
    [InlineData("<ns:return>plain</ns:return>", "plain")]
    [InlineData("head<ns:return>&lt;a&gt;", "")]
    [InlineData("no markers at all", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("<ns:return>&lt;a&gt;&amp;amp;&lt;/a&gt;</ns:return>tail</ns:return>", "<a>&amp;amp;</a>")]
    [InlineData("&lt;ns:return&gt;&lt;doc/&gt;&lt;/ns:return&gt;", "<doc/>")]
    public void Clean_xml_unwraps_the_envelope(string? input, string expected) =>
        Assert.Equal(expected, ControllerConnection.cleanXML(input));

    /// <summary>
    /// The Spanish text is found inside other markup, so this is a search and not a comparison of
    /// the whole answer. It minds case: "can't" with a small c is no error. Null is no error
    /// either.
    /// </summary>
    [Theory]
    [InlineData("<x>Se ha producido un error al realizar la transaccion</x>", true)]
    [InlineData("Can't register player", true)]
    [InlineData("can't register player", false)]
    [InlineData("<loginPlayer/>", false)]
    [InlineData(null, false)]
    public void Is_error_recognises_the_two_server_texts(string? text, bool expected) =>
        Assert.Equal(expected, ControllerConnection.isError(text));

    [Fact]
    public void The_guest_login_address_follows_the_grammar_to_the_character()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("loginFromGuestPlayer", LoginDoc)));
        // The clock is read on both sides of the request, so the millisecond stamp in noCache can
        // be checked as a range without faking the time.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        rig.Run(rig.Conn.loginFromGuestPlayer);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The ampersand directly after the question mark belongs to the expected form, since each
        // parameter brings its own leading "&". The capital T in skipDraw=True is checked too.
        var expectedPrefix = WsUrl + "/loginFromGuestPlayer?&idGuest=" + rig.Client.Device.DeviceId +
                             "&sessionServerId=" + rig.Conn.sessionServerId +
                             "&playModeId=0&platform=0&appName=appHTML5&emailDevice=&skipDraw=True&noCache=";
        var url = rig.LastUrl;
        Assert.StartsWith(expectedPrefix, url);
        // All that follows the prefix must parse as one number, so a parameter added after noCache
        // fails here.
        var noCache = long.Parse(url[expectedPrefix.Length..]);
        Assert.InRange(noCache, before, after);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[0-9a-f]{4}-[0-9a-f]{12}$", rig.Conn.sessionServerId);
        Assert.Equal(rig.Client.Device.DeviceId, rig.Conn.getDeviceID());
        // The player id is taken from the answer, not from the request: 4711 appears only in
        // LoginDoc.
        Assert.Equal("4711", rig.Conn.getPlayerId());
    }

    [Fact]
    public void Two_logins_use_two_sessions_and_later_requests_carry_the_latest()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("loginFromGuestPlayer", LoginDoc)));
        // A request before the first login is still sent, with an empty playerId rather than
        // without the parameter.
        rig.Run(rig.Conn.getRestoreLevel);
        Assert.Contains("&playerId=&noCache=", rig.LastUrl); // before the first login
        rig.Run(rig.Conn.loginFromGuestPlayer);
        var first = rig.Conn.getSessionServerId();
        rig.Run(rig.Conn.loginFromGuestPlayer);
        var second = rig.Conn.getSessionServerId();
        Assert.NotEqual(first, second);
        rig.Run(rig.Conn.getRestoreLevel);
        // The first session must be gone from later requests, while the player id stays 4711
        // because both logins were given the same document.
        Assert.Contains("&sessionServerId=" + second + "&playModeId=0&playerId=4711&noCache=", rig.LastUrl);
    }

    /// <summary>
    /// One row per operation: the method to call, its path, and the parameter names in the order
    /// they must appear. The path cannot be derived from the method name: getVideoAdsInfo asks for
    /// /infoVideoAds.
    /// </summary>
    public static IEnumerable<object[]> Operations()
    {
        // noCache closes the common part, not the whole address: an operation's own parameters
        // follow it, as in getRanking with "noCache", "elements", "mode".
        string[] common = { "sessionServerId", "playModeId", "playerId", "noCache" };
        // The three video advert requests carry no noCache, so they need a list of their own.
        string[] shortCommon = { "sessionServerId", "playModeId", "playerId" };
        object[] Row(string op, string path, params string[] names) => new object[] { op, path, names };
        yield return Row("loginFromFBPlatformAndLinkGuestPlayer", "/loginFromFBPlatformAndLinkGuestPlayer?",
            "idFaceBook", "accessToken", "username", "idGuest", "first_name", "last_name", "email", "gender", "locale", "city", "country",
            "sessionServerId", "playModeId", "platform", "appName", "emailDevice", "skipDraw", "noCache");
        yield return Row("getGameInformation", "/getGameInformation?", [.. common, "presentCode"]);
        yield return Row("getRestoreLevel", "/getRestoreLevel?", common);
        yield return Row("requestUnlockBetAndDenom", "/requestUnlockBetAndDenom?", common);
        yield return Row("getLevelPrize", "/getLevelPrize?", common);
        yield return Row("getPlayerInformation", "/getPlayerInformation?", common);
        yield return Row("getAchievements", "/getAchievements?", [.. common, "gameId"]);
        yield return Row("getAchievementPrize", "/getAchievementPrize?", common);
        yield return Row("getBigDrawPrize", "/getBigDrawPrize?", common);
        yield return Row("getStackDraw", "/getStackDraw?", common);
        yield return Row("getRanking", "/getRanking?", [.. common, "elements", "mode"]);
        yield return Row("getRankingFriends", "/getRankingFriends?", [.. common, "users", "elements", "mode"]);
        yield return Row("getVideoAdsInfo", "/infoVideoAds?", shortCommon);
        yield return Row("getNotifyStartVideoAds", "/notifyStartVideoAds?", shortCommon);
        yield return Row("getNotifyEndVideoAds", "/notifyEndVideoAds?", [.. shortCommon, "sc"]);
        yield return Row("validateAndroidInAppPurchase", "/validateAndroidInAppPurchase?",
            [.. common, "orderId", "productId", "purchaseToken", "purchaseTime", "promotionId", "gameId"]);
    }

    /// <summary>
    /// Turns a row's operation name into the real call. The arguments are the unencoded forms of
    /// what ExpectedValues lists, for example "11,22," here and "11%2C22%2C" there. A row without a
    /// case here throws ArgumentException.
    /// </summary>
    private static IEnumerator Start(ControllerConnection c, string op, Action<CompletedRequest> cb) => op switch
    {
        "loginFromFBPlatformAndLinkGuestPlayer" => c.loginFromFBPlatformAndLinkGuestPlayer(c.Host.Find<ModalLogin>(), cb),
        "getGameInformation" => c.getGameInformation(cb),
        "getRestoreLevel" => c.getRestoreLevel(cb),
        "requestUnlockBetAndDenom" => c.requestUnlockBetAndDenom(cb),
        "getLevelPrize" => c.getLevelPrize(cb),
        "getPlayerInformation" => c.getPlayerInformation(cb),
        "getAchievements" => c.getAchievements("3", cb),
        "getAchievementPrize" => c.getAchievementPrize(cb),
        "getBigDrawPrize" => c.getBigDrawPrize(cb),
        "getStackDraw" => c.getStackDraw(cb),
        "getRanking" => c.getRanking(cb),
        "getRankingFriends" => c.getRankingFriends("11,22,", cb),
        "getVideoAdsInfo" => c.getVideoAdsInfo(cb),
        "getNotifyStartVideoAds" => c.getNotifyStartVideoAds(cb),
        "getNotifyEndVideoAds" => c.getNotifyEndVideoAds("f00d", cb),
        "validateAndroidInAppPurchase" => c.validateAndroidInAppPurchase("GPA.1-2", "pack3", "tok-9", "1700000000123", "7", "3", cb),
        _ => throw new ArgumentException(op),
    };

    /// <summary>The value each parameter must carry, every one distinct so that two swapped values show.</summary>
    private static Dictionary<string, string> ExpectedValues(Rig rig) => new()
    {
        ["sessionServerId"] = rig.Conn.sessionServerId,
        ["playModeId"] = "0",
        ["playerId"] = "4711",
        ["presentCode"] = "0",
        ["gameId"] = "3",
        ["elements"] = "50",
        ["mode"] = "2",
        ["users"] = "11%2C22%2C",
        ["sc"] = "f00d",
        ["orderId"] = "GPA.1-2",
        ["productId"] = "pack3",
        ["purchaseToken"] = "tok-9",
        ["purchaseTime"] = "1700000000123",
        ["promotionId"] = "7",
        ["idFaceBook"] = "100000000000009",
        ["accessToken"] = "token-77",
        ["username"] = "Ada%20Lux",
        ["idGuest"] = rig.Client.Device.DeviceId,
        ["first_name"] = "Ada",
        ["last_name"] = "Lux",
        ["email"] = "ada%40example.org",
        ["gender"] = "female",
        ["locale"] = "es_ES",
        ["city"] = "",
        ["country"] = "",
        ["platform"] = "0",
        ["appName"] = "appHTML5",
        ["emailDevice"] = "",
        ["skipDraw"] = "True",
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_request_has_its_path_and_every_parameter_its_value_in_order(string op, string path, string[] names)
    {
        using var rig = new Rig(new FakeWeb { Answer = _ => null });
        // Must come out as mode=2 in the two ranking requests.
        rig.Conn.rankingType = 2;
        rig.Conn.setPlayerId("4711");
        // No login runs in this test, so the session and the player are set by hand; without them
        // their parameters would not carry the values the table expects.
        rig.Conn.sessionServerId = "0f8fad5b-d9cb-469f-a165-70867728950e";
        // Only the linking login uses this profile. City and country are left out on purpose of
        // the table: they must still be sent, with empty values.
        rig.Profile.setAttributes(new Dictionary<string, object?>
        {
            ["id"] = "100000000000009", ["name"] = "Ada Lux", ["first_name"] = "Ada", ["last_name"] = "Lux",
            ["email"] = "ada@example.org", ["gender"] = "female", ["locale"] = "es_ES",
        });
        rig.Profile.setAccessToken("token-77");
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Started directly and not through Rig.Run, which waits for a callback. Here the address
        // that was sent is all that matters.
        rig.Conn.StartCoroutine(Start(rig.Conn, op, _ => { }));
        rig.Client.Host.RunFrames(2);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var url = rig.LastUrl;
        Assert.StartsWith(WsUrl + path + "&", url);
        // The rest of the address starts with "&", so splitting "&a=1&b=2" gives an empty first
        // item, which the range drops.
        var items = url[(WsUrl + path).Length..].Split('&')[1..];
        // Compares the full lists, so a missing, extra or reordered parameter fails before any
        // value is looked at.
        Assert.Equal(names, items.Select(i => i[..i.IndexOf('=')]).ToArray());

        var expected = ExpectedValues(rig);
        foreach (var item in items)
        {
            // Cuts at the first "=", leaving the value in its percent-encoded form for the
            // comparison.
            var (name, value) = (item[..item.IndexOf('=')], item[(item.IndexOf('=') + 1)..]);
            // noCache is the one value that cannot be known beforehand, so it is held between the
            // two clock readings. Other names are looked up in the table, and the message says
            // which one differs.
            if (name == "noCache") Assert.InRange(long.Parse(value), before, after);
            else Assert.True(expected[name] == value, $"{op}: {name} is \"{value}\", not \"{expected[name]}\"");
        }
    }

    [Fact]
    public void Values_are_percent_encoded_so_they_cannot_add_parameters()
    {
        using var rig = new Rig(new FakeWeb { Answer = _ => null });
        // Holds the characters that would break an address: unencoded, "&mode=9" would arrive as a
        // parameter of its own. Encoded, & is %26, = is %3D, the space is %20 and not +, é is its
        // two UTF-8 bytes %C3%A9, and / is %2F.
        rig.Conn.setPlayerId("7&mode=9 é/");
        rig.Conn.StartCoroutine(rig.Conn.getRestoreLevel(_ => { }));
        rig.Client.Host.RunFrames(2);
        Assert.Contains("&playerId=7%26mode%3D9%20%C3%A9%2F&noCache=", rig.LastUrl);
        // Letters, hyphen, underscore, dot and tilde pass unchanged, and P itself adds the leading
        // "&".
        Assert.Equal("&x=a-b_c.d~e", ControllerConnection.P("x", "a-b_c.d~e"));
    }

    [Theory]
    [InlineData("Can't register player")]
    [InlineData("Se ha producido un error al realizar la transaccion")]
    public void An_error_text_in_a_stored_answer_shows_the_pop_up_stores_nothing_and_still_calls_back(string errorText)
    {
        using var rig = new Rig(Answering(Envelope.Wrap("getGameInformation", errorText)));
        var r = rig.Run(rig.Conn.getGameInformation);
        // The request itself succeeded, so the caller sees no error; the server's refusal shows
        // only in the pop-up and in the empty holder.
        Assert.Null(r.error);
        Assert.True(rig.PopUp.isVisible);
        Assert.Empty(rig.Holders["ModalServerGameInformation"].Saved);
    }

    [Fact]
    public void A_good_answer_is_stored_unwrapped()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("getPlayerInformation", "<playerInformation/>")));
        var r = rig.Run(rig.Conn.getPlayerInformation);
        Assert.Null(r.error);
        Assert.False(rig.PopUp.isVisible);
        // The holder gets the inner document alone, once, without the envelope.
        Assert.Equal(new[] { "<playerInformation/>" }, rig.Holders["ModalServerPlayerInformation"].Saved);
    }

    [Fact]
    public void A_failed_request_shows_the_pop_up_and_reports_the_error()
    {
        using var rig = new Rig(Answering("", 500, "HTTP/1.1 500 Internal Server Error"));
        var r = rig.Run(rig.Conn.getRestoreLevel);
        // The web layer's error text reaches the caller word for word.
        Assert.Equal("HTTP/1.1 500 Internal Server Error", r.error);
        Assert.True(rig.PopUp.isVisible);
        Assert.Empty(rig.Holders["ModalServerRestoreLevel"].Saved);
    }

    [Fact]
    public void An_unreadable_document_is_reported_like_a_failed_request()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("getRestoreLevel", "<levelFacebook>")));
        // The envelope is intact here, so the failure comes solely from saveData returning false.
        rig.Holders["ModalServerRestoreLevel"].Accept = false;
        var r = rig.Run(rig.Conn.getRestoreLevel);
        Assert.Equal(ControllerConnection.UnreadableAnswer, r.error);
        Assert.True(rig.PopUp.isVisible);
    }

    [Fact]
    public void An_unreadable_login_answer_keeps_the_previous_player()
    {
        var body = Envelope.Wrap("loginFromGuestPlayer", LoginDoc);
        // The lambda captures the variable, not its present value, so assigning body again below
        // changes the answer to the second login.
        using var rig = new Rig(new FakeWeb { Answer = _ => (200, body, null) });
        rig.Run(rig.Conn.loginFromGuestPlayer);
        body = Envelope.Wrap("loginFromGuestPlayer", "<notALogin/>");
        var r = rig.Run(rig.Conn.loginFromGuestPlayer);
        Assert.Equal(ControllerConnection.UnreadableAnswer, r.error);
        Assert.True(rig.PopUp.isVisible);
        // Both places that keep the player id are checked: a failed login must overwrite neither
        // the login model nor the connection.
        Assert.Equal("4711", rig.Login.getPlayerId());
        Assert.Equal("4711", rig.Conn.getPlayerId());
    }

    /// <summary>
    /// Four ways to lose the envelope: cut off before its closing marker, never there, unreadable
    /// bytes, and no body at all. The first column only labels the case in the test report.
    /// </summary>
    public static TheoryData<string, string> BrokenAnswers() => new()
    {
        { "no closing marker", Envelope.Wrap("x", "<gameInformation/>").Replace("</ns:return>", "") },
        { "no envelope", "<gameInformation/>" },
        { "garbage", "\u0001\u00ff<<&&" },
        { "empty", "" },
    };

    /// <summary>
    /// An answer without its envelope holds no document: treated as a success it would open the lobby on documents
    /// that never came, so it is reported like an unreadable one, each kind in its own way.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void An_answer_without_its_envelope_stores_nothing_and_is_reported_like_a_failed_request(string what, string body)
    {
        _ = what;
        // Each of the three kinds of request treats the same broken body differently, and each
        // gets a new rig so that a pop-up shown by one cannot be mistaken for another's.
        using (var rig = new Rig(Answering(body)))
        {
            var r = rig.Run(rig.Conn.getGameInformation);
            Assert.Equal(ControllerConnection.UnreadableAnswer, r.error);
            Assert.True(rig.PopUp.isVisible);
            Assert.Empty(rig.Holders["ModalServerGameInformation"].Saved);
        }
        using (var rig = new Rig(Answering(body)))
        {
            // Stored quietly: the caller is told, the player is not.
            var r = rig.Run(rig.Conn.getLevelPrize);
            Assert.Equal(ControllerConnection.UnreadableAnswer, r.error);
            Assert.False(rig.PopUp.isVisible);
            Assert.Empty(rig.Holders["ModalServerRestoreLevel"].Saved);
        }
        using (var rig = new Rig(Answering(body)))
        {
            // Read by its caller: handed over as it came, for the caller's own notice.
            var r = rig.Run(rig.Conn.getStackDraw);
            Assert.Null(r.error);
            Assert.Equal(body, r.text);
            Assert.False(rig.PopUp.isVisible);
        }
    }

    [Fact]
    public void An_intact_envelope_around_nothing_is_no_failure_and_stores_nothing()
    {
        // The counterpart to the broken answers. Unwrapping a body without markers gives empty
        // text too, so emptiness alone cannot mean failure: the connection has to tell by the
        // envelope.
        using var rig = new Rig(Answering(Envelope.Wrap("getGameInformation", "")));
        var r = rig.Run(rig.Conn.getGameInformation);
        Assert.Null(r.error);
        Assert.False(rig.PopUp.isVisible);
        Assert.Empty(rig.Holders["ModalServerGameInformation"].Saved);
    }

    [Fact]
    public void An_empty_config_file_is_reported_like_an_unreadable_one()
    {
        var web = new FakeWeb();
        // The config request takes its address from the login document, so the web must answer the
        // login properly and leave only config.json empty. That file has no envelope, so here an
        // empty body does count as unreadable.
        web.Answer = url => url.EndsWith("config.json") ? (200, "", null) : (200, Envelope.Wrap("loginFromGuestPlayer", LoginDoc), null);
        using var rig = new Rig(web);
        rig.Run(rig.Conn.loginFromGuestPlayer);
        var r = rig.Run(rig.Conn.getConfig);
        Assert.Equal(ControllerConnection.UnreadableAnswer, r.error);
        Assert.True(rig.PopUp.isVisible);
    }

    [Fact]
    public void Logged_addresses_carry_the_guest_and_session_keys_shortened()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("loginFromGuestPlayer", LoginDoc)));
        rig.Run(rig.Conn.loginFromGuestPlayer);
        rig.Run(rig.Conn.getGameInformation);
        var session = rig.Conn.getSessionServerId();
        var device = rig.Client.Device.DeviceId;
        var logged = rig.Client.LogLines.Where(l => l.StartsWith(WsUrl, StringComparison.Ordinal)).ToList();
        // Exactly one address line for each of the two requests; the filter passes over other log
        // output.
        Assert.Equal(2, logged.Count);
        // Rebuilds the expected line from the address really sent: both keys keep their first four
        // characters and an ellipsis, and nothing else may differ.
        Assert.Equal(rig.Web.Sent[0].Url.Replace(device, device[..4] + "…").Replace(session, session[..4] + "…"), logged[0]);
        Assert.StartsWith(WsUrl + "/getGameInformation?&sessionServerId=" + session[..4] + "…&playModeId=0&playerId=4711&noCache=", logged[1]);
        // Searches all lines, not just the addresses, so a key that slips into another message is
        // caught as well.
        Assert.DoesNotContain(rig.Client.LogLines, l => l.Contains(session) || l.Contains(device));
    }

    /// <summary>
    /// A value longer than four characters is cut to four plus an ellipsis, so 0123456789 becomes
    /// 0123…, while an empty one or "abc" stays whole. The name must match in full after "?" or
    /// "&amp;": xidGuest is left alone, and so is playerId.
    /// </summary>
    [Theory]
    [InlineData("http://h/a?&idGuest=3f2c8a4e-5b1d&sessionServerId=0123456789&x=1", "http://h/a?&idGuest=3f2c…&sessionServerId=0123…&x=1")]
    [InlineData("http://h/a?&idGuest=&sessionServerId=abc", "http://h/a?&idGuest=&sessionServerId=abc")]
    [InlineData("http://h/a?&xidGuest=123456&playerId=123456", "http://h/a?&xidGuest=123456&playerId=123456")]
    [InlineData("http://h/a?sessionServerId=abcdef", "http://h/a?sessionServerId=abcd…")]
    public void Only_the_two_keys_are_shortened_in_a_logged_address(string address, string logged) =>
        Assert.Equal(logged, ControllerConnection.forLog(address));

    [Fact]
    public void A_quietly_stored_answer_never_shows_the_pop_up_and_leaves_failures_to_the_caller()
    {
        using (var rig = new Rig(Answering("", 503, "HTTP/1.1 503 Service Unavailable")))
        {
            // requestUnlockBetAndDenom and getLevelPrize store quietly: the error goes to the
            // caller alone, which must decide whether the player hears of it.
            var r = rig.Run(rig.Conn.requestUnlockBetAndDenom);
            Assert.NotNull(r.error);
            Assert.False(rig.PopUp.isVisible);
        }
        using (var rig = new Rig(Answering(Envelope.Wrap("getLevelPrize", "<levelFacebook/>"))))
        {
            rig.Run(rig.Conn.getLevelPrize);
            // getLevelPrize shares its holder with getRestoreLevel; there is no holder of its own
            // to look in.
            Assert.Equal(new[] { "<levelFacebook/>" }, rig.Holders["ModalServerRestoreLevel"].Saved);
            rig.Holders["ModalServerRestoreLevel"].Accept = false;
            var r = rig.Run(rig.Conn.getLevelPrize);
            Assert.Equal(ControllerConnection.UnreadableAnswer, r.error);
            Assert.False(rig.PopUp.isVisible);
        }
    }

    [Fact]
    public void A_checked_answer_tests_the_raw_body_and_stores_nothing()
    {
        // getStackDraw leaves reading the answer to its caller. The error text is recognised while
        // still inside its envelope, the pop-up shows, and the caller gets the body with no error
        // set.
        using var rig = new Rig(Answering(Envelope.Wrap("getStackDraw", "Can't register player")));
        var r = rig.Run(rig.Conn.getStackDraw);
        Assert.Null(r.error);
        Assert.Contains("Can't register player", r.text);
        Assert.True(rig.PopUp.isVisible);
        Assert.All(rig.Holders.Values, h => Assert.Empty(h.Saved));
    }

    [Fact]
    public void The_config_file_is_fetched_beside_the_images_folder_and_stored_as_json()
    {
        var web = new FakeWeb();
        web.Answer = url => url.EndsWith("config.json") ? (200, "{\"downloadVersion\":3}", null) : (200, Envelope.Wrap("loginFromGuestPlayer", LoginDoc), null);
        using var rig = new Rig(web);
        rig.Run(rig.Conn.loginFromGuestPlayer);
        var r = rig.Run(rig.Conn.getConfig);
        // The "/../" is sent as written and not resolved: the path from LoginDoc, a slash if it
        // has none, then ../config.json.
        Assert.Equal("http://127.0.0.1:9/content/images/games/../config.json", rig.LastUrl);
        Assert.Null(r.error);
        // The JSON reaches its holder unchanged, as there is no envelope to remove.
        Assert.Equal(new[] { "{\"downloadVersion\":3}" }, rig.Holders["ModalServerConfig"].Saved);
    }

    [Fact]
    public void A_config_file_without_a_login_fails_like_a_request()
    {
        using var rig = new Rig(new FakeWeb());
        var r = rig.Run(rig.Conn.getConfig);
        // Without a login there is no images path to build the address from. The failure is
        // reported like that of a sent request, yet Web.Sent stays empty.
        Assert.NotNull(r.error);
        Assert.True(rig.PopUp.isVisible);
        Assert.Empty(rig.Web.Sent);
    }

    [Fact]
    public void The_ios_validation_posts_one_unnamed_section_with_the_parameters()
    {
        using var rig = new Rig(Answering("", 500, "HTTP/1.1 500 Internal Server Error"));
        // The lambda fixes the four arguments, leaving the callback as the single parameter that
        // Rig.Run supplies.
        var r = rig.Run(cb => rig.Conn.validateIOSInAppPurchase("rc+1", "0", "3", "1", cb));
        Assert.Equal(WsUrl + "/validateIOSInAppPurchase", rig.LastUrl);
        Assert.Equal("POST", rig.Web.Sent[^1].Method);
        var section = Assert.Single(rig.Web.Forms[^1]);
        // The parameters travel as one block of text in a section without a name, not as separate
        // form fields, and the address ends at the path.
        Assert.Null(section.Name);
        Assert.StartsWith("&sessionServerId=", section.Text);
        // The plus in "rc+1" must become %2B, because a bare + is commonly decoded as a space and
        // would alter the receipt.
        Assert.Contains("&receipt=rc%2B1&promotionId=0&gameId=3&receiptNewFormat=1", section.Text);
        Assert.True(rig.PopUp.isVisible);
        Assert.NotNull(r.error);
    }

    /// <summary>
    /// Game "0" selects the general holder; 7 stands for a real game and selects the per-game one.
    /// </summary>
    [Theory]
    [InlineData("0", "ModalAchievementsLottoLemur")]
    [InlineData("7", "ModalAchievements")]
    public void Achievements_go_to_the_general_or_the_per_game_holder(string gameId, string holder)
    {
        using var rig = new Rig(Answering(Envelope.Wrap("getAchievements", "<achievements/>")));
        rig.Run(cb => rig.Conn.getAchievements(gameId, cb));
        Assert.Single(rig.Holders[holder].Saved);
        // The sum over all holders shows that the document went to the right one and to no other.
        Assert.Equal(1, rig.Holders.Values.Sum(h => h.Saved.Count));
    }

    [Fact]
    public void The_linking_login_never_logs_its_address_or_token()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("loginFromFBPlatformAndLinkGuestPlayer", LoginDoc)));
        // Neither gender nor email is given, so the address shows what stands in for them:
        // gender=1 and an empty email.
        rig.Profile.setAttributes(new Dictionary<string, object?> { ["id"] = "100000000000001", ["name"] = "Alba Ferrer" });
        rig.Profile.setAccessToken("LLsecret-token-value");
        rig.Run(cb => rig.Conn.loginFromFBPlatformAndLinkGuestPlayer(rig.Profile, cb));
        Assert.Contains("&accessToken=LLsecret-token-value&", rig.LastUrl);
        Assert.Contains("&gender=1&", rig.LastUrl);
        Assert.Contains("&email=&", rig.LastUrl);
        // The token has to be in the address sent, as checked above, so it is kept out of the log
        // by not logging this address at all.
        Assert.DoesNotContain(rig.Client.LogLines, l => l.Contains("LLsecret") || l.Contains("loginFromFBPlatformAndLinkGuestPlayer?"));
        // The login answer is logged, already unwrapped, behind the "LOGIN: " mark.
        Assert.Contains(rig.Client.LogLines, l => l.StartsWith("LOGIN: <loginPlayer>"));
    }

    /// <summary>
    /// Logging is chosen per operation: getGameInformation writes its address, the other two stay
    /// silent. The body of the answer plays no part here.
    /// </summary>
    [Fact]
    public void Only_the_named_requests_log_their_address()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("x", "<x/>")));
        rig.Run(rig.Conn.getGameInformation);
        rig.Run(rig.Conn.requestUnlockBetAndDenom);
        rig.Run(rig.Conn.getVideoAdsInfo);
        Assert.Contains(rig.Client.LogLines, l => l.StartsWith(WsUrl + "/getGameInformation?"));
        Assert.DoesNotContain(rig.Client.LogLines, l => l.Contains("/requestUnlockBetAndDenom?") || l.Contains("/infoVideoAds?"));
    }

    [Fact]
    public void A_second_instance_discards_itself_and_the_first_keeps_its_session()
    {
        using var rig = new Rig(Answering(Envelope.Wrap("loginFromGuestPlayer", LoginDoc)));
        rig.Run(rig.Conn.loginFromGuestPlayer);
        var session = rig.Conn.sessionServerId;
        var second = rig.Client.Host.AddComponent(new ControllerConnection());
        // True as soon as AddComponent returns, with no frame run in between, so the second
        // instance is never the one that Find returns.
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Conn, rig.Client.Host.Find<ControllerConnection>());
        Assert.Equal(session, rig.Client.Host.Find<ControllerConnection>().getSessionServerId());
        // _created tells the survivor from the discarded instance: it is set on the first only.
        Assert.True(rig.Conn._created);
        Assert.False(second._created);
    }
}
