using System.Globalization;
using System.Runtime.InteropServices;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// The processes this client started, and their children, read from /proc. The client adopts the
/// orphans among them (the browser's crash handler detaches itself from the browser), so that all of them
/// stay its descendants and end with it.
/// </summary>
public static class ProcessTree
{
    private const int PR_SET_CHILD_SUBREAPER = 36;
    private const int SIGKILL = 9;

    [DllImport("libc", SetLastError = true)]
    private static extern int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Makes processes that lose their parent below this one children of this one, not of init.</summary>
    public static bool AdoptOrphans() => OperatingSystem.IsLinux() && prctl(PR_SET_CHILD_SUBREAPER, 1, 0, 0, 0) == 0;

    /// <summary>Ends every descendant of this process at once.</summary>
    public static void EndDescendants()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var p in Descendants(Environment.ProcessId)) _ = kill(p.Pid, SIGKILL);
    }

    /// <summary>Every process below <paramref name="root"/>, with its start time (which tells it from a later process of the same id).</summary>
    public static List<(int Pid, long Start)> Descendants(int root)
    {
        var all = new List<(int Pid, int Parent, long Start)>();
        foreach (var d in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && Stat(pid) is { } s)
                all.Add((pid, s.Parent, s.Start));
        var found = new List<(int, long)>();
        var frontier = new Queue<int>();
        frontier.Enqueue(root);
        while (frontier.Count > 0)
        {
            var parent = frontier.Dequeue();
            foreach (var p in all)
            {
                if (p.Parent != parent) continue;
                found.Add((p.Pid, p.Start));
                frontier.Enqueue(p.Pid);
            }
        }
        return found;
    }

    /// <summary>True while the process that had this id and start time still runs.</summary>
    public static bool IsAlive(int pid, long start) => Stat(pid) is { } s && s.Start == start;

    private static (int Parent, long Start)? Stat(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // "pid (name) state ppid ...": the name may hold spaces and parentheses, so read after the last ')'.
        var rest = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        if (rest.Length < 20 || rest[0] == "Z") return null; // a zombie has ended already
        return (int.Parse(rest[1], CultureInfo.InvariantCulture), long.Parse(rest[19], CultureInfo.InvariantCulture));
    }
}
