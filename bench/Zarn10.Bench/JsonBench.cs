using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;

namespace Zarn10.Bench;

/// <summary>The circuit reader's JSON step beside the runtime's own parser, on the same circuit text.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class JsonBench
{
    string text = "";

    [GlobalSetup]
    public void Setup() => text = CircuitFileBench.Thousand().Write();

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var d = JsonDocument.Parse(text);
        return (int)d.RootElement.ValueKind;
    }

    [Benchmark]
    public JsonValue JsonRead() => Json.Read(text);
}
