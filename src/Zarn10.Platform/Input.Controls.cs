using SDL;

namespace Zarn10.Platform;

public sealed unsafe partial class Input
{
    internal enum Source : byte { Key, Button, Axis, DpadX, DpadY, Hand, JoyAxis, JoyButton, JoyHat }

    /// <summary>One bound control: a key, a gamepad button or axis, a d-pad pair, a VR controller's
    /// control, or a joystick's axis, button or hat direction (Device: the name's place in the
    /// table of names; Hat: the direction's bit). Invert turns the value's sign: SDL's stick axes
    /// grow downward, ours upward, and a path that begins with '-' reads the other way round.</summary>
    internal readonly record struct Control(Source Source, int Index, bool Invert = false, int Device = -1, byte Hat = 0)
    {
        /// <summary>The same control, whichever way round it reads.</summary>
        public bool Same(Control other) => this with { Invert = false } == other with { Invert = false };
    }

    const string JoystickPrefix = "joystick:";
    static readonly string[] HatNames = ["up", "right", "down", "left"];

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

    /// <summary>Reads a control path; see <see cref="InputAction"/> for the forms. A joystick's
    /// name takes its place in the table of names, so it reads 0 until such a device is plugged in.</summary>
    internal Control Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        bool negated = path.StartsWith('-');
        string rest = negated ? path[1..] : path;
        var c = ParseForward(rest) ?? throw new ArgumentException("Unknown control path \"" + path + "\"", nameof(path));
        return negated ? c with { Invert = !c.Invert } : c;
    }

    Control? ParseForward(string path)
    {
        if (path.StartsWith(JoystickPrefix, StringComparison.OrdinalIgnoreCase))
            return ParseJoystick(path[JoystickPrefix.Length..]);
        int slash = path.IndexOf('/');
        string device = slash < 0 ? path : path[..slash];
        string name = slash < 0 ? "" : path[(slash + 1)..];
        if (device.Equals("keyboard", StringComparison.OrdinalIgnoreCase) && KeyName(name)
            && Enum.TryParse(name, true, out Key key) && key != Key.None && Enum.IsDefined(key))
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
        return null;
    }

    // A key's name as the enum spells it: Enum.TryParse would also take a number, "a,b" (A|B,
    // which may be some other key) and spaces about the name.
    static bool KeyName(string name)
    {
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        foreach (char ch in name)
            if (!char.IsAsciiLetterOrDigit(ch)) return false;
        return true;
    }

    // "<name>/axis2", "<name>/button5", "<name>/hat0/up": read from the end, since a device's
    // name may hold any character, slashes too.
    Control? ParseJoystick(string path)
    {
        int last = path.LastIndexOf('/');
        if (last < 0) return null;
        string tail = path[(last + 1)..];
        int hat = Array.FindIndex(HatNames, n => n.Equals(tail, StringComparison.OrdinalIgnoreCase));
        if (hat >= 0)
        {
            int before = last > 0 ? path.LastIndexOf('/', last - 1) : -1;
            if (before < 0 || !Numbered(path[(before + 1)..last], "hat", out int h)) return null;
            return new Control(Source.JoyHat, h, Device: Slot(path[..before]), Hat: (byte)(1 << hat));
        }
        string name = path[..last];
        if (Numbered(tail, "axis", out int a)) return new Control(Source.JoyAxis, a, Device: Slot(name));
        if (Numbered(tail, "button", out int b)) return new Control(Source.JoyButton, b, Device: Slot(name));
        return null;
    }

    // "axis2": the word, then a number that fits SDL's byte-sized indices, written plainly.
    static bool Numbered(string text, string word, out int n)
    {
        n = 0;
        if (!text.StartsWith(word, StringComparison.OrdinalIgnoreCase)) return false;
        var digits = text.AsSpan(word.Length);
        return digits.Length is > 0 and <= 3 && (digits.Length == 1 || digits[0] != '0')
            && int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n)
            && n < 256;
    }

    /// <summary>The kind of control of a path (see <see cref="InputAction"/>); an unknown path throws.</summary>
    public ControlKind KindOf(string path) => KindOf(Parse(path));

    /// <summary>What kind of control it is: a key, a button (or hat, or d-pad), an axis, or an
    /// axis of a device last seen as a wheel.</summary>
    internal ControlKind KindOf(Control c) => c.Source switch
    {
        Source.Key => ControlKind.Key,
        Source.Button or Source.DpadX or Source.DpadY or Source.JoyButton or Source.JoyHat => ControlKind.Button,
        Source.JoyAxis when wheels[c.Device] => ControlKind.Wheel,
        _ => ControlKind.Axis,
    };

    /// <summary>The control's value now; over several devices, the one pushed furthest.</summary>
    internal float Read(Control c)
    {
        float v = c.Source switch
        {
            Source.Key => keyHeld[c.Index] ? 1 : 0,
            Source.Hand => 0,
            Source.JoyAxis or Source.JoyButton or Source.JoyHat => ReadJoysticks(c),
            _ => ReadPads(c),
        };
        return c.Invert ? -v : v;
    }

    float ReadPads(Control c)
    {
        float best = 0;
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            float v = c.Source switch
            {
                Source.Button => pad.Down[c.Index] ? 1 : 0,
                Source.Axis => pad.Axis[c.Index],
                Source.DpadX => Pair(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT),
                _ => Pair(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN),
            };
            if (MathF.Abs(v) > MathF.Abs(best))
                best = v;
        }
        return best;
    }

    float ReadJoysticks(Control c)
    {
        float best = 0;
        for (int i = 0; i < sticks.Count; i++)
        {
            var stick = sticks[i];
            if (stick.Slot != c.Device) continue;
            float v = c.Source switch
            {
                Source.JoyAxis => c.Index < stick.Axes ? stick.Value[c.Index] : 0,
                Source.JoyButton => c.Index < stick.Buttons && stick.Down[c.Index] ? 1 : 0,
                _ => c.Index < stick.Hats && (stick.Hat[c.Index] & c.Hat) != 0 ? 1 : 0,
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
            case Source.JoyAxis or Source.JoyButton or Source.JoyHat:
                for (int i = 0; i < sticks.Count; i++)
                {
                    var stick = sticks[i];
                    if (stick.Slot != c.Device) continue;
                    bool pressed = c.Source switch
                    {
                        Source.JoyAxis => c.Index < stick.Axes && stick.AxisPressed[c.Index],
                        Source.JoyButton => c.Index < stick.Buttons && stick.Pressed[c.Index],
                        _ => c.Index < stick.Hats && (stick.HatPressed[c.Index] & c.Hat) != 0,
                    };
                    if (pressed)
                        return true;
                }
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
