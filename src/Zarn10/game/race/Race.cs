using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The race against the clock and the best lap: the lap timer, each lap recorded from the line
/// with its sectors, the ghost of the circuit's best lap raced and kept in its file (the
/// autopilot's lap, the ZARN lap, while the player has none), the live gap to it, the splits
/// against the best lap's, the ideal lap of the best sectors, the medals of the circuit's times
/// and each lap's telemetry. Its files are written off the frame loop by one writer.
/// </summary>
public sealed class Race
{
    /// <summary>Takes a note for the message line and the seconds it stays.</summary>
    public delegate void Noted(ReadOnlySpan<char> text, float seconds);

    /// <summary>The lap timer; it lives for the whole run, its best time is the loaded circuit's.</summary>
    internal readonly LapTimer lap = new();
    // This lap from the line, recorded as it is driven, and its sectors.
    readonly LapTrace trace = new();
    readonly Sectors sectors = new();
    // The best lap of the loaded circuit to race, none when there is no ghost file for it or
    // the one there cannot be raced.
    Ghost? ghost;
    // Writes the ghost and lap files and hands back what they have to say.
    readonly FileWriter writer;
    internal readonly Ghosts ghosts;
    internal readonly GhostView view;
    /// <summary>Each lap's table and picture against the best lap before it.</summary>
    internal readonly Telemetry laps;
    /// <summary>The player's switch: the ghost and the gap are shown.</summary>
    public bool On = true;
    // The car has crossed the line since the lap was restarted: a lap is being recorded and raced.
    bool inLap;
    // The lap has stayed on the track so far; the timer forgets it at the line, where the last sector ends.
    bool clean;
    // The ideal lap as the menu shows it, made when the menu next asks after a sector's best changed.
    string idealText = "--";
    bool idealChanged;
    // The best-lap key's sector keys, made at the load: the sectors of the best lap, then the best of each.
    readonly string[] lapSectors = new string[Sectors.Count], bestSectors = new string[Sectors.Count];
    // A split's note and log line, built in place.
    readonly TextLine noteText = new(), logText = new();
    // The best lap to race once the circuit's first best is driven, made at the load.
    Ghost? spare;
    readonly Preferences store;
    readonly Noted note;
    // The loaded circuit's name, best-lap key and content hash, which a ghost file must carry to be raced.
    string circuitName = "";
    string bestKey = "";
    byte[] circuitHash = [];
    // The ghost's pose, set from its trace each frame, on the loaded circuit's track.
    Car? pose;
    int gapCursor;
    // The gap as the dash and the plate show it, made in place each frame; a lap watched again
    // keeps a cursor of its own, as it jumps about.
    readonly char[] gapText = new char[24];
    int gapLength, watchedCursor;
    // The last lap driven from the line to the line, to watch again; kept once there is one.
    readonly Ghost last = new();
    bool lastKept;
    // The autopilot's lap of the loaded circuit and its medal times, once they are known; the
    // best medal the player has earned here, kept under the best-lap key's own key.
    Ghost? zarn;
    Medals? medals;
    int earned;
    string medalKey = "";
    // The menu's next medal, made when the menu next asks after it changed.
    string medalText = Unknown;
    bool medalChanged;
    const string Unknown = "--";
    internal const string ZarnName = "ZARN";

    /// <summary>A race whose best laps are kept as <paramref name="ghosts"/> and whose laps leave
    /// their telemetry in <paramref name="laps"/>, both written by <paramref name="writer"/>; the
    /// ghost is shown by <paramref name="view"/>, best laps and sectors stored in
    /// <paramref name="store"/>; a split's text goes to <paramref name="note"/> with the seconds
    /// it stays.</summary>
    public Race(Ghosts ghosts, Telemetry laps, FileWriter writer, GhostView view, Preferences store, Noted note)
    {
        this.ghosts = ghosts;
        this.laps = laps;
        this.writer = writer;
        this.view = view;
        this.store = store;
        this.note = note;
    }

    /// <summary>The player's own best lap of the circuit, from its ghost file or driven this run; none yet.</summary>
    public Ghost? Ghost => ghost;

    /// <summary>The lap to beat: the player's own best, else the autopilot's lap once it is known.
    /// A lap watched again has it beside it.</summary>
    public Ghost? Target => ghost ?? zarn;

    /// <summary>The lap raced: <see cref="Target"/>, but never the autopilot's own lap while the
    /// autopilot drives, which would race itself.</summary>
    public Ghost? Raced => PlayerDrives ? Target : ghost;

    /// <summary>The player drives, not the autopilot, whose laps are no player's record.</summary>
    public bool PlayerDrives = true;

