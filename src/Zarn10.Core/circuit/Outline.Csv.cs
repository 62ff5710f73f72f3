using System.Globalization;

namespace Zarn10.Core;

public sealed partial class Outline
{
    /// <summary>
    /// One point a line: x and y in metres (y north), then optionally the widths to the right and
    /// to the left (the research tables' x_m, y_m, w_tr_right_m, w_tr_left_m); further columns
    /// are ignored. Blank lines and lines starting with '#' are skipped, the first other line may
    /// be a header. Comma or semicolon between values; with semicolons a decimal comma is read too.
    /// </summary>
    static Outline Csv(string text)
    {
        var o = new Outline();
        int line = 0, columns = 0;
        bool header = false;
        Span<double> v = stackalloc double[4];
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            line++;
            var s = raw.Trim();
            if (s.IsEmpty || s[0] == '#') continue;
            bool semicolons = s.Contains(';');
            var fields = s.ToString().Split(semicolons ? ';' : ',');
            int count = fields.Length;
            // "1,2," from a spreadsheet holds two values, not three.
            while (count > 0 && fields[count - 1].Trim().Length == 0) count--;
            int n = Math.Min(count, 4);
            bool numbers = n > 0;
            for (int k = 0; k < n && numbers; k++) numbers = Number(fields[k], semicolons, out v[k]);
            if (!numbers)
            {
                if (o.Spots.Count > 0) throw new FormatError("Line " + Int(line) + " is not a point: " + Short(s));
                if (header) throw new FormatError(Unknown);
                header = true;
                continue;
            }
            if (n == 1 || n == 3)
                throw new FormatError("Line " + Int(line) + " holds " + Int(n) + (n == 1 ? " value" : " values")
                    + ": a point is x and y, then the widths to the right and to the left if given");
            if (columns == 0) columns = n;
            else if (n != columns)
                throw new FormatError("Line " + Int(line) + " holds " + Int(n) + " values, the lines before it " + Int(columns));
            if (Math.Abs(v[0]) > Farthest || Math.Abs(v[1]) > Farthest)
                throw new FormatError("Line " + Int(line) + " lies too far out, beyond 1000 km");
            var spot = new Outline.Spot { East = v[0], North = v[1] };
            if (n == 4)
            {
                if (v[2] < 0 || v[3] < 0) throw new FormatError("Line " + Int(line) + " gives a width below 0");
                if (v[2] > Farthest || v[3] > Farthest) throw new FormatError("Line " + Int(line) + " gives a width beyond 1000 km");
                if (v[2] + v[3] < 1) throw new FormatError("Line " + Int(line) + " gives a road under 1 m wide");
                spot.Right = v[2];
                spot.Left = v[3];
            }
            o.Spots.Add(spot);
        }
        if (o.Spots.Count == 0) throw new FormatError("The file holds no points");
        o.Widths = columns == 4;
        return o;
    }

    static bool Number(string field, bool decimalComma, out double value)
    {
        var f = field.Trim().Trim('"');
        if (decimalComma) f = f.Replace(',', '.');
        return double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>The start of a line, for a message that must stay on one line and short.</summary>
    static string Short(ReadOnlySpan<char> s)
    {
        var t = (s.Length <= 40 ? s : s[..40]).ToString().ToCharArray();
        for (int i = 0; i < t.Length; i++)
            if (char.IsControl(t[i])) t[i] = '?';
        return new string(t) + (s.Length > 40 ? "..." : "");
    }

    static string Int(int i) => i.ToString(CultureInfo.InvariantCulture);
}
