using System.Globalization;
using System.Text;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The menu's CONTROLS page: each of the eleven actions with its bindings, bound afresh by working
/// a control (pick, then work it; Escape or the menu control cancels) and cleared with left; the
/// gamepad's start, bottom face button and d-pad work the menu whatever is bound; the stick steering, the
/// wheel's rotation and the force's strength; a joystick's calibration, and an axis's inversion
/// and dead zone; the game's own bindings back. While it listens for a control or learns a
/// joystick's axes it has the input to itself, and says what it waits for in the menu's footer.
/// </summary>
public sealed class ControlsPage
{
    public readonly Menu.Page Page = new("CONTROLS");
    readonly Menu menu;
    readonly PlayerInput input;
    readonly Input devices;
    readonly MessageLine message;
    // Each action's bindings as its row shows them, made again when they change.
    readonly string[] shown;

    enum Doing { Nothing, Binding, Axis, Calibrating }
    Doing doing;
    // The action being bound, and the first control of one read both ways (its right or up).
    int binding;
    string? first;

    // The joystick the CALIBRATE row names, by its place among those plugged in now.
    int device;
    Joystick? named;
    string deviceText = None;
    // The axis the INVERT and DEAD ZONE rows change, and what they show of it.
    string? axis;
    string axisText = None;
    bool inverted;
    int dead;
    string rotationText = "";

    const string None = "NONE";
    /// <summary>The most characters a row's value shows, so that between its arrows it stands clear
    /// of the longest row name, "MENU UP AND DOWN": a control's name is cut to fit (a joystick's
    /// name first, its control's kept), and the rest of a list is counted after a "+".</summary>
    public const int ValueLength = 16;
    const float NoteTime = 3;
    const string Cancels = " - ESC OR MENU CANCELS";
    // The dead zone goes in twentieths of the travel, up to its largest.
    const float DeadStep = 0.05f;
    static readonly int DeadSteps = (int)MathF.Round(AxisCalibration.MostDeadZone / DeadStep);
    static readonly string[] DeadTexts = [.. Enumerable.Range(0, DeadSteps + 1).Select(n => (n * DeadStep).ToString("0.00", CultureInfo.InvariantCulture))];

    /// <summary>The page's rows, with <paramref name="stickSteering"/> (the game's) among them.</summary>
    public ControlsPage(Menu menu, PlayerInput input, MessageLine message, Menu.Row stickSteering)
    {
        this.menu = menu;
        this.input = input;
        devices = input.Devices;
        this.message = message;
        var actions = input.Actions;
        shown = new string[actions.Count];
        var rows = Page.Rows;
        for (int i = 0; i < actions.Count; i++)
        {
            int action = i;
            Show(action);
            // Right does nothing here: a stick pushed right to step must not start listening.
            rows.Add(new Menu.Row(actions[i].Name.ToUpperInvariant(), () => shown[action], d =>
            {
                if (d < 0) Clear(action);
            }) { Pick = () => Listen(action) });
        }
        rows.Add(stickSteering);
        ShowRotation();
        rows.Add(new Menu.Row("WHEEL ROTATION", () => rotationText, d =>
        {
            input.Rotation = Math.Clamp(input.Rotation + 30 * d, PlayerInput.LeastRotation, PlayerInput.MostRotation);
            input.KeepRotation();
            ShowRotation();
        }));
        rows.Add(new Menu.Row("FORCE STRENGTH", () => Menu.Numbers[Math.Clamp(input.Force, 0, 10)], d =>
        {
            input.Force = Math.Clamp(input.Force + d, 0, 10);
            input.KeepForce();
        }));
        rows.Add(new Menu.Row("CALIBRATE", DeviceText, d => device += d) { Pick = Calibrate });
        rows.Add(new Menu.Row("AXIS", () => axisText, StepAxis) { Pick = ListenForAxis });
        rows.Add(new Menu.Row("INVERT", () => axis == null ? None : inverted ? "ON" : "OFF", _ => Tune(c => c.Invert = !c.Invert)));
        rows.Add(new Menu.Row("DEAD ZONE", () => axis == null ? None : DeadTexts[dead], d => Tune(c =>
            c.DeadZone = Math.Clamp(MathF.Round(c.DeadZone / DeadStep) + d, 0, DeadSteps) * DeadStep)));
        rows.Add(new Menu.Row("RESET TO DEFAULTS", null, _ =>
        {
            input.ResetBindings();
            for (int i = 0; i < shown.Length; i++) Show(i);
            message.Show("DEFAULT CONTROLS", NoteTime);
        }));
        rows.Add(new Menu.Row("BACK", null, _ => menu.Back()));
    }

