/*
 * Draws small scenes with the real renderer and checks the pixels and the counters it leaves. A
 * case builds a Scene, gets a camera from GlContext.Look, adds nodes with GlContext.Show and makes
 * a Picture, whose constructor renders the frame and reads it back. Drawn, Culled and Triangles
 * describe the latest frame, so they are read straight after it. The cases for two eyes and for
 * allocation call the renderer with Capture targets instead.
 */
using Zarn10.Testing;
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

/// <summary>
/// xUnit hands the collection's GlContext to the constructor, so the cases share one context and
/// its renderer and run one after another.
/// </summary>
[Collection("GL")]
public class RendererTests(GlContext gl)
{
    /// <summary>
    /// The background is black and the test colours are pure, so a pixel of (0, 0, 0) means that
    /// nothing was drawn there.
    /// </summary>
    static readonly Vector4 Clear = new(0, 0, 0, 1);
    static readonly Rgba Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = new(255, 255, 255);

    /// <summary>
    /// A new material on each call, so a tint set on one does not carry over to another case.
    /// </summary>
    Material Flat() => new(new Shader("flat", GlContext.Flat));

    [Fact]
    public void AClockwiseQuadIsDrawnFromTheFrontAndCulledFromBehind()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        GlContext.Show(scene, "quad", GlContext.Square(Red), Flat(), new Vec3(0, 0, 5));
        Assert.Equal((255, 0, 0), new Picture(gl, eye).Centre);

