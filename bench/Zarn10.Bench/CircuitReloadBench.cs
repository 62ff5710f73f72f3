using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// A player's circuit file rewritten while the game drives it, thirty times in one process: from
/// the write to the first frame that drives the new version, frames paced at 90 Hz. Printed at
/// the end, reload by reload: the worst frame with its draw and the worst update without it
/// (against the worst of the frames before the write), the bytes the process allocated from the
/// write to the swap, the collections in that time and the resident memory after it.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 30)]
[InvocationCount(1)]
// No collection forced between reloads: the game's own heap meets each one as it comes.
[GcForce(false)]
public class CircuitReloadBench
{
    PacedGame paced = null!;
    BenchHome home = null!;
    string file = null!;
    string[] versions = null!;
    int written;
    static readonly List<string> lines = [];

    [GlobalSetup]
    public void Setup()
    {
        home = new BenchHome();
        string folder = home.Players();
        // The first packaged circuit as the player's, in two versions of different lengths.
        var first = CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit()));
        first.Name = "Edited";
        var second = CircuitFile.Read(first.Write());
        foreach (var p in second.Points) p.X *= 1.05f;
        versions = [first.Write(), second.Write()];
        file = Path.Combine(folder, "edited.json");
        File.WriteAllText(file, versions[0]);
        paced = new PacedGame();
        paced.Game.Load("Edited");
        for (int i = 0; i < 90; i++) paced.Step();
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"// started: RSS {Rss,6:0.0} MiB"));
    }

    static double Rss => Process.GetCurrentProcess().WorkingSet64 / 1048576.0;

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (string line in lines) Console.WriteLine(line);
        paced.Dispose();
        home.Dispose();
    }

    [Benchmark]
    public float Reload()
    {
        var game = paced.Game;
        var old = game.Track;
        double before = 0, frame = 0, update = 0;
        for (int i = 0; i < 10; i++) before = Math.Max(before, paced.Step());
        long bytes = GC.GetTotalAllocatedBytes(true);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        File.WriteAllText(file, versions[++written % 2]);
        while (game.Track == old)
        {
            frame = Math.Max(frame, paced.Step());
            update = Math.Max(update, paced.LastUpdate);
        }
        bytes = GC.GetTotalAllocatedBytes(true) - bytes;
        // The frame after the swap draws the new circuit for the first time.
        frame = Math.Max(frame, paced.Step());
        update = Math.Max(update, paced.LastUpdate);
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"// reload {written,2}: worst frame {frame,6:0.0} ms (before the write {before,5:0.0}), worst update {update,5:0.00} ms, "
            + $"{bytes / 1e6,5:0.0} MB allocated, collections {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} "
            + $"pausing {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds,4:0.0} ms, RSS {Rss,6:0.0} MiB"));
        return game.Track!.Length;
    }
}
