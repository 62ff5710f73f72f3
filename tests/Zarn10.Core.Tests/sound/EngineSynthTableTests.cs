namespace Zarn10.Core.Tests;

public class EngineSynthTableTests
{
    static readonly EngineSynth synth = new(SynthProbe.Rate);

    static float[] Table(string name) => name == "on" ? synth.on : synth.off;

    /// <summary>Amplitude of harmonic k of one table cycle.</summary>
    static double Harmonic(float[] table, int k)
    {
        double re = 0, im = 0;
        for (int j = 0; j < EngineSynth.Size; j++)
        {
            double angle = 2 * Math.PI * k * j / EngineSynth.Size;
            re += table[j] * Math.Cos(angle);
            im += table[j] * Math.Sin(angle);
        }
        return Math.Sqrt(re * re + im * im) * 2 / EngineSynth.Size;
    }

    [Theory]
    [InlineData("on")]
    [InlineData("off")]
    public void TableEndsWithItsGuardEntryAndPeaksAtExactlyOne(string name)
    {
        float[] table = Table(name);
        Assert.Equal(EngineSynth.Size + 1, table.Length);
        Assert.Equal(table[0], table[EngineSynth.Size]);
        Assert.Equal(1f, table.Take(EngineSynth.Size).Max(Math.Abs));
    }

    [Theory]
    [InlineData("on")]
    [InlineData("off")]
    public void TableHoldsHarmonicsOneToHundredTenAndNothingElse(string name)
    {
        float[] table = Table(name);
        double kept = Enumerable.Range(1, EngineSynth.Harmonics).Max(k => Harmonic(table, k));
        Assert.True(kept > 0.1, $"strongest kept harmonic {kept}");

        // What is left beyond the last harmonic, and the constant part, is float rounding.
        Assert.True(Harmonic(table, 0) < 1e-6 * kept, "constant part");
        foreach (int k in new[] { 111, 112, 120, 150, 220, 500, 1000, 2047 })
            Assert.True(Harmonic(table, k) < 1e-6 * kept, $"harmonic {k}: {Harmonic(table, k)}");
    }

    [Fact]
    public void TenEvenPulsesPutTheThrottleOnToneOnTheTenthHarmonic()
    {
        // Ten pulses per cycle: the pulse rate is the tenth harmonic of the cycle.
        int strongest = Enumerable.Range(1, EngineSynth.Harmonics).MaxBy(k => Harmonic(synth.on, k));
        Assert.Equal(10, strongest);
    }

    [Fact]
    public void WeakOddPulsesPutTheOverrunToneOnTheFifth()
    {
        // With every second pulse much weaker the pattern repeats every two pulses.
        int strongest = Enumerable.Range(1, EngineSynth.Harmonics).MaxBy(k => Harmonic(synth.off, k));
        Assert.Equal(5, strongest);
    }

    [Fact]
    public void TablesComeOutTheSameOnEveryConstruction()
    {
        var again = new EngineSynth(22050);
        Assert.Equal(synth.on, again.on);
        Assert.Equal(synth.off, again.off);
        Assert.NotEqual(synth.on, synth.off);
    }
}
