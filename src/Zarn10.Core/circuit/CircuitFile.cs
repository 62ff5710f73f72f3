using System.Globalization;
using System.Text;

namespace Zarn10.Core;

/// <summary>The in-memory record of a circuit file: name, widths, centre line and scenery runs.</summary>
public sealed partial class CircuitFile
{
    /// <summary>The format number written by this version and the highest it reads.</summary>
    public const int Format = 1;

    /// <summary>The scenery types that exist, in menu order.</summary>
    public static readonly IReadOnlyList<string> Types =
        ["trees", "pines", "stand", "boards", "tower", "bridge", "flags", "tents"];

    /// <summary>The longest name the menu's CIRCUIT row shows between its arrows, a blank clear of the row's own name.</summary>
    public const int LongestName = 27;
    /// <summary>Names up to this long are kept whole for the circuit's records; a longer one was never
    /// a name a player drove, and is cut for those too.</summary>
    const int FormerNames = 200;
    /// <summary>The longest lettering a board's 13.5 m holds in letters still 26 cm tall.</summary>
    public const int LongestText = 60;

    public string Name = "New circuit";
    /// <summary>The name as the file gave it when it was cut to fit the menu (none when it fit, or
    /// was far too long to be anyone's).</summary>
    public string? FormerName;

    /// <summary>What the circuit's records (best lap, sectors, ghost) are kept under: the name as
    /// the file gives it, so that two circuits the menu shows alike stay apart and a best lap
    /// kept before names were cut is still found.</summary>
    public string KeyName => FormerName ?? Name;
    public float Width = 13;
    public float Wall = 17;
    public List<Point> Points = [];
    public List<Item> Scenery = [];
    // What the reader cut to fit, in the check's words.
    readonly List<string> cuts = [];

    public sealed class Point
    {
        public float X;
        public float Height;
        public float North;
        public float Bank;
        /// <summary>Road width here; 0 or less means the circuit's width.</summary>
        public float Width;
    }

    public sealed class Item
    {
        public string Type = "trees";
        public string Side = "both";
        public float From;
        public float To;
        public float Away = 30;
        public float Every = 20;
        public string Text = "";
    }

    /// <summary>Appends a point of the circuit's own width; returns this record so calls chain.</summary>
    public CircuitFile Add(float x, float height, float north, float bank = 0)
    {
        Points.Add(new Point { X = x, Height = height, North = north, Bank = bank });
        return this;
    }

    public static CircuitFile Read(string json)
    {
        var o = Json.Read(json);
        if (o.Kind != JsonKind.Dictionary) throw new FormatError("This is not a circuit file");
        // The format number is only compared, never kept, so it is read at full width.
        var format = o["format"];
        if (format is { Kind: JsonKind.Number } && format.Number > Format) throw new FormatError("This circuit was made with a newer version of the game");

        // Counted before any point is built: a huge file is refused before it costs memory.
        int points = 0;
        foreach (var _ in Many(o, "points")) points++;
        if (points > MostPoints) throw new FormatError("A circuit can have at most " + Int(MostPoints) + " points");

        var c = new CircuitFile
        {
            Name = Str(o, "name", "Unnamed"),
            Width = Num(o, "width", 13, ""),
            Wall = Num(o, "wall", 17, ""),
        };
        // A name or lettering of megabytes would cost its weight many times over in the menu, the
        // stored keys and the letters' meshes: each is cut to what it is shown on.
        if (c.Name.Length > LongestName)
        {
            if (c.Name.Length <= FormerNames) c.FormerName = c.Name;
            c.Name = Cut(c.Name, LongestName);
            c.cuts.Add("The name is too long for the menu: cut to " + Int(LongestName) + " characters");
        }
        foreach (var p in Many(o, "points"))
        {
            string where = " in point " + c.Points.Count.ToString(CultureInfo.InvariantCulture);
            c.Points.Add(new Point
            {
                X = Num(p, "x", 0, where),
                Height = Num(p, "height", 0, where),
                North = Num(p, "north", 0, where),
                Bank = Num(p, "bank", 0, where),
                Width = Num(p, "width", 0, where),
            });
        }
        int longTexts = 0, firstLong = 0;
        foreach (var s in Many(o, "scenery"))
        {
            string where = " in scenery item " + c.Scenery.Count.ToString(CultureInfo.InvariantCulture);
            float from = Num(s, "from", 0, where);
            string text = Str(s, "text", "");
            if (text.Length > LongestText)
            {
                if (longTexts++ == 0) firstLong = c.Scenery.Count;
                text = Cut(text, LongestText);
            }
            c.Scenery.Add(new Item
            {
                Type = Str(s, "type", "trees"),
                Side = Str(s, "side", "both"),
                From = from,
                To = Num(s, "to", from, where),
                Away = Num(s, "away", 30, where),
                Every = Num(s, "every", 20, where),
                Text = text,
            });
        }
        if (longTexts > 0)
            c.cuts.Add((longTexts == 1 ? "The text of scenery item " + Int(firstLong) + " is"
                : "The texts of " + Int(longTexts) + " scenery items, from item " + Int(firstLong) + ", are")
                + " too long for a sign: cut to " + Int(LongestText) + " characters");
        if (c.Points.Count < 4) throw new FormatError("A circuit needs at least 4 points");
        c.RefuseDegenerate();
        return c;
    }

