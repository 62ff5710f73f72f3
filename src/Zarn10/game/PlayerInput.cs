using System.Text.Json;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The player's devices as the car's controls and as menu steps, and the vibration back. The same
/// eleven actions listen to the VR controllers, the gamepad, the joysticks and the keyboard at
/// once. Keys and buttons that steer have no axis, so they are ramped here; a stick has a dead
/// zone; a wheel steers directly, through its rotation. The bindings and the calibrations the
/// player makes are kept in the preferences.
/// </summary>
public sealed class PlayerInput
{
    // The input made last: the game's static Buzz and Quiet reach its devices.
    static PlayerInput? last;

    /// <summary>The devices the actions read and the vibration goes to.</summary>
    readonly Input devices;

    const float DeadZone = 0.08f;
    const float KeyRate = 3.5f, KeyReturn = 6f;
    const float Rest = 0.35f, Push = 0.65f;

    /// <summary>How far the car's own steering wheel turns lock to lock, degrees: a wheel that turns
    /// further reaches the car's full lock short of its own end, as a real car's does; one that
    /// turns less reaches it at its end.</summary>
    public const int CarLock = 540;
    /// <summary>The wheel's rotation lock to lock, degrees, as the player set it to match the
    /// wheel's own: its whole travel spans that many degrees.</summary>
    public int Rotation = DefaultRotation;
    public const int DefaultRotation = 900, LeastRotation = 180, MostRotation = 1440;
    /// <summary>The strength of the wheel's force, 0 (none) to 10.</summary>
    public int Force = DefaultForce;
    public const int DefaultForce = 5;

    /// <summary>One action as the game makes it: its key in the preferences ("bind." + key), its
    /// name, whether it reads a value or presses, whether it reads both ways, whether it is heard
    /// while driving and on the menu, and its default bindings.</summary>
    internal readonly record struct Made(string Key, string Name, ActionKind Kind, bool BothWays, bool Driving, bool OnMenu, string[] Paths);

    internal static readonly Made[] Defaults =
    [
        new("steer", "Steer", ActionKind.Value, true, true, true,
            ["leftHand/thumbstick/x", "gamepad/leftStick/x", "-keyboard/leftArrow", "keyboard/rightArrow", "-keyboard/a", "keyboard/d"]),
        new("throttle", "Throttle", ActionKind.Value, false, true, false,
            ["rightHand/trigger", "gamepad/rightTrigger", "keyboard/upArrow", "keyboard/w"]),
        new("brake", "Brake", ActionKind.Value, false, true, false, ["leftHand/trigger", "gamepad/leftTrigger", "keyboard/downArrow", "keyboard/s"]),
        new("gearUp", "Gear up", ActionKind.Button, false, true, false, ["rightHand/primaryButton", "gamepad/buttonSouth", "keyboard/e"]),
        new("gearDown", "Gear down", ActionKind.Button, false, true, false, ["leftHand/primaryButton", "gamepad/buttonWest", "keyboard/q"]),
        new("menu", "Menu", ActionKind.Button, false, true, true, ["leftHand/menuButton", "leftHand/secondaryButton", "gamepad/start", "keyboard/escape"]),
        new("accept", "Accept", ActionKind.Button, false, false, true, ["rightHand/primaryButton", "gamepad/buttonSouth", "keyboard/enter", "keyboard/space"]),
        new("restart", "Restart", ActionKind.Button, false, true, false, ["rightHand/secondaryButton", "gamepad/buttonNorth", "keyboard/r"]),
        new("centreView", "Centre view", ActionKind.Button, false, true, true, ["rightHand/thumbstickClick", "gamepad/rightStickPress", "keyboard/c"]),
        new("changeView", "Change view", ActionKind.Button, false, true, false, ["leftHand/thumbstickClick", "gamepad/leftShoulder", "keyboard/v"]),
        new("menuUpAndDown", "Menu up and down", ActionKind.Value, true, false, true, ["leftHand/thumbstick/y", "gamepad/leftStick/y", "gamepad/dpad/y"]),
    ];

