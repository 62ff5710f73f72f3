/*
 * Checks the sampled track built from a circuit's points: its geometry, the lookup of a place on
 * it, its kerbs, gravel and banking, and the speeds stored per sample. Samples lie about 2 m apart
 * in a closed loop, so sample numbers wrap, and pointAt gives the sample of each circuit point.
 * Offsets are positive to the right of the direction of travel. Most tests build a stadium layout,
 * pick a sample by a fractional point number through SampleAt, and compare the arrays there with
 * values known from the layout.
 */
namespace Zarn10.Core.Tests;

public class TrackTests
{
    /// <summary>
    /// Runs north, east, then south, so the loop is clockwise; the straight lines between its
    /// corners add up to 400 m.
    /// </summary>
    static CircuitFile Square() => new CircuitFile().Add(0, 0, 0).Add(0, 0, 100).Add(100, 0, 100).Add(100, 0, 0);

    [Fact]
    public void SquareMakesAClosedLoopThroughItsPoints()
    {
        var f = Square();
        var t = new Track(f);

        // The spacing is fitted to the lap: the count is half the length, rounded, and Step is
        // then the length over the count, so a whole number of steps closes the loop.
        Assert.Equal((int)Math.Round(t.Length / 2.0, MidpointRounding.ToEven), t.Count);
        // The circle through the corners has a diameter of 100·√2 = 141.4 m and so a circumference
        // of about 444 m.
        Assert.InRange(t.Length, 400, 444); // bows out between the corners, but less than their circle
        Assert.Equal(t.Length / t.Count, t.Step);
        Assert.Equal(0, t.pointAt[0]);
        for (int p = 1; p < 4; p++) Assert.True(t.pointAt[p] > t.pointAt[p - 1]);
        for (int p = 0; p < 4; p++)
        {
            int s = t.pointAt[p];
            // A point need not fall on a sample; the nearest one is up to half a step, about 1 m,
            // away along the line.
            Assert.InRange(MathF.Abs(t.X[s] - f.Points[p].X), 0, 1.5f);
            Assert.InRange(MathF.Abs(t.Z[s] - f.Points[p].North), 0, 1.5f);
        }
        // Sample 0 is point 0 itself and the line closes: the last sample lies one step before it.
        Assert.Equal(0, t.X[0]);
        Assert.Equal(0, t.Z[0]);
        float dx = t.X[0] - t.X[^1], dz = t.Z[0] - t.Z[^1];
        Assert.InRange(MathF.Sqrt(dx * dx + dz * dz), t.Step * 0.9f, t.Step * 1.1f);
    }