    /// <summary>The loaded circuit's medal times, once they are known; none when the autopilot completed no lap.</summary>
    public Medals? Medals => medals;

    /// <summary>The best medal the player has earned on the loaded circuit.</summary>
    public int Earned => earned;

    /// <summary>The next medal to earn and its time, as the menu shows it ("GOLD 1:22.98"), "GOLD
    /// EARNED" once it is, "--" while the times are not known.</summary>
    public string MedalText
    {
        get
        {
            if (medalChanged) MakeMedalText();
            return medalText;
        }
    }

    /// <summary>What the message line says of a medal newly earned, by its number.</summary>
    internal static readonly string[] MedalNotes = ["", "BRONZE MEDAL", "SILVER MEDAL", "GOLD MEDAL"];

    /// <summary>The last lap of the loaded circuit driven whole from the line to the line, counted or
    /// not, with the aids it was driven with; none before the first.</summary>
    public Ghost? LastLap => lastKept ? last : null;

    /// <summary>A lap is being recorded and raced: the car has crossed the line since the restart.</summary>
    public bool InLap => inLap;

    /// <summary>The ideal lap as the menu shows it: the sum of the best sectors, or "--".</summary>
    public string IdealText
    {
        get
        {
            if (idealChanged) MakeIdealText();
            return idealText;
        }
    }

    /// <summary>At a circuit load: its best-lap key and content hash, the ghost the load read,
    /// the stored best lap. What the ghost files had to say about it reaches the log now.</summary>
    public void Enter(LoadedCircuit circuit)
    {
        circuitName = circuit.Name;
        bestKey = circuit.BestKey;
        circuitHash = circuit.Hash;
        ghost = circuit.Ghost;
        // A lap of the circuit left, or of its shape before the file changed, is not this one's.
        lastKept = false;
        for (int s = 1; s <= Sectors.Count; s++)
        {
            lapSectors[s - 1] = SectorKey(s, false);
            bestSectors[s - 1] = SectorKey(s, true);
        }
        if (ghost == null) spare ??= new Ghost();
        zarn = null;
        medals = null;
        medalKey = bestKey + MedalSuffix;
        earned = Math.Clamp(store.GetInt(medalKey, Core.Medals.None), Core.Medals.None, Core.Medals.Gold);
        medalText = Unknown;
        laps.Prepare(circuit.circuit.Corners.Count);
        pose = new Car(new CarData(), circuit.track);
        // A stored best that is no time at all (a hand-edited NaN, say) would block every new best.
        float best = store.GetFloat(bestKey, 0);
        lap.Best = float.IsFinite(best) && best > 0 ? best : 0;
        Restart();
        MakeIdealText();
        writer.Report();
    }

    /// <summary>The timer's lap begins afresh, the ghost waits at the line again, and the next
    /// crossing begins the recorded lap.</summary>
    public void Restart()
    {
        lap.Reset();
        inLap = false;
        trace.Clear();
    }

    /// <summary>After each simulation step: the lap timer is stepped, and whether it completed a
    /// lap is returned; the line starts a new recorded lap (and ends the last one, which becomes
    /// the ghost when it is the player's new best); in between, the trace and the sectors follow
    /// the car.</summary>
    public bool Step(Car car, int aid, bool autoGears)
    {
        bool player = PlayerDrives;
        bool lapDone = lap.Step(car);
        if (lap.Crossed)
        {
            if (inLap && lapDone)
            {
                trace.End(car, lap.Last);
                sectors.Finish(lap.Last);
                Split(Sectors.Count, false, player);
                // Before a new best takes the ghost's place: a lap is measured against the best before it.
                var raced = Raced;
                laps.Hold(trace, raced, raced == zarn, car.Track, lap.Lap, aid, autoGears);
                if (trace.Whole) Keep(last, lap.Last, aid, autoGears);
                lastKept |= trace.Whole;
                // The same rule as the best time: a clean lap that is the best, driven by the player.
                if (lap.Last == lap.Best && player && trace.Whole) NewGhost(lap.Last, aid, autoGears);
            }
            inLap = true;
            trace.Begin(car);
            // The trace's distances count from the track's own zero, the line.
            sectors.Begin(0, car.Track.Length);
            gapCursor = 0;
            return lapDone;
        }
        if (!inLap) return lapDone;
        clean = lap.Clean;
        trace.Step(car, lap.Now);
        int done = sectors.Step(lap.Now, trace.Distance);
        if (done > 0) Split(done, true, player);
        return lapDone;
    }

