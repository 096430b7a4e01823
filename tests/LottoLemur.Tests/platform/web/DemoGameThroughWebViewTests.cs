/*
 * Plays demo games in a web view with a real local server behind them. Before each test a server
 * is started on its own data directory and a guest is logged in; the session id of that login goes
 * into the game's start query, so the game plays as that guest. One test loads the game from the
 * server and follows the messages of a full round, the other copies a game into the fixture's data
 * directory and pauses it from the container. Both answer each message with READY.
 */
using LottoLemur.Platform.Engine;
using System.Text.RegularExpressions;
using LottoLemur.Platform.Web;
using LottoLemur.Server;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>A demo game from the local server, driven through the web view the way the game screen does.</summary>
public sealed class DemoGameThroughWebViewTests : IClassFixture<ChromiumFixture>, IAsyncLifetime
{
    private const string Ready = "window.postMessage(JSON.stringify({ id:'READY'}),'*')";
    private readonly ChromiumFixture _fx;
    private readonly string _serverData = Directory.CreateTempSubdirectory("ll-server-").FullName;
    private LocalServer? _server;
    private string _session = "";

    public DemoGameThroughWebViewTests(ChromiumFixture fx) => _fx = fx;

    public async Task InitializeAsync()
    {
        // Leaves _server null when Chromium is missing, so each test must skip before it uses the
        // server or StartQuery.
        if (_fx.Missing != null) return;
        _server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = _serverData });
        _session = Guid.NewGuid().ToString();
        using var http = new HttpClient();
        // The session id is chosen here and registered by the login. The login must therefore come
        // before a game opens with that id in its query.
        var login = await http.GetStringAsync($"{_server.WsUrl}/loginFromGuestPlayer?idGuest=device-{Guid.NewGuid():N}&sessionServerId={_session}&playModeId=0&platform=0&appName=appHTML5&emailDevice=&skipDraw=True&noCache=1");
        Assert.Matches(new Regex("playerId"), login);
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_serverData, true); } catch (IOException) { }
    }

    private string StartQuery(string game) =>
        $"?sessionServerId={_session}&gameServer={_server!.BaseAddress.ToString().TrimEnd('/')}&gameMode=0&locale=en_EN&isLottoLemur=true&defaultBet=1,2,5&defaultDenom=1,5,10&betIndex=0 &denomIndex=0" +
        "&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";

    /// <summary>Answers every page message with READY, as the game screen does, and keeps them in order.</summary>
    private static void Acknowledge(ViewUnderTest v) => v.View.MessageReceived += _ => v.View.EvaluateJavascript(Ready);

    /// <summary>Waits until the demo engine runs in the frame; a game that never starts fails the test.</summary>
    private static Task EngineStarted(ViewUnderTest v, PuppeteerSharp.IFrame frame) =>
        v.Until(() => ViewUnderTest.Safe(() => frame.EvaluateExpressionAsync<bool>("!!window.BingoGame")), "the demo engine");

    [SkippableFact]
    public async Task A_scripted_round_reports_files_then_credits_and_points_then_the_round_end_each_acknowledged()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx, 1280, 660);
        // Attached before the game opens, so that its first message is answered too.
        Acknowledge(v);
        var frame = await v.OpenGame(_server!.BaseAddress + "content/games/Game2/html5/mini.html" + StartQuery("Game2"), "!!window.GameLauncher");
        await EngineStarted(v, frame);

        await v.Until(() => v.Messages.Any(m => m.Type == "LOTTOLEMUR_GAME_RESTORED"), "the file list");
        // The play button is pressed only once the file report is done, its acknowledgement has
        // arrived and the engine is not busy, so that the click starts a round.
        await v.Until(() => ViewUnderTest.Safe(() => frame.EvaluateExpressionAsync<bool>("document.body.getAttribute('data-reported') === 'true' && window.BingoGame.bridge.idle() && !BingoGame.state.busy")), "the game to be ready");
        var files = v.Messages.Single(m => m.Type == "LOTTOLEMUR_GAME_RESTORED").Argument("data")!;
        Assert.Contains("/html5/", files);
        Assert.Contains("/GameLauncher/", files);

        await frame.EvaluateExpressionAsync("BingoGame.state.speed = 'fast'");
        // Press the play button with the forwarded mouse, as the player would.
        var box = await (await frame.QuerySelectorAsync("#play"))!.BoundingBoxAsync();
        // The mouse goes to the middle of the button: a box at 100,40 of 60 by 20 gives 130,50.
        var (x, y) = ((float)(box!.X + box.Width / 2), (float)(box.Y + box.Height / 2));
        v.View.SendMouse(MouseKind.Move, x, y, MouseButton.None);
        v.View.SendMouse(MouseKind.Down, x, y, MouseButton.Left);
        v.View.SendMouse(MouseKind.Up, x, y, MouseButton.Left);

        await v.Until(() => v.Messages.Any(m => m.Type == "LOTTOLEMUR_END_GAME"), "the round end");
        // The round end reaches this side before its READY reaches the game, so the bridge is
        // still waiting when the message is first seen.
        await v.Until(() => ViewUnderTest.Safe(() => frame.EvaluateExpressionAsync<bool>("BingoGame.bridge.idle()")), "the last acknowledgement");

        // Other message types are dropped, but repeats are kept, so a second prize or round end
        // would fail the comparison as well as a wrong order.
        var order = v.Messages.Select(m => m.Type).Where(t => t is "LOTTOLEMUR_GAME_RESTORED" or "LOTTOLEMUR_LEVEL_PRIZE" or "LOTTOLEMUR_END_GAME").ToList();
        Assert.Equal(["LOTTOLEMUR_GAME_RESTORED", "LOTTOLEMUR_LEVEL_PRIZE", "LOTTOLEMUR_END_GAME"], order);
        var prize = v.Messages.Single(m => m.Type == "LOTTOLEMUR_LEVEL_PRIZE").Argument("data")!;
        // The optional quote accepts the key both bare and quoted, as in credits:5 and
        // "credits":5.
        Assert.Matches("credits\"?:\\d+", prize);
        Assert.Matches("points\"?:\\d+", prize);
        // What the game counts as sent must equal what the view raised, so a lost or doubled
        // message of any type shows up here.
        Assert.Equal(v.Messages.Count, await frame.EvaluateExpressionAsync<int>("BingoGame.bridge.sent.length"));
        Assert.Null(v.Fault);
    }

    [SkippableFact]
    public async Task The_pause_snippet_pauses_a_stored_demo_game()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        var source = Path.Combine(AppContext.BaseDirectory, "content", "games", "Game3", "html5");
        var target = Path.Combine(_fx.DataDir, "Game3", "html5");
        // Copies the game's whole folder tree, keeping relative paths. Overwriting lets the copy
        // succeed when the shared data directory already holds the files.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        using var v = await ViewUnderTest.OpenContainer(_fx);
        Acknowledge(v);
        var frame = await v.OpenGame("Game3/html5/mini.html" + StartQuery("Game3"), "!!window.GameLauncher");
        await EngineStarted(v, frame);
        // The stored game has to come from the container's origin, or the contentWindow access
        // below would be denied.
        Assert.StartsWith(LocalOrigin.Origin + "/Game3/html5/mini.html", frame.Url);
        await v.Until(() => ViewUnderTest.Safe(() => frame.EvaluateExpressionAsync<bool>("!!window.GameLauncher && !!window.BingoGame")), "the stored game's engine");

        Assert.Null((await v.Evaluate("document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=true;")).Error);
        // The snippet only sets the paused property; the launcher's state and the class on the
        // body must both follow it, and both must be cleared again when it is set to false.
        Assert.True(await frame.EvaluateExpressionAsync<bool>("GameLauncher.isPaused() && document.body.classList.contains('paused')"));
        Assert.Null((await v.Evaluate("document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=false;")).Error);
        Assert.False(await frame.EvaluateExpressionAsync<bool>("GameLauncher.isPaused() || document.body.classList.contains('paused')"));
    }
}
