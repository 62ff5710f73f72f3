using Zarn10.Core;

namespace Zarn10.Tests.world;

/// <summary>
/// Circuits of many kilometres built in code: rings, ovals, a winding mountain loop, a loop with
/// 100 m of climb and one that doubles back on itself. Points lie about 100 m apart, as a
/// surveyed or imported long circuit's do.
/// </summary>
static class LongCircuits
{
    /// <summary>A flat circle whose loop is <paramref name="km"/> long.</summary>
    public static CircuitFile Ring(double km)
    {
        double r = km * 1000 / (2 * Math.PI);
        int n = Math.Max(24, (int)(km * 10));
        var f = new CircuitFile { Name = "Ring " + km + " km" };
        for (int k = 0; k < n; k++)
        {
            double a = 2 * Math.PI * k / n;
            f.Add((float)(r * Math.Sin(a)), 0, (float)(r * Math.Cos(a)));
        }
        return f;
    }

    /// <summary>A flat stadium <paramref name="km"/> long: two straights joined by half circles of
    /// a tenth of the length each.</summary>
    public static CircuitFile Oval(double km)
    {
        double length = km * 1000, bend = length / 10, radius = bend / Math.PI, straight = length / 2 - bend;
        var f = new CircuitFile { Name = "Oval " + km + " km" };
        foreach (var (x, z) in Walk(length, 100, s =>
        {
            // Curvature along the loop: a straight, a half circle, a straight, a half circle.
            double at = s % (length / 2);
            return at < straight ? 0 : 1 / radius;
        }))
            f.Add((float)x, 0, (float)z);
        return f;
    }

    /// <summary>
    /// A 25 km mountain loop 8 km across: a lobed outline whose every stretch winds from side
    /// to side through bends of 25 m radius and more, some 200 of them, climbing and falling 200 m.
    /// </summary>
    public static CircuitFile Winding()
    {
        const int fine = 200_000;
        var path = new (double X, double Z)[fine];
        double outline = 3300;
        for (int pass = 0; pass < 4; pass++)
        {
            // The outline, then bends across it whose length and depth change along the way.
            var c = new (double X, double Z)[fine];
            for (int k = 0; k < fine; k++)
            {
                double u = 2 * Math.PI * k / fine;
                double r = outline * (1 + 0.32 * Math.Cos(2 * u) + 0.12 * Math.Sin(3 * u + 0.4) + 0.08 * Math.Sin(5 * u + 1.9)
                    + 0.06 * Math.Sin(9 * u + 0.7) + 0.05 * Math.Sin(13 * u + 2.5));
                c[k] = (r * Math.Sin(u), r * Math.Cos(u));
            }
            var along = Lengths(c);
            double total = along[fine], phase = 0;
            var phases = new double[fine];
            for (int k = 0; k < fine; k++)
            {
                double v = 2 * Math.PI * along[k] / total;
                phases[k] = phase;
                phase += 2 * Math.PI / (260 + 120 * Math.Sin(7 * v + 0.3)) * (along[k + 1] - along[k]);
            }
            // A whole number of waves, so the loop closes.
            double scale = Math.Round(phase / (2 * Math.PI)) * 2 * Math.PI / phase;
            for (int k = 0; k < fine; k++)
            {
                var (ax, az) = c[(k + fine - 1) % fine];
                var (bx, bz) = c[(k + 1) % fine];
                double tx = bx - ax, tz = bz - az, len = Math.Sqrt(tx * tx + tz * tz);
                double v = 2 * Math.PI * along[k] / total;
                double depth = (18 + 10 * Math.Sin(11 * v + 2.1)) * Math.Sin(phases[k] * scale);
                path[k] = (c[k].X + tz / len * depth, c[k].Z - tx / len * depth);
            }
            outline *= 25_000 / Lengths(path)[fine];
        }
        var lengths = Lengths(path);
        var f = new CircuitFile { Name = "Winding 25 km", Width = 10, Wall = 14 };
        int points = (int)(lengths[fine] / 10);
        for (int p = 0, k = 0; p < points; p++)
        {
            double at = lengths[fine] * p / points;
            while (lengths[k + 1] < at) k++;
            double u = 2 * Math.PI * p / points;
            double height = 80 * Math.Sin(2 * u + 0.6) + 30 * Math.Sin(9 * u + 1.2);
            f.Add((float)path[k].X, (float)height, (float)path[k].Z);
        }
        return f;
    }

    // The distance along a closed path to each of its points, and round to the first again.
    static double[] Lengths((double X, double Z)[] path)
    {
        var along = new double[path.Length + 1];
        for (int k = 0; k < path.Length; k++)
        {
            var (ax, az) = path[k];
            var (bx, bz) = path[(k + 1) % path.Length];
            along[k + 1] = along[k] + Math.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
        }
        return along;
    }

    /// <summary>A ring <paramref name="km"/> long rising and falling <paramref name="climb"/>
    /// metres twice round the loop.</summary>
    public static CircuitFile Hilly(double km, double climb)
    {
        var f = Ring(km);
        f.Name = "Hilly " + km + " km";
        for (int k = 0; k < f.Points.Count; k++)
            f.Points[k].Height = (float)(climb / 2 * (1 + Math.Sin(4 * Math.PI * k / f.Points.Count)));
        return f;
    }

    /// <summary>A loop that runs out 3 km and back beside itself, its legs 150 m apart: every cell
    /// between them has many near points of both legs.</summary>
    public static CircuitFile Doubling()
    {
        var f = new CircuitFile { Name = "Doubling", Width = 12, Wall = 15 };
        const double leg = 3000, radius = 75;
        double length = 2 * leg + 2 * Math.PI * radius;
        foreach (var (x, z) in Walk(length, 25, s =>
        {
            double at = s % (length / 2);
            return at < leg ? 0 : 1 / radius;
        }))
            f.Add((float)x, 0, (float)z);
        return f;
    }

    // Points every `spacing` metres along a path of the given curvature (1/m, positive to the
    // right) from the origin heading north, turned by one whole turn: what the curvature lacks
    // of it is spread evenly, and the gap left between the ends over the points.
    static List<(double X, double Z)> Walk(double length, double spacing, Func<double, double> curvature)
    {
        int n = (int)Math.Round(length / spacing);
        double ds = length / n, turned = 0;
        for (int k = 0; k < 20 * n; k++)
            turned += curvature((k + 0.5) * ds / 20) * ds / 20;
        double even = (2 * Math.PI - turned) / length;
        double heading = 0, x = 0, z = 0;
        var path = new List<(double X, double Z)>(n);
        for (int k = 0; k < n; k++)
        {
            path.Add((x, z));
            // Small sub-steps keep the turn true through tight bends.
            for (int sub = 0; sub < 20; sub++)
            {
                double s = k * ds + (sub + 0.5) * ds / 20;
                heading += (curvature(s) + even) * ds / 20;
                x += Math.Sin(heading) * ds / 20;
                z += Math.Cos(heading) * ds / 20;
            }
        }
        for (int k = 0; k < n; k++)
            path[k] = (path[k].X - x * k / n, path[k].Z - z * k / n);
        return path;
    }
}
