using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// Every lap's table and picture against the best lap before it, in the data folder's "laps"
/// folder. At the line the lap and the best lap are copied, since the race reuses its trace at
/// once; the files are made and written on the game's file writer, through a temporary file and a
/// rename, and what the writer has to say reaches the log from the main thread. The newest laps are kept.
/// </summary>
public sealed partial class Telemetry
{
    public const string FolderName = "laps";
    /// <summary>Laps whose files are kept; older ones go as a new lap comes.</summary>
    public const int Kept = 200;
    public const int Width = 1600, Height = 1000;
    const string Tag = "ZARN TELEMETRY ";

    /// <summary>What the worker needs of one lap, copied at the line; reused once written.</summary>
    sealed class Lap
    {
        public readonly LapTrace Trace = new();
        public readonly LapTrace Best = new();
        public bool HasBest;
        // The lap compared with is the autopilot's, not a best of the player's.
        public bool BestIsZarn;
        public int BestAid;
        public bool BestAutoGears;
        public string Circuit = "";
        public float Length, Step;
        public int Number;
        public int Aid;
        public bool AutoGears;
        public DateTime When;
        // The braking points' distances, the first BrakingCount of them; grown, never shrunk.
        public float[] Braking = [];
        public int BrakingCount;
        // The files to write: named here for the test drive, else by the worker from the circuit,
        // the time and the number, in the laps folder, trimmed to the newest laps.
        public string? Table, Picture;
        // Kept, so that handing the lap to the writer makes nothing.
        public Action Write = null!;
    }

    // Two laps' copies are made with the game (one written while the next is held): 8 MB zeroed
    // in the frame at the line would be a hitch. A third is made only on a slow disk's rare day.
    readonly ConcurrentBag<Lap> free = [];
    readonly FileWriter writer;
    readonly string? dataFolder;
    // The last lap ended, until it is written or the next one ends.
    Lap? held;

    /// <summary>Laps written by <paramref name="writer"/> into <paramref name="dataFolder"/>'s laps
    /// folder; none are kept without a data folder.</summary>
    public Telemetry(FileWriter writer, string? dataFolder)
    {
        this.writer = writer;
        this.dataFolder = dataFolder;
        free.Add(NewLap());
        free.Add(NewLap());
    }

    Lap NewLap()
    {
        var lap = new Lap();
        lap.Write = () => Write(lap);
        return lap;
    }

    /// <summary>At a circuit's load: room for its braking points in the laps' copies not in use,
    /// so the line's frame makes none. The load may allocate; the frame may not.</summary>
    public void Prepare(int braking)
    {
        foreach (var lap in free)
            if (lap.Braking.Length < braking) lap.Braking = new float[braking];
        if (held != null && held.Braking.Length < braking) held.Braking = new float[braking];
    }

    /// <summary>At the line, after the trace has ended: the lap and the best lap as it stood before
    /// it (none on a circuit's first lap, or the autopilot's lap when <paramref name="zarn"/>),
    /// kept until <see cref="Save"/> or the next lap.</summary>
    public void Hold(LapTrace trace, Ghost? best, bool zarn, Track track, int number, int aid, bool autoGears)
    {
        var lap = held ??= free.TryTake(out var old) ? old : NewLap();
        lap.Trace.CopyFrom(trace);
        lap.HasBest = best != null;
        lap.BestIsZarn = best != null && zarn;
        if (best != null)
        {
            lap.Best.CopyFrom(best.Trace);
            lap.BestAid = best.Aid;
            lap.BestAutoGears = best.AutoGears;
        }
        lap.Circuit = track.Name;
        lap.Length = track.Length;
        lap.Step = track.Step;
        lap.Number = number;
        lap.Aid = aid;
        lap.AutoGears = autoGears;
        lap.When = DateTime.Now;
    }

    /// <summary>The lap held is written into the data folder's laps folder, named after the
    /// circuit, the time and the lap number, and the oldest laps beyond <see cref="Kept"/> are
    /// removed. Nothing is kept without a data folder.</summary>
    public void Save(IReadOnlyList<int> braking)
    {
        if (held == null || dataFolder == null) return;
        Start(held, braking, null, null);
    }

    /// <summary>The lap held is written as the two files named, with no laps removed: the test drive's.</summary>
    public void SaveAs(string table, string picture, IReadOnlyList<int> braking)
    {
        if (held != null) Start(held, braking, table, picture);
    }

    void Start(Lap lap, IReadOnlyList<int> braking, string? table, string? picture)
    {
        held = null;
        // The braking points are the loaded circuit's samples; the worker gets their distances.
        if (lap.Braking.Length < braking.Count) lap.Braking = new float[braking.Count];
        for (int i = 0; i < braking.Count; i++) lap.Braking[i] = braking[i] * lap.Step;
        lap.BrakingCount = braking.Count;
        lap.Table = table;
        lap.Picture = picture;
        writer.Write(lap.Write, Tag + "a lap was still being written when the game ended; no half file is left");
    }

