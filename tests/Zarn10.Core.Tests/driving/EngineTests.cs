/*
 * Checks how a car turns throttle, speed and gear into drive force and revs, and when it changes
 * gear. Apart from the shift-timer and braking tests, they set the car's fields by hand and call
 * Engine directly, so the speed stays where it was put. Standard aids change gear by themselves,
 * while Expert leaves the gear to the driver, so tests that hold a gear near or past its top speed
 * use Expert. The expected numbers rest on top speeds of 29, 41.5, 54 and 66.5 m/s for gears one
 * to four and 101 for seventh.
 */
namespace Zarn10.Core.Tests;

public class EngineTests
{
    static readonly Track Oval = new(Layouts.Stadium(straight: 1500, radius: 150));

    static Car NewCar(Assists? aids = null) => new(new CarData(), Oval) { Assists = aids ?? Assists.Standard() };

    [Fact]
    public void AtRestFullThrottleInFirstGiveAbout22800N()
    {
        var car = NewCar();
        car.Throttle = 1;
        float force = car.Engine(default, Car.Tick);
        Assert.Equal(5000, car.Revs);
        Assert.Equal(1, car.Gear);
        // Force is power over speed, but the speed is floored at half the gear's top, 29 / 2 =
        // 14.5, so a standing car gets a finite 22826 N.
        Assert.Equal(0.52f * 0.95f * 670000 / 14.5f, force, 1);
        Assert.InRange(force, 22800, 22850);
    }

    [Fact]
    public void AutomaticUpshiftAboveItsShareCutsTheDriveForNineSteps()
    {
        var car = NewCar();
        car.Throttle = 1;
        car.Forward = 0.965f * 29 - 0.01f;
        Assert.True(car.Engine(default, Car.Tick) > 0);
        Assert.Equal(1, car.Gear);

        car.Forward = 0.965f * 29 + 0.01f;
        var forces = new List<float>();
        // The dead time of 0.045 s is 8.1 ticks of 1/180 s, so nine steps give no drive, the step
        // that shifts included.
        for (int n = 0; n < 10; n++) forces.Add(car.Engine(default, Car.Tick));
        Assert.Equal(2, car.Gear);
        Assert.All(forces.Take(9), f => Assert.Equal(0, f));
        Assert.True(forces[9] > 0);
    }

    /// <summary>
    /// Past the top speed of 101 the braking grows linearly to its full 2600 N at 5% over: 103.525
    /// is 2.5% over and gives half. The expected value is not used for the row below 101.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 0)]
    [InlineData(103.525f, -1300)]
    [InlineData(106.05f, -2600)]
    [InlineData(120, -2600)]
    public void LimiterInSeventhBrakesPastTheTopSpeed(float speed, float expected)
    {
        var car = NewCar(Assists.Expert());
        car.Gear = 7;
        car.Forward = speed;
        car.Throttle = 1;
        float force = car.Engine(default, Car.Tick);
        if (speed < 101) Assert.True(force > 0);
        else Assert.Equal(expected, force, 0);
        Assert.Equal(7, car.Gear);
    }

    [Theory]
    [InlineData(7, true, false, 90, 7)]    // no eighth gear
    [InlineData(1, false, true, 5, 1)]     // no gear below first
    [InlineData(3, false, true, 45, 3)]    // 45 is not below 1.02 × 41.5
    [InlineData(3, false, true, 42, 2)]
    [InlineData(3, true, false, 5, 4)]     // an upshift is never refused
    [InlineData(5, true, true, 30, 5)]     // up, then down again: both in one step
    public void RequestedShifts(int gear, bool up, bool down, float speed, int expected)
    {
        var car = NewCar(Assists.Expert());
        car.Gear = gear;
        car.Forward = speed;
        car.Engine(new Controls { GearUp = up, GearDown = down }, Car.Tick);
        Assert.Equal(expected, car.Gear);
    }

