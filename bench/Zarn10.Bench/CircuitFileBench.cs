using BenchmarkDotNet.Attributes;
using Zarn10.Core;

namespace Zarn10.Bench;

/// <summary>Reading and writing a circuit of 1,000 points and a little scenery.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CircuitFileBench
{
    CircuitFile circuit = null!;
    string text = "";

    [GlobalSetup]
    public void Setup()
    {
        circuit = new CircuitFile { Name = "Thousand" };
        for (int i = 0; i < 1000; i++)
        {
            double a = i * 2 * Math.PI / 1000;
            circuit.Add((float)(900 * Math.Sin(a)), (float)(10 * Math.Sin(3 * a)), (float)(600 * Math.Cos(a)), i % 7 == 0 ? 3.5f : 0);
        }
        for (int i = 0; i < 20; i++)
            circuit.Scenery.Add(new CircuitFile.Item { Type = CircuitFile.Types[i % 8], From = i * 50, To = i * 50 + 20, Text = "Sign " + i });
        text = circuit.Write();
    }

    [Benchmark]
    public CircuitFile Read() => CircuitFile.Read(text);

    [Benchmark]
    public string Write() => circuit.Write();
}
