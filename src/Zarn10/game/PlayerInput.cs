using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The player's devices as the car's controls and as menu steps, and the vibration back. The same
/// eleven actions listen to the VR controllers, the gamepad and the keyboard at once; keyboard
/// steering has no axis, so it is ramped here.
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

    readonly InputAction steer, go, stop, up, down, menu, accept, restart, look, view, pickV;
    float keySteer;
    bool rested = true;
    // How long the restart control has been held, s.
    float held;
    const float RestartHold = 0.6f;

    /// <summary>The actions on <paramref name="input"/>, bound and enabled; from now on the game's
    /// <see cref="Buzz"/> and <see cref="Quiet"/> work on this input.</summary>
    public PlayerInput(Input input)
    {
        devices = input;
        steer = Axis("Steer");
        Bind(steer, "leftHand/thumbstick/x", "gamepad/leftStick/x");
        go = Axis("Throttle");
        Bind(go, "rightHand/trigger", "gamepad/rightTrigger", "keyboard/upArrow", "keyboard/w");
        stop = Axis("Brake");
        Bind(stop, "leftHand/trigger", "gamepad/leftTrigger", "keyboard/downArrow", "keyboard/s");
        up = Press("Gear up");
        Bind(up, "rightHand/primaryButton", "gamepad/buttonSouth", "keyboard/e");
        down = Press("Gear down");
        Bind(down, "leftHand/primaryButton", "gamepad/buttonWest", "keyboard/q");
        menu = Press("Menu");
        Bind(menu, "leftHand/menuButton", "leftHand/secondaryButton", "gamepad/start", "keyboard/escape");
        accept = Press("Accept");
        Bind(accept, "rightHand/primaryButton", "gamepad/buttonSouth", "keyboard/enter", "keyboard/space");
        restart = Press("Restart");
        Bind(restart, "rightHand/secondaryButton", "gamepad/buttonNorth", "keyboard/r");
        look = Press("Centre view");
        Bind(look, "rightHand/thumbstickClick", "gamepad/rightStickPress", "keyboard/c");
        view = Press("Change view");
        Bind(view, "leftHand/thumbstickClick", "gamepad/leftShoulder", "keyboard/v");
        pickV = Axis("Menu up and down");
        Bind(pickV, "leftHand/thumbstick/y", "gamepad/leftStick/y", "gamepad/dpad/y");
        Actions = [steer, go, stop, up, down, menu, accept, restart, look, view, pickV];
        last = this;
    }

    /// <summary>The eleven actions in the order they are made, to see what is bound.</summary>
    public IReadOnlyList<InputAction> Actions { get; }

    public bool Menu => menu.Pressed;
    // Alt+Enter is the fullscreen toggle, not a pick.
    public bool Accept => accept.Pressed && !devices.FullscreenPressed;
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
        var keys = devices;
        float target = 0, rate = KeyReturn;
        if (keys.HasKeyboard)
        {
            bool right = keys.KeyHeld(Key.RightArrow) || keys.KeyHeld(Key.D);
            bool left = keys.KeyHeld(Key.LeftArrow) || keys.KeyHeld(Key.A);
            if (right != left)
            {
                target = right ? 1 : -1;
                rate = KeyRate;
            }
        }
        keySteer = Car.Toward(keySteer, target, rate * dt);

        // The stick starts from 0 at the edge of the dead zone and still reaches full lock.
        float v = steer.Value;
        float stick = MathF.Abs(v) < DeadZone ? 0 : v > 0 ? (v - DeadZone) / (1 - DeadZone) : (v + DeadZone) / (1 - DeadZone);

        return new Controls
        {
            Steer = MathF.Abs(stick) > MathF.Abs(keySteer) ? stick : keySteer,
            Throttle = go.Value,
            Brake = stop.Value,
        };
    }

    /// <summary>One menu move (x, y), each −1, 0 or 1. A stick push gives one step and the next
    /// only after the stick has come back to rest.</summary>
    public (int X, int Y) MenuStep()
    {
        var keys = devices;
        if (keys.HasKeyboard)
        {
            if (keys.KeyPressed(Key.UpArrow)) return (0, 1);
            if (keys.KeyPressed(Key.DownArrow)) return (0, -1);
            if (keys.KeyPressed(Key.LeftArrow)) return (-1, 0);
            if (keys.KeyPressed(Key.RightArrow)) return (1, 0);
        }
        float sx = steer.Value, sy = pickV.Value;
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

    /// <summary><see cref="Vibrate"/> on the input made last; nothing before there is one.</summary>
    public static void Buzz(float strength, float seconds) => last?.Vibrate(strength, seconds);

    /// <summary><see cref="StopVibrating"/> on the input made last.</summary>
    public static void Quiet() => last?.StopVibrating();

    InputAction Axis(string n) => new(devices, n, ActionKind.Value);

    InputAction Press(string n) => new(devices, n, ActionKind.Button);

    /// <summary>Binds the paths in order and enables the action.</summary>
    static void Bind(InputAction a, params string[] paths)
    {
        foreach (var p in paths) a.Bind(p);
        a.Enable();
    }
}
