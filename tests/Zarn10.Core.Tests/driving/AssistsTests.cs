/*
 * Pins down the presets of the driving aids and the way the steering wheel follows the stick. The
 * presets are compared as plain values. SteerFeel is driven through its Step, which takes the
 * stick, the speed and the time step, and keeps its state between calls in Wheel, the position,
 * and moving, the rate of turning. The result therefore depends on how many steps came before, and
 * each test builds its own SteerFeel.
 */
namespace Zarn10.Core.Tests;

public class AssistsTests
{
    // Any level but the first two, a stored one from elsewhere too, is the least help.
    [Theory]
    [InlineData(0, "Beginner", 1f, 1f, true, true, true, true)]
    [InlineData(1, "Standard", 0.35f, 0.6f, true, false, true, true)]
    [InlineData(2, "Expert", 0f, 0f, false, false, false, false)]
    [InlineData(3, "Expert", 0f, 0f, false, false, false, false)]
    [InlineData(-1, "Expert", 0f, 0f, false, false, false, false)]
    [InlineData(int.MaxValue, "Expert", 0f, 0f, false, false, false, false)]
    public void EachLevelGivesItsPreset(int level, string name, float steering, float traction, bool antiLock, bool braking, bool autoGears, bool line)
    {
        var a = Assists.ForLevel(level);
        Assert.Equal(name, a.Name);
        Assert.Equal(steering, a.Steering);
        Assert.Equal(traction, a.Traction);
        Assert.Equal(antiLock, a.AntiLock);
        Assert.Equal(braking, a.Braking);
        Assert.Equal(autoGears, a.AutoGears);
        Assert.Equal(line, a.Line);
    }

    [Fact]
    public void ConstructionIsTheStandardPresetAndEachCallIsANewObject()
    {
        var a = new Assists();
        var s = Assists.Standard();
        Assert.Equal((s.Name, s.Steering, s.Traction, s.AntiLock, s.Braking, s.AutoGears, s.Line),
            (a.Name, a.Steering, a.Traction, a.AntiLock, a.Braking, a.AutoGears, a.Line));
        // A caller may change the aids it was given, so a shared preset would carry that change
        // into other cars.
        Assert.NotSame(Assists.Expert(), Assists.Expert());
        Assert.NotSame(Assists.ForLevel(0), Assists.ForLevel(0));
    }

    /// <summary>
    /// Counts the steps a centred wheel takes, at zero speed with the stick hard over, to reach the
    /// level. A wheel not there after 9999 steps gives int.MaxValue and so ranks as the slowest.
    /// </summary>
    static int StepsToReach(int kind, float level)
    {
        var f = new SteerFeel { Kind = kind };
        for (int n = 1; n < 10000; n++)
            if (f.Step(1, 0, Car.Tick) >= level) return n;
        return int.MaxValue;
    }

    [Fact]
    public void QuickSettingReachesFullLockSoonerThanSmooth()
    {
        int quick = StepsToReach(2, 0.99f), medium = StepsToReach(1, 0.99f), smooth = StepsToReach(0, 0.99f);
        Assert.True(quick < medium && medium < smooth, $"{quick} {medium} {smooth}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void HeldStickSettlesOnTheProgressiveCurve(int kind)
    {
        var f = new SteerFeel { Kind = kind };
        // At 180 steps a second this is 10 s, long enough to settle. Half stick ends at 0.3375 of
        // full lock, not 0.5.
        for (int n = 0; n < 1800; n++) f.Step(0.5f, 40, Car.Tick);
        Assert.Equal(0.3375f, f.Wheel, 5);
        for (int n = 0; n < 1800; n++) f.Step(-0.5f, 40, Car.Tick);
        Assert.Equal(-0.3375f, f.Wheel, 5);
    }

    [Fact]
    public void ReleasedWheelReturnsAtFourFifthsOfThePaceWithoutOvershoot()
    {
        var f = new SteerFeel { Kind = 1, Wheel = 0.5f };
        f.Step(0, 0, Car.Tick);
        // The wheel starts 0.5 from the centre and not yet moving, so its rate after one step is
        // the pull alone: p is 9.68, and p² × 0.5 / 180 is about 0.26 toward the centre.
        float p = 11 * 1.1f * 0.8f;
        Assert.Equal(-p * p * 0.5f * Car.Tick, f.moving, 6);

        float last = f.Wheel;
        for (int n = 0; n < 900; n++)
        {
            float w = f.Step(0, 0, Car.Tick);
            Assert.True(w <= last && w >= 0, $"step {n}: {w}");
            last = w;
        }
        Assert.InRange(last, 0, 1e-3f);
    }

    [Fact]
    public void WheelMovesMoreSlowlyAtSpeedAndResetCentres()
    {
        var slow = new SteerFeel();
        var fast = new SteerFeel();
        for (int n = 0; n < 20; n++) { slow.Step(1, 0, Car.Tick); fast.Step(1, 90, Car.Tick); }
        Assert.True(fast.Wheel < slow.Wheel);
        // The rate must be cleared with the position, or the next step would go on turning the
        // centred wheel.
        fast.Reset();
        Assert.Equal(0, fast.Wheel);
        Assert.Equal(0, fast.moving);
        Assert.Equal(1, new SteerFeel().Kind);
        Assert.Equal(["SMOOTH", "MEDIUM", "QUICK"], SteerFeel.Names);
    }

    [Fact]
    public void StickBeyondFullLockCountsAsFullLock()
    {
        var a = new SteerFeel();
        var b = new SteerFeel();
        for (int n = 0; n < 100; n++) Assert.Equal(a.Step(1, 30, Car.Tick), b.Step(7, 30, Car.Tick));
    }
}
