using Engine.PlatformServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// PNG files for screenshots: RGBA images written through StbImageWriteSharp, any PNG read back through
/// StbImageSharp as RGBA (the same family as the font rasteriser).
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(FrameImage image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Reads a PNG into RGBA, top row first. Throws <see cref="InvalidDataException"/> on a file it cannot read.</summary>
    public static FrameImage Decode(byte[] data)
    {
        // The reader takes other formats too; callers ask for PNG files only.
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        ImageResult result;
        try { result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("unreadable PNG: " + e.Message, e); }
        return new FrameImage(result.Width, result.Height, result.Data);
    }
}
