/*
 * Checks the controls the autopilot asks for in single, set-up situations, without letting it
 * drive on. Each test places a car in the middle of a 1500 m straight, where the limit is the same
 * all around, and reads what Drive returns. Drive reads the car and leaves it as it was; the
 * caller has to pass the controls on to the car's Step.
 */
namespace Zarn10.Core.Tests;

public class AutopilotTests
{
    static readonly Track Oval = new(Layouts.Stadium(straight: 1500, radius: 150));
    const float Top = 97.5f; // the limit all along the middle of the straight

    static Car OnStraight(float speed, Assists? aids = null)
    {
        var car = new Car(new CarData(), Oval) { Assists = aids ?? Assists.Standard() };
        car.Place(700, 0, speed);
        return car;
    }

    [Fact]
    public void NewAutopilotAimsForItsShareOfTheLimit() => Assert.Equal(0.93f, new Autopilot().Pace);

    /// <summary>
    /// The target is 0.93 × 97.5 = 90.675 m/s. At the target the throttle is 0.3, plus 0.5 for each
    /// m/s below it, up to 1: 0.6 below gives 0.6. Above it the brake is a quarter of the excess: 2
    /// over gives 0.5, and from 4 over it is full.
    /// </summary>
    [Theory]
    [InlineData(0.93f * Top - 1.4f, 1, 0)]
    [InlineData(0.93f * Top - 20, 1, 0)]
    [InlineData(0.93f * Top - 0.6f, 0.6f, 0)]
    [InlineData(0.93f * Top, 0.3f, 0)]
    [InlineData(0.93f * Top + 2, 0, 0.5f)]
    [InlineData(0.93f * Top + 4, 0, 1)]
    [InlineData(0.93f * Top + 9, 0, 1)]
    public void OnTheLineOfAStraightItHoldsItsShareOfTheLimit(float speed, float throttle, float brake)
    {
        var c = new Autopilot().Drive(OnStraight(speed));
        Assert.InRange(c.Steer, -0.01f, 0.01f);
        Assert.Equal(throttle, c.Throttle, 3);
        Assert.Equal(brake, c.Brake, 3);
    }

    [Fact]
    public void SteersBackTowardTheLine()
    {
        var car = OnStraight(40);
        car.Place(700, 4, 40); // 4 m right of the line
        Assert.True(new Autopilot().Drive(car).Steer < -0.05f);
        car.Place(700, -4, 40);
        Assert.True(new Autopilot().Drive(car).Steer > 0.05f);
    }

    [Fact]
    public void WithoutTractionControlItEasesTheThrottleWhileSteering()
    {
        var car = OnStraight(20, Assists.Expert());
        car.Place(700, 3, 20);
        var c = new Autopilot().Drive(car);
        // The steering must be clearly off zero, or the easing checked next would hardly show.
        // Full throttle is due at 20 m/s, so the factor stands alone.
        Assert.True(c.Steer < -0.1f);
        Assert.Equal(1 - 0.55f * MathF.Abs(c.Steer), c.Throttle, 4);
    }

    /// <summary>
    /// The down limit is 0.78 × 54 = 42.12 m/s, 54 being the top of third gear: in fourth, 41 asks
    /// for a shift and 43 does not.
    /// </summary>
    [Theory]
    [InlineData(18200, 4, 60, true, false)]
    [InlineData(18000, 4, 60, false, false)]
    [InlineData(12000, 4, 41, false, true)]  // below 0.78 × 54
    [InlineData(12000, 4, 43, false, false)]
    [InlineData(5000, 1, 1, false, false)]   // nothing below first
    public void ExpertGearboxShiftsOnRequestsOfItsOwn(float revs, int gear, float speed, bool up, bool down)
    {
        var car = OnStraight(speed, Assists.Expert());
        // Set after placing, because Place picks a gear of its own for the speed.
        car.Gear = gear;
        car.Revs = revs;
        var c = new Autopilot().Drive(car);
        Assert.Equal((up, down), (c.GearUp, c.GearDown));

        car.Assists = Assists.Standard();
        c = new Autopilot().Drive(car);
        Assert.False(c.GearUp || c.GearDown); // automatic gears: no requests
    }

    [Fact]
    public void DrivingChangesNothingOnTheCar()
    {
        var car = OnStraight(50);
        var (x, z, yaw, f) = (car.X, car.Z, car.Yaw, car.Forward);
        new Autopilot().Drive(car);
        Assert.Equal((x, z, yaw, f), (car.X, car.Z, car.Yaw, car.Forward));
    }
}
