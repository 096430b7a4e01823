using System.Runtime.InteropServices;
using LottoLemur.Platform.Engine;
using Raylib_cs;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Reads a picture's nearest texel instead of blending four. For a picture drawn one texel to a window pixel on whole
/// pixels, the smooth read lands on texel centres and gives that same texel, while the software renderer pays about
/// twice as much for it: the lobby's backgrounds, its glows and its buttons are drawn so. A sampler object, bound only
/// while such a picture is drawn, so no other drawing reads through it. Null where the driver's calls cannot be had.
/// </summary>
internal sealed unsafe class NearestSampler : IDisposable
{
    private const string Gl = "libGL.so.1";
    private const uint MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600;

    [DllImport(Gl)] private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);

    private readonly delegate* unmanaged<uint, uint, void> _bind;
    private readonly delegate* unmanaged<int, uint*, void> _delete;
    private uint _id;

    private NearestSampler(uint id, IntPtr bind, IntPtr delete)
    {
        _id = id;
        _bind = (delegate* unmanaged<uint, uint, void>)bind;
        _delete = (delegate* unmanaged<int, uint*, void>)delete;
    }

    /// <summary>For the window's context (current on this thread).</summary>
    public static NearestSampler? Create()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr gen = glXGetProcAddressARB("glGenSamplers"), parameter = glXGetProcAddressARB("glSamplerParameteri");
            IntPtr bind = glXGetProcAddressARB("glBindSampler"), delete = glXGetProcAddressARB("glDeleteSamplers");
            if (gen == IntPtr.Zero || parameter == IntPtr.Zero || bind == IntPtr.Zero || delete == IntPtr.Zero) return null;
            uint id;
            ((delegate* unmanaged<int, uint*, void>)gen)(1, &id);
            if (id == 0) return null;
            var set = (delegate* unmanaged<uint, uint, int, void>)parameter;
            set(id, MinFilter, (int)Nearest);
            set(id, MagFilter, (int)Nearest);
            return new NearestSampler(id, bind, delete);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether a quad shows its source one texel to a pixel on whole pixels: its window rectangle's corner and size, the source's size.</summary>
    public static bool TexelExact(float x, float y, float width, float height, RectF source) =>
        Whole(x) && Whole(y) && Whole(source.X) && Whole(source.Y) && source.Width > 0 && source.Height > 0 &&
        MathF.Abs(width - source.Width) < Tolerance && MathF.Abs(height - source.Height) < Tolerance;

    private const float Tolerance = 1f / 512;

    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) < Tolerance;

    /// <summary>The draws from here read nearest texels; what was queued before is sent first.</summary>
    public void Bind()
    {
        Rlgl.DrawRenderBatchActive();
        _bind(0, _id);
    }

    /// <summary>Sends what was queued through the nearest read, then back to each texture's own.</summary>
    public void Unbind()
    {
        Rlgl.DrawRenderBatchActive();
        _bind(0, 0);
    }

    public void Dispose()
    {
        if (_id == 0) return;
        uint id = _id;
        _delete(1, &id);
        _id = 0;
    }
}
