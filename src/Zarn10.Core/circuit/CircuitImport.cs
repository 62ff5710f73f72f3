using System.Globalization;
using System.Text;

namespace Zarn10.Core;

/// <summary>
/// Makes a circuit of an outline: the loop closed, a road wider on one side centred between its
/// real edges, heights smoothed and eased to drivable gradients, the line thinned to what its
/// shape needs, the walls set from the widest road and scenery runs fitted round it. The circuit
/// is read back from its own text before it is handed over, so it is what its file will hold.
/// </summary>
public static partial class CircuitImport
{
    /// <summary>How far the thinned line may stray from the source, m; a change of width counts at half.</summary>
    public const double Tolerance = 0.25;
    /// <summary>The longest step between neighbouring points, m.</summary>
    public const double LongestGap = 50;
    /// <summary>The road's width when the source gives none, m.</summary>
    public const float DefaultWidth = 12;
    /// <summary>From the widest road's edge to the wall, m: the 3 m the checks ask for and room to run off.</summary>
    public const float WallMargin = 8;
    /// <summary>The most points a circuit file may hold.</summary>
    public const int MostPoints = 10_000;

    /// <summary>Points nearer than this on the ground are one, m: a recorder standing still repeats its place.</summary>
    const double Same = 0.5;
    /// <summary>The longest loop a circuit file may hold, m.</summary>
    const double Longest = 200_000;
    /// <summary>The steepest gradient left: the checks allow 16 %, and the track's spline may add a little.</summary>
    const double Steepest = 0.12;
    /// <summary>The sharpest crest or dip left, 1/m: the checks allow 1/350.</summary>
    const double SharpestRise = 1 / 450.0;
    /// <summary>Spacing of the even profile along the loop that heights and widths are smoothed on, m.</summary>
    const double GridStep = 2;

    struct Row
    {
        public double E, N, H;
        /// <summary>Road to the right and to the left.</summary>
        public double R, L;
    }

    /// <summary>
    /// The circuit of the outline, named <paramref name="name"/> (made fit for the menu), driven in
    /// the outline's order or, with <paramref name="reverse"/>, the other way from the same first
    /// point. A <see cref="FormatError"/> when it makes no circuit.
    /// </summary>
    public static CircuitFile Make(Outline outline, string name, bool reverse)
    {
        var rows = new List<Row>(outline.Spots.Count);
        foreach (var s in outline.Spots)
            rows.Add(new Row
            {
                E = s.East, N = s.North, H = s.Height,
                R = outline.Widths ? s.Right : DefaultWidth / 2, L = outline.Widths ? s.Left : DefaultWidth / 2,
            });
        rows = Distinct(rows);
        if (reverse) rows = Reversed(rows);
        if (outline.Widths)
        {
            Centre(rows);
            rows = Distinct(rows);
        }
        Arc(rows, out double length);
        if (length > Longest)
            throw new FormatError("The circuit is too long: its loop is " + Int((int)Math.Round(length / 1000)) + " km long, at most 200 km");
        rows = Densify(rows);
        if (outline.Heights) Ease(rows);
        rows = Thin(rows);

        if (outline.Heights) Lowest(rows);

        var widths = rows.Select(r => r.R + r.L).ToArray();
        float width = outline.Widths ? (float)Commonest(rows, widths) : DefaultWidth;
        var c = new CircuitFile
        {
            Name = CleanName(name),
            Width = width,
            Wall = MathF.Ceiling((float)widths.Max() / 2 + WallMargin),
        };
        // A point names its width only where it differs from the circuit's, so that the circuit's
        // own width still widens or narrows most of the road when the player edits it.
        for (int i = 0; i < rows.Count; i++)
            c.Points.Add(new CircuitFile.Point
            {
                X = (float)rows[i].E, North = (float)rows[i].N, Height = (float)rows[i].H,
                Width = Math.Abs(widths[i] - width) > 0.05 ? (float)widths[i] : 0,
            });
        // Read back, so that a loop too small for a track is refused with the reader's own words.
        c = CircuitFile.Read(c.Write());
        c.Scenery = Fit(c);
        return CircuitFile.Read(c.Write());
    }

