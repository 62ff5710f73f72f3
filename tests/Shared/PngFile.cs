using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarn10.Testing;

/// <summary>A PNG file read back: its header, and for 8-bit RGB or RGBA without interlacing its pixels.</summary>
sealed class PngFile
{
    public int Width, Height, BitDepth, ColourType, Interlace;
    /// <summary>Red, green and blue of every pixel, rows from the top; the alpha of RGBA is left out.</summary>
    public byte[] Rgb = [];
    /// <summary>The alpha of every pixel of RGBA, rows from the top; empty for RGB.</summary>
    public byte[] Alpha = [];

    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static PngFile Read(string path) => Read(File.ReadAllBytes(path), path);

    /// <summary>The PNG of <paramref name="bytes"/>, named <paramref name="name"/> when it is not one.</summary>
    public static PngFile Read(byte[] bytes, string name)
    {
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(Signature), name + " is not a PNG file");
        var png = new PngFile();
        var data = new MemoryStream();
        for (int at = 8; at < bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                png.Width = BinaryPrimitives.ReadInt32BigEndian(body);
                png.Height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                png.BitDepth = body[8];
                png.ColourType = body[9];
                png.Interlace = body[12];
            }
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (png.BitDepth == 8 && png.ColourType is 2 or 6 && png.Interlace == 0) png.Unfilter(data.ToArray(), png.ColourType == 6 ? 4 : 3);
        return png;
    }

    void Unfilter(byte[] compressed, int channels)
    {
        using var inflate = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var src = raw.ToArray();
        int stride = Width * channels;
        var pixels = new byte[stride * Height];
        for (int y = 0; y < Height; y++)
        {
            int filter = src[y * (stride + 1)];
            var line = src.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? row[x - channels] : 0, b = above[x], c = x >= channels ? above[x - channels] : 0;
                int p = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG filter " + filter),
                };
                row[x] = (byte)(line[x] + p);
            }
        }
        if (channels == 3)
        {
            Rgb = pixels;
            return;
        }
        Rgb = new byte[Width * Height * 3];
        Alpha = new byte[Width * Height];
        for (int i = 0, j = 0; i < Rgb.Length; i += 3, j += 4)
        {
            Rgb[i] = pixels[j];
            Rgb[i + 1] = pixels[j + 1];
            Rgb[i + 2] = pixels[j + 2];
            Alpha[j / 4] = pixels[j + 3];
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The pixel at column x of row y, counted from the top.</summary>
    public (int, int, int) this[int x, int y] => (Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);

    /// <summary>How many different colours the picture holds.</summary>
    public int Colours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Rgb.Length; i += 3) seen.Add(Rgb[i] << 16 | Rgb[i + 1] << 8 | Rgb[i + 2]);
        return seen.Count;
    }
}
