using BenchmarkDotNet.Attributes;
using Zarn10.Core;

namespace Zarn10.Bench;

/// <summary>
/// Checking and reading the longest loop a file may hold: a wavy ring of 4,000 points just
/// under 200 km round, with the default walls and with walls 5 km out.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CheckBench
{
    CircuitFile circuit = null!;
    Track track = null!;
    string text = "";

    [Params(17f, 5000f)]
    public float Wall;

    [GlobalSetup]
    public void Setup()
    {
        const int points = 4000;
        double radius = 30_000;
        for (int round = 0; round < 3; round++)
        {
            circuit = Ring(points, radius);
            radius *= 199_000 / new Track(circuit).Length;
        }
        circuit = Ring(points, radius);
        circuit.Wall = Wall;
        text = circuit.Write();
        track = new Track(circuit);
    }

    /// <summary>A ring with 100 waves of 150 m in and out and a few gentle hills.</summary>
    static CircuitFile Ring(int points, double radius)
    {
        var c = new CircuitFile { Name = "Long ring" };
        for (int i = 0; i < points; i++)
        {
            double a = i * 2 * Math.PI / points;
            double r = radius + 150 * Math.Sin(100 * a);
            c.Add((float)(r * Math.Sin(a)), (float)(20 * Math.Sin(7 * a)), (float)(r * Math.Cos(a)));
        }
        return c;
    }

    [Benchmark]
    public List<string> Check() => circuit.Check();

    /// <summary>The self-approach rule alone, on the track already built.</summary>
    [Benchmark]
    public bool Approach() => CircuitFile.NearestApproach(track, 4 * track.WallOffset + 60, 2 * track.WallOffset + 6, out _, out _, out _);

    [Benchmark]
    public CircuitFile Read() => CircuitFile.Read(text);
}
