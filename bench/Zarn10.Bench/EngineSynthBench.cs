using BenchmarkDotNet.Attributes;
using Zarn10.Core;

namespace Zarn10.Bench;

/// <summary>One second of stereo at 48 kHz must render in 2 ms; both tables build in 20 ms.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class EngineSynthBench
{
    const int Rate = 48000;
    EngineSynth synth = null!;
    readonly float[] second = new float[Rate * 2];
    readonly float[] callback = new float[512 * 2];

    [GlobalSetup]
    public void Setup()
    {
        // Every voice busy: fast, sliding, on a kerb, with a crackle and a thump in each second.
        synth = new EngineSynth(Rate) { Revs = 12000, Load = 0.8f, Speed = 60, Slide = 0.3f, Rumble = 1 };
        synth.Render(second, 2);
    }

    [Benchmark(Description = "Render 1 s stereo, one buffer")]
    public void RenderSecond()
    {
        synth.GearCrack();
        synth.Hit(1);
        synth.Render(second, 2);
    }

    [Benchmark(Description = "Render 1 s stereo, 512-frame buffers")]
    public void RenderSecondInCallbacks()
    {
        synth.GearCrack();
        synth.Hit(1);
        for (int i = 0; i < Rate / 512; i++)
            synth.Render(callback, 2);
        synth.Render(callback.AsSpan(0, Rate % 512 * 2), 2);
    }

    [Benchmark(Description = "Construct (both tables)")]
    public EngineSynth Construct() => new(Rate);
}
