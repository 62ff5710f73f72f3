using System.Globalization;
using System.Text;

namespace Zarn10.Core;

/// <summary>The in-memory record of a circuit file: name, widths, centre line and scenery runs.</summary>
public sealed class CircuitFile
{
    /// <summary>The format number written by this version and the highest it reads.</summary>
    public const int Format = 1;

    /// <summary>The scenery types that exist, in menu order.</summary>
    public static readonly IReadOnlyList<string> Types =
        ["trees", "pines", "stand", "boards", "tower", "bridge", "flags", "tents"];

    public string Name = "New circuit";
    public float Width = 13;
    public float Wall = 17;
    public List<Point> Points = [];
    public List<Item> Scenery = [];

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
        if (Num(o, "format", 1, "") > Format) throw new FormatError("This circuit was made with a newer version of the game");

        var c = new CircuitFile
        {
            Name = Str(o, "name", "Unnamed"),
            Width = Num(o, "width", 13, ""),
            Wall = Num(o, "wall", 17, ""),
        };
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
        foreach (var s in Many(o, "scenery"))
        {
            string where = " in scenery item " + c.Scenery.Count.ToString(CultureInfo.InvariantCulture);
            float from = Num(s, "from", 0, where);
            c.Scenery.Add(new Item
            {
                Type = Str(s, "type", "trees"),
                Side = Str(s, "side", "both"),
                From = from,
                To = Num(s, "to", from, where),
                Away = Num(s, "away", 30, where),
                Every = Num(s, "every", 20, where),
                Text = Str(s, "text", ""),
            });
        }
        if (c.Points.Count < 4) throw new FormatError("A circuit needs at least 4 points");
        return c;
    }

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
