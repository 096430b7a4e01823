/*
 * Compares the XML answers of the service with the element names, order and kinds that clients
 * rely on. Each test gets its own server, logs in as a guest, calls an operation and examines the
 * document taken from the answer. Two kinds of element matter: value elements, which hold their
 * content in a single value attribute, and text elements, which hold it as text. The table in
 * Documents drives the general test, while login, catalogue, promotions, achievements, video ads,
 * ranking and the envelope have tests of their own.
 */
using System.Xml.Linq;

namespace LottoLemur.Server.Tests.Service;

/// <summary>Every answer document carries its elements by name and in order, in the documented element kinds.</summary>
public sealed class DocumentShapeTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync sets this before xUnit runs a test, hence the null! here.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// With both periods at zero there is no waiting time between draws, so the draw operations can
    /// be called right after the login.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(o => o with { StackDrawPeriod = TimeSpan.Zero, BigDrawPeriod = TimeSpan.Zero });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The login test compares this list with the whole sequence, so an element that is added,
    /// dropped or moved fails it. All but profile, HTML5app and videoAds are value elements.
    /// </summary>
    private static readonly string[] LoginChildren =
    [
        "code", "points", "guest", "defaultGameCategory", "draw", "drawBase", "drawLevel", "drawMaxValue", "diamondsGift",
        "balanceCredits", "partialCOut", "rankingPosition", "hoursNextDraw", "minutesNextDraw", "secondsNextDraw", "like",
        "chestBronze", "chestSilver", "chestGold", "playerId", "diamonds", "idCharmGift", "sorteoX2",
        "hoursPendingActiveSorteoX2", "minutesPendingActiveSorteoX2", "secondsPendingActiveSorteoX2", "showTutorial",
        "gameSequence", "gameSequenceSlots5", "profile", "initialTokens", "specialUSAVersion", "bannerId", "betsSocial",
        "denomsSocial", "betsSocialSlots5", "denomsSocialSlots5", "hoursNextBigDraw", "minutesNextBigDraw", "secondsNextBigDraw",
        "prizeBigDraw", "multiplierBigDraw", "finalPrizeBigDraw", "hoursBigDrawx2", "minutesBigDrawx2", "secondsBigDrawx2",
        "hoursBigDrawx2Duration", "minutesBigDrawx2Duration", "secondsBigDrawx2Duration", "hoursNextStackDraw",
        "minutesNextStackDraw", "secondsNextStackDraw", "currentElementsStackDraw", "totalElementsStackDraw",
        "hoursBetweenStackDraw", "HTML5app", "videoAds",
    ];

    /// <summary>Root, children in order, and the children that are not value elements.</summary>
    public static TheoryData<string, string, string[], string[]> Documents => new()
    {
        { "getGameInformation", "gameInformation",
            ["paymentLikeInTokens", "paymentEnabledCharmsInTokens", "inviteFriends", "unlockFriends_ChestBronze", "unlockFriends_ChestSilver",
             "unlockFriends_ChestGold", "prizeChestBronzeInTokens", "prizeChestSilverInTokens", "prizeChestGoldInTokens", "hoursNextDraw",
             "storeItems", "levelsNextGame", "levelsNextGameSlots5", "charms", "promotion", "upperPromotion", "numberGamesMultiplierx2",
             "numberGamesMultiplierx3", "giftsEnabled", "giftsType", "giftsMinutesInterval", "giftsAmountPerInterval", "giftsAmountPer24",
             "giftsValue", "giftsMinutesOffline", "canBuyGames", "showGamesInStore", "treatInGameNotifications",
             "timeInMinutesRefreshInGameNotifications"],
            ["storeItems", "levelsNextGame", "levelsNextGameSlots5", "charms", "promotion", "upperPromotion"] },
        { "getRestoreLevel", "levelFacebook",
            ["points", "initialPointsLevel", "nextPointsLevel", "level", "prizeInCredits", "creditsCounter", "achievements", "charmUnlockId", "promotion", "upperPromotion"],
            ["promotion", "upperPromotion"] },
        { "getLevelPrize", "levelFacebook",
            ["points", "initialPointsLevel", "nextPointsLevel", "level", "prizeInCredits", "creditsCounter", "achievements", "charmUnlockId", "promotion", "upperPromotion"],
            ["promotion", "upperPromotion"] },
        { "getPlayerInformation", "playerInformation",
            ["balanceCredits", "diamonds", "unlockGames", "unlockGamesSlots5", "idCharmActive", "charmAvailabe", "makeLike", "makeInviteFriends",
             "makePurchase", "makeEnabledCharms", "numberMedals", "multiplePrizesX2GamesPending", "multiplePrizesX3GamesPending",
             "numberFriendsBought", "malaRachaDone", "bet", "denom"],
            ["unlockGames", "unlockGamesSlots5"] },
        { "requestUnlockBetAndDenom", "infoBetAndDenom",
            ["betIndex", "denomIndex", "lastBet", "lastDenom", "betIndexSlots5", "denomIndexSlots5", "lastBetSlots5", "lastDenomSlots5"], [] },
        { "infoVideoAds", "videoAds",
            ["status", "google", "unity", "minimumMillistimeBetweenVideosAds", "rewardTokensByVideoAds", "nextVideoAds", "lastVideoAds", "historified"],
            ["status", "google", "unity", "minimumMillistimeBetweenVideosAds", "rewardTokensByVideoAds", "nextVideoAds", "lastVideoAds", "historified"] },
        { "notifyStartVideoAds", "videoAds",
            ["status", "msg", "id", "type", "rewardedTokens", "nextVideoAds", "playerCreditsCounter"],
            ["status", "msg", "id", "type", "rewardedTokens", "nextVideoAds", "playerCreditsCounter"] },
        { "getStackDraw", "stackDrawInfo",
            ["hoursNextStackDraw", "minutesNextStackDraw", "secondsNextStackDraw", "currentElementsStackDraw", "totalElementsStackDraw",
             "prizeGiven", "multiplier", "finalPrize", "creditsCounter"], [] },
        { "getBigDrawPrize", "getBigDrawPrize",
            ["prizeBigDraw", "multiplierBigDraw", "finalPrizeBigDraw", "balanceCredits", "allPrizesBigDraw"], [] },
        { "getRanking", "ranking", ["positionPlayer", "mode", "element*"], ["element*"] },
        { "getRankingFriends", "ranking", ["positionPlayer", "mode", "element*"], ["element*"] },
        { "getAchievements", "totalAchievements", ["achievements"], ["achievements"] },
    };

    /// <summary>
    /// Runs once for each row of Documents. A name that ends in "*" stands for any number of
    /// elements of that name, none included. The last array names the children that are exempt from
    /// the value check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public async Task Document_has_its_elements_in_order(string operation, string root, string[] children, string[] notValueElements)
    {
        var s = await _server.GuestLogin();
        // Every row sends the same set of parameters, whichever of them its operation reads, so
        // the table needs no column for them.
        var doc = (await _server.Call(s, operation, ("gameId", "3"), ("elements", "50"), ("mode", "0"), ("users", "100000000000001,"))).Document();

        Assert.Equal(root, doc.Name.LocalName);
        var names = doc.Elements().Select(e => e.Name.LocalName).ToList();
        var expected = new List<string>();
        // Builds the list the document ought to have. If getRanking returns positionPlayer, mode
        // and two element rows, "element*" adds "element" twice and the lists agree. The rows are
        // added at the place of the "*" entry, so one that stands elsewhere still fails.
        foreach (var c in children)
        {
            if (c.EndsWith('*')) expected.AddRange(names.Where(n => n == c.TrimEnd('*')));
            else expected.Add(c);
        }
        Assert.Equal(expected, names);
        // The name is also looked up with "*" added, because the table writes repeated rows that
        // way: "element" is exempt through "element*".
        foreach (var e in doc.Elements().Where(e => !notValueElements.Contains(e.Name.LocalName) && !notValueElements.Contains(e.Name.LocalName + "*")))
            AssertValueElement(e);
    }

    /// <summary>
    /// Requires exactly one attribute, named value, and no child elements. &lt;points
    /// value="5"/&gt; passes, while &lt;points&gt;5&lt;/points&gt; fails because its attribute list
    /// is empty.
    /// </summary>
    private static void AssertValueElement(XElement e)
    {
        Assert.False(e.HasElements, e.Name + " has children");
        Assert.Equal(["value"], e.Attributes().Select(a => a.Name.LocalName));
    }

    [Fact]
    public async Task Login_document_has_its_elements_in_order_with_profile_and_html5_settings()
    {
        var s = await _server.GuestLogin();
        var doc = s.Login;
        Assert.Equal("loginPlayer", doc.Name.LocalName);
        Assert.Equal(LoginChildren, doc.Elements().Select(e => e.Name.LocalName));
        // These three have a structure of their own and are examined below.
        foreach (var e in doc.Elements().Where(e => e.Name.LocalName is not ("profile" or "HTML5app" or "videoAds")))
            AssertValueElement(e);

        // The comparison above has already shown that profile, HTML5app and videoAds exist, so the
        // null-forgiving reads are sound.
        var profile = doc.Element("profile")!;
        Assert.NotNull(profile.Attribute("id"));
        // Assert.All passes on an empty sequence, so the presence of items is checked first.
        Assert.NotEmpty(profile.Elements("itemToBuy"));
        Assert.All(profile.Elements("itemToBuy"), i => Assert.Equal(["id", "numberTokens", "webCentUSD"], i.Attributes().Select(a => a.Name.LocalName)));

        var html = doc.Element("HTML5app")!;
        Assert.Equal(["gameImagesPath", "gameBingoPaths", "gameSlots5Paths", "gameServer", "defaultBetsPerGame", "defaultDenomsPerGame"],
            html.Elements().Select(e => e.Name.LocalName));
        // The children of HTML5app are value elements again, although HTML5app itself is not.
        Assert.All(html.Elements(), AssertValueElement);
        Assert.Equal(["enabled", "timeToNextVideoAds"], doc.Element("videoAds")!.Elements().Select(e => e.Name.LocalName));

        // Both values are comma-separated lists, and there has to be one path for each game in the
        // sequence.
        var sequence = doc.Value("gameSequence").Split(',');
        var paths = html.Value("gameBingoPaths").Split(',');
        Assert.True(sequence.Length >= 12);
        Assert.Equal(sequence.Length, paths.Length);
        Assert.All(paths, p => Assert.EndsWith("/html5/mini.html", p, StringComparison.Ordinal));
        // The picture address must be a full one that starts with the address this server listens
        // on.
        Assert.StartsWith(_server.Server.BaseAddress.ToString(), html.Value("gameImagesPath"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Catalogue_unlocks_three_games_at_level_one_and_announces_coming_soon_games()
    {
        var s = await _server.GuestLogin();
        var doc = (await _server.Call(s, "getGameInformation", ("presentCode", "0"))).Document();
        var levels = doc.Element("levelsNextGame")!.Elements("game").ToList();
        // The catalogue and the login must list the same number of games, coming soon ones
        // included.
        Assert.Equal(s.Login.Value("gameSequence").Split(',').Length, levels.Count);
        // The index attribute counts from 0 in document order, so three games would give "0", "1",
        // "2".
        Assert.Equal(Enumerable.Range(0, levels.Count).Select(i => i.ToString()), levels.Select(g => g.Attribute("index")!.Value));
        // The text of a game element is the level that unlocks it, and -1 marks a game that is
        // only announced.
        var texts = levels.Select(g => int.Parse(g.Value)).ToList();
        Assert.Equal([1, 1, 1], texts.Take(3));
        Assert.Contains(-1, texts);
        // The -1 entries are taken out before the order is checked, since they would break the
        // rise. Thus 1, 1, 1, 2, -1 is judged as 1, 1, 1, 2; equal levels side by side are
        // allowed.
        var real = texts.Where(t => t >= 0).ToList();
        Assert.Equal(real.Order(), real);
        // These items are built from child elements, unlike the profile's items in the login,
        // which use attributes.
        Assert.All(doc.Element("storeItems")!.Elements("item"), i =>
            Assert.Equal(["costInCredits", "paymentMethod", "gameId", "unlockGameId", "typeId"], i.Elements().Select(e => e.Name.LocalName)));
        Assert.All(doc.Element("charms")!.Elements("charm"), c => Assert.NotNull(c.Element("type")));
    }

    [Fact]
    public async Task Level_document_promotions_carry_pictures_and_a_countdown_in_milliseconds()
    {
        var s = await _server.GuestLogin();
        var doc = (await _server.Call(s, "getRestoreLevel")).Document();
        // Both promotions must be present in the answer and are held to the same rules.
        foreach (var name in new[] { "promotion", "upperPromotion" })
        {
            var p = doc.Element(name)!;
            // The base address ends in a slash, so the path is added without one in front.
            Assert.StartsWith(_server.Server.BaseAddress + "content/images/promotions/", p.Attribute("urlBackground")!.Value, StringComparison.Ordinal);
            // The countdown must still be running and may last two hours at most, which is
            // 7,200,000 milliseconds.
            Assert.InRange(long.Parse(p.Attribute("countDown")!.Value), 1, (long)TimeSpan.FromHours(2).TotalMilliseconds);
            Assert.False(string.IsNullOrEmpty(p.Attribute("productId")!.Value));
        }
        Assert.Equal("false", doc.Element("upperPromotion")!.Attribute("combinedDisplay")!.Value);
    }

    [Fact]
    public async Task Achievement_lists_use_text_elements_per_game_and_app_wide()
    {
        var s = await _server.GuestLogin();
        // A game's number asks for the achievements of that game. The number 0, used further down,
        // asks for the list of the whole app, whose entries also carry description, type and
        // gameId.
        var game = (await _server.Call(s, "getAchievements", ("gameId", "2"))).Document();
        var list = game.Element("achievements")!;
        // The attribute is written gameid, while the child element in the app-wide list is gameId.
        // XML names are case-sensitive, so the two must not be made alike.
        Assert.Equal("2", list.Attribute("gameid")!.Value);
        Assert.All(list.Elements("achievement"), a =>
            Assert.Equal(["id", "achieve", "prizeCredits", "count", "prizeId", "repetitions"], a.Elements().Select(e => e.Name.LocalName)));

        var all = (await _server.Call(s, "getAchievements", ("gameId", "0"))).Document().Element("achievements")!;
        Assert.All(all.Elements("achievement"), a =>
            Assert.Equal(["id", "achieve", "description", "prizeCredits", "repetitions", "type", "count", "gameId"], a.Elements().Select(e => e.Name.LocalName)));
        // Distinct and Order make the check independent of the order of entries: each of the three
        // types must occur at least once, and no other type may.
        Assert.Equal(["ALL_ACHIEVEMENTS", "GAMES", "JACKPOT"], all.Elements("achievement").Select(a => a.Text("type")).Distinct().Order());
    }

    [Theory]
    [InlineData("infoVideoAds")]
    [InlineData("notifyStartVideoAds")]
    [InlineData("notifyEndVideoAds")]
    public async Task Video_ad_documents_are_made_of_text_elements(string operation)
    {
        var s = await _server.GuestLogin();
        var doc = (await _server.Call(s, operation, ("sc", "0"))).Document();
        // The opposite of the value elements used elsewhere: nothing below the root may have an
        // attribute. Descendants leaves out the root itself.
        Assert.All(doc.Descendants(), e => Assert.Empty(e.Attributes()));
        // An element without children may hold text and nothing else; an empty one passes as well.
        Assert.All(doc.Descendants().Where(e => !e.HasElements), e => Assert.All(e.Nodes(), n => Assert.IsType<XText>(n)));
        // The names are the parent elements and the arrays their expected children, in order.
        var groups = new Dictionary<string, string[]>
        {
            ["google"] = ["maxVideosAdsByDay", "numTodayVideoAds"],
            ["unity"] = ["maxVideosAdsByDay", "numTodayVideoAds"],
            ["lastVideoAds"] = ["time", "type"],
            ["historified"] = ["totalNumVideoAds", "totalTokensAwarded", "lastDateSeenVideoAds"],
        };
        // The figures come with the information only; a notice carries none of them.
        foreach (var (name, children) in groups)
            if (operation == "infoVideoAds") Assert.Equal(children, doc.Element(name)!.Elements().Select(e => e.Name.LocalName));
            else Assert.Null(doc.Element(name));
        // nextVideoAds is in all three answers, but its content differs: the information names a
        // time and a type, a notice gives just the time left.
        var next = doc.Element("nextVideoAds")!.Elements().Select(e => e.Name.LocalName).ToArray();
        Assert.Equal(operation == "infoVideoAds" ? ["time", "type"] : ["timeToNextVideoAds"], next);
    }

    [Fact]
    public async Task Ranking_rows_carry_their_values_in_order()
    {
        var s = await _server.GuestLogin();
        var doc = (await _server.Call(s, "getRanking", ("elements", "50"), ("mode", "0"))).Document();
        var rows = doc.Elements("element").ToList();
        // Without this, an empty ranking would pass both checks below.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(["position", "idFaceBook", "firstName", "idCharm", "numberMedals", "lastLogin", "points"],
            r.Elements().Select(e => e.Name.LocalName)));
        // Points may stay level or fall from row to row: 50, 20, 20 passes, 20, 50 does not.
        var points = rows.Select(r => r.Long("points")).ToList();
        Assert.Equal(points.OrderDescending(), points);
    }

    [Fact]
    public async Task Envelope_escapes_the_document_inside_ns_return()
    {
        var s = await _server.GuestLogin();
        var a = await _server.Call(s, "getRestoreLevel");
        // The inner document travels as escaped text, so this test looks at the raw body;
        // Document() gives the tests the inner XML, where the escaping no longer shows. The match
        // also fixes points as the first child.
        Assert.Contains("<ns:return>&lt;levelFacebook&gt;&lt;points value=", a.Body, StringComparison.Ordinal);
        Assert.Contains("&lt;/levelFacebook&gt;</ns:return>", a.Body, StringComparison.Ordinal);
    }
}
