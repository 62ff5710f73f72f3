using Zarn10.Core;

namespace Zarn10.Tests.world;

/// <summary>Small circuits built in code, and the first packaged circuit.</summary>
static class Circuits
{
    /// <summary>
    /// A stadium of two straights north and south joined by half circles; clockwise (right-hand
    /// bends) unless mirrored east to west.
    /// </summary>
    public static CircuitFile Stadium(float straight = 300, float radius = 60, bool mirrored = false, float width = 13, float wall = 17)
    {
        var f = new CircuitFile { Name = "Stadium", Width = width, Wall = wall };
        double x = 0, z = 0, h = 0;
        float sign = mirrored ? -1 : 1;
        for (int side = 0; side < 2; side++)
        {
            int n = (int)Math.Ceiling(straight / 20);
            for (int k = 0; k < n; k++)
            {
                f.Add(sign * (float)x, 0, (float)z);
                x += straight / n * Math.Sin(h); z += straight / n * Math.Cos(h);
            }
            int m = (int)Math.Ceiling(Math.PI * radius / 20);
            double da = Math.PI / m;
            for (int k = 0; k < m; k++)
            {
                f.Add(sign * (float)x, 0, (float)z);
                double chord = 2 * radius * Math.Sin(da / 2);
                x += chord * Math.Sin(h + da / 2); z += chord * Math.Cos(h + da / 2);
                h += da;
            }
        }
        return f;
    }

    /// <summary>A clockwise circle of 24 points.</summary>
    public static CircuitFile Ring(float radius)
    {
        var f = new CircuitFile { Name = "Ring" };
        for (int k = 0; k < 24; k++)
        {
            double a = 2 * Math.PI * k / 24;
            f.Add((float)(radius - radius * Math.Cos(a)), 0, (float)(radius * Math.Sin(a)));
        }
        return f;
    }

    /// <summary>A ring whose track has exactly the wanted number of samples, found by growing the radius.</summary>
    public static Track RingOf(int count)
    {
        for (float r = count / MathF.PI * 0.98f; ; r += 0.05f)
        {
            var track = new Track(Ring(r));
            if (track.Count == count) return track;
            if (track.Count > count) throw new InvalidOperationException($"no ring of {count} samples");
        }
    }

    /// <summary>The first packaged circuit by file name: the test drive's.</summary>
    public static CircuitFile First() => Packaged()[0];

    /// <summary>Every packaged circuit, in the order of their file names.</summary>
    public static CircuitFile[] Packaged()
    {
        var files = Directory.GetFiles(Path.Combine(game.Child.Repository, "src", "Zarn10", "resources", "Circuits"), "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files.Select(f => CircuitFile.Read(File.ReadAllText(f))).ToArray();
    }
}
