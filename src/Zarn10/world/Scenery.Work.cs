using System.Globalization;
using Zarn10.Core;

namespace Zarn10.Game;

// The scenery's work counted before any of it is made, as the ground's is: a circuit file
// of a few kilobytes can ask for millions of boxes or of letters.
public sealed partial class Scenery
{
    /// <summary>What a circuit's scenery asks of its build: the objects placed (woods left out near
    /// the road counted too), the most boxes they are made of, and the characters of their lettering.</summary>
    public readonly record struct Counts(long Objects, long Boxes, long Letters);

    /// <summary>
    /// The most a circuit's scenery may ask for: some twenty times the largest packaged circuit's
    /// objects and boxes (474 and 3,163) and forty times its lettering (51); five times what a
    /// large import asks (a 38 km loop lined with woods: 1,970 objects of
    /// 9,643 boxes). Kestrel Downs with scenery just within all three starts at 258 MB resident
    /// against its own 170 MB: a box costs some 1.5 KB to build and hold, a letter some 7 KB.
    /// </summary>
    public static readonly Counts Most = new(Objects: 10_000, Boxes: 60_000, Letters: 2_000);

    /// <summary>The scenery's work for this track, counted run by run as <see cref="Build"/> places it.</summary>
    public static Counts Work(Track track)
    {
        long objects = 0, boxes = 0, letters = 0;
        foreach (var item in track.File.Scenery)
        {
            var kind = kinds.GetValueOrDefault(item.Type, unknown);
            Samples(track, item, out int a, out int b, out long step);
            int sides = kind.Spans ? 1 : (item.Side != "left" ? 1 : 0) + (item.Side != "right" ? 1 : 0);
            long placed = ((b - a) / step + 1) * sides;
            objects += placed;
            boxes += placed * kind.Boxes;
            if (kind.Lettered) letters += placed * item.Text.Length;
        }
        return new Counts(objects, boxes, letters);
    }

    /// <summary>What of <paramref name="work"/> is more than <see cref="Most"/>, in words
    /// ("600,000 boxes (at most 60,000)"), or null when it is within.</summary>
    public static string? TooMuch(Counts work)
    {
        var over = new List<string>();
        if (work.Objects > Most.Objects) over.Add(Words(work.Objects, Most.Objects, "objects"));
        if (work.Boxes > Most.Boxes) over.Add(Words(work.Boxes, Most.Boxes, "boxes"));
        if (work.Letters > Most.Letters) over.Add(Words(work.Letters, Most.Letters, "characters of lettering"));
        return over.Count == 0 ? null : string.Join(" and ", over);
    }

    static string Words(long n, long most, string what) =>
        n.ToString("N0", CultureInfo.InvariantCulture) + " " + what + " (at most " + most.ToString("N0", CultureInfo.InvariantCulture) + ")";
}