    [Fact]
    public void ClockwiseLoopCurvesRightAndItsRacingLineCutsInside()
    {
        var t = new Track(Layouts.Stadium());
        int bend = t.SampleAt(30 + 9.5f); // middle of the first half circle
        Assert.InRange(t.Curve[bend], 1 / 130f, 1 / 110f);
        Assert.True(t.Smooth[bend] > 0);
        // A positive offset is to the right, which is the inside of this bend; the line must keep
        // 1.9 m from the road's edge.
        Assert.InRange(t.Line[bend], 2, t.Half[bend] - 1.9f + 1e-3f);

        int straight = t.SampleAt(15);
        Assert.InRange(MathF.Abs(t.Curve[straight]), 0, 1e-4f);
        Assert.Equal(0, t.TX[straight], 4);
        Assert.Equal(1, t.TZ[straight], 4);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 5)]
    [InlineData(-3, -2)]
    [InlineData(0, 7)]
    public void AtWrapsByTrueModulo(int laps, int offset)
    {
        var t = new Track(Square());
        // The % operator keeps the sign of a negative left operand, so a plain remainder would
        // give -2 for three laps back and two samples more, where Count - 2 is wanted.
        int expected = offset < 0 ? t.Count + offset : offset;
        Assert.Equal(expected, t.At(laps * t.Count + offset));
    }

    [Theory]
    [InlineData(0.2f, 6.5f, 3, -0.6f)]
    [InlineData(0.2f, 6.5f, -3, 0.6f)]
    [InlineData(0.2f, 6.5f, 11.5f, -1.56f)] // beyond the shoulder the ground stays level
    [InlineData(0.2f, 6.5f, 7.8f, -1.56f)]
    [InlineData(-0.1f, 4, -100, -0.53f)]
    public void FallLowersTheRightEdgeForPositiveBankAndLevelsBeyondTheShoulder(float bank, float half, float offset, float expected)
    {
        // The fall is minus bank times offset, with the offset held within half + 1.3 either side.
        // For bank -0.1, half 4 and offset -100 the offset becomes -5.3, giving -0.53.
        Assert.Equal(expected, Track.Fall(bank, half, offset), 5);
        Assert.Equal(Track.Fall(bank, half, half + 1.3f), Track.Fall(bank, half, half + 5));
    }

    [Fact]
    public void LocateWithAndWithoutHintAgree()
    {
        var t = new Track(Layouts.Stadium());
        var rng = new Random(3);
        for (int n = 0; n < 200; n++)
        {
            int i = rng.Next(t.Count);
            float off = (float)(rng.NextDouble() * 30 - 15);
            // (TZ, -TX) points to the right of the direction of travel. The extra 0.7 m in x moves
            // the place off the sample's own normal, so the search also has to work between
            // samples.
            float x = t.X[i] + t.TZ[i] * off + 0.7f, z = t.Z[i] - t.TX[i] * off;
            var free = t.Locate(x, z, -1);
            var hinted = t.Locate(x, z, t.At(i + 5));
            Assert.Equal(free, hinted);
        }
    }

    [Fact]
    public void HintFarOffStillFindsTheRightPlaceOnceTheWindowIsBeyond60m()
    {
        var t = new Track(Layouts.Stadium());
        int i = t.SampleAt(10);
        var right = t.Locate(t.X[i], t.Z[i], -1);
        var farHint = t.Locate(t.X[i], t.Z[i], t.At(i + 100)); // 200 m away along a straight
        Assert.Equal(right, farHint);
    }

    [Fact]
    public void HintNearAnotherStretchWithin60mMayFindThatStretch()
    {
        // A stadium with straights 50 m apart: a hint on the other straight stays there.
        var t = new Track(Layouts.Stadium(straight: 600, radius: 25, spacing: 10));
        int a = t.SampleAt(30);
        var right = t.Locate(t.X[a], t.Z[a], -1);
        Assert.Equal(a, right.Index);

        int other = -1;
        float best = float.MaxValue;
        for (int j = 0; j < t.Count; j++)
        {
            // Skips the stretch around a itself, so the nearest sample left is on the opposite
            // straight.
            if (Math.Abs(j - a) < t.Count / 4) continue;
            float d = Car.Sq(t.X[j] - t.X[a]) + Car.Sq(t.Z[j] - t.Z[a]);
            if (d < best) { best = d; other = j; }
        }
        Assert.InRange(MathF.Sqrt(best), 40, 60);
        var wrong = t.Locate(t.X[a], t.Z[a], other);
        Assert.NotEqual(a, wrong.Index);
        // The result stays close to the hint although a nearer stretch exists: a hint is trusted
        // while the track near it is within 60 m, so callers must pass one from the right stretch.
        Assert.InRange(Math.Abs(wrong.Index - other), 0, 12);
    }

    [Fact]
    public void LocateOnASampleCentre()
    {
        var t = new Track(Layouts.Stadium(height: d => 10 * MathF.Sin(d / 300)));
        // Samples 0 and Count - 1 are the two sides of the line, where a neighbour's number wraps.
        foreach (int b in new[] { 0, 37, t.Count / 2, t.Count - 1 })
        {
            var s = t.Locate(t.X[b], t.Z[b], b);
            Assert.Equal(b, s.Index);
            Assert.Equal(0, s.Offset, 3);
            Assert.Equal(b * t.Step, s.Distance, 2);
            Assert.Equal(t.Y[b], s.Height, 3);
            Assert.Equal(t.Half[b], s.Half, 4);
        }
    }

    [Fact]
    public void LocateBeyondTheShoulderGivesNoCrossAndTheShouldersHeight()
    {
        var t = new Track(Layouts.Stadium(bank: 10));
        int b = t.SampleAt(30 + 9.5f);
        Assert.True(t.Bank[b] > 0.1f);
        // The ground levels out 1.3 m past the road's edge, so 8 m past it is well onto the level
        // part.
        float off = t.Half[b] + 8;
        var s = t.Locate(t.X[b] + t.TZ[b] * off, t.Z[b] - t.TX[b] * off, b);
        Assert.Equal(0, s.Cross);
        Assert.Equal(t.HeightAt(b, t.Half[b] + 1.3f), s.Height, 2);
        Assert.True(s.Height < t.Y[b]); // the right edge is the low one

        var onRoad = t.Locate(t.X[b] + t.TZ[b] * 2, t.Z[b] - t.TX[b] * 2, b);
        Assert.Equal(-t.Bank[b], onRoad.Cross, 3);
    }

    [Fact]
    public void SampleAtAndPointNearMapPointsAndSamples()
    {
        var f = Layouts.Stadium();
        var t = new Track(f);
        int n = f.Points.Count;
        for (int k = 0; k < n; k++)
        {
            Assert.Equal(t.pointAt[k], t.SampleAt(k));
            Assert.Equal(k, t.PointNear(t.pointAt[k]));
        }
        Assert.Equal(t.SampleAt(0), t.SampleAt(n));
        Assert.Equal(t.SampleAt(n - 0.5f), t.SampleAt(-0.5f));
        Assert.Equal(t.SampleAt(3.25f), t.SampleAt(3.25f + 2 * n));
        int half = t.SampleAt(2.5f);
        Assert.InRange(half, t.pointAt[2], t.pointAt[3]);
        // Twice the sample is compared with the sum of the two ends, which keeps to whole numbers
        // and allows half a sample of rounding.
        Assert.InRange(Math.Abs(2 * half - t.pointAt[2] - t.pointAt[3]), 0, 1);
        // The last point's span runs over the line back to point 0.
        int wrapped = t.SampleAt(n - 0.5f);
        Assert.True(wrapped > t.pointAt[n - 1]);
    }

    [Fact]
    public void KerbsAndGravelFollowTheBends()
    {
        var t = new Track(Layouts.Stadium(radius: 100));
        int bend = t.SampleAt(30 + 8);
        int straight = t.SampleAt(15);
        Assert.True(t.HasKerb(bend));
        Assert.False(t.HasKerb(straight));
        Assert.True(t.HasGravel(bend, -12)); // a right-hand bend: the outside is on the left
        // An offset of 0 counts with the outside.
        Assert.True(t.HasGravel(bend, 0));
        Assert.False(t.HasGravel(bend, 12));
        Assert.False(t.HasGravel(straight, 12));
        Assert.False(t.HasGravel(straight, -12));
        // Sample numbers past the end of the lap are accepted and wrapped.
        Assert.Equal(t.HasKerb(bend), t.HasKerb(bend + t.Count));
    }

    [Fact]
    public void LongBankedStretchReachesTheTangentOfItsBank()
    {
        var t = new Track(Layouts.Stadium(radius: 150, bank: 10));
        int middle = t.SampleAt(30 + 12);
        Assert.Equal(MathF.Tan(10 * MathF.PI / 180), t.Bank[middle], 3);
        int start = t.pointAt[30];
        // The bank builds up gradually: where the bend begins it is already above zero but short
        // of the full tan 10° = 0.176.
        Assert.InRange(t.Bank[start], 0.02f, 0.15f);
        Assert.Equal(0, t.Bank[t.SampleAt(15)], 5);
    }

    [Fact]
    public void SpeedsHoldCorneringAndBrakingLimitsAllRoundTheLap()
    {
        var data = new CarData();
        // Point 0 lies just after a bend, so braking for it must reach back over the end of the lap.
        var f = Layouts.Stadium(radius: 40);
        var shifted = new CircuitFile();
        int startAt = f.Points.Count - 10; // the bend begins at point 3
        for (int k = 0; k < f.Points.Count; k++) shifted.Points.Add(f.Points[(startAt + k) % f.Points.Count]);
        var t = new Track(shifted);

        for (int i = 0; i < t.Count; i++)
        {
            Assert.InRange(t.Speed[i], 0, data.TopSpeed);
            float v = t.Speed[t.At(i + 1)];
            // Speed at one sample may exceed the next only by what braking over one step can shed:
            // v² + 2·a·Step under the root. The deceleration a grows with grip, drag and downforce
            // and is at least 4 m/s²; with 30 m/s next and a 2 m step, at least √(900 + 16) =
            // 30.27 m/s is allowed.
            float atMostBraking = MathF.Sqrt(v * v + 2 * MathF.Max(4, 0.72f * data.Grip * 9.81f + v * v * (data.Drag + 0.72f * data.Grip * data.Downforce) * 0.6f / data.Mass) * t.Step);
            // The factor leaves room for float rounding.
            Assert.True(t.Speed[i] <= atMostBraking * 1.0001f, $"sample {i}");
        }
        Assert.Equal(data.TopSpeed, t.Speed[t.SampleAt(25)]);
        float bendSpeed = t.Speed[t.SampleAt(6)];
        Assert.InRange(bendSpeed, 25, 35); // about √(0.9 grip · g / (1/40 − downforce share))
        Assert.True(t.Speed[t.Count - 1] < data.TopSpeed);
    }

    [Theory]
    [MemberData(nameof(Layouts.PackagedNames), MemberType = typeof(Layouts))]
    public void LengthMeasuredWhileReadingIsTheTracksOwn(string file)
    {
        var f = Layouts.Packaged(file);
        // Compared without tolerance, so MeasureLength has to arrive at the same float as the
        // constructor; a change to the arithmetic of one must be matched in the other.
        Assert.Equal(new Track(f).Length, Track.MeasureLength(f));
        var bumpy = Layouts.Stadium(height: d => 5 * MathF.Sin(d / 40), bank: 7);
        Assert.Equal(new Track(bumpy).Length, Track.MeasureLength(bumpy));
    }

    [Fact]
    public void SetSpeedsFollowsTheCar()
    {
        var t = new Track(Layouts.Stadium(radius: 60));
        int bend = t.SampleAt(30 + 5);
        float before = t.Speed[bend];
        t.SetSpeeds(new CarData { Grip = 1.2f });
        Assert.True(t.Speed[bend] < before);
        t.SetSpeeds(new CarData());
        // Exact equality shows that the speeds are worked out afresh from the car given, with
        // nothing left over from the call before.
        Assert.Equal(before, t.Speed[bend]);
    }
}
