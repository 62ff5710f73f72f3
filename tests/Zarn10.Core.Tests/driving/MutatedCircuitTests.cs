namespace Zarn10.Core.Tests;

/// <summary>
/// A player's circuit may bank, climb and widen as steeply as its file allows: once it reads,
/// the game checks it, builds its track and drives on it, and the car stays finite throughout.
/// </summary>
public class MutatedCircuitTests
{
    const int Rounds = 80;

    [Theory]
    [MemberData(nameof(Layouts.PackagedNames), MemberType = typeof(Layouts))]
    public void SteepBanksHeightsAndWidthsCheckBuildAndDrive(string file)
    {
        string text = Layouts.Packaged(file).Write();
        var random = new Random(file.Sum(ch => ch * 31) + 3);
        int read = 0, refused = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var c = CircuitFile.Read(text);
            int edits = 1 + random.Next(3);
            for (int e = 0; e < edits; e++) Mutate(c, random);
            string mutated = c.Write();

            CircuitFile back;
            try { back = CircuitFile.Read(mutated); }
            catch (FormatError)
            {
                refused++;
                continue;
            }
            read++;
            try
            {
                back.Check();
                Drive(new Track(back), random);
            }
            catch (Exception e)
            {
                Assert.Fail($"{file}, round {round}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}\n{mutated}");
            }
        }
        // banks that round to 80 degrees are refused; most of the rest must read
        Assert.True(read > Rounds / 2 && refused > 0, $"{file}: read {read}, refused {refused}");
    }

    /// <summary>
    /// The banking rides the spline, which swings far out beside a segment of 2 cm: every point
    /// banks under 80 degrees, yet the road banks by nearly 90. The car must still stay finite on it.
    /// </summary>
    [Fact]
    public void BankingThatTheSplineSwingsToward90DegreesStillDrives()
    {
        var c = new CircuitFile();
        for (int i = 0; i < 8; i++)
        {
            double a = 2 * Math.PI * i / 8;
            c.Add((float)(400 * Math.Sin(a)), 0, (float)(400 * Math.Cos(a)), i % 2 == 0 ? 79.99f : -79.99f);
            if (i == 3) c.Add(c.Points[^1].X + 0.02f, 0, c.Points[^1].North, 79.99f);
        }
        var t = new Track(CircuitFile.Read(c.Write()));
        Assert.True(t.Bank.Max(MathF.Abs) > 100, $"banking tangent {t.Bank.Max(MathF.Abs)}");
        Assert.Contains(c.Check(), m => m.Contains("the banking is too steep: 90 degrees"));
        // from just before the swing, at every speed and across the road
        int steep = Array.IndexOf(t.Bank, t.Bank.MaxBy(MathF.Abs));
        var car = new Car(new CarData(), t);
        int step = 0;
        for (float speed = 0; speed <= 90; speed += 15)
            for (float offset = -12; offset <= 12; offset += 6)
            {
                car.Place(steep * t.Step - 40, offset, speed);
                for (int k = 0; k < 400; k++, step++)
                {
                    car.Step(new Controls { Throttle = 1, Steer = k % 90 < 45 ? 0.3f : -0.6f });
                    RobustnessTests.AssertSound(car, step);
                }
            }
        Drive(t, new Random(80));
    }

    static float Bank(Random r) => r.Next(6) switch
    {
        0 => 79.99f,
        1 => -79.99f,
        2 => 79.995f * (r.Next(2) * 2 - 1), // written as 80: refused on reading back
        3 => (float)(r.NextDouble() * 10 + 69.99) * (r.Next(2) * 2 - 1),
        _ => (float)(r.NextDouble() * 159.98 - 79.99),
    };

    /// <summary>One change to a random stretch of points: their banking, their heights or their widths.</summary>
    static void Mutate(CircuitFile c, Random r)
    {
        int n = c.Points.Count, from = r.Next(n), length = 1 + r.Next(Math.Min(n, 24));
        double scale = Math.Pow(10, r.NextDouble() * 5); // 1 m to 100 km
        double sign = r.Next(2) * 2 - 1;
        float flat = Bank(r);
        int kind = r.Next(6);
        for (int k = 0; k < length; k++)
        {
            var p = c.Points[(from + k) % n];
            double u = length == 1 ? 0.5 : (double)k / (length - 1);
            switch (kind)
            {
                case 0: p.Bank = flat; break;                                     // one steep bank
                case 1: p.Bank = Bank(r); break;                                  // banks that flick over
                case 2: p.Height += (float)(sign * scale * Math.Sin(Math.PI * u)); break; // a hill or a hole
                case 3: p.Height = (float)(r.NextDouble() * 2 - 1) * (float)scale; break; // a rough climb
                case 4: p.Width = (float)(r.NextDouble() * scale / 20); break;    // narrow to wide
                default: p.Width = r.Next(3) == 0 ? -5 : (float)(r.NextDouble() * 60); break;
            }
        }
        if (r.Next(8) == 0) c.Width = (float)(r.NextDouble() * 80);
    }

    /// <summary>A few hundred steps from each of a few random places, speeds and aids, with random controls.</summary>
    static void Drive(Track t, Random r)
    {
        var car = new Car(new CarData(), t);
        var controls = default(Controls);
        int n = 0;
        for (int start = 0; start < 3; start++)
        {
            car.Assists = Assists.ForLevel(r.Next(3));
            car.Place((float)r.NextDouble() * t.Length, (float)(r.NextDouble() * 2 - 1) * (t.WallOffset - 1), (float)r.NextDouble() * 95);
            RobustnessTests.AssertSound(car, n);
            for (int step = 0; step < 200; step++, n++)
            {
                if (step % 40 == 0)
                {
                    controls.Steer = (float)(r.NextDouble() * 2 - 1);
                    controls.Throttle = r.Next(2) == 0 ? 1 : (float)r.NextDouble();
                    controls.Brake = r.Next(3) == 0 ? (float)r.NextDouble() : 0;
                }
                controls.GearUp = r.Next(60) == 0;
                controls.GearDown = r.Next(60) == 0;
                car.Step(controls);
                RobustnessTests.AssertSound(car, n);
            }
        }
    }
}