    /// <summary>The rows without repeats of a place, and without the last ones of a loop that came back to its first.</summary>
    static List<Row> Distinct(List<Row> rows)
    {
        var kept = new List<Row>(rows.Count);
        foreach (var r in rows)
            if (kept.Count == 0 || Flat(kept[^1], r) >= Same) kept.Add(r);
        // The circuit closes by itself.
        while (kept.Count > 1 && Flat(kept[^1], kept[0]) < Same) kept.RemoveAt(kept.Count - 1);
        if (kept.Count < 4)
            throw new FormatError((kept.Count == 1 ? "The file holds only one point" : "The file holds only " + Int(kept.Count) + " different points")
                + ": a circuit needs at least 4");
        return kept;
    }

    /// <summary>The loop driven the other way from the same first point: right and left change places.</summary>
    static List<Row> Reversed(List<Row> rows)
    {
        var back = new List<Row>(rows.Count) { Swapped(rows[0]) };
        for (int i = rows.Count - 1; i > 0; i--) back.Add(Swapped(rows[i]));
        return back;
    }

    static Row Swapped(Row r) => new() { E = r.E, N = r.N, H = r.H, R = r.L, L = r.R };

    /// <summary>
    /// A circuit file's road lies evenly about its line, so a road wider to one side is kept
    /// between its real edges by moving the line halfway toward the wider side; the road is then
    /// as wide as both sides together.
    /// </summary>
    static void Centre(List<Row> rows)
    {
        int n = rows.Count;
        var s = Arc(rows, out double length);
        var shift = new double[n];
        for (int i = 0; i < n; i++) shift[i] = (rows[i].R - rows[i].L) / 2;
        // Smoothed along the loop: uneven widths in the source must not wiggle the line.
        var g = ToGrid(shift, s, length, out double step);
        Box(g, Cells(15, step));
        FromGrid(g, step, s, shift);
        var moved = new Row[n];
        for (int i = 0; i < n; i++)
        {
            Row a = rows[(i - 1 + n) % n], b = rows[(i + 1) % n], r = rows[i];
            double te = b.E - a.E, tn = b.N - a.N, len = Math.Sqrt(te * te + tn * tn);
            double half = (r.R + r.L) / 2;
            // To the right of a heading (te, tn) on the ground lies (tn, −te).
            moved[i] = len > 0
                ? new Row { E = r.E + shift[i] * tn / len, N = r.N - shift[i] * te / len, H = r.H, R = half, L = half }
                : new Row { E = r.E, N = r.N, H = r.H, R = half, L = half };
        }
        rows.Clear();
        rows.AddRange(moved);
    }

    /// <summary>
    /// Points put in wherever neighbours lie more than <see cref="LongestGap"/> apart, on the
    /// centripetal Catmull–Rom spline the track draws through them, so the shape stays the one
    /// the game would have drawn.
    /// </summary>
    static List<Row> Densify(List<Row> rows)
    {
        int n = rows.Count;
        var result = new List<Row>(n);
        for (int i = 0; i < n; i++)
        {
            Row a = rows[i], b = rows[(i + 1) % n];
            result.Add(a);
            double d = Dist(a, b);
            if (d <= LongestGap) continue;
            // Short enough pieces that the spline's bulge cannot stretch one past the gap.
            int parts = (int)Math.Ceiling(d / (0.8 * LongestGap));
            Row p0 = rows[(i - 1 + n) % n], p3 = rows[(i + 2) % n];
            double t1 = Math.Sqrt(Dist(p0, a)), t2 = t1 + Math.Sqrt(d), t3 = t2 + Math.Sqrt(Dist(b, p3));
            for (int k = 1; k < parts; k++)
            {
                double f = (double)k / parts, t = t1 + (t2 - t1) * f;
                result.Add(new Row
                {
                    E = Pyramid(p0.E, a.E, b.E, p3.E, t, t1, t2, t3),
                    N = Pyramid(p0.N, a.N, b.N, p3.N, t, t1, t2, t3),
                    H = Pyramid(p0.H, a.H, b.H, p3.H, t, t1, t2, t3),
                    R = a.R + (b.R - a.R) * f,
                    L = a.L + (b.L - a.L) * f,
                });
            }
        }
        return result;
    }

