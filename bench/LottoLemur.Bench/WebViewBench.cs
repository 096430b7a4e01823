/*
 * Measures a demo game streaming from a Chromium web view into the client's Raylib window: picture
 * rate, allocations, frame cost and click delay. RunAsync lays out game files and assets in a
 * temporary folder, logs a guest in at a local server, opens the window and loads the container
 * page, then puts the game in its iframe. From then on its local Frame function drives host, view
 * and surface together, and waiting is done by running frames. The phases run in a fixed order:
 * streaming, the window without the view, clicks, an optional screenshot, then disposal and the
 * report. A failed start returns a one-line reason instead of the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Web;
using LottoLemur.Server;
using Raylib_cs;

namespace LottoLemur.Bench;

/// <summary>
/// A demo game from the local server, stored in P and played in the web view inside the client's
/// window under a top bar: frames per second reaching the window at 1280×720 while the game
/// animates, the time from a forwarded click to the page's handler, and the client's own cost per
/// frame while streaming. Needs a display and Chromium. Arguments: [SECONDS] [--screenshot FILE].
/// </summary>
public static class WebViewBench
{
    /// <summary>
    /// Shared by the screen layout, the web view's rectangle and the click positions, so all three
    /// move together when it changes.
    /// </summary>
    private const float TopBar = 80;

    public static async Task<string> RunAsync(string[] args)
    {
        // Only the first argument is read as the duration; if it is not a number, such as
        // "--screenshot", the default of 8 seconds stays.
        float seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 8f;
        int shotAt = Array.IndexOf(args, "--screenshot");
        // Null when the flag is absent or has no file after it, and then no screenshot is taken.
        string? screenshot = shotAt >= 0 && shotAt + 1 < args.Length ? Path.GetFullPath(args[shotAt + 1]) : null;

        var root = Directory.CreateTempSubdirectory("lottolemur-webview-bench-").FullName;
        var data = Path.Combine(root, "P");
        var assets = MakeAssets(root);
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = Path.Combine(root, "server") });
        var session = Guid.NewGuid().ToString();
        // Logs in with the session id that the game page later receives in its query, so the
        // server has seen the session before the game uses it.
        using (var http = new HttpClient())
            await http.GetStringAsync($"{server.WsUrl}/loginFromGuestPlayer?&idGuest=bench-{Guid.NewGuid():N}&sessionServerId={session}&playModeId=0&platform=0&appName=appHTML5&emailDevice=&skipDraw=True&noCache=1");
        StoreGame(data, "Game2");

        await using var browser = new ChromiumWebViewService(new ChromiumOptions { DataDirectory = data }, line => Console.Error.WriteLine(line));
        // Checked before the window is opened, so a machine without a usable browser gets the
        // reason as its report.
        if (!await browser.StartAsync()) return "web view benchmark: " + browser.UnavailableReason;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "web view bench");
        Raylib.SetTargetFPS(0); // no waiting for the display: what a frame costs is what it takes
        try
        {
            var storage = new FileStorage(data, assets);
            var renderer = new RaylibRenderer(storage, new Logger());
            renderer.LoadFonts();
            var input = new ScriptedInput();
            var host = new GameHost(new HostServices
            {
                Clock = new RealClock(), Renderer = renderer, Input = input, Storage = storage, Components = new ComponentRegistry(),
            });
            // The name must match the WebBench.json that MakeAssets writes. The screen is opened
            // and one frame run before FindElement looks for "WebSurface" in it.
            host.OpenScreen("WebBench");
            host.Frame();

            // The view starts at y = 80, right below the bar, and fills the remaining 1280 × 640.
            var view = (ChromiumWebView)browser.Create(new WebViewRect(0, TopBar, 1280, 720 - TopBar), 1280, (int)(720 - TopBar));
            var surface = new WebViewSurface(host, view, host.FindElement("WebSurface"));
            bool loaded = false;
            // Both handlers are attached before LoadUrl, so neither the load event nor an early
            // message can be missed.
            view.PageFinished += _ => loaded = true;
            view.MessageReceived += _ => view.EvaluateJavascript("window.postMessage(JSON.stringify({ id:'READY'}),'*')");
            view.LoadUrl("file://" + data + "/game.html");
            view.Show(false, 0);

            // One step of the whole client. Loading, scripts and clicks are waited for by
            // repeating this, because the view is pumped nowhere else.
            void Frame() { host.Frame(); view.Pump(host.Clock.UnscaledDeltaTime); surface.Step(); }
            // Tests the condition before each frame and once more at the end, so a result that
            // arrives in the last frame still counts. With a condition that is always false it is
            // a pause that keeps frames running.
            bool RunUntil(Func<bool> done, double limit)
            {
                var w = Stopwatch.StartNew();
                while (!done() && w.Elapsed.TotalSeconds < limit) Frame();
                return done();
            }

            if (!RunUntil(() => loaded, 15)) return "web view benchmark: the container page did not load";
            var query = $"?sessionServerId={session}&gameServer={server.BaseAddress.ToString().TrimEnd('/')}&gameMode=0&locale=en_EN&isLottoLemur=true" +
                        "&defaultBet=1,2,5,10&defaultDenom=100,200,500&betIndex=0&denomIndex=0";
            // The relative address resolves against game.html in the data folder, which is why
            // StoreGame puts the page and the Game2 folder side by side.
            view.EvaluateJavascript("var ifrm =document.getElementById('game');ifrm.setAttribute('src', 'Game2/html5/mini.html" + query + "');");
            bool engine = false;
            // The answer comes through a callback while later frames run, so callers must keep
            // running frames before they read what the callback sets.
            void Poll(string js, Action<string?> then) => view.EvaluateJavascript(js, (r, _) => then(r));
            var waiting = Stopwatch.StartNew();
            while (!engine && waiting.Elapsed.TotalSeconds < 20)
            {
                // The catch in the script turns a frame that is not ready yet into false. The game
                // counts as started only when its BingoGame object exists and its body is marked
                // as reported.
                Poll("(() => { try { const w = document.getElementById('game').contentWindow; return !!(w.BingoGame && w.document.body.getAttribute('data-reported') === 'true'); } catch (e) { return false; } })()",
                    r => engine = r == "true");
                // Ten frames between questions give the answer time to arrive and avoid sending a
                // script on every frame.
                for (int i = 0; i < 10; i++) Frame();
            }
            if (!engine) return "web view benchmark: the demo game did not start";

            // Keep the game animating: play rounds at full speed for the whole measurement.
            const string play = "(() => { const w = document.getElementById('game').contentWindow; w.BingoGame.state.speed = 'fast'; " +
                                "if (!w.BingoGame.state.busy) w.BingoGame.play(); return true; })()";
            Poll(play, _ => { });
            // A second of lead, so the counters below start with a round already requested.
            RunUntil(() => false, 1.0);

            // Frames reaching the window, and the client's own cost of a frame, while the game plays.
            long framesBefore = surface.FramesShown;
            var costs = new List<double>();
            var ownCosts = new List<double>();
            var uploadCosts = new List<double>();
            long allocatedBefore = GC.GetTotalAllocatedBytes(false);
            int gen2Before = GC.CollectionCount(2), gen0Before = GC.CollectionCount(0);
            var watch = Stopwatch.StartNew();
            var replay = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                // A changed counter after Frame means this frame brought a new picture, which puts
                // its cost in uploadCosts as well.
                long shown = surface.FramesShown;
                var t = Stopwatch.GetTimestamp();
                Frame();
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                costs.Add(ms);
                // The present time is taken out: a 5.0 ms frame with a 3.8 ms present costs the
                // client 1.2 ms.
                double own = ms - renderer.LastPresentMilliseconds;
                ownCosts.Add(own);
                if (surface.FramesShown != shown) uploadCosts.Add(own);
                // Asks for another round every 1.5 s. The script does nothing while a round is
                // busy, so asking too early does not disturb it.
                if (replay.Elapsed.TotalSeconds > 1.5) { Poll(play, _ => { }); replay.Restart(); }
                Thread.Sleep(1); // leave the cores to the browser between frames, as a display's refresh would
            }
            double elapsed = watch.Elapsed.TotalSeconds;
            // 240 new pictures in 8 s give 30 per second. The elapsed time includes the 1 ms
            // sleeps, which the frame costs leave out.
            double fps = (surface.FramesShown - framesBefore) / elapsed;
            double mbPerSecond = (GC.GetTotalAllocatedBytes(false) - allocatedBefore) / elapsed / 1e6;
            double fullPerSecond = (GC.CollectionCount(2) - gen2Before) / elapsed;
            // The runtime counts a collection of an older generation in the younger ones too, so
            // this figure includes the full collections.
            double gen0PerSecond = (GC.CollectionCount(0) - gen0Before) / elapsed;
            // Pct picks by position, so each list must be sorted before it is reported.
            costs.Sort();
            ownCosts.Sort();
            uploadCosts.Sort();

            // The same window drawing the top bar alone: what a frame costs without the web view.
            var bare = new List<double>();
            for (int i = 0; i < 300; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // Calls the host alone, without Pump or Step, so the view and its surface add no
                // work of their own here.
                host.Frame();
                bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                Thread.Sleep(1);
            }
            bare.Sort();

            // Click to handler: the page stamps each mousedown; the client stamps the frame that forwards it.
            Poll("(() => { const w = document.getElementById('game').contentWindow; w.__downs = []; " +
                 "w.addEventListener('mousedown', () => w.__downs.push(w.performance.timeOrigin + w.performance.now()), true); return true; })()", _ => { });
            // Lets the listener be installed before the first click; a click it missed would shift
            // the pairing below.
            RunUntil(() => false, 0.5);
            var sent = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                input.Click(new System.Numerics.Vector2(60 + i * 5, TopBar + 40));
                // Whole milliseconds plus the fraction from the clock's ticks: a remainder of
                // 2,500 ticks adds 0.25 ms.
                sent.Add(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (DateTime.UtcNow.Ticks % TimeSpan.TicksPerMillisecond) / 10000.0);
                Frame();
                Frame();
                // Spaces the clicks out so that one is handled before the next is sent.
                RunUntil(() => false, 0.15);
            }
            string? downs = null;
            Poll("JSON.stringify(document.getElementById('game').contentWindow.__downs)", r => downs = r);
            RunUntil(() => downs != null, 5);
            // The script returns a string that holds JSON, and the result is itself JSON-encoded,
            // so the first pass unwraps the string and the second reads the numbers. No answer
            // within 5 s gives an empty list, shown as "n/a".
            var received = downs == null ? new List<double>() : JsonSerializer.Deserialize<List<double>>(JsonSerializer.Deserialize<string>(downs)!)!;
            // Pairs by position, so it relies on one mousedown per click in the order sent.
            // Slightly negative differences are kept as clock noise; those of -5 ms or less are
            // dropped.
            var latencies = received.Zip(sent, (r, t) => r - t).Where(d => d > -5).OrderBy(d => d).ToList();

            if (screenshot != null)
            {
                // Set ahead of one more frame, since the picture is taken of a frame drawn
                // afterwards.
                renderer.ScreenshotPath = screenshot;
                Frame();
            }
            // Released from the user of the view down to the renderer, while the window and its
            // graphics context are still open.
            surface.Dispose();
            view.Dispose();
            renderer.Dispose();

            // Expects a sorted list. For 20 values, 0.5 picks index 10, the eleventh; the cap
            // keeps a p of 1 inside the list.
            string Pct(List<double> v, double p) => v.Count == 0 ? "n/a" : v[(int)Math.Min(v.Count - 1, p * v.Count)].ToString("F2", CultureInfo.InvariantCulture);
            return $"""
                web view: demo game "Game2" at 1280×{720 - TopBar} under a {TopBar}-unit top bar, {seconds:F0} s of play
                  frames reaching the window   {fps,7:F1} per second   (goal: 30 or more)
                  allocated while streaming    {mbPerSecond,7:F1} MB per second   (goal: 20 or less)
                  full collections             {fullPerSecond,7:F2} per second   (goal: none; {gen0PerSecond:F1} gen-0 per second)
                  click to page handler        median {Pct(latencies, 0.5)} ms, 95th {Pct(latencies, 0.95)} ms over {latencies.Count} clicks   (goal: under 50 ms)
                  client's own frame cost      median {Pct(ownCosts, 0.5)} ms, 95th {Pct(ownCosts, 0.95)} ms over {ownCosts.Count} frames   (goal: under 4 ms)
                    (update, layout, texture upload and draw calls; not the display's swap)
                  frames with a new picture    median {Pct(uploadCosts, 0.5)} ms, 95th {Pct(uploadCosts, 0.95)} ms
                  whole frame, swap included   median {Pct(costs, 0.5)} ms, 95th {Pct(costs, 0.95)} ms
                  the window without the view  median {Pct(bare, 0.5)} ms, swap included (software OpenGL under Xvfb)
                {(screenshot != null ? "  screenshot: " + screenshot : "")}
                """;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Copies the game's html5 tree from beside the program, keeping its subfolders, and places the
    /// container page at the root of the data folder. Files already there are overwritten.
    /// </summary>
    private static void StoreGame(string data, string game)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content", "games", game, "html5");
        var target = Path.Combine(data, game, "html5");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "local_www", "game.html"), Path.Combine(data, "game.html"), true);
    }

    private static string MakeAssets(string root)
    {
        // The screens folder must exist once this returns, because WriteAllText does not create
        // folders.
        var dir = BenchAssets.FontsAndPictures(Path.Combine(root, "assets"));
        // With two dollar signs only double braces are filled in, so the JSON's own braces can
        // stand as they are.
        File.WriteAllText(Path.Combine(dir, "screens", "WebBench.json"), $$"""
        { "background": "#000000", "root": { "children": [
            { "name": "WebSurface" },
            { "name": "TopBar", "anchor": [0.5, 1], "pivot": [0.5, 1], "size": [1280, {{TopBar}}], "color": "#3B0F7A",
              "children": [
                { "name": "Shade", "anchor": [0.5, 0], "pivot": [0.5, 1], "size": [1280, 6], "color": "#00000055" },
                { "name": "Logo", "picture": "ui/logo", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [84, 70], "pos": [16, 0] },
                { "name": "Title", "anchor": [0, 0.5], "pivot": [0, 0.5], "size": [400, 60], "pos": [110, 0],
                  "text": { "content": "Lotto Lemur", "size": 40, "weight": "black", "color": "#FFD34D", "align": "left", "shadow": 3 } },
                { "name": "Balance", "anchor": [1, 0.5], "pivot": [1, 0.5], "size": [260, 50], "pos": [-24, 0], "color": "#00000066", "roundness": 1,
                  "children": [ { "name": "TextCredits", "stretch": true, "text": { "content": "Playing", "size": 26, "color": "#FFFFFF" } } ] }
              ] }
        ] } }
        """);
        return dir;
    }
}
