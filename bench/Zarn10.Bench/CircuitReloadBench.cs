using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>A player's circuit file rewritten while the game drives it: from the write to the
/// first frame that drives the new version, frames paced at 90 Hz.</summary>
[ShortRunJob]
[InvocationCount(1)]
public class CircuitReloadBench
{
    PacedGame paced = null!;
    string home = null!, file = null!;
    string[] versions = null!;
    int written;

    [GlobalSetup]
    public void Setup()
    {
        home = Directory.CreateTempSubdirectory("zarn-bench-").FullName;
        Files.DataHome = home;
        string folder = Path.Combine(Files.DataFolder, CircuitDiscovery.Players);
        Directory.CreateDirectory(folder);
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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        paced.Dispose();
        Directory.Delete(home, true);
    }

    [Benchmark]
    public float Reload()
    {
        var game = paced.Game;
        var old = game.Track;
        File.WriteAllText(file, versions[++written % 2]);
        while (game.Track == old) paced.Step();
        return game.Track!.Length;
    }
}