    /// <summary>One coordinate of the spline at knot value t, by the Barry–Goldman pyramid, as the track evaluates it.</summary>
    static double Pyramid(double p0, double p1, double p2, double p3, double t, double t1, double t2, double t3)
    {
        double a1 = ((t1 - t) * p0 + t * p1) / t1;
        double a2 = ((t2 - t) * p1 + (t - t1) * p2) / (t2 - t1);
        double a3 = ((t3 - t) * p2 + (t - t2) * p3) / (t3 - t2);
        double b1 = ((t2 - t) * a1 + t * a2) / t2;
        double b2 = ((t3 - t) * a2 + (t - t1) * a3) / (t3 - t1);
        return ((t2 - t) * b1 + (t - t1) * b2) / (t2 - t1);
    }

    /// <summary>
    /// Heights as a road has them: a recorder's elevations wander by metres from point to point,
    /// so they are smoothed first; then no stretch climbs or falls more steeply than
    /// <see cref="Steepest"/>, and crests and dips are rounded until none is sharper than the
    /// checks allow.
    /// </summary>
    static void Ease(List<Row> rows)
    {
        int n = rows.Count;
        var s = Arc(rows, out double length);
        var h = new double[n];
        for (int i = 0; i < n; i++) h[i] = rows[i].H;
        var g = ToGrid(h, s, length, out double step);
        for (int pass = 0; pass < 3; pass++) Box(g, Cells(20, step));
        Limit(g, Steepest * step);
        // An average of a profile no steeper than the limit is no steeper either; it only rounds the kinks.
        for (int pass = 0; pass < 60 && Sharpest(g, step) > SharpestRise; pass++) Box(g, Cells(15, step));
        FromGrid(g, step, s, h);
        for (int i = 0; i < n; i++)
        {
            var r = rows[i];
            r.H = h[i];
            rows[i] = r;
        }
    }

