namespace Zarn10.Platform;

/// <summary>
/// A named action bound to a list of control paths; it reads its controls from <see cref="Input"/>
/// when asked, so whichever bound device moves is heard. Reads nothing until enabled.
/// </summary>
/// <remarks>
/// Paths, matched without regard to case:
/// "keyboard/" + a <see cref="Key"/> name ("keyboard/w", "keyboard/upArrow");
/// "gamepad/" + buttonSouth, buttonEast, buttonWest, buttonNorth, select, start, leftStickPress,
/// rightStickPress, leftShoulder, rightShoulder, dpad/up, dpad/down, dpad/left, dpad/right,
/// dpad/x, dpad/y, leftStick/x, leftStick/y, rightStick/x, rightStick/y, leftTrigger, rightTrigger;
/// "leftHand/" or "rightHand/" + primaryButton, secondaryButton, menuButton, trigger, grip,
/// thumbstick/x, thumbstick/y, thumbstickClick;
/// "joystick:" + the device's name as SDL gives it + "/axis" + n, "/button" + n, or "/hat" + n +
/// "/up", "/right", "/down" or "/left", counted from 0 ("joystick:G29 Racing Wheel/axis0",
/// "joystick:Pedals/button3", "joystick:Box/hat0/left"). The name is everything between the
/// colon and the control, read from the end, so it may hold any character, slashes too; every
/// device of that name serves. A joystick's axis reads through its calibration
/// (<see cref="AxisCalibration"/>).
/// Any path may begin with '-': the control then reads the other way round ("-keyboard/a" steers
/// left). Sticks and the d-pad read positive to the right and up. A binding to a device that is
/// not plugged in is kept and reads 0.
/// </remarks>
public sealed class InputAction
{
    readonly Input input;
    readonly List<string> paths = [];
    readonly List<Input.Control> controls = [];

    public string Name { get; }
    public ActionKind Kind { get; }
    public bool Enabled { get; private set; }

    /// <summary>The bound paths in binding order.</summary>
    public IReadOnlyList<string> Bindings => paths;

    public InputAction(Input input, string name, ActionKind kind)
    {
        this.input = input;
        Name = name;
        Kind = kind;
        input.Actions.Add(this);
    }

    // What the hand controllers give this action in this frame, set by a headset session.
    internal float HandValue;
    internal bool HandPressed;

    /// <summary>Adds a control; an unknown path throws, and nothing is bound.</summary>
    public void Bind(string path)
    {
        controls.Add(input.Parse(path));
        paths.Add(path);
    }

    /// <summary>Takes away every binding of the control of <paramref name="path"/>, whichever way
    /// round; false when it was not bound.</summary>
    public bool Unbind(string path)
    {
        var c = input.Parse(path);
        bool any = false;
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            if (!controls[i].Same(c)) continue;
            controls.RemoveAt(i);
            paths.RemoveAt(i);
            any = true;
        }
        return any;
    }

    /// <summary>Takes away every binding, but those whose path <paramref name="keep"/> says to keep.</summary>
    public void UnbindAll(Predicate<string>? keep = null)
    {
        for (int i = paths.Count - 1; i >= 0; i--)
        {
            if (keep != null && keep(paths[i])) continue;
            controls.RemoveAt(i);
            paths.RemoveAt(i);
        }
    }

    public void Enable() => Enabled = true;

    public void Disable() => Enabled = false;

    /// <summary>The value of the bound control that is pushed furthest (the first on a tie):
    /// sticks −1 to 1, triggers 0 to 1, buttons and keys 0 or 1 (or −1 bound the other way round).</summary>
    public float Value => ValueOf(ControlKind.All);

    /// <summary><see cref="Value"/> over the bound controls of those kinds alone. Keys and
    /// buttons count once for each way round: one held each way reads 0, as two steering keys
    /// held together do. The VR controllers count as axes.</summary>
    public float ValueOf(ControlKind kinds)
    {
        if (!Enabled)
            return 0;
        float best = 0, up = 0, down = 0;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            var kind = input.KindOf(c);
            if ((kind & kinds) == 0) continue;
            float v = input.Read(c);
            if (kind is ControlKind.Key or ControlKind.Button)
            {
                up = MathF.Max(up, v);
                down = MathF.Min(down, v);
            }
            else if (MathF.Abs(v) > MathF.Abs(best))
                best = v;
        }
        float both = up + down;
        if (MathF.Abs(both) > MathF.Abs(best)) best = both;
        return (kinds & ControlKind.Axis) != 0 && MathF.Abs(HandValue) > MathF.Abs(best) ? HandValue : best;
    }

    /// <summary>Which way a bound control of those kinds went down (or crossed the press point)
    /// in this frame: 1, or −1 for one that reads the other way round; 0 when none did.</summary>
    public int PressedWay(ControlKind kinds)
    {
        if (!Enabled)
            return 0;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if ((input.KindOf(c) & kinds) == 0 || !input.WasPressed(c)) continue;
            float v = input.Read(c);
            // Pressed and let go within the frame, it reads 0 now: its binding says the way.
            return v != 0 ? MathF.Sign(v) : c.Invert ? -1 : 1;
        }
        return 0;
    }

    /// <summary>True while any bound control is pushed past the press point.</summary>
    public bool Held
    {
        get
        {
            if (!Enabled)
                return false;
            if (MathF.Abs(HandValue) >= Input.PressPoint)
                return true;
            for (int i = 0; i < controls.Count; i++)
                if (MathF.Abs(input.Read(controls[i])) >= Input.PressPoint)
                    return true;
            return false;
        }
    }

    /// <summary>True in the frame in which a VR controller's control bound to it went down.</summary>
    public bool PressedByHand => Enabled && HandPressed;

    /// <summary>True in the frame in which any bound control went down (or crossed the press point).</summary>
    public bool Pressed
    {
        get
        {
            if (!Enabled)
                return false;
            if (HandPressed)
                return true;
            for (int i = 0; i < controls.Count; i++)
                if (input.WasPressed(controls[i]))
                    return true;
            return false;
        }
    }
}
