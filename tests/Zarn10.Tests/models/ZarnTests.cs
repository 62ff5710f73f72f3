/*
 * Checks the cell model Zarn, from filling and recolouring cells to the mesh that Build makes of
 * them. The geometry tests fill a few cells, build a mesh and read it back through Faces, which
 * cuts the vertex arrays into quads. They pass vary: 0, so a vertex colour depends only on the
 * cell's colour and the filled cells around the corner; one test turns vary on to measure it
 * alone. The remaining tests query the cells or the colour helpers directly and build nothing.
 * Each test makes its own model, and those that build a mesh destroy it last, after reading its
 * arrays.
 */
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

public class ZarnTests
{
    const int Red = 0xC01F2E;

    // The quads of a built mesh, four vertices each, in the order they were emitted.
    static List<(Vec3[] At, Vec3 Normal, Rgba[] Colour)> Faces(Mesh mesh)
    {
        // Relies on every face owning four vertices in a row, so i to i + 3 is one quad and the
        // first vertex's normal stands for the whole face.
        var faces = new List<(Vec3[], Vec3, Rgba[])>();
        for (int i = 0; i < mesh.VertexCount; i += 4)
            faces.Add((mesh.Points.Slice(i, 4).ToArray(), mesh.Normals[i], mesh.Colours.Slice(i, 4).ToArray()));
        return faces;
    }

    [Fact]
    public void OneCellGivesSixFullBrightFacesInItsOwnColour()
    {
        var mesh = new Zarn().Set(0, 0, 0, Red).Build("one", 1, vary: 0);
        Assert.Equal((24, 36), (mesh.VertexCount, mesh.IndexCount));
        Assert.All(mesh.Colours.ToArray(), c => Assert.Equal(Zarn.Hex(Red), c));
        var minusX = Faces(mesh).Single(f => f.Normal == -Vec3.UnitX);
        Assert.Equal([new(0, 0, 0), new(0, 0, 1), new(0, 1, 1), new(0, 1, 0)], minusX.At);
        Assert.Equal(new Vec3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vec3(1, 1, 1), mesh.Bounds.Max);
        mesh.Destroy();
    }

    [Fact]
    public void SizeAndShiftPlaceEveryVertex()
    {
        // The size scales the cell first and the shift is added unscaled: the bottom lies at -1 *
        // 0.1 + 5 = 4.9, the left side at 2 * 0.1 = 0.2.
        var mesh = new Zarn().Set(2, -1, 0, Red).Build("moved", 0.1f, new Vec3(0, 5, 0), 0);
        Assert.True(Vec3.Distance(new Vec3(0.2f, 4.9f, 0), mesh.Bounds.Min) < 1e-5f, $"min {mesh.Bounds.Min}");
        Assert.True(Vec3.Distance(new Vec3(0.3f, 5f, 0.1f), mesh.Bounds.Max) < 1e-5f, $"max {mesh.Bounds.Max}");
        mesh.Destroy();
    }

    [Fact]
    public void TouchingFacesAreLeftOutAndDoNotDarkenTheirNeighbours()
    {
        // Box takes inclusive x, y and z ranges, so this is two cells side by side: 12 faces less
        // the two that meet in the plane x = 1.
        var mesh = new Zarn().Box(0, 1, 0, 0, 0, 0, Red).Build("two", 1, vary: 0);
        var faces = Faces(mesh);
        Assert.Equal(10, faces.Count);
        Assert.DoesNotContain(faces, f => f.Normal.X != 0 && f.At.All(p => p.X == 1));
        // Occlusion looks only at the layer in front of a face: nothing is filled there.
        Assert.All(mesh.Colours.ToArray(), c => Assert.Equal(Zarn.Hex(Red), c));
        mesh.Destroy();
    }

    [Fact]
    public void AnInnerEdgeCornerIsDarkestEvenWithAnEmptyDiagonal()
    {
        // The top face of (0,0,0) looks into the layer y = 1, where (1,1,0) and (0,1,1) are filled
        // and the diagonal (1,1,1) is not: the corner (1,1,1) of that face gets value 0.
        var model = new Zarn().Set(0, 0, 0, 0xFFFFFF).Set(1, 1, 0, 0xFFFFFF).Set(0, 1, 1, 0xFFFFFF);
        var mesh = model.Build("edge", 1, vary: 0);
        var top = Faces(mesh).Single(f => f.Normal == Vec3.UnitY && f.At.All(p => p.Y == 1) && f.At.Contains(Vec3.Zero + Vec3.UnitY));
        int corner = Array.IndexOf(top.At, new Vec3(1, 1, 1));
        Assert.Equal(Zarn.Shade(Zarn.Hex(0xFFFFFF), Zarn.Corner[0]), top.Colour[corner]);
        // The corners with one filled side get value 1 or 2, the far corner stays free.
        Assert.Equal(Zarn.Hex(0xFFFFFF), top.Colour[Array.IndexOf(top.At, new Vec3(0, 1, 0))]);
        mesh.Destroy();
    }

