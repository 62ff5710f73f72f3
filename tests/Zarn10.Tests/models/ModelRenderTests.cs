/*
 * Renders small models and checks the pixels, to pin down what the solid, glow, shadow and flare
 * shaders do. A test usually sets the daylight, fills a fresh scene through `Show`, points a
 * camera with `GlContext.Look` and reads the middle pixel or the whole picture. Light, haze and
 * shadow settings are shader globals that outlive a test, so each test that depends on them sets
 * them first.
 */
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

/// <summary>
/// The shader globals and the renderer's counters are shared, so these tests must not run in
/// parallel with others that draw.
/// </summary>
[Collection("GL")]
public class ModelRenderTests(GlContext gl)
{
    const int Grey = 0x9A9A9A;
    static readonly Vec3 Centre = Vec3.Zero;

    Material Solid() => gl.Materials.Solid;

    Material Glow()
    {
        return gl.Materials.Glow;
    }

    static Node Show(Scene scene, Mesh mesh, Material material, Vec3 at = default) =>
        new("model", scene: scene) { Mesh = mesh, Material = material, LocalPosition = at };

    // A unit cube centred on the origin.
    static Mesh Cube(int colour = Grey) => new Zarn().Set(0, 0, 0, colour).Build("cube", 1, new Vec3(-0.5f), 0);

    /// <summary>
    /// The plain sum of the channels, from 0 to 765; good enough for telling lighter from darker.
    /// </summary>
    static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;

    public static TheoryData<Vec3> Axes => new() { Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ };

    [Theory]
    [MemberData(nameof(Axes))]
    public void AFaceTowardTheSunIsBrighterThanTheFaceAwayFromIt(Vec3 axis)
    {
        GlContext.Daylight();
        var scene = new Scene();
        Show(scene, Cube(), Solid());
        // Used only to choose which face of the axis is sunward: +x and +y, but -z, since the z
        // part is negative.
        var sun = new Vec3(0.69187057f, 0.44119281f, -0.57154524f);
        var sunward = Vec3.Dot(axis, sun) > 0 ? axis : -axis;
        // Face-on views of the two faces of this axis, from a little off the axis so "up" is defined.
        var tilt = axis == Vec3.UnitY ? new Vec3(0, 0, 0.01f) : Vec3.Zero;
        var lit = gl.Centre(GlContext.Look(scene, sunward * 3 + tilt, Centre));
        var dark = gl.Centre(GlContext.Look(scene, -sunward * 3 + tilt, Centre));
        Assert.True(Brightness(lit) > Brightness(dark) + 60, $"sunward {lit}, away {dark}");
        // The background is black, so this shows that the face away from the sun was drawn and
        // still gets some light.
        Assert.NotEqual((0, 0, 0), dark);
    }

