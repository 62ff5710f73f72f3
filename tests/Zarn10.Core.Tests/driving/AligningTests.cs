namespace Zarn10.Core.Tests;

/// <summary>The front tyres' aligning moment, as the car step leaves it for a force-feedback wheel.</summary>
public class AligningTests
{
    static readonly Track Oval = new(Layouts.Stadium(straight: 1500, radius: 150));

    /// <summary>The clockwise stadium, or its mirror image, whose bends all go left.</summary>
    static Track Bends(bool left)
    {
        var file = Layouts.Stadium(straight: 600, radius: 120);
        if (left)
            foreach (var p in file.Points)
                p.X = -p.X;
        return new Track(file);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InABendItPullsTheWheelBackTowardStraight(bool left)
    {
        var track = Bends(left);
        var car = new Car(new CarData(), track);
        car.Place(0, 0);
        var pilot = new Autopilot();
        int inBends = 0;
        for (int n = 0; n < 180 * 60; n++)
        {
            car.Step(pilot.Drive(car));
            float curve = track.Curve[car.Spot.Index];
            if (MathF.Abs(curve) < 0.008f) continue; // well inside a bend only
            inBends++;
            Assert.Equal(left ? -1 : 1, MathF.Sign(curve));
            Assert.Equal(MathF.Sign(curve), MathF.Sign(car.SteerAngle));
            Assert.Equal(-MathF.Sign(car.SteerAngle), MathF.Sign(car.Aligning));
            Assert.InRange(MathF.Abs(car.Aligning), 100, 400);
        }
        Assert.True(inBends > 180 * 10, $"{inBends} steps in bends");
    }

    /// <summary>From 40 m/s on a long straight, the steering held for 0.4 s: the aligning moment
    /// at the end, the largest on the way, the side acceleration and the front's slide.</summary>
    static (float Aligning, float Most, float Side, float Slide) Turn(float steer)
    {
        var car = new Car(new CarData(), Oval) { Assists = Assists.Expert() };
        car.Place(300, 0, 40);
        float most = 0;
        for (int n = 0; n < 72; n++)
        {
            car.Step(new Controls { Steer = steer, Throttle = 0.3f });
            most = MathF.Max(most, MathF.Abs(car.Aligning));
        }
        return (car.Aligning, most, car.AccelSide, car.FrontSlide);
    }

    [Fact]
    public void ItGrowsWithTheCorneringForceBelowThePeak()
    {
        var before = Turn(0.05f);
        foreach (float steer in (float[])[0.1f, 0.2f, 0.3f, 0.4f])
        {
            var now = Turn(steer);
            Assert.Equal(0, now.Slide);
            Assert.True(now.Side > before.Side + 2, $"side {now.Side} after {before.Side}");
            Assert.True(-now.Aligning > -before.Aligning + 20, $"aligning {now.Aligning} after {before.Aligning}");
            before = now;
        }
    }

    [Fact]
    public void ItGoesLightWhenTheFrontSlidesPastItsPeakWhileTheGripHolds()
    {
        var grip = Turn(0.5f);
        var slide = Turn(1);
        Assert.Equal(0, grip.Slide);
        Assert.True(slide.Slide > 0.4f, $"front slide {slide.Slide}");
        Assert.True(slide.Side > grip.Side, $"side {slide.Side} against {grip.Side}"); // the tyres still hold the car
        Assert.True(MathF.Abs(slide.Aligning) < 0.5f * grip.Most, $"{slide.Aligning} against {grip.Most}");
        Assert.True(slide.Most > 0.9f * grip.Most); // it was heavy on the way into the slide
    }

    [Fact]
    public void ItIsZeroAtRestWithTheWheelTurned()
    {
        var car = new Car(new CarData(), Oval);
        car.Place(300, 0);
        for (int n = 0; n < 360; n++)
        {
            car.Step(new Controls { Steer = 1, Brake = 1 });
            Assert.Equal(0, car.Aligning);
        }
        Assert.True(car.SteerAngle > 0.4f);
    }

    [Fact]
    public void PlacingTheCarClearsIt()
    {
        var car = new Car(new CarData(), Oval);
        car.Place(300, 0, 40);
        for (int n = 0; n < 36; n++) car.Step(new Controls { Steer = 0.4f });
        Assert.NotEqual(0, car.Aligning);
        car.Place(300, 0, 40);
        Assert.Equal(0, car.Aligning);
    }
}
