using System.Runtime;
using System.Runtime.InteropServices;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// The process's C heap (glibc's), which the renderer, the fonts, the picture decoder and the browser driver share.
/// By default glibc gives each thread that allocates at the same time as another an arena of its own, up to eight
/// per core, and an arena keeps the pages it once held: the workers that rasterise the fonts and decode the pictures
/// at start-up left tens of MiB behind that way. Two arenas do, and what start-up freed is given back once.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;

    /// <summary>Blocks from this size on are mapped apart and unmapped when freed (decoded pictures, font atlases, textures).</summary>
    public const int MappedFrom = 256 * 1024;

    /// <summary>Arenas the heap may make at most, unless the environment already says.</summary>
    public const int Arenas = 1;

    /// <summary>Limits the arenas; called first thing, before the start-up's workers allocate. Nothing where the C library is not glibc.</summary>
    public static void UseFewArenas()
    {
        if (!OperatingSystem.IsLinux() || SetByEnvironment()) return;
        // A refusal (0) leaves the default, which works, only with more memory.
        try
        {
            _ = mallopt(M_ARENA_MAX, Arenas);
            // A fixed threshold: glibc's own rises to the largest block freed, after which big blocks stay in the arenas.
            _ = mallopt(M_MMAP_THRESHOLD, MappedFrom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Once start-up is over: compacts the managed heap and returns its unused memory and the C heap's free pages to the system.</summary>
    public static void GiveBackStartup()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive, not only forced: a forced collection compacts but keeps the regions it emptied committed
        // for later allocations: more than 10 MiB after start-up, which an idle lobby never uses.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    /// <summary>Bytes the C heap holds free in its arenas (not the blocks mapped apart); null where that cannot be read.</summary>
    public static long? FreeBytes()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return (long)mallinfo2().fordblks; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Returns the free pages inside the C heap's arenas to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static bool SetByEnvironment() =>
        Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null ||
        (Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains("arena_max", StringComparison.Ordinal) ?? false);

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    // glibc 2.33 on; older ones lack it, and then nothing is trimmed after start-up.
    [LibraryImport("libc")]
    private static partial MallocInfo mallinfo2();

    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }
}