    readonly InputAction steer, go, stop, up, down, menu, accept, restart, look, view, pickV;
    readonly InputAction[] actions;
    // The gamepad's start, bottom face button and d-pad, bound for good: on the menu they always
    // work it, as Escape, Enter and the arrows do, so a player with a gamepad alone who unbinds
    // the menu's controls still has a way round it.
    readonly InputAction padMenu, padAccept, padX, padY;
    const string Start = "gamepad/start";
    // Start has been given to another action heard while driving: there it is that action's alone.
    bool startTaken;
    float keySteer;
    bool rested = true;
    // How long the restart control has been held, s.
    float held;
    const float RestartHold = 0.6f;
    // Where the bindings and calibrations the player makes are kept; none until Load.
    Preferences? store;
    // The car's frames as a wheel's force.
    readonly WheelFeel feel = new();

    /// <summary>The actions on <paramref name="input"/>, bound as the game binds them and enabled;
    /// from now on the game's <see cref="Buzz"/> and <see cref="Quiet"/> work on this input.</summary>
    public PlayerInput(Input input)
    {
        devices = input;
        actions = new InputAction[Defaults.Length];
        for (int i = 0; i < Defaults.Length; i++)
        {
            var made = Defaults[i];
            var a = actions[i] = new InputAction(devices, made.Name, made.Kind);
            foreach (var p in made.Paths) a.Bind(p);
            a.Enable();
        }
        (steer, go, stop, up, down, menu, accept, restart, look, view, pickV) =
            (actions[0], actions[1], actions[2], actions[3], actions[4], actions[5], actions[6], actions[7], actions[8], actions[9], actions[10]);
        Actions = actions;
        padMenu = Fixed("Pad menu", ActionKind.Button, Start);
        padAccept = Fixed("Pad accept", ActionKind.Button, "gamepad/buttonSouth");
        padX = Fixed("Pad menu across", ActionKind.Value, "gamepad/dpad/x");
        padY = Fixed("Pad menu up and down", ActionKind.Value, "gamepad/dpad/y");
        last = this;
    }

    InputAction Fixed(string name, ActionKind kind, string path)
    {
        var a = new InputAction(devices, name, kind);
        a.Bind(path);
        a.Enable();
        return a;
    }

    /// <summary>The eleven actions in the order they are made, to see what is bound.</summary>
    public IReadOnlyList<InputAction> Actions { get; }

    /// <summary>The menu is open this frame: the game says so before it reads the input.</summary>
    public bool OnMenu;

    // Escape and Enter, and the gamepad's start and bottom face button, always work the menu,
    // whatever is bound: a player who unbinds the menu's controls still has a way back. Start
    // opens the menu while driving too, unless the player gave it to a driving action. Alt+Enter
    // is the fullscreen toggle, not a pick.
    public bool Menu => menu.Pressed || devices.KeyPressed(Key.Escape) || (padMenu.Pressed && (OnMenu || !startTaken));
    /// <summary>The menu's fixed controls, whatever is bound: Escape, the gamepad's start and the
    /// headset's menu button, which the page cannot hear as answers. Another control bound to Menu
    /// is an answer like any, to be moved.</summary>
    public bool GiveUp => devices.KeyPressed(Key.Escape) || padMenu.Pressed || menu.PressedByHand;
    public bool Accept => (accept.Pressed || padAccept.Pressed || devices.KeyPressed(Key.Enter) || devices.KeyPressed(Key.NumpadEnter))
        && !devices.FullscreenPressed;
    public bool Centre => look.Pressed;
    public bool View => view.Pressed;
    public bool GearUp => up.Pressed;
    public bool GearDown => down.Pressed;
    public bool RestartHeld => restart.Held;

    /// <summary>A driver standing in for the player's hands (a benchmark's autopilot): its controls
    /// are the frame's, taken through the player's own path.</summary>
    internal Func<Controls>? StandIn;

    /// <summary>The kind of device the player touched last, to name its controls.</summary>
    public Device LastDevice => devices.LastDevice;

    /// <summary>The window lost the focus or was minimised in this frame.</summary>
    public bool WindowLeft => devices.WindowLeft;

    /// <summary>The fullscreen toggle, F11 or Alt+Enter, was pressed in this frame.</summary>
    public bool Fullscreen => devices.FullscreenPressed;

