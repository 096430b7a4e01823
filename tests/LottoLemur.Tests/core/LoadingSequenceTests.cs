/*
 * Runs the client's start-up sequence over real HTTP against a local server in the same process,
 * then checks which requests went out, in what order, and which screen or pop-up was left. Each
 * test gets its own server, recorder and client from InitializeAsync. A test opens the loading
 * screen or clicks a button, pumps frames with RunUntil, and compares Sent() with FreshStart. The
 * recorder keeps adding addresses until it is cleared, so tests that go through several runs clear
 * it between them to compare one run at a time.
 */
using LottoLemur.Core;
using LottoLemur.Platform.Social;
using LottoLemur.Server;

namespace LottoLemur.Tests.Core;

/// <summary>The loading sequence on the headless host against the local server in this process.</summary>
public sealed class LoadingSequenceTests : IAsyncLifetime
{
    /// <summary>
    /// Order matters here, as the lists are compared element by element. Service entries keep their
    /// question mark because Sent() cuts just after it. A social log-in differs only in how it
    /// begins, so those tests use Skip(1) to drop the guest login and put their own requests in
    /// front.
    /// </summary>
    private static readonly string[] FreshStart =
    {
        "/loginFromGuestPlayer?", "/getGameInformation?", "/getRestoreLevel?", "/getPlayerInformation?",
        "/requestUnlockBetAndDenom?", "/infoVideoAds?", "config.json",
    };

    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test, so the null placeholders are
    /// never seen by a test body.
    /// </summary>
    private TestServer _server = null!;
    private RecordingWeb _web = null!;
    private TestClient _client = null!;

