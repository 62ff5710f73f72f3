using System.Globalization;
using System.Numerics;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The one object that runs the game: each frame it reads the player, steps the car at a fixed
/// 180 steps per second, keeps laps, best times, notes and haptics, feeds the engine sound and
/// places the eyes between the last two steps. It also loads circuits and restarts laps.
/// </summary>
public sealed partial class Game
{
    /// <summary>The rig, head and camera, and where they ride with the car.</summary>
    internal readonly Eyes eyes;
    // The shaders and shared materials; start-up loads them unless they are given.
    internal Materials? materials;

    internal Track? track;
    internal Car? car;
    internal LapTimer lap = new();
    internal CarView? look;
    internal TrackView? circuit;
    internal PlayerInput? input;
    internal Menu? menu;
    internal MapView? map;
    internal SkyView? sky;
    internal Flare? flare;
    internal Race? race;
    internal ChasePlate? plate;
    // The comfort edges' node, under the head.
    internal Node? edges;
    internal readonly SteerFeel feel = new();
    internal readonly List<CircuitFile> circuits = [];
    internal int which;
    internal EngineSound? sound;
    // The output the sound plays through, kept for the whole run.
    internal AudioOut? audio;
    internal Autopilot pilot = new();
    // The running program, from start-up on.
    internal App? app;
    // The data folder, null when it could not be made; the drive log in it, null when not kept.
    internal string? data;
    internal DriveLog? driveLog;
    internal bool auto;
    internal bool autoGears = true;
    internal int aid = 1;
    internal float owed;
    internal float held;
    internal float noteLeft;
    internal float steer;
    internal float wheel;
    internal string? note;
    internal Vec3 wasAt, nowAt;
    internal float wasYaw, nowYaw;
    internal Controls controls;

    /// <summary>The persistent settings and best laps, opened at start-up.</summary>
    public Preferences? Prefs { get; private set; }

    /// <summary>The unit vector toward the sun.</summary>
    public static readonly Vec3 Sun = new(0.69187057f, 0.44119281f, -0.57154524f);
    public static readonly int SunDir = Shader.Id("_ZarnSunDir");
    public static readonly int ShadowPlane = Shader.Id("_ZarnShadowPlane");

    const float MaxFrame = 0.1f;
    const float RestartHold = 0.6f;

    /// <summary>A game whose eyes and views go into <paramref name="scene"/> (the main one by
    /// default), with the shared materials given or, by default, loaded at start-up.</summary>
    public Game(Scene? scene = null, Materials? materials = null)
    {
        eyes = new Eyes(scene ?? Platform.Scene.Main);
        this.materials = materials;
    }

    Preferences Store => Prefs!;

    /// <summary>The preference key of the loaded circuit's best lap.</summary>
    public string BestKey => KeyFor(track!.Name, track.Length);

    // The length is rounded so that a circuit of the same name but another shape keeps its own best.
    internal static string KeyFor(string name, float length) =>
        "best." + name + "." + ((long)Math.Round((double)length)).ToString(CultureInfo.InvariantCulture);

    // The views go into the eyes' scene, so a game of its own (in a test) draws apart from the main one.
    Scene Scene => eyes.Rig.Scene;

    /// <summary>The per-frame update, with this frame's game time in seconds.</summary>
    public void Update(float frameTime)
    {
        Loading();
        if (car == null) return;
        race?.Report();
        float dt = MathF.Min(frameTime, MaxFrame);
        bool running = true;
        if (!auto && input != null)
        {
            var menu = this.menu!;
            if (input.Menu) menu.Show(!menu.Open);
            if (input.Centre) eyes.Centre();
            if (input.View && !menu.Open) eyes.ChangeView(nowYaw);
            if (menu.Open) menu.Tick(input);
            else
            {
                controls = input.Read(dt);
                if (input.GearUp) controls.GearUp = true;
                if (input.GearDown) controls.GearDown = true;
                if (input.RestartHeld)
                {
                    held += dt;
                    if (held > RestartHold)
                    {
                        held = 0;
                        Restart();
                    }
                }
                else held = 0;
            }
            running = !menu.Open;
        }
        Advance(dt, running);
    }

