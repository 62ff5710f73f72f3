using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;

namespace Zarn10.Bench;

/// <summary>
/// The budget check of the first packaged circuit, as every read of a circuit file makes it: the
/// scenery's work alone, and with the ground's, as the discovery and the folder watch ask.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BudgetBench
{
    Track track = null!;

    [GlobalSetup]
    public void Setup() => track = new Track(CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit())));

    [Benchmark]
    public Scenery.Counts Scenery() => Game.Scenery.Work(track);

    [Benchmark]
    public Track Affordable()
    {
        CircuitDiscovery.Affordable(track);
        return track;
    }
}
