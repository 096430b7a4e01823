/*
 * Holds a colour as four bytes and converts it to and from hex text, red first and alpha last.
 * Parse leaves the reading to TryParse and turns its false into a FormatException.
 */
using System.Globalization;

namespace LottoLemur.Platform.Engine;

/// <summary>An RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color4 White = new(255, 255, 255);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);

    public float Alpha => A / 255f;

    /// <summary>
    /// Clamped before the cast, so 1.2 gives 255 rather than a wrapped byte.
    /// </summary>
    public Color4 WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    /// <summary>
    /// Division drops the fraction: 128 times 128 gives 64. A channel of 255 leaves the other
    /// colour's unchanged.
    /// </summary>
    public Color4 Multiply(Color4 o) =>
        new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color4 Parse(string text)
    {
        if (!TryParse(text, out var c)) throw new FormatException($"not a colour: \"{text}\"");
        return c;
    }

    public static bool TryParse(string? text, out Color4 color)
    {
        // Failed reads leave white in the result.
        color = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length == 3)
        {
            // Doubles each digit, so "#F80" is read again as "#FF8800".
            Span<char> full = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
            return TryParse("#" + new string(full), out color);
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Appends opaque alpha, so both lengths unpack with the same shifts.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color4((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
