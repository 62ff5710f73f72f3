namespace Zarn10.Core.Tests;

/// <summary>Small circuits built in code, and the packaged circuits read from the program's folder.</summary>
static class Layouts
{
    /// <summary>
    /// A clockwise stadium: a straight north from (0, 0), a right-hand half circle, a straight
    /// south and another half circle, with points about every <paramref name="spacing"/> metres.
    /// </summary>
    public static CircuitFile Stadium(float straight = 600, float radius = 120, float spacing = 20,
        Func<float, float>? height = null, float bank = 0, float width = 0)
    {
        var f = new CircuitFile { Name = "Stadium" };
        double x = 0, z = 0, h = 0, d = 0;
        void Put(float b) => f.Points.Add(new CircuitFile.Point
        {
            X = (float)x, North = (float)z, Height = height?.Invoke((float)d) ?? 0, Bank = b, Width = width,
        });
        for (int side = 0; side < 2; side++)
        {
            int n = (int)Math.Ceiling(straight / spacing);
            for (int k = 0; k < n; k++)
            {
                Put(0);
                x += straight / n * Math.Sin(h); z += straight / n * Math.Cos(h); d += straight / n;
            }
            int m = (int)Math.Ceiling(Math.PI * radius / spacing);
            double da = Math.PI / m;
            for (int k = 0; k < m; k++)
            {
                Put(bank);
                double chord = 2 * radius * Math.Sin(da / 2);
                x += chord * Math.Sin(h + da / 2); z += chord * Math.Cos(h + da / 2); d += radius * da;
                h += da;
            }
        }
        return f;
    }

    /// <summary>The folder of packaged circuits, found from the test assembly up to the repository root.</summary>
    public static string CircuitFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zarn10.slnx"))) dir = dir.Parent;
            if (dir == null) throw new DirectoryNotFoundException("No Zarn10.slnx above " + AppContext.BaseDirectory);
            return Path.Combine(dir.FullName, "src", "Zarn10", "resources", "Circuits");
        }
    }

    /// <summary>The packaged circuit files in the order the game lists them (ordinal by file name).</summary>
    public static string[] PackagedFiles()
    {
        var files = Directory.GetFiles(CircuitFolder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static IEnumerable<object[]> PackagedNames() => PackagedFiles().Select(p => new object[] { Path.GetFileName(p) });

    public static CircuitFile Packaged(string fileName) => CircuitFile.Read(File.ReadAllText(Path.Combine(CircuitFolder, fileName)));

    public static CircuitFile First() => CircuitFile.Read(File.ReadAllText(PackagedFiles()[0]));
}
