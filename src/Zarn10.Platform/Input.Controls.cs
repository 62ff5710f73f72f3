using SDL;

namespace Zarn10.Platform;

public sealed unsafe partial class Input
{
    internal enum Source : byte { Key, Button, Axis, DpadX, DpadY, Hand }

    /// <summary>One bound control: a key, a gamepad button or axis (Invert: SDL's axis grows
    /// downward, ours upward), a d-pad pair, or a VR controller's control.</summary>
    internal readonly record struct Control(Source Source, int Index, bool Invert = false);

    static readonly Dictionary<string, Control> GamepadControls = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH),
        ["buttonEast"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST),
        ["buttonWest"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST),
        ["buttonNorth"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH),
        ["select"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK),
        ["start"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START),
        ["leftStickPress"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK),
        ["rightStickPress"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK),
        ["leftShoulder"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER),
        ["rightShoulder"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER),
        ["dpad/up"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP),
        ["dpad/down"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN),
        ["dpad/left"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT),
        ["dpad/right"] = Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT),
        ["dpad/x"] = new(Source.DpadX, 0),
        ["dpad/y"] = new(Source.DpadY, 0),
        ["leftStick/x"] = Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, false),
        ["leftStick/y"] = Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, true),
        ["rightStick/x"] = Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, false),
        ["rightStick/y"] = Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY, true),
        ["leftTrigger"] = Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER, false),
        ["rightTrigger"] = Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, false),
    };

    static readonly HashSet<string> HandControls = new(StringComparer.OrdinalIgnoreCase)
    {
        "primaryButton", "secondaryButton", "menuButton", "trigger", "grip",
        "thumbstick/x", "thumbstick/y", "thumbstickClick",
    };

    static Control Button(SDL_GamepadButton b) => new(Source.Button, (int)b);

    static Control Axis(SDL_GamepadAxis a, bool invert) => new(Source.Axis, (int)a, invert);

    /// <summary>Reads a control path ("device/control"); see <see cref="InputAction"/> for the names.</summary>
    internal static Control Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/');
        string device = slash < 0 ? path : path[..slash];
        string name = slash < 0 ? "" : path[(slash + 1)..];
        if (device.Equals("keyboard", StringComparison.OrdinalIgnoreCase)
            && name.Length > 0 && char.IsLetter(name[0])
            && Enum.TryParse(name, true, out Key key) && key != Key.None)
            return new Control(Source.Key, (int)key);
        if (device.Equals("gamepad", StringComparison.OrdinalIgnoreCase)
            && GamepadControls.TryGetValue(name, out var control))
            return control;
        if (HandControls.Contains(name))
        {
            if (device.Equals("leftHand", StringComparison.OrdinalIgnoreCase))
                return new Control(Source.Hand, (int)Hand.Left);
            if (device.Equals("rightHand", StringComparison.OrdinalIgnoreCase))
                return new Control(Source.Hand, (int)Hand.Right);
        }
        throw new ArgumentException("Unknown control path \"" + path + "\"", nameof(path));
    }

    /// <summary>The control's value now; over several gamepads, the one pushed furthest.</summary>
    internal float Read(Control c)
    {
        switch (c.Source)
        {
            case Source.Key:
                return keyHeld[c.Index] ? 1 : 0;
            case Source.Hand:
                return 0;
        }
        float best = 0;
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            float v = c.Source switch
            {
                Source.Button => pad.Down[c.Index] ? 1 : 0,
                Source.Axis => c.Invert ? -pad.Axis[c.Index] : pad.Axis[c.Index],
                Source.DpadX => Pair(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT),
                _ => Pair(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN),
            };
            if (MathF.Abs(v) > MathF.Abs(best))
                best = v;
        }
        return best;
    }

    /// <summary>True when the control went down, or crossed the press point, in this frame.</summary>
    internal bool WasPressed(Control c)
    {
        switch (c.Source)
        {
            case Source.Key:
                return keyPressed[c.Index];
            case Source.Hand:
                return false;
        }
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            bool pressed = c.Source switch
            {
                Source.Button => pad.Pressed[c.Index],
                Source.Axis => pad.AxisPressed[c.Index],
                Source.DpadX => pad.Pressed[(int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT]
                    || pad.Pressed[(int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT],
                _ => pad.Pressed[(int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP]
                    || pad.Pressed[(int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN],
            };
            if (pressed)
                return true;
        }
        return false;
    }

    static float Pair(Pad pad, SDL_GamepadButton plus, SDL_GamepadButton minus) =>
        (pad.Down[(int)plus] ? 1 : 0) - (pad.Down[(int)minus] ? 1 : 0);
}
