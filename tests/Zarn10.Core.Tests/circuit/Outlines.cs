using System.Globalization;
using System.Text;

namespace Zarn10.Core.Tests;

/// <summary>Centre lines made in code, written out as other programs write them: CSV tables and GPX tracks.</summary>
static class Outlines
{
    /// <summary>
    /// A clockwise oval: a straight of <paramref name="straight"/> m north through (0, 0), a
    /// right-hand half circle, a straight south and another half circle; a point about every
    /// <paramref name="spacing"/> m, starting in the middle of the first straight.
    /// </summary>
    public static List<(double X, double Y)> Oval(double straight = 400, double radius = 90, double spacing = 4)
    {
        var p = new List<(double, double)>();
        double half = straight / 2;
        int ns = (int)Math.Round(straight / spacing), nb = (int)Math.Round(Math.PI * radius / spacing);
        for (int k = 0; k < ns / 2; k++) p.Add((0, straight * k / ns));
        for (int k = 0; k < nb; k++)
        {
            double a = Math.PI * k / nb;
            p.Add((radius - radius * Math.Cos(a), half + radius * Math.Sin(a)));
        }
        for (int k = 0; k < ns; k++) p.Add((2 * radius, half - straight * k / ns));
        for (int k = 0; k < nb; k++)
        {
            double a = Math.PI * k / nb;
            p.Add((radius + radius * Math.Cos(a), -half - radius * Math.Sin(a)));
        }
        for (int k = 0; k < ns - ns / 2; k++) p.Add((0, -half + straight * k / ns));
        return p;
    }

    public static double OvalLength(double straight = 400, double radius = 90) => 2 * straight + 2 * Math.PI * radius;

    /// <summary>
    /// A figure of eight of two bends, 2a across and a tall: a lemniscate of Gerono whose legs cross
    /// at (0, 0) at right angles; its tightest bends, at either end, have a radius of a.
    /// </summary>
    public static List<(double X, double Y)> Eight(double a = 350, int count = 700)
    {
        var p = new List<(double, double)>();
        for (int k = 0; k < count; k++)
        {
            // From the east end, so that the line lies away from the crossing.
            double t = Math.PI / 2 + 2 * Math.PI * k / count;
            p.Add((a * Math.Sin(t), a * Math.Sin(t) * Math.Cos(t)));
        }
        return p;
    }