    /// <summary>True while the page listens for a control or learns a joystick's axes: the menu
    /// takes no steps then.</summary>
    public bool Busy => doing != Doing.Nothing;

    /// <summary>What the page waits for, for the menu's footer; none when it waits for nothing.</summary>
    public string? Prompt { get; private set; }

    /// <summary>One frame while busy: the control heard is bound, the learning ends on accept, and
    /// the menu control (Escape, the gamepad's start, the headset's menu button) gives up either.</summary>
    public void Tick()
    {
        if (!Busy) return;
        if (input.GiveUp)
        {
            Cancel();
            message.Show("CANCELLED", NoteTime);
            return;
        }
        if (doing == Doing.Calibrating)
        {
            if (input.Accept) Calibrated();
            return;
        }
        var heard = devices.Heard;
        if (heard == null) return;
        if (devices.FullscreenPressed || Alt(heard))
        {
            // The fullscreen toggle (F11, Alt+Enter) is the window's, whatever is bound: no answer.
            devices.Listen();
            return;
        }
        if (doing == Doing.Axis)
        {
            Choose(Plain(heard));
            Done();
            return;
        }
        bool pressed = (devices.KindOf(heard) & (ControlKind.Key | ControlKind.Button)) != 0;
        if (first == null && PlayerInput.BothWays(binding) && pressed)
        {
            // A key or button says one way only: the other way takes a control of its own.
            first = heard;
            devices.Listen();
            Prompt = "PRESS A CONTROL FOR " + WayName(binding, false) + Cancels;
            return;
        }
        if (first != null && string.Equals(Plain(heard), Plain(first), StringComparison.OrdinalIgnoreCase))
        {
            // The first control again: no answer for the other way.
            devices.Listen();
            return;
        }
        var taken = new List<string>();
        if (first != null) taken.AddRange(input.Bind(binding, first));
        // The second way (left, down) reads negative: a key for it, or an axis moved the positive
        // way, is bound the other way round; an axis moved the negative way already reads so.
        string bound = first != null ? Turned(heard) : heard;
        taken.AddRange(input.Bind(binding, bound));
        foreach (var action in taken) Show(Index(action));
        Show(binding);
        var note = new StringBuilder(Shown(first ?? heard));
        if (first != null) note.Append(" AND ").Append(Shown(bound));
        var from = taken.Distinct().Select(a => a.ToUpperInvariant()).ToList();
        note.Append(from.Count > 0 ? " MOVED FROM " + string.Join(" AND ", from) + " TO " : " BOUND TO ").Append(input.Actions[binding].Name.ToUpperInvariant());
        message.Show(note.ToString(), NoteTime);
        Done();
    }

    /// <summary>Gives up the listening or learning under way, changing nothing.</summary>
    public void Cancel()
    {
        if (doing == Doing.Calibrating) devices.CancelCalibration();
        Done();
    }

    void Done()
    {
        devices.StopListening();
        doing = Doing.Nothing;
        first = null;
        Prompt = null;
    }

    void Listen(int action)
    {
        doing = Doing.Binding;
        binding = action;
        first = null;
        devices.Listen();
        Prompt = "PRESS OR MOVE A CONTROL FOR " + WayName(action, true) + Cancels;
    }

