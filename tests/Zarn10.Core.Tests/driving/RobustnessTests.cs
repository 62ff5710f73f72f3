/*
 * Drives a car at random for a very long time on each packaged circuit and checks its state after
 * every step. The loop restarts the car and redraws its controls on two separate countdowns, steps
 * it, then tests its fields and its distance from the centre line. The field check is shared with
 * the mutated circuit tests, which call it after their own steps.
 */
namespace Zarn10.Core.Tests;

public class RobustnessTests
{
    const int Steps = 1_000_000;
    const float WallTolerance = 0.01f; // rounding of the push back onto the limit line

    /// <summary>
    /// A million steps of random driving per packaged circuit: the controls change at random
    /// moments, gear requests come now and then, and the car is restarted from time to time,
    /// with a random preset of aids. The car must stay finite and inside the walls throughout.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts.PackagedNames), MemberType = typeof(Layouts))]
    public void RandomDrivingKeepsTheCarFiniteAndInsideTheWalls(string file)
    {
        var t = new Track(Layouts.Packaged(file));
        var car = new Car(new CarData(), t);
        // Seeded from the length of the file name, so a failing step number can be reached again
        // by running the same circuit.
        var rng = new Random(file.Length * 7919 + 17);
        var c = default(Controls);
        int hold = 0, restart = 0, restarts = 0, hits = 0;
        // The limit holds the car's centre, which must stay 1 m short of the wall offset.
        float limit = t.WallOffset - 1;

        for (int n = 0; n < Steps; n++)
        {
            // Both countdowns start at 0, so the first step places the car and draws its controls
            // before anything moves.
            if (--restart <= 0)
            {
                car.Assists = Assists.ForLevel(rng.Next(3));
                if (rng.Next(2) == 0) car.Place(t.Length - 45, 0);
                else car.Place((float)rng.NextDouble() * t.Length, (float)(rng.NextDouble() * 2 - 1) * limit, (float)rng.NextDouble() * 95);
                // A run lasts 900 to 10,799 steps, which makes at least 93 restarts in a million
                // steps.
                restart = rng.Next(180 * 5, 180 * 60);
                restarts++;
            }
            if (--hold <= 0)
            {
                // One draw in four is full lock, left or right, since Next(2) * 2 - 1 gives -1 or
                // 1; full throttle and no brake are favoured in the same way.
                c.Steer = rng.Next(4) == 0 ? (rng.Next(2) * 2 - 1) : (float)(rng.NextDouble() * 2 - 1);
                c.Throttle = rng.Next(3) == 0 ? 1 : (float)rng.NextDouble();
                c.Brake = rng.Next(3) == 0 ? 0 : (float)rng.NextDouble();
                hold = rng.Next(1, 360);
            }
            // Gear requests are drawn afresh each step, outside the hold, so one lasts a single
            // step unless drawn again.
            c.GearUp = rng.Next(200) == 0;
            c.GearDown = rng.Next(200) == 0;

            car.Step(c);

            if (car.HitSpeed > 0) hits++;
            // This must come before the wall check: a NaN position would give a NaN offset, and
            // NaN > limit is false, so the car would seem to be inside.
            AssertSound(car, n);
            float off = MathF.Abs(t.Locate(car.X, car.Z, car.hint).Offset);
            if (off > limit + WallTolerance) Assert.Fail($"step {n}: centre {off} m from the centre line, walls at {t.WallOffset}");
        }
        // Guards against an empty pass: a car that seldom reached the walls would prove little
        // about them.
        Assert.True(restarts > 20 && hits > 100, $"{restarts} restarts, {hits} wall hits");
    }

    /// <summary>
    /// Fails the running test at the first unsound value, with n serving only to name the step.
    /// Finiteness is tested first because the range checks below cannot catch NaN, whose
    /// comparisons are all false.
    /// </summary>
    internal static void AssertSound(Car car, int n)
    {
        var s = car.Spot;
        bool finite = float.IsFinite(car.X) && float.IsFinite(car.Z) && float.IsFinite(car.Height) && float.IsFinite(car.Yaw)
            && float.IsFinite(car.Forward) && float.IsFinite(car.Side) && float.IsFinite(car.Spin) && float.IsFinite(car.Revs)
            && float.IsFinite(car.SteerAngle) && float.IsFinite(car.Throttle) && float.IsFinite(car.Brake)
            && float.IsFinite(car.AccelForward) && float.IsFinite(car.AccelSide) && float.IsFinite(car.FrontSlide)
            && float.IsFinite(car.RearSlide) && float.IsFinite(car.WheelSpin) && float.IsFinite(car.HitSpeed)
            && float.IsFinite(car.HitSide) && float.IsFinite(car.Tow) && float.IsFinite(car.ClimbForward)
            && float.IsFinite(car.ClimbRight) && float.IsFinite(car.Press) && float.IsFinite(car.shiftLeft)
            && float.IsFinite(car.gearHold) && float.IsFinite(car.busyF) && float.IsFinite(car.busyR)
            && float.IsFinite(s.Distance) && float.IsFinite(s.Offset) && float.IsFinite(s.Height) && float.IsFinite(s.TX)
            && float.IsFinite(s.TZ) && float.IsFinite(s.Curve) && float.IsFinite(s.Slope) && float.IsFinite(s.Cross)
            && float.IsFinite(s.Rise) && float.IsFinite(s.Half);
        if (!finite) Assert.Fail($"step {n}: a field is not finite");
        if (MathF.Abs(car.Spin) > 3.2f) Assert.Fail($"step {n}: spin {car.Spin}");
        if (car.Gear < 1 || car.Gear > 7) Assert.Fail($"step {n}: gear {car.Gear}");
        if (car.Throttle < 0 || car.Throttle > 1 || car.Brake < 0 || car.Brake > 1) Assert.Fail($"step {n}: pedals");
    }
}