    /// <summary>The closed polyline's length.</summary>
    public static double Length(List<(double X, double Y)> p)
    {
        double sum = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var (a, b) = (p[i], p[(i + 1) % p.Count]);
            sum += Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
        }
        return sum;
    }

    /// <summary>
    /// A CSV table of the points: x and y, then the widths to the right and left when
    /// <paramref name="widths"/> gives them; a header and comment lines, semicolons with decimal
    /// commas and the first point repeated at the end on request.
    /// </summary>
    public static string Csv(List<(double X, double Y)> p, Func<int, (double R, double L)>? widths = null,
        bool header = false, bool semicolons = false, bool closed = false)
    {
        var b = new StringBuilder();
        if (header) b.Append("# centre line, made for the tests\n# x_m,y_m,w_tr_right_m,w_tr_left_m\n")
            .Append(widths == null ? "x_m,y_m\n" : "x_m,y_m,w_tr_right_m,w_tr_left_m\n");
        string sep = semicolons ? ";" : ",";
        string Num(double v)
        {
            string s = v.ToString("0.###", CultureInfo.InvariantCulture);
            return semicolons ? s.Replace('.', ',') : s;
        }
        int n = closed ? p.Count + 1 : p.Count;
        for (int k = 0; k < n; k++)
        {
            int i = k % p.Count;
            b.Append(Num(p[i].X)).Append(sep).Append(Num(p[i].Y));
            if (widths != null)
            {
                var (r, l) = widths(i);
                b.Append(sep).Append(Num(r)).Append(sep).Append(Num(l));
            }
            b.Append(header && k == n / 2 ? "\n# halfway\n\n" : "\n");
        }
        return b.ToString();
    }

    public const double EarthRadius = 6_371_008.8;

    /// <summary>
    /// A GPX 1.1 track of the points laid out around (<paramref name="lat"/>, <paramref name="lon"/>):
    /// each put at its distance and bearing from there on the sphere (not the importer's flat
    /// projection), in two segments, with the elevation that <paramref name="ele"/> gives.
    /// </summary>
    public static string Gpx(List<(double X, double Y)> p, double lat, double lon, Func<int, double>? ele = null, bool closed = false)
    {
        var b = new StringBuilder();
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n")
            .Append("<gpx version=\"1.1\" creator=\"tests\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n")
            .Append("  <metadata><name>Test</name></metadata>\n")
            .Append("  <wpt lat=\"1\" lon=\"1\"><name>a waypoint, off the track</name></wpt>\n")
            .Append("  <trk><name>Lap</name><trkseg>\n");
        double f1 = lat * Math.PI / 180, l1 = lon * Math.PI / 180;
        int n = closed ? p.Count + 1 : p.Count;
        for (int k = 0; k < n; k++)
        {
            int i = k % p.Count;
            double d = Math.Sqrt(p[i].X * p[i].X + p[i].Y * p[i].Y) / EarthRadius, bearing = Math.Atan2(p[i].X, p[i].Y);
            double f2 = Math.Asin(Math.Sin(f1) * Math.Cos(d) + Math.Cos(f1) * Math.Sin(d) * Math.Cos(bearing));
            double l2 = l1 + Math.Atan2(Math.Sin(bearing) * Math.Sin(d) * Math.Cos(f1), Math.Cos(d) - Math.Sin(f1) * Math.Sin(f2));
            double lonDeg = l2 * 180 / Math.PI;
            if (lonDeg > 180) lonDeg -= 360;
            if (lonDeg < -180) lonDeg += 360;
            b.Append("    <trkpt lat=\"").Append((f2 * 180 / Math.PI).ToString("R", CultureInfo.InvariantCulture))
                .Append("\" lon=\"").Append(lonDeg.ToString("R", CultureInfo.InvariantCulture)).Append('"');
            if (ele != null) b.Append("><ele>").Append(ele(i).ToString("0.0", CultureInfo.InvariantCulture)).Append("</ele><time>2024-05-01T10:00:00Z</time></trkpt>\n");
            else b.Append("/>\n");
            if (k == n / 2) b.Append("  </trkseg><trkseg>\n");
        }
        b.Append("  </trkseg></trk>\n</gpx>\n");
        return b.ToString();
    }

    /// <summary>The first branch through the figure of eight's crossing at (0, 0) raised 7 m there
    /// and eased off over 150 m either side, as the readme tells a player to make a bridge.</summary>
    public static CircuitFile Bridged(CircuitFile c)
    {
        var along = new float[c.Points.Count];
        for (int i = 1; i < along.Length; i++)
            along[i] = along[i - 1] + MathF.Sqrt(MathF.Pow(c.Points[i].X - c.Points[i - 1].X, 2) + MathF.Pow(c.Points[i].North - c.Points[i - 1].North, 2));
        int cross = Enumerable.Range(0, along.Length / 2).MinBy(i => c.Points[i].X * c.Points[i].X + c.Points[i].North * c.Points[i].North);
        for (int i = 0; i < along.Length; i++)
        {
            float d = MathF.Abs(along[i] - along[cross]);
            if (d < 150) c.Points[i].Height = 7 * (1 + MathF.Cos(MathF.PI * d / 150)) / 2;
        }
        return CircuitFile.Read(c.Write());
    }

    /// <summary>The circuit imported from a file's text.</summary>
    public static CircuitFile Import(string text, bool reverse = false, string name = "Test") =>
        CircuitImport.Make(Outline.Read(text), name, reverse);
}
