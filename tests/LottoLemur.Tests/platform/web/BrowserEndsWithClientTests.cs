/*
 * Checks that the browser processes started by the client end with it, whether a script, its
 * window or a signal ends it. Two concrete test classes inherit one theory and differ in the flag
 * that ClientTree.Run turns into --dev. Run waits for the client's line about Chromium, records
 * its descendants, brings about the end, then checks exit status, end of output and the recorded
 * processes. The record must come first, because the parent links leading to those processes are
 * lost once the client is gone. X11 serves the window case, on the display that xvfb-run chose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// Quit, FailedScript and UnhandledError come from the client's own script; the others are done to
/// it by the test. A new value without cases in Run gets the long waiting script, nothing that ends
/// it, and an expected nonzero status.
/// </summary>
public enum ClientEnd { Quit, WindowClose, FailedScript, UnhandledError, Sigterm, Sigint }

/// <summary>
/// Runs the client as its own process, waits until its browser runs, ends it one way, and then finds none
/// of the processes the client had started still running, and its standard output closed (nothing left
/// holding it open, as an orphaned browser would).
/// </summary>
internal static class ClientTree
{
    /// <summary>
    /// Process.Kill would send SIGKILL, which a process cannot handle, so the signal ends need this
    /// call. The pid must be a real one: -1 addresses all processes the caller may signal.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static string? SkipReason()
    {
        if (TestChromium.Absent() is { } absent) return absent;
        if (!OperatingSystem.IsLinux()) return "process trees are read from /proc";
        return null;
    }

    public static void Run(ClientEnd end, bool dev)
    {
        var dir = Directory.CreateTempSubdirectory("ll-tree-").FullName;
        var script = Path.Combine(dir, "s.txt");
        // The first three scripts pause before their last step, so the process tree can be
        // recorded while the client still runs. The default one just keeps the client waiting
        // until the test closes its window or signals it.
        var steps = end switch
        {
            ClientEnd.Quit => "wait-screen Lobby 60\nwait 6\nquit\n",
            ClientEnd.FailedScript => "wait-screen Lobby 60\nwait 6\nclick NoSuchElement\n",
            ClientEnd.UnhandledError => "wait-screen Lobby 60\nwait 6\ncrash\n",
            _ => "wait-screen Lobby 60\nwait 120\n",
        };
        File.WriteAllText(script, steps);
        var window = end == ClientEnd.WindowClose;
        // Skip.If throws, so in the window case xvfb-run is known to exist from here on.
        if (window && ClientProcess.Which("xvfb-run") == null) Skip.If(true, "xvfb-run is not installed (Debian package xvfb): the window cannot be closed");

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { ClientProcess.ClientDll, "--data-dir", Path.Combine(dir, "P"), "--script", script };
        if (dev) args.Add("--dev");
        if (TestChromium.Path is { } chromium) args.AddRange(["--chromium", chromium]);
        if (window)
        {
            // The shell tells the display xvfb-run chose, then becomes the client.
            psi.FileName = ClientProcess.Which("xvfb-run")!;
            // No access control on this private display, so the test can reach the window without the cookie.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -ac", "sh", "-c", "echo \"DISPLAY=$DISPLAY\"; exec dotnet \"$@\"", "sh" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            args.Add("--headless");
        }
        // These must come last: after xvfb-run's arguments the second "sh" fills $0, so "$@"
        // starts with the client's dll.
        foreach (var a in args) psi.ArgumentList.Add(a);

        var lines = new List<string>();
        var started = new ManualResetEventSlim();
        string? notStarted = null;
        string? display = null;
        using var client = new Process { StartInfo = psi };
        client.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Output and error lines can arrive on different threads, and Log reads the list from
            // the test's thread, hence the shared lock.
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("DISPLAY=", StringComparison.Ordinal)) display = e.Data["DISPLAY=".Length..];
            if (e.Data.Contains("game view: Chromium started", StringComparison.Ordinal)) started.Set();
            if (e.Data.Contains("game view: Chromium did not start", StringComparison.Ordinal))
            {
                // Stored before the event is set, so the waiting thread finds the reason as soon
                // as it wakes. Setting the event on failure too spares the full minute's wait.
                notStarted = e.Data;
                started.Set();
            }
        };
        // A null line marks the end of the stream, which comes only when all holders of the pipe's
        // write end have closed it. A surviving child that inherited standard output therefore
        // keeps this event unset.
        var stdoutClosed = new ManualResetEventSlim();
        client.OutputDataReceived += (_, e) => { if (e.Data == null) stdoutClosed.Set(); };
        client.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data); };
        client.Start();
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        // Under xvfb-run, client.Id belongs to the wrapper, so the real pid is looked up once the
        // client has reported its browser.
        var clientPid = window ? -1 : client.Id;
        List<(int Pid, long Start)> tree = new();
        try
        {
            if (!started.Wait(TimeSpan.FromSeconds(60))) throw new BrowserDidNotStartException("not within a minute" + Log(lines));
            // BrowserTestRuleTests looks for this exception's message in a failed run, so another
            // kind of failure here would break that test.
            if (notStarted != null) throw new BrowserDidNotStartException(notStarted);
            if (window) clientPid = ClientUnder(client.Id);
            // The browser's helpers (zygotes, renderer, network) follow its start; take the tree once they are there.
            var watch = Stopwatch.StartNew();
            // Stops early at three commands containing "chromium"; otherwise it runs its 15
            // seconds and the last record is judged by its total size alone.
            while (watch.Elapsed < TimeSpan.FromSeconds(15))
            {
                tree = Descendants(clientPid);
                if (tree.Count(p => Command(p.Pid).Contains("chromium", StringComparison.Ordinal)) >= 3) break;
                Thread.Sleep(200);
            }
            Assert.True(tree.Count >= 3, "the client's browser tree never grew: " + tree.Count);

            switch (end)
            {
                case ClientEnd.Sigterm: Assert.Equal(0, kill(clientPid, 15)); break;
                case ClientEnd.Sigint: Assert.Equal(0, kill(clientPid, 2)); break;
                case ClientEnd.WindowClose: X11.CloseWindow(display ?? throw new Xunit.Sdk.XunitException("no display line"), "Lotto Lemur"); break;
            }

            // This overload waits for the process only, not for the end of its redirected output,
            // which is checked separately below.
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the client did not end: " + Log(lines));
            var status = client.ExitCode;
            switch (end)
            {
                case ClientEnd.Quit or ClientEnd.WindowClose: Assert.True(status == 0, "status " + status + Log(lines)); break;
                case ClientEnd.FailedScript: Assert.Equal(1, status); break;
                // A signal end is reported as 128 plus the signal number: 128 + 15 = 143 here, 128
                // + 2 = 130 for Sigint.
                case ClientEnd.Sigterm: Assert.Equal(143, status); break;
                case ClientEnd.Sigint: Assert.Equal(130, status); break;
                default: Assert.NotEqual(0, status); break;
            }
            Assert.True(stdoutClosed.Wait(TimeSpan.FromSeconds(20)), "something the client started still holds its standard output open");

            // Processes may need a moment to go after the client, so they get ten seconds, checked
            // at least once.
            var until = DateTime.UtcNow.AddSeconds(10);
            List<(int, long)> alive;
            do
            {
                alive = tree.Where(Alive).ToList();
                if (alive.Count == 0) break;
                Thread.Sleep(100);
            } while (DateTime.UtcNow < until);
            Assert.True(alive.Count == 0, $"{alive.Count} of the client's {tree.Count} processes outlived it: " +
                                          string.Join("; ", alive.Select(p => Command(p.Item1))));
        }
        finally
        {
            // Whatever happened, nothing of this test stays behind.
            try { if (!client.HasExited) client.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // Orphans of an ended client have a new parent and cannot be found from its pid, so
            // the recorded list is used.
            foreach (var p in tree.Where(Alive)) _ = kill(p.Pid, 9);
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Log(List<string> lines)
    {
        lock (lines) return "\n" + string.Join("\n", lines.TakeLast(30));
    }

    /// <summary>The dotnet process under xvfb-run's shell (the shell execs it, so it is the one child running dotnet).</summary>
    private static int ClientUnder(int root)
    {
        foreach (var (pid, _) in Descendants(root))
            if (Command(pid).Contains("LottoLemur.dll", StringComparison.Ordinal)) return pid;
        throw new Xunit.Sdk.XunitException("no client process under xvfb-run");
    }

    /// <summary>
    /// The kernel separates arguments with NUL, so "dotnet\0x.dll\0" reads as "dotnet x.dll ". A
    /// process that ends before it is read gives an empty text, which matches no search instead of
    /// failing the test.
    /// </summary>
    private static string Command(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    private static List<(int Pid, long Start)> Descendants(int root) => ProcessTree.Descendants(root);

    /// <summary>
    /// Linux reuses pids, so the start time goes along to tell a recorded process from a later one.
    /// </summary>
    private static bool Alive((int Pid, long Start) p) => ProcessTree.IsAlive(p.Pid, p.Start);
}

/// <summary>Asks a window to close as a window manager would: the WM_DELETE_WINDOW message of the window protocols.</summary>
internal static class X11
{
    private const string Lib = "libX11.so.6";
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    /// <summary>
    /// Window and atom ids are unsigned long in Xlib, hence nuint.
    /// </summary>
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nuint window, int propagate, long mask, IntPtr ev);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);

    public static void CloseWindow(string display, string title)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new Xunit.Sdk.XunitException("cannot open display " + display);
        try
        {
            var window = Find(d, XDefaultRootWindow(d), title) ?? throw new Xunit.Sdk.XunitException("no window named " + title);
            // XClientMessageEvent, 64-bit layout inside the 192-byte XEvent.
            var ev = Marshal.AllocHGlobal(192);
            try
            {
                // AllocHGlobal does not clear memory. The fields not set below must be zero, among
                // them the message's timestamp at offset 64, where 0 means the current time.
                for (int i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
                Marshal.WriteInt32(ev, 0, 33); // ClientMessage
                Marshal.WriteInt32(ev, 16, 1); // send_event
                Marshal.WriteIntPtr(ev, 24, d);
                Marshal.WriteInt64(ev, 32, (long)window);
                // With onlyIfExists 0 the atom is created if the server lacks it.
                Marshal.WriteInt64(ev, 40, (long)XInternAtom(d, "WM_PROTOCOLS", 0));
                Marshal.WriteInt32(ev, 48, 32); // format
                Marshal.WriteInt64(ev, 56, (long)XInternAtom(d, "WM_DELETE_WINDOW", 0));
                // With an empty event mask the server delivers the event to the client that
                // created the window.
                if (XSendEvent(d, window, 0, 0, ev) == 0) throw new Xunit.Sdk.XunitException("the close message was not sent");
                // Xlib buffers requests, so the message is pushed out here.
                _ = XFlush(d);
            }
            finally
            {
                Marshal.FreeHGlobal(ev);
            }
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Searches depth first, each window before its children, and returns the first exact title
    /// match, or null.
    /// </summary>
    private static nuint? Find(IntPtr d, nuint window, string title)
    {
        if (XFetchName(d, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringUTF8(name);
            // The text is already copied into a managed string, so Xlib's buffer can go before the
            // comparison.
            _ = XFree(name);
            if (text == title) return window;
        }
        if (XQueryTree(d, window, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
                if (Find(d, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), title) is { } hit) return hit;
        }
        finally
        {
            // Runs on an early hit as well; the list is null for a window without children.
            if (children != IntPtr.Zero) _ = XFree(children);
        }
        return null;
    }
}

/// <summary>One client process with its browser at a time: a dozen starting together would crowd out the tests beside them.</summary>
[CollectionDefinition(Name)]
public sealed class ClientProcessTreeCollection
{
    public const string Name = "client process tree";
}

/// <summary>Every way the client ends, for one kind of build.</summary>
public abstract class BrowserEndsWithTheClient
{
    protected abstract bool Development { get; }

    /// <summary>
    /// Runs in each concrete class: six ends times two builds makes twelve client runs.
    /// SkippableTheory is needed for the exception from Skip.If to count as a skip, not a failure.
    /// </summary>
    [SkippableTheory]
    [InlineData(ClientEnd.Quit)]
    [InlineData(ClientEnd.WindowClose)]
    [InlineData(ClientEnd.FailedScript)]
    [InlineData(ClientEnd.UnhandledError)]
    [InlineData(ClientEnd.Sigterm)]
    [InlineData(ClientEnd.Sigint)]
    public void The_browser_tree_ends_with_the_client(ClientEnd end)
    {
        var why = ClientTree.SkipReason();
        Skip.If(why != null, why);
        ClientTree.Run(end, Development);
    }
}

[Collection(ClientProcessTreeCollection.Name)]
public sealed class BrowserEndsWithTheDevelopmentClientTests : BrowserEndsWithTheClient
{
    protected override bool Development => true;
}

/// <summary>
/// BrowserTestRuleTests selects this class and its test by full name, and the case by "Quit", so
/// renaming any of them must be matched there.
/// </summary>
[Collection(ClientProcessTreeCollection.Name)]
public sealed class BrowserEndsWithTheClientTests : BrowserEndsWithTheClient
{
    protected override bool Development => false;
}
