/*
 * Pins the default figures of the car, so that a change of handling is deliberate, and checks that
 * each car's data is its own.
 */
namespace Zarn10.Core.Tests;

public class CarSpecTests
{
    [Fact]
    public void DefaultsAreTheSingleSeatersData()
    {
        var s = new CarData();
        Assert.Equal(1.2f, CarData.Air);
        Assert.Equal(9.81f, CarData.Gravity);
        Assert.Equal(
            new float[] { 600, 670000, 0.94f, 3.2f, 0.41f, 1.75f, 36000, 0.6f, 0.43f, 3, 0.28f, 900, 18800, 5000, 97.5f },
            new[] { s.Mass, s.Power, s.Drag, s.Downforce, s.DownforceFront, s.Grip, s.Brakes, s.BrakeFront, s.WeightFront, s.Wheelbase, s.CentreHeight, s.Turn, s.RevLimit, s.Idle, s.TopSpeed });
        Assert.Equal(new float[] { 29, 41.5f, 54, 66.5f, 79, 90, 101 }, s.GearTops);
        for (int g = 1; g < 7; g++) Assert.True(s.GearTops[g] > s.GearTops[g - 1]);
        // The top speed of 97.5 lies between the tops of sixth (90) and seventh (101), so it is
        // reached in seventh.
        Assert.True(s.TopSpeed < s.GearTops[6]);
    }

    [Fact]
    public void TwoSpecsShareNothing()
    {
        var a = new CarData();
        var b = new CarData();
        // An array shared between instances would let a change to one car's gears reach the
        // others.
        Assert.NotSame(a.GearTops, b.GearTops);
        a.GearTops[0] = 1;
        a.Mass = 1;
        Assert.Equal(29, b.GearTops[0]);
        Assert.Equal(600, b.Mass);
    }
}
