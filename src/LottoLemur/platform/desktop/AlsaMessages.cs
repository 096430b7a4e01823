using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// The ALSA library writes its own complaints straight to the terminal (some thirty lines at every start on a
/// machine without a sound card). The client already says in one log line that it stays silent, so those
/// messages are dropped at their source.
/// </summary>
public static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler is variadic; the five fixed arguments are all a handler that ignores the message needs.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    /// <summary>Installs the quiet handler; false where there is no ALSA library (nothing to keep quiet then).</summary>
    public static bool KeepOffTerminal()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetHandler(&Ignore) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