    static string Plain(string path) => path.StartsWith('-') ? path[1..] : path;

    static string Turned(string path) => path.StartsWith('-') ? path[1..] : "-" + path;

    // Either Alt key is half of the fullscreen toggle, heard before its Enter.
    static bool Alt(string path) =>
        string.Equals(path, Input.KeyPath(Key.LeftAlt), StringComparison.OrdinalIgnoreCase)
        || string.Equals(path, Input.KeyPath(Key.RightAlt), StringComparison.OrdinalIgnoreCase);

    // "STEER RIGHT", "MENU UP AND DOWN: UP", "GEAR UP".
    string WayName(int action, bool firstWay)
    {
        string name = input.Actions[action].Name.ToUpperInvariant();
        if (!PlayerInput.BothWays(action)) return name;
        string way = action == 0 ? (firstWay ? "RIGHT" : "LEFT") : (firstWay ? "UP" : "DOWN");
        return action == 0 ? name + " " + way : name + ": " + way;
    }

    void Clear(int action)
    {
        input.Clear(action);
        Show(action);
        string name = input.Actions[action].Name.ToUpperInvariant();
        // The menu's own controls are bound for good as well: the note says what still works it.
        string still = PlayerInput.Defaults[action].Key switch
        {
            "menu" => " - ESC AND START STILL WORK",
            "accept" => " - ENTER AND PAD A STILL WORK",
            "menuUpAndDown" => " - ARROWS AND D-PAD STILL WORK",
            _ => "",
        };
        message.Show(name + " CLEARED" + still, NoteTime);
    }

    int Index(string action)
    {
        for (int i = 0; i < input.Actions.Count; i++)
            if (input.Actions[i].Name == action) return i;
        return -1;
    }

    void Show(int action) => shown[action] = Listed(input.Actions[action].Bindings);

    void ShowRotation() => rotationText = input.Rotation.ToString(CultureInfo.InvariantCulture);

    // The joystick the CALIBRATE row names, made into text only when it changes.
    string DeviceText()
    {
        var sticks = devices.Joysticks;
        if (sticks.Count == 0)
        {
            named = null;
            return None;
        }
        var stick = sticks[((device % sticks.Count) + sticks.Count) % sticks.Count];
        if (stick != named)
        {
            named = stick;
            deviceText = DeviceName(stick.Name, ValueLength);
        }
        return deviceText;
    }

    void Calibrate()
    {
        DeviceText();
        if (named == null)
        {
            message.Show("NO JOYSTICK", NoteTime);
            return;
        }
        devices.StartCalibration(named.Name);
        doing = Doing.Calibrating;
        Prompt = "MOVE EACH AXIS END TO END AND LET GO - THEN PICK" + Cancels;
    }

    void Calibrated()
    {
        var learned = devices.FinishCalibration();
        foreach (var path in learned) input.KeepCalibration(path);
        if (axis != null) Choose(axis);
        message.Show(learned.Count == 0 ? "NO AXIS MOVED" : learned.Count == 1 ? "1 AXIS CALIBRATED"
            : learned.Count.ToString(CultureInfo.InvariantCulture) + " AXES CALIBRATED", NoteTime);
        Done();
    }

    void ListenForAxis()
    {
        // With no joystick there is no axis to wait for.
        if (devices.Joysticks.Count == 0)
        {
            message.Show("NO JOYSTICK", NoteTime);
            return;
        }
        doing = Doing.Axis;
        devices.Listen(axesOnly: true);
        Prompt = "MOVE THE AXIS TO SET" + Cancels;
    }

