using System.Globalization;
using System.Numerics;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The one object that runs the game: each frame it reads the player, steps the car at a fixed
/// 180 steps per second, keeps laps, best times, notes and haptics, feeds the engine sound and
/// places the eyes between the last two steps. Its state lives in objects by lifetime: the views
/// made for the whole run, the loaded circuit, the circuit loader, the race, the fixed stepper,
/// the driver and the message line.
/// </summary>
public sealed partial class Game
{
    /// <summary>The rig, head and camera, and where they ride with the car.</summary>
    readonly Eyes eyes;
    readonly Stepper stepper = new();
    readonly Driver driver = new();
    readonly MessageLine message = new();

    // Made by Build, before any frame: the per-frame update does nothing until a circuit is loaded.
    CarView look = null!;
    SkyView sky = null!;
    Flare flare = null!;
    ChasePlate plate = null!;
    Menu menu = null!;
    ControlsPage controlsPage = null!;
    PlayerInput input = null!;
    EngineSound sound = null!;
    CircuitLoader loader = null!;
    Race race = null!;
    // The autopilot's lap of each circuit that arrives, for its medal times and to race.
    MedalLaps medalLaps = null!;
    // The drive log, the settings and the writer of the game's files.
    GameFiles files = null!;
    /// <summary>The circuit driven; none until start-up loads the first.</summary>
    LoadedCircuit? loaded;
    // The program's window, for fullscreen; none for a game built without one (tests, benchmarks).
    Window? window;
    // The program, once its headset has started: the view goes back to the flat screen when the session ends.
    App? app;

    /// <summary>The persistent settings and best laps, opened at start-up.</summary>
    public Preferences? Prefs => files?.Prefs;

    /// <summary>The unit vector toward the sun.</summary>
    public static readonly Vec3 Sun = new(0.69187057f, 0.44119281f, -0.57154524f);
    public static readonly int SunDir = Shader.Id("_ZarnSunDir");
    public static readonly int ShadowPlane = Shader.Id("_ZarnShadowPlane");

    const float MaxFrame = 0.1f;
    // The footer names the controls of the device the player touched last.
    const string MenuFoot = "STICK TO CHOOSE - A TO PICK - MENU TO CLOSE", KeysFoot = "ARROWS TO CHOOSE - ENTER TO PICK - ESC TO CLOSE",
        PageFoot = "STICK TO CHOOSE - A TO PICK - MENU TO GO BACK", PageKeysFoot = "ARROWS TO CHOOSE - ENTER TO PICK - ESC TO GO BACK",
        LoadingFoot = "LOADING";

    /// <summary>A game whose eyes and views go into <paramref name="scene"/>, the main one for the
    /// program, one of their own for a test or a benchmark.</summary>
    public Game(Scene scene) => eyes = new Eyes(scene);

    Preferences Store => Prefs!;

    // The circuit driven, once start-up has loaded it: every call that needs it comes after.
    LoadedCircuit Here => loaded ?? throw new InvalidOperationException("no circuit is loaded: the game has not been built");

    /// <summary>The preference key of the loaded circuit's best lap.</summary>
    public string BestKey => Here.BestKey;

    // The views go into the eyes' scene, so a game of its own (in a test) draws apart from the main one.
    Scene Scene => eyes.Rig.Scene;

