/*
 * Measures how fast a game's files are stored while the lobby keeps drawing, and what that costs
 * per frame. RunAsync writes a synthetic package into a temporary content folder, opens the
 * window, starts the local server on that folder and calls Measure once to warm up and then once
 * per run. Measure builds a fresh host and storage, times an idle lobby, hands the package's
 * addresses to ControllerDownloads and steps frames until the preference named after the tile
 * becomes 1. The window has to be open before Measure runs and is shared by the runs, while each
 * run disposes its own renderer. RunAsync then turns the Run records into a report against the two
 * goals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using LottoLemur.Lobby;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;
using LottoLemur.Server;
using Raylib_cs;

namespace LottoLemur.Bench;

/// <summary>
/// A played game's package stored while the lobby is shown: 200 files (5 MB in all, one of them 2 MB)
/// from the local server on loopback, in the window at 60 frames a second. Reports the time against the
/// floor of one file per frame (goal: at least 0.9 of that rate) and the worst lobby frame during the
/// download against the median one (goal: none over twice the median). Needs a display.
/// Arguments: [RUNS] (default 3).
/// </summary>
public static class DownloadBench
{
    public const int Files = 200;
    public const int BigFile = 2 * 1024 * 1024;
    public const int TotalBytes = 5 * 1024 * 1024;
    public const int Games = 14;
    /// <summary>
    /// Serves as folder name, part of the address, download queue key and preference key, so these
    /// have to stay the same string.
    /// </summary>
    private const string Tile = "Game2";

    public static async Task<string> RunAsync(string[] args)
    {
        // A missing or unreadable argument gives 3 runs; zero or a negative number gives 1.
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? Math.Max(1, r) : 3;
        var root = Path.Combine(Path.GetTempPath(), "ll-bench-download-" + Guid.NewGuid().ToString("N")[..8]);
        var content = Path.Combine(root, "content");
        var package = MakePackage(content);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "download bench");
        Raylib.SetTargetFPS(60);
        try
        {
            // Disposed when the try block is left, so the server has stopped before the finally
            // block deletes its folders.
            await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = Path.Combine(root, "server"), ContentDir = content });
            var baseUrl = server.BaseAddress + "content/games/" + Tile + "/html5/";
            // One JSON text per file, with its full address, in the form that readyForDownload is
            // given.
            var requests = package.Select(f => JsonSerializer.Serialize(new { url = baseUrl + f, type = "resource" })).ToArray();

            var results = new List<Run>();
            Measure(root, "warm", requests, baseUrl); // JIT, connections, the page cache of the disk
            for (int i = 0; i < runs; i++) results.Add(Measure(root, "run" + i, requests, baseUrl));

            // 200 files at 60 a second make 3.333 s. A median run of 3.7 s then rates 3.333 / 3.7
            // = 0.90.
            double floor = Files / 60.0;
            var sb = new StringBuilder();
            sb.AppendLine(Inv($"package download in the lobby: {Files} files, {TotalBytes / 1048576.0:0.0} MB (one of {BigFile / 1048576.0:0.0} MB), local server, window at 60 frames/s, {runs} runs"));
            foreach (var run in results)
                sb.AppendLine(Inv($"  {run.Seconds:0.000} s over {run.Frames} frames ({Files / (double)run.Frames:0.00} files/frame); frame work median {run.Median:0.000} ms, worst {run.Worst:0.000} ms ({run.Worst / run.Median:0.00}x, the 2 MB file's frame {run.BigFrame:0.000} ms); idle lobby (as many frames) median {run.IdleMedian:0.000} ms, worst {run.IdleWorst:0.000} ms ({run.IdleWorst / run.IdleMedian:0.00}x); GCs gen0/1/2 {run.Gc0}/{run.Gc1}/{run.Gc2}"));
            var best = results.OrderBy(x => x.Seconds).First();
            double medianSeconds = MedianOf(results.Select(x => x.Seconds).ToList());
            double rate = floor / medianSeconds;
            // Each run's worst frame is divided by that run's own median before the largest ratio
            // is taken, so a slow run is not judged by a fast run's median.
            double worstRatio = results.Max(x => x.Worst / x.Median);
            sb.AppendLine(Inv($"  floor (one file a frame at 60 frames/s): {floor:0.000} s; median run {medianSeconds:0.000} s (best {best.Seconds:0.000} s)"));
            sb.AppendLine(Inv($"  rate: {rate:0.00} of the floor (goal: at least 0.90) {(rate >= 0.9 ? "OK" : "UNDER")}"));
            double idleRatio = results.Max(x => x.IdleWorst / x.IdleMedian);
            double bigRatio = results.Max(x => x.BigFrame / x.Median);
            sb.AppendLine(Inv($"  worst frame: {worstRatio:0.00}x the median (goal: at most 2.00x) {(worstRatio <= 2 ? "OK" : "OVER")}"));
            sb.AppendLine(Inv($"  the 2 MB file's frame: at most {bigRatio:0.00}x the median; the idle lobby's own worst frame: {idleRatio:0.00}x its median in the same runs"));
            return sb.ToString();
        }
        finally
        {
            Raylib.CloseWindow();
            // A folder that can't be deleted is left behind rather than losing the report or
            // hiding an earlier exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Seconds covers the whole download; the medians, worst frames and BigFrame are milliseconds
    /// of frame work without the wait for the display. The Gc values count collections during the
    /// download alone.
    /// </summary>
    private sealed record Run(double Seconds, int Frames, double Median, double Worst, double BigFrame, double IdleMedian, double IdleWorst,
        int Gc0, int Gc1, int Gc2);

    /// <summary>The package's files under the server's content folder; their paths relative to its root, as the page reports them.</summary>
    private static List<string> MakePackage(string content)
    {
        var dir = Path.Combine(content, "games", Tile, "html5");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // The fixed seed gives the same bytes on each launch, so results can be compared between
        // launches.
        var random = new Random(20261223);
        var files = new List<string>();
        // version.txt and mini.html are the last two of the 200; the rest share what the 2 MB file leaves.
        int small = Files - 3;
        // (5,242,880 - 2,097,152) / 197 = 15,968 bytes each. The division drops 32 bytes, and the
        // two text files come on top, so the total is 5 MB only to within a few dozen bytes.
        int each = (TotalBytes - BigFile) / small;
        for (int i = 0; i < Files - 2; i++)
        {
            // The big file takes index 100, in the middle of the list, so there is no f100.bin and
            // 197 small files remain.
            var name = i == Files / 2 ? "data/big.bin" : $"data/f{i:000}.bin";
            var bytes = new byte[i == Files / 2 ? BigFile : each];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
            files.Add(name);
        }
        File.WriteAllText(Path.Combine(dir, "version.txt"), "bench-1");
        File.WriteAllText(Path.Combine(dir, "mini.html"), "<!DOCTYPE html><html><body>bench</body></html>");
        // Holds 198 names: version.txt and mini.html are on disk but not listed. Measure still
        // expects 200 stored files, so the download has to bring those two by itself.
        return files;
    }

    private static Run Measure(string root, string name, string[] requests, string baseUrl)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // A folder per run name keeps files stored by an earlier run from being found by the next.
        var storage = new FileStorage(Path.Combine(root, name), assets);
        LobbyBench.SeedPictureCache(storage, Games);
        var renderer = new RaylibRenderer(storage, new Logger());
        renderer.LoadFonts();
        using var web = new HttpWebRequests(filesRoot: storage.PersistentDataPath);
        var prefs = new MemoryPreferences();
        // Matches the downloadVersion in the ModalServerConfig answer below; change both together.
        prefs.SetInt("downloadVersion", 1);
        var host = new GameHost(new HostServices
        {
            Clock = new RealClock(),
            Renderer = renderer,
            Input = new ScriptedInput(),
            Storage = storage,
            Web = web,
            Preferences = prefs,
        });
        // The sequence counts from 1 ("1,2,...,14") while the level entries below are indexed from
        // 0 to 13.
        var sequence = string.Join(",", Enumerable.Range(1, Games));
        var levels = string.Concat(Enumerable.Range(0, Games).Select(i => $"<game index=\"{i}\">1</game>"));
        LobbyBench.Holder(host, "ModalServerLogin", $"<loginPlayer><code value=\"0\"/><gameSequence value=\"{sequence}\"/><HTML5app><gameImagesPath value=\"http://127.0.0.1:9/images\"/></HTML5app></loginPlayer>");
        LobbyBench.Holder(host, "ModalServerGameInformation", $"<gameInformation><levelsNextGame>{levels}</levelsNextGame></gameInformation>");
        LobbyBench.Holder(host, "ModalServerRestoreLevel", "<levelFacebook><points value=\"1500\"/><initialPointsLevel value=\"1000\"/><nextPointsLevel value=\"2000\"/><level value=\"20\"/><creditsCounter value=\"9876500\"/></levelFacebook>");
        LobbyBench.Holder(host, "ModalServerPlayerInformation", "<playerInformation><balanceCredits value=\"9876500\"/></playerInformation>");
        LobbyBench.Holder(host, "ModalServerConfig", "{\"downloadVersion\": 1, \"gamesId\": []}");
        var downloads = (ControllerDownloads)host.CreateComponent(nameof(ControllerDownloads));

        // The idle lobby first: the same frames without a download.
        host.OpenScreen("Lobby");
        host.RunFrames(60);
        var idle = new List<double>();
        // About as many frames as the download should take at one file per frame, so both worst
        // frames come from samples of similar size.
        for (int i = 0; i < 200; i++) idle.Add(TimedFrame(host, renderer));

        // Back from a game that reported its files: the download starts on the lobby's first frame.
        host.OpenScreen("Game");
        host.RunFrames(3);
        downloads.readyForDownload(Tile, requests);
        host.OpenScreen("Lobby");
        host.Frame();
        // The frame that builds the map (and starts the download) is the lobby's opening, not the download's.
        TimedFrame(host, renderer);
        // Collection counts run for the whole process, so the start values are subtracted at the
        // end. A gen2 collection also raises the gen0 and gen1 counts.
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var frames = new List<double>();
        double bigFrame = 0;
        var watch = Stopwatch.StartNew();
        // The preference turning 1 is the signal that the package is complete; it is read between
        // frames, so the time is exact to about one frame.
        while (prefs.GetInt(Tile, 0) != 1)
        {
            // The big file is at the head of the active downloads before the frame. If it no
            // longer is afterwards, this was the frame that finished it, and its time becomes
            // bigFrame; if that change is not seen, bigFrame stays 0.
            bool bigPending = downloads.actuallyDownloading.Count > 0 && downloads.actuallyDownloading[0].EndsWith("big.bin", StringComparison.Ordinal);
            double ms = TimedFrame(host, renderer);
            frames.Add(ms);
            if (bigPending && !(downloads.actuallyDownloading.Count > 0 && downloads.actuallyDownloading[0].EndsWith("big.bin", StringComparison.Ordinal)))
                bigFrame = ms;
            if (watch.Elapsed.TotalSeconds > 120) throw new TimeoutException("the package was not stored within two minutes");
        }
        // Read before the checks below, so listing the stored files doesn't count as download
        // time.
        double seconds = watch.Elapsed.TotalSeconds;
        int stored = Directory.GetFiles(Path.Combine(storage.PersistentDataPath, Tile, "html5"), "*", SearchOption.AllDirectories).Length;
        // A run counts only if the files are all on disk and the queue for the tile is empty;
        // otherwise the benchmark stops instead of reporting a rate for a partial download.
        if (stored != Files) throw new InvalidOperationException($"{stored} files stored, {Files} expected");
        if (!downloads.giveMeURLS(Tile).Count.Equals(0)) throw new InvalidOperationException("the game is still queued");
        // Ascending, so the last entry is the worst frame. The list must not be empty, which holds
        // once the loop above has run.
        var sorted = frames.OrderBy(x => x).ToList();
        // Releases this run's renderer while the window is still open, before the next run loads
        // its own.
        renderer.Dispose();
        return new Run(seconds, frames.Count, MedianOf(sorted), sorted[^1], bigFrame, MedianOf(idle), idle.Max(),
            GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
    }

    /// <summary>The client's own work of one frame: the frame less the wait for the display (the pacing to 60 frames a second).</summary>
    private static double TimedFrame(GameHost host, RaylibRenderer renderer)
    {
        // The present time belongs to the frame just run, so it must be read right after it: a
        // 16.6 ms frame with 15.1 ms of presenting gives 1.5 ms of work.
        long start = Stopwatch.GetTimestamp();
        host.Frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds - renderer.LastPresentMilliseconds;
    }

    private static double MedianOf(List<double> values)
    {
        // Sorts a copy, so callers may pass values in any order. An even count averages the middle
        // two: 1, 2, 3, 10 gives 2.5. An empty list gives 0.
        var s = values.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so numbers get a decimal point
    /// whatever the machine's locale.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
