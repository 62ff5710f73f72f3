/*
 * Checks that reusing one BuildBuffers from build to build leaves no trace in the result. One
 * circuit is built and its meshes copied out, another is built and freed in the same buffers, then
 * the first is built again and compared with the copy. The count of arrays kept in the buffers is
 * watched too, to prove that reuse took place.
 */
using System.Runtime.InteropServices;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

/// <summary>A circuit built in buffers that earlier builds filled comes out as it does the first time.</summary>
[Collection("GL")]
public sealed class BuildBuffersTests(GlContext gl)
{
    // What a node of the circuit shows, its mesh's contents as bytes.
    sealed record Shown(string Node, Vec3 At, string Mesh, bool Wide, Bounds Bounds, byte[] Points, byte[] Normals, byte[] Colours, byte[] Indices);

    /// <summary>
    /// Takes the nodes of both the circuit and its map, leaving out those without a mesh. The data
    /// must be copied: freeing a circuit gives its arrays back to the buffers, where a later build
    /// may overwrite them. As bytes, the numbers are compared bit for bit.
    /// </summary>
    static List<Shown> Contents(LoadedCircuit circuit) =>
        circuit.circuit.root.Descendants().Concat(circuit.map.root.Descendants())
            .Where(n => n.Mesh != null)
            .Select(n => new Shown(n.Name, n.LocalPosition, n.Mesh!.Name, n.Mesh.Wide, n.Mesh.Bounds,
                MemoryMarshal.AsBytes(n.Mesh.Points).ToArray(), MemoryMarshal.AsBytes(n.Mesh.Normals).ToArray(),
                MemoryMarshal.AsBytes(n.Mesh.Colours).ToArray(), MemoryMarshal.AsBytes(n.Mesh.Indices).ToArray()))
            .ToList();

    /// <summary>
    /// The buffers are the one thing the test carries over from build to build.
    /// </summary>
    LoadedCircuit Build(CircuitFile file, BuildBuffers buffers) =>
        LoadedCircuit.Build(file, 0, gl.Materials, new Ghosts(null, new FileWriter()), CancellationToken.None, buffers);

    [Fact]
    public void ACircuitBuiltAgainAfterAnotherHasFilledTheBuffersHasTheSamePointsColoursAndIndices()
    {
        var packaged = Circuits.Packaged();
        var buffers = new BuildBuffers();
        var first = Build(packaged[0], buffers);
        // Has to be read before the circuit is freed.
        var expected = Contents(first);
        first.Free();
        // Another circuit fills the piles and takes the arrays in between, and gives its own back.
        Build(packaged[1], buffers).Free();
        long kept = buffers.Arrays.Kept;
        // With nothing kept there would be nothing to reuse, and the comparison below would prove
        // little.
        Assert.True(kept > 0);

        var again = Build(packaged[0], buffers);
        var got = Contents(again);
        Assert.True(buffers.Arrays.Kept < kept, "the second build took no arrays from the buffers");
        again.Free();

        // Comes first, so that the loop can pair the nodes by index.
        Assert.Equal(expected.Count, got.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var (e, g) = (expected[i], got[i]);
            // The arrays are compared one by one below, as a record's own equality would compare
            // them by reference.
            Assert.Equal((e.Node, e.At, e.Mesh, e.Wide, e.Bounds), (g.Node, g.At, g.Mesh, g.Wide, g.Bounds));
            Assert.True(e.Points.AsSpan().SequenceEqual(g.Points), e.Node + ": points");
            Assert.True(e.Normals.AsSpan().SequenceEqual(g.Normals), e.Node + ": normals");
            Assert.True(e.Colours.AsSpan().SequenceEqual(g.Colours), e.Node + ": colours");
            Assert.True(e.Indices.AsSpan().SequenceEqual(g.Indices), e.Node + ": indices");
        }
    }
}
