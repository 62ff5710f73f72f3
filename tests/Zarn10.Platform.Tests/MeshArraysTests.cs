/*
 * Checks how MeshArrays rounds lengths up to shared sizes, and how a mesh's arrays return to the
 * store on Destroy and go to a later mesh. Quads builds a mesh on a store, and Bytes works out
 * what Kept should read once such a mesh is destroyed.
 */
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

/// <summary>Meshes made with a store of arrays take theirs from it and give them back when destroyed.</summary>
[Collection("GL")]
public class MeshArraysTests
{
    static Mesh Quads(MeshArrays store, int quads)
    {
        var mesh = new Mesh("quads", store);
        // Points come first because they set the vertex count that normals and colours must match.
        mesh.SetPoints(new Vec3[4 * quads]);
        mesh.SetNormals(new Vec3[4 * quads]);
        mesh.SetColours(new Rgba[4 * quads]);
        mesh.SetTriangles(new int[6 * quads]);
        return mesh;
    }

    // Bytes of the arrays a mesh of that many quads holds: points and normals, colours, indices.
    static long Bytes(int quads) =>
        2L * MeshArrays.SizeFor(4 * quads) * 12 + MeshArrays.SizeFor(4 * quads) * 4L + MeshArrays.SizeFor(6 * quads) * 4L;

    /// <summary>
    /// Above 64 the step is an eighth of the power of two below: 65 steps by 8 to 72, and 16,385 by
    /// 2,048 to 18,432.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 72)]
    [InlineData(100, 104)]
    [InlineData(15_000, 15_360)]
    [InlineData(15_360, 15_360)]
    [InlineData(16_385, 18_432)]
    public void ArraysComeInSizesAnEighthOfAPowerOfTwoApart(int length, int size) => Assert.Equal(size, MeshArrays.SizeFor(length));

    [Fact]
    public void ADestroyedMeshsArraysGoToTheNextMeshOfTheirSizeWhichSeesOnlyItsOwnVertices()
    {
        var store = new MeshArrays(1 << 20);
        var first = Quads(store, 100);
        // Nines mark the old contents, so leftovers would show in the next mesh.
        first.SetPoints(Enumerable.Repeat(new Vec3(9), 400).ToArray());
        Assert.Equal(0, store.Kept);
        first.Destroy();
        // 400 vertices take arrays of 416 and 600 indices one of 640: 9,984 + 1,664 + 2,560 =
        // 14,208 bytes.
        Assert.Equal(Bytes(100), store.Kept);

        // 392 vertices take the arrays 400 gave back; 40 need arrays of another size.
        var next = Quads(store, 98);
        Assert.Equal(0, store.Kept);
        Assert.Equal(392, next.Points.Length);
        Assert.All(next.Points.ToArray(), p => Assert.Equal(Vec3.Zero, p));
        var small = Quads(store, 10);
        Assert.Equal(0, store.Kept);

        next.Destroy();
        small.Destroy();
        Assert.Equal(Bytes(98) + Bytes(10), store.Kept);
    }

    [Fact]
    public void AStoreKeepsNoMoreThanItsMostAndAMeshWithoutOneGivesNothingBack()
    {
        // Room for exactly one mesh's arrays, so the second mesh's find the store full.
        var store = new MeshArrays(Bytes(100));
        var meshes = new[] { Quads(store, 100), Quads(store, 100) };
        foreach (var mesh in meshes) mesh.Destroy();
        Assert.Equal(Bytes(100), store.Kept);

        var own = new Mesh("own");
        own.SetPoints(new Vec3[10]);
        own.Destroy();
        Assert.Equal(Bytes(100), store.Kept);
    }
}
