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
/// thumbstick/x, thumbstick/y, thumbstickClick. Sticks and the d-pad read positive to the right
/// and up.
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

    /// <summary>Adds a control; an unknown path is a mistake in the program and throws.</summary>
    public void Bind(string path)
    {
        controls.Add(Input.Parse(path));
        paths.Add(path);
    }

    public void Enable() => Enabled = true;

    public void Disable() => Enabled = false;

    /// <summary>The value of the bound control that is pushed furthest (the first on a tie):
    /// sticks −1 to 1, triggers 0 to 1, buttons and keys 0 or 1.</summary>
    public float Value
    {
        get
        {
            if (!Enabled)
                return 0;
            float best = 0;
            for (int i = 0; i < controls.Count; i++)
            {
                float v = input.Read(controls[i]);
                if (MathF.Abs(v) > MathF.Abs(best))
                    best = v;
            }
            return MathF.Abs(HandValue) > MathF.Abs(best) ? HandValue : best;
        }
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
