using System.Globalization;
using System.Runtime.InteropServices;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// The threads Mesa's software renderer draws with. By default it runs one a core, and each frame wakes every one
/// of them, while most of the client's frames redraw a few small parts (a glow, a turning wheel): on fifteen cores,
/// waking them cost about as much as the drawing itself. A few threads still draw a whole frame well inside its
/// time. The driver reads the setting once, when the window opens; one the user set is kept, and a graphics card's
/// driver ignores it.
/// </summary>
internal static partial class RendererThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Threads at most: a whole lobby frame, sixty games and a coin shower, then takes about 13 ms on this kind of machine.</summary>
    public const int Most = 6;

    /// <summary>The threads for a machine with this many processors.</summary>
    public static int For(int processors) => Math.Clamp(processors, 1, Most);

    /// <summary>Sets the limit in the process's own environment, where the driver reads it; first thing, before other threads run.</summary>
    public static void Limit(string variable = Variable)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(variable) != null) return;
        try
        {
            // The runtime's own copy of the environment is not what a native library reads.
            _ = setenv(variable, For(Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The value native code sees; null when unset.</summary>
    internal static string? NativeValue(string variable) => Marshal.PtrToStringUTF8(getenv(variable));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);
}
