/*
 * Measures how long a fresh headless client takes to reach the lobby and sets that beside the same
 * requests sent by a bare HttpClient. RunAsync starts one local server in a temporary folder,
 * warms both paths, then calls BareSequence and RunClient in turn for each run. The medians of the
 * two lists, with the request count BareSequence reports, give the ratio and the time budget in
 * the returned text. The server is shared by the runs, while each client gets its own data folder
 * under the same root, which is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Headless;
using LottoLemur.Server;

namespace LottoLemur.Bench;

/// <summary>
/// Start-up to the lobby against the local server, compared in the same run with the same requests
/// sent back to back by a bare HttpClient. Goal: under 1.5 times the bare sum plus two frames a request.
/// Options: --runs N (default 7).
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Used both to pace the client and to compute the budget, so the allowance of two frames a
    /// request follows the real pace.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;

    public static async Task<string> RunAsync(string[] args)
    {
        int runs = 7;
        // Stopping one short of the end keeps args[i + 1] in range, so a trailing "--runs" is
        // ignored. A value that is not a positive integer leaves the count as it was, and the last
        // valid one wins.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;

        var root = Path.Combine(Path.GetTempPath(), "ll-bench-startup-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder it writes to.
            await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = Path.Combine(root, "server") });
            using var http = new HttpClient();

            // Warm both paths once (JIT, connection pool, SQLite pages).
            await BareSequence(http, server);
            RunClient(server, Path.Combine(root, "warm"));

            var bare = new List<double>();
            var client = new List<double>();
            var frames = new List<long>();
            int requests = 0;
            for (int i = 0; i < runs; i++)
            {
                // The two measurements alternate, so a slow spell of the machine weighs on both
                // lists rather than on one.
                var (ms, count) = await BareSequence(http, server);
                bare.Add(ms);
                requests = count;
                var (cms, f) = RunClient(server, Path.Combine(root, "run" + i));
                client.Add(cms);
                frames.Add(f);
            }

            double bareMedian = Median(bare), clientMedian = Median(client);
            // In milliseconds: with a bare median of 20 ms and 7 requests, 1.5 × 20 + 2 × 7 ×
            // 16.67 gives about 263 ms.
            double budget = 1.5 * bareMedian + 2 * requests * FrameSeconds * 1000;
            var sb = new StringBuilder();
            sb.AppendLine("startup to lobby (headless, 60 frames/s, local server on loopback)");
            sb.AppendLine(Inv($"  runs: {runs}, requests per start: {requests}"));
            sb.AppendLine(Inv($"  bare HttpClient, same requests back to back: median {bareMedian:0.0} ms  [{string.Join(" ", bare.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))}]"));
            sb.AppendLine(Inv($"  client, start to \"Lobby\":                   median {clientMedian:0.0} ms  [{string.Join(" ", client.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))}]"));
            sb.AppendLine(Inv($"  frames to lobby: median {Median(frames.Select(f => (double)f).ToList()):0}"));
            sb.AppendLine(Inv($"  ratio client / bare: {clientMedian / bareMedian:0.00}"));
            sb.AppendLine(Inv($"  goal: < 1.5 x bare + 2 frames x {requests} requests = {budget:0.0} ms -> {(clientMedian < budget ? "met" : "NOT met")} ({clientMedian / budget:0.00} of the budget)"));
            return sb.ToString();
        }
        finally
        {
            // A folder that cannot be deleted must not cost the caller the finished report.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so numbers get a decimal point
    /// whatever the machine's culture.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorts a copy, so the caller's list keeps run order for the report. An even count averages
    /// the middle two: 1, 2, 3, 10 gives 2.5. The list must not be empty, which holds because runs
    /// is at least 1.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int m = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }

    /// <summary>A fresh client (empty data folder) from opening the loading screen to the lobby, paced at 60 frames a second.</summary>
    private static (double Ms, long Frames) RunClient(LocalServer server, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var web = new HttpWebRequests();
        var storage = new FileStorage(dataDir, Path.Combine(AppContext.BaseDirectory, "assets"));
        var host = new GameHost(new HostServices
        {
            Clock = new RealClock(),
            Renderer = new HeadlessRenderer(storage.AssetExists),
            Input = new ScriptedInput(),
            Storage = storage,
            Web = web,
            Preferences = new MemoryPreferences(),
            Reachability = new SwitchableReachability(),
            Device = new DesktopDevice(dataDir, new MemoryPreferences(), new Logger(), "English"),
        });
        ClientSession.Attach(host, new BuildSettings { WsUrl = server.WsUrl, GraphUrl = server.GraphUrl, PushAppId = "bench" });
        // Started after the host is built and attached, so that set-up is not part of the result.
        var watch = Stopwatch.StartNew();
        host.OpenScreen(ControllerLoading.Screen);
        long frames = 0;
        var frame = TimeSpan.FromSeconds(FrameSeconds);
        while (host.CurrentScreen != ControllerLoading.LobbyScreen)
        {
            // Checked between frames only, so it ends a start-up that makes no progress but cannot
            // interrupt a Frame call that blocks.
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the lobby did not open within 30 s");
            host.Frame();
            frames++;
            // Each frame is due at a multiple of the frame length from the start, not from the
            // previous frame. Frame 3 is due at 50 ms: at 42 ms the loop sleeps 8 ms, at 60 ms it
            // goes straight on and catches up. The sleep after the last frame counts in the result
            // too.
            var wait = frame * frames - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return (watch.Elapsed.TotalMilliseconds, frames);
    }

    /// <summary>The client's start-up requests, one after the other, with nothing in between but reading the answers.</summary>
    private static async Task<(double Ms, int Count)> BareSequence(HttpClient http, LocalServer server)
    {
        var ws = server.WsUrl;
        var session = Guid.NewGuid().ToString();
        var device = Guid.NewGuid().ToString();
        long NoCache() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var watch = Stopwatch.StartNew();
        var login = await http.GetStringAsync($"{ws}/loginFromGuestPlayer?&idGuest={device}&sessionServerId={session}&playModeId=0&platform=0&appName=appHTML5&emailDevice=&skipDraw=True&noCache={NoCache()}");
        var text = ControllerConnection.cleanXML(login);
        // A missing attribute gives an empty string here, not an exception, so the later requests
        // would go out with an empty player id.
        var player = Regex.Match(text, "<playerId value=\"([^\"]*)\"").Groups[1].Value;
        var images = Regex.Match(text, "<gameImagesPath value=\"([^\"]*)\"").Groups[1].Value;
        string Common() => $"&sessionServerId={session}&playModeId=0&playerId={player}&noCache={NoCache()}";
        await http.GetStringAsync($"{ws}/getGameInformation?{Common()}&presentCode=0");
        await http.GetStringAsync($"{ws}/getRestoreLevel?{Common()}");
        await http.GetStringAsync($"{ws}/getPlayerInformation?{Common()}");
        await http.GetStringAsync($"{ws}/requestUnlockBetAndDenom?{Common()}");
        await http.GetStringAsync($"{ws}/infoVideoAds?&sessionServerId={session}&playModeId=0&playerId={player}");
        // The ".." is resolved when the address is parsed, so this asks for config.json in the
        // folder above the images path.
        await http.GetStringAsync(images + "/../config.json");
        // The login and the six requests after it. Keep this in step with the list above, since
        // each request adds two frames, about 33 ms, to the budget.
        return (watch.Elapsed.TotalMilliseconds, 7);
    }
}