    void NewGhost(float lapTime, int aid, bool autoGears)
    {
        var g = ghost ??= Take(ref spare);
        Keep(g, lapTime, aid, autoGears);
        ghosts.Save(bestKey, g, circuitHash);
        // The best lap's own sectors are what the next laps' splits are measured against.
        for (int s = 1; s <= Sectors.Count; s++) store.SetFloat(lapSectors[s - 1], sectors.Time(s));
    }

    // The lap just ended, into a ghost's own buffer.
    void Keep(Ghost into, float lapTime, int aid, bool autoGears)
    {
        into.Trace.CopyFrom(trace);
        into.Aid = aid;
        into.AutoGears = autoGears;
        into.LapTime = lapTime;
    }

    static Ghost Take(ref Ghost? kept)
    {
        var taken = kept ?? new Ghost();
        kept = null;
        return taken;
    }

    /// <summary>A sector done: against the best lap's sector on the message line (unless the lap's
    /// own note shows), in the drive log, and kept as the sector's best when the player beat it.</summary>
    void Split(int sector, bool show, bool player)
    {
        float time = sectors.Time(sector);
        float theirs = store.GetFloat(lapSectors[sector - 1], 0);
        var c = CultureInfo.InvariantCulture;
        if (show)
        {
            noteText.Clear().Append("S").Append(sector).Append(" ");
            if (theirs > 0) noteText.AppendSigned(time - theirs, 2);
            else noteText.Append(time, "0.00", c);
            note(noteText.Text, 3);
        }
        logText.Clear().Append("ZARN SPLIT S").Append(sector).Append(" ").Append(time, "0.000", c);
        if (theirs > 0) logText.Append(" ").AppendSigned(time - theirs, 3);
        logText.Append(" on ").Append(circuitName).Log();
        // The autopilot's sectors are no player's record, nor those of a lap that left the track.
        if (!player || !clean) return;
        float best = store.GetFloat(bestSectors[sector - 1], 0);
        if (best > 0 && time >= best) return;
        store.SetFloat(bestSectors[sector - 1], time);
        idealChanged = true;
    }

    // Per best-lap key: the sectors of the best lap ("s1" to "s3") and the best of each sector ("b1" to "b3").
    string SectorKey(int sector, bool best) =>
        bestKey + (best ? ".b" : ".s") + sector.ToString(CultureInfo.InvariantCulture);


    /// <summary>The key of the best medal earned on a circuit: its best-lap key and this.</summary>
    public const string MedalSuffix = ".medal";

    /// <summary>The circuit's times are known (or known to be none): the menu's next medal, a
    /// medal the stored best lap already earns (stored, and said in the log), the autopilot's
    /// lap to race while the player has no best of their own, and the ZARN MEDALS line, which
    /// says <paramref name="why"/> there are none when there are none.</summary>
    public void Know(Medals? times, Ghost? zarnLap, string why)
    {
        medals = times;
        zarn = zarnLap;
        if (times is not { } m)
        {
            Log.Warning("ZARN MEDALS " + circuitName + ": none, " + why);
            MakeMedalText();
            return;
        }
        Log.Info("ZARN MEDALS " + circuitName + ": " + ZarnName + " " + TimeText.Clock(m.Zarn, 2)
            + ", gold " + TimeText.Clock(m.Time(Core.Medals.Gold), 2) + ", silver " + TimeText.Clock(m.Time(Core.Medals.Silver), 2)
            + ", bronze " + TimeText.Clock(m.Time(Core.Medals.Bronze), 2)
            + (m.Clean ? "" : "; the autopilot's lap left the road, the times are from it all the same"));
        // The player's best lap, driven before the times were known, has earned what it has.
        float best = store.GetFloat(bestKey, 0);
        Earn(float.IsFinite(best) ? best : 0, "best lap ");
        MakeMedalText();
    }

    /// <summary>After a new best lap of the player's: the best medal it earns when that is better
    /// than any earned here before, stored and said in a ZARN MEDAL line, else
    /// <see cref="Core.Medals.None"/>; none while the times are not known. Allocates nothing.</summary>
    public int Earn(float lapTime) => Earn(lapTime, "lap ");

    int Earn(float lapTime, string what)
    {
        if (medals is not { } m) return Core.Medals.None;
        int medal = m.Earned(lapTime);
        if (medal <= earned) return Core.Medals.None;
        earned = medal;
        store.SetInt(medalKey, medal);
        medalChanged = true;
        string name = Core.Medals.Names[medal];
        logText.Clear().Append("ZARN MEDAL ").Append(name).Append(" on ").Append(circuitName).Append(": ").Append(what)
            .AppendClock(lapTime, 2).Append(", ").Append(name).Append(" ").AppendClock(m.Time(medal), 2).Log();
        return medal;
    }

