using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zarn10.Core;
using Zarn10.Game;

namespace Zarn10.Bench;

/// <summary>
/// Importing a 5 km circuit of 1,200 points: from a research table with widths to each side, and
/// from a GPX track with noisy elevations; and all that the command does before it writes, with
/// the landscape's size and the circuit's checks.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ImportBench
{
    const int Points = 1200;
    string csv = "", gpx = "";

    /// <summary>A loop of long and short bends, near enough 5 km round.</summary>
    static (double X, double Y) At(int i)
    {
        double a = 2 * Math.PI * i / Points, r = 700 + 180 * Math.Sin(3 * a) + 60 * Math.Sin(7 * a + 1);
        return (r * Math.Sin(a), 0.8 * r * Math.Cos(a));
    }

    [GlobalSetup]
    public void Setup()
    {
        var table = new StringBuilder("# x_m,y_m,w_tr_right_m,w_tr_left_m\n");
        var track = new StringBuilder("<?xml version=\"1.0\"?>\n<gpx version=\"1.1\" xmlns=\"http://www.topografix.com/GPX/1/1\"><trk><trkseg>\n");
        for (int i = 0; i < Points; i++)
        {
            var (x, y) = At(i);
            table.Append(Num(x)).Append(',').Append(Num(y)).Append(',').Append(Num(6 + Math.Sin(i * 0.05))).Append(',').Append(Num(6.5)).Append('\n');
            track.Append("<trkpt lat=\"").Append((50.4 + y / 111_195).ToString("R", CultureInfo.InvariantCulture))
                .Append("\" lon=\"").Append((5.97 + x / 70_870).ToString("R", CultureInfo.InvariantCulture))
                .Append("\"><ele>").Append(Num(400 + 25 * Math.Sin(2 * Math.PI * i / Points) + Math.Sin(i * 12.9898))).Append("</ele></trkpt>\n");
        }
        csv = table.ToString();
        gpx = track.Append("</trkseg></trk></gpx>\n").ToString();
        double length = new Track(CircuitImport.Make(Outline.Read(csv), "Bench", false)).Length;
        if (length < 4500 || length > 5500) throw new InvalidOperationException("The loop is " + length + " m, not about 5 km");
    }

    static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    [Benchmark]
    public CircuitFile Csv() => CircuitImport.Make(Outline.Read(csv), "Bench", false);

    [Benchmark]
    public CircuitFile Gpx() => CircuitImport.Make(Outline.Read(gpx), "Bench", false);

    /// <summary>The command's work short of the disk: the import, the landscape's size and the checks.</summary>
    [Benchmark]
    public List<string> Command()
    {
        var c = CircuitImport.Make(Outline.Read(gpx), "Bench", false);
        var track = new Track(c);
        CircuitDiscovery.Affordable(track);
        return c.Check(track);
    }
}