    /// <summary>The per-frame update, with this frame's game time in seconds.</summary>
    public void Update(float frameTime)
    {
        if (loaded == null) return;
        if (eyes.vr && app?.Headset is { Ended: true }) Flat();
        // Before anything moves: a circuit that has arrived takes the loaded one's place.
        if (loader.Tick(loaded) is { } arrival) Swap(arrival);
        TakeMedals();
        Foot();
        files.Writer.Report();
        float dt = MathF.Min(frameTime, MaxFrame);
        bool running = true;
        if (!driver.auto)
        {
            input.OnMenu = menu.Open;
            if (input.Fullscreen) Fullscreen();
            // A window left (focus gone, minimised) pauses the game on its menu; a headset's view goes on.
            bool left = input.WindowLeft && !eyes.vr;
            if (left) controlsPage.Cancel();
            // Listening for a control or learning a joystick, the controls page has the input to itself.
            if (controlsPage.Busy)
            {
                controlsPage.Tick();
                // The board goes on showing what it waits for.
                if (menu.Open) menu.Draw();
            }
            else
            {
                // The menu button on another page goes back to the main one.
                if (left && !menu.Open) menu.Show(true);
                else if (input.Menu && !(menu.Open && menu.Back())) menu.Show(!menu.Open);
                if (input.Centre) eyes.Centre();
                if (menu.Open) menu.Tick(input);
                else if (replay.Watching) replay.Tick(input, dt);
                else
                {
                    if (input.View) eyes.ChangeView(stepper.nowYaw);
                    driver.Take(input.Read(dt), input.GearUp, input.GearDown);
                    if (input.Restart(dt)) RestartByPlayer();
                }
            }
            running = !menu.Open;
        }
        if (replay.Watching) Watched(dt, running);
        else Advance(dt, running);
        // What changed (a menu row, the circuit that arrived, a sector's best) is kept on disk at
        // once, not only when the game ends; when nothing did, this is one comparison.
        files.SaveChangedSettings();
    }

    // The headset's session has ended (its line says why): the flat screen's view and vertical sync again.
    void Flat()
    {
        eyes.vr = false;
        if (!app!.Headless) app.VSyncCount = 1;
    }

    /// <summary>The fixed-step driver; <paramref name="running"/> is false while the game is paused.</summary>
    public void Advance(float dt, bool running)
    {
        var here = Here;
        var car = here.car;
        bool player = !driver.auto;
        float hit = 0;
        if (running)
        {
            stepper.Owe(dt);
            while (stepper.Next())
            {
                var controls = driver.Step(car);
                int gear = car.Gear;
                car.Step(controls);
                // A downshift the gearbox refuses, since the engine would over-rev, says so.
                if (controls.GearDown && gear > 1 && car.Gear >= gear) message.Show("GEAR", 1);
                float hitSpeed = car.HitSpeed;
                stepper.Remember(car);
                bool lapDone = race.Step(car, driver.aid, driver.autoGears);
                hit = MathF.Max(hit, hitSpeed);
                if (lapDone) Lapped();
                else if (race.lap.Cut) NotCounted(false, "cut");
            }

            if (hit > 1.5f)
            {
                sound.Hit(hit / 18);
                if (player) PlayerInput.Buzz(hit / 18, 0.2f);
            }
            else if (player)
            {
                if (car.On == Car.Surface.Kerb) PlayerInput.Buzz(0.35f, 0.03f);
                else if (car.On != Car.Surface.Road && car.Forward > 5) PlayerInput.Buzz(0.25f, 0.03f);
                else
                {
                    float slide = MathF.Max(car.FrontSlide, car.RearSlide) * 0.2f;
                    if (slide > 0.02f) PlayerInput.Buzz(slide, 0.03f);
                    else PlayerInput.Quiet();
                }
            }
        }
        else PlayerInput.Quiet();
        input.Feel(car, hit, running && player, dt);

        message.Tick(dt);
        driver.Smooth(dt);
        sound.Follow(car, running);

        // Drawn between the last two steps, never ahead of the simulation.
        float t = stepper.Between;
        var at = stepper.At(t);
        float yaw = stepper.Yaw(t);

        var lap = race.lap;
        look.Move(car, at, yaw, running ? dt : 0);
        var gap = race.Gap();
        look.Dash(car, lap, driver.steer, message.Note, gap);
        look.ShowHelmet(eyes.chase);
        here.circuit.RacingLine(car, car.Assists.Line);
        // The shadow material flattens the car onto the ground plane just under it.
        var up = look.Up;
        Shader.SetGlobal(ShadowPlane, new Vector4(up, Vec3.Dot(up, at) + 0.025f));
        eyes.Place(at, yaw, look.Root.Rotation, dt);
        sky.Place(eyes.point, dt);
        flare.Place(eyes.point, eyes.Head.Forward, here.circuit.Blocks, dt);
        // The ghost is shown at the lap time the car is drawn at, between its last two steps.
        race.Place(lap.Now - (1 - Math.Clamp(t, 0f, 1f)) * Car.Tick, eyes.point, running ? dt : 0, eyes.chase, Zoom());
        plate.Show(eyes.chase);
        if (eyes.chase) plate.Update(car, lap, gap, look.Root.Position, look.Root.Rotation, eyes.point);
        here.map.Place(eyes.point, eyes.face, car, !menu.Open);
        if (menu.Open) menu.Place(eyes.point, eyes.face, eyes.Camera);
    }

