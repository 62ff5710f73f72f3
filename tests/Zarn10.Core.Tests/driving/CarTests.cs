/*
 * Checks how the car moves: placing, slopes, surfaces, tyres, aids and walls. Tests put a car on a
 * stadium-shaped track with Place, feed Controls to Step and read the state left on the car, or
 * call the helpers beneath Step directly. A step is 1/180 s, so the loop counts are times: 180
 * steps are one second. The tracks are shared and just read, while each test makes its own cars.
 * Place sets the heading anew, so a test that wants another one changes Yaw afterwards.
 */
namespace Zarn10.Core.Tests;

public class CarTests
{
    /// <summary>
    /// A long straight north along x = 0, where an offset from the centre line equals X and the
    /// speed limit is level around the middle.
    /// </summary>
    static readonly Track Oval = new(Layouts.Stadium(straight: 1500, radius: 150));

    // Up the first straight at 10 %, level round the bend, down the other straight.
    static readonly Track Hill = new(Layouts.Stadium(straight: 1500, radius: 150,
        height: d => 0.1f * Math.Clamp(d, 0, 1500) - 0.1f * Math.Clamp(d - 1500 - MathF.PI * 150, 0, 1500)));

    /// <summary>
    /// Almost all bend: the first runs from 40 m to about 511 m, so 275 m is the middle of it.
    /// </summary>
    static readonly Track Round = new(Layouts.Stadium(straight: 40, radius: 150));

    static Car NewCar(Track t, Assists? aids = null) => new(new CarData(), t) { Assists = aids ?? Assists.Standard() };

    [Fact]
    public void NewCarStandsAtTheLineFacingAlongTheTrack()
    {
        var car = NewCar(Oval);
        Assert.Equal(Oval.X[0], car.X);
        Assert.Equal(Oval.Z[0], car.Z);
        Assert.Equal((float)Math.Atan2(Oval.TX[0], Oval.TZ[0]), car.Yaw);
        Assert.Equal(1, car.Along(), 5);
        Assert.Equal((1, 5000f, 1f, 0), (car.Gear, car.Revs, car.Press, car.hint));
        Assert.Equal("Standard", new Car(new CarData(), Oval).Assists.Name);
        Assert.Equal(0, car.Spot.Index);
    }

    /// <summary>
    /// The gear is the lowest whose top, times 0.93, is not below the speed: 0.93 × 29 = 26.97, so
    /// 26.9 stays in first and 27 takes second. Above 0.93 × 90 = 83.7 it is seventh, however high
    /// the speed.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(26.9f, 1)]
    [InlineData(27, 2)]
    [InlineData(60, 4)]   // 60 > 0.93 × 54 but not > 0.93 × 66.5
    [InlineData(61.9f, 5)]
    [InlineData(83.8f, 7)]
    [InlineData(200, 7)]
    public void PlacingPicksTheGearForTheSpeed(float speed, int gear)
    {
        var car = NewCar(Oval);
        car.Place(300, 0, speed);
        Assert.Equal(gear, car.Gear);
        Assert.Equal(speed, car.Forward);
    }

    [Fact]
    public void PlacingBeforeTheLinePutsTheCarOnTheCentreLineFacingForward()
    {
        var car = NewCar(Oval);
        // Every value that Place should reset is first set to something else, so the check below
        // can't pass by chance.
        car.Spin = 2; car.Side = 3; car.SteerAngle = 0.2f; car.shiftLeft = 0.04f; car.Revs = 12000; car.Press = 1.5f;
        car.Place(Oval.Length - 45, 0);
        // The place is allowed 2 m either way along the track, while the offset must be right to
        // the millimetre.
        Assert.InRange(car.Spot.Distance, Oval.Length - 47, Oval.Length - 43);
        Assert.Equal(0, car.Spot.Offset, 3);
        Assert.Equal(1, car.Along(), 4);
        Assert.Equal((0f, 0f, 0f, 0f, 1f), (car.Spin, car.Side, car.SteerAngle, car.shiftLeft, car.Press));
        Assert.Equal(12000, car.Revs); // revs are left as they were
        Assert.Equal(car.hint, car.Spot.Index);

        car.Place(100, 5);
        Assert.Equal(5, car.Spot.Offset, 2); // positive offsets are to the right
        Assert.Equal(5, car.X, 3); // the straight runs north along x = 0
    }

