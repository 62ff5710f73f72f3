/*
 * Checks the sun flare: whether a block hides the sun, the meshes of the glow and the five ghosts,
 * and what Place does with them each frame. Most tests get a flare from Make, call Place with
 * eyes, view direction, blocks and a time step, and then read nodes, tints and the eased measure
 * clear. That measure carries over from one Place to the next, so the order of calls within a test
 * matters, and some tests set clear by hand to start from a known value. The last test renders
 * real pictures and compares pixels with and without a blocking box.
 */
using Xunit.Abstractions;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.overlays;

/// <summary>
/// The shared collection hands every test the same GlContext and keeps its tests from running in
/// parallel with each other. xUnit makes a new instance of the class for each test and disposes it
/// afterwards, so made holds the flares of one test only.
/// </summary>
[Collection("GL")]
public sealed class FlareTests(GlContext gl, ITestOutputHelper output) : IDisposable
{
    static readonly Vec3 Sun = Zarn10.Game.Game.Sun;
    // The sun on the horizon due north: parallel to every box's up axis and to an east-facing width.
    static readonly Vec3 North = Vec3.UnitZ;
    /// <summary>
    /// Away from the origin, so a result that forgot to add the eyes' position would fail.
    /// </summary>
    static readonly Vec3 Eyes = new(10, 2, -5);
    static readonly Vec3 Back = new(0, 0, -1);
    static readonly Rgba Black = new(0, 0, 0, 255);

    readonly List<Flare> made = new();

    /// <summary>
    /// Without a scene the flare gets one of its own; a test passes a scene when it needs to count
    /// the roots or render them. Every flare goes into made, through which Dispose finds its
    /// meshes.
    /// </summary>
    Flare Make(Vec3 sun, Scene? scene = null)
    {
        var flare = new Flare(gl.Materials.FlareShader, sun, scene ?? new Scene());
        made.Add(flare);
        return flare;
    }

    public void Dispose()
    {
        // Runs after a failed test as well. Only the meshes are destroyed here: the shader comes
        // from gl.Materials, which other tests go on using.
        foreach (var flare in made)
        {
            flare.glow.Mesh!.Destroy();
            foreach (var ghost in flare.ghosts) ghost.Mesh!.Destroy();
        }
    }

    /// <summary>An axis-aligned box whose middle is at <paramref name="centre"/>.</summary>
    static Flare.Block Around(Vec3 centre, float size) =>
        new(centre - new Vec3(0, size / 2, 0), Vec3.UnitX, Vec3.UnitZ, size, size, size);

    /// <summary>A unit view direction whose cosine with the sun is d, turned from the sun toward aside.</summary>
    static Vec3 Toward(Vec3 sun, float d, Vec3 aside)
    {
        // Takes out of aside the part along the sun, which leaves a unit vector square to it. The
        // sun must have length 1, d must lie in -1 to 1, and aside must not be parallel to the
        // sun. With d = 0.6 the result is 0.6 sun + 0.8 across, again of length 1.
        var across = Vec3.Normalize(aside - Vec3.Dot(aside, sun) * sun);
        return d * sun + (float)Math.Sqrt(1 - d * d) * across;
    }

