/*
 * Checks the builder that collects quads and boxes as points, normals, colours and triangle
 * indices and turns them into a mesh. Tests append shapes, look at the raw lists, and call `Build`
 * where the mesh itself matters. Building leaves the pile as it was, so reusing one for a new
 * shape takes a `Clear` first. `Windings` holds a check that a whole pile faces outward.
 */
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

public class MeshPileTests
{
    static readonly Rgba Grey = new(128, 128, 128);

    /// <summary>
    /// A unit square facing -z, its corners clockwise from that side.
    /// </summary>
    static void Quad(MeshPile pile, bool flip) =>
        pile.Quad(Vec3.Zero, Vec3.UnitY, new Vec3(1, 1, 0), Vec3.UnitX, -Vec3.UnitZ, Grey, Grey, Grey, Grey, flip);

    /// <summary>
    /// Unflipped, the square is cut along corners 0 and 2; flipped, along 1 and 3. Both orders wind
    /// the same way, so flip moves the diagonal without turning the face round.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 0, 2, 3 })]
    [InlineData(true, new[] { 1, 2, 3, 1, 3, 0 })]
    public void AQuadAppendsFourVerticesAndTwoTrianglesSplitByFlip(bool flip, int[] indices)
    {
        var pile = new MeshPile();
        Quad(pile, flip);
        Assert.Equal((4, 4, 4), (pile.points.Count, pile.normals.Count, pile.colours.Count));
        Assert.Equal(indices, pile.tris);
        Assert.Equal(2, pile.Triangles);

        // The second quad's indices must start after the four points already there, so each is 4
        // higher.
        Quad(pile, flip);
        Assert.Equal(indices.Select(i => i + 4), pile.tris.Skip(6));
    }

    [Fact]
    public void ABoxHasFiveFacesAndNoBottom()
    {
        var pile = new MeshPile();
        // The position is the middle of the base: width 2, height 1 and length 4 reach x from -1
        // to 1, y from 0 to 1 and z from -2 to 2. Five faces of four points make 20.
        pile.Box(Vec3.Zero, Vec3.UnitX, Vec3.UnitZ, 2, 1, 4, Grey);
        Assert.Equal(20, pile.points.Count);
        Assert.Equal(10, pile.Triangles);
        Assert.Equal(new Vec3(-1, 1, -2), pile.points[0]);
        var mesh = pile.Build("box");
        Assert.Equal(new Vec3(-1, 0, -2), mesh.Bounds.Min);
        Assert.Equal(new Vec3(1, 1, 2), mesh.Bounds.Max);
        // No face lies wholly in the ground plane.
        for (int q = 0; q < 5; q++)
            Assert.False(Enumerable.Range(q * 4, 4).All(i => pile.points[i].Y == 0), $"face {q} lies at y = 0");
    }

    public static TheoryData<float> Headings => new() { 0f, 0.5f, 2f, -1.3f };

    [Theory]
    [MemberData(nameof(Headings))]
    public void EveryBoxFaceWindsClockwiseFromOutsideAndStandsStraightUp(float heading)
    {
        // Right and forward are kept perpendicular and of length 1; at heading 0 they are +x and
        // +z. A mirrored pair would turn every face inside out.
        var right = new Vec3(MathF.Cos(heading), 0, -MathF.Sin(heading));
        var forward = new Vec3(MathF.Sin(heading), 0, MathF.Cos(heading));
        var pile = new MeshPile();
        var at = new Vec3(3, 1, -2);
        pile.Box(at, right, forward, 2, 1.5f, 4, Grey);
        Windings.AllFaceOutward(pile);
        Assert.Equal(at.Y + 1.5f, pile.points.Max(p => p.Y), 1e-5f);
        Assert.Equal(at.Y, pile.points.Min(p => p.Y), 1e-5f);
        // The top face's first corner is the back-left bottom corner raised by the height.
        Assert.Equal(at - right * 1 - forward * 2 + new Vec3(0, 1.5f, 0), pile.points[0]);
    }

    [Fact]
    public void AnEmptyPileBuildsAnEmptyNamedMesh()
    {
        // An empty pile still yields a mesh, not null, so callers need no special case.
        var mesh = new MeshPile().Build("nothing");
        Assert.Equal("nothing", mesh.Name);
        Assert.Equal((0, 0), (mesh.VertexCount, mesh.IndexCount));
        mesh.Destroy();
    }

    [Theory]
    [InlineData(65000, false)]
    [InlineData(65001, true)]
    public void MoreThan65000PointsSwitchTheMeshTo32BitIndices(int points, bool wide)
    {
        var pile = new MeshPile();
        // Whole quads, then lone points up to the count.
        for (int i = 0; i < points / 4; i++) Quad(pile, false);
        // 65000 is 16250 whole quads, so only the 65001 case adds a lone point. No triangle uses
        // it, which shows that the number of points decides the width, not the highest index.
        for (int i = pile.points.Count; i < points; i++)
        {
            // The three lists describe the same points by index and must grow together.
            pile.points.Add(Vec3.Zero);
            pile.normals.Add(Vec3.UnitY);
            pile.colours.Add(Grey);
        }
        var mesh = pile.Build("many");
        Assert.Equal(points, mesh.VertexCount);
        Assert.Equal(wide, mesh.Wide);
        mesh.Destroy();
    }

    [Fact]
    public void BuildingIntoAMeshReplacesAllItHeldAndKeepsItsName()
    {
        var pile = new MeshPile();
        pile.Box(Vec3.Zero, Vec3.UnitX, Vec3.UnitZ, 10, 10, 10, Grey);
        var mesh = pile.Build("Screen");
        pile.Clear();
        Assert.Equal((0, 0), (pile.points.Count, pile.Triangles));
        Quad(pile, true);
        // The name is used only for a new mesh; an existing one keeps its own.
        var same = pile.Build("other", mesh);
        Assert.Same(mesh, same);
        Assert.Equal("Screen", mesh.Name);
        Assert.Equal((4, 6), (mesh.VertexCount, mesh.IndexCount));
        Assert.Equal([1, 2, 3, 1, 3, 0], mesh.Indices.ToArray());
        // The old box reached from -5 to 5 in x, so these bounds also prove that they were worked
        // out afresh.
        Assert.Equal(new Vec3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vec3(1, 1, 0), mesh.Bounds.Max);
        // The pile is left as it is.
        Assert.Equal(4, pile.points.Count);
        mesh.Destroy();
    }
}

/// <summary>
/// Fails on the first triangle that faces against its stored normal. For a = (0,0,0), b = (0,1,0),
/// c = (1,1,0) the cross product is (0,0,-1), which agrees with a normal of -z.
/// </summary>
static class Windings
{
    /// <summary>
    /// In the left-handed frame a triangle that runs clockwise seen from outside has
    /// (b − a) × (c − a) along its outward normal.
    /// </summary>
    public static void AllFaceOutward(MeshPile pile)
    {
        for (int t = 0; t < pile.tris.Count; t += 3)
        {
            var a = pile.points[pile.tris[t]];
            var b = pile.points[pile.tris[t + 1]];
            var c = pile.points[pile.tris[t + 2]];
            // The first corner's normal stands for the whole triangle, which suits flat faces.
            var n = pile.normals[pile.tris[t]];
            float facing = Vec3.Dot(Vec3.Cross(b - a, c - a), n);
            // Zero fails too, so a triangle without area is also caught.
            Assert.True(facing > 0, $"triangle {t / 3} ({a}, {b}, {c}) winds against its normal {n}");
        }
    }
}