    [Fact]
    public void ChangeStartsTheDeadTimeAndTheHold()
    {
        var car = NewCar();
        car.Change(1);
        Assert.Equal((2, 0.045f, 0.25f), (car.Gear, car.shiftLeft, car.gearHold));
        // Change itself does not wait for a running dead time or hold: it overwrites both, with a
        // shorter dead time going down.
        car.Change(-1);
        Assert.Equal((1, 0.03f, 0.25f), (car.Gear, car.shiftLeft, car.gearHold));
    }

    [Fact]
    public void HardBrakingFrom90GoesDownOneGearAtATimeAtLeastAQuarterSecondApart()
    {
        var car = NewCar();
        car.Place(100, 0, 90);
        Assert.Equal(7, car.Gear);
        // Starting 1000 steps back lets the first change pass the spacing check below.
        int lastGear = car.Gear, lastChange = -1000;
        var changes = new List<int>();
        for (int n = 0; n < 180 * 5 && car.Forward > 1; n++)
        {
            car.Step(new Controls { Brake = 1 });
            if (car.Gear != lastGear)
            {
                Assert.Equal(lastGear - 1, car.Gear);
                // A quarter second is 45 ticks; the half tick of slack absorbs rounding at 45 yet
                // still fails 44.
                Assert.True((n - lastChange) * Car.Tick >= 0.25f - Car.Tick / 2, $"{(n - lastChange) * Car.Tick} s after the last");
                changes.Add(n);
                lastGear = car.Gear;
                lastChange = n;
            }
        }
        Assert.Equal(1, car.Gear);
        Assert.Equal(6, changes.Count);
    }

    [Fact]
    public void RollingBackwardsTheEnginePushesForwardWithoutEngineBraking()
    {
        var car = NewCar();
        car.Forward = -5;
        car.Throttle = 0.5f;
        float force = car.Engine(default, Car.Tick);
        Assert.Equal(0.52f * 0.5f * 670000 * 0.95f / 14.5f, force, 1);
        car.Throttle = 0;
        Assert.Equal(0, car.Engine(default, Car.Tick));
    }

    [Fact]
    public void LiftingOffBrakesWithTheEngine()
    {
        var car = NewCar();
        car.Gear = 3;
        car.Forward = 40;
        car.Throttle = 0;
        // Engine braking scales with the share of the gear's top speed: 40 / 54 of 2600 N is about
        // 1926 N.
        Assert.Equal(-2600 * (40 / 54f), car.Engine(default, Car.Tick), 1);
    }

    /// <summary>
    /// Revs are the share of top speed times 18800, at least 5000, then raised by a quarter of the
    /// spin and capped at 18800. At 10 m/s that is 10 / 29 × 18800 = 6482.8, and full spin makes it
    /// 8103.45.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 8103.45f)]
    [InlineData(10, 0.4f, 7131.03f)]
    [InlineData(25, 1, 18800)] // a quarter more would pass the limit
    [InlineData(1, 1, 6250)]   // from idle
    public void WheelspinRaisesTheRevsByUpToAQuarterButNotPastTheLimit(float speed, float spin, float revs)
    {
        var car = NewCar();
        car.Forward = speed;
        car.WheelSpin = spin;
        car.Engine(default, Car.Tick);
        Assert.Equal(revs, car.Revs, 0.01);
    }

    /// <summary>
    /// Expert keeps fourth gear at a share of 0.99, where the automatic would already have shifted
    /// up at 0.965.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.52f)]
    [InlineData(0.5f, 0.52f)]
    [InlineData(0.95f, 1f)]
    [InlineData(0.99f, 0.968f)]
    public void PowerCurveRisesToItsPeakJustBelowTheTop(float share, float power)
    {
        var car = NewCar(Assists.Expert());
        car.Gear = 4;
        car.Throttle = 1;
        car.Forward = share * 66.5f;
        float expected = power * 670000 * 0.95f / MathF.Max(car.Forward, 33.25f);
        Assert.Equal(expected, car.Engine(default, Car.Tick), expected * 1e-4);
    }
}
