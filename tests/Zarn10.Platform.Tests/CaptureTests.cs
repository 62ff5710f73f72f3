using System.Buffers.Binary;
using System.IO.Compression;
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

[Collection("GL")]
public class CaptureTests(GlContext gl)
{
    /// <summary>Just enough of a PNG reader for 8-bit RGB pictures.</summary>
    sealed class Png
    {
        public int Width, Height, BitDepth, ColourType;
        public byte[] Rgb = [];

        public static Png Read(byte[] file)
        {
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
            var png = new Png();
            var data = new MemoryStream();
            for (int at = 8; at < file.Length;)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
                string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
                var body = file.AsSpan(at + 8, length);
                if (type == "IHDR")
                {
                    png.Width = BinaryPrimitives.ReadInt32BigEndian(body);
                    png.Height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    png.BitDepth = body[8];
                    png.ColourType = body[9];
                }
                else if (type == "IDAT") data.Write(body);
                at += 12 + length;
            }
            data.Position = 0;
            var raw = new MemoryStream();
            using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.CopyTo(raw);
            png.Rgb = Unfilter(raw.ToArray(), png.Width, png.Height);
            return png;
        }

        static byte[] Unfilter(byte[] raw, int width, int height)
        {
            int stride = width * 3;
            var image = new byte[stride * height];
            for (int y = 0; y < height; y++)
            {
                int filter = raw[y * (stride + 1)];
                for (int x = 0; x < stride; x++)
                {
                    int v = raw[y * (stride + 1) + 1 + x];
                    int a = x >= 3 ? image[y * stride + x - 3] : 0;
                    int b = y > 0 ? image[(y - 1) * stride + x] : 0;
                    int c = x >= 3 && y > 0 ? image[(y - 1) * stride + x - 3] : 0;
                    v += filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException($"filter {filter}"),
                    };
                    image[y * stride + x] = (byte)v;
                }
            }
            return image;
        }

        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        public (int, int, int) this[int x, int y] => (Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);
    }

    [Fact]
    public void A_capture_is_a_1280_by_800_RGB_PNG_with_rows_from_the_top_and_smoothed_edges()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, new Vector4(0, 0, 0.5f, 1));
        var flat = new Material(new Shader("flat", GlContext.Flat));
        // At 1 m with a 60 degree view and 1280 x 800, the picture spans x ±0.924, y ±0.577.
        GlContext.Show(scene, "top left", GlContext.Square(new Rgba(255, 0, 0), half: 0.15f, x: -0.7f, y: 0.4f), flat, new Vec3(0, 0, 1));
        // A slanted quad, so its edges cross pixels part way.
        var slant = GlContext.Show(scene, "slant", GlContext.Square(new Rgba(255, 255, 255), half: 0.12f, x: 0.5f, y: -0.3f), flat, new Vec3(0, 0, 1));
        slant.LocalRotation = Rotations.About(Vec3.UnitZ, 20);

        string path = Path.Combine(Path.GetTempPath(), $"zarn-capture-{Environment.ProcessId}.png");
        using (var capture = new Capture(gl.Window))
            capture.Save(gl.Renderer, eye, path);
        var png = Png.Read(File.ReadAllBytes(path));
        File.Delete(path);

        Assert.Equal((1280, 800, 8, 2), (png.Width, png.Height, png.BitDepth, png.ColourType));
        Assert.Equal((255, 0, 0), png[160, 160]);
        Assert.Equal((0, 0, 128), png[160, 640]);
        Assert.Equal((0, 0, 128), png[1120, 160]);
        // Four samples give edge pixels between the quad's white and the clear colour.
        int between = 0;
        for (int i = 0; i < png.Rgb.Length; i += 3)
            if (png.Rgb[i] > 20 && png.Rgb[i] < 235 && png.Rgb[i] == png.Rgb[i + 1]) between++;
        Assert.True(between > 100, $"only {between} blended edge pixels");
    }
}
