/*
 * Checks how the stepper turns owed time into whole ticks and blends the car's last two remembered
 * places and headings for drawing. Each test sets the car, calls Remember after each change, then
 * reads At or Yaw.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

public sealed class StepperTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no owed time or remembered place carries
    /// over.
    /// </summary>
    readonly Stepper stepper = new();
    readonly Car car = new(new CarData(), new Track(Circuits.Stadium()));

    [Fact]
    public void OwedTimeGivesWholeStepsAndKeepsTheRest()
    {
        // Two Next calls use up two of the 2.5 ticks; the third finds only half a tick, which
        // Between reports as 0.5.
        stepper.Owe(Car.Tick * 2.5f);
        Assert.True(stepper.Next());
        Assert.True(stepper.Next());
        Assert.False(stepper.Next());
        Assert.Equal(0.5f, stepper.Between, 1e-5f);
    }

    // Between the step before last (t = 0) and the last step (t = 1), never beyond either.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void TheCarIsDrawnBetweenItsLastTwoPlaces(float t, float along)
    {
        car.Place(100, 0, 0);
        stepper.Remember(car);
        var was = new Vec3(car.X, car.Height, car.Z);
        car.Place(110, 0, 0);
        stepper.Remember(car);
        var now = new Vec3(car.X, car.Height, car.Z);
        Assert.Equal(Vec3.Lerp(was, now, along), stepper.At(t));
    }

    [Fact]
    public void TheHeadingTurnsTheShortWayRoundThroughTheWrap()
    {
        // The headings lie 0.2 rad apart across the wrap, where a plain average would give 0.
        car.Yaw = MathF.PI - 0.1f;
        stepper.Remember(car);
        car.Yaw = -MathF.PI + 0.1f;
        stepper.Remember(car);
        // Half way is due south, not back through north.
        Assert.Equal(MathF.PI, stepper.Yaw(0.5f), 1e-5f);
    }

    [Fact]
    public void AResetOwesNothingAndDrawsTheCarWhereItStandsNow()
    {
        car.Place(100, 0, 0);
        stepper.Remember(car);
        stepper.Owe(Car.Tick * 0.7f);
        // Moved without Remember, so only Reset can supply this place, and it must overwrite both
        // ends of the blend.
        car.Place(300, 1, 0);
        stepper.Reset(car);
        Assert.Equal(0, stepper.Between);
        var at = new Vec3(car.X, car.Height, car.Z);
        Assert.Equal(at, stepper.At(0));
        Assert.Equal(at, stepper.At(1));
        Assert.Equal(car.Yaw, stepper.Yaw(0));
    }
}
