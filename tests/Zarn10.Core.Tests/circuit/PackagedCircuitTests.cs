/*
 * Checks the circuits that come with the game, first as files and then by driving them. The file
 * tests compare scenery, names, checks and layout. The driving tests build a Track, put a Car on
 * it and let the Autopilot steer step by step; Lap does this with a LapTimer, while the picture
 * test records every step and looks at chosen moments. Times are counted at 180 steps a second, so
 * a change to a circuit, the car or the autopilot can move these results.
 */
namespace Zarn10.Core.Tests;

public class PackagedCircuitTests
{
    [Fact]
    public void ThereAreAtLeastThreeAndTogetherTheyUseEveryScenery()
    {
        var files = Layouts.PackagedFiles();
        Assert.True(files.Length >= 3);
        var used = files.SelectMany(p => CircuitFile.Read(File.ReadAllText(p)).Scenery.Select(s => s.Type)).ToHashSet();
        // Both sides are sorted, so only the contents count: a type that no circuit uses fails,
        // and so does a used type missing from Types.
        Assert.Equal(CircuitFile.Types.Order(), used.Order());
        Assert.Equal(files.Length, files.Select(p => CircuitFile.Read(File.ReadAllText(p)).Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Layouts.PackagedNames), MemberType = typeof(Layouts))]
    public void PassesEveryCheckAndIsWrittenInTheFileLayout(string file)
    {
        string text = File.ReadAllText(Path.Combine(Layouts.CircuitFolder, file));
        var f = CircuitFile.Read(text);
        Assert.Empty(f.Check());
        // The file must match the writer's output character for character, so a hand edit with
        // other spacing or number format fails even if it reads well.
        Assert.Equal(text, f.Write());
    }

    [Fact]
    public void FirstCircuitSuitsANewPlayer()
    {
        var f = Layouts.First();
        var t = new Track(f);
        Assert.InRange(t.Length, 3500, 5000);
        Assert.True(t.Y.Max() - t.Y.Min() >= 15, $"height difference {t.Y.Max() - t.Y.Min()}");

        // Exactly one bend is banked.
        int bends = 0;
        // Counts the samples where banking begins, not the banked samples, so a long banked bend
        // counts once. The neighbour index goes through At because i - 1 is -1 at the first
        // sample.
        for (int i = 0; i < t.Count; i++)
            if (MathF.Abs(t.Bank[i]) > 0.05f && MathF.Abs(t.Bank[t.At(i - 1)]) <= 0.05f)
            {
                bends++;
                // Banking may begin a little before the bend, so the curve is also looked at 30
                // samples further on.
                Assert.True(MathF.Abs(t.Smooth[i]) > 0.002f || MathF.Abs(t.Smooth[t.At(i + 30)]) > 0.002f);
            }
        Assert.Equal(1, bends);
    }

    /// <summary>Drives from 45 m before the line until a lap is completed or 200 s have passed.</summary>
    static (LapTimer timer, int offRoad, float time) Lap(CircuitFile f, Assists aids)
    {
        var t = new Track(f);
        var car = new Car(new CarData(), t) { Assists = aids };
        car.Place(t.Length - 45, 0);
        var pilot = new Autopilot();
        var timer = new LapTimer();
        int offRoad = 0, n = 0;
        for (; n < 200 * 180; n++)
        {
            car.Step(pilot.Drive(car));
            if (car.On is Car.Surface.Grass or Car.Surface.Gravel) offRoad++;
            if (timer.Step(car)) break;
        }
        // After a break n is the index of the last step, so n + 1 steps were driven. If no lap is
        // completed, n ends at 36,000 and the time comes out just over 200 s, which fails the
        // caller's limit.
        return (timer, offRoad, (n + 1) * Car.Tick);
    }

    public static TheoryData<string, int> CircuitsAndAids()
    {
        var data = new TheoryData<string, int>();
        foreach (var p in Layouts.PackagedFiles())
            for (int level = 0; level < 3; level++) data.Add(Path.GetFileName(p), level);
        return data;
    }

    [Theory]
    [MemberData(nameof(CircuitsAndAids))]
    public void AutopilotCompletesATimedLap(string file, int level)
    {
        var aids = Assists.ForLevel(level);
        var (timer, offRoad, time) = Lap(Layouts.Packaged(file), aids);
        Assert.Equal(1, timer.Lap);
        Assert.True(time < 200, $"{time} s");
        Assert.InRange(timer.Last, 20, time);
        // The other levels only have to finish the lap; at level 1 the car must also stay off
        // grass and gravel.
        if (level == 1)
        {
            Assert.Equal(0, offRoad);
            Assert.Equal(timer.Last, timer.Best); // clean
        }
    }

    [Fact]
    public void FirstCircuitLapTakesSeventyToAHundredAndTenSeconds()
    {
        var (timer, _, _) = Lap(Layouts.First(), Assists.Standard());
        Assert.InRange(timer.Last, 70, 110);
    }

    /// <summary>
    /// The test drive's pictures are named after what the car is doing when they are due:
    /// on the start straight, braking, in a corner, in a fast bend, on the back straight and in
    /// the hairpin. The pictures' own frames delay them a little, so each holds for a while.
    /// </summary>
    [Fact]
    public void FirstCircuitShowsEachPictureOfTheTestDrive()
    {
        var t = new Track(Layouts.First());
        var car = new Car(new CarData(), t);
        car.Place(t.Length - 45, 0);
        var pilot = new Autopilot();
        var seen = new Dictionary<int, (float speed, float curve, float brake, float along)>();
        // The 9,000 steps cover 50 s, beyond the last moment checked at 47.3 s. Keys start at 1,
        // so seen[n] is the state after n steps.
        for (int n = 1; n <= 50 * 180; n++)
        {
            var c = pilot.Drive(car);
            car.Step(c);
            seen[n] = (car.Forward, MathF.Abs(t.Curve[car.Spot.Index]), c.Brake, car.Spot.Distance);
        }

        // The condition must hold at every step of the span, both ends included: 3 s for 7 s means
        // steps 540 to 1800.
        void Over(float from, float seconds, Func<(float speed, float curve, float brake, float along), bool> what, string name)
        {
            for (int n = (int)(from * 180); n <= (int)((from + seconds) * 180); n++)
                Assert.True(what(seen[n]), $"{name} at {n * Car.Tick:0.00} s: {seen[n]}");
        }

        // Curve limits are one over a radius: below 0.0005 is flatter than a 2000 m radius, and
        // above 1/35 is tighter than 35 m.
        Over(3, 7, s => s.curve < 0.0005f, "start straight");
        Over(14, 0.3f, s => s.brake > 0.3f && s.speed > 50, "braking");
        Over(17.5f, 0.3f, s => s.curve > 1 / 80f && s.speed < 40, "corner");
        Over(26, 0.3f, s => s.curve > 1 / 400f && s.curve < 1 / 120f && s.speed > 75, "fast bend");
        Over(36, 5, s => s.curve < 0.0005f && s.speed > 80, "back straight");
        Over(47, 0.3f, s => s.curve > 1 / 35f && s.speed < 25, "hairpin");
        // The brake can be pressed without slowing the car enough to see, so the speed must also
        // have dropped over the braking span.
        Assert.True(seen[(int)(14.3f * 180)].speed < seen[(int)(14 * 180)].speed);
    }
}