        // From the far side, looking back along −z, the same corners run anticlockwise.
        eye.Node.LocalPosition = new Vec3(0, 0, 10);
        eye.Node.LocalRotation = Rotations.About(Vec3.UnitY, 180);
        Assert.Equal((0, 0, 0), new Picture(gl, eye).Centre);
        // The node still counts as drawn: it is in view and was sent to the GPU, and the triangles
        // are dropped there by their winding.
        Assert.Equal(1, gl.Renderer.Drawn);
    }

    [Fact]
    public void MeshesOutsideTheViewOrUnderAHiddenNodeAreNotDrawn()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var flat = Flat();
        GlContext.Show(scene, "ahead", GlContext.Square(Red), flat, new Vec3(0, 0, 5));
        GlContext.Show(scene, "behind", GlContext.Square(Red), flat, new Vec3(0, 0, -5));
        GlContext.Show(scene, "far left", GlContext.Square(Red), flat, new Vec3(-40, 0, 5));
        GlContext.Show(scene, "beyond far", GlContext.Square(Red), flat, new Vec3(0, 0, 150));
        // Its centre is out of view but its bounds reach in: it must be drawn.
        GlContext.Show(scene, "edge", GlContext.Square(Green, half: 2), flat, new Vec3(4.5f, 0, 5));
        var hidden = new Node("hidden", scene: scene) { Shown = false };
        new Node("under hidden", hidden) { Mesh = GlContext.Square(Red), Material = flat, LocalPosition = new Vec3(0, 0, 4) };

        var picture = new Picture(gl, eye);
        // Drawn are "ahead" and "edge"; culled are "behind", "far left" and "beyond far". The node
        // under the hidden one is in neither count, since hidden branches are skipped before the
        // view test.
        Assert.Equal(2, gl.Renderer.Drawn);
        Assert.Equal(3, gl.Renderer.Culled);
        Assert.Equal((255, 0, 0), picture.Centre);
        Assert.Equal((0, 255, 0), picture[63, 32]);
    }

    // A fan of n triangles about a centre, a unit across.
    static Mesh Fan(int n)
    {
        // Point 0 stays at the origin as the centre, and n + 1 points follow on the rim, because n
        // triangles need both ends of the arc.
        var points = new Vec3[n + 2];
        var triangles = new int[3 * n];
        // The angle runs from 0 to half a turn, from (0, 1) through (1, 0) to (0, -1), which is
        // clockwise for a viewer looking along +z and so faces the camera.
        for (int i = 0; i <= n; i++) points[i + 1] = new Vec3(MathF.Sin(i * MathF.PI / n), MathF.Cos(i * MathF.PI / n), 0);
        // Triangle i joins the centre to rim points i + 1 and i + 2. For n = 5 the last is (0, 5,
        // 6), and 6 is the last of the seven points.
        for (int i = 0; i < n; i++) (triangles[3 * i], triangles[3 * i + 1], triangles[3 * i + 2]) = (0, i + 1, i + 2);
        var mesh = new Mesh("fan");
        mesh.SetPoints(points);
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void TheTrianglesOfTheNodesDrawnAreCountedAfreshEachFrame()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var flat = Flat();
        var square = GlContext.Square(Red);
        // One mesh under two nodes is drawn twice, and counted twice.
        GlContext.Show(scene, "left", square, flat, new Vec3(-1.5f, 0, 5));
        GlContext.Show(scene, "right", square, flat, new Vec3(1.5f, 0, 5));
        var fan = GlContext.Show(scene, "fan", Fan(5), flat, new Vec3(0, 0, 8));
        GlContext.Show(scene, "behind", Fan(7), flat, new Vec3(0, 0, -5));
        GlContext.Show(scene, "empty", new Mesh("empty"), flat, new Vec3(0, 0, 5));

        _ = new Picture(gl, eye);
        // The triangles are 2 + 2 for the squares and 5 for the fan; the seven behind the camera
        // are not added. The mesh with no points is neither drawn nor culled.
        Assert.Equal((3, 1, 9), (gl.Renderer.Drawn, gl.Renderer.Culled, gl.Renderer.Triangles));
        // With the fan hidden the counts must fall to 2 and 4. Counters that ran on from the last
        // frame would grow instead.
        fan.Shown = false;
        _ = new Picture(gl, eye);
        Assert.Equal((2, 1, 4), (gl.Renderer.Drawn, gl.Renderer.Culled, gl.Renderer.Triangles));
    }

    [Fact]
    public void DepthHidesTheFartherOfTwoOpaqueQuadsWhateverTheirOrder()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var flat = Flat();
        GlContext.Show(scene, "near", GlContext.Square(Red), flat, new Vec3(0, 0, 4));
        // The far quad is larger and listed second, so in list order without a depth test it would
        // cover the near one.
        GlContext.Show(scene, "far", GlContext.Square(Green, half: 3), flat, new Vec3(0, 0, 8));
        Assert.Equal((255, 0, 0), new Picture(gl, eye).Centre);
    }

    [Fact]
    public void TransparentQueuesDrawAfterTheOpaqueOnesAndBackToFront()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var glass = new Material(new Shader("glass", GlContext.Glass));
        var half = new Rgba(0, 0, 255, 128);
        var halfGreen = new Rgba(0, 255, 0, 128);
        // Listed first and nearer, the glass would be overdrawn by the wall if drawn first.
        GlContext.Show(scene, "near glass", GlContext.Square(half), glass, new Vec3(0, 0, 3));
        GlContext.Show(scene, "far glass", GlContext.Square(halfGreen, half: 1.5f), glass, new Vec3(0, 0, 4));
        GlContext.Show(scene, "wall", GlContext.Square(Red, half: 3), Flat(), new Vec3(0, 0, 6));
        // The material sets no queue of its own here, and 3000 puts it after the opaque wall.
        Assert.Equal(3000, glass.Queue);

        var (r, g, b) = new Picture(gl, eye).Centre;
        // Wall, then the far green glass over it, then the near blue glass over both.
        Assert.InRange(r, 55, 72);
        Assert.InRange(g, 55, 72);
        Assert.InRange(b, 120, 136);
    }

    [Fact]
    public void AQueueSetOnTheMaterialOrdersItAmongTheTransparentQueues()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var shader = new Shader("glass", GlContext.Glass);
        // 3100 comes after the 3000 that the other material keeps. Both quads have full alpha, so
        // the one drawn last decides the pixel, and the nearer quad must leave no depth that would
        // stop it.
        var late = new Material(shader) { Queue = 3100 };
        var early = new Material(shader);
        // The far quad is drawn last because of its queue, so it covers the near one.
        GlContext.Show(scene, "far late", GlContext.Square(new Rgba(0, 255, 0, 255)), late, new Vec3(0, 0, 5));
        GlContext.Show(scene, "near early", GlContext.Square(new Rgba(0, 0, 255, 255)), early, new Vec3(0, 0, 3));
        Assert.Equal((0, 255, 0), new Picture(gl, eye).Centre);
    }

    [Fact]
    public void ANodeTintOverridesTheMaterialTintForThatNodeAlone()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var flat = Flat();
        // The points are white, so the colour on screen is the tint itself.
        flat.SetColour("_Tint", new Vector4(1, 0, 0, 1));
        GlContext.Show(scene, "left", GlContext.Square(White, half: 0.5f, x: -1), flat, new Vec3(0, 0, 4));
        var right = GlContext.Show(scene, "right", GlContext.Square(White, half: 0.5f, x: 1), flat, new Vec3(0, 0, 4));
        right.Tint = new Vector4(0, 0, 1, 1);

        var picture = new Picture(gl, eye);
        // Pixels 20 and 44 lie 12 to either side of the middle column 32, one inside each square.
        // Both nodes share the material, so a node tint written into it would turn the left square
        // blue as well.
        Assert.Equal((255, 0, 0), picture[20, 32]);
        Assert.Equal((0, 0, 255), picture[44, 32]);
    }

    [Fact]
    public void ShaderGlobalsReachEveryMaterialThatDoesNotSetTheProperty()
    {
        // One source serves both stages: the renderer's shader compiles it with VERTEX or FRAGMENT
        // defined, and the uniforms above the blocks are common to both.
        const string source = """
            uniform mat4 zarnModel;
            uniform mat4 zarnViewProj;
            uniform vec4 _TestPaint;
            #ifdef VERTEX
            in vec3 zarnPoint;
            void main() { gl_Position = zarnViewProj * zarnModel * vec4(zarnPoint, 1.0); }
            #endif
            #ifdef FRAGMENT
            out vec4 result;
            void main() { result = _TestPaint; }
            #endif
            """;
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var shader = new Shader("paint", source);
        var own = new Material(shader);
        own.SetColour("_TestPaint", new Vector4(0, 1, 0, 1));
        GlContext.Show(scene, "global", GlContext.Square(White, half: 0.5f, x: -1), new Material(shader), new Vec3(0, 0, 4));
        GlContext.Show(scene, "own", GlContext.Square(White, half: 0.5f, x: 1), own, new Vec3(0, 0, 4));
        // Set after both materials exist, so the value has to reach materials already made. The
        // one with its own _TestPaint must keep green.
        Shader.SetGlobal("_TestPaint", new Vector4(0, 0, 1, 1));

        var picture = new Picture(gl, eye);
        Assert.Equal((0, 0, 255), picture[20, 32]);
        Assert.Equal((0, 255, 0), picture[44, 32]);
    }

    [Fact]
    public void ARefilledMeshIsUploadedAgainAndADestroyedOneIsNotDrawn()
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        // Live is a count for the whole process, and other cases leave meshes behind, so it is
        // compared with its value at the start and not with zero.
        int live = Mesh.Live;
        var mesh = GlContext.Square(Red);
        Assert.Equal(live + 1, Mesh.Live);
        GlContext.Show(scene, "quad", mesh, Flat(), new Vec3(0, 0, 5));
        Assert.Equal((255, 0, 0), new Picture(gl, eye).Centre);

        // The mesh has been drawn once and its data is already on the GPU, so the new colours show
        // only if the change causes another upload.
        mesh.SetColours([Green, Green, Green, Green]);
        Assert.Equal((0, 255, 0), new Picture(gl, eye).Centre);

        mesh.Destroy();
        Assert.Equal(live, Mesh.Live);
        // The node still refers to the destroyed mesh, and the renderer must pass over it without
        // failing.
        Assert.Equal((0, 0, 0), new Picture(gl, eye).Centre);
    }

    [Fact]
    public void AMeshOfMoreThan65535PointsDrawsWith32BitIndices()
    {
        // 17,000 tiny quads out of sight, then one large one whose indices are all above 65535.
        const int quads = 17001;
        var points = new Vec3[quads * 4];
        var colours = new Rgba[quads * 4];
        var indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            bool last = q == quads - 1;
            float s = last ? 1 : 0.001f;
            // The small quads run from x = -50 to about -16 at y = -50, far below the view, while
            // the last one sits in the middle of it.
            var at = last ? Vec3.Zero : new Vec3(-50 + q * 0.002f, -50, 0);
            points[q * 4] = at + new Vec3(-s, -s, 0);
            points[q * 4 + 1] = at + new Vec3(-s, s, 0);
            points[q * 4 + 2] = at + new Vec3(s, s, 0);
            points[q * 4 + 3] = at + new Vec3(s, -s, 0);
            for (int k = 0; k < 4; k++) colours[q * 4 + k] = last ? Green : Red;
            int[] corners = [0, 1, 2, 0, 2, 3];
            for (int k = 0; k < 6; k++) indices[q * 6 + k] = q * 4 + corners[k];
        }
        var mesh = new Mesh("wide") { Wide = true };
        mesh.SetPoints(points);
        mesh.SetNormals(new Vec3[points.Length]);
        mesh.SetColours(colours);
        mesh.SetTriangles(indices);
        mesh.RecalculateBounds();
        Assert.True(indices[^1] > ushort.MaxValue);

        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        GlContext.Show(scene, "wide", mesh, Flat(), new Vec3(0, 0, 4));
        Assert.Equal((0, 255, 0), new Picture(gl, eye).Centre);
    }

    // A headset's eyes at the origin, 6.4 cm apart, looking along +z, each seeing further out to
    // its own side than to the other.
    static Eye[] Pair(uint left, uint right)
    {
        // The view matrix moves the world by -x because the eye itself stands at +x. The same x is
        // passed on as the eye's position.
        Eye At(float x, float l, float r, uint framebuffer) => new(
            Matrix4x4.CreateTranslation(-x, 0, 0), Camera.Projection(l, r, 0.84f, -0.90f, 0.05f, 100), new Vec3(x, 0, 0), framebuffer);
        // The side limits mirror each other: the left eye reaches 0.96 to the left and 0.84 to the
        // right, the right eye the reverse.
        return [At(-0.032f, -0.96f, 0.84f, left), At(0.032f, -0.84f, 0.96f, right)];
    }

    static bool Shows(byte[] rgb, Rgba c)
    {
        // Three bytes a pixel, and the match is exact, so a colour blended at an edge does not
        // count.
        for (int i = 0; i < rgb.Length; i += 3)
            if (rgb[i] == c.R && rgb[i + 1] == c.G && rgb[i + 2] == c.B) return true;
        return false;
    }

    [Fact]
    public void BothEyesDrawnTogetherShowWhatEachDrawnAloneShows()
    {
        var scene = new Scene();
        var flat = Flat();
        GlContext.Show(scene, "wall", GlContext.Square(Red, half: 3), flat, new Vec3(0, 0, 6));
        GlContext.Show(scene, "glass", GlContext.Square(new Rgba(0, 0, 255, 128), half: 0.5f), new Material(new Shader("glass", GlContext.Glass)), new Vec3(0, 0, 3));
        // Close and far out to one side, each is in one eye's view and outside the other's.
        GlContext.Show(scene, "left only", GlContext.Square(Green, half: 0.04f), flat, new Vec3(-0.46f, 0, 0.5f));
        // Worked for the left square: from the left eye its sideways slope is (-0.46 + 0.032) /
        // 0.5, about -0.86, inside the limit of -0.96. From the right eye it is about -0.98, and
        // even its inner edge at -0.90 is beyond -0.84. This square mirrors it.
        GlContext.Show(scene, "right only", GlContext.Square(White, half: 0.04f), flat, new Vec3(0.46f, 0, 0.5f));
        GlContext.Show(scene, "behind", GlContext.Square(Red), flat, new Vec3(0, 0, -5));
        using var left = new Capture(gl.Window, 64, 64);
        using var right = new Capture(gl.Window, 64, 64);
        var eyes = Pair(left.Framebuffer, right.Framebuffer);

        gl.Renderer.Render(scene, eyes, Clear, 64, 64);
        // A node seen by either eye counts once, and a node is culled only if no eye sees it, here
        // the one behind.
        Assert.Equal((4, 1), (gl.Renderer.Drawn, gl.Renderer.Culled));
        // Cloned, so that reading the same captures again in the loop cannot change the pictures
        // kept for comparison.
        byte[][] together = [(byte[])left.Read().Clone(), (byte[])right.Read().Clone()];
        Capture[] targets = [left, right];
        for (int i = 0; i < 2; i++)
        {
            // A span of one eye draws into that eye's own framebuffer, so target i holds what eye
            // i shows alone.
            gl.Renderer.Render(scene, eyes.AsSpan(i, 1), Clear, 64, 64);
            // Alone, each eye culls what only the other sees.
            Assert.Equal((3, 2), (gl.Renderer.Drawn, gl.Renderer.Culled));
            Assert.Equal(targets[i].Read(), together[i]);
        }
        Assert.True(Shows(together[0], Green) && !Shows(together[0], White));
        Assert.True(Shows(together[1], White) && !Shows(together[1], Green));
        // The glass over the wall at the middle of each view.
        foreach (var rgb in together)
        {
            // The byte offset of pixel (32, 32): red is at the offset and blue two further.
            // Half-clear blue over red gives about 127 and 128.
            int centre = (32 * 64 + 32) * 3;
            Assert.InRange(rgb[centre], 120, 135);
            Assert.InRange(rgb[centre + 2], 120, 135);
        }
    }

    [Fact]
    public void NoEyeToDrawIsRefused() =>
        Assert.Throws<ArgumentException>(() => gl.Renderer.Render(new Scene(), ReadOnlySpan<Eye>.Empty, Clear, 64, 64));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWarmFrameAllocatesNothing(bool bothEyes)
    {
        var scene = new Scene();
        var eye = GlContext.Look(scene, Clear);
        var flat = Flat();
        var glass = new Material(new Shader("glass", GlContext.Glass));
        var mesh = GlContext.Square(Red, half: 0.1f);
        for (int i = 0; i < 300; i++)
        {
            // A grid of 20 by 15 nodes in seven depths, all in view. Every third is glass and
            // every fifth has its own tint, so sorting, blending and tints all take part in the
            // measured frame.
            var node = GlContext.Show(scene, "n", mesh, i % 3 == 0 ? glass : flat, new Vec3((i % 20 - 10) * 0.2f, (i / 20 - 7) * 0.2f, 5 + i % 7));
            if (i % 5 == 0) node.Tint = new Vector4(0, 1, 0, 1);
        }
        using var capture = new Capture(gl.Window, 64, 64);
        using var other = new Capture(gl.Window, 64, 64);
        var eyes = Pair(capture.Framebuffer, other.Framebuffer);
        // The delegate is made once, outside the measurement, so its own allocation is not
        // counted.
        Action frame = bothEyes ? () => gl.Renderer.Render(scene, eyes, Clear, 64, 64) : () => capture.Render(gl.Renderer, eye);
        // The first frames may compile shaders, upload the mesh and grow lists, so two are drawn
        // before measuring.
        frame();
        frame();
        Assert.Equal(0, Allocation.Least(frame));
        // Guards the zero above: a frame that drew nothing would allocate nothing too.
        Assert.Equal(300, gl.Renderer.Drawn);
    }
}