    /// <summary>
    /// The server has to be up first, because the client is built with its addresses and the port
    /// is only known once it listens.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _web = new RecordingWeb();
        _client = new TestClient(_web, _server.Server.WsUrl, _server.Server.GraphUrl);
    }

    /// <summary>
    /// The server goes last, so that client and web port are gone before it stops. TestClient does
    /// not dispose the web port it was given, so that is done here.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        _web.Dispose();
        await _server.DisposeAsync();
    }

    private LocalServer Server => _server.Server;
    private string Screen => _client.Host.CurrentScreen ?? "";

    /// <summary>Each web service, graph and configuration address, reduced to its operation path ("/getRestoreLevel?"), graph path, or "config.json".</summary>
    private List<string> Sent()
    {
        var list = new List<string>();
        foreach (var u in _web.Urls)
        {
            if (u.StartsWith(Server.WsUrl, StringComparison.Ordinal))
            {
                // The query changes from run to run and would spoil the comparison, so
                // "/getRestoreLevel?&a=1" is kept as "/getRestoreLevel?".
                var rest = u[Server.WsUrl.Length..];
                var q = rest.IndexOf('?');
                list.Add(q < 0 ? rest : rest[..(q + 1)]);
            }
            else if (u.StartsWith(Server.GraphUrl, StringComparison.Ordinal))
            {
                // Graph paths lose the question mark too and gain a prefix, so "/me?fields=id"
                // becomes "graph:/me" and cannot be mistaken for a service operation.
                var rest = u[Server.GraphUrl.Length..];
                var q = rest.IndexOf('?');
                list.Add("graph:" + (q < 0 ? rest : rest[..q]));
            }
            else if (u.EndsWith("/config.json", StringComparison.Ordinal)) list.Add("config.json");
            // Pictures and packages that the lobby's own components fetch are not part of the sequence.
        }
        return list;
    }

    /// <summary>
    /// Returns the whole "sessionServerId=..." pair from the latest address containing the path. It
    /// throws when no such request was recorded or the pair does not directly follow an ampersand,
    /// so call it before clearing the recorder.
    /// </summary>
    private string SessionOf(string path) =>
        _web.Urls.Last(u => u.Contains(path, StringComparison.Ordinal)).Split('&').First(p => p.StartsWith("sessionServerId=", StringComparison.Ordinal));

    private void StartAndReachLobby()
    {
        _client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(_client.RunUntil(() => Screen == "Lobby"), "the lobby did not open; sent: " + string.Join(" ", Sent()));
    }

    private T Find<T>() where T : LottoLemur.Platform.Engine.Component => _client.Host.Find<T>();

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    [InlineData(99)]
    public void A_state_outside_the_table_does_nothing_and_leaves_the_running_sequence_alone(int state)
    {
        _client.Host.OpenScreen(ControllerLoading.Screen);
        // Waiting for the first request makes sure the stray call below lands in the middle of a
        // running sequence.
        Assert.True(_client.RunUntil(() => Sent().Count > 0), "the sequence did not start");
        Find<ControllerLoading>().getAllServerInfo(state);
        Assert.True(_client.RunUntil(() => Screen == "Lobby"), "the sequence stopped; sent: " + string.Join(" ", Sent()));
        // A restart or a skipped step caused by the stray state would show up here as a repeated
        // or missing request.
        Assert.Equal(FreshStart, Sent());
    }

    [Fact]
    public void A_fresh_start_sends_the_requests_in_order_copies_the_page_and_opens_the_lobby()
    {
        // The stale file proves that the copy overwrites a page that is already there.
        File.WriteAllText(Path.Combine(_client.DataDir, "game.html"), "an old copy");
        StartAndReachLobby();

        Assert.Equal(FreshStart, Sent());
        var page = File.ReadAllText(Path.Combine(_client.DataDir, "game.html"));
        Assert.Equal(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "local_www", "game.html")), page);
        Assert.False(_client.PopUpVisible);
        Assert.False(_client.Session.GameInfo.firstTimeOpenApp);
        Assert.NotEqual("", Find<ModalServerLogin>().getPlayerId());
        // The login answer has to reach both holders of the player id.
        Assert.Equal(Find<ModalServerLogin>().getPlayerId(), Find<ControllerConnection>().getPlayerId());
        Assert.Equal(ControllerLoading.NOTHING, Find<ControllerLoading>().loginStatus);
        // Every request after the login carries the login's session.
        var session = SessionOf("/loginFromGuestPlayer?");
        Assert.All(_web.Urls.Where(u => u.StartsWith(Server.WsUrl, StringComparison.Ordinal)), u => Assert.Contains(session, u));
    }

    [Fact]
    public void A_failed_catalogue_stops_the_sequence_and_reconnect_starts_over_with_a_new_session()
    {
        // The test relies on this fault being used up by one request, since nothing removes it
        // before the reconnect.
        Server.Faults.Add("getGameInformation", FaultKind.Status, status: 500);
        _client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(_client.RunUntil(() => _client.PopUpVisible));
        // RunUntil returns on the frame the pop-up appears. Thirty more frames, half a second of
        // client time, give a sequence that wrongly carried on the chance to send its next
        // request.
        _client.Host.RunFrames(30);
        Assert.Equal(new[] { "/loginFromGuestPlayer?", "/getGameInformation?" }, Sent());
        Assert.Equal(ControllerLoading.Screen, Screen);
        Assert.Contains(_client.LogLines, l => l == "Error estoy en la maquina de estados del loading");
        // Read now, because clearing the recorder below loses the address it comes from.
        var firstSession = SessionOf("/loginFromGuestPlayer?");

        _web.Clear();
        _client.Click(ViewPopUpConexion.ButtonName);
        Assert.False(_client.PopUpVisible);
        Assert.True(_client.RunUntil(() => Screen == "Lobby"));
        Assert.Equal(FreshStart, Sent());
        Assert.NotEqual(firstSession, SessionOf("/loginFromGuestPlayer?"));
        Assert.True(_client.Session.GameInfo.firstTimeOpenApp == false);
    }

    [Fact]
    public void An_error_text_to_the_guest_login_shows_the_pop_up_stores_nothing_and_the_sequence_goes_on()
    {
        // Unlike a failed status, an error text in the login answer does not halt the sequence:
        // the pop-up shows, yet the catalogue is still requested, and both player ids stay empty.
        Server.Faults.Add("loginFromGuestPlayer", FaultKind.ErrorText2);
        _client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(_client.RunUntil(() => Sent().Contains("/getGameInformation?")));
        Assert.True(_client.PopUpVisible);
        Assert.Equal("", Find<ModalServerLogin>().getPlayerId());
        Assert.Equal("", Find<ControllerConnection>().getPlayerId());
    }

    /// <summary>Whatever fails inside a step, the loading screen ends on the reconnect pop-up, and reconnect gets through.</summary>
    [Theory]
    [InlineData("/loginFromGuestPlayer?")]
    [InlineData("/getRestoreLevel?")]
    [InlineData("/infoVideoAds?")]
    [InlineData("config.json")]
    public void An_exception_inside_a_step_ends_in_the_reconnect_pop_up_and_reconnect_recovers(string step)
    {
        // The recorder notes the address before it throws, so the failing step still appears in
        // Sent().
        _web.Throws = url => url.Contains(step, StringComparison.Ordinal);
        _client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(_client.RunUntil(() => _client.PopUpVisible), "no pop-up; sent: " + string.Join(" ", Sent()));
        Assert.Equal(ControllerLoading.ERROR, Find<ControllerLoading>().lastState);
        // The second half matches the message of the exception thrown by RecordingWeb, which shows
        // that the cause reached the log.
        Assert.Contains(_client.LogLines, l => l.StartsWith("loading step ", StringComparison.Ordinal) && l.Contains("the web port failed"));

        // The predicate stays in force until it is removed, so the reconnect would fail at the
        // same step without this.
        _web.Throws = null;
        _web.Clear();
        _client.Click(ViewPopUpConexion.ButtonName);
        Assert.True(_client.RunUntil(() => Screen == "Lobby"));
        Assert.Equal(FreshStart, Sent());
    }

    [Fact]
    public void A_failed_config_file_stops_before_the_page_copy()
    {
        Server.Faults.Add("/content/images/config.json", FaultKind.Status, status: 404);
        _client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(_client.RunUntil(() => _client.PopUpVisible));
        _client.Host.RunFrames(30);
        // The configuration is the last request of the sequence and was sent before it failed, so
        // the list is complete although the run stopped. The missing page is what shows that the
        // copy had not begun.
        Assert.Equal(FreshStart, Sent());
        Assert.False(File.Exists(Path.Combine(_client.DataDir, "game.html")));
        Assert.Equal(ControllerLoading.Screen, Screen);
    }

    /// <summary>
    /// Leaves the social dialog open with the game clock halted, ready for the caller to cancel or
    /// pick an account. Call it once the lobby is reached. It clears the recorder, so the caller's
    /// list starts with the dialog's own query for accounts.
    /// </summary>
    private void OpenLoginScreenAndChooseSocial()
    {
        _client.Host.OpenScreen("Login");
        _client.Host.RunFrames(3);
        _web.Clear();
        _client.Click(ControllerLogin.ButtonSocial);
        // This wait still ends with the time scale at zero, because RunUntil counts frames and
        // wall time, not scaled game time.
        Assert.True(_client.RunUntil(() => _client.Host.TryFindElement(SocialNetwork.DialogTemplate, activeOnly: true) != null));
        Assert.Equal(ControllerLoading.Screen, Screen);
        Assert.Equal(0f, _client.Clock.TimeScale);
        // The dialog lists the local server's test accounts.
        Assert.NotNull(_client.Host.TryFindElement("Account100000000000001"));
    }

    [Fact]
    public void A_cancelled_social_log_in_shows_the_pop_up_then_logs_in_as_a_guest_and_reaches_the_lobby()
    {
        StartAndReachLobby();
        OpenLoginScreenAndChooseSocial();
        _client.Click("ButtonCancelLogin");
        Assert.True(_client.PopUpVisible);
        // Closing the dialog has to set the clock going again, or everything timed by the game
        // would stay frozen.
        Assert.Equal(1f, _client.Clock.TimeScale);
        Assert.True(_client.RunUntil(() => Screen == "Lobby"));
        Assert.Equal(["graph:/test-accounts", .. FreshStart], Sent());
    }

    [Fact]
    public void A_social_log_in_queries_the_profile_links_the_guest_and_a_guest_login_later_skips_the_link()
    {
        StartAndReachLobby();
        // Remembered only to confirm at the end that a guest existed before the link was made.
        var guestPlayer = Find<ModalServerLogin>().getPlayerId();
        OpenLoginScreenAndChooseSocial();
        _client.Click("Account100000000000001");
        Assert.True(_client.RunUntil(() => Screen == "Lobby"));
        // The guest login is replaced by the account list, the log-in, the profile query and the
        // link; the rest of the sequence is unchanged.
        Assert.Equal(new[] { "graph:/test-accounts", "graph:/test-login", "graph:/me", "/loginFromFBPlatformAndLinkGuestPlayer?" }
            .Concat(FreshStart.Skip(1)), Sent());
        Assert.Contains("fields=id,name,first_name,last_name,email,locale,gender", _web.Urls.Single(u => u.Contains("/me?")));

        var profile = Find<ModalLogin>();
        Assert.Equal("100000000000001", profile.getIdFB());
        Assert.Equal("Alba", profile.getFirstName());
        Assert.Equal("female", profile.getGender());
        // City is not among the fields requested above, so the holder falls back to its empty
        // default.
        Assert.Equal("", profile.getCity());
        var token = Find<SocialNetwork>().CurrentAccessToken;
        Assert.False(string.IsNullOrEmpty(token));
        Assert.Equal(token, profile.getAccessToken());
        // The access token must not be written to the log in any line.
        Assert.DoesNotContain(_client.LogLines, l => l.Contains(token!, StringComparison.Ordinal));
        Assert.Equal("false", Find<ModalServerLogin>().getGuest(), ignoreCase: true);
        Assert.NotEqual("", guestPlayer);

        // A returning player with a live session skips the dialog: profile, link, then the rest.
        _web.Clear();
        Find<ControllerPopUpConexion>().clickReconnect();
        // The lobby may still be the current screen right after the click, and RunUntil tests its
        // condition before the first frame. Asking for a sent request as well keeps it from
        // returning before anything has happened.
        Assert.True(_client.RunUntil(() => Screen == "Lobby" && Sent().Count > 0));
        Assert.Equal(new[] { "graph:/me", "/loginFromFBPlatformAndLinkGuestPlayer?" }.Concat(FreshStart.Skip(1)), Sent());

        // The guest button logs in as a guest even while the social session is still live.
        _client.Host.OpenScreen("Login");
        _client.Host.RunFrames(3);
        _web.Clear();
        _client.Click(ControllerLogin.ButtonGuest);
        Assert.True(_client.RunUntil(() => Screen == "Lobby" && Sent().Count > 0));
        Assert.Equal(FreshStart, Sent());

        // After a log-out, starting over is a guest session again: no profile query, no link.
        Find<SocialNetwork>().LogOut();
        _web.Clear();
        Find<ControllerPopUpConexion>().clickReconnect();
        Assert.True(_client.RunUntil(() => Screen == "Lobby" && Sent().Count > 0));
        Assert.Equal(FreshStart, Sent());
    }

    [Fact]
    public void A_failed_profile_query_stops_in_the_error_state()
    {
        StartAndReachLobby();
        OpenLoginScreenAndChooseSocial();
        // Added only now, after the first start and the opening of the dialog, so that it meets
        // the profile query that follows the account click.
        Server.Faults.Add("/graph/me", FaultKind.Status, status: 500);
        _client.Click("Account100000000000002");
        Assert.True(_client.RunUntil(() => _client.PopUpVisible));
        _client.Host.RunFrames(30);
        // The list ends at the profile query: neither the link nor a fallback to the guest login
        // follows.
        Assert.Equal(new[] { "graph:/test-accounts", "graph:/test-login", "graph:/me" }, Sent());
        Assert.Equal(ControllerLoading.Screen, Screen);
    }

    [Fact]
    public void With_the_network_gone_the_lobby_shows_the_pop_up_within_the_interval_and_keeps_it()
    {
        StartAndReachLobby();
        _client.Reachability.IsReachable = false;
        // Brackets the check interval. At 60 frames a second this is about 138 frames or 2.3
        // seconds without a pop-up, and the 20 frames after it bring the total to about 2.6
        // seconds, by when it must show.
        _client.Host.RunFrames((int)(2.3f * 60));
        Assert.False(_client.PopUpVisible);
        _client.Host.RunFrames(20);
        Assert.True(_client.PopUpVisible);
        _client.Reachability.IsReachable = true;
        // Nearly seven seconds with the network back: the pop-up does not close by itself and
        // waits for the button.
        _client.Host.RunFrames(400);
        Assert.True(_client.PopUpVisible);

        var session = SessionOf("/loginFromGuestPlayer?");
        _web.Clear();
        _client.Click(ViewPopUpConexion.ButtonName);
        // The screen name alone could be satisfied by the old lobby, so the full number of
        // requests is awaited too.
        Assert.True(_client.RunUntil(() => Screen == "Lobby" && Sent().Count == FreshStart.Length));
        Assert.Equal(FreshStart, Sent());
        Assert.NotEqual(session, SessionOf("/loginFromGuestPlayer?"));
        Assert.False(_client.PopUpVisible);
        // These components outlive a screen change, so a restart that added them again would leave
        // two running side by side.
        Assert.Single(_client.Host.PersistentComponents, c => c is ControllerLoading);
        Assert.Single(_client.Host.PersistentComponents, c => c is ControllerConnection);
    }

    [Fact]
    public void The_busy_overlay_shows_and_hides_and_starts_hidden()
    {
        StartAndReachLobby();
        var overlay = Find<ViewCanvasLoading>();
        Assert.False(overlay.isShown);
        // No frame runs between the calls and the checks, so showing and hiding must take effect
        // at once.
        overlay.showLoading();
        Assert.True(_client.Host.FindElement(ViewCanvasLoading.RootName).ActiveInHierarchy);
        overlay.hideLoading();
        Assert.False(overlay.isShown);
    }
}