    /// <summary>The restart control has been held for more than 0.6 s, counting this frame's
    /// <paramref name="dt"/>: true once, then the count begins again. Let go earlier, the count
    /// is forgotten.</summary>
    public bool Restart(float dt)
    {
        if (!restart.Held)
        {
            held = 0;
            return false;
        }
        held += dt;
        if (held <= RestartHold) return false;
        held = 0;
        return true;
    }

    /// <summary>This frame's driving controls; <paramref name="dt"/> is the frame time in seconds.
    /// Gear requests are left to the caller.</summary>
    public Controls Read(float dt)
    {
        if (StandIn != null) return StandIn();
        // Keys and buttons steer all the way or not at all: ramped toward their side.
        float target = steer.ValueOf(ControlKind.Key | ControlKind.Button);
        keySteer = Car.Toward(keySteer, target, (target != 0 ? KeyRate : KeyReturn) * dt);

        // The stick starts from 0 at the edge of the dead zone and still reaches full lock.
        float v = steer.ValueOf(ControlKind.Axis);
        float stick = MathF.Abs(v) < DeadZone ? 0 : v > 0 ? (v - DeadZone) / (1 - DeadZone) : (v + DeadZone) / (1 - DeadZone);
        float steering = MathF.Abs(stick) > MathF.Abs(keySteer) ? stick : keySteer;
        float wheel = Wheel(steer.ValueOf(ControlKind.Wheel));
        bool byWheel = MathF.Abs(wheel) > MathF.Abs(steering);

        return new Controls
        {
            Steer = byWheel ? wheel : steering,
            Wheel = byWheel,
            Throttle = go.Value,
            Brake = stop.Value,
        };
    }

    /// <summary>A wheel's place in its travel (−1 to 1) as the car's steering: the wheel turns
    /// <see cref="Rotation"/> degrees end to end, and the car's full lock is at half of
    /// <see cref="CarLock"/> either way (at the wheel's end when it turns less). Straight through,
    /// with no dead zone and no ramp.</summary>
    public float Wheel(float travel)
    {
        float rotation = Math.Clamp(Rotation, LeastRotation, MostRotation);
        return Math.Clamp(travel * rotation / Math.Min(rotation, CarLock), -1f, 1f);
    }

    /// <summary>One menu move (x, y), each −1, 0 or 1. The arrow keys, the gamepad's d-pad and the
    /// keys bound to steer and to menu up and down step as they go down; a stick, wheel or other
    /// pushed control gives one step and the next only after coming back to rest.</summary>
    public (int X, int Y) MenuStep()
    {
        var keys = devices;
        if (keys.HasKeyboard)
        {
            if (keys.KeyPressed(Key.UpArrow)) return (0, 1);
            if (keys.KeyPressed(Key.DownArrow)) return (0, -1);
            if (keys.KeyPressed(Key.LeftArrow)) return (-1, 0);
            if (keys.KeyPressed(Key.RightArrow)) return (1, 0);
            int kx = steer.PressedWay(ControlKind.Key), ky = pickV.PressedWay(ControlKind.Key);
            if (ky != 0) return (0, ky);
            if (kx != 0) return (kx, 0);
        }
        int px = padX.PressedWay(ControlKind.Button), py = padY.PressedWay(ControlKind.Button);
        if (px != 0 || py != 0)
        {
            // Held, a d-pad bound to menu up and down must not step again from below.
            rested = false;
            return py != 0 ? (0, py) : (px, 0);
        }
        // Keys are counted as they go down, above: held, they must not step again from here.
        const ControlKind Pushed = ControlKind.Button | ControlKind.Axis | ControlKind.Wheel;
        float sx = steer.ValueOf(Pushed), sy = pickV.ValueOf(Pushed);
        float m = MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
        if (m < Rest) rested = true;
        if (m < Push || !rested) return (0, 0);
        rested = false;
        return MathF.Abs(sx) > MathF.Abs(sy) ? (MathF.Sign(sx), 0) : (0, MathF.Sign(sy));
    }

