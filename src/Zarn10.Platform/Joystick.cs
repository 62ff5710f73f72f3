using SDL;

namespace Zarn10.Platform;

/// <summary>
/// An open SDL joystick that is no gamepad: a wheel, a pedal set, a flight stick, a button box.
/// Its controls are bound by its name; the state here is what its events last said, each axis
/// already through its calibration, so a frame's reads are array reads.
/// </summary>
public sealed unsafe class Joystick
{
    internal readonly SDL_Joystick* Handle;
    internal readonly SDL_JoystickID Id;
    /// <summary>The name's place in the input's table of device names, which bindings use.</summary>
    internal readonly int Slot;

    /// <summary>The name SDL gives the device ("" when it gives none).</summary>
    public string Name { get; }
    /// <summary>SDL calls it a wheel: its axes steer directly.</summary>
    public bool Wheel { get; }
    /// <summary>SDL's kind of device, in words: "wheel", "throttle", "flight stick"...</summary>
    public string Kind { get; }
    public int Axes => Raw.Length;
    public int Buttons => Down.Length;
    public int Hats => Hat.Length;

    internal readonly float[] Raw;
    // What SDL said of each axis at the opening.
    internal readonly float[] Opened;
    /// <summary>The axis has sent an event since the device was opened. SDL reports an axis it has
    /// heard nothing from as 0, half a pedal's travel, so one never moved reads as released.</summary>
    internal readonly bool[] Moved;
    /// <summary>Each axis through its calibration.</summary>
    internal readonly float[] Value;
    internal readonly AxisCalibration?[] Calibration;
    // Each axis's rest, guessed when it first moved, for an axis no calibration is stored for.
    internal readonly AxisCalibration?[] Guess;
    internal readonly bool[] AxisPressed;
    internal readonly bool[] Down;
    internal readonly bool[] Pressed;
    internal readonly byte[] Hat;
    internal readonly byte[] HatPressed;
    /// <summary>A wheel's force feedback; none on other devices, or on a wheel without it.</summary>
    internal ForceWheel? Force;
    // The calibrated value of each axis when listening began, and the range seen while calibrating.
    internal readonly float[] From;
    internal readonly float[] Low, High;

    internal Joystick(SDL_Joystick* handle, SDL_JoystickID id, string name, int slot)
    {
        Handle = handle;
        Id = id;
        Name = name;
        Slot = slot;
        var type = SDL3.SDL_GetJoystickType(handle);
        Wheel = type == SDL_JoystickType.SDL_JOYSTICK_TYPE_WHEEL;
        Kind = KindName(type);
        int axes = Math.Max(0, SDL3.SDL_GetNumJoystickAxes(handle));
        int buttons = Math.Max(0, SDL3.SDL_GetNumJoystickButtons(handle));
        int hats = Math.Max(0, SDL3.SDL_GetNumJoystickHats(handle));
        Raw = new float[axes];
        Opened = new float[axes];
        Moved = new bool[axes];
        Value = new float[axes];
        Calibration = new AxisCalibration?[axes];
        Guess = new AxisCalibration?[axes];
        AxisPressed = new bool[axes];
        From = new float[axes];
        Low = new float[axes];
        High = new float[axes];
        Down = new bool[buttons];
        Pressed = new bool[buttons];
        Hat = new byte[hats];
        HatPressed = new byte[hats];
        for (int b = 0; b < buttons; b++)
            Down[b] = SDL3.SDL_GetJoystickButton(handle, b);
        for (int h = 0; h < hats; h++)
            Hat[h] = SDL3.SDL_GetJoystickHat(handle, h);
        for (int a = 0; a < axes; a++)
            Raw[a] = Opened[a] = Input.Scale(SDL3.SDL_GetJoystickAxis(handle, a));
    }

    /// <summary>Takes an axis event's value: the axis has moved once it differs from what SDL
    /// said at the opening (SDL repeats that value for a virtual device before any touch).</summary>
    internal void Take(int axis, float raw)
    {
        if (!Moved[axis] && raw != Opened[axis])
        {
            Moved[axis] = true;
            // Where an axis with no calibration rests: where SDL first found it (its initial
            // state: the device's first report, before any touch), else where it first moved to,
            // snapped to the nearer end or the middle.
            short initial;
            float at = SDL3.SDL_GetJoystickAxisInitialState(Handle, axis, &initial) ? Input.Scale(initial) : raw;
            Guess[axis] = AxisCalibration.Guess(at <= -1 + 2 * AxisCalibration.EndShare ? -1 : at >= 1 - 2 * AxisCalibration.EndShare ? 1 : 0);
        }
        Raw[axis] = raw;
        Update(axis);
    }

    /// <summary>The axis's value through its stored calibration, else through the guess of its
    /// rest; 0, released, before it has moved at all.</summary>
    internal void Update(int axis)
    {
        var c = Calibration[axis] ?? Guess[axis];
        Value[axis] = Moved[axis] && c != null ? c.Read(Raw[axis]) : 0;
    }

    static string KindName(SDL_JoystickType type) => type switch
    {
        SDL_JoystickType.SDL_JOYSTICK_TYPE_WHEEL => "wheel",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_THROTTLE => "throttle",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_FLIGHT_STICK => "flight stick",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_ARCADE_STICK => "arcade stick",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_ARCADE_PAD => "arcade pad",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_DANCE_PAD => "dance pad",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_GUITAR => "guitar",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_DRUM_KIT => "drum kit",
        SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD => "gamepad",
        _ => "joystick",
    };
}
