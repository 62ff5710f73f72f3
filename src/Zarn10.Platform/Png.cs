using StbImageWriteSharp;

namespace Zarn10.Platform;

/// <summary>Pictures as PNG bytes, rows from the top, 8 bits a channel.</summary>
public static class Png
{
    /// <summary>Red, green and blue bytes of each pixel.</summary>
    public static byte[] Rgb(byte[] pixels, int width, int height) => Encode(pixels, width, height, ColorComponents.RedGreenBlue);

    /// <summary>Red, green, blue and alpha bytes of each pixel; the alpha is kept.</summary>
    public static byte[] Rgba(byte[] pixels, int width, int height) => Encode(pixels, width, height, ColorComponents.RedGreenBlueAlpha);

    static byte[] Encode(byte[] pixels, int width, int height, ColorComponents components)
    {
        int channels = components == ColorComponents.RedGreenBlueAlpha ? 4 : 3;
        // The writer reads whatever lies past a short array's end.
        if (width <= 0 || height <= 0 || pixels.Length != (long)width * height * channels)
            throw new ArgumentException($"{pixels.Length} bytes are not a {width} x {height} picture of {channels} channels", nameof(pixels));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, components, stream);
        return stream.ToArray();
    }
}