    /// <summary>The fixed-step driver; <paramref name="running"/> is false while the game is paused.</summary>
    public void Advance(float dt, bool running)
    {
        var car = this.car!;
        if (running)
        {
            owed += dt;
            float hit = 0;
            while (owed >= Car.Tick)
            {
                owed -= Car.Tick;
                if (auto)
                {
                    controls = pilot.Drive(car);
                    wheel = controls.Steer;
                }
                else wheel = feel.Step(controls.Steer, car.Forward, Car.Tick);
                var c = controls;
                c.Steer = wheel;
                car.Step(c);
                // A gear request serves one step only.
                controls.GearUp = controls.GearDown = false;

                float hitSpeed = car.HitSpeed;
                Remember();
                bool lapDone = lap.Step(car);
                race!.Step(car, lap, lapDone, !auto, aid, autoGears);
                hit = MathF.Max(hit, hitSpeed);
                if (lapDone) Lapped();
            }

            if (hit > 1.5f)
            {
                sound?.Hit(hit / 18);
                if (!auto) PlayerInput.Buzz(hit / 18, 0.2f);
            }
            else if (!auto)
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

        noteLeft -= dt;
        if (noteLeft <= 0) note = null;

        float k = auto ? -14 : -40;
        steer += (wheel - steer) * Math.Clamp(1 - (float)Math.Exp(k * dt), 0f, 1f);

        sound?.Follow(car, running);

        // Drawn between the last two steps, never ahead of the simulation.
        float t = owed / Car.Tick;
        var at = wasAt + (nowAt - wasAt) * Math.Clamp(t, 0f, 1f);
        float yaw = wasYaw + t * Car.Angle(nowYaw - wasYaw);

        var look = this.look!;
        look.Move(car, at, yaw, running ? dt : 0);
        var gap = race!.Gap(lap);
        look.Dash(car, lap, steer, note != null ? note : gap);
        look.ShowHelmet(eyes.chase);
        circuit!.RacingLine(car, car.Assists.Line);
        // The shadow material flattens the car onto the ground plane just under it.
        var up = look.Up;
        Shader.SetGlobal(ShadowPlane, new Vector4(up, Vec3.Dot(up, at) + 0.025f));
        eyes.Place(at, yaw, look.Root.Rotation, dt);
        sky!.Place(eyes.point, dt);
        flare!.Place(eyes.point, eyes.Head.Forward, circuit.Blocks, dt);
        // The ghost is shown at the lap time the car is drawn at, between its last two steps.
        race.Place(lap.Now - (1 - Math.Clamp(t, 0f, 1f)) * Car.Tick, eyes.point, running ? dt : 0);
        plate!.Show(eyes.chase);
        if (eyes.chase) plate.Update(car, lap, gap, look.Root.Position, look.Root.Rotation, eyes.point);
        bool menuOpen = menu is { Open: true };
        map!.Place(eyes.point, eyes.face, car, !menuOpen);
        if (menuOpen) menu!.Place(eyes.point, eyes.face);
    }

    void Lapped()
    {
        if (lap.Last == lap.Best)
        {
            Note("BEST LAP", 3);
            // The autopilot's laps are no player's record.
            if (!auto)
            {
                Store.SetFloat(BestKey, lap.Best);
                Store.Save();
            }
        }
        else Note(CarView.Clock(lap.Last, 2), 3);
        Log.Info("ZARN LAP " + lap.Last.ToString("0.000", CultureInfo.CurrentCulture) + (lap.Last == lap.Best ? " best" : ""));
        // The autopilot's laps are the test drive's, which keeps its own.
        if (!auto) race!.laps.Save(data, circuit!.Corners);
    }

    void Note(string text, float seconds)
    {
        note = text;
        noteLeft = seconds;
    }

    /// <summary>Moves the last step's place back and takes the car's place now.</summary>
    public void Remember()
    {
        var car = this.car!;
        wasAt = nowAt;
        wasYaw = nowYaw;
        nowAt = new Vec3(car.X, car.Height, car.Z);
        nowYaw = car.Yaw;
    }

    /// <summary>Stands the car on the centre line 45 m before the line and starts the lap afresh.</summary>
    public void Restart() => Stand(track!.Length - 45);

    // The car stands still on the centre line at that distance along the track, on a fresh lap.
    void Stand(float distance)
    {
        var car = this.car!;
        car.Place(distance, 0, 0);
        lap.Reset();
        feel.Reset();
        owed = 0;
        Remember();
        // No interpolation from the old place.
        wasAt = nowAt;
        wasYaw = nowYaw;
        eyes.Follow(nowYaw);
        steer = 0;
        race?.Restart();
        Note("GO", 1.5f);
    }

    /// <summary>Loads the first circuit of that name, or the first circuit when none has it.</summary>
    public void Load(string name)
    {
        int index = circuits.FindIndex(c => c.Name == name);
        Load(index < 0 ? 0 : index);
    }

    /// <summary>Gives the car fresh aids of the chosen level and gearbox, and stores both.</summary>
    public void SetAids()
    {
        var a = aid switch
        {
            0 => Assists.Beginner(),
            1 => Assists.Standard(),
            _ => Assists.Expert(),
        };
        a.AutoGears = autoGears;
        car!.Assists = a;
        Store.SetInt("aid", aid);
        Store.SetInt("gears", autoGears ? 1 : 0);
    }
}
