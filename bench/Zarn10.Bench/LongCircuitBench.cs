using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.world;

namespace Zarn10.Bench;

/// <summary>
/// The ground's heights, and a whole load by the circuit loader (built, sent to the GPU whole,
/// the load before it freed), of the first packaged circuit, a 30 km oval and a 25 km winding
/// loop 8 km across, the long two from the player's circuits folder. The memory column is what
/// one of them allocates, on every thread.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LongCircuitBench
{
    [Params("Kestrel Downs", "Oval 30 km", "Winding 25 km")]
    public string Circuit = "";

    Window window = null!;
    CircuitLoader loader = null!;
    LoadedCircuit last = null!;
    BenchHome home = null!;
    Track track = null!;
    int index;

    [GlobalSetup]
    public void Setup()
    {
        home = new BenchHome();
        string folder = home.Players();
        File.WriteAllText(Path.Combine(folder, "oval.json"), LongCircuits.Oval(30).Write());
        File.WriteAllText(Path.Combine(folder, "winding.json"), LongCircuits.Winding().Write());
        window = Offscreen.Open();
        loader = new CircuitLoader(Files.DataFolder, Offscreen.Materials(), new Ghosts(null, new FileWriter()), () => { });
        loader.FindCircuits(Files.DataFolder);
        index = loader.circuits.FindIndex(c => c.Name == Circuit);
        track = new Track(loader.circuits[index]);
        last = CircuitLoadBench.Sent(loader.Load(index));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        last.Free();
        window.Dispose();
        home.Dispose();
    }

    [Benchmark]
    public float Land() => new Land(track).Base;

    [Benchmark]
    public int Load()
    {
        var next = CircuitLoadBench.Sent(loader.Load(index));
        last.Free();
        last = next;
        return next.circuit.Triangles;
    }
}
