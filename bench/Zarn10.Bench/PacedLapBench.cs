using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// A whole lap of Kestrel Downs (as a player's circuit) driven through the player's own path, the
/// autopilot's controls standing in for the hands, frames paced at 90 Hz: both splits, the lap line,
/// a new best with its settings and ghost saved, its telemetry written; then a change of circuit
/// and back, and a reload of the circuit's file. Each frame's main-thread update is timed and its
/// allocation counted; the frames of a load (its shares uploaded, its swap) are counted apart.
/// Prints the histogram, the percentiles and the worst frames at the end. "Drawn" also draws each
/// frame into a 64x64 target on Mesa, as a headset would draw, and reports the frames with their draw.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1)]
[InvocationCount(1)]
public class PacedLapBench
{
    PacedGame paced = null!;
    BenchHome home = null!;
    string file = null!;
    CircuitFile circuit = null!;

    [Params(false, true)]
    public bool Drawn;

    [GlobalSetup]
    public void Setup()
    {
        home = new BenchHome();
        string folder = home.Players();
        circuit = CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit()));
        circuit.Name = "Bench Downs";
        file = Path.Combine(folder, "bench.json");
        File.WriteAllText(file, circuit.Write());
        paced = new PacedGame();
        var game = paced.Game;
        game.Auto = false;
        var pilot = new Autopilot();
        game.Input.StandIn = () => pilot.Drive(game.Car!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        paced.Dispose();
        home.Dispose();
    }

    readonly List<double> updates = [], drawn = [];
    readonly List<long> bytes = [];
    readonly List<string> loads = [];

    // Each run from a standing start on the circuit as first written, with nothing counted yet.
    [IterationSetup]
    public void Afresh()
    {
        updates.Clear();
        drawn.Clear();
        bytes.Clear();
        loads.Clear();
        var game = paced.Game;
        // The last run's edit taken back: the watch reloads it, which is waited out here.
        if (circuit.Scenery.RemoveAll(i => i.Type == "tents" && i.From == 300) > 0)
        {
            File.WriteAllText(file, circuit.Write());
            for (int i = 0; i < 90 || game.Loading; i++) paced.Step(false);
        }
        game.Load("Bench Downs");
        game.Restart();
    }

    // One paced frame: its update, timed and counted; whether a load uploaded or swapped in it.
    bool Frame()
    {
        var game = paced.Game;
        var track = game.Track;
        long before = GC.GetAllocatedBytesForCurrentThread();
        double all = paced.Step(Drawn);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        bool load = game.Uploaded > 0 || game.Track != track;
        if (load) loads.Add($"{paced.LastUpdate:0.00} ms, {made / 1024.0:0} KB");
        else
        {
            updates.Add(paced.LastUpdate);
            bytes.Add(made);
            if (Drawn) drawn.Add(all);
        }
        return load;
    }

    [Benchmark]
    public void Lap()
    {
        var game = paced.Game;
        // The whole lap from the standing start 45 m before the line, and on into the next.
        while (game.Lap.Lap == 0) Frame();
        for (int i = 0; i < 90; i++) Frame();
        // A change of circuit and back, each built in the background and swapped in.
        int own = game.Loaded!.which;
        game.Change(own == 0 ? 1 : 0);
        while (game.Loaded!.which == own || game.Loading) Frame();
        for (int i = 0; i < 45; i++) Frame();
        game.Change(own);
        while (game.Loaded!.which != own || game.Loading) Frame();
        for (int i = 0; i < 45; i++) Frame();
        // The driven circuit's file edited: found by the watch, built again, swapped in place.
        var track = game.Track;
        circuit.Scenery.Add(new CircuitFile.Item { Type = "tents", From = 300, To = 400 });
        File.WriteAllText(file, circuit.Write());
        var clock = Stopwatch.StartNew();
        while (game.Track == track && clock.Elapsed < TimeSpan.FromSeconds(20)) Frame();
        for (int i = 0; i < 90; i++) Frame();
        Report();
    }

    void Report()
    {
        var sorted = updates.Order().ToList();
        double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine($"// {(Drawn ? "drawn" : "update only")}: {sorted.Count} frames outside loads, update p50 {At(0.5):0.000} ms, "
            + $"p99 {At(0.99):0.000} ms, p99.9 {At(0.999):0.000} ms, max {sorted[^1]:0.000} ms");
        double[] edges = [0.25, 0.5, 1, 2, 4, 8, 16];
        var counts = new int[edges.Length + 1];
        foreach (var u in updates) counts[edges.TakeWhile(e => u >= e).Count()]++;
        for (int b = 0; b < counts.Length; b++)
            Console.WriteLine("//   " + (b == 0 ? "< " + edges[0] : b == edges.Length ? ">= " + edges[^1] : edges[b - 1] + "-" + edges[b]) + " ms: " + counts[b]);
        Console.WriteLine($"// allocated outside loads: {bytes.Sum()} B in all, {bytes.Max()} B at most in a frame, "
            + $"{bytes.Count(b => b > 0)} frames allocating");
        if (Drawn) Console.WriteLine($"// frames with their draw outside loads: max {drawn.Max():0.0} ms");
        Console.WriteLine($"// load frames ({loads.Count}): " + string.Join("; ", loads));
    }
}
