/*
 * Checks that, once warmed up, the car, the autopilot and the lap timer stepped together allocate
 * nothing over 50,000 steps.
 */
using Zarn10.Testing;
namespace Zarn10.Core.Tests;

public class AllocationTests
{
    [Fact]
    public void StepAllocatesNothing()
    {
        var t = new Track(Layouts.First());
        var car = new Car(new CarData(), t) { Assists = Assists.Expert() };
        var pilot = new Autopilot();
        var timer = new LapTimer();
        // Starting 45 m before the line makes the car cross it early, so the timer's work at a
        // crossing is measured too.
        car.Place(t.Length - 45, 0);
        var wild = new Controls { Steer = 1, Throttle = 1, GearUp = true };

        void Drive(int steps)
        {
            for (int n = 0; n < steps; n++)
            {
                var c = n % 900 < 60 ? wild : pilot.Drive(car); // into the walls now and then
                car.Step(c);
                timer.Step(car);
            }
        }

        Drive(2000); // warm up: every path jitted
        Assert.Equal(0, Allocation.Least(() => Drive(50_000)));
        Assert.True(car.Spot.Distance > 0);
    }
}
