/*
 * Starts the client and a bare window program as child processes and compares their start times,
 * idle memory and idle CPU in a Markdown table. RunAsync first times repeated starts through
 * TimeToLine, which waits for a known line on standard output, then calls Idle once for each
 * program. Idle waits until the program has settled and reads its figures from /proc, so this
 * works on Linux only. Each measured program is ended by Stop before the next one starts, so they
 * do not compete for the machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace LottoLemur.Bench;

/// <summary>
/// What a player feels, measured from outside the process: start to the first lobby frame (cold:
/// a fresh data directory; warm: the same one again), resident memory and CPU in the idle lobby (a new
/// player who accepted the welcome and closed the offer), each against a bare Raylib-cs window program that opens the same window and draws one
/// picture every frame, started the same way in the same run. Chromium's processes are counted
/// apart. Needs a display (xvfb-run -a). Options: --runs N (default 7), --idle SECONDS (default 10).
/// </summary>
public static class ProcessBench
{
    public static async Task<string> RunAsync(string[] args)
    {
        int runs = 7;
        double idleSeconds = 10;
        // Stops one short of the end because each option needs a value after it. A trailing
        // option, an unreadable value or one not above zero leaves the default: "--runs 0" still
        // gives 7.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;
            if (args[i] == "--idle" && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) idleSeconds = s;
        }
        var dir = AppContext.BaseDirectory;
        var client = Path.Combine(dir, "LottoLemur");
        var bare = Path.Combine(dir, "BareWindow");
        var picture = Path.Combine(dir, "assets", "ui", "splash_bg.jpg");
        // A missing program ends the run with a message as its result, before any directory is
        // made.
        foreach (var exe in new[] { client, bare })
            if (!File.Exists(exe)) return "not found: " + exe + " (build the benchmarks in Release first)";

        var root = Directory.CreateTempSubdirectory("ll-bench-process-").FullName;
        try
        {
            var bareStart = new List<double>();
            var cold = new List<double>();
            var warm = new List<double>();
            // Each round starts all three cases in turn, so a change in the machine's load is
            // spread over them instead of hitting one column.
            for (int i = 0; i < runs; i++)
            {
                bareStart.Add(await TimeToLine(bare, new[] { picture }, "first frame"));
                // A directory not used before makes the next start cold. The warm start must come
                // after it with the same path, or it would be cold too.
                var data = Path.Combine(root, "client" + i);
                cold.Add(await TimeToLine(client, new[] { "--data-dir", data }, "first lobby frame drawn"));
                warm.Add(await TimeToLine(client, new[] { "--data-dir", data }, "first lobby frame drawn"));
            }

            // Memory and CPU while idle: the client in its lobby, the bare program redrawing its picture.
            var bareIdle = await Idle(bare, new[] { picture }, null, idleSeconds);
            // The client's lobby as a player leaves it: the welcome accepted and the offer closed, nothing over the map.
            var cleared = Path.Combine(root, "idle-lobby.png");
            var script = Path.Combine(root, "idle.script");
            // The steps run in order and the screenshot comes last, so the file's existence tells
            // this process that the pop-ups have been dealt with.
            File.WriteAllLines(script, new[]
            {
                "wait-screen Lobby 60", "wait-element PopUpTokensWelcome/ButtonAcceptTokens 20", "wait 1",
                "click PopUpTokensWelcome/ButtonAcceptTokens", "wait-element ButtonClosePromotions 20", "wait 2",
                "click ButtonClosePromotions", "wait 2", "screenshot " + cleared,
            });
            // A data directory of its own, unused by the timed starts, so the client meets a new
            // player and shows the welcome that the script waits for.
            var clientIdle = await Idle(client, new[] { "--data-dir", Path.Combine(root, "idle"), "--script", script },
                () => File.Exists(cleared), idleSeconds);

            var sb = new StringBuilder();
            sb.AppendLine(Inv($"what a player feels, from outside the process ({runs} runs; Release; display {Environment.GetEnvironmentVariable("DISPLAY")})"));
            sb.AppendLine("| what | client | bare window | goal |");
            sb.AppendLine("|---|---|---|---|");
            // Goals compare medians, so one slow start does not decide them: with a bare median of
            // 300 ms, a client median of 650 ms is met and 701 ms is not.
            sb.AppendLine(Inv($"| start → first frame, cold (min / median / max) | {Stats(cold)} ms | {Stats(bareStart)} ms | ≤ bare + 400 ms → {Verdict(Median(cold) <= Median(bareStart) + 400)} |"));
            sb.AppendLine(Inv($"| start → first frame, warm (min / median / max) | {Stats(warm)} ms | | ≤ bare + 400 ms → {Verdict(Median(warm) <= Median(bareStart) + 400)} |"));
            sb.AppendLine(Inv($"| resident memory, idle (RSS / PSS) | {clientIdle.RssMiB:0} / {clientIdle.PssMiB:0} MiB | {bareIdle.RssMiB:0} / {bareIdle.PssMiB:0} MiB | RSS ≤ bare + 100 MiB → {Verdict(clientIdle.RssMiB <= bareIdle.RssMiB + 100)} |"));
            // The floor of 1e-9 keeps the printed ratio finite when the bare program used no
            // measurable CPU. The verdict multiplies instead of dividing and needs no such guard.
            sb.AppendLine(Inv($"| CPU, idle over {idleSeconds:0} s (cores) | {clientIdle.Cores:0.000} | {bareIdle.Cores:0.000} (redrawing every frame) | ≤ 0.25 × bare → {Verdict(clientIdle.Cores <= 0.25 * bareIdle.Cores)} ({clientIdle.Cores / Math.Max(bareIdle.Cores, 1e-9):0.00} ×) |"));
            sb.AppendLine(Inv($"| Chromium while the lobby is idle | {clientIdle.BrowserProcesses} processes, {clientIdle.BrowserPssMiB:0} MiB PSS | | |"));
            return sb.ToString();
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// RSS counts shared pages in full, while PSS divides them among the processes using them. The
    /// browser therefore has only PSS, which can be added up over its processes. Cores is CPU
    /// seconds per second of real time.
    /// </summary>
    private sealed record IdleFigures(double RssMiB, double PssMiB, double Cores, int BrowserProcesses, double BrowserPssMiB);

    /// <summary>Milliseconds from starting the program to the line on its standard output.</summary>
    private static async Task<double> TimeToLine(string exe, string[] args, string line)
    {
        using var p = Start(exe, args);
        // The watch starts once Process.Start has returned, for both programs alike.
        var watch = Stopwatch.StartNew();
        await WaitForLine(p, line);
        // Read before Stop, so that killing the program is not part of the time.
        double ms = watch.Elapsed.TotalMilliseconds;
        await Stop(p);
        return ms;
    }

    /// <param name="ready">When the program shows what is measured (null: its first frame, then a pause to settle).</param>
    private static async Task<IdleFigures> Idle(string exe, string[] args, Func<bool>? ready, double seconds)
    {
        using var p = Start(exe, args);
        if (ready == null)
        {
            await WaitForLine(p, "first frame");
            await Task.Delay(TimeSpan.FromSeconds(2));
        }
        else
        {
            // Its output is read on, so that it never blocks on a full pipe.
            _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() != null) { } });
            var limit = Stopwatch.StartNew();
            while (!ready())
            {
                // An early exit or 120 s without the signal ends the benchmark, instead of
                // reporting figures for some other screen.
                if (p.HasExited || limit.Elapsed > TimeSpan.FromSeconds(120)) throw new InvalidOperationException("the client did not reach its idle lobby");
                await Task.Delay(100);
            }
            await Task.Delay(TimeSpan.FromSeconds(1)); // the pop-up's closing slide ends
        }
        // CPU time is cumulative, so two readings are subtracted and divided by the time really
        // elapsed, which can exceed the requested delay: 0.5 CPU seconds over 10 s is 0.050 cores.
        // Child processes are not included.
        var cpu0 = CpuSeconds(p.Id);
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        double cores = (CpuSeconds(p.Id) - cpu0) / wall.Elapsed.TotalSeconds;
        // Memory is read while the program still runs, since its /proc entries go away with it.
        var (rss, pss) = Memory(p.Id);
        var browser = Descendants(p.Id).ToList();
        double browserPss = browser.Sum(pid => Memory(pid).PssMiB);
        await Stop(p);
        return new IdleFigures(rss, pss, cores, browser.Count, browserPss);
    }

    /// <summary>
    /// Both outputs are redirected, which requires UseShellExecute to be false. The caller must
    /// read standard output; standard error is drained here.
    /// </summary>
    private static Process Start(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + exe);
        // The lines are thrown away, but they must be read: a full error pipe would block the
        // program in the middle of a measurement.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Reads and discards lines until one contains the text. The end of output throws, because the
    /// program can no longer print it.
    /// </summary>
    private static async Task WaitForLine(Process p, string line)
    {
        // One limit of 60 s for the whole wait, not for each line; when it passes, the read is
        // cancelled with an exception.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var text = await p.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException($"the program ended before \"{line}\"");
            if (text.Contains(line, StringComparison.Ordinal)) return;
        }
    }

    private static async Task Stop(Process p)
    {
        // The whole tree is killed, so browser processes started by the client do not live on into
        // the next measurement.
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Waiting for the exit matters because the warm start reuses the data directory of the
        // cold one.
        await p.WaitForExitAsync();
    }

    /// <summary>User and system CPU seconds of one process, from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name stands in parentheses and may itself contain spaces or parentheses, so
        // the split begins after the last one. Index 0 is then the third field of the line, the
        // state, and 11 and 12 are fields 14 and 15, user and system time.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // 250 ticks are 2.5 s.
        return ticks / 100.0; // USER_HZ
    }

    /// <summary>
    /// A process that ends before it is read gives zeros instead of an exception, so a short-lived
    /// browser process does not stop the run.
    /// </summary>
    private static (double RssMiB, double PssMiB) Memory(int pid)
    {
        double rss = 0, pss = 0;
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            {
                if (l.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kb(l) / 1024;
                else if (l.StartsWith("Pss:", StringComparison.Ordinal)) pss = Kb(l) / 1024;
            }
        }
        catch (IOException) { }
        return (rss, pss);
    }

    /// <summary>
    /// Takes the second word of a line such as "Rss:   2048 kB", here 2048, which the caller
    /// divides by 1024 to get 2 MiB.
    /// </summary>
    private static double Kb(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// Walks depth first, each child before its own children, and leaves out the starting process.
    /// </summary>
    private static IEnumerable<int> Descendants(int pid)
    {
        foreach (var child in Children(pid))
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    private static List<int> Children(int pid)
    {
        var list = new List<int>();
        // Linux lists children under the thread that created them, so all threads of the process
        // have to be read.
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                foreach (var c in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    list.Add(int.Parse(c, CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
        }
        return list;
    }

    private static string Stats(List<double> v) => Inv($"{v.Min():0} / {Median(v):0} / {v.Max():0}");

    /// <summary>
    /// Needs at least one value, which the check on --runs ensures. Seven values give the fourth;
    /// 10, 20, 30 and 50 give 25, the mean of the middle two. The caller's list keeps its order.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(x => x).ToList();
        int m = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so decimals
    /// have a point on any machine.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
