using BenchmarkDotNet.Attributes;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// Kestrel Downs (the first packaged circuit) loaded over and over by the circuit loader, as a
/// change or a reload loads it: built, sent to the GPU whole, then the circuit before it freed.
/// The memory column is what one load allocates, on every thread.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CircuitLoadBench
{
    Window window = null!;
    CircuitLoader loader = null!;
    LoadedCircuit last = null!;
    BenchHome home = null!;

    [GlobalSetup]
    public void Setup()
    {
        home = new BenchHome();
        window = Offscreen.Open();
        loader = new CircuitLoader(null, Offscreen.Materials(), new Ghosts(null, new FileWriter()), () => { });
        loader.FindCircuits(null);
        last = Sent(loader.Load(0));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        last.Free();
        window.Dispose();
        home.Dispose();
    }

    /// <summary>The circuit, its every mesh sent to the GPU as the loader sends them.</summary>
    internal static LoadedCircuit Sent(LoadedCircuit circuit)
    {
        while (!circuit.Uploaded) circuit.Upload(CircuitLoader.UploadBudget);
        return circuit;
    }

    [Benchmark]
    public int Load()
    {
        var next = Sent(loader.Load(0));
        last.Free();
        last = next;
        return next.circuit.Triangles;
    }
}
