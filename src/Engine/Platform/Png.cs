using System.Buffers.Binary;
using System.IO.Compression;
using Engine.PlatformServices;

namespace Engine;

/// <summary>
/// PNG files for screenshots: writing RGBA images and reading back 8-bit, non-interlaced PNGs
/// (grey, grey+alpha, RGB, RGBA, palette; every row filter), which is what screenshots and tests need.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(FrameImage image)
    {
        int w = image.Width, h = image.Height, stride = w * 4;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Filter "up" for every row but the first: cheap and it shrinks flat screens a lot.
            var row = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                int o = y * stride;
                if (y == 0)
                {
                    row[0] = 0;
                    Buffer.BlockCopy(image.Rgba, o, row, 1, stride);
                }
                else
                {
                    row[0] = 2;
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(image.Rgba[o + i] - image.Rgba[o - stride + i]);
                }
                z.Write(row, 0, row.Length);
            }
        }
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        WriteChunk(ms, "IHDR", ihdr);
        WriteChunk(ms, "IDAT", raw.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>Reads a PNG into RGBA, top row first. Throws <see cref="InvalidDataException"/> on a file it cannot read.</summary>
    public static FrameImage Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, w = 0, h = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (len < 0 || pos + 12 + len > data.Length) throw new InvalidDataException("truncated PNG chunk " + type);
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException($"PNG bit depth {body[8]} is not read");
                    colorType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG is not read");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
        if (w <= 0 || h <= 0) throw new InvalidDataException("PNG without a size");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without a palette");

        int stride = w * channels;
        var pixels = new byte[stride * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                int filter = z.ReadByte();
                if (filter < 0) throw new InvalidDataException("truncated PNG image data");
                z.ReadExactly(cur);
                Unfilter(filter, cur, prev, channels);
                Buffer.BlockCopy(cur, 0, pixels, y * stride, stride);
                (prev, cur) = (cur, prev);
            }
        }

        var rgba = new byte[w * h * 4];
        for (int i = 0, n = w * h; i < n; i++)
        {
            int s = i * channels, d = i * 4;
            switch (colorType)
            {
                case 0: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = 255; break;
                case 4: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = pixels[s + 1]; break;
                case 2: rgba[d] = pixels[s]; rgba[d + 1] = pixels[s + 1]; rgba[d + 2] = pixels[s + 2]; rgba[d + 3] = 255; break;
                case 6: Buffer.BlockCopy(pixels, s, rgba, d, 4); break;
                case 3:
                    int k = pixels[s];
                    if (palette == null || k * 3 + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range");
                    rgba[d] = palette[k * 3]; rgba[d + 1] = palette[k * 3 + 1]; rgba[d + 2] = palette[k * 3 + 2];
                    rgba[d + 3] = paletteAlpha != null && k < paletteAlpha.Length ? paletteAlpha[k] : (byte)255;
                    break;
            }
        }
        return new FrameImage(w, h, rgba);
    }

    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown PNG row filter {filter}");
        }
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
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

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
