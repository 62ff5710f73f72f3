/*
 * Encodes a three by two picture with Png.Rgba or Png.Rgb, reads the result back with PngFile.Read
 * and compares size, colour type, colours and alpha with the bytes that went in. Sizes and byte
 * counts that do not fit together must throw.
 */
using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

public class PngTests
{
    // Three by two pixels, every byte its own, so that a swapped channel, a lost row or a
    // dropped alpha shows.
    static byte[] Bytes(int channels) => [.. Enumerable.Range(0, 3 * 2 * channels).Select(i => (byte)(17 + 37 * i))];

    [Fact]
    public void RgbaPixelsComeBackWithTheirAlpha()
    {
        var rgba = Bytes(4);
        var png = PngFile.Read(Png.Rgba(rgba, 3, 2), "the encoded picture");
        // Eight bits a channel; in a PNG, colour type 6 is colour with alpha and 2 is colour
        // alone.
        Assert.Equal((3, 2, 8, 6), (png.Width, png.Height, png.BitDepth, png.ColourType));
        Assert.Equal(rgba.Where((_, i) => i % 4 != 3), png.Rgb);
        Assert.Equal(rgba.Where((_, i) => i % 4 == 3), png.Alpha);
    }

    [Fact]
    public void RgbPixelsComeBackWithNoAlpha()
    {
        var rgb = Bytes(3);
        var png = PngFile.Read(Png.Rgb(rgb, 3, 2), "the encoded picture");
        Assert.Equal((3, 2, 8, 2), (png.Width, png.Height, png.BitDepth, png.ColourType));
        Assert.Equal(rgb, png.Rgb);
        Assert.Empty(png.Alpha);
    }

    /// <summary>
    /// Three by two needs 24 bytes of RGBA, so 23 and 25 miss by one; 18 bytes fit a height of -2
    /// in magnitude alone.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 2, 23)]
    [InlineData(4, 3, 2, 25)]
    [InlineData(4, 0, 2, 0)]
    [InlineData(3, 3, 2, 24)]
    [InlineData(3, 3, -2, 18)]
    public void PixelsThatAreNotTheWholePictureAreRefused(int channels, int width, int height, int bytes)
    {
        var pixels = new byte[bytes];
        Assert.Throws<ArgumentException>(() => channels == 4 ? Png.Rgba(pixels, width, height) : Png.Rgb(pixels, width, height));
    }
}
