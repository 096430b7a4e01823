/*
 * Drives one round trip on a headless client against a local server: splash screen, lobby, game
 * page, back key, splash screen and lobby again. InitializeAsync has to finish first, because the
 * client is built from the running server's addresses. The test keeps the session id of the first
 * login and compares it with the one held after the return.
 */
using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Core;

namespace LottoLemur.Tests.Gamehost;

/// <summary>Leaving a game on the headless host, against the local server: back through the loading screen, logged in anew.</summary>
public sealed class LeavingTheGameTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private RecordingWeb _web = null!;
    private TestClient _client = null!;
    private readonly FakeWebViewFactory _views = new();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _web = new RecordingWeb();
        _client = new TestClient(_web, _server.Server.WsUrl, _server.Server.GraphUrl, webViews: _views);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, because it was built on the web recorder and the server's
        // addresses.
        _client.Dispose();
        _web.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_back_key_in_the_game_goes_through_the_loading_screen_which_logs_in_again_and_reopens_the_lobby()
    {
        var host = _client.Host;
        host.OpenScreen("Splashscreen");
        Assert.True(_client.RunUntil(() => host.CurrentScreen == "Lobby"), "the first lobby");
        var firstSession = host.Find<ControllerConnection>().sessionServerId;
        var gi = _client.Session.GameInfo;
        gi.gameName = "Game2";
        gi.url = _server.Server.BaseAddress + "content/games/Game2/html5/mini.html?sessionServerId=" + firstSession;
        gi.urlIframe = "file://" + _client.DataDir + "/game.html";
        host.OpenScreen("Game");
        Assert.True(_client.RunUntil(() => _views.Created.Count == 1));
        var view = _views.Created[0];
        // Forgets the requests of the first login, so that the guest login found below can only
        // come from the way back.
        _web.Clear();

        view.PressBack();
        Assert.True(_client.RunUntil(() => host.CurrentScreen == "Splashscreen"), "the loading screen");
        // The name set above is empty again by the time the loading screen is up.
        Assert.Equal("", gi.gameName);
        Assert.True(_client.RunUntil(() => host.CurrentScreen == "Lobby"), "the lobby again");

        Assert.Contains(_web.Urls, u => u.Contains("/loginFromGuestPlayer?", StringComparison.Ordinal));
        Assert.NotEqual(firstSession, host.Find<ControllerConnection>().sessionServerId);
        Assert.True(view.IsDisposed);
        Assert.Null(host.Find<ControllerWebView>().webView);
    }
}
