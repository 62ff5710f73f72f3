/*
 * Builds a stadium circuit straight through LoadedCircuit, with no game around it, uploads it in
 * shares and frees it. Mesh.Live is one count for the whole process, so the class sits in the GL
 * collection, whose tests xunit doesn't run side by side.
 */
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

[Collection("GL")]
public sealed class LoadedCircuitTests(GlContext gl)
{
    LoadedCircuit Build() =>
        LoadedCircuit.Build(Circuits.Stadium(), 0, gl.Materials, new Ghosts(null, new FileWriter()), CancellationToken.None);

    // Never drawn, or moved into the drawn scene and sent to the GPU: freed the same one way.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FreeingTakesEveryMeshAndNodeItMadeWhetherDrawnOrNot(bool drawn)
    {
        var scene = new Scene();
        int live = Mesh.Live;
        var circuit = Build();
        Assert.True(Mesh.Live > live);
        Assert.False(circuit.Uploaded);
        if (drawn)
        {
            while (!circuit.Uploaded) circuit.Upload(CircuitLoader.UploadBudget);
            circuit.MoveTo(scene);
            // The order counts here: the track's view goes in first, then the map.
            Assert.Equal([circuit.circuit.root, circuit.map.root], scene.Roots);
        }

        circuit.Free();

        Assert.Equal(live, Mesh.Live);
        Assert.Empty(scene.Roots);
        Assert.True(circuit.circuit.root.Destroyed);
        Assert.True(circuit.map.root.Destroyed);
    }

    [Fact]
    public void ItsMeshesGoToTheGpuOverSeveralSharesUntilAllAreSent()
    {
        var circuit = Build();
        int budget = 20_000, shares = 0;
        while (!circuit.Uploaded)
        {
            int sent = circuit.Upload(budget);
            // A share that sent nothing with meshes still waiting would keep this loop running for
            // ever.
            Assert.True(sent > 0);
            shares++;
        }
        Assert.True(shares > 1);
        Assert.Equal(0, circuit.Upload(budget));
        circuit.Free();
    }
}
