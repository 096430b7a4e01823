/*
 * Runs a real game client against a server started in this process and plays it through its
 * screens, one end-to-end story per test. InitializeAsync builds the server first because the
 * client needs its two addresses, and ReachLobby then brings a new guest to a lobby free of
 * pop-ups, which both tests start from. The screen changes only while frames run, so each step
 * clicks and then calls RunUntil until the wanted state shows. One test logs in, reads the ranking
 * and logs out; the other plays a round over plain HTTP with the client's session and looks for
 * its effect in the lobby.
 */
using System.Text.Json;
using LottoLemur.Core;
using LottoLemur.Features;
using LottoLemur.Platform.Social;
using LottoLemur.Ranking;
using LottoLemur.Server.Social;
using LottoLemur.Tests.Core;

namespace LottoLemur.Tests.Features;

/// <summary>
/// The social log-in reached from the lobby, the friends ranking with profile pictures and the achievements
/// a game round completes, against the local server in this process.
/// </summary>
public sealed class SocialFlowTests : IAsyncLifetime
{
    /// <summary>
    /// The three fields are filled in InitializeAsync, which xUnit runs before each test on a fresh
    /// instance, so no player or achievement carries over from one test to the other.
    /// </summary>
    private TestServer _server = null!;
    private RecordingWeb _web = null!;
    private TestClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _web = new RecordingWeb();
        _client = new TestClient(_web, _server.Server.WsUrl, _server.Server.GraphUrl);
    }

    public async Task DisposeAsync()
    {
        // The client goes before the web it sends through, and the server last, so that nothing is
        // still calling a server that has stopped.
        _client.Dispose();
        _web.Dispose();
        await _server.DisposeAsync();
    }

    private string Screen => _client.Host.CurrentScreen ?? "";

    private T Find<T>() where T : LottoLemur.Platform.Engine.Component => _client.Host.Find<T>();

    private bool Active(string element) => _client.Host.TryFindElement(element, activeOnly: true) != null;

    /// <summary>
    /// The flag is kept as text, and its letter case is ignored here.
    /// </summary>
    private bool IsGuest() => string.Equals(Find<ModalServerLogin>().getGuest(), "true", StringComparison.OrdinalIgnoreCase);

    // A new player is welcomed (every time the lobby opens on that login): the pop-up scales in for half a second
    // and goes 1.5 s after its button.
    private void DismissTheWelcome()
    {
        Assert.True(_client.RunUntil(() => Active("PopUpTokensWelcome")), "a new player was not welcomed");
        // At 60 frames a second 40 frames last about 0.67 s, longer than the half second of
        // scaling, so the click meets the button at its final size.
        _client.Host.RunFrames(40);
        _client.Click("PopUpTokensWelcome/ButtonAcceptTokens");
        Assert.True(_client.RunUntil(() => !Active("CanvasPopUpWelcome")));
    }

    /// <summary>
    /// A null task counts as loaded, so this alone does not show that an offer opened; callers add
    /// their own check of the close button.
    /// </summary>
    private bool OfferLoaded() => Find<LottoLemur.Features.ControllerPopUpPromotions>().loadAndShow is null or { IsDone: true };

    // The promotion on offer opens once per run, once its pictures are there, and slides in for half a second.
    private void DismissTheOffer()
    {
        Assert.True(_client.RunUntil(() => OfferLoaded() && Active("ButtonClosePromotions")), "the promotion on offer did not open");
        _client.Host.RunFrames(40);
        _client.Click("ButtonClosePromotions");
        Assert.True(_client.RunUntil(() => !Active("CanvasPopUpPromotions")));
    }

    private void ReachLobby()
    {
        _client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(_client.RunUntil(() => Screen == "Lobby"), "the lobby did not open");
        // The welcome is dismissed before the offer, so a lobby that showed only one of them fails
        // here rather than later in a test.
        DismissTheWelcome();
        DismissTheOffer();
    }

    private void LogInFromTheLobbyAs(TestAccount account)
    {
        _client.Click("BotonLogIn");
        Assert.True(_client.RunUntil(() => Active("Account" + account.Id)), "the log-in dialog did not list the account");
        _client.Click("Account" + account.Id);
        // The screen is already "Lobby" when the account is clicked, so its name alone would end
        // the wait at once; the guest flag is what shows that the new login arrived.
        Assert.True(_client.RunUntil(() => Screen == "Lobby" && IsGuest() == false), "the social log-in did not reach the lobby");
        _client.Host.RunFrames(3);
    }

    [Fact]
    public void A_guest_logs_in_from_the_lobby_sees_the_friends_ranking_with_faces_then_logs_out_and_plays_as_a_guest()
    {
        ReachLobby();
        Assert.True(Active("BotonLogIn"));
        Assert.False(Active("BotonLogOut"));

        var me = TestAccounts.All[1];
        LogInFromTheLobbyAs(me);
        Assert.True(Active("BotonLogOut"));
        Assert.False(Active("BotonLogIn"));

        _client.Click("ButtonRanking");
        Assert.True(_client.RunUntil(() => !Find<ControllerRanking>().consulting));
        var content = Find<ViewRanking>().scrollRankingContent;
        // The logged-in player is one of the test accounts and adds no row; the last 1 is the
        // guest that ReachLobby created.
        Assert.Equal(24 + TestAccounts.All.Length + 1, content.Children.Count); // everyone: regulars, test accounts and the new guest

        _client.Click("ButtonRanking0");
        // The friends fill the same container as the full list did, so the variable content stays
        // valid, and the wait also asks for rows because an empty list would satisfy the picture
        // check below.
        Assert.True(_client.RunUntil(() => !Find<ControllerRanking>().consulting && content.Children.Count > 0));
        // The player is listed among the friends. Both sides are sorted by name, so this checks
        // who is listed and not the ranking order.
        var expected = TestAccounts.FriendsOf(me.Id).Select(f => "Profile" + f.Id).Append("Profile" + me.Id).Order();
        Assert.Equal(expected, content.Children.Select(c => c.Name).Order());
        // Rows appear before their pictures have arrived, hence a separate wait.
        Assert.True(_client.RunUntil(() => content.Children.All(r => r.FindDescendant("ImageProfile")!.PictureTexture != null)),
            "not every row got its profile picture");
        Assert.Contains(_web.Urls, u => u.StartsWith(_server.Server.GraphUrl + "/me/friends?access_token=", StringComparison.Ordinal));

        _client.Click("ButtonCloseRanking");
        _client.Click("BotonLogOut");
        Assert.True(_client.RunUntil(() => Screen == "Login"));
        Assert.False(Find<SocialNetwork>().IsLoggedIn);
        // Logging out leads to the log-in screen, so playing on as a guest takes a choice of its
        // own.
        _client.Click(ControllerLogin.ButtonGuest);
        Assert.True(_client.RunUntil(() => Screen == "Lobby" && IsGuest() == true));
        _client.Host.RunFrames(3);
        Assert.True(Active("BotonLogIn"));
    }

    [Fact]
    public async Task An_achievement_a_round_completes_shows_as_achieved_in_the_lobby()
    {
        ReachLobby();
        // Borrowing the client's session makes the server credit the round below to the player
        // whose lobby is open.
        var session = Find<ControllerConnection>().getSessionServerId();
        using var http = new HttpClient { BaseAddress = _server.Server.BaseAddress };
        var who = $"sessionServerId={session}&gameId=1";
        using (await http.GetAsync("LottoLemur/game/cards?" + who)) { }
        // GetStringAsync throws on a failure status, so a refused round ends the test here, while
        // the status of the cards request above is not looked at.
        var round = JsonDocument.Parse(await http.GetStringAsync("LottoLemur/game/round?" + who + "&betIndex=0&denomIndex=0")).RootElement;
        // The answer can list achievements of other games, so only those of game 1 are taken.
        // First throws if there is none: the test relies on a new player's first round completing
        // at least one.
        var won = round.GetProperty("achievementsCompleted").EnumerateArray().First(a => a.GetProperty("gameId").GetInt32() == 1);
        var id = won.GetProperty("id").GetString();
        // The player has no earlier rounds, so this count is also the total that the lobby's
        // counter has to show.
        var achieved = round.GetProperty("achievementsCompleted").EnumerateArray().Count(a => a.GetProperty("gameId").GetInt32() == 1);

        // The lobby, opened again, lists what the server keeps now. The same login: welcomed again, the offer not again.
        _client.Host.OpenScreen("Lobby");
        DismissTheWelcome();
        // Waiting for the loading to end keeps an offer whose pictures are still on their way from
        // passing as absent.
        Assert.True(_client.RunUntil(OfferLoaded));
        Assert.False(Active("ButtonClosePromotions"));

        var view = Find<ViewPopUpAchievements>();
        _client.Click("ButtonAchievements");
        // The list is filled over a few frames: the won entry and the counter are waited for, not the first entry.
        var count = achieved.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(_client.RunUntil(() => _client.Host.TryFindElement("GameId1Achiev" + id)?.FindDescendant("Tick") != null
                                           && _client.Host.TryFindElement("LogrosCounterAchievements/TextAct") is { } counter
                                           && SocialLobby.Text(counter) == count),
            $"the won achievement {id} was not ticked, or the counter did not read {count}");

        _client.Click("ButtonLottoLemurAchievements");
        // The tab's rows and the hidden loading picture are both awaited, because the progress
        // text is read straight afterwards.
        Assert.True(_client.RunUntil(() => view.scrollAchievements.Children.Any(c => c.Name.Contains("AchievLL", StringComparison.Ordinal))
                                           && !view.loadingImageAchievement.Active));
        Assert.Equal("1 / 25", SocialLobby.Text(_client.Host.FindElement("GameId0AchievLL1/TextProgress")));
    }
}
