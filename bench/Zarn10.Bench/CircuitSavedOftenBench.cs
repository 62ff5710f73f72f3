using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// A heavy circuit (Kestrel Downs four and a half times the size: 22 km of road)
/// saved every 0.4 s while the game drives it, twenty times, each save before the build of the
/// one before can end; then the game runs until it drives the last version. Printed: the most
/// builds running at once, seen frame by frame, and the peak of the resident memory over the
/// whole run and where it ended.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1)]
[InvocationCount(1)]
public class CircuitSavedOftenBench
{
    const int Saves = 20;
    const double Every = 0.4;

    PacedGame paced = null!;
    BenchHome home = null!;
    string file = null!;
    string[] versions = null!;
    float[] lengths = null!;
    static readonly List<string> lines = [];

    static CircuitFile Scaled(CircuitFile circuit, float by)
    {
        var scaled = CircuitFile.Read(circuit.Write());
        foreach (var p in scaled.Points)
        {
            p.X *= by;
            p.North *= by;
        }
        foreach (var item in scaled.Scenery)
        {
            item.From *= by;
            item.To *= by;
        }
        return scaled;
    }

    [GlobalSetup]
    public void Setup()
    {
        home = new BenchHome();
        string folder = home.Players();
        var kestrel = CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit()));
        kestrel.Name = "Heavy";
        // Two versions a little apart, so that every save is a change.
        var heavy = new[] { Scaled(kestrel, 4.5f), Scaled(kestrel, 4.45f) };
        foreach (var circuit in heavy) CircuitDiscovery.Affordable(new Track(circuit));
        versions = heavy.Select(c => c.Write()).ToArray();
        lengths = heavy.Select(c => new Track(c).Length).ToArray();
        file = Path.Combine(folder, "heavy.json");
        File.WriteAllText(file, versions[1]);
        paced = new PacedGame();
        paced.Game.Load("Heavy");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (string line in lines) Console.WriteLine(line);
        paced.Dispose();
        home.Dispose();
    }

    // The kernel's figures for this process, MiB: "VmHWM" is the peak resident memory, "VmRSS" the present one.
    static double Status(string key)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(key.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    [Benchmark]
    public float SavedOften()
    {
        var game = paced.Game;
        int most = 0;
        var clock = Stopwatch.StartNew();
        for (int save = 0; save < Saves; save++)
        {
            File.WriteAllText(file, versions[save % 2]);
            while (clock.Elapsed.TotalSeconds < (save + 1) * Every)
            {
                paced.Step();
                most = Math.Max(most, game.Building);
            }
        }
        float last = lengths[(Saves - 1) % 2];
        var since = Stopwatch.StartNew();
        while (Math.Abs(game.Track!.Length - last) > 0.5f || game.Loading)
        {
            if (since.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("the last version never arrived");
            paced.Step();
            most = Math.Max(most, game.Building);
        }
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"// {Saves} saves {Every} s apart: the last arrived {since.Elapsed.TotalSeconds:0.0} s after it, at most {most} building at once; peak RSS {Status("VmHWM"),7:0} MiB, now {Status("VmRSS"),7:0} MiB"));
        return game.Track.Length;
    }
}
