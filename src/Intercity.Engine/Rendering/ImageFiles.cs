using StbImageSharp;
using StbImageWriteSharp;

namespace Intercity.Engine;

/// <summary>PNG and JPEG encoding and decoding, usable without a window.</summary>
public static class ImageFiles
{
    /// <summary>Encodes RGBA8 rows (top to bottom) as PNG.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpg(byte[] rgba, int width, int height, int quality)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public static (byte[] rgba, int width, int height)? Decode(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (img.Data, img.Width, img.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>Writes a PNG file atomically (temp file, then rename) so a crash never leaves half a picture.</summary>
    public static void WritePngFile(string path, byte[] rgba, int width, int height)
    {
        OutputFile.Write(path, EncodePng(rgba, width, height));
    }
}