    /// <summary>Vibrates the controllers for a moment and runs the gamepad motors until the next
    /// call or <see cref="StopVibrating"/>; a strength of 0.01 or less is no buzz.</summary>
    public void Vibrate(float strength, float seconds)
    {
        if (strength <= 0.01f) return;
        float amplitude = Math.Clamp(strength, 0f, 1f);
        if (devices.HasController(Hand.Left)) devices.SendImpulse(Hand.Left, 0, amplitude, seconds);
        if (devices.HasController(Hand.Right)) devices.SendImpulse(Hand.Right, 0, amplitude, seconds);
        if (devices.HasGamepad) devices.SetMotorSpeeds(strength * 0.6f, strength * 0.4f);
    }

    /// <summary>Stops the gamepad motors; controller impulses end by themselves.</summary>
    public void StopVibrating()
    {
        if (devices.HasGamepad) devices.StopMotors();
    }

    /// <summary>
    /// The force-feedback wheels' forces for the frame just stepped, from the car and the largest
    /// wall speed of the frame's steps, at the <see cref="Force"/> set (a tenth of full a step).
    /// A frame the player does not drive (paused, the autopilot's) leaves the wheels free. With no
    /// such wheel nothing is reckoned.
    /// </summary>
    public void Feel(Car car, float hit, bool driving, float dt)
    {
        if (devices.ForceWheels == 0) return;
        float strength = driving ? Math.Clamp(Force, 0, 10) / 10f : 0;
        var f = feel.Step(car, driving ? hit : 0, strength, dt);
        if (strength > 0) devices.SetWheelForce(f.Constant, f.Damper, f.Magnitude, f.Period, f.Jolt);
        else devices.FreeWheels();
    }

    /// <summary><see cref="Vibrate"/> on the input made last; nothing before there is one.</summary>
    public static void Buzz(float strength, float seconds) => last?.Vibrate(strength, seconds);

    /// <summary><see cref="StopVibrating"/> on the input made last.</summary>
    public static void Quiet() => last?.StopVibrating();

    /// <summary>The input's devices, for the controls page to listen to and calibrate.</summary>
    internal Input Devices => devices;

    /// <summary>The action of that place in <see cref="Actions"/> is read both ways (steering, menu up and down).</summary>
    internal static bool BothWays(int action) => Defaults[action].BothWays;

    /// <summary>Binds <paramref name="path"/> to the action at <paramref name="action"/> (after its
    /// other bindings) and takes it from every other action heard at the same time (while driving,
    /// or on the menu), whichever way round it was bound there; returns the names of those it was
    /// taken from. Stored at once.</summary>
    public List<string> Bind(int action, string path)
    {
        var taken = new List<string>();
        var a = actions[action];
        for (int i = 0; i < actions.Length; i++)
        {
            if (i == action || !HeardTogether(i, action)) continue;
            if (actions[i].Unbind(path))
            {
                taken.Add(actions[i].Name);
                Keep(i);
            }
        }
        // Bound already, the same way round or the other: the new binding takes its place.
        a.Unbind(path);
        a.Bind(path);
        Keep(action);
        Changed();
        return taken;
    }

    static bool HeardTogether(int a, int b) =>
        (Defaults[a].Driving && Defaults[b].Driving) || (Defaults[a].OnMenu && Defaults[b].OnMenu);

    /// <summary>Takes away the action's bindings, but for the VR controllers': those are the
    /// headset runtime's to change. Stored at once.</summary>
    public void Clear(int action)
    {
        actions[action].UnbindAll(Hands);
        Keep(action);
        Changed();
    }

    /// <summary>Every action bound as the game binds it; the stored bindings go.</summary>
    public void ResetBindings()
    {
        for (int i = 0; i < actions.Length; i++) Restore(i);
        Changed();
        if (store == null) return;
        foreach (var made in Defaults) store.DeleteKey(BindKey(made.Key));
    }

    void Restore(int action)
    {
        var a = actions[action];
        a.UnbindAll();
        foreach (var p in Defaults[action].Paths) a.Bind(p);
    }

