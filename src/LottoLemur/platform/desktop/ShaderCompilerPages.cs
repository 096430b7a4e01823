using System.Globalization;
using System.Runtime.InteropServices;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// The code of the shader compiler (LLVM) that Mesa's software renderer loads. It runs only when a new kind of
/// drawing first shows, yet the code it ran stays mapped in the process: about 45 MiB in an idle lobby. Let go,
/// those pages stay in the system's file cache, and the next compile maps back what it needs (minor faults).
/// Only code never written to is let go: a mapping that is private, executable, not writable and holds no page of
/// its own, so that dropping a page can only ever bring back the same bytes from the library's file.
/// </summary>
internal static partial class ShaderCompilerPages
{
    private const int MADV_DONTNEED = 4;

    /// <summary>How the compiler's library is named, whatever its version ("libLLVM-15.so.1", "libLLVM.so.19.1").</summary>
    public const string LibraryPrefix = "libLLVM";

    internal readonly record struct Mapping(ulong Start, ulong End, long ResidentBytes);

    /// <summary>Lets the compiler's resident code go; the bytes it held (0 where it is not loaded or this cannot be done).</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long released = 0;
        try
        {
            foreach (var m in CodeMappings(File.ReadLines("/proc/self/smaps")))
                if (madvise((nint)m.Start, (nuint)(m.End - m.Start), MADV_DONTNEED) == 0) released += m.ResidentBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
        return released;
    }

    /// <summary>
    /// The compiler's mappings that may be let go, read from the kernel's list of the process's mappings
    /// (/proc/self/smaps): executable and private, never writable, with resident pages and none copied on write.
    /// </summary>
    internal static IEnumerable<Mapping> CodeMappings(IEnumerable<string> smaps)
    {
        Mapping? current = null; // the compiler's code being read; null while any other mapping is
        long resident = 0;
        bool own = false;
        foreach (var line in smaps)
        {
            if (IsHeader(line, out var code))
            {
                if (current is { } done && resident > 0 && !own) yield return done with { ResidentBytes = resident };
                (current, resident, own) = (code, 0, false);
            }
            else if (current == null) continue;
            else if (line.StartsWith("Rss:", StringComparison.Ordinal)) resident = Kilobytes(line) * 1024;
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) own = Kilobytes(line) != 0;
        }
        if (current is { } last && resident > 0 && !own) yield return last with { ResidentBytes = resident };
    }

    // A mapping's first line ("7f..-7f.. r-xp 00012000 08:01 1234   /usr/lib/.../libLLVM-15.so.1"); the mapping when
    // it is the compiler's code.
    private static bool IsHeader(string line, out Mapping? code)
    {
        code = null;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5 || fields[1].Length != 4) return false;
        int dash = fields[0].IndexOf('-');
        if (dash <= 0 ||
            !ulong.TryParse(fields[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start) ||
            !ulong.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
            return false;
        if (fields[1] == "r-xp" && fields.Length == 6 && Path.GetFileName(fields[5].Trim()).StartsWith(LibraryPrefix, StringComparison.Ordinal))
            code = new Mapping(start, end, 0);
        return true;
    }

    private static long Kilobytes(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 2 && long.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    [LibraryImport("libc")]
    private static partial int madvise(nint address, nuint length, int advice);
}