    /// <summary>More points than this would only slow the loading of a circuit.</summary>
    const int MostPoints = 10_000;
    /// <summary>Beyond this, in metres, coordinates and widths would overflow the track's arithmetic.</summary>
    const float Farthest = 1_000_000;
    /// <summary>Neighbouring points closer than this on the ground are one place.</summary>
    const float Closest = 0.01f;
    /// <summary>The widest filter of the track spans 41 samples; fewer would wrap onto itself.</summary>
    const int FewestSamples = 41;
    /// <summary>A longer loop would need more samples than a track should hold.</summary>
    const float Longest = 200_000;
    /// <summary>Degrees; toward 90 the banking tangent, and with it the forces on the car, grow without bound.</summary>
    const float SteepestBank = 80;

    // The track's spline divides by the distances between neighbouring points and its filters
    // need a loop of some size: circuits that would give no usable track are refused here.
    void RefuseDegenerate()
    {
        if (!(MathF.Abs(Width) <= Farthest)) throw new FormatError("The road width is out of range");
        if (!(MathF.Abs(Wall) <= Farthest)) throw new FormatError("The wall distance is out of range");
        for (int i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            if (!(MathF.Abs(p.X) <= Farthest && MathF.Abs(p.North) <= Farthest && MathF.Abs(p.Height) <= Farthest))
                throw new FormatError("Point " + Int(i) + " lies too far out, beyond 1000 km");
            if (!(MathF.Abs(p.Width) <= Farthest)) throw new FormatError("The road width at point " + Int(i) + " is out of range");
            if (!(MathF.Abs(p.Bank) < SteepestBank))
                throw new FormatError("The banking at point " + Int(i) + " is out of range: it must be under " + Int((int)SteepestBank) + " degrees");
        }
        for (int i = 0; i < Points.Count; i++)
        {
            int j = (i + 1) % Points.Count;
            float dx = Points[j].X - Points[i].X, dz = Points[j].North - Points[i].North;
            if (MathF.Sqrt(dx * dx + dz * dz) < Closest)
                throw new FormatError("Points " + Int(i) + " and " + Int(j) + " are at the same place");
        }
        // The spline is at least as long as the chords between its points, and not many times
        // longer; only a loop near either limit needs the spline itself measured.
        float chords = 0;
        for (int i = 0; i < Points.Count; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Count];
            chords += MathF.Sqrt(Sq(b.X - a.X) + Sq(b.Height - a.Height) + Sq(b.North - a.North));
        }
        if (chords > 2 * Track.Spacing * FewestSamples && chords < Longest / 4) return;
        float length = Track.MeasureLength(this);
        if (Track.SampleCount(length) < FewestSamples)
            throw new FormatError("The circuit is too small: its loop is " + Int((int)Math.Round(length)) + " m long, it must be longer than 81 m");
        if (length > Longest)
            throw new FormatError("The circuit is too long: its loop is " + Int((int)Math.Round(length / 1000)) + " km long, at most 200 km");
    }

    static string Int(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first <paramref name="most"/> characters of the text, one fewer where the last would be half of a pair.</summary>
    public static string Cut(string text, int most) =>
        text.Length <= most ? text : text[..(char.IsHighSurrogate(text[most - 1]) ? most - 1 : most)];

    static float Sq(float x) => x * x;

    /// <summary>
    /// Whether the circuit makes a drivable track: plain-language findings, empty when it passes.
    /// Builds its own track and changes nothing.
    /// </summary>
    public List<string> Check() => Check(null);

    /// <summary>The same findings, on <paramref name="built"/> when given: the track already built
    /// from this circuit, which a reader needs anyway and need not build twice.</summary>
    public List<string> Check(Track? built)
    {
        if (built != null && built.File != this) throw new ArgumentException("the track is built from another circuit", nameof(built));
        var found = new List<string>();
        if (Points.Count < 4)
        {
            found.Add("Needs at least 4 points");
            return found;
        }
        // A record built in code has not been through Read's refusals; one that makes no
        // track is reported, not built.
        try { RefuseDegenerate(); }
        catch (FormatError e)
        {
            found.Add(e.Message);
            return found;
        }
        found.AddRange(cuts);
        foreach (var item in Scenery)
            if (!Types.Contains(item.Type)) found.Add("Unknown scenery: " + item.Type);

        var t = built ?? new Track(this);
        if (t.Length < 800) found.Add("Too short: " + Whole(t.Length) + " m");

        Worst(found, t, "bend is too tight", i => MathF.Abs(t.Curve[i]), 0.06666667f, v => "radius " + Whole(1 / v) + " m");
        Worst(found, t, "hill is too steep", i => MathF.Abs(t.Slope[i]), 0.16f, v => Whole(v * 100) + "%");
        Worst(found, t, "crest is too sharp", i => -t.Rise[i], 0.0028571428f, v => "radius " + Whole(1 / v) + " m");
        Worst(found, t, "dip is too sharp", i => t.Rise[i], 0.0028571428f, v => "radius " + Whole(1 / v) + " m");
        Worst(found, t, "banking is too steep", i => MathF.Abs(t.Bank[i]), 0.4f, v => Whole(Math.Atan(v) * 57.3) + " degrees");
        Worst(found, t, "road is too wide for the walls", i => t.Half[i] - t.WallOffset + 3, 0,
            v => "by " + v.ToString("0.0", CultureInfo.CurrentCulture) + " m");

        // Stretches far apart along the loop must not come near each other on the ground;
        // the two sides of a hairpin are near along the loop and are not compared.
        if (NearestApproach(t, 4 * t.WallOffset + 60, 2 * t.WallOffset + 6, out int bi, out int bj, out float nearest))
            found.Add("The road comes too close to itself near points " + Int(t.PointNear(bi)) + " and " + Int(t.PointNear(bj))
                + ": " + Whole(nearest) + " m");
        return found;
    }

    /// <summary>One rule: the first worst sample, named by its nearest circuit point, if it exceeds the limit.</summary>
    static void Worst(List<string> found, Track t, string what, Func<int, float> of, float most, Func<float, string> say)
    {
        int s = 0;
        for (int i = 1; i < t.Count; i++)
            if (of(i) > of(s)) s = i;
        float v = of(s);
        if (v > most) found.Add("Near point " + Int(t.PointNear(s)) + " the " + what + ": " + say(v));
    }

    static string Whole(double v) => Math.Round(v).ToString(CultureInfo.CurrentCulture);

    /// <summary>The record as JSON in the one fixed layout, ending with a line feed.</summary>
    public string Write()
    {
        var b = new StringBuilder();
        b.Append("{\n");
        b.Append("  \"format\": ").Append(Format.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        b.Append("  \"name\": ").Append(Json.Quote(Name)).Append(",\n");
        b.Append("  \"width\": ").Append(N(Width)).Append(",\n");
        b.Append("  \"wall\": ").Append(N(Wall)).Append(",\n");
        b.Append("  \"points\": [\n");
        for (int i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            b.Append("    { \"x\": ").Append(N(p.X)).Append(", \"north\": ").Append(N(p.North)).Append(", \"height\": ").Append(N(p.Height));
            if (p.Bank != 0) b.Append(", \"bank\": ").Append(N(p.Bank));
            if (p.Width > 0) b.Append(", \"width\": ").Append(N(p.Width));
            b.Append(" }").Append(i < Points.Count - 1 ? ",\n" : "\n");
        }
        b.Append("  ],\n");
        b.Append("  \"scenery\": [\n");
        for (int i = 0; i < Scenery.Count; i++)
        {
            var s = Scenery[i];
            b.Append("    { \"type\": ").Append(Json.Quote(s.Type)).Append(", \"from\": ").Append(N(s.From)).Append(", \"to\": ").Append(N(s.To))
                .Append(", \"side\": ").Append(Json.Quote(s.Side)).Append(", \"away\": ").Append(N(s.Away)).Append(", \"every\": ").Append(N(s.Every));
            if (s.Text.Length > 0) b.Append(", \"text\": ").Append(Json.Quote(s.Text));
            b.Append(" }").Append(i < Scenery.Count - 1 ? ",\n" : "\n");
        }
        b.Append("  ]\n");
        b.Append("}\n");
        return b.ToString();
    }

    /// <summary>A number rounded to two decimals, ties to even, in its shortest plain form.</summary>
    static string N(float v)
    {
        double r = Math.Round((double)v * 100, MidpointRounding.ToEven) / 100;
        return (r + 0.0).ToString("R", CultureInfo.InvariantCulture); // + 0.0 writes -0 as 0
    }

    // A number that fits a double but not a float would be stored as infinity and poison
    // everything computed from it, so it is refused here rather than read.
    static float Num(JsonValue o, string k, float or, string where)
    {
        var v = o[k];
        if (v == null || v.Kind != JsonKind.Number) return or;
        float f = (float)v.Number;
        if (!float.IsFinite(f)) throw new FormatError("The number \"" + k + "\"" + where + " is out of range");
        return f;
    }

    static string Str(JsonValue o, string k, string or)
    {
        var v = o[k];
        return v != null && v.Kind == JsonKind.Text ? v.Text! : or;
    }

    static IEnumerable<JsonValue> Many(JsonValue o, string k)
    {
        var v = o[k];
        if (v == null || v.Kind != JsonKind.List) yield break;
        foreach (var e in v.Items!)
            if (e.Kind == JsonKind.Dictionary) yield return e;
    }
}
