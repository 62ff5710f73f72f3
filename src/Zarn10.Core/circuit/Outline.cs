namespace Zarn10.Core;

/// <summary>
/// A centre line as some other program recorded it: points on the ground in metres (east,
/// north), with heights when the source has them and the road's width to each side when it
/// gives them. Read from a CSV table or a GPX track, told apart by what the text holds.
/// </summary>
public sealed partial class Outline
{
    /// <summary>One point of the line, in the order of the source.</summary>
    public struct Spot
    {
        public double East, North, Height;
        /// <summary>Road to the right and to the left of the line, m; 0 when the source gives none.</summary>
        public double Right, Left;
    }

    public readonly List<Spot> Spots = [];
    /// <summary>The source gave heights (a GPX track's elevations).</summary>
    public bool Heights;
    /// <summary>The source gave the widths to each side.</summary>
    public bool Widths;

    /// <summary>Beyond this, in metres, a circuit file refuses a point.</summary>
    const double Farthest = 1_000_000;

    const string Unknown = "This is neither a CSV table of centre-line points nor a GPX track";

    /// <summary>The outline in a file's text; a <see cref="FormatError"/> with one line saying why when there is none.</summary>
    public static Outline Read(string text)
    {
        int start = 0;
        while (start < text.Length && (char.IsWhiteSpace(text[start]) || text[start] == '\uFEFF')) start++;
        if (start == text.Length) throw new FormatError("The file is empty");
        if (text.Contains('\0')) throw new FormatError(Unknown);
        char first = text[start];
        if (first == '<') return Gpx(text);
        // The likeliest JSON here is a circuit file, which needs no import at all.
        if (first is '{' or '[') throw new FormatError("This is JSON, not a CSV table or a GPX track: a circuit file goes into the circuits folder as it is");
        return Csv(text);
    }
}
