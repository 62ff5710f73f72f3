using Zarn10.Core;

namespace Zarn10.Game;

/// <summary>
/// A lap watched again: its clock, the car posed from the recorded samples at the clock's time,
/// the timer the cockpit display reads, and the view it is watched from: the trackside cameras,
/// the chase view, the cockpit or a camera that orbits the car. Made once with the game and
/// started afresh for each lap watched, so watching makes nothing per frame.
/// </summary>
public sealed class Replay
{
    public enum View { Trackside, Chase, Cockpit, Orbit }

    internal static readonly string[] ViewNames = ["TRACKSIDE", "CHASE", "COCKPIT", "ORBIT"];

    /// <summary>Orbit: metres from the car, metres over it, and how fast it turns by itself and at
    /// the steering's full lock, radians a second.</summary>
    internal const float OrbitDistance = 7, OrbitHeight = 2.4f, OrbitDrift = 0.25f, OrbitTurn = 1.6f;

    internal readonly ReplayClock clock = new();
    /// <summary>The display's timer: always timing, at the clock's time.</summary>
    internal readonly LapTimer shown = new() { Timing = true };
    internal View view;
    /// <summary>Heading from the car to the orbiting camera, radians.</summary>
    internal float orbit;
    /// <summary>The trackside camera watching now, −1 before the first.</summary>
    internal int camera = -1;
    /// <summary>What is watched, as the board's title says it.</summary>
    internal readonly TextLine title = new();
    /// <summary>The view's name on the board.</summary>
    internal readonly TextLine viewName = new();
    /// <summary>The view was taken in this frame: the chase view starts behind the car.</summary>
    internal bool fresh;
    // The car the views and the sound read, on the watched circuit's track.
    Car? pose;

    /// <summary>The lap times at which the lap reached the ends of the first and second sectors.</summary>
    public float Sector1 { get; private set; }
    public float Sector2 { get; private set; }

    /// <summary>A lap is being watched.</summary>
    public bool Watching { get; private set; }
    /// <summary>The lap to beat (the best, else the autopilot's) runs beside the lap watched, and the gap to it shows.</summary>
    public bool Beside { get; internal set; }
    /// <summary>The lap watched.</summary>
    public Ghost? Lap { get; private set; }

    /// <summary>The car as recorded at the clock's time.</summary>
    internal Car Pose => pose!;

    /// <summary>Watches <paramref name="lap"/> on <paramref name="track"/> from the line at normal
    /// speed, from the trackside cameras, the lap to beat beside it when <paramref name="beside"/>.</summary>
    public void Start(Ghost lap, Track track, bool beside)
    {
        clock.Start(lap.Trace);
        Lap = lap;
        if (pose == null || pose.Track != track) pose = new Car(new CarData(), track);
        Beside = beside;
        int cursor = 0;
        Sector1 = lap.Trace.TimeAt(Sectors.End(1, track.Length), ref cursor);
        Sector2 = lap.Trace.TimeAt(Sectors.End(2, track.Length), ref cursor);
        view = View.Trackside;
        fresh = true;
        camera = -1;
        orbit = lap.Trace.Samples[0].Yaw + MathF.PI * 0.75f;
        Watching = true;
        Named();
    }

    /// <summary>Stops watching.</summary>
    public void Stop() => Watching = false;

    /// <summary>
    /// One frame of the player's controls: accept plays and pauses, gear up and down step a
    /// recorded frame, up and down change the speed, left and right jump 5 s (in the orbit the
    /// steering turns the camera instead), the restart control held goes back to the line, and the
    /// view control takes the next view. One control may be bound to two of these (a gamepad's A
    /// is accept and gear up): only the first of them in that order is done.
    /// </summary>
    public void Tick(PlayerInput input, float dt)
    {
        bool orbiting = view == View.Orbit;
        // Read every frame, so the hold and the menu steps are counted whatever is done.
        var (x, y) = input.MenuStep();
        bool restart = input.Restart(dt);
        if (orbiting) orbit += input.Read(dt).Steer * OrbitTurn * dt;
        if (input.Accept) clock.PlayOrPause();
        else if (input.GearUp) clock.Step(1);
        else if (input.GearDown) clock.Step(-1);
        else if (y != 0) clock.Faster(y);
        else if (x != 0 && !orbiting) clock.Skip(x * ReplayClock.Jump);
        else if (restart) clock.Restart();
        else if (input.View) Next();
    }

    /// <summary>The next view, from the trackside cameras round to the orbit and back.</summary>
    public void Next()
    {
        view = (View)(((int)view + 1) % ViewNames.Length);
        camera = -1;
        fresh = true;
        Named();
    }

    /// <summary>The trackside camera <paramref name="k"/> takes over; true when it is another than before.</summary>
    internal bool Take(int k)
    {
        if (k == camera) return false;
        camera = k;
        Named();
        return true;
    }

    void Named()
    {
        viewName.Clear().Append(ViewNames[(int)view]);
        if (view == View.Trackside && camera >= 0) viewName.Append(" ").Append(camera + 1);
    }
}
