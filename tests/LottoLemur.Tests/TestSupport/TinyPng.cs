using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace LottoLemur.Tests.TestSupport;

/// <summary>Small PNG files made in the test, so that a picture's size and colour type are what the test says.</summary>
public static class TinyPng
{
    /// <summary>An opaque RGB picture of one colour.</summary>
    public static byte[] Rgb(int width, int height, byte r, byte g, byte b)
    {
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0, o = 0; y < height; y++)
        {
            raw[o++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                raw[o++] = r;
                raw[o++] = g;
                raw[o++] = b;
            }
        }
        return Encode(width, height, 2, raw);
    }

    /// <summary>Only the header of a picture of the given size: decoders read the size from it before any pixel.</summary>
    public static byte[] HeaderOnly(int width, int height) => Encode(width, height, 2, null);

    private static byte[] Encode(int width, int height, byte colourType, byte[]? raw)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = colourType;
        Chunk(png, "IHDR", ihdr);
        if (raw != null)
        {
            using var z = new MemoryStream();
            using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var head = Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(data);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, ~Crc(Crc(0xFFFFFFFFu, head), data));
        s.Write(c);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
