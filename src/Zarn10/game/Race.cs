using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The race against the best lap: each lap recorded from the line with its sectors, the ghost of
/// the circuit's best lap raced and kept in its file, the live gap to it, the splits against the
/// best lap's and the ideal lap of the best sectors.
/// </summary>
public sealed class Race
{
    // This lap from the line, recorded as it is driven, and its sectors.
    internal readonly LapTrace trace = new();
    internal readonly Sectors sectors = new();
    // The best lap of the loaded circuit to race, none when there is no ghost file for it or
    // the one there cannot be raced.
    internal Ghost? ghost;
    internal readonly Ghosts ghosts;
    internal readonly GhostView view;
    // Each lap's table and picture against the best lap before it.
    internal readonly Telemetry laps = new();
    /// <summary>The player's switch: the ghost and the gap are shown.</summary>
    public bool On = true;
    // The car has crossed the line since the lap was restarted: a lap is being recorded and raced.
    internal bool inLap;
    // The lap has stayed on the track so far; the timer forgets it at the line, where the last sector ends.
    bool clean;
    /// <summary>The ideal lap as the menu shows it, made when a sector's best changes.</summary>
    internal string idealText = "--";
    readonly Preferences store;
    readonly Action<string, float> note;
    // The loaded circuit's best-lap key and content hash, which a ghost file must carry to be raced.
    string bestKey = "";
    byte[] circuitHash = [];
    // The ghost's pose, set from its trace each frame, on the loaded circuit's track.
    Car? pose;
    int gapCursor;
    // The gap as the dash and the plate show it, made in place each frame.
    internal readonly char[] gapText = new char[16];
    internal int gapLength;

    /// <summary>A race kept in <paramref name="ghosts"/>, shown by <paramref name="view"/>, its
    /// sectors in <paramref name="store"/>; a split's text goes to <paramref name="note"/> with
    /// the seconds it stays.</summary>
    public Race(Ghosts ghosts, GhostView view, Preferences store, Action<string, float> note)
    {
        this.ghosts = ghosts;
        this.view = view;
        this.store = store;
        this.note = note;
    }

    /// <summary>At a circuit load: the circuit's best-lap key and content hash, and the ghost of
    /// its best lap that the load read (null when none can be raced). What the ghost files had to
    /// say about it reaches the log now.</summary>
    public void Load(Track track, string key, byte[] hash, Ghost? best)
    {
        bestKey = key;
        circuitHash = hash;
        ghost = best;
        pose = new Car(new CarSpec(), track);
        Restart();
        ShowIdeal();
        Report();
    }

    /// <summary>Once a frame: what the ghost files' worker had to say reaches the log.</summary>
    public void Report()
    {
        ghosts.Report();
        laps.Report();
    }

    /// <summary>As the game ends: the ghost file and the lap files being written are waited for, a few seconds at most.</summary>
    public void Finish()
    {
        ghosts.Finish();
        laps.Finish();
    }

    /// <summary>The ghost waits at the line again, and the next crossing begins the recorded lap.</summary>
    public void Restart()
    {
        inLap = false;
        trace.Clear();
    }

    /// <summary>After each simulation step: the line starts a new recorded lap (and ends the last
    /// one, which becomes the ghost when it is the player's new best); in between, the trace and
    /// the sectors follow the car. <paramref name="player"/> is false for the autopilot, whose
    /// laps are no player's record.</summary>
    public void Step(Car car, LapTimer lap, bool lapDone, bool player, int aid, bool autoGears)
    {
        if (lap.Crossed)
        {
            if (inLap && lapDone)
            {
                trace.End(car, lap.Last);
                sectors.Finish(lap.Last);
                Split(Sectors.Count, false, player);
                // Before a new best takes the ghost's place: a lap is measured against the best before it.
                laps.Hold(trace, ghost, car.Track, lap.Lap, aid, autoGears);
                // The same rule as the best time: a clean lap that is the best, driven by the player.
                if (lap.Last == lap.Best && player && trace.Whole) NewGhost(lap.Last, aid, autoGears);
            }
            inLap = true;
            trace.Begin(car);
            // The trace's distances count from the track's own zero, the line.
            sectors.Begin(0, car.Track.Length);
            gapCursor = 0;
            return;
        }
        if (!inLap) return;
        clean = lap.Clean;
        trace.Step(car, lap.Now);
        int done = sectors.Step(lap.Now, trace.Distance);
        if (done > 0) Split(done, true, player);
    }

