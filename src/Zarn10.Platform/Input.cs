using SDL;

namespace Zarn10.Platform;

/// <summary>
/// The keyboard, SDL's standard gamepads and every other SDL joystick (wheels, pedal sets, sticks),
/// kept as state that the frame loop feeds: it calls <see cref="BeginFrame"/> and then
/// <see cref="Handle"/> for every event it polls. Devices are opened when present and when
/// plugged in later; without one the keyboard alone serves. The two VR controllers are reached
/// through a headset session when one runs; without it their bindings are kept and never fire.
/// </summary>
public sealed unsafe partial class Input : IDisposable
{
    /// <summary>How far an axis must be pushed to count as held or pressed.</summary>
    public const float PressPoint = 0.5f;

    const int Keys = (int)SDL_Scancode.SDL_SCANCODE_COUNT;
    const int Buttons = (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
    const int Axes = (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;

    readonly bool[] keyHeld = new bool[Keys];
    readonly bool[] keyPressed = new bool[Keys];
    bool keySeen;
    readonly List<Pad> pads = [];
    readonly List<Joystick> sticks = [];
    bool ownsSubsystem;
    // Gamepads and the joysticks under them.
    const SDL_InitFlags Subsystems = SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_JOYSTICK;
    Device lastDevice = Device.Keyboard;
    bool windowLeft;

    /// <summary>The actions made on this input, in the order they were made.</summary>
    internal readonly List<InputAction> Actions = [];
    /// <summary>The headset session whose controllers the actions also hear; none on the flat screen.</summary>
    internal Headset? Headset;

    sealed class Pad
    {
        internal SDL_Gamepad* Handle;
        internal SDL_JoystickID Id;
        public readonly bool[] Down = new bool[Buttons];
        public readonly bool[] Pressed = new bool[Buttons];
        public readonly float[] Axis = new float[Axes];
        public readonly bool[] AxisPressed = new bool[Axes];
    }

    public Input()
    {
        if (!Sdl.Start(Subsystems, out string error))
        {
            Log.Warning("No gamepads or joysticks, keyboard only: " + error);
            return;
        }
        ownsSubsystem = true;
        int count;
        var ids = SDL3.SDL_GetJoysticks(&count);
        if (ids == null)
            return;
        for (int i = 0; i < count; i++)
        {
            if (SDL3.SDL_IsGamepad(ids[i])) Open(ids[i]);
            else OpenJoystick(ids[i]);
        }
        SDL3.SDL_free(ids);
        if (pads.Count > 0)
            lastDevice = Device.Gamepad;
    }

    public void Dispose()
    {
        foreach (var pad in pads)
            SDL3.SDL_CloseGamepad(pad.Handle);
        pads.Clear();
        foreach (var stick in sticks)
        {
            stick.Force?.Dispose();
            SDL3.SDL_CloseJoystick(stick.Handle);
        }
        sticks.Clear();
        if (ownsSubsystem)
            Sdl.Stop(Subsystems);
        ownsSubsystem = false;
    }

    /// <summary>True when a keyboard is known: SDL lists one, or a key event has arrived.</summary>
    public bool HasKeyboard => keySeen || SDL3.SDL_HasKeyboard();

    /// <summary>Number of gamepads open now.</summary>
    public int Gamepads => pads.Count;

    public bool HasGamepad => pads.Count > 0;

    /// <summary>The joysticks open now that are no gamepads, in the order they came.</summary>
    public IReadOnlyList<Joystick> Joysticks => sticks;

    /// <summary>True while the key is down.</summary>
    public bool KeyHeld(Key key) => keyHeld[(int)key];

    /// <summary>True in the frame in which the key went down (repeats do not count).</summary>
    public bool KeyPressed(Key key) => keyPressed[(int)key];

    /// <summary>The kind of device the player touched last: a key pressed, a gamepad or joystick
    /// button (or hat) pressed or an axis pushed past <see cref="PressPoint"/>. Releases and small
    /// stick movements do not count. At start it is the gamepad when one is open, else the keyboard;
    /// a headset's controllers count once the runtime has them.</summary>
    public Device LastDevice => lastDevice;

    /// <summary>The headset's controllers were touched (or came into the player's hands).</summary>
    internal void Touched(Device device) => lastDevice = device;

    /// <summary>True in the frame in which the window lost the keyboard focus or was minimised.
    /// The keys held then are let go: their key-up events may never reach an unfocused window.</summary>
    public bool WindowLeft => windowLeft;

    /// <summary>True in the frame in which F11 was pressed, or Enter (either one) with an Alt key held.</summary>
    public bool FullscreenPressed =>
        keyPressed[(int)Key.F11]
        || ((keyPressed[(int)Key.Enter] || keyPressed[(int)Key.NumpadEnter])
            && (keyHeld[(int)Key.LeftAlt] || keyHeld[(int)Key.RightAlt]));

    /// <summary>Starts a frame: what was pressed in the last one is forgotten.</summary>
    internal void BeginFrame()
    {
        Array.Clear(keyPressed);
        windowLeft = false;
        foreach (var pad in pads)
        {
            Array.Clear(pad.Pressed);
            Array.Clear(pad.AxisPressed);
        }
        foreach (var stick in sticks)
        {
            Array.Clear(stick.Pressed);
            Array.Clear(stick.AxisPressed);
            Array.Clear(stick.HatPressed);
        }
    }

    /// <summary>Takes in one polled event; events of other kinds pass by.</summary>
    internal void Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            {
                int k = (int)e.key.scancode;
                keySeen = true;
                // A repeat comes from a key held all along, which must not take the device back.
                if (!e.key.repeat)
                    lastDevice = Device.Keyboard;
                if ((uint)k >= Keys)
                    break;
                if (!e.key.repeat && !keyHeld[k])
                {
                    keyPressed[k] = true;
                    HeardKey(k);
                }
                keyHeld[k] = true;
                break;
            }
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                int k = (int)e.key.scancode;
                if ((uint)k < Keys)
                    keyHeld[k] = false;
                break;
            }
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                // Keys held now may be let go elsewhere, unseen: none is held from here on.
                windowLeft = true;
                Array.Clear(keyHeld);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                Open(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                Close(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
            {
                var pad = Find(e.gbutton.which);
                int b = e.gbutton.button;
                if (pad == null || b >= Buttons)
                    break;
                bool down = e.gbutton.down;
                if (down && !pad.Down[b])
                {
                    pad.Pressed[b] = true;
                    lastDevice = Device.Gamepad;
                    HeardPad(Source.Button, b, 1);
                }
                pad.Down[b] = down;
                break;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
            {
                var pad = Find(e.gaxis.which);
                int a = e.gaxis.axis;
                if (pad == null || a >= Axes)
                    break;
                float v = Scale(e.gaxis.value);
                // Only the crossing counts: a stick held out and drifting is no new touch.
                if (MathF.Abs(pad.Axis[a]) < PressPoint && MathF.Abs(v) >= PressPoint)
                {
                    pad.AxisPressed[a] = true;
                    lastDevice = Device.Gamepad;
                    HeardPad(Source.Axis, a, v);
                }
                pad.Axis[a] = v;
                break;
            }
            case SDL_EventType.SDL_EVENT_JOYSTICK_ADDED:
                // A gamepad comes as a joystick too; it is opened as the gamepad it is.
                if (!SDL3.SDL_IsGamepad(e.jdevice.which)) OpenJoystick(e.jdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_JOYSTICK_REMOVED:
                CloseJoystick(e.jdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_JOYSTICK_AXIS_MOTION:
            {
                var stick = FindJoystick(e.jaxis.which);
                int a = e.jaxis.axis;
                if (stick == null || a >= stick.Axes)
                    break;
                float was = stick.Value[a];
                stick.Take(a, Scale(e.jaxis.value));
                float v = stick.Value[a];
                if (MathF.Abs(was) < PressPoint && MathF.Abs(v) >= PressPoint)
                {
                    stick.AxisPressed[a] = true;
                    lastDevice = Device.Joystick;
                }
                Learn(stick, a);
                HeardAxis(stick, a);
                break;
            }
            case SDL_EventType.SDL_EVENT_JOYSTICK_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_JOYSTICK_BUTTON_UP:
            {
                var stick = FindJoystick(e.jbutton.which);
                int b = e.jbutton.button;
                if (stick == null || b >= stick.Buttons)
                    break;
                bool down = e.jbutton.down;
                if (down && !stick.Down[b])
                {
                    stick.Pressed[b] = true;
                    lastDevice = Device.Joystick;
                    HeardJoystick(stick, Source.JoyButton, b, 0);
                }
                stick.Down[b] = down;
                break;
            }
            case SDL_EventType.SDL_EVENT_JOYSTICK_HAT_MOTION:
            {
                var stick = FindJoystick(e.jhat.which);
                int h = e.jhat.hat;
                if (stick == null || h >= stick.Hats)
                    break;
                byte now = e.jhat.value;
                byte fresh = (byte)(now & ~stick.Hat[h]);
                if (fresh != 0)
                {
                    stick.HatPressed[h] |= fresh;
                    lastDevice = Device.Joystick;
                    HeardJoystick(stick, Source.JoyHat, h, fresh);
                }
                stick.Hat[h] = now;
                break;
            }
        }
    }

    // A new gamepad starts from what it holds now; one already open (SDL also announces the
    // pads present at start) is left as it is.
    void Open(SDL_JoystickID id)
    {
        if (Find(id) != null)
            return;
        var handle = SDL3.SDL_OpenGamepad(id);
        if (handle == null)
        {
            Log.Warning("A gamepad could not be opened: " + SDL3.SDL_GetError());
            return;
        }
        var pad = new Pad { Handle = handle, Id = id };
        for (int b = 0; b < Buttons; b++)
            pad.Down[b] = SDL3.SDL_GetGamepadButton(handle, (SDL_GamepadButton)b);
        for (int a = 0; a < Axes; a++)
            pad.Axis[a] = Scale(SDL3.SDL_GetGamepadAxis(handle, (SDL_GamepadAxis)a));
        pads.Add(pad);
        if (motorLow > 0 || motorHigh > 0)
            Rumble(pad);
    }

    void Close(SDL_JoystickID id)
    {
        var pad = Find(id);
        if (pad == null)
            return;
        SDL3.SDL_CloseGamepad(pad.Handle);
        pads.Remove(pad);
    }

    Pad? Find(SDL_JoystickID id)
    {
        for (int i = 0; i < pads.Count; i++)
            if (pads[i].Id == id)
                return pads[i];
        return null;
    }

    internal static float Scale(short raw) => Math.Max(raw / 32767f, -1f);
}
