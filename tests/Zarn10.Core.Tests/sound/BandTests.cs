/*
 * Checks the engine sound's band filter on its own and as the synth uses it. Gain feeds a sine
 * through a filter and measures the peak that comes out, which shows unity at the centre and cuts
 * on either side. The last test takes the filter state that Render left behind and replays its
 * inputs through fresh filters, so Render and Run have to agree exactly.
 */
namespace Zarn10.Core.Tests;

public class BandTests
{
    /// <summary>Steady-state amplitude of the filter's answer to a unit sine.</summary>
    static double Gain(EngineSynth.Band band, float rate, double hz)
    {
        double peak = 0;
        // The first half second is run but not measured, so the filter's start-up transient does
        // not count towards the peak.
        int settle = (int)rate / 2, frames = (int)rate;
        for (int i = 0; i < frames; i++)
        {
            float y = band.Run((float)Math.Sin(2 * Math.PI * hz * i / rate));
            if (i >= settle)
                peak = Math.Max(peak, Math.Abs(y));
        }
        return peak;
    }

    [Theory]
    [InlineData(820, 1.1f)]
    [InlineData(2100, 1.6f)]
    [InlineData(4300, 1.4f)]
    public void PassesItsCentreAtUnityGainAndCutsEitherSide(float hz, float q)
    {
        const float rate = SynthProbe.Rate;
        // A new filter for each measurement, since Run carries state from one sample to the next.
        Assert.Equal(1.0, Gain(new EngineSynth.Band(rate, hz, q), rate, hz), 2);
        Assert.True(Gain(new EngineSynth.Band(rate, hz, q), rate, hz / 8) < 0.2);
        // The cap keeps the sine below half the sample rate, above which it would alias to a lower
        // frequency.
        Assert.True(Gain(new EngineSynth.Band(rate, hz, q), rate, Math.Min(hz * 8, rate / 2.2)) < 0.35);
    }

    [Fact]
    public void BlocksAConstantInput()
    {
        var band = new EngineSynth.Band(SynthProbe.Rate, 820, 1.1f);
        float y = 0;
        for (int i = 0; i < SynthProbe.Rate; i++)
            y = band.Run(0.7f);
        Assert.True(Math.Abs(y) < 1e-5, $"left {y}");
    }

    [Fact]
    public void RenderRunsTheThreeResonancesExactlyAsRunDoes()
    {
        // Render leaves the filters' last two inputs in X1 and X2, so the two frames can be replayed.
        var synth = new EngineSynth(SynthProbe.Rate);
        synth.Render(new float[2], 1);
        var state = synth.State;
        float first = state.Body.X2, second = state.Body.X1;
        // With a silent first frame the comparison below could pass without testing much.
        Assert.NotEqual(0f, first);

        foreach (var (band, hz, q) in new[] { (state.Body, 820f, 1.1f), (state.Pipe, 2100f, 1.6f), (state.Bite, 4300f, 1.4f) })
        {
            var replay = new EngineSynth.Band(SynthProbe.Rate, hz, q);
            float y0 = replay.Run(first);
            float y1 = replay.Run(second);
            // X2 and Y2 hold the older frame, X1 and Y1 the newer. The floats must match exactly,
            // so even reordering the arithmetic in Render or Run may break this.
            Assert.Equal((first, second, y0, y1), (band.X2, band.X1, band.Y2, band.Y1));
        }
    }
}
