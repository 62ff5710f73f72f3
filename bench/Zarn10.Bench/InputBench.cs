using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using SDL;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// A frame of the player's devices with a virtual gamepad, wheel, pedal set and button stick
/// plugged in and the game's eleven actions bound to all of them: reading every action as the
/// game does (the car's controls, the menu step, each action's value, press and hold), and the
/// same after taking a frame of SDL events that moves every joystick, and SDL's own share of that.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public unsafe class InputBench
{
    Input devices = null!;
    PlayerInput input = null!;
    readonly List<(SDL_JoystickID Id, IntPtr Handle)> plugged = [];
    SDL_Joystick* wheel, pedals, stick;
    int frame;
    float sink;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Window.UseOffscreenDriver();
        SDL3.SDL_SetHint(SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        devices = new Input();
        Plug("Pad", SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT, 0);
        wheel = Plug("Bench Wheel", SDL_JoystickType.SDL_JOYSTICK_TYPE_WHEEL, 1, 12, 1);
        pedals = Plug("Bench Pedals", SDL_JoystickType.SDL_JOYSTICK_TYPE_THROTTLE, 3, 0, 0);
        stick = Plug("Bench Stick", SDL_JoystickType.SDL_JOYSTICK_TYPE_FLIGHT_STICK, 2, 16, 1);
        Pump();
        input = new PlayerInput(devices);
        input.Bind(0, "joystick:Bench Wheel/axis0");
        input.Bind(1, "joystick:Bench Pedals/axis0");
        input.Bind(2, "joystick:Bench Pedals/axis1");
        input.Bind(3, "joystick:Bench Wheel/button4");
        input.Bind(4, "joystick:Bench Wheel/button5");
        input.Bind(5, "joystick:Bench Stick/hat0/up");
        input.Bind(7, "joystick:Bench Stick/button2");
        input.Bind(9, "joystick:Bench Stick/button3");
        input.Bind(10, "joystick:Bench Stick/axis1");
        devices.Calibrate("joystick:Bench Pedals/axis0", new AxisCalibration { Rest = -1, DeadZone = 0.02f });
        devices.Calibrate("joystick:Bench Pedals/axis1", new AxisCalibration { Rest = -1, DeadZone = 0.02f });
        // Every axis moved once, so every guess of a rest is made before the measuring.
        for (int i = 0; i < 20; i++) Events();
        if (input.Actions.Count != 11 || devices.Joysticks.Count != 3 || !devices.HasGamepad)
            throw new InvalidOperationException("the devices are not all there");
    }

    SDL_Joystick* Plug(string name, SDL_JoystickType type, int axes, int buttons, int hats)
    {
        SDL3.SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)type;
        desc.naxes = (ushort)axes;
        desc.nbuttons = (ushort)buttons;
        desc.nhats = (ushort)hats;
        var text = Marshal.StringToCoTaskMemUTF8(name);
        desc.name = (byte*)text;
        var id = SDL3.SDL_AttachVirtualJoystick(&desc);
        Marshal.FreeCoTaskMem(text);
        var handle = SDL3.SDL_OpenJoystick(id);
        if (handle == null) throw new InvalidOperationException(SDL3.SDL_GetError());
        plugged.Add((id, (IntPtr)handle));
        return handle;
    }

    void Pump()
    {
        devices.BeginFrame();
        SDL3.SDL_PumpEvents();
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
            devices.Handle(e);
    }

    /// <summary>Every action read as a frame of the game reads them.</summary>
    [Benchmark(Baseline = true)]
    public float Read()
    {
        var c = input.Read(1 / 90f);
        var (x, y) = input.MenuStep();
        float sum = c.Steer + c.Throttle + c.Brake + x + y;
        var actions = input.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            sum += a.Value + (a.Pressed ? 1 : 0) + (a.Held ? 1 : 0);
        }
        sum += (input.Menu ? 1 : 0) + (input.Accept ? 1 : 0);
        return sink = sum;
    }

    /// <summary>Every joystick moved, SDL's events of it taken, then every action read.</summary>
    [Benchmark]
    public float Events()
    {
        Move();
        Pump();
        return Read();
    }

    // The wheel turned, both pedals and a button and the hat worked: a busy frame's events.
    void Move()
    {
        int n = frame++;
        SDL3.SDL_SetJoystickVirtualAxis(wheel, 0, (short)((n % 64 - 32) * 600));
        SDL3.SDL_SetJoystickVirtualAxis(pedals, 0, (short)(n % 2 == 0 ? -20000 : 10000));
        SDL3.SDL_SetJoystickVirtualAxis(pedals, 1, (short)(n % 3 == 0 ? -32768 : -30000));
        SDL3.SDL_SetJoystickVirtualButton(stick, 2, n % 2 == 0);
        SDL3.SDL_SetJoystickVirtualHat(stick, 0, (byte)(n % 4 == 0 ? 1 : 0));
    }

    /// <summary>SDL's own share of <see cref="Events"/>: the joysticks moved and the events pumped
    /// and polled, none of them read.</summary>
    [Benchmark]
    public void Sdl()
    {
        Move();
        devices.BeginFrame();
        SDL3.SDL_PumpEvents();
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e)) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (id, handle) in plugged)
        {
            SDL3.SDL_CloseJoystick((SDL_Joystick*)handle);
            SDL3.SDL_DetachVirtualJoystick(id);
        }
        devices.Dispose();
    }
}
