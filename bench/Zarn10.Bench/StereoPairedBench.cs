using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Zarn10.Bench;

/// <summary>
/// The stereo frame against the flat one, timed in turns within one process: on a machine
/// shared with other work, separate processes land on differently loaded cores and their ratio
/// wanders (1.3 to 1.65 seen between runs here); in turns both see the same load. Prints each
/// round's means and ratio, and the median ratio.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1)]
[InvocationCount(1)]
public class StereoPairedBench
{
    readonly StereoBench frames = new();

    [GlobalSetup]
    public void Setup() => frames.Setup();

    [GlobalCleanup]
    public void Cleanup() => frames.Cleanup();

    [Benchmark]
    public void InTurns()
    {
        var clock = new Stopwatch();
        var ratios = new List<double>();
        for (int round = 0; round < 13; round++)
        {
            double flat = 0, stereo = 0;
            for (int turn = 0; turn < 200; turn++)
            {
                clock.Restart();
                for (int i = 0; i < 100; i++) frames.FlatFrame();
                flat += clock.Elapsed.TotalMicroseconds;
                clock.Restart();
                for (int i = 0; i < 100; i++) frames.StereoFrame();
                stereo += clock.Elapsed.TotalMicroseconds;
            }
            // The first round warms the code up.
            if (round == 0) continue;
            ratios.Add(stereo / flat);
            Console.WriteLine($"// flat {flat / 20000:0.00} us, stereo {stereo / 20000:0.00} us, ratio {stereo / flat:0.00}");
        }
        ratios.Sort();
        Console.WriteLine($"// stereo over flat, median of {ratios.Count} rounds: {ratios[ratios.Count / 2]:0.00}");
    }
}
