using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

// Watching a lap again: the last lap, the circuit's best or a ghost file, from the REPLAY page or
// the command line; while it is watched the car stands still where it was, and driving on takes up
// that moment again.
public sealed partial class Game
{
    readonly Replay replay = new();
    ReplayBoard board = null!;
    // The lap of a ghost file, read into a buffer made the first time one is watched.
    Ghost? fileLap;
    // The view the player drove in, given back when the replay ends.
    bool drivenChase;
    // The replay's time at the last frame, to move the car's leaning by what the replay moved.
    float watchedBefore;

    // What a trackside camera keeps in the view across, m: the car and some road round it.
    const float Framed = 9;
    const float WidestView = 60, NarrowestView = 7;
    internal const string ReplayKeysFoot = "ENTER PLAYS - UP DOWN SPEED - LEFT RIGHT 5 S - Q E FRAME - V VIEW - ESC MENU",
        ReplayPadFoot = "A PLAYS - UP DOWN SPEED - LEFT RIGHT 5 S - X FRAME - LB VIEW - START MENU";

    /// <summary>A lap is being watched again.</summary>
    internal bool Watching => replay.Watching;
    internal Replay Replay => replay;

    /// <summary>Watches <paramref name="lap"/> of the loaded circuit again from the line, under a
    /// title naming it, the lap raced beside it (see <see cref="Beside"/>).</summary>
    internal void Watch(Ghost lap, string what)
    {
        if (!replay.Watching) drivenChase = eyes.chase;
        replay.Start(lap, Here.track, Beside(lap));
        replay.title.Clear().Append(what).Append(" ").AppendClock(lap.LapTime, 2);
        watchedBefore = 0;
        // The race's last note is not the lap watched.
        message.Clear();
        menu.Show(false);
        board.Shown = true;
    }

    /// <summary>Whether the lap raced (the circuit's best, else the autopilot's) runs beside
    /// <paramref name="lap"/> watched: not when it is that lap, the same object or a lap of the
    /// same time and sample count (the best's own file, the last lap that was it), which would race itself.</summary>
    bool Beside(Ghost lap)
    {
        var ghost = race.Target;
        return ghost != null && lap != ghost && !(lap.LapTime == ghost.LapTime && lap.Trace.Count == ghost.Trace.Count);
    }

    /// <summary>Back to driving, in the view driven in, at the moment the replay began.</summary>
    internal void StopWatching()
    {
        if (!replay.Watching) return;
        replay.Stop();
        board.Shown = false;
        eyes.chase = drivenChase;
        eyes.Follow(stepper.nowYaw);
    }

    // The REPLAY page: the last lap, the best lap, a ghost file of the ghosts folder, each watched
    // when picked.
    Menu.Page ReplayPage()
    {
        var page = new Menu.Page("REPLAY");
        var m = menu;
        page.Rows.Add(new Menu.Row("LAST LAP", () => lastText.Of(race.LastLap), _ => WatchOrSay(race.LastLap, "LAST LAP")));
        page.Rows.Add(new Menu.Row("BEST LAP", () => bestText.Of(race.Ghost), _ => WatchOrSay(race.Ghost, "BEST LAP")));
        page.Rows.Add(new Menu.Row("GHOST FILE", () => ghostFiles.Length == 0 ? "NONE" : ghostNames[ghostFile],
            d => ghostFile = ghostFiles.Length == 0 ? 0 : Wrap(ghostFile + d, ghostFiles.Length))
        {
            Pick = () =>
            {
                if (ghostFiles.Length > 0) WatchFile(ghostFiles[ghostFile]);
            },
        });
        page.Rows.Add(new Menu.Row("BACK", null, _ => m.Back()));
        return page;
    }

    // The ghost files on offer, listed when the page is turned to, their names as the row shows
    // them, and the one chosen.
    string[] ghostFiles = [], ghostNames = [];
    int ghostFile;

