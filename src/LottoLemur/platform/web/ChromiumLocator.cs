/*
 * Decides which browser binary the client starts and whether the process runs as root. A path
 * given by the player settles the matter alone; without one, the directories of PATH are searched
 * in order, and a null result comes with a reason to show.
 */
using LottoLemur.Platform.Engine;
using System.Runtime.InteropServices;

namespace LottoLemur.Platform.Web;

/// <summary>Finds the installed Chromium; the client never downloads a browser.</summary>
public static class ChromiumLocator
{
    public const string MissingReason = "the game view needs Chromium: install the chromium package, or pass --chromium PATH";

    private static readonly string[] Names = ["chromium", "chromium-browser"];

    /// <summary>The browser to start, or null with the reason for the player.</summary>
    public static string? Find(string? given, out string? reason)
    {
        reason = null;
        if (!string.IsNullOrWhiteSpace(given))
        {
            // A given path that does not exist ends the search with its own reason. PATH is not
            // tried, so a mistyped option does not start some other browser.
            if (File.Exists(given)) return Path.GetFullPath(given);
            reason = "the game view needs Chromium: no browser at the path given with --chromium";
            return null;
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Directory order comes before name order: with PATH "/a:/b", /a/chromium-browser is
            // returned even if /b/chromium exists.
            foreach (var name in Names)
            {
                string candidate;
                try { candidate = Path.Combine(dir, name); }
                catch (ArgumentException) { continue; }
                if (File.Exists(candidate)) return candidate;
            }
        }
        reason = MissingReason;
        return null;
    }

    /// <summary>The sandbox cannot start for root; everyone else keeps it.</summary>
    public static bool RunningAsRoot()
    {
        if (Environment.UserName == "root") return true;
        // geteuid belongs to the Unix C library, so other systems answer false before it is
        // called.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try { return geteuid() == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();
}