    // How much narrower the view is than one of <paramref name="degrees"/>, as the tangents of
    // their half angles; a headset's view is its own.
    float Zoom(float degrees = Eyes.CockpitView) =>
        eyes.vr ? 1 : MathF.Tan(eyes.Camera.FieldOfView * MathF.PI / 360) / MathF.Tan(degrees * MathF.PI / 360);

    // The lap line's note and log line, built in place.
    readonly TextLine lapNote = new(), lapLine = new();

    void Lapped()
    {
        var lap = race.lap;
        var c = CultureInfo.CurrentCulture;
        lapLine.Clear().Append("ZARN LAP ").Append(lap.Last, "0.000", c);
        if (!lap.LastClean) NotCounted(true, "off the road");
        // The autopilot's laps are no player's record, nor called one.
        else if (lap.Last == lap.Best && !driver.auto)
        {
            lapLine.Append(" best on ").Append(Here.Name).Log();
            // A medal newly earned is named once, in place of the best lap it is.
            int won = race.Earn(lap.Best);
            message.Show(won > Medals.None ? Race.MedalNotes[won] : "BEST LAP", 3);
            Store.SetFloat(BestKey, lap.Best);
            files.SaveSettings();
        }
        else
        {
            message.Show(lapNote.Clear().AppendClock(lap.Last, 2).Text, 3);
            lapLine.Append(" on ").Append(Here.Name).Log();
        }
        // The autopilot's laps are the test drive's, which keeps its own.
        if (!driver.auto) race.laps.Save(Here.circuit.Corners);
    }

    // A lap that does not count, timed or not, and why: on the wheel at the line and in the log.
    void NotCounted(bool timed, string why)
    {
        message.Show(why == "cut" ? "LAP CUT" : "OFF THE ROAD", 3);
        if (!timed) lapLine.Clear().Append("ZARN LAP");
        lapLine.Append(" on ").Append(Here.Name).Append(" not counted: ").Append(why).Log();
    }

    /// <summary>Moves the last step's place back and takes the car's place now.</summary>
    public void Remember() => stepper.Remember(Here.car);

    /// <summary>Stands the car on the centre line 45 m before the line and starts the lap afresh.</summary>
    public void Restart() => Stand(Here.track.Length - Track.StartBefore);

    // A restart the player asks for, by the control or the menu, is one line in the log.
    void RestartByPlayer()
    {
        StopWatching();
        Restart();
        Log.Info("ZARN RESTART on " + Here.Name);
    }

    // The car stands still on the centre line at that distance along the track, on a fresh lap.
    void Stand(float distance)
    {
        var car = Here.car;
        car.Place(distance, 0, 0);
        driver.Reset();
        stepper.Reset(car);
        eyes.Follow(stepper.nowYaw);
        race.Restart();
        message.Show("GO", 1.5f);
    }

    /// <summary>Loads the first circuit of that name (the whole name of one the menu shows cut, else
    /// the name shown), or the first circuit when none has it.</summary>
    public void Load(string name) => Load(Named(name));

