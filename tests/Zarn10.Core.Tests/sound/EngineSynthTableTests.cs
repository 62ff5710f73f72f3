/*
 * Checks the On and Off waveform tables that EngineSynth exposes through State, each one cycle of
 * Size samples plus a guard entry. Harmonic measures how much of one harmonic a table holds, and
 * the tests use it to find the strongest and to show that the upper ones are absent. They share
 * one snapshot and only read it.
 */
namespace Zarn10.Core.Tests;

public class EngineSynthTableTests
{
    static readonly EngineSynth.Snapshot state = new EngineSynth(SynthProbe.Rate).State;

    /// <summary>
    /// Attribute arguments must be constants, so a test case names its table. A name other than
    /// "on" gives Off.
    /// </summary>
    static EngineSynth.Snapshot.Table Table(string name) => name == "on" ? state.On : state.Off;

    /// <summary>Amplitude of harmonic k of one table cycle.</summary>
    static double Harmonic(EngineSynth.Snapshot.Table table, int k)
    {
        double re = 0, im = 0;
        for (int j = 0; j < EngineSynth.Size; j++)
        {
            double angle = 2 * Math.PI * k * j / EngineSynth.Size;
            re += table[j] * Math.Cos(angle);
            im += table[j] * Math.Sin(angle);
        }
        // A sine of amplitude a sums to a × Size / 2, so this factor gives back a, whatever the
        // phase. For k = 0 the result is twice the size of the mean.
        return Math.Sqrt(re * re + im * im) * 2 / EngineSynth.Size;
    }

    [Theory]
    [InlineData("on")]
    [InlineData("off")]
    public void TableEndsWithItsGuardEntryAndPeaksAtExactlyOne(string name)
    {
        var table = Table(name);
        Assert.Equal(EngineSynth.Size + 1, table.Length);
        // A phase that rounds up to the end of the table reads this entry, so it must equal the
        // start of the cycle.
        Assert.Equal(table[0], table[EngineSynth.Size]);
        Assert.Equal(1f, Enumerable.Range(0, EngineSynth.Size).Max(i => Math.Abs(table[i])));
    }

    [Theory]
    [InlineData("on")]
    [InlineData("off")]
    public void TableHoldsHarmonicsOneToHundredTenAndNothingElse(string name)
    {
        var table = Table(name);
        double kept = Enumerable.Range(1, EngineSynth.Harmonics).Max(k => Harmonic(table, k));
        Assert.True(kept > 0.1, $"strongest kept harmonic {kept}");

        // What is left beyond the last harmonic, and the constant part, is float rounding.
        Assert.True(Harmonic(table, 0) < 1e-6 * kept, "constant part");
        // 2047 is the last harmonic below Size / 2 = 2048, beyond which higher ones alias onto
        // lower ones.
        foreach (int k in new[] { 111, 112, 120, 150, 220, 500, 1000, 2047 })
            Assert.True(Harmonic(table, k) < 1e-6 * kept, $"harmonic {k}: {Harmonic(table, k)}");
    }

    [Fact]
    public void TenEvenPulsesPutTheThrottleOnToneOnTheTenthHarmonic()
    {
        // Ten pulses per cycle: the pulse rate is the tenth harmonic of the cycle.
        int strongest = Enumerable.Range(1, EngineSynth.Harmonics).MaxBy(k => Harmonic(state.On, k));
        Assert.Equal(10, strongest);
    }

    [Fact]
    public void WeakOddPulsesPutTheOverrunToneOnTheFifth()
    {
        // With every second pulse much weaker the pattern repeats every two pulses.
        int strongest = Enumerable.Range(1, EngineSynth.Harmonics).MaxBy(k => Harmonic(state.Off, k));
        Assert.Equal(5, strongest);
    }

    [Fact]
    public void TablesComeOutTheSameOnEveryConstruction()
    {
        // The different sample rate shows that the tables do not depend on it.
        var again = new EngineSynth(22050).State;
        Assert.Equal(state.On, again.On);
        Assert.Equal(state.Off, again.Off);
        // Rules out the two checks above passing because unlike tables compare as equal.
        Assert.NotEqual(state.On, state.Off);
    }
}