    [Fact]
    public void ClimbProjectsTheGradientOntoTheCar()
    {
        var car = NewCar(Hill);
        car.Place(700, 0);
        Assert.InRange(car.ClimbForward, 0.098f, 0.1f);
        Assert.Equal(0, car.ClimbRight, 4);

        // North is uphill, so a quarter turn clockwise faces the car east with its right side to
        // the south. The climb is worked out again in Step, hence the braked step before reading
        // it.
        car.Yaw += MathF.PI / 2; // facing across the hill, its right side downhill
        car.Step(new Controls { Brake = 1 });
        Assert.Equal(0, car.ClimbForward, 3);
        Assert.InRange(car.ClimbRight, -0.1f, -0.098f);
    }

    [Fact]
    public void BrakedCarAtRestStaysExactlyAtRest()
    {
        var car = NewCar(Oval);
        car.Place(300, 0);
        float x = car.X, z = car.Z;
        for (int n = 0; n < 900; n++)
        {
            car.Step(new Controls { Brake = 1 });
            // Exactly zero: a brake that overshot would push the standing car backwards and
            // forwards by tiny amounts.
            Assert.Equal(0, car.Forward);
        }
        Assert.Equal((x, z), (car.X, car.Z));
    }

    [Fact]
    public void BrakeHoldsTheCarOnATenPercentSlope()
    {
        var car = NewCar(Hill);
        car.Place(700, 0);
        Assert.InRange(car.Spot.Slope, 0.098f, 0.1f);
        // For 5 s the brake must cancel a downhill pull of about 0.1 × 9.81 = 0.98 m/s² to exactly
        // zero, with no creep at all.
        for (int n = 0; n < 900; n++)
        {
            car.Step(new Controls { Brake = 1 });
            Assert.Equal(0, car.Forward);
        }
    }

    [Fact]
    public void WithoutPedalsTheCarCreepsBackDownTheSlopeAndGathersSpeed()
    {
        var car = NewCar(Hill);
        car.Place(700, 0);
        var speeds = new List<float>();
        for (int n = 0; n < 180 * 6; n++)
        {
            car.Step(default);
            speeds.Add(car.Forward);
        }
        Assert.All(speeds, v => Assert.True(v <= 0));
        // Rolling freely, the car would be doing about 1 m/s by now, so the upper bound of 0.2
        // shows that the start is held back.
        Assert.InRange(speeds[179], -0.2f, -0.001f); // after 1 s: barely moving
        Assert.True(speeds[^1] < -2, $"{speeds[^1]}");
        // From 2 s on, every step must be faster downhill than the last; before that the speed may
        // stand still.
        for (int n = 360; n < speeds.Count; n++) Assert.True(speeds[n] < speeds[n - 1]);
    }

    [Fact]
    public void CoastingSlowsOnTheRoadAndMuchFasterOnGravel()
    {
        // Speed lost in 0.3 s without pedals. The car covers about 15 m, and going straight on in
        // a bend of 150 m radius it drifts outward by about 15² / 300 = 0.75 m, so it stays on the
        // surface it started on. It is handed back so the caller can check that surface.
        float Loss(float offset, out Car car)
        {
            car = NewCar(Round);
            car.Place(275f, offset, 50);
            float before = car.Forward;
            for (int n = 0; n < 54; n++)
            {
                float v = car.Forward;
                car.Step(default);
                Assert.True(car.Forward < v);
            }
            return before - car.Forward;
        }

        float road = Loss(0, out var onRoad);
        // Offsets are positive to the right, so in a right-hand bend a negative one is on the
        // outside.
        float gravel = Loss(-12.5f, out var onGravel); // outside of the right-hand bend
        Assert.Equal(Car.Surface.Road, onRoad.On);
        Assert.Equal(Car.Surface.Gravel, onGravel.On);
        Assert.True(road > 0.5f, $"{road}");
        Assert.True(gravel > 3 * road, $"{gravel} vs {road}");

        float grass = Loss(12.5f, out var onGrass); // inside: grass, no gravel
        Assert.Equal(Car.Surface.Grass, onGrass.On);
        Assert.InRange(grass, road, gravel);
    }

