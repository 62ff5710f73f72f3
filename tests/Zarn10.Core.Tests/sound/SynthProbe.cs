/*
 * Renders an EngineSynth for the sound tests and finds its loudest frequencies. Mono moves on the
 * synthesiser it is given, so a second call continues the sound and a first one can serve as a
 * lead-in. Spectrum turns samples into magnitudes with an in-place FFT, and Peaks picks
 * frequencies from them.
 */
namespace Zarn10.Core.Tests;

/// <summary>Renders a synthesiser's sound and looks at its spectrum, for the sound tests.</summary>
static class SynthProbe
{
    public const int Rate = 48000;

    /// <summary>Renders seconds of mono sound.</summary>
    public static float[] Mono(EngineSynth synth, double seconds, int buffer = 512)
    {
        var samples = new float[(int)(seconds * Rate)];
        // The last buffer may be short: 0.05 s is 2400 samples, four buffers of 512 and one of
        // 352.
        for (int at = 0; at < samples.Length; at += buffer)
            synth.Render(samples.AsSpan(at, Math.Min(buffer, samples.Length - at)), 1);
        return samples;
    }

    /// <summary>Magnitude spectrum of a Hann-windowed stretch whose length is a power of two;
    /// bin b lies at b × rate / length Hz.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> samples)
    {
        int n = samples.Length;
        Assert.True(n > 1 && (n & (n - 1)) == 0, "length must be a power of two");
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < n; i++)
            re[i] = samples[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));

        // Puts the samples in bit-reversed order, as the stages below need. j counts with its
        // carry running down from the top bit: for n = 8, i = 1, 2, 3 give j = 4, 2, 6. Swapping
        // only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int start = 0; start < n; start += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = start + k, b = a + len / 2;
                    double tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    // b is written first because it needs the old value of a.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }

        // For real input the upper half mirrors the lower, so half the bins are enough.
        var magnitude = new double[n / 2];
        for (int i = 0; i < n / 2; i++)
            magnitude[i] = Math.Sqrt(re[i] * re[i] + im[i] * im[i]);
        return magnitude;
    }

    /// <summary>Frequencies of the strongest local peaks between two frequencies, strongest first.</summary>
    public static List<double> Peaks(double[] spectrum, double binHz, double fromHz, double toHz, int count)
    {
        var peaks = new List<(double Hz, double Level)>();
        int first = (int)(fromHz / binHz), last = (int)(toHz / binHz);
        for (int b = first; b <= last; b++)
        {
            bool top = true;
            // A peak must be strictly above eight bins on either side, so equal neighbours rule
            // each other out. The range must stay eight bins clear of both ends of the spectrum.
            for (int d = -8; d <= 8 && top; d++)
                top = d == 0 || spectrum[b + d] < spectrum[b];
            if (top)
                peaks.Add((b * binHz, spectrum[b]));
        }
        return peaks.OrderByDescending(p => p.Level).Take(count).Select(p => p.Hz).ToList();
    }
}
