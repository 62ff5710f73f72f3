using System.Globalization;
using SDL;

namespace Zarn10.Platform;

public sealed unsafe partial class Input
{
    // Every device name a binding or a device has brought, for good: a binding holds its name's
    // place here, so a frame's read compares numbers, and a device unplugged keeps its place.
    readonly List<string> names = [];
    readonly List<bool> wheels = [];
    // Each name's place in the table, found at once however many a preferences file brings.
    readonly Dictionary<string, int> slots = new(StringComparer.OrdinalIgnoreCase);
    // The calibrations stored, by axis path ("joystick:<name>/axis<n>").
    readonly Dictionary<string, AxisCalibration> calibrations = new(StringComparer.OrdinalIgnoreCase);
    // The device whose axes are being learned; none when no calibration runs.
    string? calibrating;

    /// <summary>The place of a device name in the table of names, made on first sight.</summary>
    internal int Slot(string name)
    {
        if (slots.TryGetValue(name, out int slot))
            return slot;
        slot = names.Count;
        slots.Add(name, slot);
        names.Add(name);
        wheels.Add(false);
        return slot;
    }

    // A joystick already open (SDL also announces the ones present at start) is left as it is.
    void OpenJoystick(SDL_JoystickID id)
    {
        if (FindJoystick(id) != null)
            return;
        var handle = SDL3.SDL_OpenJoystick(id);
        if (handle == null)
        {
            Log.Warning("A joystick could not be opened: " + SDL3.SDL_GetError());
            return;
        }
        string name = SDL3.SDL_GetJoystickName(handle) ?? "";
        var stick = new Joystick(handle, id, name, Slot(name));
        // The name was a wheel's when last seen as one: its bindings steer directly.
        if (stick.Wheel) wheels[stick.Slot] = true;
        for (int a = 0; a < stick.Axes; a++)
        {
            calibrations.TryGetValue(AxisPath(name, a), out var c);
            stick.Calibration[a] = c;
            stick.Update(a);
        }
        if (calibrating != null && string.Equals(calibrating, name, StringComparison.OrdinalIgnoreCase))
            BeginLearning(stick);
        if (listening != Listening.Off)
            Array.Copy(stick.Value, stick.From, stick.Axes);
        // A wheel's force feedback comes with it. Any other device's stays unused: the car's
        // steering force is a wheel's to give, and a gamepad keeps its rumble instead.
        if (stick.Wheel) stick.Force = OpenForce(id);
        sticks.Add(stick);
        Log.Info("Joystick " + (name.Length > 0 ? "\"" + name + "\"" : "without a name") + " (" + stick.Kind + "): "
            + stick.Axes.ToString(CultureInfo.InvariantCulture) + " axes, " + stick.Buttons.ToString(CultureInfo.InvariantCulture)
            + " buttons, " + stick.Hats.ToString(CultureInfo.InvariantCulture) + " hats");
    }

    void CloseJoystick(SDL_JoystickID id)
    {
        var stick = FindJoystick(id);
        if (stick == null)
            return;
        // Some systems drop the force feedback with the joystick: it goes first.
        stick.Force?.Dispose();
        SDL3.SDL_CloseJoystick(stick.Handle);
        sticks.Remove(stick);
    }

    Joystick? FindJoystick(SDL_JoystickID id)
    {
        for (int i = 0; i < sticks.Count; i++)
            if (sticks[i].Id == id)
                return sticks[i];
        return null;
    }

    /// <summary>The path of a joystick's axis: "joystick:" + name + "/axis" + number.</summary>
    public static string AxisPath(string device, int axis) =>
        JoystickPrefix + device + "/axis" + axis.ToString(CultureInfo.InvariantCulture);

    /// <summary>The calibration the axis at <paramref name="axisPath"/> reads through: the one stored,
    /// else the guess of its rest made when it first moved on a device plugged in now; none before.
    /// A copy, to change and give to <see cref="Calibrate"/>.</summary>
    public AxisCalibration? Calibration(string axisPath)
    {
        var axis = Parse(axisPath);
        if (axis.Source != Source.JoyAxis) return null;
        if (calibrations.TryGetValue(AxisPath(names[axis.Device], axis.Index), out var c)) return c.Copy();
        foreach (var stick in sticks)
            if (stick.Slot == axis.Device && axis.Index < stick.Axes && stick.Guess[axis.Index] is { } guess)
                return guess.Copy();
        return null;
    }

