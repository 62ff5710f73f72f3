namespace Zarn10.Core.Tests;

public class EngineSynthSoundTests
{
    const int Length = 1 << 17; // about 2.7 s at 48 kHz
    const double BinHz = (double)SynthProbe.Rate / Length;

    /// <summary>The strongest partials up to 2 kHz of a steady engine at full load.</summary>
    static List<double> Partials(float revs)
    {
        var synth = new EngineSynth(SynthProbe.Rate) { Revs = revs, Load = 1 };
        SynthProbe.Mono(synth, 0.5);
        float[] steady = SynthProbe.Mono(synth, (double)Length / SynthProbe.Rate + 0.01);
        return SynthProbe.Peaks(SynthProbe.Spectrum(steady.AsSpan(0, Length)), BinHz, 20, 2000, 8);
    }

    [Theory]
    [InlineData(12000)]
    [InlineData(9000)]
    [InlineData(6000)]
    [InlineData(16000)]
    public void StrongestPartialsSitOnMultiplesOfTheEngineCycleRate(float revs)
    {
        double cycle = revs / 120;
        List<double> partials = Partials(revs);
        Assert.Equal(8, partials.Count);
        foreach (double hz in partials)
        {
            double multiple = Math.Round(hz / cycle);
            Assert.True(multiple >= 1 && Math.Abs(hz - multiple * cycle) < 1.0,
                $"{hz:F1} Hz is not a multiple of {cycle:F2} Hz; partials {string.Join(", ", partials.Select(p => p.ToString("F1")))}");
        }

        // Ten pulses per cycle: the loudest partial is the firing rate.
        Assert.True(Math.Abs(partials[0] - 10 * cycle) < 1.0, $"loudest at {partials[0]:F1} Hz");
    }

    [Fact]
    public void PartialsMoveWithTheRevs()
    {
        // 100 Hz and 75 Hz cycles: 750 Hz, the firing rate at 9000 rpm, is no multiple of 100.
        Assert.DoesNotContain(Partials(12000), hz => Math.Abs(hz - 750) < 1.0);
        Assert.Contains(Partials(9000), hz => Math.Abs(hz - 750) < 1.0);
    }

    /// <summary>A busy drive: revs sweeping, throttle blipping, slides, kerbs, crackles and hits.</summary>
    static float[] Drive(EngineSynth synth, int seed, double seconds)
    {
        var random = new Random(seed);
        var output = new List<float>();
        var buffer = new float[2 * 480];
        for (int i = 0; i < seconds * 100; i++)
        {
            synth.Revs = 3000 + 15800 * (float)random.NextDouble();
            synth.Load = random.Next(3) == 0 ? 0 : (float)random.NextDouble();
            synth.Speed = 97 * (float)random.NextDouble();
            synth.Slide = (float)random.NextDouble();
            synth.Rumble = random.Next(3) * 0.5f;
            if (random.Next(10) == 0)
                synth.GearCrack();
            if (random.Next(20) == 0)
                synth.Hit((float)random.NextDouble());
            synth.Render(buffer, 2);
            output.AddRange(buffer);
        }
        return output.ToArray();
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void OutputStaysWithinMaster(float master)
    {
        float[] output = Drive(new EngineSynth(SynthProbe.Rate) { Master = master }, 7, 4);
        Assert.All(output, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= master, $"{v}"));
        Assert.True(output.Max(Math.Abs) > 0.3f * master, "the drive should be loud");
    }

    // The game's volume of 10 is a gain of 1, twice its middle 5's 0.5: the samples are twice as
    // large to the bit, the loudest still within 1, and a gain set above 1 is held at 1.
    [Fact]
    public void FullGainIsTwiceTheMiddleToTheBitAndAGainAboveOneIsHeldThere()
    {
        float[] middle = Drive(new EngineSynth(SynthProbe.Rate) { Master = 0.5f }, 7, 4);
        float[] full = Drive(new EngineSynth(SynthProbe.Rate) { Master = 1 }, 7, 4);
        Assert.Equal(middle.Select(v => 2 * v), full);
        Assert.InRange(full.Max(Math.Abs), 0.8f, 1f);
        Assert.Equal(full, Drive(new EngineSynth(SynthProbe.Rate) { Master = 2 }, 7, 4));
    }

    [Fact]
    public void TwoSynthesisersBuiltAndFedAlikeGiveTheSameSamples()
    {
        float[] one = Drive(new EngineSynth(44100), 3, 2);
        float[] two = Drive(new EngineSynth(44100), 3, 2);
        Assert.Equal(one, two);
        Assert.NotEqual(one, Drive(new EngineSynth(44100), 4, 2));
    }
}