    [Fact]
    public void FacesSeenFromBehindAreCulled()
    {
        GlContext.Daylight();
        var scene = new Scene();
        Show(scene, Cube(), Solid());
        // From inside the cube every face shows its back.
        foreach (var look in new[] { Vec3.UnitX, -Vec3.UnitZ, new Vec3(0.3f, -0.8f, 0.5f) })
            Assert.Equal((0, 0, 0), gl.Centre(GlContext.Look(scene, Centre, look)));
        // The cube did reach the renderer, so the black pictures come from culling its faces and
        // not from skipping the whole node.
        Assert.True(gl.Renderer.Drawn == 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DepthHidesTheFarCubeOfTwo(bool nearFirst)
    {
        GlContext.Daylight();
        var model = new Zarn();
        // Both orders are tried because with only one of them the right colour could come from
        // drawing order instead of the depth test.
        if (nearFirst) model.Set(0, 0, 0, 0xD02020).Set(0, 0, 3, 0x20D020);
        else model.Set(0, 0, 3, 0x20D020).Set(0, 0, 0, 0xD02020);
        var scene = new Scene();
        Show(scene, model.Build("two", 1, new Vec3(-0.5f), 0), Solid());
        var (r, g, _) = gl.Centre(GlContext.Look(scene, new Vec3(0.2f, 0.3f, -3), new Vec3(0, 0, 0)));
        Assert.True(r > 3 * g, $"the far green cube shows through: red {r}, green {g}");
    }

    [Fact]
    public void GlowShowsTheVertexColourUnlitOnEveryFace()
    {
        GlContext.Daylight();
        var scene = new Scene();
        Show(scene, Cube(0x4080C0), Glow());
        foreach (var from in new[] { Vec3.UnitX, -Vec3.UnitX, -Vec3.UnitZ, Vec3.UnitZ })
        {
            // Lit, the sunward and far faces would differ; here all four must give the vertex
            // colour, within 2 levels for rounding.
            var (r, g, b) = gl.Centre(GlContext.Look(scene, from * 3, Centre));
            Assert.InRange(r, 0x40 - 2, 0x40 + 2);
            Assert.InRange(g, 0x80 - 2, 0x80 + 2);
            Assert.InRange(b, 0xC0 - 2, 0xC0 + 2);
        }
    }

    [Fact]
    public void ANodeTintColoursAGlowLamp()
    {
        GlContext.Daylight();
        var scene = new Scene();
        var lamp = Show(scene, Cube(0xFFFFFF), Glow());
        // The cube is white, so anything but pure green would mean that the tint was missed or
        // that light was mixed in.
        lamp.Tint = new Vector4(0, 1, 0, 1);
        Assert.Equal((0, 255, 0), gl.Centre(GlContext.Look(scene, new Vec3(0, 0, -3), Centre)));
    }

    [Fact]
    public void DistanceFadesASolidIntoTheHaze()
    {
        GlContext.Daylight();
        var scene = new Scene();
        // At 100 m across the cube still covers the middle pixel from 2 km away.
        var big = new Zarn().Set(0, 0, 0, 0x202020).Build("far", 100, new Vec3(-50), 0);
        Show(scene, big, Solid(), new Vec3(0, 0, 2000));
        var eye = GlContext.Look(scene, Vec3.Zero, Vec3.UnitZ * 2000);
        var (r, g, b) = gl.Centre(eye);
        // Nearly the haze colour (0.6, 0.79, 0.91 in linear light) rather than the dark grey.
        Assert.True(b > 200 && g > 180, $"{(r, g, b)} is not hazed");
    }

    [Fact]
    public void TheShadowFallsAlongTheSunOntoTheShadowPlane()
    {
        GlContext.Daylight();
        // Set after `Daylight` so that these values win. With x and y equal, a point 2.5 m up
        // casts its shadow 2.5 m toward -x.
        Shader.SetGlobal("_ZarnSunDir", new Vector4(Vec3.Normalize(new Vec3(1, 1, 0)), 0));
        Shader.SetGlobal("_ZarnShadowPlane", new Vector4(0, 1, 0, 0.025f));
        var scene = new Scene();
        var ground = new MeshPile();
        ground.Quad(new Vec3(-20, 0, -20), new Vec3(-20, 0, 20), new Vec3(20, 0, 20), new Vec3(20, 0, -20), Vec3.UnitY, Zarn.Hex(0xFFFFFF));
        Show(scene, ground.Build("ground"), Glow());
        // A cube 2 m up: with the sun at 45 degrees to the east its shadow lies 2.5 m west.
        Show(scene, Cube(), gl.Materials.Shadow, new Vec3(0, 2.5f, 0));
        // Straight down would leave the camera's "up" undefined, hence the small step back in z.
        var eye = GlContext.Look(scene, new Vec3(0, 12, -0.01f), Vec3.Zero);
        var picture = gl.Picture(eye);
        // From 12 m up, the half view is 12 × tan 30° ≈ 6.93 m over 32 pixels, so x = -2.5 falls
        // 12 pixels left of the middle, in column 20. The middle pixel is open ground although the
        // cube hangs over it, because the shadow material draws only the shadow.
        int x = Centre32(-2.5f), dark = Brightness(picture[x, 32]), open = Brightness(picture[32, 32]);
        Assert.True(dark < open * 0.7, $"no shadow: {picture[x, 32]} against {picture[32, 32]}");
        Assert.Equal((255, 255, 255), picture[32, 32]);
        // A second cube whose shadow overlaps the first one's: the overlap is no darker.
        Show(scene, Cube(), gl.Materials.Shadow, new Vec3(0, 2.5f, 0.6f));
        picture = gl.Picture(eye);
        // The shadows cover z from -0.5 to 0.5 and from 0.1 to 1.1, so they overlap around z =
        // 0.3. That is 0.3 / 6.93 × 32 ≈ 1.4, one whole pixel above the middle, while row 33 lies
        // in the first shadow alone.
        int row = 32 - (int)MathF.Round(0.3f / (12 * MathF.Tan(MathF.PI / 6)) * 32);
        Assert.Equal(picture[x, 32 + 1], picture[x, row]);
        Assert.True(Brightness(picture[x, row]) < open * 0.7);
        // Looking down with +z up on screen, x runs to the right: the pixel column of a ground x.
        static int Centre32(float worldX) => 32 + (int)MathF.Round(worldX / (12 * MathF.Tan(MathF.PI / 6)) * 32);
    }

    [Fact]
    public void TheFlareAddsItsTintedColourAndShowsBothFaces()
    {
        var scene = new Scene();
        var pile = new MeshPile();
        var c = new Rgba(100, 50, 20);
        // Anticlockwise as seen from the camera: a back face that the flare still draws.
        pile.Quad(new Vec3(-1, -1, 0), new Vec3(1, -1, 0), new Vec3(1, 1, 0), new Vec3(-1, 1, 0), -Vec3.UnitZ, c);
        // A material of its own, so that the tint does not reach other tests.
        var flare = new Material(gl.Materials.FlareShader);
        flare.SetColour("_Tint", new Vector4(0.5f, 0.5f, 0.5f, 0.5f));
        Show(scene, pile.Build("flare"), flare, new Vec3(0, 0, 3));
        var eye = GlContext.Look(scene, Vec3.Zero, Vec3.UnitZ);
        eye.ClearColour = new Vector4(0.2f, 0.2f, 0.2f, 1);
        var (r, g, b) = gl.Centre(eye);
        // Background plus colour times tint: 0.2 × 255 = 51, and 100 × 0.5 = 50 makes 101 for red.
        // Green is 51 + 25 and blue 51 + 10, each give or take 1.
        Assert.InRange(r, 51 + 49, 51 + 51);
        Assert.InRange(g, 51 + 24, 51 + 26);
        Assert.InRange(b, 51 + 9, 51 + 11);
        Assert.Equal(3000, flare.Queue);
    }

    [Fact]
    public void APileOfMoreThan65000PointsIsBuiltWideAndStillDraws()
    {
        var pile = new MeshPile();
        var hidden = Zarn.Hex(0xFF0000);
        for (int i = 0; i < 16400; i++)
        {
            // These quads lie far down and to the left, outside the view, and serve only to use up
            // indices: 16400 × 4 = 65600 points.
            var at = new Vec3(-40 + i * 0.001f, -40, 10);
            pile.Quad(at, at + new Vec3(0, 0.001f, 0), at + new Vec3(0.001f, 0.001f, 0), at + new Vec3(0.001f, 0, 0), -Vec3.UnitZ, hidden);
        }
        // This quad's points are 65600 to 65603, past the 65535 that 16 bits can hold. Cut to 16
        // bits its indices would point at the red quads, and the middle pixel would not be green.
        pile.Quad(new Vec3(-1, -1, 3), new Vec3(-1, 1, 3), new Vec3(1, 1, 3), new Vec3(1, -1, 3), -Vec3.UnitZ, Zarn.Hex(0x00FF00));
        var mesh = pile.Build("wide");
        Assert.True(mesh.Wide);
        Assert.True(mesh.Indices[^1] > ushort.MaxValue);

        var scene = new Scene();
        Show(scene, mesh, Glow());
        Assert.Equal((0, 255, 0), gl.Centre(GlContext.Look(scene, Vec3.Zero, Vec3.UnitZ)));
        mesh.Destroy();
    }
}