    void TurnToReplays(Menu.Page page)
    {
        ghostFiles = race.ghosts.Listed();
        ghostNames = [.. ghostFiles.Select(f => menu.Capitals(Shorten(Path.GetFileNameWithoutExtension(f))))];
        ghostFile = Math.Clamp(ghostFile, 0, Math.Max(0, ghostFiles.Length - 1));
        menu.Turn(page);
    }

    readonly LapText lastText = new(), bestText = new();

    /// <summary>A lap's time as the page shows it, made again only when the lap or its time is another.</summary>
    sealed class LapText
    {
        Ghost? lap;
        float time;
        string text = "NONE";

        public string Of(Ghost? shown)
        {
            if (shown == null) return "NONE";
            if (shown != lap || shown.LapTime != time)
            {
                (lap, time) = (shown, shown.LapTime);
                text = TimeText.Clock(time, 2);
            }
            return text;
        }
    }

    static string Shorten(string name) => name.Length <= 18 ? name : name[..17] + "-";

    void WatchOrSay(Ghost? lap, string what)
    {
        if (lap != null) Watch(lap, what);
        else message.Show("NO LAP TO WATCH", 2);
    }

    // A ghost file of the loaded circuit, or why not on the message line and in the log.
    void WatchFile(string path)
    {
        if (ReadLap(path, out string why) is { } lap) Watch(lap, "GHOST FILE");
        else
        {
            message.Show(menu.Capitals(why.TrimEnd('.')), 4);
            Log.Warning("ZARN REPLAY " + path + " not replayed: " + why);
        }
    }

