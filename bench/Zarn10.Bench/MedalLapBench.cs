using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Tests.world;

namespace Zarn10.Bench;

/// <summary>
/// The autopilot's medal lap as a circuit's arrival drives it (there on a pool thread): on the first
/// packaged circuit, on the 7 km imported loop of long and short bends and on a plain 7 km ring,
/// timed alone and recorded into a ghost (one kept across runs, so the drive is measured, not the
/// ghost's buffer).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MedalLapBench
{
    Track track = null!;
    readonly Ghost ghost = new();

    [Params("Kestrel Downs", "Loop 7 km", "Ring 7 km")]
    public string Circuit = "";

    [Params(false, true)]
    public bool Recorded;

    [GlobalSetup]
    public void Setup()
    {
        track = new Track(Circuit switch
        {
            "Kestrel Downs" => CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit())),
            "Loop 7 km" => CircuitImport.Make(Outline.Read(TrackCamerasBench.Loop()), "Loop", false),
            _ => LongCircuits.Ring(7),
        });
        if (Circuit != "Kestrel Downs" && Math.Abs(track.Length - 7000) > 400)
            throw new InvalidOperationException(Circuit + " is " + track.Length + " m, not about 7 km");
        // A drive that gives up would time the longest drive, not a lap.
        float lap = AutopilotLap.Drive(track, out bool clean);
        if (!(lap > 0)) throw new InvalidOperationException("the autopilot completes no lap of " + Circuit);
        Console.WriteLine($"// {Circuit}: {track.Length:0} m, lap {lap:0.000} s, clean {clean}");
    }

    [Benchmark]
    public float Drive() => AutopilotLap.Drive(track, out _, Recorded ? ghost : null);
}