    /// <summary>Heights counted from the lowest point: sea level means nothing on a circuit.</summary>
    static void Lowest(List<Row> rows)
    {
        double low = rows.Min(r => r.H);
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            r.H -= low;
            rows[i] = r;
        }
    }

    /// <summary>
    /// The profile brought to a change of at most <paramref name="most"/> from one cell to the
    /// next: the mean of the highest profile under it and the lowest over it that keep to that,
    /// each found in two laps either way round the loop.
    /// </summary>
    static void Limit(double[] g, double most)
    {
        int m = g.Length;
        var low = (double[])g.Clone();
        var high = (double[])g.Clone();
        for (int lap = 0; lap < 2; lap++)
        {
            for (int i = 0; i < m; i++)
            {
                int before = (i - 1 + m) % m;
                low[i] = Math.Min(low[i], low[before] + most);
                high[i] = Math.Max(high[i], high[before] - most);
            }
            for (int i = m - 1; i >= 0; i--)
            {
                int after = (i + 1) % m;
                low[i] = Math.Min(low[i], low[after] + most);
                high[i] = Math.Max(high[i], high[after] - most);
            }
        }
        for (int i = 0; i < m; i++) g[i] = (low[i] + high[i]) / 2;
    }

    /// <summary>The sharpest crest or dip of the profile, as the change of gradient per metre over 20 m either side.</summary>
    static double Sharpest(double[] g, double step)
    {
        int m = g.Length, k = Cells(10, step);
        double most = 0, span = k * step;
        for (int i = 0; i < m; i++)
            most = Math.Max(most, Math.Abs(g[(i + k) % m] - 2 * g[i] + g[(i - k + m) % m]) / (span * span));
        return most;
    }

    /// <summary>
    /// The fewest points that keep the line within <see cref="Tolerance"/> of the source and no
    /// two neighbours more than <see cref="LongestGap"/> apart; the first point is always kept,
    /// as the start line lies there. A source too detailed for <see cref="MostPoints"/> is kept
    /// to a looser tolerance, doubled until it fits.
    /// </summary>
    static List<Row> Thin(List<Row> rows)
    {
        for (double tolerance = Tolerance; ; tolerance *= 2)
        {
            var keep = Keep(rows, tolerance);
            var kept = new List<Row>();
            for (int i = 0; i < rows.Count; i++)
                if (keep[i]) kept.Add(rows[i]);
            if (kept.Count <= MostPoints) return kept;
            // Under the longest loop's length the gaps alone never need as many points.
            if (tolerance > Longest) throw new InvalidOperationException("The gaps alone need more than " + Int(MostPoints) + " points");
        }
    }

    /// <summary>
    /// Douglas–Peucker on the loop, cut in two at the point farthest from the first: a stretch
    /// whose points all lie within the tolerance of the line between its ends keeps only its
    /// ends, unless those lie too far apart.
    /// </summary>
    static bool[] Keep(List<Row> rows, double tolerance)
    {
        int n = rows.Count;
        var keep = new bool[n];
        int far = 0;
        for (int i = 1; i < n; i++)
            if (Flat(rows[0], rows[i]) > Flat(rows[0], rows[far])) far = i;
        keep[0] = keep[far] = true;
        var stack = new Stack<(int A, int B)>();
        stack.Push((0, far));
        stack.Push((far, n)); // n stands for the first point again
        while (stack.TryPop(out var stretch))
        {
            var (a, b) = stretch;
            if (b - a < 2) continue;
            Row from = rows[a], to = rows[b % n];
            int worst = a + 1;
            double most = -1;
            for (int i = a + 1; i < b; i++)
            {
                double e = Error(from, to, rows[i]);
                if (e > most) { most = e; worst = i; }
            }
            if (most <= tolerance)
            {
                if (Dist(from, to) <= LongestGap) continue;
                worst = (a + b) / 2;
            }
            keep[worst] = true;
            stack.Push((a, worst));
            stack.Push((worst, b));
        }
        return keep;
    }

    /// <summary>How far a row strays from the line between two others: its distance from the
    /// nearest place on it, or half the change of width there, whichever is more.</summary>
    static double Error(Row a, Row b, Row p)
    {
        double ex = b.E - a.E, nx = b.N - a.N, hx = b.H - a.H;
        double sq = ex * ex + nx * nx + hx * hx;
        double t = sq > 0 ? Math.Clamp(((p.E - a.E) * ex + (p.N - a.N) * nx + (p.H - a.H) * hx) / sq, 0, 1) : 0;
        double de = a.E + t * ex - p.E, dn = a.N + t * nx - p.N, dh = a.H + t * hx - p.H;
        double wa = a.R + a.L, w = wa + t * (b.R + b.L - wa);
        return Math.Max(Math.Sqrt(de * de + dn * dn + dh * dh), Math.Abs(w - p.R - p.L) / 2);
    }

    /// <summary>The distance along the loop on the ground to each row from the first, and the loop's length.</summary>
    static double[] Arc(List<Row> rows, out double length)
    {
        int n = rows.Count;
        var s = new double[n];
        for (int i = 1; i < n; i++) s[i] = s[i - 1] + Flat(rows[i - 1], rows[i]);
        length = s[n - 1] + Flat(rows[n - 1], rows[0]);
        return s;
    }

    /// <summary>Values at the rows (at <paramref name="s"/> along the loop) taken every ~2 m round it, on straight lines between rows.</summary>
    static double[] ToGrid(double[] v, double[] s, double length, out double step)
    {
        int n = v.Length, m = Math.Max(8, (int)Math.Round(length / GridStep));
        step = length / m;
        var g = new double[m];
        int k = 0;
        for (int j = 0; j < m; j++)
        {
            double at = j * step;
            while (k + 1 < n && s[k + 1] <= at) k++;
            double next = k + 1 < n ? s[k + 1] : length;
            double f = next > s[k] ? (at - s[k]) / (next - s[k]) : 0;
            g[j] = v[k] + (v[(k + 1) % n] - v[k]) * f;
        }
        return g;
    }

    /// <summary>The profile read back at the rows, on straight lines between its cells.</summary>
    static void FromGrid(double[] g, double step, double[] s, double[] v)
    {
        int m = g.Length;
        for (int i = 0; i < v.Length; i++)
        {
            double at = s[i] / step;
            int j = Math.Min(m - 1, (int)at);
            double f = at - j;
            v[i] = g[j] + (g[(j + 1) % m] - g[j]) * f;
        }
    }

    /// <summary>A circular running mean over <paramref name="r"/> cells either side.</summary>
    static void Box(double[] g, int r)
    {
        int m = g.Length;
        var a = (double[])g.Clone();
        double sum = 0;
        for (int j = -r; j <= r; j++) sum += a[((j % m) + m) % m];
        for (int i = 0; i < m; i++)
        {
            g[i] = sum / (2 * r + 1);
            sum += a[((i + r + 1) % m + m) % m] - a[((i - r) % m + m) % m];
        }
    }

    static int Cells(double metres, double step) => Math.Max(1, (int)Math.Round(metres / step));

    /// <summary>The width of the most road: the median of the points' widths, each weighed by the road it stands for.</summary>
    static double Commonest(List<Row> rows, double[] widths)
    {
        int n = rows.Count;
        var weight = new double[n];
        for (int i = 0; i < n; i++) weight[i] = Dist(rows[(i - 1 + n) % n], rows[i]) + Dist(rows[i], rows[(i + 1) % n]);
        var order = Enumerable.Range(0, n).OrderBy(i => widths[i]).ToArray();
        double half = weight.Sum() / 2, sum = 0;
        foreach (int i in order)
        {
            sum += weight[i];
            if (sum >= half) return widths[i];
        }
        return widths[order[^1]];
    }

    static double Flat(Row a, Row b)
    {
        double de = b.E - a.E, dn = b.N - a.N;
        return Math.Sqrt(de * de + dn * dn);
    }

    static double Dist(Row a, Row b)
    {
        double de = b.E - a.E, dn = b.N - a.N, dh = b.H - a.H;
        return Math.Sqrt(de * de + dn * dn + dh * dh);
    }

    /// <summary>
    /// A circuit's name from a file's: without its folders and extension, underscores as blanks,
    /// and a name all in small letters given a capital at each word.
    /// </summary>
    public static string NameOf(string file)
    {
        string stem = Path.GetFileNameWithoutExtension(file).Replace('_', ' ');
        var words = stem.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (stem == stem.ToLowerInvariant())
            for (int i = 0; i < words.Length; i++)
                words[i] = char.ToUpperInvariant(words[i][0]) + words[i][1..];
        return CleanName(string.Join(' ', words));
    }

    /// <summary>A name as the menu can show it: no control characters, blanks run together, at
    /// most <see cref="CircuitFile.LongestName"/> characters, and "Imported circuit" when nothing is left.</summary>
    public static string CleanName(string name)
    {
        var b = new StringBuilder();
        foreach (char ch in name)
        {
            char c = char.IsControl(ch) || char.IsWhiteSpace(ch) ? ' ' : ch;
            if (c == ' ' && (b.Length == 0 || b[^1] == ' ')) continue;
            b.Append(c);
        }
        string s = CircuitFile.Cut(b.ToString().TrimEnd(), CircuitFile.LongestName).TrimEnd();
        return s.Length == 0 ? "Imported circuit" : s;
    }

    static string Int(int i) => i.ToString(CultureInfo.InvariantCulture);
}
