using Zarn10.Testing;
namespace Zarn10.Core.Tests;

public class WheelFeelTests
{
    const float Frame = 1f / 60;
    static readonly Track Oval = new(Layouts.Stadium(straight: 1500, radius: 150));
    // Kerbs lie 7 m out in its bends, grass beyond them and gravel from 11 m outside the bend.
    static readonly Track Round = new(Layouts.Stadium(straight: 40, radius: 150));

    /// <summary>A car in the middle of the round track's right-hand bend, stepped once so it knows
    /// its ground.</summary>
    static Car Rolling(float offset, float speed, float steer = 0)
    {
        var car = new Car(new CarData(), Round);
        car.Place(275, offset, speed);
        car.Step(new Controls { Steer = steer });
        return car;
    }

    [Fact]
    public void RoughGroundShakesTheWheelHarderWithSpeedAndTheRoadDoesNot()
    {
        var feel = new WheelFeel();
        WheelForce On(float offset, float speed) => feel.Step(Rolling(offset, speed), 0, 1, Frame);

        var road = On(0, 25);
        Assert.Equal((Car.Surface.Road, 0f, 0f), (road.Shake, road.Magnitude, road.Period));

        var surfaces = new[] { (-7f, Car.Surface.Kerb), (-9f, Car.Surface.Grass), (-12f, Car.Surface.Gravel), (7f, Car.Surface.Kerb) };
        foreach (var (offset, surface) in surfaces)
        {
            var slow = On(offset, 10);
            var fast = On(offset, 25);
            Assert.Equal((surface, surface), (slow.Shake, fast.Shake));
            Assert.True(slow.Magnitude > 0 && fast.Magnitude > slow.Magnitude, $"{surface}: {slow.Magnitude} then {fast.Magnitude}");
            Assert.InRange(slow.Period, 0.02f, 0.15f); // a wheel's motor can follow these
            Assert.InRange(fast.Period, 0.02f, 0.15f);
        }
        Assert.True(On(-12, 25).Period < On(-9, 25).Period); // gravel rattles, grass heaves
        Assert.True(On(-7, 25).Period < On(-7, 10).Period); // the stripes come quicker
        Assert.Equal(0, On(-12, 0).Magnitude); // parked on the gravel
    }

    [Fact]
    public void StrengthScalesEveryForceAndZeroLeavesTheWheelFree()
    {
        WheelForce At(float strength) => new WheelFeel().Step(Rolling(-7, 7, steer: 0.6f), 0, strength, Frame);
        var full = At(1);
        var half = At(0.5f);
        Assert.Equal(Car.Surface.Kerb, full.Shake);
        Assert.True(full.Constant != 0 && full.Damper > 0 && full.Magnitude > 0, $"{full.Constant} {full.Damper} {full.Magnitude}");
        Assert.Equal(0.5f * full.Constant, half.Constant, 5);
        Assert.Equal(0.5f * full.Damper, half.Damper, 5);
        Assert.Equal(0.5f * full.Magnitude, half.Magnitude, 5);
        Assert.Equal(full.Period, half.Period);
        Assert.Equal(default, At(0));
        Assert.Equal(default, At(-1));
    }

    // The aligning moment as a share of the full scale.
    [Theory]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(-0.5f, 0.5f, -0.25f)]
    [InlineData(3, 1, 1)]        // clipped
    [InlineData(-3, 0.8f, -1)]
    [InlineData(0.5f, 2, 0.5f)]  // the strength stops at 1
    public void TheSteadyForceIsTheAligningMomentScaledAndClipped(float share, float strength, float constant)
    {
        var car = new Car(new CarData(), Oval);
        car.Place(300, 0, 40);
        car.Aligning = share * WheelFeel.FullScale;
        Assert.Equal(constant, new WheelFeel().Step(car, 0, strength, Frame).Constant, 5);
    }

    [Theory]
    [InlineData(0, 0.6f)]
    [InlineData(15, 0.3f)]
    [InlineData(30, 0)]
    [InlineData(120, 0)]
    public void TheDamperHoldsASlowWheelAndFadesOutBy30Kmh(float kmh, float damper)
    {
        var car = new Car(new CarData(), Oval);
        car.Place(300, 0, kmh / 3.6f);
        Assert.Equal(damper, new WheelFeel().Step(car, 0, 1, Frame).Damper, 4);
    }

    /// <summary>A car at 20 m/s from 14 m right (or left) of the centre, turned toward that wall,
    /// stepped until it hits it.</summary>
    static Car IntoTheWall(float side, float degrees)
    {
        var car = new Car(new CarData(), Oval);
        car.Place(700, 14 * side, 20);
        car.Yaw += side * degrees * MathF.PI / 180;
        for (int n = 0; n < 180 && car.HitSpeed == 0; n++)
            car.Step(default);
        Assert.True(car.HitSpeed > 0);
        return car;
    }

    [Theory]
    [InlineData(1, 30, -1, -0.9f)]       // 10 m/s into the wall on the right: the wheel is knocked left, hard
    [InlineData(-1, 30, 0.9f, 1)]
    [InlineData(1, 15, -0.55f, -0.4f)]   // about 5 m/s
    public void AWallKnocksTheWheelAwayFromItOnce(float side, float degrees, float least, float most)
    {
        var car = IntoTheWall(side, degrees);
        var feel = new WheelFeel();
        float jolt = feel.Step(car, car.HitSpeed, 1, Frame).Jolt;
        Assert.InRange(jolt, least, most);
        Assert.Equal(0.5f * jolt, new WheelFeel().Step(car, car.HitSpeed, 0.5f, Frame).Jolt, 5);

        // Scraping on, the car hits the wall step after step: one knock, then one a while later.
        Assert.Equal(0, feel.Step(car, car.HitSpeed, 1, Frame).Jolt);
        float later = 0;
        int frames = 1;
        for (; frames < 60 && later == 0; frames++)
            later = feel.Step(car, car.HitSpeed, 1, Frame).Jolt;
        Assert.Equal(jolt, later);
        Assert.InRange(frames * Frame, WheelFeel.KnockGap, WheelFeel.KnockGap + 2 * Frame);
    }

    [Fact]
    public void AGrazeOrNoHitIsNoKnock()
    {
        var car = IntoTheWall(1, 30);
        var feel = new WheelFeel();
        Assert.Equal(0, feel.Step(car, 0, 1, Frame).Jolt);
        Assert.Equal(0, feel.Step(car, WheelFeel.KnockFrom, 1, Frame).Jolt);
        Assert.NotEqual(0, feel.Step(car, WheelFeel.KnockFrom + 0.1f, 1, Frame).Jolt);
    }

    [Fact]
    public void AFrameOfFeelAllocatesNothing()
    {
        var car = new Car(new CarData(), Laps.Kestrel);
        car.Place(Laps.Kestrel.Length - 45, 0);
        var pilot = new Autopilot();
        var feel = new WheelFeel();
        float sum = 0;

        void Drive(int frames)
        {
            for (int n = 0; n < frames; n++)
            {
                float hit = 0;
                for (int k = 0; k < 3; k++)
                {
                    car.Step(pilot.Drive(car));
                    hit = MathF.Max(hit, car.HitSpeed);
                }
                var f = feel.Step(car, hit, 0.8f, Frame);
                sum += f.Constant + f.Damper + f.Magnitude + f.Jolt;
            }
        }

        Drive(200);
        Assert.Equal(0, Allocation.Least(() => Drive(3000)));
        Assert.NotEqual(0, sum);
    }
}