    // Whether start is a driving action's other than the menu's, after any change of the bindings.
    void Changed()
    {
        startTaken = false;
        for (int i = 0; i < actions.Length; i++)
        {
            if (actions[i] == menu || !Defaults[i].Driving) continue;
            foreach (var p in actions[i].Bindings)
                if (string.Equals(p.StartsWith('-') ? p[1..] : p, Start, StringComparison.OrdinalIgnoreCase)) startTaken = true;
        }
    }

    /// <summary>The path is a VR controller's.</summary>
    internal static bool Hands(string path) =>
        path.StartsWith("leftHand/", StringComparison.OrdinalIgnoreCase) || path.StartsWith("rightHand/", StringComparison.OrdinalIgnoreCase);

    internal static string BindKey(string action) => "bind." + action;
    internal const string CalibrationKey = "calibration.";

    // An action bound as the game binds it has no key of its own: a later game's defaults reach it.
    void Keep(int action)
    {
        if (store == null) return;
        var a = actions[action];
        string key = BindKey(Defaults[action].Key);
        if (a.Bindings.SequenceEqual(Defaults[action].Paths)) store.DeleteKey(key);
        else store.SetText(key, Write(a.Bindings));
    }

    // A JSON list of the paths: a device's name may hold any character.
    static string Write(IReadOnlyList<string> paths)
    {
        using var text = new MemoryStream();
        using (var json = new Utf8JsonWriter(text))
        {
            json.WriteStartArray();
            foreach (var p in paths) json.WriteStringValue(p);
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    /// <summary>
    /// Takes up what <paramref name="prefs"/> holds, and keeps there what the player changes from
    /// now on: each action's bindings ("bind." + its key, a JSON list of paths), the wheel's
    /// rotation ("rotation"), the force's strength ("force") and each axis's calibration
    /// ("calibration." + the axis path). What cannot be read is logged and ignored alone: a
    /// binding that is no path leaves the others of its action, a list that is no list leaves
    /// the action bound as the game binds it.
    /// </summary>
    public void Load(Preferences prefs)
    {
        store = prefs;
        Rotation = Math.Clamp(prefs.GetInt("rotation", DefaultRotation), LeastRotation, MostRotation);
        Force = Math.Clamp(prefs.GetInt("force", DefaultForce), 0, 10);
        for (int i = 0; i < actions.Length; i++)
        {
            string key = BindKey(Defaults[i].Key);
            if (!prefs.HasKey(key)) continue;
            var paths = ReadPaths(prefs.GetText(key, "\u0000"));
            if (paths == null)
            {
                Log.Warning("The stored bindings of " + actions[i].Name + " cannot be read, the game's own used: " + key);
                continue;
            }
            var a = actions[i];
            a.UnbindAll();
            foreach (var p in paths)
            {
                try
                {
                    a.Bind(p);
                }
                catch (ArgumentException)
                {
                    Log.Warning("A stored binding of " + a.Name + " is no control and is left out: " + p);
                }
            }
        }
        foreach (var key in prefs.Keys(CalibrationKey))
        {
            string path = key[CalibrationKey.Length..];
            bool read = AxisCalibration.TryRead(prefs.GetText(key, ""), out var c);
            try
            {
                if (read) devices.Calibrate(path, c);
            }
            catch (ArgumentException)
            {
                read = false;
            }
            if (!read) Log.Warning("A stored calibration cannot be read and is left out: " + key);
        }
        Changed();
    }

    // The paths of a stored list; null when the text is no JSON list of texts.
    static List<string>? ReadPaths(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var paths = new List<string>();
            foreach (var e in doc.RootElement.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) paths.Add(e.GetString()!);
                else Log.Warning("A stored binding is no text and is left out: " + e.GetRawText());
            return paths;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Stores the wheel's rotation, the force's strength and the calibration of an axis
    /// as they are now.</summary>
    internal void KeepRotation() => store?.SetInt("rotation", Rotation);

    internal void KeepForce() => store?.SetInt("force", Force);

    internal void KeepCalibration(string axisPath)
    {
        var c = devices.Calibration(axisPath);
        if (store == null) return;
        if (c == null) store.DeleteKey(CalibrationKey + axisPath);
        else store.SetText(CalibrationKey + axisPath, c.Write());
    }
}