    /// <summary>
    /// The value is 3 less the number of filled cells, so one side and the diagonal give 3 - 2 = 1.
    /// Two filled sides are the exception: counting would give 1, but they give 0 whatever the
    /// diagonal holds.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 2)]   // one side filled
    [InlineData(false, false, true, 2)]   // the diagonal alone
    [InlineData(true, false, true, 1)]    // one side and the diagonal
    [InlineData(true, true, false, 0)]    // both sides: an inner edge
    [InlineData(false, false, false, 3)]  // free
    public void CornerValuesCountTheFilledCellsAroundTheCorner(bool side1, bool side2, bool diagonal, int value)
    {
        // The +y face of (0,0,0); its corner k = 2 is (1,1,1). In the layer y = 1 its sides are
        // (1,1,0) along x and (0,1,1) along z, its diagonal (1,1,1).
        var model = new Zarn().Set(0, 0, 0, 0x808080);
        if (side1) model.Set(0, 1, 1, 0x808080);
        if (side2) model.Set(1, 1, 0, 0x808080);
        if (diagonal) model.Set(1, 1, 1, 0x808080);
        var mesh = model.Build("corner", 1, vary: 0);
        var top = Faces(mesh).Single(f => f.Normal == Vec3.UnitY && f.At.Contains(new Vec3(0, 1, 0)));
        Assert.Equal(Zarn.Shade(Zarn.Hex(0x808080), Zarn.Corner[value]), top.Colour[Array.IndexOf(top.At, new Vec3(1, 1, 1))]);
        mesh.Destroy();
    }

