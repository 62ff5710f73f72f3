/*
 * Compares the vector functions SynthMath.Tanh and SynthMath.SinCycle with Math.Tanh and Math.Sin.
 * Range lays out evenly spaced points, and Apply passes them through a function one vector at a
 * time, so the tests see plain arrays whatever the machine's lane count.
 */
using System.Numerics;

namespace Zarn10.Core.Tests;

public class SynthMathTests
{
    static double[] Apply(Func<Vector<double>, Vector<double>> f, double[] xs)
    {
        var result = new double[xs.Length];
        int lanes = Vector<double>.Count;
        var lane = new double[lanes];
        for (int i = 0; i < xs.Length; i += lanes)
        {
            // A last, partly filled vector repeats the final point, and the surplus results are
            // dropped: with four lanes, a single 400 goes in four times and only y[0] is kept.
            for (int l = 0; l < lanes; l++)
                lane[l] = xs[Math.Min(i + l, xs.Length - 1)];
            Vector<double> y = f(new Vector<double>(lane));
            for (int l = 0; l < lanes && i + l < xs.Length; l++)
                result[i + l] = y[l];
        }
        return result;
    }

    /// <summary>
    /// Both ends are included, so count must be at least 2; a single point would be 0 / 0, NaN.
    /// </summary>
    static double[] Range(double from, double to, int count) =>
        Enumerable.Range(0, count).Select(i => from + (to - from) * i / (count - 1)).ToArray();

    [Theory]
    [InlineData(-30, 30)]
    [InlineData(-1, 1)]
    [InlineData(-0.001, 0.001)]
    [InlineData(1e-9, 1e-6)]
    public void TanhAgreesWithTheLibrary(double from, double to)
    {
        double[] xs = Range(from, to, 20001);
        double[] ys = Apply(SynthMath.Tanh, xs);
        for (int i = 0; i < xs.Length; i++)
        {
            double want = Math.Tanh(xs[i]);
            // The tolerance is relative, so at x = 0 the result must be exactly 0, which is why
            // the comparison allows equality.
            Assert.True(Math.Abs(ys[i] - want) <= 2e-15 * Math.Abs(want),
                $"tanh({xs[i]}) = {ys[i]}, not {want}");
        }
    }

    [Theory]
    [InlineData(400, 1)]
    [InlineData(-400, -1)]
    [InlineData(0, 0)]
    public void TanhSaturatesAndKeepsZero(double x, double want) =>
        Assert.Equal(want, Apply(SynthMath.Tanh, [x])[0]);

    [Fact]
    public void SineAgreesWithTheLibraryOverOneCycle()
    {
        // The thump oscillator's angle runs from 0 to 6.2832, a little past 2π.
        double[] xs = Range(0, 6.2832, 50001);
        double[] ys = Apply(SynthMath.SinCycle, xs);
        for (int i = 0; i < xs.Length; i++)
            Assert.True(Math.Abs(ys[i] - Math.Sin(xs[i])) < 1e-15, $"sin({xs[i]}) = {ys[i]}");
    }
}