    void MakeMedalText()
    {
        medalChanged = false;
        if (medals is not { } m) medalText = Unknown;
        else if (earned >= Core.Medals.Gold) medalText = "GOLD EARNED";
        else medalText = Core.Medals.Names[earned + 1].ToUpperInvariant() + " " + TimeText.Clock(m.Time(earned + 1), 2);
    }

    /// <summary>For a settings key, the time that decides whether another game's value of it is
    /// kept over this one's (see <see cref="Preferences.TimeKey"/>): a best lap and a best sector
    /// are their own time; the best lap's sectors and the medal earned go with the lap they were
    /// driven in, so they stay one lap's; any other key is null, this game's own.</summary>
    public static string? TimeOf(string key)
    {
        if (!key.StartsWith("best.", StringComparison.Ordinal)) return null;
        if (key.EndsWith(MedalSuffix, StringComparison.Ordinal)) return key[..^MedalSuffix.Length];
        // A best-lap key ends in the length's digits, so ".s" and a digit at the end is one of its sectors.
        if (key.Length > 3 && key[^3] == '.' && key[^2] == 's' && char.IsAsciiDigit(key[^1])) return key[..^3];
        return key;
    }

    /// <summary>The sum of the best sectors, or 0 while one of them is missing.</summary>
    float IdealLap()
    {
        float sum = 0;
        for (int s = 1; s <= Sectors.Count; s++)
        {
            float t = store.GetFloat(bestSectors[s - 1], 0);
            if (!(t > 0)) return 0;
            sum += t;
        }
        return sum;
    }

    void MakeIdealText()
    {
        idealChanged = false;
        float ideal = IdealLap();
        idealText = ideal > 0 ? CarView.Clock(ideal, 2) : "--";
    }

    /// <summary>The live gap to the ghost at the car's distance into the lap, shown in place; empty
    /// while there is none to race or the lap has not begun.</summary>
    public ReadOnlySpan<char> Gap() => inLap ? Gap(Raced, lap.Now, trace.Distance, ref gapCursor) : default;

    /// <summary>The gap to the ghost of a lap watched again, at its time and distance; empty with no
    /// ghost or the ghost switched off.</summary>
    public ReadOnlySpan<char> GapWatched(float time, float distance) => Gap(Target, time, distance, ref watchedCursor);

    // Against the autopilot's lap, the gap says whose it is.
    ReadOnlySpan<char> Gap(Ghost? raced, float time, float distance, ref int cursor)
    {
        gapLength = 0;
        if (raced == null || !On) return default;
        if (raced == zarn)
        {
            ZarnName.CopyTo(gapText);
            gapText[ZarnName.Length] = ' ';
            gapLength = ZarnName.Length + 1;
        }
        gapLength += TimeText.Signed(gapText.AsSpan(gapLength), raced.Trace.GapAt(time, distance, ref cursor), 2);
        return gapText.AsSpan(0, gapLength);
    }

    /// <summary>The ghost's car at <paramref name="shownTime"/>, the lap time the player's car is
    /// drawn at (it waits at the line before the lap begins), fading near the eyes; hidden with no
    /// ghost or switched off. The autopilot's lap carries its name unless <paramref name="chase"/>:
    /// in the chase view the chase plate names it, and the car's own plate would stand under it.</summary>
    public void Place(float shownTime, Vec3 eyes, float dt, bool chase, float zoom) => Show(Raced, inLap ? shownTime : 0, eyes, dt, chase, zoom);

    /// <summary>The ghost's car at a lap time: beside a lap watched again when <paramref name="wanted"/>
    /// (not beside itself), hidden otherwise, or with no ghost or switched off; named as <see cref="Place"/>
    /// names it, <paramref name="zoom"/> as <see cref="GhostView.Place"/> takes it.</summary>
    public void Show(float time, Vec3 eyes, float dt, bool wanted, bool chase, float zoom) => Show(wanted ? Target : null, time, eyes, dt, chase, zoom);

    void Show(Ghost? raced, float time, Vec3 eyes, float dt, bool chase, float zoom)
    {
        view.Shown = raced != null && On;
        view.Named = raced != null && raced == zarn && !chase;
        if (!view.Shown) return;
        var s = raced!.Trace.At(time);
        var p = pose!;
        s.Pose(p);
        view.Place(new Vec3(s.X, s.Height, s.Z), s.Yaw, p, eyes, dt, zoom);
    }
}