    [Fact]
    public void KerbLiesJustBeyondTheRoadEdgeInBends()
    {
        var car = NewCar(Round);
        car.Place(275f, 7f, 10);
        // The surface is read after a step, here one of about 5 cm, too short to leave the 7 m
        // offset.
        car.Step(default);
        Assert.Equal(Car.Surface.Kerb, car.On);
        car = NewCar(Oval);
        car.Place(700, 7f, 10);
        car.Step(default);
        Assert.Equal(Car.Surface.Road, car.On); // no kerb on a straight
    }

    [Fact]
    public void LockedFrontsWithoutAntiLockLoseMostOfTheSteering()
    {
        // Heading gained in 0.4 s of full braking with the wheel turned. The aids start from
        // Expert, which has no steering help, so the two runs differ in the anti-lock alone.
        float Turn(bool antiLock)
        {
            var aids = Assists.Expert();
            aids.AntiLock = antiLock;
            var car = NewCar(Oval, aids);
            car.Place(200, 0, 80);
            float yaw = car.Yaw;
            for (int n = 0; n < 72; n++) car.Step(new Controls { Brake = 1, Steer = 0.6f });
            // The car must have slowed and still be fast; otherwise the comparison of headings
            // would say little.
            Assert.InRange(car.Forward, 40, 78);
            return car.Yaw - yaw;
        }

        float withAbs = Turn(true), locked = Turn(false);
        Assert.True(withAbs > 0.05f, $"{withAbs}");
        Assert.True(locked < 0.5f * withAbs, $"{locked} vs {withAbs}");
    }

    [Fact]
    public void FullThrottleFromRestSpinsTheWheelsOnlyWithoutTractionControl()
    {
        // The largest spin over 2 s is kept, since the wheels may grip again before the end.
        float MaxSpin(Assists aids)
        {
            var car = NewCar(Oval, aids);
            car.Place(100, 0);
            float most = 0;
            for (int n = 0; n < 360; n++)
            {
                car.Step(new Controls { Throttle = 1 });
                most = MathF.Max(most, car.WheelSpin);
            }
            return most;
        }

        Assert.True(MaxSpin(Assists.Expert()) > 0);
        // Standard with its traction control taken out: spin here shows that this one setting
        // prevents it, not the rest of the preset.
        var noTc = Assists.Standard();
        noTc.Traction = 0;
        Assert.True(MaxSpin(noTc) > 0);
        Assert.Equal(0, MaxSpin(Assists.Beginner()));
        Assert.Equal(0, MaxSpin(Assists.Standard()));
    }

    [Fact]
    public void WallHitPutsTheCarBackBouncesAndTurnsItAlongTheWall()
    {
        var car = NewCar(Oval);
        car.Place(700, 14, 20);
        car.Yaw += 30 * MathF.PI / 180; // toward the right-hand wall
        float sBefore = 0, yawBefore = 0;
        // Ends on the first step that reports a hit. The speed along the wall and the heading are
        // taken before each step, so they hold the values from just before the impact.
        for (int n = 0; n < 180 && car.HitSpeed == 0; n++)
        {
            float sin = MathF.Sin(car.Yaw), cos = MathF.Cos(car.Yaw);
            sBefore = car.Forward * cos - car.Side * sin; // speed north, along the wall
            yawBefore = car.Yaw;
            car.Step(default);
        }
        Assert.True(car.HitSpeed > 0);
        Assert.Equal(1, car.HitSide);
        Assert.InRange(car.HitSpeed, 9.5f, 10.1f); // 20 m/s × sin 30°

        // Located afresh from X and Z, so the check does not lean on the car's own record of its
        // place. The car is put back to 1 m inside the wall offset.
        var spot = Oval.Locate(car.X, car.Z, car.hint);
        Assert.Equal(Oval.WallOffset - 1, spot.Offset, 3);

        // Turns the car's forward and side speeds into east, across the wall, and north, along it.
        // With a hit of about 10 m/s at 30°, that leaves about 2.5 m/s back from the wall, three
        // quarters of the 17.3 along it, and a heading near 7.5°. A whole last argument counts
        // decimals; a fraction is a tolerance.
        float sn = MathF.Sin(car.Yaw), cs = MathF.Cos(car.Yaw);
        float east = car.Forward * sn + car.Side * cs, north = car.Forward * cs - car.Side * sn;
        Assert.Equal(-0.25f * car.HitSpeed, east, 2);                        // bounced off at a quarter
        Assert.Equal(sBefore * (1 - car.HitSpeed / 40), north, 0.15);        // kept 1 − u/40 along
        Assert.Equal(0.25f * yawBefore, car.Yaw, 0.01);                      // turned three quarters back
    }

