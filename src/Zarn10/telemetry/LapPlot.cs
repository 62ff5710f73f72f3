using System.Globalization;
using ScottPlot;
using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// A lap's picture: speed, throttle, brake and the gap to the best lap in panels stacked against
/// one distance axis, this lap drawn over the best lap's, the sectors and the braking points
/// marked through every panel, the times in the title.
/// </summary>
public static class LapPlot
{
    static readonly Color Ours = Color.FromHex("#1565C0");
    static readonly Color Best = Color.FromHex("#9A9A9A");
    /// <summary>What the gap panel says the lap is measured against: the player's best lap, or the autopilot's.</summary>
    public const string AgainstBest = "best", AgainstZarn = "ZARN";
    static readonly Color Gas = Color.FromHex("#2E7D32");
    static readonly Color Stop = Color.FromHex("#C62828");
    static readonly Color Gap = Color.FromHex("#6A1B9A");
    static readonly Color Sector = Color.FromHex("#303030");
    static readonly Color Braking = Color.FromHex("#E08A00");
    static readonly Color Ink = Color.FromHex("#202020");
    static readonly Color Grass = Color.FromHex("#A1887F").WithAlpha(90);
    static readonly string Face = Sans();

    // Room round the data of every panel, so all four share their left and right edges.
    const float Left = 96, Right = 28;
    const float Font = 15;

    /// <summary>The PNG of a lap's table, <paramref name="width"/> by <paramref name="height"/>
    /// pixels, titled with <paramref name="title"/> (one or two lines); the braking points lie at
    /// the distances <paramref name="braking"/>, in metres past the line; the grey lap is
    /// <paramref name="against"/>'s.</summary>
    public static byte[] Png(LapTable table, string title, IReadOnlyList<float> braking, int width, int height, string against = AgainstBest)
    {
        var figure = new Multiplot();
        figure.AddPlots(4);
        var plots = figure.GetPlots();
        figure.Layout = new PanelRows(3.2f, 1.3f, 1.3f, 2);
        figure.SharedAxes.ShareX(plots);
        var (speed, throttle, brake, gap) = (plots[0], plots[1], plots[2], plots[3]);

        double[] x = Doubles(table.Distance);
        float titleRoom = title.Contains('\n') ? 78 : 48;
        for (int i = 0; i < plots.Length; i++)
        {
            var p = plots[i];
            bool last = i == plots.Length - 1;
            p.Layout.Fixed(new PixelPadding(Left, Right, last ? 58 : 6, i == 0 ? titleRoom : 6));
            p.Axes.SetLimitsX(0, table.Length);
            p.Axes.Bottom.TickLabelStyle.IsVisible = last;
            p.Axes.Bottom.TickLabelStyle.FontSize = Font;
            p.Axes.Left.TickLabelStyle.FontSize = Font;
            p.Axes.Left.Label.FontSize = Font + 1;
            p.Axes.Left.Label.Bold = false;
            p.Grid.MajorLineColor = Color.FromHex("#E6E6E6");
        }
        gap.Axes.Bottom.Label.Text = "distance past the line (m)";
        gap.Axes.Bottom.Label.FontSize = Font + 1;
        gap.Axes.Bottom.Label.Bold = false;

        speed.Axes.Left.Label.Text = "speed (km/h)";
        throttle.Axes.Left.Label.Text = "throttle (%)";
        brake.Axes.Left.Label.Text = "brake (%)";
        // Positive when behind, as the dash shows it.
        gap.Axes.Left.Label.Text = "behind " + against + " (s)";

        // Under everything: the sectors' ends and the braking points; not through the words of a
        // gap panel with nothing to show.
        foreach (var p in plots)
        {
            if (p == gap && !table.HasBest) continue;
            foreach (float at in braking)
            {
                var line = p.Add.VerticalLine(at, 1.5f, Braking.WithAlpha(150), LinePattern.Dashed);
                line.EnableAutoscale = false;
            }
            for (int s = 1; s < Sectors.Count; s++) p.Add.VerticalLine(Sectors.End(s, table.Length), 1.5f, Sector).EnableAutoscale = false;
        }

        OffRoad(speed, table);
        if (table.HasBest) Line(speed, x, table.BestSpeed, Best, 2);
        Line(speed, x, table.Speed, Ours, 2);
        float top = Max(table.Speed, table.BestSpeed);
        // Head room above the fastest point for the braking points' numbers; floor room below
        // for the sectors' times, under the slowest corners.
        float roof = MathF.Max(60, MathF.Ceiling(top * 1.28f / 20) * 20);
        speed.Axes.SetLimitsY(-0.17 * roof, roof);
        Ticks(speed, roof <= 160 ? 20 : roof <= 500 ? 50 : 100, roof);
        for (int k = 0; k < braking.Count; k++)
            Label(speed, (k + 1).ToString(CultureInfo.InvariantCulture), braking[k], 0.985 * roof, Alignment.UpperCenter, Braking.Darken(0.25));
        for (int s = 1; s <= Sectors.Count; s++)
            Label(speed, SectorText(table, s), (Sectors.End(s - 1, table.Length) + Sectors.End(s, table.Length)) / 2, -0.03 * roof, Alignment.UpperCenter, Sector);
        // Smaller letters for a long title rather than one cut off at the edges.
        int longest = title.Split('\n').Max(l => l.Length);
        speed.Title(title, MathF.Min(Font + 5, width / (0.6f * MathF.Max(longest, 1))));

        Pedal(throttle, x, table.Throttle, table.HasBest ? table.BestThrottle : null, Gas);
        Pedal(brake, x, table.Brake, table.HasBest ? table.BestBrake : null, Stop);

        if (table.HasBest)
        {
            gap.Add.HorizontalLine(0, 1, Ink.WithAlpha(120)).EnableAutoscale = false;
            Line(gap, x, table.Gap, Gap, 2);
            // Zero always in sight, so ahead and behind read at once.
            float high = Max(table.Gap, []), low = Min(table.Gap);
            float room = MathF.Max(0.05f, 0.12f * (high - low));
            gap.Axes.SetLimitsY(low - room, high + room);
        }
        else
        {
            gap.Axes.SetLimitsY(-1, 1);
            gap.Axes.Left.SetTicks([], []);
            Note(gap, "No best lap to measure this lap against yet.", Alignment.MiddleCenter);
        }

        foreach (var p in plots) p.Font.Set(Face);
        using var image = figure.Render(width, height);
        return image.GetImageBytes(ImageFormat.Png, 100);
    }

