using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

public sealed partial class Game
{
    // This lap from the line, recorded as it is driven, and its sectors.
    internal readonly LapTrace trace = new();
    internal readonly Sectors sectors = new();
    // The best lap of the loaded circuit to race, none when there is no ghost file for it or
    // the one there cannot be raced.
    internal Ghost? ghost;
    internal Ghosts? ghosts;
    internal GhostView? ghostView;
    internal ChasePlate? plate;
    internal bool ghostOn = true;
    // The car has crossed the line since the lap was restarted: a lap is being recorded and raced.
    internal bool inLap;
    // The lap has stayed on the track so far; the timer forgets it at the line, where the last sector ends.
    bool clean;
    // The ideal lap as the menu shows it, made when a sector's best changes.
    internal string idealText = "--";
    // The loaded circuit's content hash, which a ghost file must carry to be raced.
    byte[] circuitHash = [];
    // The ghost's pose, set from its trace each frame, on the loaded circuit's track.
    Car? ghostPose;
    int gapCursor;
    // The gap as the dash and the plate show it, made in place each frame.
    internal readonly char[] gapText = new char[16];
    internal int gapLength;

    /// <summary>At a circuit load: the ghost of its best lap, if one can be raced.</summary>
    void LoadGhost()
    {
        circuitHash = GhostFile.HashOf(circuits[which]);
        ghost = ghosts?.Load(BestKey, circuitHash);
        ghostPose = new Car(new CarSpec(), track!);
        inLap = false;
        trace.Clear();
        ShowIdeal();
    }

    /// <summary>After each simulation step: the line starts a new recorded lap (and ends the last
    /// one, which becomes the ghost when it is the player's new best); in between, the trace and
    /// the sectors follow the car.</summary>
    void Record(bool lapDone)
    {
        var car = this.car!;
        if (lap.Crossed)
        {
            if (inLap && lapDone)
            {
                trace.End(car, lap.Last);
                sectors.Finish(lap.Last);
                Split(Sectors.Count, false);
                // The same rule as the best time: a clean lap that is the best, driven by the player.
                if (lap.Last == lap.Best && !auto && trace.Whole) NewGhost();
            }
            inLap = true;
            trace.Begin(car);
            // The trace's distances count from the track's own zero, the line.
            sectors.Begin(0, track!.Length);
            gapCursor = 0;
            return;
        }
        if (!inLap) return;
        clean = lap.Clean;
        trace.Step(car, lap.Now);
        int done = sectors.Step(lap.Now, trace.Distance);
        if (done > 0) Split(done, true);
    }

    void NewGhost()
    {
        var g = ghost ??= new Ghost();
        g.Trace.CopyFrom(trace);
        g.Aid = aid;
        g.AutoGears = autoGears;
        g.LapTime = lap.Last;
        ghosts?.Save(BestKey, g, circuitHash);
        // The best lap's own sectors are what the next laps' splits are measured against.
        for (int s = 1; s <= Sectors.Count; s++) Store.SetFloat(SectorKey(s, false), sectors.Time(s));
    }

    /// <summary>A sector done: against the best lap's sector on the message line (unless the lap's
    /// own note shows), in the drive log, and kept as the sector's best when the player beat it.</summary>
    void Split(int sector, bool show)
    {
        float time = sectors.Time(sector);
        float theirs = Store.GetFloat(SectorKey(sector, false), 0);
        string name = "S" + sector.ToString(CultureInfo.InvariantCulture);
        if (show) Note(name + " " + (theirs > 0 ? Signed(time - theirs, 2) : time.ToString("0.00", CultureInfo.InvariantCulture)), 3);
        Log.Info("ZARN SPLIT " + name + " " + time.ToString("0.000", CultureInfo.InvariantCulture)
            + (theirs > 0 ? " " + Signed(time - theirs, 3) : ""));
        // The autopilot's sectors are no player's record, nor those of a lap that left the track.
        if (auto || !clean) return;
        float best = Store.GetFloat(SectorKey(sector, true), 0);
        if (best > 0 && time >= best) return;
        Store.SetFloat(SectorKey(sector, true), time);
        ShowIdeal();
    }

    void ShowIdeal()
    {
        float ideal = IdealLap();
        idealText = ideal > 0 ? CarView.Clock(ideal, 2) : "--";
    }

    // Per best-lap key: the sectors of the best lap ("s1" to "s3") and the best of each sector ("b1" to "b3").
    string SectorKey(int sector, bool best) =>
        BestKey + (best ? ".b" : ".s") + sector.ToString(CultureInfo.InvariantCulture);

    /// <summary>The sum of the best sectors, or 0 while one of them is missing.</summary>
    internal float IdealLap()
    {
        float sum = 0;
        for (int s = 1; s <= Sectors.Count; s++)
        {
            float t = Store.GetFloat(SectorKey(s, true), 0);
            if (!(t > 0)) return 0;
            sum += t;
        }
        return sum;
    }

    /// <summary>The live gap to the ghost at the car's distance into the lap, shown in place; empty
    /// while there is none to race or the lap has not begun.</summary>
    ReadOnlySpan<char> Gap()
    {
        gapLength = 0;
        if (ghost == null || !ghostOn || !inLap) return default;
        gapLength = Signed(gapText, ghost.Trace.GapAt(lap.Now, trace.Distance, ref gapCursor), 2);
        return gapText.AsSpan(0, gapLength);
    }

    /// <summary>A difference with its sign and the given places, "+0.42" or "-0.13"; one that
    /// rounds to nothing is "+0.00". Written in place: the gap is made every frame.</summary>
    internal static int Signed(Span<char> into, float value, int places)
    {
        double scale = Math.Pow(10, places);
        double rounded = Math.Round(value * scale) / scale;
        into[0] = rounded < 0 ? '-' : '+';
        Math.Abs(rounded).TryFormat(into[1..], out int written, places == 2 ? "0.00" : "0.000", CultureInfo.InvariantCulture);
        return written + 1;
    }

    static string Signed(float value, int places)
    {
        Span<char> text = stackalloc char[24];
        return new string(text[..Signed(text, value, places)]);
    }

    /// <summary>The ghost's car at the lap time the player's car is shown at (it waits at the line
    /// before the lap begins), fading near the eyes; hidden with no ghost or switched off.</summary>
    void PlaceGhost(float shownTime, float dt)
    {
        var view = ghostView!;
        view.Shown = ghost != null && ghostOn;
        if (!view.Shown) return;
        var s = ghost!.Trace.At(inLap ? shownTime : 0);
        var pose = ghostPose!;
        pose.Forward = s.Forward;
        pose.SteerAngle = s.SteerAngle;
        pose.AccelSide = s.AccelSide;
        pose.AccelForward = s.AccelForward;
        pose.ClimbForward = s.ClimbForward;
        pose.ClimbRight = s.ClimbRight;
        pose.Press = s.Press;
        pose.On = s.On;
        pose.Revs = s.Revs;
        pose.Gear = s.Gear;
        view.Place(new Vec3(s.X, s.Height, s.Z), s.Yaw, pose, eyes.point, dt);
    }
}
