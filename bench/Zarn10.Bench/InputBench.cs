using BenchmarkDotNet.Attributes;
using SDL;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Testing;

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
    VirtualJoystick pad = null!, wheel = null!, pedals = null!, stick = null!;
    int frame;
    float sink;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Window.UseOffscreenDriver();
        SDL3.SDL_SetHint(SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        devices = new Input();
        pad = new VirtualJoystick("Pad", SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT);
        wheel = new VirtualJoystick("Bench Wheel", SDL_JoystickType.SDL_JOYSTICK_TYPE_WHEEL, 1, 12, 1);
        pedals = new VirtualJoystick("Bench Pedals", SDL_JoystickType.SDL_JOYSTICK_TYPE_THROTTLE, 3);
        stick = new VirtualJoystick("Bench Stick", SDL_JoystickType.SDL_JOYSTICK_TYPE_FLIGHT_STICK, 2, 16, 1);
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
        wheel.Axis(0, (n % 64 - 32) / 54.6f);
        pedals.Axis(0, n % 2 == 0 ? -0.61f : 0.31f);
        pedals.Axis(1, n % 3 == 0 ? -1 : -0.92f);
        stick.Button(2, n % 2 == 0);
        stick.Hat(0, (byte)(n % 4 == 0 ? 1 : 0));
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
        foreach (var device in new[] { pad, wheel, pedals, stick }) device.Dispose();
        devices.Dispose();
    }
}