    void Write(Lap lap)
    {
        string? trim = null;
        string table, picture;
        if (lap.Table != null && lap.Picture != null) (table, picture) = (lap.Table, lap.Picture);
        else
        {
            trim = Path.Combine(dataFolder!, FolderName);
            string name = FileName(lap.Circuit, lap.When, lap.Number);
            (table, picture) = (Path.Combine(trim, name + ".csv"), Path.Combine(trim, name + ".png"));
        }
        string at = table;
        try
        {
            var rows = new LapTable(lap.Trace, lap.HasBest ? lap.Best : null, lap.Length);
            Files.Replace(table, s =>
            {
                using var text = new StreamWriter(s, new UTF8Encoding(false), 65536, leaveOpen: true);
                rows.Write(text);
            });
            at = picture;
            var png = LapPlot.Png(rows, Title(lap, rows), lap.Braking[..lap.BrakingCount], Width, Height, lap.BestIsZarn ? LapPlot.AgainstZarn : LapPlot.AgainstBest);
            Files.Replace(picture, s => s.Write(png));
        }
        catch (Exception e)
        {
            // A lap that cannot be kept is no reason to stop the game.
            writer.Say(Tag + at + " could not be saved: " + e.Message, true);
            return;
        }
        finally
        {
            free.Add(lap);
        }
        string line = Tag + table + ", " + picture;
        if (trim != null)
        {
            try
            {
                int removed = Trim(trim, Kept, Path.GetFileNameWithoutExtension(table), DateTime.Now);
                if (removed > 0) line += ", " + removed.ToString(CultureInfo.InvariantCulture) + (removed == 1 ? " older lap" : " older laps") + " removed";
            }
            catch (Exception e)
            {
                writer.Say(Tag + "older laps in " + trim + " could not be removed: " + e.Message, true);
            }
        }
        writer.Say(line, false);
    }

    /// <summary>"circuit yyyy-MM-dd HH-mm-ss lap n", the circuit's name made safe as a ghost
    /// file's is; the time sorts as text, so the newest laps are found by name.</summary>
    internal static string FileName(string circuit, DateTime when, int number) =>
        Ghosts.SafeName(circuit) + " " + when.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture)
        + " lap " + number.ToString(CultureInfo.InvariantCulture);

    // Exactly the names FileName makes: the circuit as SafeName writes it (an overlong one cut,
    // perhaps inside a %XX, before its hash), ASCII digits only (\d would take any script's), the
    // lap number as the game writes it, with no leading zero; \z, as $ would let a line break end it.
    [GeneratedRegex(@"^(?:[A-Za-z0-9._ -]|%[0-9A-F]{2})*(?:(?:%[0-9A-F]?)?~[0-9a-f]{8})? ([0-9]{4}-[0-9]{2}-[0-9]{2} [0-9]{2}-[0-9]{2}-[0-9]{2}) lap (0|[1-9][0-9]{0,8})\.(csv|png)\z")]
    private static partial Regex OurName();

    /// <summary>
    /// Removes the tables and pictures of all but the newest <paramref name="keep"/> laps in the
    /// folder, never the lap named <paramref name="newest"/> (a clock set back would otherwise
    /// take the lap just written); files not named as the game names them, or dated no day there
    /// is, are left alone. A lap dated more than a day after <paramref name="now"/> counts as older
    /// than every other, so laps from a clock far ahead cannot push out each new one. How many
    /// laps went.
    /// </summary>
    internal static int Trim(string folder, int keep, string newest, DateTime now)
    {
        var laps = new Dictionary<string, (DateTime When, bool Ahead, int Number, List<string> Files)>(StringComparer.Ordinal);
        DateTime ahead = now.AddDays(1);
        foreach (var path in Files.List(folder, "*"))
        {
            var m = OurName().Match(Path.GetFileName(path));
            if (!m.Success
                || !DateTime.TryParseExact(m.Groups[1].Value, "yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
                continue;
            string stem = Path.GetFileNameWithoutExtension(path);
            if (!laps.TryGetValue(stem, out var lap))
                laps[stem] = lap = (when, when > ahead, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), []);
            lap.Files.Add(path);
        }
        var order = laps.OrderByDescending(l => l.Key == newest)
            .ThenBy(l => l.Value.Ahead)
            .ThenByDescending(l => l.Value.When)
            .ThenByDescending(l => l.Value.Number)
            .ThenBy(l => l.Key, StringComparer.Ordinal)
            .Skip(keep)
            .ToList();
        foreach (var lap in order)
            foreach (var path in lap.Value.Files) File.Delete(path);
        return order.Count;
    }

    // The circuit, lap and time, then what the lines are, the aids and when.
    static string Title(Lap lap, LapTable rows)
    {
        var c = CultureInfo.InvariantCulture;
        // A name the width of the picture would push the times out of it.
        string name = lap.Circuit.ReplaceLineEndings(" ");
        if (name.Length > 60) name = name[..59] + "…";
        // Times to the thousandth, as the drive log has them: two laps a hundredth apart still differ.
        string head = name + ", lap " + lap.Number.ToString(c) + ": " + TimeText.Clock(rows.LapTime, 3);
        var notes = new List<string>();
        if (rows.HasBest)
        {
            float gap = rows.LapTime - rows.BestTime;
            string against = lap.BestIsZarn ? "the ZARN lap" : "the best lap";
            head += ", " + TimeText.Signed(gap, 3) + " s on " + against;
            // The best lap's aids only where they differ: a shared ghost may have been driven with others.
            string theirs = Aids(lap.BestAid, lap.BestAutoGears);
            notes.Add("this lap in colour, " + against + " " + TimeText.Clock(rows.BestTime, 3)
                + (theirs == Aids(lap.Aid, lap.AutoGears) ? "" : " (aids " + theirs + ")") + " in grey");
        }
        else head += ", no best lap to compare with";
        if (Array.IndexOf(rows.OffRoad, true) >= 0) notes.Add("off the road shaded");
        notes.Add("aids " + Aids(lap.Aid, lap.AutoGears));
        notes.Add(lap.When.ToString("yyyy-MM-dd HH:mm", c));
        return head + "\n" + string.Join("  ·  ", notes);
    }

    static string Aids(int aid, bool autoGears) =>
        Assists.ForLevel(aid).Name
        + (autoGears ? ", automatic gears" : ", manual gears");
}
