using System.Buffers.Binary;
using System.IO.Compression;

namespace Kickvar.Engine;

/// <summary>A small PNG writer (8-bit RGB or RGBA, zlib through the framework), so a picture can be saved without a window.</summary>
public static class PngEncoder
{
    /// <summary>Encodes top-to-bottom RGBA rows; the alpha channel is kept only when <paramref name="keepAlpha"/> is set.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool keepAlpha)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels.", nameof(rgba));
        int channels = keepAlpha ? 4 : 3, stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 0; // filter: none
            var row = rgba.Slice(y * width * 4, width * 4);
            if (keepAlpha) row.CopyTo(raw.AsSpan(o + 1, stride));
            else
                for (int x = 0; x < width; x++)
                {
                    raw[o + 1 + x * 3] = row[x * 4];
                    raw[o + 2 + x * 3] = row[x * 4 + 1];
                    raw[o + 3 + x * 3] = row[x * 4 + 2];
                }
        }
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;                          // bit depth
        ihdr[9] = (byte)(keepAlpha ? 6 : 2);  // colour type: RGBA or RGB
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Encodes a texture; opaque textures are written as RGB.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        bool opaque = true;
        var p = texture.Pixels;
        for (int i = 3; i < p.Length; i += 4) if (p[i] != 255) { opaque = false; break; }
        return Encode(texture.width, texture.height, p, keepAlpha: !opaque);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>PNG helpers on textures.</summary>
public static class TextureEncoding
{
    /// <summary>The texture as PNG bytes.</summary>
    public static byte[] EncodeToPNG(this Texture2D texture) => PngEncoder.Encode(texture);
}
