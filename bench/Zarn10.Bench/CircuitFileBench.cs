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

    /// <summary>The circuit both this and the JSON benchmark read: 1,000 points and 20 scenery items.</summary>
    public static CircuitFile Thousand()
    {
        var c = new CircuitFile { Name = "Thousand" };
        for (int i = 0; i < 1000; i++)
        {
            double a = i * 2 * Math.PI / 1000;
            c.Add((float)(900 * Math.Sin(a)), (float)(10 * Math.Sin(3 * a)), (float)(600 * Math.Cos(a)), i % 7 == 0 ? 3.5f : 0);
        }
        for (int i = 0; i < 20; i++)
            c.Scenery.Add(new CircuitFile.Item { Type = CircuitFile.Types[i % 8], From = i * 50, To = i * 50 + 20, Text = "Sign " + i });
        return c;
    }

    [GlobalSetup]
    public void Setup()
    {
        circuit = Thousand();
        text = circuit.Write();
    }

    [Benchmark]
    public CircuitFile Read() => CircuitFile.Read(text);

    [Benchmark]
    public string Write() => circuit.Write();
}