    // The index of the circuit that name loads.
    int Named(string name)
    {
        int index = loader.circuits.FindIndex(c => c.KeyName == name);
        if (index < 0) index = loader.circuits.FindIndex(c => c.Name == name);
        return index < 0 ? 0 : index;
    }

    /// <summary>Loads the circuit at that index in the foreground, within this call: the old
    /// circuit freed, the new one with its car, views, ghost and stored best, a fresh lap.
    /// Start-up loads its first circuit so, taking the build it began in the background.</summary>
    public void Load(int number) => Swap(new CircuitLoader.Arrival(loader.Load(number), false, []));

    /// <summary>
    /// Loads the circuit at that index in the background: the circuit driven now stays until the
    /// new one is built and uploaded, then they swap in one frame. A load under way is given up;
    /// asking for the circuit already driven, unchanged, just gives it up.
    /// </summary>
    public void Change(int number)
    {
        loader.Change(number, loaded);
        Foot();
    }

    // The menu's footer says so while a circuit is on its way, and otherwise names the controls;
    // on a page other than the main one, the menu control goes back.
    void Foot()
    {
        bool keys = input.LastDevice == Device.Keyboard, main = menu.Shown == menu.Main;
        menu.Foot = controlsPage.Prompt ?? (loader.OnItsWay ? LoadingFoot
            : main ? (keys ? KeysFoot : MenuFoot) : keys ? PageKeysFoot : PageFoot);
    }

    // Borderless fullscreen and back, stored for the next start.
    void Fullscreen()
    {
        if (window == null) return;
        window.Fullscreen = !window.Fullscreen;
        Store.SetInt("fullscreen", window.Fullscreen ? 1 : 0);
        files.SaveSettings();
    }

    /// <summary>
    /// The circuit that arrived takes the old one's place: the old one freed, the new one moved
    /// into the drawn scene, its ghost and stored best, the aids and a fresh lap. A circuit built
    /// again keeps the car at its distance along the track (within the new length) and says so
    /// in the log.
    /// </summary>
    void Swap(CircuitLoader.Arrival arrival)
    {
        var next = arrival.Circuit;
        bool again = arrival.Again;
        // The lap watched was of the circuit leaving.
        StopWatching();
        float distance = again && loaded != null ? loaded.car.Spot.Distance : 0;
        bool changed = loaded != null && !again;
        loaded?.Free();
        loaded = next;
        next.MoveTo(Scene);
        next.map.On = Store.GetInt("map", 1) == 1;
        race.Enter(next);
        // The autopilot's lap is recorded only when it is to be raced; else its times may come from the cache.
        medalLaps.Ask(next, next.Ghost == null);
        Store.SetText("circuit", next.File.KeyName);
        SetAids();
        if (!again)
        {
            Restart();
            if (changed) Log.Info("ZARN CIRCUIT changed to " + next.Name);
            return;
        }
        // Past the end of a road that got shorter, the car goes back to where a lap begins.
        if (distance < next.track.Length) Stand(distance);
        else Restart();
        var found = arrival.Findings;
        Log.Info("ZARN RELOAD " + next.track.Name + ", " + next.track.Length.ToString("0", CultureInfo.InvariantCulture) + " m"
            + (found.Count > 0 ? ": " + string.Join("; ", found) : ""));
    }

    // The loaded circuit's times and autopilot's lap, once they are known; a lap watched may now
    // have the autopilot's beside it.
    void TakeMedals()
    {
        if (medalLaps.Take(loaded) is not { } known) return;
        race.Know(known.Medals, known.Lap, known.Failure ?? "");
        if (replay.Watching) replay.Beside = Beside(replay.Lap!);
    }

    /// <summary>Gives the car fresh aids of the chosen level and gearbox, and stores both.</summary>
    public void SetAids()
    {
        Here.car.Assists = driver.Aids();
        Store.SetInt("aid", driver.aid);
        Store.SetInt("gears", driver.autoGears ? 1 : 0);
    }
}
