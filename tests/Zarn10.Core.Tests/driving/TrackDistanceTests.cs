namespace Zarn10.Core.Tests;

public class TrackDistanceTests
{
    static readonly Track Oval = Laps.Oval;

    [Fact]
    public void OnTheCentreLineItIsTheSamplesOwnDistance()
    {
        for (int i = 0; i < Oval.Count; i += 7)
            Assert.Equal(i * Oval.Step, Oval.DistanceAt(Oval.X[i], Oval.Z[i], Oval.At(i + 5)), 0.01f);
    }

    /// <summary>
    /// Round the first half circle (radius 120 m about (120, 600)) on a path inside or outside the
    /// centre line, in steps of 5 cm: the distance runs at the centre line's pace for the path,
    /// R / (R − offset) a metre, with no step at the samples.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]    // inside
    [InlineData(-6)]   // outside
    [InlineData(14)]
    public void InABendItRunsEvenlyAtTheCentreLinesPace(float inside)
    {
        float r = 120 - inside;
        float pace = 120 / r;
        int hint = -1;
        float last = float.NaN;
        const float step = 0.05f;
        for (float a = 0.3f; a < MathF.PI - 0.3f; a += step / r)
        {
            float x = 120 - r * MathF.Cos(a), z = 600 + r * MathF.Sin(a);
            if (hint < 0) hint = Oval.Locate(x, z, -1).Index;
            float d = Oval.DistanceAt(x, z, hint);
            hint = Oval.Locate(x, z, hint).Index;
            if (!float.IsNaN(last)) Assert.InRange((d - last) / step, pace * 0.97f, pace * 1.03f);
            last = d;
        }
        Assert.Equal(600 + 120 * (MathF.PI - 0.3f), last, 1f);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(3, 0)]
    [InlineData(-3, 10)]  // a hint ten samples on
    public void ItRunsFromZeroToTheLengthOverTheLine(float offset, int hintAway)
    {
        float last = float.NaN;
        for (float along = -4; along <= 4; along += 0.25f)
        {
            // Up the first straight and, before the line, the last of the second half circle.
            float x = offset, z = along;
            float d = Oval.DistanceAt(x, z, Oval.At(Oval.Locate(x, z, -1).Index + hintAway));
            Assert.InRange(d, 0, Oval.Length);
            if (!float.IsNaN(last))
            {
                float change = d - last;
                if (change < -Oval.Length / 2) change += Oval.Length;
                Assert.InRange(change, 0.2f, 0.3f);
            }
            last = d;
        }
    }
}