    void NewGhost(float lapTime, int aid, bool autoGears)
    {
        var g = ghost ??= new Ghost();
        g.Trace.CopyFrom(trace);
        g.Aid = aid;
        g.AutoGears = autoGears;
        g.LapTime = lapTime;
        ghosts.Save(bestKey, g, circuitHash);
        // The best lap's own sectors are what the next laps' splits are measured against.
        for (int s = 1; s <= Sectors.Count; s++) store.SetFloat(SectorKey(s, false), sectors.Time(s));
    }

    /// <summary>A sector done: against the best lap's sector on the message line (unless the lap's
    /// own note shows), in the drive log, and kept as the sector's best when the player beat it.</summary>
    void Split(int sector, bool show, bool player)
    {
        float time = sectors.Time(sector);
        float theirs = store.GetFloat(SectorKey(sector, false), 0);
        string name = "S" + sector.ToString(CultureInfo.InvariantCulture);
        if (show) note(name + " " + (theirs > 0 ? TimeText.Signed(time - theirs, 2) : time.ToString("0.00", CultureInfo.InvariantCulture)), 3);
        Log.Info("ZARN SPLIT " + name + " " + time.ToString("0.000", CultureInfo.InvariantCulture)
            + (theirs > 0 ? " " + TimeText.Signed(time - theirs, 3) : ""));
        // The autopilot's sectors are no player's record, nor those of a lap that left the track.
        if (!player || !clean) return;
        float best = store.GetFloat(SectorKey(sector, true), 0);
        if (best > 0 && time >= best) return;
        store.SetFloat(SectorKey(sector, true), time);
        ShowIdeal();
    }

    // Per best-lap key: the sectors of the best lap ("s1" to "s3") and the best of each sector ("b1" to "b3").
    string SectorKey(int sector, bool best) =>
        bestKey + (best ? ".b" : ".s") + sector.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sum of the best sectors, or 0 while one of them is missing.</summary>
    internal float IdealLap()
    {
        float sum = 0;
        for (int s = 1; s <= Sectors.Count; s++)
        {
            float t = store.GetFloat(SectorKey(s, true), 0);
            if (!(t > 0)) return 0;
            sum += t;
        }
        return sum;
    }

    void ShowIdeal()
    {
        float ideal = IdealLap();
        idealText = ideal > 0 ? CarView.Clock(ideal, 2) : "--";
    }

    /// <summary>The live gap to the ghost at the car's distance into the lap, shown in place; empty
    /// while there is none to race or the lap has not begun.</summary>
    public ReadOnlySpan<char> Gap(LapTimer lap)
    {
        gapLength = 0;
        if (ghost == null || !On || !inLap) return default;
        gapLength = TimeText.Signed(gapText, ghost.Trace.GapAt(lap.Now, trace.Distance, ref gapCursor), 2);
        return gapText.AsSpan(0, gapLength);
    }

    /// <summary>The ghost's car at <paramref name="shownTime"/>, the lap time the player's car is
    /// drawn at (it waits at the line before the lap begins), fading near the eyes; hidden with no
    /// ghost or switched off.</summary>
    public void Place(float shownTime, Vec3 eyes, float dt)
    {
        view.Shown = ghost != null && On;
        if (!view.Shown) return;
        var s = ghost!.Trace.At(inLap ? shownTime : 0);
        var p = pose!;
        p.Forward = s.Forward;
        p.SteerAngle = s.SteerAngle;
        p.AccelSide = s.AccelSide;
        p.AccelForward = s.AccelForward;
        p.ClimbForward = s.ClimbForward;
        p.ClimbRight = s.ClimbRight;
        p.Press = s.Press;
        p.On = s.On;
        p.Revs = s.Revs;
        p.Gear = s.Gear;
        view.Place(new Vec3(s.X, s.Height, s.Z), s.Yaw, p, eyes, dt);
    }
}