    // Left and right go through the axes of the joysticks plugged in now.
    void StepAxis(int d)
    {
        var all = new List<string>();
        foreach (var stick in devices.Joysticks)
            for (int a = 0; a < stick.Axes; a++) all.Add(Input.AxisPath(stick.Name, a));
        if (all.Count == 0) return;
        int at = axis == null ? -1 : all.FindIndex(p => string.Equals(p, axis, StringComparison.OrdinalIgnoreCase));
        at = at < 0 ? (d > 0 ? 0 : all.Count - 1) : ((at + d) % all.Count + all.Count) % all.Count;
        Choose(all[at]);
    }

    void Choose(string path)
    {
        axis = path;
        axisText = Named(path);
        var c = devices.Calibration(path);
        inverted = c?.Invert ?? false;
        dead = (int)MathF.Round((c?.DeadZone ?? 0) / DeadStep);
    }

    // A change to the chosen axis's calibration, kept at once. An axis never moved has no rest
    // yet to keep: it is left alone.
    void Tune(Action<AxisCalibration> change)
    {
        if (axis == null) return;
        var c = devices.Calibration(axis);
        if (c == null)
        {
            message.Show("MOVE THE AXIS FIRST", NoteTime);
            return;
        }
        change(c);
        devices.Calibrate(axis, c);
        input.KeepCalibration(axis);
        Choose(axis);
    }

    /// <summary>The bindings as a row shows them, the VR controllers' last: as many as fit in
    /// <see cref="ValueLength"/> characters, then "+" and how many more.</summary>
    string Listed(IReadOnlyList<string> paths)
    {
        var names = paths.Where(p => !PlayerInput.Hands(p)).Concat(paths.Where(PlayerInput.Hands)).Select(Shown).ToList();
        if (names.Count == 0) return None;
        var text = new StringBuilder();
        for (int i = 0; i < names.Count; i++)
        {
            int length = text.Length + (text.Length > 0 ? 1 : 0) + names[i].Length;
            // Any but the last must leave room for the count of those after it.
            if (i > 0 && length > (i == names.Count - 1 ? ValueLength : ValueLength - 3))
            {
                text.Append(" +").Append((names.Count - i).ToString(CultureInfo.InvariantCulture));
                break;
            }
            if (text.Length > 0) text.Append(' ');
            text.Append(names[i]);
        }
        return text.ToString();
    }

    /// <summary>A bound control as the page names it: a key or button bound the other way round
    /// is one half of a pair (steering left, menu down), named plainly, as the keys of a pair are
    /// read; an axis keeps its "-", since it reads the other way round.</summary>
    string Shown(string path) =>
        path.StartsWith('-') && (devices.KindOf(path) & (ControlKind.Key | ControlKind.Button)) != 0 ? Named(path[1..]) : Named(path);

