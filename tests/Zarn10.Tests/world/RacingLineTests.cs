/*
 * Checks the dashed racing line a TrackView draws ahead of the car: where the dashes fall, their
 * size and colour, and how the aid is switched. Each test puts a car at a sample with On, calls
 * RacingLine and reads the points and colours of the view's one line mesh, which later calls
 * refill, so anything to be compared across calls has to be copied out first.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.world;

[Collection("GL")]
public class RacingLineTests(GlContext gl)
{
    TrackView View(Track track) => new(track, gl.Materials.Solid, gl.Materials.Glow, new Scene());

    /// <summary>
    /// The sample and speed are written straight into the car, with no driving step, so a test
    /// controls exactly where the line starts.
    /// </summary>
    static Car On(Track track, int sample, float speed = 0)
    {
        var car = new Car(new CarData(), track);
        car.Spot.Index = sample;
        car.Forward = speed;
        return car;
    }

    /// <summary>The centre of each dash, in the order drawn.</summary>
    static Vec3[] Dashes(Mesh mesh)
    {
        var p = mesh.Points;
        // A dash is four points in a row, so the mean of its corners is its centre.
        var centres = new Vec3[p.Length / 4];
        for (int d = 0; d < centres.Length; d++) centres[d] = (p[4 * d] + p[4 * d + 1] + p[4 * d + 2] + p[4 * d + 3]) / 4;
        return centres;
    }

    static int[] From(int first, int count) => Enumerable.Range(0, count).Select(k => first + 4 * k).ToArray();

    /// <summary>
    /// The first dash is on the next multiple of 4 strictly beyond the car: 5 gives 8, but 8 gives
    /// 12. There are 34 dashes, so from 240 two fall before the line and 32 from sample 0 on.
    /// </summary>
    public static TheoryData<int, int[]> Starts => new()
    {
        { 5, From(8, 34) },
        { 8, From(12, 34) },
        { 0, From(4, 34) },
        // Past the start line the dashes fall on multiples of 4 again, not on 252 - 250.
        { 240, [244, 248, .. From(0, 32)] },
        { 249, [.. From(0, 34)] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void DashesFallOnEveryFourthSampleAheadOfTheCar(int car, int[] samples)
    {
        var track = Circuits.RingOf(250);
        var view = View(track);
        view.RacingLine(On(track, car), true);
        var dashes = Dashes(view.lineMesh);
        Assert.Equal(samples.Length, dashes.Length);
        for (int k = 0; k < samples.Length; k++)
        {
            var expected = view.At(samples[k], track.Line[samples[k]], 0.03f);
            Assert.True(Vec3.Distance(expected, dashes[k]) < 1e-3f, $"dash {k} at {dashes[k]}, expected sample {samples[k]} at {expected}");
        }
    }

    [Fact]
    public void ADashIs56CmWideAnd1_5MLongAlongTheRoadAndFacesUp()
    {
        var track = Circuits.RingOf(250);
        var view = View(track);
        view.RacingLine(On(track, 20), true);
        var p = view.lineMesh.Points;
        for (int d = 0; d < 34; d++)
        {
            int b = 24 + 4 * d;
            Assert.Equal(1.5f, Vec3.Distance(p[4 * d], p[4 * d + 1]), 3);
            Assert.Equal(0.56f, Vec3.Distance(p[4 * d + 1], p[4 * d + 2]), 3);
            // The dash follows the racing line, which may slant across the road, so its 1.5 m side
            // need only point forward to within about 15 degrees.
            Assert.True(Vec3.Dot(p[4 * d + 1] - p[4 * d], view.Along(b)) > 1.45f);
        }
        Assert.All(view.lineMesh.Normals.ToArray(), n => Assert.Equal(Vec3.UnitY, n));
    }

    /// <summary>
    /// Against a speed of 30 everywhere, 2 over is red, 1 over and 3.5 under are amber, and 4.5
    /// under is green.
    /// </summary>
    [Theory]
    [InlineData(32f, 0xE5342B)]
    [InlineData(31f, 0xF2B233)]
    [InlineData(26.5f, 0xF2B233)]
    [InlineData(25.5f, 0x3FBF6A)]
    public void TheFirstDashIsRedAmberOrGreenByHowFarTheCarIsAboveItsSpeed(float speed, int colour)
    {
        var track = Circuits.RingOf(250);
        Array.Fill(track.Speed, 30f);
        var view = View(track);
        view.RacingLine(On(track, 100, speed), true);
        var colours = view.lineMesh.Colours;
        Assert.Equal(Zarn.Hex(colour), colours[0]);
        // Far ahead there is room to brake from any of these speeds.
        Assert.Equal(Zarn.Hex(0x3FBF6A), colours[^1]);
    }

    [Fact]
    public void TurningTheAidOffHidesTheLineAndOnAgainRedrawsItFromTheCar()
    {
        var track = Circuits.RingOf(250);
        var view = View(track);
        view.RacingLine(On(track, 5), true);
        Assert.True(view.line.Shown);
        Assert.Same(view.lineMesh, view.line.Mesh);
        var before = Dashes(view.lineMesh);
        view.RacingLine(On(track, 100), false);
        Assert.False(view.line.Shown);
        // The car has moved to 100, yet the hidden mesh keeps the dashes drawn from 5: switching
        // off skips the redraw.
        Assert.Equal(before, Dashes(view.lineMesh));
        view.RacingLine(On(track, 100), true);
        Assert.True(view.line.Shown);
        Assert.True(Vec3.Distance(view.At(104, track.Line[104], 0.03f), Dashes(view.lineMesh)[0]) < 1e-3f);
        Assert.Same(view.lineMesh, view.line.Mesh);
        Assert.True(view.lineMesh.ChangesOften);
    }

    [Fact]
    public void DrawingTheLineFrameAfterFrameMakesNoMeshAndAllocatesNothing()
    {
        var track = new Track(Circuits.First());
        var view = View(track);
        var car = On(track, 0, 50);
        // One draw comes before the count, so meshes made by the first use are not held against
        // the loop.
        view.RacingLine(car, true);
        int meshes = Mesh.Live;
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int frame = 0; frame < 2000; frame++)
            {
                car.Spot.Index = frame * 3 % track.Count;
                // The aid goes off on every seventh frame, so hiding and showing again are
                // measured along with plain redraws.
                view.RacingLine(car, frame % 7 != 0);
            }
        }));
        Assert.Equal(meshes, Mesh.Live);
    }
}
