using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

[Collection("GL")]
public class CaptureTests(GlContext gl)
{
    [Fact]
    public void ACaptureIsA1280By800RGBPNGWithRowsFromTheTopAndSmoothedEdges()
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
        var png = PngFile.Read(path);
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