    // Horizontal, square to the game sun's bearing.
    static readonly Vec3 Side = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, Sun));
    /// <summary>
    /// The sun's direction flattened to the ground. With Side it gives a wall two horizontal axes
    /// at right angles, one along the sun's bearing and one across it.
    /// </summary>
    static readonly Vec3 Bearing = Vec3.Normalize(new Vec3(Sun.X, 0, Sun.Z));

    /// <summary>
    /// The strict comparison also fails on NaN, so a position that went wrong cannot pass as near.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float within = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    static void Near(float expected, float actual, float within = 1e-5f) =>
        Assert.True(Math.Abs(expected - actual) < within, $"expected {expected}, got {actual}");

    /// <summary>
    /// Demands four equal components, alpha included, so that the tests can compare a tint as one
    /// number.
    /// </summary>
    static float Tint(Material m) => m.GetColour(Flare.Tint) is var v && v.X == v.Y && v.Y == v.Z && v.Z == v.W
        ? v.X
        : throw new Xunit.Sdk.XunitException($"tint {v} is not grey");

    // --- Hidden -----------------------------------------------------------------------------

    public static TheoryData<string, Vec3, Vec3, Flare.Block[], bool> Occlusions()
    {
        var between = Around(Eyes + Sun * 40, 6);
        var behind = Around(Eyes - Sun * 40, 6);
        // From the middle of a 6 m cube to its corner is 5.2 m, so 8 m to the side clears the line
        // whatever the sun's bearing is.
        var beside = Around(Eyes + Sun * 40 + Side * 8, 6);
        // Standing on the ground under the line 40 m out, 1 m below the eyes; the line passes 17.6 m above the eyes there.
        var under = (Eyes + Sun * 40) with { Y = Eyes.Y - 1 };
        // A wall 30 m long and 1 m thick whose middle stands 10 m to the side of the sun line, 20 m out.
        var foot = Eyes + Sun * 20;
        // Across the line the wall reaches 15 m to either side of a middle that is 10 m off, so it
        // covers the line. Turned, only half its 1 m thickness points that way and it misses.
        var wallAt = new Vec3(foot.X, Eyes.Y - 10, foot.Z) + Side * 10;
        // Parallel cases: a box 4 wide (x), 3 high, 2 deep (z), 10 m north of the origin.
        var north = new Flare.Block(new Vec3(0, 0, 10), Vec3.UnitX, Vec3.UnitZ, 4, 3, 2);
        // 72 up and 96 along: exactly 120 m from the eyes.
        var tall = new Flare.Block(new Vec3(0, 0, 96), Vec3.UnitX, Vec3.UnitZ, 10, 100, 10);
        // On the plane of the box's bottom face. A sun counted as parallel gives a miss there,
        // while the slightest counted rise carries the ray into the box 9 m out, so these eyes
        // show on which side of the parallel limit a slope falls.
        var low = new Vec3(0, 0, 0);
        // For a ray parallel to a pair of faces only the eyes' place between them decides, and a
        // place exactly on a face counts as outside. The range is measured to the middle of the
        // block's base, not to its nearest side: sqrt(72² + 96²) = 120 is still tested, and 96.01
        // instead of 96 puts the same box out of range. The row with two misses first shows that
        // the search goes on past them.
        return new()
        {
            { "a box between the eyes and the sun", Sun, Eyes, [between], true },
            { "the same box behind the eyes", Sun, Eyes, [behind], false },
            { "the same box beside the line", Sun, Eyes, [beside], false },
            { "eyes inside a box", Sun, Eyes, [Around(Eyes, 2)], true },
            { "a box on the bearing whose top is under the line", Sun, Eyes, [new(under, Vec3.UnitX, Vec3.UnitZ, 6, 10, 6)], false },
            { "the same box built tall enough", Sun, Eyes, [new(under, Vec3.UnitX, Vec3.UnitZ, 6, 30, 6)], true },
            { "a wall whose width runs across the line", Sun, Eyes, [new(wallAt, Side, Bearing, 30, 60, 1)], true },
            { "the same wall turned to run beside the line", Sun, Eyes, [new(wallAt, Bearing, -Side, 30, 60, 1)], false },
            { "misses then a hiding box, in that order", Sun, Eyes, [behind, beside, between], true },
            { "only misses", Sun, Eyes, [behind, beside], false },
            { "no blocks", Sun, Eyes, [], false },
            { "parallel: eyes within every slab", North, new Vec3(0, 1.5f, 0), [north], true },
            { "parallel: eyes on the bottom face's plane", North, new Vec3(0, 0, 0), [north], false },
            { "parallel: eyes just above it", North, new Vec3(0, 0.001f, 0), [north], true },
            { "parallel: eyes on the top face's plane", North, new Vec3(0, 3, 0), [north], false },
            { "parallel: eyes just under it", North, new Vec3(0, 2.999f, 0), [north], true },
            { "parallel: eyes on the right face's plane", North, new Vec3(2, 1.5f, 0), [north], false },
            { "parallel: eyes just inside it", North, new Vec3(1.999f, 1.5f, 0), [north], true },
            { "parallel: eyes on the left face's plane", North, new Vec3(-2, 1.5f, 0), [north], false },
            { "a sun rising 4e-6 counts as parallel", Vec3.Normalize(new Vec3(0, 4e-6f, 1)), low, [north], false },
            { "a sun rising 2e-5 enters through the bottom", Vec3.Normalize(new Vec3(0, 2e-5f, 1)), low, [north], true },
            { "a box exactly 120 m away is tested", North, new Vec3(0, 72, 0), [tall], true },
            { "the same box moved a centimetre out is skipped", North, new Vec3(0, 72, 0), [tall with { At = new Vec3(0, 0, 96.01f) }], false },
        };
    }

    [Theory]
    [MemberData(nameof(Occlusions))]
    public void HiddenFindsABoxOnTheRayFromTheEyesTowardTheSun(string what, Vec3 sun, Vec3 eyes, Flare.Block[] blocks, bool hidden)
    {
        var flare = Make(sun);
        Assert.True(hidden == flare.Hidden(eyes, [.. blocks]), what);
    }

    // --- Construction and meshes ------------------------------------------------------------

    [Fact]
    public void ConstructionMakesTheGlowAndFiveGhostsAtTheTopOfItsSceneWithTheirMaterials()
    {
        // An empty scene of its own, so the count of six roots is exactly the glow and the five
        // ghosts.
        var scene = new Scene();
        var flare = Make(Sun, scene);
        Assert.Equal(Sun, flare.sun);
        Assert.True(flare.On);
        Assert.Equal(1f, flare.clear);
        Assert.Equal([0.45f, 0.8f, 1.25f, 1.6f, 2.1f], flare.along);
        Assert.Equal(6, scene.Roots.Count);
        Assert.Equal("Sun glow", flare.glow.Name);
        Assert.Same(flare.glowMat, flare.glow.Material);
        Assert.Equal(5, flare.ghosts.Length);
        Assert.All(flare.ghosts, g =>
        {
            Assert.Equal("Flare", g.Name);
            Assert.Same(flare.ghostMat, g.Material);
            Assert.Null(g.Parent);
            Assert.Contains(g, scene.Roots);
        });
        Assert.Null(flare.glow.Parent);
        Assert.Contains(flare.glow, scene.Roots);
        Assert.Same(gl.Materials.FlareShader, flare.glowMat.Shader);
        Assert.Same(gl.Materials.FlareShader, flare.ghostMat.Shader);
        Assert.Equal(3000, flare.glowMat.Queue);
        Assert.Equal(3100, flare.ghostMat.Queue);
        Assert.Equal("_Tint", Shader.NameOf(Flare.Tint));
    }

    /// <summary>
    /// Four points and two triangles make a quad. Soft has 24 segments with two quads each, an
    /// inner and an outer one, which gives 24 * 2 * 4 = 192 points; Ray has two quads and Eight
    /// three.
    /// </summary>
    public static TheoryData<string, Action<MeshPile>, int, int> Generators => new()
    {
        { "Soft", p => Flare.Soft(p, 100, Zarn.Hex(0x808080)), 192, 96 },
        { "Ray", p => Flare.Ray(p, 30, 100, 5, Zarn.Hex(0x808080)), 8, 4 },
        { "Eight", p => Flare.Eight(p, 10, Zarn.Hex(0x808080)), 12, 6 },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void EachGeneratorAddsItsQuadsFlatInTheXYPlaneFacingMinusZ(string name, Action<MeshPile> add, int points, int triangles)
    {
        var pile = new MeshPile();
        // Something already in the pile: a generator that cleared it or started over would miss
        // the totals below, which include these four points and two triangles.
        pile.Quad(Vec3.One, Vec3.One, Vec3.One, Vec3.One, Vec3.UnitY, Black);
        add(pile);
        // Added after what the pile already held.
        Assert.True(4 + points == pile.points.Count, $"{name}: {pile.points.Count - 4} points");
        Assert.True(2 + triangles == pile.Triangles, $"{name}: {pile.Triangles - 2} triangles");
        Assert.All(pile.points.Skip(4), p => Assert.Equal(0f, p.Z));
        Assert.All(pile.normals.Skip(4), n => Assert.Equal(Back, n));
    }

    [Fact]
    public void TheSoftDiscFallsFromItsColourTo42PercentAtFourTenthsOfItsRadiusAndToBlackAtTheRim()
    {
        var pile = new MeshPile();
        // The channels are 192, 128 and 64. At 42 percent they are 80.64, 53.76 and 26.88,
        // truncated to the 80, 53 and 26 expected on the ring at 0.4 * 50 = 20.
        var c = Zarn.Hex(0xC08040);
        Flare.Soft(pile, 50, c);
        var rim = new HashSet<int>();
        for (int i = 0; i < pile.points.Count; i++)
        {
            float r = pile.points[i].Length();
            var expected = r < 1e-4f ? c : Math.Abs(r - 20) < 1e-3f ? new Rgba(80, 53, 26) : Math.Abs(r - 50) < 1e-3f ? Black : throw new Xunit.Sdk.XunitException($"point at radius {r}");
            Assert.Equal(expected, pile.colours[i]);
            // Neighbouring segments repeat their shared rim points, so whole degrees go into a
            // set, which keeps each direction once.
            if (r > 49) rim.Add((int)Math.Round(Math.Atan2(pile.points[i].Y, pile.points[i].X) * 180 / Math.PI));
        }
        // 24 segments round the whole circle, one every 15 degrees.
        Assert.Equal(24, rim.Count);
        Assert.All(rim, a => Assert.Equal(0, (a + 360) % 15));
    }

    [Fact]
    public void ARaySpikeIs2WWideAtTheCentreAndFadesToBlackAtLengthLOnEitherSide()
    {
        var pile = new MeshPile();
        var c = Zarn.Hex(0x8A7C58);
        Flare.Ray(pile, 30, 100, 5, c);
        // The first number given to Ray is an angle in degrees, 30 here, turned from the x axis
        // toward y.
        var along = new Vec3(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6), 0);
        var tips = new List<Vec3>();
        for (int i = 0; i < pile.points.Count; i++)
        {
            var p = pile.points[i];
            if (pile.colours[i] == c)
            {
                // The broad end: on the line square to the spike, w from the centre.
                Near(0, Vec3.Dot(p, along), 1e-4f);
                Near(5, p.Length(), 1e-4f);
            }
            else
            {
                Assert.Equal(Black, pile.colours[i]);
                tips.Add(p);
            }
        }
        // Each half of the spike is a quad whose two far corners fall on the same tip, so every
        // tip is listed twice.
        Assert.Equal(4, tips.Count);
        Assert.Equal(2, tips.Count(t => Vec3.Distance(t, 100 * along) < 1e-3f));
        Assert.Equal(2, tips.Count(t => Vec3.Distance(t, -100 * along) < 1e-3f));
    }

    static double Area(MeshPile p, int triangle)
    {
        // Half the cross product of two edges, with a sign that tells the winding. A triangle with
        // two equal corners gives 0 and counts as neither winding. The sum runs in double to keep
        // rounding out of the totals.
        var a = p.points[p.tris[3 * triangle]];
        var b = p.points[p.tris[3 * triangle + 1]];
        var c = p.points[p.tris[3 * triangle + 2]];
        // Positive when the corners run anticlockwise in x-y, as a viewer at -z sees a back face.
        return 0.5 * ((double)(b.X - a.X) * (c.Y - a.Y) - (double)(b.Y - a.Y) * (c.X - a.X));
    }

    [Fact]
    public void AnOctagonHasItsCornersAt42PercentAndFillsTheOutlineOnceInPartsOfBothWindings()
    {
        var pile = new MeshPile();
        Flare.Eight(pile, 10, Zarn.Hex(0x2C5040));
        var corners = new[] { (4.2f, 10f), (10f, 4.2f) };
        Assert.All(pile.points, p => Assert.Contains(corners, q =>
            Math.Abs(Math.Abs(p.X) - q.Item1) < 1e-4f && Math.Abs(Math.Abs(p.Y) - q.Item2) < 1e-4f));
        Assert.All(pile.colours, col => Assert.Equal(Zarn.Hex(0x2C5040), col));
        // The square of side 2r less four corner triangles with legs 0.58 r.
        double outline = 4 * 10 * 10 - 2 * 5.8 * 5.8, sum = 0;
        int front = 0, back = 0;
        for (int t = 0; t < pile.Triangles; t++)
        {
            double a = Area(pile, t);
            sum += Math.Abs(a);
            if (a > 0) back++;
            else if (a < 0) front++;
        }
        Assert.Equal(outline, sum, 3);
        Assert.True(front > 0 && back > 0, $"{front} front and {back} back triangles");
    }

    [Fact]
    public void TheGlowIsTwoSoftDiscsAndEightSpikesLongOnTheAxesAndShortOnTheDiagonals()
    {
        var mesh = Make(Sun).glow.Mesh!;
        Assert.Equal(2 * 192 + 4 * 8, mesh.VertexCount);
        Assert.Equal(2 * 96 + 4 * 4, mesh.IndexCount / 3);
        var points = mesh.Points.ToArray();
        var colours = mesh.Colours.ToArray();
        // The tips: the axes reach 980 m, the diagonals 640 m, the discs 560 and 250.
        // Every point is a centre, a broad end of a spike, an inner ring (0.4 r), a rim or a tip.
        Assert.Equal([0, 16, 100, 224, 250, 560, 640, 980], points.Select(p => (int)Math.Round(p.Length())).Distinct().Order());
        // Four rays make these eight tips, because each ray runs out to both sides of the centre.
        foreach (var (r, angle) in new[] { (980, 0), (980, 90), (980, 180), (980, 270), (640, 45), (640, 135), (640, 225), (640, 315) })
        {
            var tip = r * new Vec3((float)Math.Cos(angle * Math.PI / 180), (float)Math.Sin(angle * Math.PI / 180), 0);
            Assert.Contains(points, p => Vec3.Distance(p, tip) < 1e-2f);
        }
        Assert.DoesNotContain(points, p => p.Length() > 980.01f);
        // The disc centres and the spikes' broad ends carry their colours.
        for (int i = 0; i < points.Length; i++)
            if (points[i].Length() < 1e-3f) Assert.True(colours[i] == Zarn.Hex(0x9A8A60) || colours[i] == Zarn.Hex(0xB8AC88), $"{colours[i]}");
        var broad = Enumerable.Range(0, points.Length).Where(i => colours[i] == Zarn.Hex(0x8A7C58)).Select(i => points[i]).ToArray();
        // Each half of each of the four rays lists its two broad corners: 16 points on 8 places.
        Assert.Equal(16, broad.Length);
        Assert.All(broad, p => Assert.Equal(16f, p.Length(), 3));
        // Rounded to two decimals, so that the same corner reached from two halves counts as one
        // place despite float error.
        Assert.Equal(8, broad.Select(p => (Math.Round(p.X, 2), Math.Round(p.Y, 2))).Distinct().Count());
        // The discs run anticlockwise as the eyes see them, the spikes' halves both ways: both faces must draw.
        var windings = new MeshPile();
        // The pile serves only as a holder, so that Area can read the finished mesh's points and
        // indices; nothing is built from it.
        windings.points.AddRange(points);
        windings.tris.AddRange(mesh.Indices.ToArray());
        var areas = Enumerable.Range(0, windings.Triangles).Select(t => Area(windings, t)).ToArray();
        // The limits of 1 and -1 keep collapsed triangles and rounding slivers from passing for a
        // real winding.
        Assert.Contains(areas, a => a > 1);
        Assert.Contains(areas, a => a < -1);
    }

    [Theory]
    [InlineData(0, 70, 0x4A3A1C)]
    [InlineData(1, 34, 0x2C5040)]
    [InlineData(2, 120, 0x1E3A58)]
    [InlineData(3, 46, 0x5A3440)]
    [InlineData(4, 190, 0x2A3C50)]
    public void EachGhostIsAnOctagonOfItsSizeAndColourUnderADarkerOneOf72Percent(int i, float r, int colour)
    {
        var mesh = Make(Sun).ghosts[i].Mesh!;
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount / 3);
        var points = mesh.Points;
        var colours = mesh.Colours;
        for (int v = 0; v < 24; v++)
        {
            // Each corner of an octagon has one coordinate at full size and the other at 0.42 of
            // it, so the larger one is the size itself. For ghost 0 that is 70 for the first
            // twelve vertices and 50.4 for the rest.
            float reach = Math.Max(Math.Abs(points[v].X), Math.Abs(points[v].Y));
            Assert.Equal(v < 12 ? r : 0.72f * r, reach, 3);
            Assert.Equal(v < 12 ? Zarn.Hex(colour) : Zarn.Shade(Zarn.Hex(colour), 0.55f), colours[v]);
        }
        Assert.Equal("Flare", mesh.Name);
    }

    // --- Place ------------------------------------------------------------------------------

    [Fact]
    public void SwitchedOffHidesGlowAndGhostsAndLetsClearEaseTowardOneThoughABlockHidesTheSun()
    {
        var flare = Make(Sun);
        var blocks = new List<Flare.Block> { Around(Eyes + Sun * 40, 6) };
        // Shows everything first, so that the hiding below is a change and not the starting state.
        flare.Place(Eyes, Sun, [], 0.02f);
        Assert.True(flare.glow.Shown);
        Assert.All(flare.ghosts, g => Assert.True(g.Shown));

        flare.On = false;
        // Starts low to make the easing visible. The share for 0.05 s is 1 - e^-1.1 = 0.667, so
        // clear rises to 0.25 + 0.667 * 0.75 = 0.750. The strength shown is 0 all the while:
        // switching off hides the flare without holding clear back.
        flare.clear = 0.25f;
        flare.Place(Eyes, Sun, blocks, 0.05f);
        Assert.False(flare.glow.Shown);
        Assert.All(flare.ghosts, g => Assert.False(g.Shown));
        Assert.Equal(0f, flare.shown);
        Near(0.25f + (float)(1 - Math.Exp(-22 * 0.05)) * 0.75f, flare.clear);

        // Switched on again, the same block now counts.
        flare.On = true;
        float before = flare.clear;
        flare.Place(Eyes, Sun, blocks, 0.05f);
        Assert.True(flare.glow.Shown);
        Near(before * (float)Math.Exp(-22 * 0.05), flare.clear);
        Assert.Equal(flare.clear, flare.shown);
    }

    [Fact]
    public void AViewAtCosinePoint2ShowsNothingAndJustAboveItTheGlowAloneAt35Percent()
    {
        var flare = Make(North);
        flare.Place(Eyes, North, [], 0.02f);
        // Full tint serves as a marker: it must still be there after the hidden frame below, which
        // shows that Place stopped before tinting.
        Assert.Equal(1f, Tint(flare.glowMat));

        var at = Toward(North, 0.2f, Vec3.UnitX);
        // With the sun along z the cosine is simply the z component, so it comes out as exactly
        // 0.2 and the limit itself is tested.
        Assert.Equal(0.2f, Vec3.Dot(at, North));
        flare.Place(Eyes, at, [], 0.02f);
        Assert.False(flare.glow.Shown);
        Assert.All(flare.ghosts, g => Assert.False(g.Shown));
        // Nothing more is placed or tinted.
        Assert.Equal(1f, Tint(flare.glowMat));

        // The next float above 0.2, so the two calls stand on either side of the limit with
        // nothing in between.
        float above = MathF.BitIncrement(0.2f);
        var justAbove = Toward(North, above, Vec3.UnitX);
        Assert.Equal(above, Vec3.Dot(justAbove, North));
        // The eyes move up by 1 so that the glow's position can only come from this call.
        flare.Place(Eyes + Vec3.UnitY, justAbove, [], 0.02f);
        Assert.True(flare.glow.Shown);
        Assert.All(flare.ghosts, g => Assert.False(g.Shown));
        Assert.Equal(0.35f, Tint(flare.glowMat));
        Assert.Equal(0f, Tint(flare.ghostMat));
        // The glow stands 1800 m out along the sun, facing the eyes along it.
        Near(Eyes + Vec3.UnitY + North * 1800, flare.glow.Position, 1e-3f);
        Near(North, flare.glow.Forward);
    }

    /// <summary>
    /// The view runs from 0 at cosine 0.62 to 1 at 0.92 as t²(3 - 2t). Cosine 0.695 gives t = 0.25
    /// and 0.0625 * 2.5 = 0.15625. Times clear this is the ghost tint, and the glow tint is 0.35 +
    /// 0.65 of that. The rows with 0.03 and 0.05 straddle the limit of 0.02 under which the ghosts
    /// are not drawn: 0.015 hides them, 0.025 does not.
    /// </summary>
    [Theory]
    // cosine, clear, ghosts shown, glow tint, ghost tint
    [InlineData(0.5f, 1f, false, 0.35f, 0f)]
    [InlineData(0.62f, 1f, false, 0.35f, 0f)]
    [InlineData(0.77f, 1f, true, 0.675f, 0.5f)]
    [InlineData(0.695f, 1f, true, 0.35f + 0.65f * 0.15625f, 0.15625f)]
    [InlineData(0.77f, 0.03f, false, 0.35f + 0.65f * 0.015f, 0.015f)]
    [InlineData(0.77f, 0.05f, true, 0.35f + 0.65f * 0.025f, 0.025f)]
    [InlineData(0.92f, 1f, true, 1f, 1f)]
    [InlineData(1f, 0.5f, true, 0.675f, 0.5f)]
    public void TheTintsFollowTheSmoothStepOfTheViewTimesTheStrength(float d, float clear, bool ghosts, float glowTint, float ghostTint)
    {
        var flare = Make(North);
        flare.clear = clear;
        // No time passes: the strength is the clear measure as it stands.
        flare.Place(Eyes, d < 1 ? Toward(North, d, new Vec3(1, 1, 0)) : North, [], 0);
        Assert.Equal(clear, flare.shown);
        Assert.True(flare.glow.Shown);
        Assert.All(flare.ghosts, g => Assert.Equal(ghosts, g.Shown));
        Near(glowTint, Tint(flare.glowMat), 1e-4f);
        Near(ghostTint, Tint(flare.ghostMat), 1e-4f);
    }

    /// <summary>
    /// The step sizes include ones a frame clock may hand over in a bad moment: zero and negative
    /// time must leave clear at 1, and ten seconds must land on the target without passing it.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(10f)]
    public void OneFrameMovesClearTheEasedShareOfTheWayToTheTarget(float dt)
    {
        var flare = Make(Sun);
        flare.Place(Eyes, Sun, [Around(Eyes + Sun * 40, 6)], dt);
        // For dt = -0.5 the raw share is 1 - e^11, far below zero, and the clamp turns it into no
        // movement.
        float share = Math.Clamp(1 - (float)Math.Exp(-22.0 * dt), 0, 1);
        Near(1 - share, flare.clear, 1e-6f);
        Assert.Equal(flare.clear, flare.shown);
        Near(flare.clear, Tint(flare.ghostMat), 1e-6f);
        Near(0.35f + 0.65f * flare.clear, Tint(flare.glowMat), 1e-6f);
    }

    [Fact]
    public void ABlockDimsTheFlareWithATimeConstantOfA22ndOfASecondAndItsGoingBrightensItAgain()
    {
        var flare = Make(Sun);
        var blocks = new List<Flare.Block> { Around(Eyes + Sun * 40, 6) };
        // In 1/22 s the flare falls to 1/e however the time is cut.
        for (int i = 0; i < 10; i++) flare.Place(Eyes, Sun, blocks, 1 / 220f);
        Near((float)Math.Exp(-1), flare.clear, 1e-5f);
        var other = Make(Sun);
        other.Place(Eyes, Sun, blocks, 1 / 22f);
        Near(flare.clear, other.clear, 1e-5f);

        // At 60 frames a second the ghosts go once the strength is no more than 0.02.
        var dimming = Make(Sun);
        int lastShown = 0;
        for (int frame = 1; frame <= 60; frame++)
        {
            dimming.Place(Eyes, Sun, blocks, 1 / 60f);
            if (dimming.ghosts[0].Shown) lastShown = frame;
            Assert.All(dimming.ghosts, g => Assert.Equal(dimming.ghosts[0].Shown, g.Shown));
            Assert.True(dimming.glow.Shown);
        }
        // The strength after n frames is e^(-22n/60), which falls to 0.02 at n = 10.67. Frame 10
        // still has 0.026 and shows the ghosts, frame 11 has 0.018 and does not.
        Assert.Equal((int)Math.Ceiling(Math.Log(50) * 60 / 22) - 1, lastShown);
        Assert.True(dimming.clear < 1e-6f);
        Near(0.35f, Tint(dimming.glowMat), 1e-5f);

        for (int frame = 0; frame < 60; frame++) dimming.Place(Eyes, Sun, [], 1 / 60f);
        Assert.True(dimming.clear > 0.999f);
        Assert.All(dimming.ghosts, g => Assert.True(g.Shown));
    }

    [Fact]
    public void LookingAwayFromTheSunLeavesTheBlocksUntestedAndTheFlareClear()
    {
        var flare = Make(Sun);
        var blocks = new List<Flare.Block> { Around(Eyes + Sun * 40, 6) };
        // 60 degrees off the sun the glow shows but the ghosts cannot.
        flare.Place(Eyes, Toward(Sun, 0.5f, Vec3.UnitY), blocks, 0.1f);
        Assert.Equal(1f, flare.clear);
        Assert.True(flare.glow.Shown);
        // At 0.7 the same block counts: one step of 0.1 s takes clear from 1 to e^-2.2 = 0.11.
        flare.Place(Eyes, Toward(Sun, 0.7f, Vec3.UnitY), blocks, 0.1f);
        Assert.True(flare.clear < 0.2f);
    }

    [Fact]
    public void TheGhostsRunFromTheSunThroughTheViewCentreAndBeyondByTheirPlacesAlong()
    {
        var flare = Make(Sun);
        var eyes = new Vec3(3, 1.2f, -40);
        var facing = Toward(Sun, MathF.Cos(12 * MathF.PI / 180), new Vec3(-1, 2, 0.5f));
        float d = Vec3.Dot(facing, Sun);
        flare.Place(eyes, facing, [], 0.02f);

        // Angles measured from the sun in the plane of the sun and the view, positive toward the view.
        var toView = Vec3.Normalize(facing - d * Sun);
        var square = Vec3.Cross(Sun, toView);
        double view = Math.Atan2(Vec3.Dot(facing, toView), d);
        double last = 0;
        for (int i = 0; i < 5; i++)
        {
            var ghost = flare.ghosts[i];
            Assert.True(ghost.Shown);
            var offset = ghost.Position - eyes;
            Near(14, offset.Length(), 1e-4f);
            var dir = offset / 14;
            // On the line from the sun's point through the view axis, seen from the eyes.
            var onLine = Sun + (d * facing - Sun) * flare.along[i];
            Near(Vec3.Normalize(onLine), dir);
            Near(0, Vec3.Dot(dir, square), 1e-5f);
            double angle = Math.Atan2(Vec3.Dot(dir, toView), Vec3.Dot(dir, Sun));
            Assert.True(angle > last, $"ghost {i} at {angle} rad is not beyond the one before");
            Assert.True(flare.along[i] < 1 ? angle < view : angle > view, $"ghost {i} at {angle} rad, view centre at {view}");
            last = angle;
            // Turned to face the eyes, upright, and as large as if it were 1800 m out.
            Near(dir, ghost.Forward);
            Assert.True(Math.Abs(ghost.Right.Y) < 1e-5f && ghost.Up.Y > 0);
            // The ghosts stand 14 m from the eyes, and 14 / 1800 = 0.0077778 keeps the angle they
            // would fill at 1800 m.
            Assert.Equal(0.007777778f, ghost.LocalScale.X, 6);
            Assert.True(ghost.LocalScale.X == ghost.LocalScale.Y && ghost.LocalScale.Y == ghost.LocalScale.Z);
        }
    }

    [Fact]
    public void AtZeroOneAndTwoAGhostSitsOnTheSunTheViewCentreAndTheSunsMirrorImage()
    {
        var flare = Make(Sun);
        flare.along[0] = 0;
        flare.along[1] = 1;
        flare.along[2] = 2;
        var facing = Toward(Sun, 0.9f, new Vec3(0.3f, -1, 0.2f));
        flare.Place(Eyes, facing, [], 0.02f);
        Near(Eyes + Sun * 14, flare.ghosts[0].Position);
        Near(Eyes + facing * 14, flare.ghosts[1].Position);
        // The sun's direction reflected in the view axis, which is where a step twice as long as
        // the one to the foot ends.
        var mirror = 2 * Vec3.Dot(Sun, facing) * facing - Sun;
        Near(Eyes + mirror * 14, flare.ghosts[2].Position);

        // The sun straight ahead puts every ghost on it.
        flare.Place(Eyes, Sun, [], 0.02f);
        // The foot then coincides with the sun's point, so the line has no length and the places
        // along it make no difference.
        Assert.All(flare.ghosts, g => Near(Eyes + Sun * 14, g.Position));
    }

    [Fact]
    public void AGhostWhoseDirectionVanishesSitsAtTheEyesUnturned()
    {
        // A facing of length 1 cannot bring this about: the line then passes the eyes at distance
        // d, which is above 0.2 whenever anything is placed. The halved facing gives the foot 0.25
        // and the point 1 - 0.75 * 4/3 = 0.
        var flare = Make(North);
        // Half the sun as the facing puts the foot at a quarter: at 4/3 along the line passes the eyes.
        flare.along[3] = 4 / 3f;
        flare.Place(Eyes, North * 0.5f, [], 0.02f);
        Assert.True(flare.glow.Shown);
        Assert.Equal(Eyes, flare.ghosts[3].Position);
        Assert.Equal(Quat.Identity, flare.ghosts[3].Rotation);
        // The ghost after the vanished one must still get a finite position. At this cosine the
        // ghosts are not shown, yet they are placed all the same.
        Assert.False(float.IsNaN(flare.ghosts[4].Position.X));
    }

    [Fact]
    public void PlacingWith2000BlocksAllocatesNothing()
    {
        var flare = Make(Sun);
        var blocks = new List<Flare.Block>(2000);
        // A fixed seed gives the same blocks on every run.
        var rng = new Random(7);
        // All well behind the eyes as the sun sees them, so every frame tests every near one.
        while (blocks.Count < 2000)
        {
            var at = new Vec3(rng.NextSingle() * 600 - 300, 0, rng.NextSingle() * 600 - 300);
            if (Vec3.Dot(at, Sun) < -20)
                blocks.Add(new Flare.Block(at, Vec3.UnitX, Vec3.UnitZ, 2 + 10 * rng.NextSingle(), 20, 4));
        }
        // 14400 is 120 squared, the range within which blocks are tested. The count makes sure
        // that a good number get the full test and many others are skipped by distance.
        Assert.InRange(blocks.Count(b => b.At.LengthSquared() <= 14400), 100, 900);
        Assert.False(flare.Hidden(Vec3.Zero, blocks));
        // Cosine 0.97 is above 0.62, so the blocks are searched in every frame. The direction is
        // worked out here once, outside the measured loop.
        var near = Toward(Sun, 0.97f, Vec3.UnitY);
        // One call before measuring, so that work done only on first use is not counted.
        flare.Place(Vec3.Zero, near, blocks, 1 / 60f);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int frame = 0; frame < 200; frame++)
                flare.Place(new Vec3(frame * 0.1f, 1, 0), frame % 2 == 0 ? near : Sun, blocks, 1 / 72f);
        }));
        Assert.All(flare.ghosts, g => Assert.True(g.Shown));
    }

    // --- Pictures ---------------------------------------------------------------------------

    static (int X, int Y) Pixel(Camera camera, Vec3 world, int size = 64)
    {
        // Clip coordinates divided by w run from -1 to 1 and are stretched to 0 to size. The y
        // axis is turned over because row 0 is the top of the picture. The point must lie in front
        // of the camera; one straight ahead lands on (32, 32).
        var clip = Vector4.Transform(new Vector4(world, 1), camera.View() * camera.Projection(1));
        return ((int)((clip.X / clip.W + 1) / 2 * size), (int)((1 - clip.Y / clip.W) / 2 * size));
    }

    static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;

    [Fact]
    public void LookingNearTheSunShowsTheGlowAtItsPlaceAndABoxInFrontTakesTheFlareAwayOnceSettled()
    {
        var scene = new Scene();
        var flare = Make(Sun, scene);
        var eyes = new Vec3(0, 2, 0);
        // Ten degrees off the sun, between two spikes, so the ghost chain crosses open sky.
        var x = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, Sun));
        var y = Vec3.Cross(Sun, x);
        double between = (180 + 22.5) * Math.PI / 180;
        var aside = (float)Math.Cos(between) * x + (float)Math.Sin(between) * y;
        var facing = Toward(Sun, MathF.Cos(10 * MathF.PI / 180), aside);
        var camera = GlContext.Look(scene, eyes, eyes + facing);
        var blocks = new List<Flare.Block>();
        flare.Place(eyes, facing, blocks, 1 / 60f);

        var sunAt = Pixel(camera, eyes + Sun * Flare.Far);
        // The largest ghost lies about 21 degrees from the sun, some 690 m out on the glow's
        // plane. That is beyond the 560 m disc and between the spikes, so its pixel shows the
        // ghost on black sky alone.
        var bigGhost = Pixel(camera, flare.ghosts[4].Position);
        var firstGhost = Pixel(camera, flare.ghosts[0].Position);
        // Keeps the points inside the 64-pixel picture with a margin, since they are used as
        // indices into it below.
        Assert.InRange(sunAt.X, 4, 59);
        Assert.InRange(sunAt.Y, 4, 59);
        Assert.InRange(bigGhost.X, 4, 59);
        Assert.InRange(bigGhost.Y, 4, 59);

        var open = gl.Picture(camera);
        output.WriteLine($"sun at {sunAt} shows {open[sunAt.X, sunAt.Y]}, first ghost at {firstGhost} {open[firstGhost.X, firstGhost.Y]}, largest ghost at {bigGhost} {open[bigGhost.X, bigGhost.Y]}");
        Assert.True(Brightness(open[sunAt.X, sunAt.Y]) > 600, $"the sun's place shows {open[sunAt.X, sunAt.Y]}");
        // The largest ghost adds both its octagons: 0x2A3C50 and 55 % of it.
        var (r, g, b) = open[bigGhost.X, bigGhost.Y];
        // The two octagons add up: 42 + 23 = 65 in red, 60 + 33 = 93 in green and 80 + 44 = 124 in
        // blue.
        Assert.InRange(r, 65 - 6, 65 + 6);
        Assert.InRange(g, 93 - 6, 93 + 6);
        Assert.InRange(b, 124 - 6, 124 + 6);

        // A grey box 20 m out on the sun line, drawn and recorded.
        var pile = new MeshPile();
        // The same block is drawn as a mesh and handed to Place, so what covers the picture and
        // what dims the flare agree.
        var box = Around(eyes + Sun * 20, 6);
        pile.Box(box.At, box.Right, box.Forward, box.Width, box.Height, box.Depth, Zarn.Hex(0x404040));
        var boxMesh = pile.Build("Box");
        new Node("Box", scene: scene) { Mesh = boxMesh, Material = gl.Materials.Glow };
        blocks.Add(box);
        // The box's mesh is not in made, so it has to be destroyed here even when an assertion
        // fails.
        try
        {
            // The box alone, for reference.
            flare.On = false;
            flare.Place(eyes, facing, blocks, 1 / 60f);
            var bare = gl.Picture(camera);
            flare.On = true;
            // Starts from full strength, so the next picture shows exactly one step of fading:
            // e^(-22/60) = 0.69 of the ghosts.
            flare.clear = 1;

            flare.Place(eyes, facing, blocks, 1 / 60f);
            var first = gl.Picture(camera);
            output.WriteLine($"box alone: sun {bare[sunAt.X, sunAt.Y]}, first ghost {bare[firstGhost.X, firstGhost.Y]}, largest ghost {bare[bigGhost.X, bigGhost.Y]}");
            output.WriteLine($"first frame: sun {first[sunAt.X, sunAt.Y]}, first ghost {first[firstGhost.X, firstGhost.Y]}, largest ghost {first[bigGhost.X, bigGhost.Y]}");
            // The box covers the glow at once; the ghost in front of it only fades.
            Assert.Equal(bare[sunAt.X, sunAt.Y], first[sunAt.X, sunAt.Y]);
            Assert.True(Brightness(first[firstGhost.X, firstGhost.Y]) > Brightness(bare[firstGhost.X, firstGhost.Y]) + 60,
                $"the first ghost over the box shows {first[firstGhost.X, firstGhost.Y]} on {bare[firstGhost.X, firstGhost.Y]}");
            Assert.True(Brightness(first[bigGhost.X, bigGhost.Y]) > 150);

            // Half a second brings clear to e^-11, far below 0.02. The ghosts are then switched
            // off and not merely faint, which is why the pixels can be compared for equality.
            for (int frame = 0; frame < 30; frame++) flare.Place(eyes, facing, blocks, 1 / 60f);
            var settled = gl.Picture(camera);
            foreach (var at in new[] { sunAt, firstGhost, bigGhost })
                Assert.Equal(bare[at.X, at.Y], settled[at.X, at.Y]);
            // Round the box the glow stays, dimmed.
            long openSky = 0, settledSky = 0;
            // Only pixels that are black in the reference are summed, which leaves out the box and
            // compares the same patch of sky in both pictures.
            for (int px = 0; px < 64; px++)
                for (int py = 0; py < 64; py++)
                    if (bare[px, py] == (0, 0, 0))
                    {
                        openSky += Brightness(open[px, py]);
                        settledSky += Brightness(settled[px, py]);
                    }
            output.WriteLine($"sky brightness round the box: {openSky} open, {settledSky} settled");
            // The glow keeps a tint of 0.35 when the sun is hidden, so the sky must be clearly
            // darker than before but not black.
            Assert.InRange(settledSky, openSky / 10, openSky / 2);
        }
        finally
        {
            boxMesh.Destroy();
        }
    }
}