    [Fact]
    public void SlowGrazeDoesNotTurnTheCar()
    {
        var car = NewCar(Oval);
        car.Place(700, 15.9f, 2);
        // At 1.2 rad the 2 m/s split into about 1.9 toward the wall and 0.7 along it, well under
        // the 3 m/s from which a hit turns the car.
        car.Yaw += 1.2f;
        float yaw = car.Yaw;
        for (int n = 0; n < 90; n++) car.Step(default);
        var spot = Oval.Locate(car.X, car.Z, car.hint);
        Assert.InRange(spot.Offset, 0, Oval.WallOffset - 1 + 1e-3f);
        Assert.Equal(yaw, car.Yaw, 1); // along-wall speed below 3 m/s: no turn toward the track
    }

    /// <summary>
    /// At 10 m/s the angle is wheelbase × hold / speed², plus 0.114: a hold of 5 gives 0.15 + 0.114
    /// = 0.264. A hold of 17 gives 0.624, which the cap cuts to 0.42.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(17f)]
    public void ExpertFullLockIsTheGripLimitedAngle(float hold)
    {
        var car = NewCar(Oval, Assists.Expert());
        car.Place(700, 0, 10);
        Assert.Equal(MathF.Min(0.42f, 3 * hold / 100 + 0.114f), car.SteerTarget(1, 10, hold), 5);
        Assert.Equal(-MathF.Min(0.42f, 3 * hold / 100 + 0.114f), car.SteerTarget(-1, 10, hold), 5);
        Assert.Equal(0, car.SteerTarget(0, 10, hold));
    }

    [Fact]
    public void SteeringHelpTurnsIntoTheBendAheadWhenOnTheRoad()
    {
        var car = NewCar(Round);
        car.Place(275f, 0, 30);
        // With the stick centred and no side speed, what is left of the target is the help itself.
        float standard = car.SteerTarget(0, 30, 20);
        Assert.True(standard > 0.004f, $"{standard}");
        car.Assists = Assists.Beginner();
        float help = car.SteerTarget(0, 30, 20);
        // The presets set the help at 1 and 0.35, a ratio of about 2.86, so 2.5 leaves a margin.
        Assert.True(help > 2.5f * standard);
        // The help fades as the player steers harder: at full lock 0.45 of it is left.
        float fullWithHelp = car.SteerTarget(1, 30, 20);
        // Expert has no steering help, so taking its target at the same lock from the helped one
        // leaves the help alone.
        car.Assists = Assists.Expert();
        Assert.Equal(0.45f * help, fullWithHelp - car.SteerTarget(1, 30, 20), 4);

        car.Assists = Assists.Expert();
        Assert.Equal(0, car.SteerTarget(0, 30, 20), 4);

        car.Assists = Assists.Standard();
        car.Place(275f, 0, 6); // below 8 m/s: no help
        Assert.Equal(0, car.SteerTarget(0, 6, 20), 4);
    }

    [Fact]
    public void SteerTargetNeverPassesItsClamp()
    {
        var car = NewCar(Oval, Assists.Beginner());
        car.Place(700, 0, 20);
        // Sliding at 15 m/s sideways and 20 forward is an angle of about 0.64, so full lock into
        // the slide asks for more than the clamp of 0.45 lets through.
        car.Side = 15;
        Assert.Equal(0.45f, car.SteerTarget(1, 20, 30));
        car.Side = -15;
        Assert.Equal(-0.45f, car.SteerTarget(-1, 20, 30));
    }