    static readonly Dictionary<string, string> PadNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["buttonSouth"] = "A", ["buttonEast"] = "B", ["buttonWest"] = "X", ["buttonNorth"] = "Y",
        ["select"] = "BACK", ["start"] = "START", ["leftStickPress"] = "LS", ["rightStickPress"] = "RS",
        ["leftShoulder"] = "LB", ["rightShoulder"] = "RB", ["dpad/up"] = "UP", ["dpad/down"] = "DOWN",
        ["dpad/left"] = "LEFT", ["dpad/right"] = "RIGHT", ["dpad/x"] = "DPAD X", ["dpad/y"] = "DPAD Y",
        ["leftStick/x"] = "LX", ["leftStick/y"] = "LY", ["rightStick/x"] = "RX", ["rightStick/y"] = "RY",
        ["leftTrigger"] = "LT", ["rightTrigger"] = "RT",
    };

    static readonly Dictionary<string, string> HandNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["primaryButton"] = "PRIMARY", ["secondaryButton"] = "SECONDARY", ["menuButton"] = "MENU", ["trigger"] = "TRIGGER",
        ["grip"] = "GRIP", ["thumbstick/x"] = "STICK X", ["thumbstick/y"] = "STICK Y", ["thumbstickClick"] = "STICK",
    };

    /// <summary>A control path as the menu names it, in the board's letters and in at most
    /// <see cref="ValueLength"/> characters: "W", "-PAD LX", "PAD A", "L TRIGGER", "PEDALS AX1".</summary>
    internal static string Named(string path)
    {
        bool turned = path.StartsWith('-');
        string p = turned ? path[1..] : path;
        int most = ValueLength - (turned ? 1 : 0);
        int slash = p.IndexOf('/');
        string device = slash < 0 ? p : p[..slash], control = slash < 0 ? "" : p[(slash + 1)..];
        string name;
        if (p.StartsWith("joystick:", StringComparison.OrdinalIgnoreCase)) name = JoystickNamed(p["joystick:".Length..], most);
        else if (device.Equals("keyboard", StringComparison.OrdinalIgnoreCase) && Enum.TryParse(control, true, out Key key)) name = KeyNamed(key);
        else if (device.Equals("gamepad", StringComparison.OrdinalIgnoreCase) && PadNames.TryGetValue(control, out var pad)) name = "PAD " + pad;
        else if (HandNames.TryGetValue(control, out var hand)) name = (device.StartsWith('l') || device.StartsWith('L') ? "L " : "R ") + hand;
        else name = Letters(p, most);
        if (name.Length > most) name = name[..most].TrimEnd();
        return turned ? "-" + name : name;
    }

    static string KeyNamed(Key key)
    {
        string n = key.ToString();
        if (key == Key.Escape) return "ESC";
        if (n.StartsWith("Digit", StringComparison.Ordinal)) return n[5..];
        if (n.EndsWith("Arrow", StringComparison.Ordinal)) return n[..^5].ToUpperInvariant();
        if (n.StartsWith("Numpad", StringComparison.Ordinal)) return "NUM " + n[6..].ToUpperInvariant();
        if (n.StartsWith("Left", StringComparison.Ordinal)) return "L " + n[4..].ToUpperInvariant();
        if (n.StartsWith("Right", StringComparison.Ordinal)) return "R " + n[5..].ToUpperInvariant();
        return n.ToUpperInvariant();
    }

    // "<name>/axis2" as "NAME AX2", "<name>/button5" as "NAME B5", "<name>/hat0/up" as "NAME H0 UP",
    // in at most that many characters: the name is cut to leave the control whole.
    static string JoystickNamed(string rest, int most)
    {
        int last = rest.LastIndexOf('/');
        string tail = rest[(last + 1)..];
        string control;
        if (tail.StartsWith("axis", StringComparison.OrdinalIgnoreCase)) control = "AX" + tail[4..];
        else if (tail.StartsWith("button", StringComparison.OrdinalIgnoreCase)) control = "B" + tail[6..];
        else
        {
            int before = rest.LastIndexOf('/', Math.Max(0, last - 1));
            control = "H" + rest[(before + 4)..last] + " " + tail.ToUpperInvariant();
            last = before;
        }
        return DeviceName(rest[..Math.Max(0, last)], most - 1 - control.Length) + " " + control;
    }

    /// <summary>A device's name in the board's letters, cut to <paramref name="most"/> characters;
    /// "JOYSTICK" (as much of it as fits) when nothing of the name can be shown.</summary>
    internal static string DeviceName(string name, int most)
    {
        string shown = Letters(name, most);
        return shown.Length > 0 ? shown : "JOYSTICK"[..Math.Clamp(most, 1, 8)];
    }

    // In capitals, every character the board has no letter for made a blank, the blanks run together.
    static string Letters(string text, int most)
    {
        var b = new StringBuilder();
        foreach (char ch in text.ToUpperInvariant())
        {
            char c = BlockText.Letters.Contains(ch) && ch != '<' && ch != '>' ? ch : ' ';
            if (c == ' ' && (b.Length == 0 || b[^1] == ' ')) continue;
            b.Append(c);
            if (b.Length >= most) break;
        }
        return b.ToString().TrimEnd();
    }
}
