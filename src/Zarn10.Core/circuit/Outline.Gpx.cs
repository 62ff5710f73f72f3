using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Zarn10.Core;

public sealed partial class Outline
{
    /// <summary>The mean radius of the earth, m.</summary>
    const double EarthRadius = 6_371_008.8;

    /// <summary>
    /// The points of the first track that has any (all its segments in order), else of the first
    /// route; latitude and longitude projected to metres east and north of the middle of their
    /// extent. An equirectangular projection is true to well under a thousandth over a circuit's
    /// few kilometres. Elevations become heights; points without one take their neighbours'.
    /// </summary>
    static Outline Gpx(string text)
    {
        // No DTD and no resolver: a file cannot make the reader fetch or expand anything.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        XDocument doc;
        try
        {
            Shallow(text, settings);
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new FormatError("The GPX file cannot be read: " + e.Message.ReplaceLineEndings(" "));
        }
        var root = doc.Root;
        if (root == null || root.Name.LocalName != "gpx") throw new FormatError(Unknown);
        var points = Points(root, "trk", "trkpt") ?? Points(root, "rte", "rtept")
            ?? throw new FormatError("The GPX file holds no track or route with points");

        int n = points.Count;
        var lat = new double[n];
        var lon = new double[n];
        var ele = new double[n];
        bool anyEle = false, allEle = true;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            if (!Angle(p.Attribute("lat"), 90, out lat[i]) || !Angle(p.Attribute("lon"), 180, out lon[i]))
                throw new FormatError("Point " + Int(i) + " of the track has no valid latitude and longitude");
            var e = p.Elements().FirstOrDefault(c => c.Name.LocalName == "ele");
            if (e != null && double.TryParse(e.Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out ele[i])
                && Math.Abs(ele[i]) < 100_000)
                anyEle = true;
            else
            {
                ele[i] = double.NaN;
                allEle = false;
            }
        }
        if (anyEle && !allEle) FillGaps(ele);

        // Longitudes as steps from the first point, so a track across the 180th meridian stays whole.
        double minLat = double.MaxValue, maxLat = double.MinValue, minLon = double.MaxValue, maxLon = double.MinValue;
        for (int i = 0; i < n; i++)
        {
            lon[i] = lon[0] + Wrap(lon[i] - lon[0]);
            minLat = Math.Min(minLat, lat[i]); maxLat = Math.Max(maxLat, lat[i]);
            minLon = Math.Min(minLon, lon[i]); maxLon = Math.Max(maxLon, lon[i]);
        }
        double midLat = (minLat + maxLat) / 2, midLon = (minLon + maxLon) / 2;
        double perDegree = EarthRadius * Math.PI / 180;
        double across = perDegree * Math.Cos(midLat * Math.PI / 180);
        var o = new Outline { Heights = anyEle };
        for (int i = 0; i < n; i++)
            o.Spots.Add(new Spot { East = (lon[i] - midLon) * across, North = (lat[i] - midLat) * perDegree, Height = anyEle ? ele[i] : 0 });
        return o;
    }

    /// <summary>Deeper than this, elements are refused, as the circuit reader refuses deep JSON: a
    /// track needs five levels, and loading a deep nest takes time that grows with its square.</summary>
    const int Deepest = 20;

    /// <summary>Reads the text through once, throwing at the first element nested more than
    /// <see cref="Deepest"/> deep, before anything is built of it.</summary>
    static void Shallow(string text, XmlReaderSettings settings)
    {
        using var reader = XmlReader.Create(new StringReader(text), settings);
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element || reader.Depth <= Deepest) continue;
            var at = (IXmlLineInfo)reader;
            throw new FormatError("The GPX file cannot be read: its elements are nested more than " + Int(Deepest) + " deep. Line "
                + Int(at.LineNumber) + ", position " + Int(at.LinePosition) + ".");
        }
    }

    /// <summary>The point elements of the first container of that name holding any, or null.</summary>
    static List<XElement>? Points(XElement root, string container, string point)
    {
        foreach (var c in root.Elements())
        {
            if (c.Name.LocalName != container) continue;
            var found = c.Descendants().Where(e => e.Name.LocalName == point).ToList();
            if (found.Count > 0) return found;
        }
        return null;
    }

    static bool Angle(XAttribute? a, double most, out double value)
    {
        value = 0;
        return a != null && double.TryParse(a.Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && Math.Abs(value) <= most;
    }

    /// <summary>An angle in degrees brought into −180 .. 180.</summary>
    static double Wrap(double d)
    {
        d %= 360;
        if (d > 180) d -= 360;
        else if (d < -180) d += 360;
        return d;
    }

    /// <summary>Each missing value (NaN) taken on a straight line between the known ones either side, round the loop.</summary>
    static void FillGaps(double[] v)
    {
        int n = v.Length, first = Array.FindIndex(v, x => !double.IsNaN(x)), a = first;
        for (int k = 1; k <= n; k++)
        {
            int i = (first + k) % n;
            if (double.IsNaN(v[i])) continue;
            int gap = (i - a + n) % n;
            if (gap == 0) gap = n; // a single known value: the whole loop round back to it
            for (int g = 1; g < gap; g++) v[(a + g) % n] = v[a] + (v[i] - v[a]) * g / gap;
            a = i;
        }
    }
}
