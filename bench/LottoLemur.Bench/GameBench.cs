using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Headless;
using LottoLemur.Platform.Web;
using LottoLemur.Server;
using PuppeteerSharp;
using Raylib_cs;

namespace LottoLemur.Bench;

/// <summary>
/// The client in its window against the local server, with its real screens. From a touch on a game
/// tile in the lobby to the first picture of the game drawn in the window, against the browser's own load
/// and first paint of the same page in a bare page of the same browser, in the same run (goal: at most
/// 1.3 times that, plus one frame). With --shots DIR it then plays the game and writes screenshots of the
/// game under its top menu and of each celebration pop-up. With --browser-build the game is the web view's
/// own page and calls the client directly. Needs a display and Chromium.
/// Arguments: [--runs N] [--shots DIR] [--browser-build].
/// </summary>
public static class GameBench
{
    private const double FrameMs = 1000.0 / 60;
    private const string Tile = "Game3";
    private const int Position = 2;

    public static async Task<string> RunAsync(string[] args)
    {
        int runs = 5;
        string? shots = null;
        var browserBuild = args.Contains("--browser-build");
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;
            if (args[i] == "--shots") shots = Path.GetFullPath(args[i + 1]);
        }
        var root = Directory.CreateTempSubdirectory("ll-bench-game-").FullName;
        var data = Path.Combine(root, "P");
        Directory.CreateDirectory(data);
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = Path.Combine(root, "server") });
        var log = new Logger();
        var lines = new List<string>();
        log.AddSink(l => { lock (lines) lines.Add(l); });
        await using var browser = new ChromiumWebViewService(new ChromiumOptions { DataDirectory = data }, log.Info);
        if (!await browser.StartAsync()) return "game benchmark: " + browser.UnavailableReason;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var window = new DesktopWindow(Path.Combine(AppContext.BaseDirectory, "assets"), log);
        using var web = new HttpWebRequests();
        var preferences = new MemoryPreferences();
        var host = new GameHost(new HostServices
        {
            Clock = new RealClock(), Renderer = window.Renderer, Input = new CombinedInput(new ScriptedInput(), window.Input),
            Storage = new FileStorage(data, Path.Combine(AppContext.BaseDirectory, "assets")), Audio = new SilentAudio(), Web = web,
            Preferences = preferences, Reachability = new SwitchableReachability(), Device = new DesktopDevice(data, preferences, log),
            WebViews = browser, Log = log,
        });
        var session = ClientSession.Attach(host, new BuildSettings
        {
            WsUrl = server.WsUrl, GraphUrl = server.GraphUrl,
            BuiltInGameUrl = server.BaseAddress + "content/games/Game1/html5/mini.html",
            StoreKey = server.StoreKey,
            BrowserBuild = browserBuild,
        });
        var d = new Driver(host, session, lines, window, browserBuild);
        try
        {
            host.OpenScreen("Splashscreen");
            d.Until(() => host.CurrentScreen == "Lobby", "the lobby", 60);
            d.Seconds(4);
            // From here on everything stays on this thread: the window's drawing context belongs to it.
            var page = Sync(browser.Browser!.NewPageAsync());
            Sync(page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 632 }));

            // One of each, unmeasured: start-up costs that a player pays once.
            Sync(d.BareFirstPaint(page, d.GameUrl(Tile, Position)));
            d.TouchToFirstFrame(Tile, Position);
            d.BackToLobby();

            var bare = new List<double>();
            var client = new List<double>();
            var navigation = new List<double>();
            var paint = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bare.Add(Sync(d.BareFirstPaint(page, d.GameUrl(Tile, Position))));
                client.Add(d.TouchToFirstFrame(Tile, Position));
                navigation.Add(d.LastNavigation);
                paint.Add(d.LastPaint);
                d.BackToLobby();
            }
            Sync(page.CloseAsync());

            var sb = new StringBuilder();
            double b = Median(bare), c = Median(client), goal = 1.3 * b + FrameMs;
            sb.AppendLine($"game: a touch on the tile of \"{Tile}\" to the first picture of the game drawn in the window (1280×632 under the top menu), {runs} runs");
            sb.AppendLine(Inv($"  browser's own load and first paint of the page  median {b,7:0.0} ms  [{string.Join(" ", bare.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}]"));
            sb.AppendLine(Inv($"  client, touch to first game frame in window    median {c,7:0.0} ms  [{string.Join(" ", client.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}]"));
            sb.AppendLine(Inv($"    of which: the game's frame starts loading at {Median(navigation):0} ms, the game paints at {Median(paint):0} ms (the page's clock)"));
            sb.AppendLine(Inv($"  ratio {c / b:0.00} (goal: at most 1.3 × the browser's plus one frame = {goal:0.0} ms: {(c <= goal ? "met" : "NOT met")})"));
            if (shots != null) sb.Append(d.Screenshots(shots)).Append(d.StoreScreenshots(shots));
            return sb.ToString();
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static T Sync<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    private static void Sync(Task task) => Task.Run(() => task).GetAwaiter().GetResult();

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private sealed class Driver(GameHost host, ClientSession session, List<string> lines, DesktopWindow window, bool browserBuild)
    {
        /// <summary>The game's frame: the container's, or, on the browser build, the view's own page.</summary>
        private IFrame? GameFrame(IPage page) => browserBuild
            ? page.MainFrame
            : page.Frames.FirstOrDefault(f => f.ParentFrame == page.MainFrame && f.Url.Contains("mini.html", StringComparison.Ordinal));

        /// <summary>The bridge the game speaks to in this build.</summary>
        private GamePageBridge Bridge => browserBuild ? host.Find<ControllerGameWebGL>() : host.Find<ControllerGame>();

        public void Until(Func<bool> done, string what, double seconds = 30)
        {
            var w = Stopwatch.StartNew();
            while (!done())
            {
                if (w.Elapsed.TotalSeconds > seconds)
                {
                    string tail;
                    lock (lines) tail = string.Join("\n", lines.TakeLast(20));
                    throw new TimeoutException("waited in vain for " + what + "\n" + tail);
                }
                host.Frame();
            }
        }

        /// <summary>The game address the lobby builds for a tile (its start parameters, as clickGame writes them).</summary>
        public string GameUrl(string tile, int position)
        {
            var login = host.Find<ModalServerLogin>();
            var bets = host.Find<ModalServerUnlockBetAndDenom>();
            return login.getGameBingoPaths().Split(',')[position] + "?sessionServerId=" + host.Find<ControllerConnection>().sessionServerId +
                   "&gameServer=" + login.getGameServer() + "&gameMode=0&locale=en_EN&isLottoLemur=true&defaultBet=" + login.getDefaultBetsPerGame() +
                   "&defaultDenom=" + login.getDefaultDenomsPerGame() + "&betIndex=" + bets.getBetIndex() + " &denomIndex=" + bets.getDenomIndex() +
                   "&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";
        }

        /// <summary>Of the last touch: when the game's frame began to load, and when the game painted (ms after the touch).</summary>
        public double LastNavigation, LastPaint;

        /// <summary>The touch: the lobby writes the address and opens "Game"; the clock stops when a picture of the game (not the black container) is drawn.</summary>
        public double TouchToFirstFrame(string tile, int position)
        {
            var url = GameUrl(tile, position);
            var watch = Stopwatch.StartNew();
            session.GameInfo.gameName = tile;
            session.GameInfo.url = url;
            session.GameInfo.urlIframe = "file://" + host.Storage.PersistentDataPath + "/game.html";
            host.OpenScreen("Game");
            bool painted = false, drawn = false;
            WebViewSurface? hooked = null;
            Until(() =>
            {
                if (painted) drawn = true; // the frame after the upload has been drawn and presented
                if (hooked == null && host.CurrentScreen == "Game" && host.TryFind<ControllerGame>()?.surface is { } s)
                {
                    hooked = s;
                    s.FrameUploaded += f => painted |= ShowsTheGame(f);
                }
                return drawn;
            }, "the first game frame");
            var result = watch.Elapsed.TotalMilliseconds;
            // Where the time went: when the game's frame began to load and when the game painted, by the page's own clock.
            var touchWall = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds - result;
            var pg = ((ChromiumWebView)host.Find<ControllerWebView>().webView!).Page!;
            var gf = GameFrame(pg)!;
            var times = Sync(gf.EvaluateExpressionAsync<double[]>(
                "(() => { const p = performance.getEntriesByName('first-contentful-paint')[0]; return [performance.timeOrigin, p ? performance.timeOrigin + p.startTime : 0]; })()"));
            LastNavigation = times[0] - touchWall;
            LastPaint = times[1] - touchWall;
            return result;
        }

        // The container is black; the game paints its themed background all over.
        private static bool ShowsTheGame(WebViewFrame f)
        {
            int lit = 0;
            for (int y = 1; y < 8; y++)
            for (int x = 1; x < 8; x++)
            {
                int i = ((f.Height * y / 8) * f.Width + f.Width * x / 8) * 4;
                if (f.Rgba[i] + f.Rgba[i + 1] + f.Rgba[i + 2] > 60) lit++;
            }
            return lit >= 40;
        }

        /// <summary>The same page in a bare page of the same browser: from the navigation to its first contentful paint.</summary>
        public async Task<double> BareFirstPaint(IPage page, string url)
        {
            await page.GoToAsync("about:blank");
            var startWall = DateTime.UtcNow;
            await page.GoToAsync(url, WaitUntilNavigation.Load);
            var paintAt = await page.WaitForFunctionAsync(
                "() => { const p = performance.getEntriesByName('first-contentful-paint')[0]; return p ? performance.timeOrigin + p.startTime : 0; }",
                new WaitForFunctionOptions { PollingInterval = 10, Timeout = 15000 });
            var at = await paintAt.JsonValueAsync<double>();
            return at - (startWall - DateTime.UnixEpoch).TotalMilliseconds;
        }

        public void BackToLobby()
        {
            host.Find<ControllerGame>().closeWebView();
            Until(() => host.CurrentScreen == "Lobby", "the lobby again", 60);
            // A player looks at the lobby for a moment before the next touch.
            Seconds(4);
        }

        private void Shot(string path)
        {
            bool? ok = null;
            void Taken(string p, bool r) => ok = r;
            window.Renderer.ScreenshotTaken += Taken;
            window.Renderer.ScreenshotPath = path;
            Until(() => ok != null, "the screenshot " + path, 5);
            window.Renderer.ScreenshotTaken -= Taken;
        }

        public void Seconds(double s)
        {
            var w = Stopwatch.StartNew();
            Until(() => w.Elapsed.TotalSeconds >= s, "time", s + 5);
        }

        private bool Page(string js)
        {
            var page = ((ChromiumWebView)host.Find<ControllerWebView>().webView!).Page!;
            var frame = GameFrame(page);
            if (frame == null) return false;
            var t = frame.EvaluateExpressionAsync<bool>(js);
            try
            {
                Until(() => t.IsCompleted, js, 10);
                return t.GetAwaiter().GetResult();
            }
            catch (Exception) { return false; }
        }

        /// <summary>Plays rounds to the level-ups and shows every pop-up body over the real game; one PNG each.</summary>
        public string Screenshots(string dir)
        {
            Directory.CreateDirectory(dir);
            var sb = new StringBuilder("  screenshots:\n");
            void Take(string name)
            {
                var path = Path.Combine(dir, name + ".png");
                Shot(path);
                sb.AppendLine("    " + path);
            }
            TouchToFirstFrame(Tile, Position);
            Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready");
            Seconds(1);
            Take("game-under-top-menu");
            Page("BingoGame.state.speed = 'fast'; true");
            var popUps = host.Find<ViewPopUpInGame>();
            var seen = new HashSet<string>();
            for (int round = 0; round < 4 && !seen.Contains(PopUp.LEVEL_GAME_BET); round++)
            {
                Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle() && !GameLauncher.isPaused()"), "a playable round");
                Page("BingoGame.play(); true");
                Until(() => popUps.popUpActive || Page("!BingoGame.state.busy && document.body.getAttribute('data-state') === 'ready'") && !popUps.popUpActive && Bridge.lvlPrize && Bridge.endGame,
                    "the round's end", 30);
                Seconds(1.2);
                while (popUps.popUpActive)
                {
                    var type = popUps.current!.type;
                    Seconds(0.8);
                    if (seen.Add(type)) Take("popup-" + type.ToLowerInvariant().Replace('_', '-'));
                    popUps.closePopUp();
                    Seconds(0.3);
                }
            }
            Seconds(1.5);
            Take("game-resumed-after-level-up");
            // The bodies that the first rounds do not bring, over the same paused game.
            host.Find<ControllerGame>().stopPhaser();
            foreach (var (name, popUp) in new[]
                     {
                         ("game-unlocked", new PopUp(PopUp.GAME_UNLOCKED, "10", "65000", "7")),
                         ("achievement-game", new PopUp(PopUp.ACHIEVEMENT, "3", "25000", "1", "", "", "")),
                         ("achievement-jackpot", new PopUp(PopUp.ACHIEVEMENT, "0", "50000", "0", "JACKPOT", "3", "")),
                         ("achievement-all", new PopUp(PopUp.ACHIEVEMENT, "0", "100000", "0", "ALL_ACHIEVEMENTS", "1", "3")),
                     })
            {
                popUps.openPopUps([popUp]);
                Seconds(1.2);
                Take("popup-" + name);
                popUps.closePopUp();
                Seconds(0.6);
            }
            return sb.ToString();
        }

        /// <summary>The store over the game: its buy button's packs, the test store's sheet, the completed notice, the game again, its offer.</summary>
        public string StoreScreenshots(string dir)
        {
            var sb = new StringBuilder();
            void Take(string name)
            {
                var path = Path.Combine(dir, name + ".png");
                Shot(path);
                sb.AppendLine("    " + path);
            }
            host.Find<ControllerWebView>().resumePhaser();
            Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle() && !GameLauncher.isPaused()"), "the game playable");
            Page("document.getElementById('buy').click(); true");
            Until(() => host.TryFindElement("BGPopup", activeOnly: true) != null, "the token packs");
            Seconds(0.8);
            Take("store-packs-over-game");
            host.Find<LottoLemur.Economy.Purchaser>().BuyProductID(host.Find<LottoLemur.Economy.ControllerPurchases>().productIDs[1], "");
            var store = (LottoLemur.Platform.Store.TestStore)LottoLemur.Economy.PurchasingSession.Of(host).Store;
            Until(() => store.Sheet is { Settled: true }, "the store's sheet");
            Seconds(0.3);
            Take("store-sheet-over-game");
            store.Sheet!.Choose(LottoLemur.Platform.Store.TestStoreChoice.Buy);
            Until(() => host.TryFindElement("PopUpPurchaseCompleted", activeOnly: true) != null, "the completed notice");
            Seconds(0.3);
            Take("store-completed-over-game");
            host.Find<LottoLemur.Economy.ControllerPurchases>().closePopUpPurchaseCompleted();
            Seconds(0.8);
            Take("store-game-counting-up");
            Seconds(1.5);
            host.Find<LottoLemur.Features.ControllerPopUpPromotions>().buttonOpenPromotions();
            Until(() => host.TryFindElement("ImagePromotion1", activeOnly: true) != null, "the promotion over the game");
            Seconds(1);
            Take("store-promotion-over-game");
            host.Find<LottoLemur.Features.ControllerPopUpPromotions>().closePromotions();
            return sb.ToString();
        }
    }
}
