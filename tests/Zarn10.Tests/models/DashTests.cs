/*
 * Checks what the car's instrument panel shows for given revs, speed, lap times, notes and
 * steering. A test builds its own view on the shared GL context, calls `Dash` with a car and a lap
 * timer, then reads back the lamp tints, the `Shown` text, the screen mesh or the wheel's
 * rotation. `Shown` joins speed, gear, message and lap line without separators, so "010:00.0LAP 1"
 * is speed 0, gear 1, clock 0:00.0 and LAP 1. Some tests call `Dash` repeatedly on one view,
 * because it remembers the last texts and refills the mesh only on a change.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.models;

/// <summary>
/// xunit runs the tests of one collection one after another, so no two of them use the GL context
/// and its shared materials at once.
/// </summary>
[Collection("GL")]
public class DashTests(GlContext gl)
{
    /// <summary>
    /// Compared exactly with the lamps' tints, so a shade changed in the view must change here too.
    /// `Lit` counts a lamp as lit when its tint differs at all from Dark.
    /// </summary>
    static readonly Vector4 Green = new(0.05f, 1, 0.2f, 1), Red = new(1, 0.06f, 0.03f, 1),
        Blue = new(0.1f, 0.3f, 1, 1), Dark = new(0.03f, 0.03f, 0.04f, 1);

    CarView View() => CarViewTests.NewView(gl, new Scene());

    static int Lit(CarView view) => view.lamps.Count(l => l.Tint != Dark);

    /// <summary>
    /// The rows fit lamp i lighting at 14640 + 440 × i: the fifth (i = 4) at 16400, the ninth at
    /// 18160, the tenth at 18600. Neighbours such as 14639 and 14640 pin both sides of a step.
    /// Infinite and NaN revs must leave the row dark, not full.
    /// </summary>
    [Theory]
    [InlineData(5000f, 0)]
    [InlineData(14639f, 0)]
    [InlineData(14640f, 1)]
    [InlineData(16399f, 4)]
    [InlineData(16400f, 5)]    // the first red
    [InlineData(18160f, 9)]    // the first blue
    [InlineData(18599f, 9)]
    [InlineData(18600f, 10)]
    [InlineData(25000f, 10)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NaN, 0)]
    public void ShiftLampsLightInTurnAsTheRevsRise(float revs, int lit)
    {
        var view = View();
        var car = CarViewTests.NewCar();
        car.Revs = revs;
        view.Dash(car, new LapTimer { Timing = true }, 0, default);
        Assert.Equal(lit, Lit(view));
        // Checking each position as well as the count proves that the row fills from index 0
        // without gaps.
        for (int i = 0; i < 10; i++)
            Assert.Equal(i >= lit ? Dark : i < 4 ? Green : i < 8 ? Red : Blue, view.lamps[i].Tint);
    }

    [Fact]
    public void LampsGoDarkAgainWhenTheRevsFall()
    {
        var view = View();
        var car = CarViewTests.NewCar();
        // 18700 lights all ten, so the second call has to put eight out again: 15100 is past the
        // steps at 14640 and 15080 but short of 15520.
        car.Revs = 18700;
        view.Dash(car, new LapTimer { Timing = true }, 0, default);
        car.Revs = 15100;
        view.Dash(car, new LapTimer { Timing = true }, 0, default);
        Assert.Equal(2, Lit(view));
    }

    /// <summary>
    /// A zero time means none set yet. Lap times are rounded to hundredths (83.456 s gives
    /// 1:23.46), the running clock to tenths, and minutes do not roll over into hours: 3665 = 61 ×
    /// 60 + 5 gives 61:05.00.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, "0:00.0", "LAP 1")]
    [InlineData(12.34f, 83.456f, 0f, "0:12.3", "LAST 1:23.46")]
    [InlineData(12.34f, 83.456f, 81.2f, "0:12.3", "BEST 1:21.20")]
    [InlineData(0f, 0f, 3665f, "0:00.0", "BEST 61:05.00")]
    public void TheLapLineShowsTheBestElseTheLastElseTheFirstLap(float now, float last, float best, string message, string line)
    {
        var view = View();
        var car = CarViewTests.NewCar();
        view.Dash(car, new LapTimer { Timing = true, Now = now, Last = last, Best = best }, 0, default);
        Assert.Equal("0" + "1" + message + line, view.Shown);
    }

    // What the message and lap lines show: a note first, the gap while a lap races the ghost
    // (the running clock going to the lap line), the clock, and "GO" until a lap begins.
    [Theory]
    [InlineData(true, "", "", "0:12.3", "BEST 1:21.20")]
    [InlineData(true, "", "+0.42", "+0.42", "0:12.3")]
    [InlineData(true, "S1 -0.21", "+0.42", "S1 -0.21", "0:12.3")]
    [InlineData(true, "LAP CUT", "", "LAP CUT", "BEST 1:21.20")]
    [InlineData(false, "", "", "GO", "BEST 1:21.20")]
    [InlineData(false, "", "+0.42", "GO", "BEST 1:21.20")]
    [InlineData(false, "GO", "", "GO", "BEST 1:21.20")]
    public void TheMessageLineShowsTheNoteTheGapTheClockOrGoUntilALapBegins(bool timing, string note, string gap, string message, string line)
    {
        var view = View();
        var car = CarViewTests.NewCar();
        // Best is set in every row, so the lap line reads BEST 1:21.20 unless a gap exists during
        // a timed lap; then the clock moves there, even when a note covers the gap itself.
        view.Dash(car, new LapTimer { Timing = timing, Now = 12.34f, Best = 81.2f }, 0, note, gap);
        Assert.Equal("01" + message + line, view.Shown);
    }

    [Fact]
    public void AMessageTooLongForTheScreenIsSetSmallerInsteadOfRunningOffIt()
    {
        var view = View();
        var car = CarViewTests.NewCar();
        view.Dash(car, new LapTimer { Timing = true }, 0, "OFF THE ROAD");
        // The bounds take in the plate as well as the text, so text overhanging either edge would
        // push the width past 0.146.
        var bounds = view.screen.Bounds;
        // The backing plate spans 0.146 m; the text stays on it.
        Assert.InRange(bounds.Max.X - bounds.Min.X, 0.1f, 0.1461f);
        Assert.Equal("01OFF THE ROADLAP 1", view.Shown);
    }

    [Fact]
    public void ACarAtRestShowsSpeedGearRunningTimeAndFirstLap()
    {
        var view = View();
        var car = CarViewTests.NewCar();
        view.Dash(car, new LapTimer { Timing = true }, 0, default);
        Assert.Equal("010:00.0LAP 1", view.Shown);
        // Forward is in metres per second and the panel shows km/h, hence the division by 3.6:
        // 83.4 km/h is shown as 83.
        car.Forward = 83.4f / 3.6f;
        car.Side = 0;
        car.Gear = 6;
        view.Dash(car, new LapTimer { Timing = true, Now = 5 }, 0, "BEST LAP");
        Assert.Equal("836BEST LAPLAP 1", view.Shown);
    }

    [Fact]
    public void TheScreenMeshIsRefilledOnlyWhenATextChanges()
    {
        var view = View();
        var car = CarViewTests.NewCar();
        var lap = new LapTimer { Timing = true, Now = 3.21f };
        view.Dash(car, lap, 0, default);
        int full = view.screen.VertexCount;
        Assert.True(full > 0);
        // Emptied behind the view's back: an unchanged frame must leave it that way.
        view.screen.Clear();
        // The clock rounds to the nearest tenth, so 3.21 and 3.24 both read 0:03.2 while 3.26
        // below reads 0:03.3. Revs and steering change too, but they move lamps and wheel, not the
        // screen's text.
        lap.Now = 3.24f;   // still 0:03.2
        car.Revs = 17000;
        view.Dash(car, lap, 0.3f, default);
        Assert.Equal(0, view.screen.VertexCount);
        // A new tenth of a second redraws it, into the same mesh.
        var mesh = view.screen;
        lap.Now = 3.26f;
        view.Dash(car, lap, 0.3f, default);
        Assert.Same(mesh, view.screenNode.Mesh);
        Assert.Equal(full, view.screen.VertexCount);
        Assert.Equal("Screen", view.screen.Name);
    }

    [Fact]
    public void TheScreenLaysABackingPlateAndTextInFrontOfIt()
    {
        var view = View();
        view.Dash(CarViewTests.NewCar(), new LapTimer { Timing = true }, 0, default);
        var points = view.screen.Points;
        // The plate first, then every text square 2 mm nearer the driver.
        Assert.Equal(new Vec3(-0.073f, -0.036f, 0), points[0]);
        // Points 0 and 3 are the plate's two lower corners; its four points fill indices 0 to 3,
        // so text starts at index 4.
        Assert.Equal(new Vec3(0.073f, -0.036f, 0), points[3]);
        for (int i = 4; i < points.Length; i++) Assert.Equal(-0.002f, points[i].Z);
        Assert.Equal(Zarn.Hex(0xB9D7A8), view.screen.Colours[0]);
        Assert.Equal(Zarn.Hex(0x13201A), view.screen.Colours[4]);
        // The lap line is the lowest text, its bottom at -0.0325.
        float lowest = float.MaxValue;
        for (int i = 4; i < points.Length; i++) lowest = MathF.Min(lowest, points[i].Y);
        Assert.Equal(-0.0325f, lowest, 6);
        Assert.All(view.screen.Normals.ToArray(), n => Assert.Equal(-Vec3.UnitZ, n));
    }

    [Theory]
    [InlineData(1f, -48f)]
    [InlineData(-0.5f, 24f)]
    [InlineData(0f, 0f)]
    public void TheWheelTurns48DegreesAtFullLock(float steer, float degrees)
    {
        var view = View();
        view.Dash(CarViewTests.NewCar(), new LapTimer { Timing = true }, steer, default);
        var expected = Rotations.About(Vec3.UnitZ, degrees);
        // A quaternion and its negative are the same rotation, so the dot product may come out
        // near 1 or near -1; the absolute value accepts both.
        Assert.True(MathF.Abs(Quat.Dot(expected, view.Wheel.LocalRotation)) > 1 - 1e-6f);
    }

    [Fact]
    public void FramesAllocateNothingWithOrWithoutARedraw()
    {
        var view = View();
        var car = CarViewTests.NewCar();
        var lap = new LapTimer { Timing = true, Best = 81.2f };
        car.Forward = 50;
        car.Revs = 16000;
        // A fixed clock keeps anything timed in the view the same from frame to frame.
        view.clock = static () => 1.5;
        // Warm up both texts so the pile and the mesh have grown to them.
        for (int i = 0; i < 6; i++)
        {
            // 50 and 51 m/s show as different speeds, and over six rounds each speed is seen both
            // with and without the note.
            car.Forward = 50 + (i & 1);
            view.Move(car, Vec3.Zero, 0.3f, 0.016f);
            view.Dash(car, lap, 0.2f, i % 3 == 0 ? "BEST LAP" : null);
        }
        // The last warm-up frame had speed 51 and no note, so the first measured frame redraws
        // once and the other 99 find nothing changed.
        lap.Now = 10;
        car.Forward = 50;
        int redraws = view.Redraws;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            view.Move(car, Vec3.Zero, 0.3f, 0.016f);
            view.Dash(car, lap, 0.2f, "BEST LAP");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(redraws + 1, view.Redraws);

        // Read again because the assertions above may allocate. In this loop the first frame drops
        // the note and the later ones alternate the speed, so all 100 redraw: 1 + 100 = 101.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            car.Forward = 50 + (i & 1);
            view.Dash(car, lap, 0.2f, default);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(redraws + 101, view.Redraws);
    }
}