    /// <summary>Stores a calibration for the axis at <paramref name="axisPath"/> (none: the axis goes
    /// back to the guess of its rest); the open devices of that name read through it at once.
    /// A path that is no joystick axis throws.</summary>
    public void Calibrate(string axisPath, AxisCalibration? calibration)
    {
        var c = Parse(axisPath);
        if (c.Source != Source.JoyAxis)
            throw new ArgumentException("\"" + axisPath + "\" is no joystick axis", nameof(axisPath));
        string key = AxisPath(names[c.Device], c.Index);
        if (calibration == null) calibrations.Remove(key);
        else calibrations[key] = calibration.Copy();
        foreach (var stick in sticks)
        {
            if (stick.Slot != c.Device || c.Index >= stick.Axes) continue;
            stick.Calibration[c.Index] = calibration?.Copy();
            stick.Update(c.Index);
        }
    }

    /// <summary>True while the axes of a device are being learned.</summary>
    public bool Calibrating => calibrating != null;

    /// <summary>Starts learning the axes of the devices named <paramref name="device"/>: from now on
    /// each axis's lowest and highest values are kept, until <see cref="FinishCalibration"/>.</summary>
    public void StartCalibration(string device)
    {
        calibrating = device;
        foreach (var stick in sticks)
            if (string.Equals(stick.Name, device, StringComparison.OrdinalIgnoreCase))
                BeginLearning(stick);
    }

    /// <summary>Ends the learning: each axis moved through at least a quarter of SDL's travel is
    /// calibrated to the range seen, its rest where it stands now (let go) when that is near an
    /// end (a pedal), else the middle of SDL's travel, its inversion and dead zone as they were.
    /// Returns the axis paths calibrated.</summary>
    public List<string> FinishCalibration()
    {
        var learned = new List<string>();
        if (calibrating == null) return learned;
        foreach (var stick in sticks)
        {
            if (!string.Equals(stick.Name, calibrating, StringComparison.OrdinalIgnoreCase)) continue;
            for (int a = 0; a < stick.Axes; a++)
            {
                if (!(stick.High[a] - stick.Low[a] >= LearnedTravel)) continue;
                string path = AxisPath(stick.Name, a);
                var old = stick.Calibration[a];
                var c = new AxisCalibration
                {
                    Min = stick.Low[a], Max = stick.High[a], Rest = Math.Clamp(stick.Raw[a], stick.Low[a], stick.High[a]),
                    Invert = old?.Invert ?? false, DeadZone = old?.DeadZone ?? 0,
                };
                // Let go, a pedal springs back to its end; a centred axis need not come back to
                // its middle exactly, nor be swept as far each way (a wheel's 450 degrees either
                // way rarely are), so its rest is the middle of SDL's travel, where its hardware
                // centres.
                if (!c.Pedal) c.Rest = Math.Clamp(0f, c.Min, c.Max);
                Calibrate(path, c);
                if (!learned.Contains(path, StringComparer.OrdinalIgnoreCase)) learned.Add(path);
            }
        }
        calibrating = null;
        return learned;
    }

    /// <summary>Ends the learning and keeps the calibrations as they were.</summary>
    public void CancelCalibration() => calibrating = null;

    // A quarter of SDL's whole travel of 2: less is a knock, not a sweep of the axis's range.
    const float LearnedTravel = 0.5f;

    static void BeginLearning(Joystick stick)
    {
        for (int a = 0; a < stick.Axes; a++)
        {
            // An axis SDL has heard nothing from yet has no value to count.
            stick.Low[a] = stick.Moved[a] ? stick.Raw[a] : float.PositiveInfinity;
            stick.High[a] = stick.Moved[a] ? stick.Raw[a] : float.NegativeInfinity;
        }
    }

    void Learn(Joystick stick, int axis)
    {
        if (calibrating == null || !string.Equals(stick.Name, calibrating, StringComparison.OrdinalIgnoreCase)) return;
        stick.Low[axis] = MathF.Min(stick.Low[axis], stick.Raw[axis]);
        stick.High[axis] = MathF.Max(stick.High[axis], stick.Raw[axis]);
    }
}