    // The lap in a ghost file, if it was driven on the loaded circuit's shape.
    Ghost? ReadLap(string path, out string why)
    {
        try
        {
            fileLap ??= new Ghost();
            why = "";
            return Ghosts.ReadFile(path, Here.Hash, Here.FormerHash, fileLap);
        }
        catch (Exception e) when (e is FormatError or IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Loads the circuit a ghost file was driven on, in the foreground, and watches its
    /// lap; false, with why, when no circuit on offer has its shape or the file cannot be read.
    /// Unless <paramref name="remembered"/>, the circuit the game opens on next stays the one it was.</summary>
    internal bool OpenReplay(string path, out string why, bool remembered = true)
    {
        byte[]? carried;
        try
        {
            carried = Ghosts.HashOf(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
        if (carried == null)
        {
            why = "This is not a ghost file";
            return false;
        }
        int which = loader.circuits.FindIndex(c => GhostFile.HashOf(c).AsSpan().SequenceEqual(carried)
            || GhostFile.FormerHashOf(c).AsSpan().SequenceEqual(carried));
        if (which < 0)
        {
            why = "No circuit here has the shape this lap was driven on";
            return false;
        }
        string kept = Store.GetText("circuit", "");
        if (loaded?.which != which) Load(which);
        if (!remembered) Store.SetText("circuit", kept);
        if (ReadLap(path, out why) is not { } lap) return false;
        Watch(lap, "GHOST FILE");
        return true;
    }

    /// <summary>Stands the replay at a time, paused: for the film.</summary>
    internal void Seek(float time) => replay.clock.Seek(time);

    // A frame of the replay: the car posed from the lap at the clock's time, with its display,
    // sound and the lap to beat beside it; the eyes where the view puts them, the board before them.
    void Watched(float dt, bool running)
    {
        var here = Here;
        var clock = replay.clock;
        if (running) clock.Advance(dt);
        var s = clock.Trace.At(clock.Time);
        var pose = replay.Pose;
        s.Pose(pose);
        // The body leans and the wheels roll by the lap's own time moved, snapping after a jump.
        float moved = MathF.Abs(clock.Time - watchedBefore);
        watchedBefore = clock.Time;
        var at = new Vec3(s.X, s.Height, s.Z);
        look.Move(pose, at, s.Yaw, moved);

        var gap = replay.Beside ? race.GapWatched(clock.Time, s.Distance) : default;
        var shown = replay.shown;
        shown.Now = clock.Time;
        shown.Best = race.lap.Best;
        look.Dash(pose, shown, Math.Clamp(s.SteerAngle / Car.Lock, -1, 1), message.Note, gap);
        look.ShowHelmet(replay.view != Replay.View.Cockpit);
        here.circuit.RacingLine(pose, false);
        var up = look.Up;
        Shader.SetGlobal(ShadowPlane, new System.Numerics.Vector4(up, Vec3.Dot(up, at) + 0.025f));

        WatchFrom(here, s, at, moved, dt);
        sky.Place(eyes.point, dt);
        flare.Place(eyes.point, eyes.Head.Forward, here.circuit.Blocks, dt);
        bool chase = replay.view == Replay.View.Chase;
        race.Show(clock.Time, eyes.point, moved, replay.Beside, chase, Zoom());
        plate.Show(chase);
        if (chase) plate.Update(pose, shown, gap, look.Root.Position, look.Root.Rotation, eyes.point);
        here.map.Place(eyes.point, eyes.face, pose, !menu.Open);

        board.Shown = !menu.Open && !filming;
        var foot = input.LastDevice == Device.Keyboard ? ReplayKeysFoot : ReplayPadFoot;
        board.Show(replay.title.Text, clock.Time, clock.Length, replay.Sector1, replay.Sector2, clock.Speed, clock.Playing,
            replay.viewName.Text, foot);
        // A trackside camera's narrow view takes the board as much smaller, so it keeps its share.
        // In the chase view and the cockpit the car is below the line of sight: the board goes over it.
        float zoom = MathF.Min(1, Zoom(WidestView));
        bool behind = replay.view is Replay.View.Chase or Replay.View.Cockpit;
        board.Place(eyes.point, eyes.face, eyes.vr ? null : eyes.Camera, zoom, behind);
        if (menu.Open) menu.Place(eyes.point, eyes.face, eyes.Camera);

        message.Tick(dt);
        PlayerInput.Quiet();
        input.Feel(here.car, 0, false, dt);
        sound.Follow(pose, running && clock.Playing);
    }

    // The eyes for the replay's view: a trackside camera zoomed on the car, the chase view or the
    // cockpit as when driving, or the camera orbiting the car.
    void WatchFrom(LoadedCircuit here, in LapTrace.Sample s, Vec3 at, float moved, float dt)
    {
        var target = at + new Vec3(0, 0.5f, 0);
        switch (replay.view)
        {
            case Replay.View.Trackside:
                // The lap's distance runs on past the line; the cameras' table wraps it round.
                int k = here.cameras.For((int)MathF.Floor(s.Distance / here.track.Step));
                bool turn = replay.Take(k);
                var from = here.cameras.Cameras[k].At;
                float far = MathF.Max(Vec3.Distance(from, target), 0.1f);
                float view = (float)(2 * Math.Atan(Framed / 2 / far) * 180 / Math.PI);
                eyes.Watch(from, target, Math.Clamp(view, NarrowestView, WidestView), turn);
                break;
            case Replay.View.Orbit:
                if (replay.clock.Playing) replay.orbit += Replay.OrbitDrift * dt;
                var round = new Vec3(MathF.Sin(replay.orbit) * Replay.OrbitDistance, Replay.OrbitHeight, MathF.Cos(replay.orbit) * Replay.OrbitDistance);
                // In a headset the world turns only as the view is taken; the player looks round the car.
                eyes.Watch(at + round, target, WidestView, replay.fresh);
                break;
            default:
                eyes.chase = replay.view == Replay.View.Chase;
                if (replay.fresh) eyes.Follow(s.Yaw);
                eyes.Place(at, s.Yaw, look.Root.Rotation, moved);
                break;
        }
        replay.fresh = false;
    }

    // The film renders the replay alone: no board over it.
    bool filming;
}
