/*
 * Checks what a mesh refuses, how it works out its bounds, and that the process-wide count of live
 * meshes survives many threads. WithPoints gives the refusal tests a mesh whose vertex count is
 * known.
 */
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

// With the tests that draw: the count of live meshes is the process's, and both read it.
[Collection("GL")]
public class MeshTests
{
    static Mesh WithPoints(int n)
    {
        var mesh = new Mesh("m");
        mesh.SetPoints(new Vec3[n]);
        return mesh;
    }

    [Theory]
    [InlineData(3, new[] { 0, 1, 3 })]   // an index past the last vertex
    [InlineData(3, new[] { 0, 1, -1 })]  // a negative index
    [InlineData(3, new[] { 0, 1 })]      // not whole triangles
    public void TrianglesThatDoNotFitTheVerticesAreRefused(int points, int[] indices)
    {
        var mesh = WithPoints(points);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
        // A refused list must leave nothing behind in the mesh.
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void IndicesAbove65535Need32Bits()
    {
        var mesh = WithPoints(70000);
        // 69999 is a valid vertex among 70,000, so only the 16-bit limit of 65535 can refuse it.
        int[] far = [0, 1, 69999];
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(far));
        mesh.Wide = true;
        mesh.SetTriangles(far);
        Assert.Equal(3, mesh.IndexCount);
        // The indices now held would no longer fit, so going back is refused.
        Assert.Throws<InvalidOperationException>(() => mesh.Wide = false);
    }

    [Fact]
    public void NormalsAndColoursMustMatchTheVertexCount()
    {
        var mesh = WithPoints(4);
        Assert.Throws<ArgumentException>(() => mesh.SetNormals(new Vec3[3]));
        Assert.Throws<ArgumentException>(() => mesh.SetColours(new Rgba[5]));
    }

    [Fact]
    public void BoundsAreRecomputedFromTheVerticesAndClearedWithThem()
    {
        var mesh = new Mesh("m");
        // Each axis takes its least value from another point, so the minimum corner, (-1, -2, -1),
        // is none of the three.
        mesh.SetPoints([new(-1, 2, 0), new(3, -2, 5), new(0, 0, -1)]);
        mesh.RecalculateBounds();
        Assert.Equal(new Vec3(-1, -2, -1), mesh.Bounds.Min);
        Assert.Equal(new Vec3(3, 2, 5), mesh.Bounds.Max);
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(default, mesh.Bounds);
        Assert.Equal("m", mesh.Name);
    }

    [Fact]
    public void MeshesMadeAndDestroyedOnManyThreadsAtOnceLeaveTheLiveCountAsItWas()
    {
        // Compared with the count before and not with zero, since other tests may have left meshes
        // alive.
        int before = Mesh.Live;
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 20_000; i++) new Mesh("worker").Destroy();
        });
        Assert.Equal(before, Mesh.Live);
    }
}
