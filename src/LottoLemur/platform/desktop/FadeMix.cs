using System.Numerics;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// Mixes two pictures of the same pixels byte by byte: what lies under a pulsing glow, and the same with the glow
/// drawn over at full alpha. Blending is linear in the glow's alpha, so the mix by that alpha is the glow drawn over
/// at it, to within a level, and costs the processor far less than the software renderer's drawing of the glow.
/// </summary>
internal static class FadeMix
{
    /// <summary>Writes <c>from × (255 − amount) / 255 + to × amount / 255</c>, rounded, for every byte.</summary>
    public static void Mix(ReadOnlySpan<byte> from, ReadOnlySpan<byte> to, byte amount, Span<byte> into)
    {
        int n = Math.Min(Math.Min(from.Length, to.Length), into.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<byte>.Count)
        {
            var keep = new Vector<ushort>((ushort)(255 - amount));
            var take = new Vector<ushort>(amount);
            var half = new Vector<ushort>(128);
            for (; i <= n - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                Vector.Widen(new Vector<byte>(from.Slice(i)), out var fromLow, out var fromHigh);
                Vector.Widen(new Vector<byte>(to.Slice(i)), out var toLow, out var toHigh);
                Vector.Narrow(Divide(fromLow * keep + toLow * take + half), Divide(fromHigh * keep + toHigh * take + half)).CopyTo(into.Slice(i));
            }
        }
        for (; i < n; i++)
        {
            int t = from[i] * (255 - amount) + to[i] * amount + 128;
            into[i] = (byte)((t + (t >> 8)) >> 8);
        }
    }

    // t / 255 for t + 128 at most 65 153: the rounded quotient of the sum before the half was added.
    private static Vector<ushort> Divide(Vector<ushort> t) => Vector.ShiftRightLogical(t + Vector.ShiftRightLogical(t, 8), 8);
}