    [Fact]
    public void BrakingHelpBrakesWhenTooFastForTheLimitAhead()
    {
        var car = NewCar(Oval); // mid straight the limit is the top speed all along
        float limit = new CarData().TopSpeed;

        // The help aims for 0.93 × 97.5 = 90.675 m/s. It returns the brake and cuts the throttle
        // it is given by reference: at 6 m/s over, full brake and no throttle.
        car.Place(700, 0, 0.93f * limit + 6);
        float throttle = 1;
        Assert.Equal(1, car.BrakingHelp(ref throttle));
        Assert.Equal(0, throttle);

        // Just above the target the help is partial: 1 m/s over brakes at 0.2 and halves the
        // throttle, from 0.8 to 0.4.
        car.Place(700, 0, 0.93f * limit + 1);
        throttle = 0.8f;
        Assert.Equal(0.2f, car.BrakingHelp(ref throttle), 4);
        Assert.Equal(0.4f, throttle, 4);

        // Below the target the player's throttle must come back untouched.
        car.Place(700, 0, 0.93f * limit - 1);
        throttle = 1;
        Assert.Equal(0, car.BrakingHelp(ref throttle));
        Assert.Equal(1, throttle);

        car.Place(700, 0, 0.93f * limit + 6);
        // As fast as in the first case, but facing against the track, where the limits ahead do
        // not apply, so the help stays out.
        car.Yaw += MathF.PI; // pointing backwards
        throttle = 1;
        Assert.Equal(0, car.BrakingHelp(ref throttle));
        Assert.Equal(1, throttle);
    }

    [Fact]
    public void BankedBendPressesTheCarDown()
    {
        // The largest press during 8 s of autopilot driving. From 200 m before half way the car
        // starts in the first bend and runs over the short straight into the second, so the last
        // value could come from anywhere on the way.
        float MostPress(Track t)
        {
            var car = NewCar(t);
            car.Place(t.Length / 2 - 200, 0, 50);
            var ap = new Autopilot();
            float most = 0;
            for (int n = 0; n < 180 * 8; n++)
            {
                car.Step(ap.Drive(car));
                most = MathF.Max(most, car.Press);
            }
            return most;
        }

        Assert.InRange(MostPress(Round), 0.97f, 1.03f);
        // At 50 m/s round a 150 m radius the side acceleration is about 16.7 m/s², and a bank of
        // 15° turns part of that into load on the tyres.
        Assert.True(MostPress(new Track(Layouts.Stadium(straight: 40, radius: 150, bank: 15))) > 1.1f);
    }

    /// <summary>
    /// With x = slip / 0.12, the rise fits (3x − x³) / 2: half the peak slip gives (1.5 − 0.125) /
    /// 2 = 0.6875. Past the peak it loses 0.25 per unit of slip, so 0.18 gives 1 − 0.06 × 0.25 =
    /// 0.985, and it meets the floor of 0.92 at a slip of 0.44. Negative slip mirrors this.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.06f, 0.6875f)]
    [InlineData(0.12f, 1)]       // the peak
    [InlineData(0.18f, 0.985f)]
    [InlineData(-0.3f, -0.955f)]
    [InlineData(10, 0.92f)]      // the floor
    [InlineData(-10, -0.92f)]
    public void TyreForceRisesToThePeakThenFallsToAFloor(float slip, float expected) =>
        Assert.Equal(expected, Car.Tyre(slip), 4);

    /// <summary>
    /// A target nearer than the step is landed on exactly, not passed: from 4 toward 3.5 by 1 gives
    /// 3.5.
    /// </summary>
    [Theory]
    [InlineData(4, 3.5f, 1, 3.5f)]
    [InlineData(3, 5, 0.5f, 3.5f)]
    [InlineData(5, 3, 0.5f, 4.5f)]
    [InlineData(3, 3, 0.5f, 3)]
    public void TowardMovesByAtMostItsStep(float x, float to, float by, float expected) =>
        Assert.Equal(expected, Car.Toward(x, to, by));

    /// <summary>
    /// Results lie within half a turn of zero. An angle several turns out must come back in one
    /// call: 20 less three turns is about 1.15.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3.5f, 3.5f - 2 * MathF.PI)]
    [InlineData(-3.5f, -3.5f + 2 * MathF.PI)]
    [InlineData(20, 20 - 6 * MathF.PI)]
    public void AngleWrapsByWholeTurns(float a, float expected) => Assert.Equal(expected, Car.Angle(a), 4);
}