    [Fact]
    public void EveryFaceWindsClockwiseFromOutsideAndSplitsAlongItsBrighterDiagonal()
    {
        // The block is 4 by 3 by 3 cells. Removing (0,2,0) and setting (0,3,0) above it leaves a
        // sealed hollow whose faces look inward, and (3,0,0) stands one cell clear of the block,
        // so hollows, notches and loose cells are all covered.
        var model = new Zarn().Box(-2, 1, 0, 2, -1, 1, Red);
        model.Remove(0, 2, 0);
        model.Remove(-2, 0, -1);
        model.Set(0, 3, 0, Red).Set(3, 0, 0, Red);
        var mesh = model.Build("shape", 1, vary: 0);
        // Windings against each vertex's normal.
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            var a = mesh.Points[mesh.Indices[t]];
            var b = mesh.Points[mesh.Indices[t + 1]];
            var c = mesh.Points[mesh.Indices[t + 2]];
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]]) > 0, $"triangle {t / 3} winds inward");
        }
        // Each quad's split diagonal joins the two corners whose brightness sums the highest.
        for (int q = 0; q < mesh.VertexCount; q += 4)
        {
            // Each quad has six indices, so quad q / 4 starts at q / 4 * 6. The first and third
            // index of its first triangle are the ends of the split, 0 and 2 or else 1 and 3.
            int[] first = [mesh.Indices[q / 4 * 6] - q, mesh.Indices[q / 4 * 6 + 2] - q];
            // Red alone can rank the corners, because every cell has the same colour and only the
            // shading differs.
            int Sum(int i, int j) => mesh.Colours[q + i].R + mesh.Colours[q + j].R;
            bool alongAC = first is [0, 2];
            // A tie belongs to the 0–2 split, hence >= here and a strict > for the other one.
            if (alongAC) Assert.True(Sum(0, 2) >= Sum(1, 3), $"quad {q / 4} splits along its darker diagonal");
            else Assert.True(Sum(1, 3) > Sum(0, 2), $"quad {q / 4} splits along b–d without need");
        }
        mesh.Destroy();
    }

    [Fact]
    public void MidAndPairFillMirroredRanges()
    {
        var mid = new Zarn().Mid(0, 0, 0, 0, 0, Red);
        Assert.Equal(2, mid.Count);
        Assert.True(mid.Filled(-1, 0, 0) && mid.Filled(0, 0, 0));

        // The mirror plane is x = 0, between cells -1 and 0, so cell x is paired with -x - 1: 3
        // goes with -4 and 5 with -6.
        var pair = new Zarn().Pair(3, 5, 0, 0, 0, 0, Red);
        var xs = pair.Cubes.Keys.Select(c => c.X).Order().ToArray();
        Assert.Equal([-6, -5, -4, 3, 4, 5], xs);

        var empty = new Zarn().Box(2, 1, 0, 3, 0, 3, Red).Mid(1, 3, 2, 0, 0, Red);
        Assert.Equal(0, empty.Count);
    }

    [Fact]
    public void ColourFunctionsGetEachCellAndTheMirroredCellsOfPair()
    {
        // The list also pins the order: the given side comes first, then the mirrored one, and the
        // function receives the mirrored x itself, -2 and not 1.
        var seen = new List<(int, int, int)>();
        var model = new Zarn().Pair(1, 1, 0, 1, 2, 2, (x, y, z) => { seen.Add((x, y, z)); return x > 0 ? 0x0000FF : 0xFF0000; });
        Assert.Equal([(1, 0, 2), (1, 1, 2), (-2, 0, 2), (-2, 1, 2)], seen);
        Assert.Equal(Zarn.Hex(0x0000FF), model[1, 1, 2]);
        Assert.Equal(Zarn.Hex(0xFF0000), model[-2, 0, 2]);
    }

    [Fact]
    public void TurnRoundMirrorsFrontToBackAndLeavesTheModelAlone()
    {
        // Cells mirror in the plane z = 0, so z becomes -z - 1: 0 goes to -1, -1 to 0 and 5 to -6.
        // Doing it twice gives the first model back.
        var model = new Zarn().Set(0, 0, 0, Red).Set(1, 2, -1, 0x00FF00).Set(0, 0, 5, 0x0000FF);
        var turned = model.TurnRound();
        Assert.True(turned.Filled(0, 0, -1) && turned.Filled(1, 2, 0) && turned.Filled(0, 0, -6));
        Assert.Equal(Zarn.Hex(0x00FF00), turned[1, 2, 0]);
        Assert.True(model.Filled(0, 0, 0) && !model.Filled(0, 0, -1));
        var back = turned.TurnRound();
        Assert.Equal(model.Cubes.OrderBy(c => c.Key), back.Cubes.OrderBy(c => c.Key));
    }

    [Theory]
    [InlineData(0xC01F2E, 192, 31, 46)]
    [InlineData(0x7F123456, 0x12, 0x34, 0x56)]
    [InlineData(0, 0, 0, 0)]
    public void HexReadsRedGreenBlueAndIgnoresHigherBits(int hex, int r, int g, int b) =>
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, 255), Zarn.Hex(hex));

    /// <summary>
    /// The factors cover both clamps and the rounding: 192 * 2 stops at 255, while 31 * 0.999 =
    /// 30.97 becomes 30. The alpha of 7 passed in comes out as 255.
    /// </summary>
    [Theory]
    [InlineData(2f, 255, 62, 92)]
    [InlineData(0.5f, 96, 15, 23)]
    [InlineData(-1f, 0, 0, 0)]
    [InlineData(0.999f, 191, 30, 45)]
    public void ShadeScalesClampsAndTruncatesAndIsAlwaysOpaque(float f, int r, int g, int b) =>
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, 255), Zarn.Shade(new Rgba(192, 31, 46, 7), f));

    [Fact]
    public void SetOnAFilledCellChangesOnlyItsColour()
    {
        var model = new Zarn().Set(1, 1, 1, Red).Set(1, 1, 1, 0x00FF00);
        Assert.Equal(1, model.Count);
        Assert.Equal(Zarn.Hex(0x00FF00), model[1, 1, 1]);
        // The second call meets an empty cell and must change nothing.
        model.Remove(1, 1, 1);
        model.Remove(1, 1, 1);
        Assert.Equal(0, model.Count);
    }

    [Fact]
    public void VaryGivesEachCubeItsOwnBrightnessWithinTheBounds()
    {
        var model = new Zarn().Box(0, 9, 0, 0, 0, 9, 0xC8C8C8);
        var mesh = model.Build("speckle", 1, vary: 0.1f);
        var tops = Faces(mesh).Where(f => f.Normal == Vec3.UnitY).ToList();
        Assert.Equal(100, tops.Count);
        // Corners of a top face are all free, so each face carries its cube's factor alone.
        var factors = tops.Select(f => f.Colour[0].R / 200f).ToList();
        // The base channel is 0xC8 = 200, so the darkest factor 0.9 gives about 180, and
        // truncation may make that 179: 179 / 200 = 0.895.
        Assert.All(factors, s => Assert.InRange(s, 0.895f, 1.1f));
        Assert.True(factors.Distinct().Count() > 10, "the cubes share one brightness");
        Assert.All(tops, f => Assert.True(f.Colour.All(c => c == f.Colour[0])));
        mesh.Destroy();
    }
}