    // Ticks from 0 up only: below it is the sectors' room, not speed.
    static void Ticks(Plot p, float step, float roof)
    {
        var at = new List<double>();
        for (float v = 0; v <= roof + 0.01f; v += step) at.Add(v);
        p.Axes.Left.SetTicks([.. at], [.. at.Select(v => v.ToString(CultureInfo.InvariantCulture))]);
    }

    static void Pedal(Plot p, double[] x, float[] ours, float[]? best, Color colour)
    {
        if (best != null) Line(p, x, best, Best, 1.5f);
        Line(p, x, ours, colour, 1.8f);
        p.Axes.SetLimitsY(-8, 112);
        p.Axes.Left.SetTicks([0, 50, 100], ["0", "50", "100"]);
    }

    static void Line(Plot p, double[] x, float[] y, Color colour, float width) =>
        p.Add.ScatterLine(x, Doubles(y), colour).LineWidth = width;

    // Each stretch off the road, shaded behind the lines.
    static void OffRoad(Plot p, LapTable table)
    {
        for (int i = 0; i < table.Count; i++)
        {
            if (!table.OffRoad[i]) continue;
            int from = i;
            while (i + 1 < table.Count && table.OffRoad[i + 1]) i++;
            var span = p.Add.HorizontalSpan(table.Distance[Math.Max(from - 1, 0)], table.Distance[i], Grass);
            span.EnableAutoscale = false;
            span.LineWidth = 0;
        }
    }

    /// <summary>The first of the usual sans-serif fonts that the system has; its default when none.</summary>
    static string Sans()
    {
        foreach (var name in (string[])["DejaVu Sans", "Liberation Sans", "Arial", "Helvetica", "Noto Sans"])
            // A missing font comes back as some other family.
            if (Fonts.GetTypeface(name, false, false)?.FamilyName == name) return name;
        return Fonts.Default;
    }

    static void Label(Plot p, string text, double x, double y, Alignment at, Color colour)
    {
        var t = p.Add.Text(text, x, y);
        t.Alignment = at;
        t.LabelFontSize = Font;
        t.LabelFontColor = colour;
        t.LabelFontName = Face;
        t.LabelBackgroundColor = Colors.White.WithAlpha(200);
    }

    static void Note(Plot p, string text, Alignment at)
    {
        var a = p.Add.Annotation(text, at);
        a.LabelFontSize = Font;
        a.LabelFontColor = Ink;
        a.LabelFontName = Face;
        a.LabelBackgroundColor = Colors.White.WithAlpha(220);
        a.LabelBorderColor = Colors.Transparent;
        a.LabelShadowColor = Colors.Transparent;
    }

    // "S1 27.31", with the difference to the best lap's sector when there is one: "S1 27.31 +0.12".
    static string SectorText(LapTable table, int s)
    {
        float from = Sectors.End(s - 1, table.Length), to = Sectors.End(s, table.Length);
        float ours = table.TimeAt(to) - table.TimeAt(from);
        string text = "S" + s.ToString(CultureInfo.InvariantCulture) + "  " + ours.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        if (!table.HasBest) return text;
        float theirs = table.BestTimeAt(to) - table.BestTimeAt(from);
        return text + "  " + TimeText.Signed(ours - theirs, 2);
    }

    static double[] Doubles(float[] values)
    {
        var d = new double[values.Length];
        for (int i = 0; i < d.Length; i++) d[i] = values[i];
        return d;
    }

    static float Max(float[] a, float[] b)
    {
        float m = 0;
        foreach (float v in a) m = MathF.Max(m, v);
        foreach (float v in b) m = MathF.Max(m, v);
        return m;
    }

    static float Min(float[] a)
    {
        float m = 0;
        foreach (float v in a) m = MathF.Min(m, v);
        return m;
    }
}
