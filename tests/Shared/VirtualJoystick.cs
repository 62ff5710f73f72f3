using System.Runtime.InteropServices;
using SDL;

namespace Zarn10.Testing;

/// <summary>
/// One of SDL's virtual joysticks, plugged in with a name, a type and counts of axes, buttons and
/// hats, and held open so its controls can be set; what is set reaches the game's input at the
/// next pump of events. Unplugged when disposed, if not before. A call SDL refuses throws.
/// </summary>
sealed unsafe class VirtualJoystick : IDisposable
{
    public readonly string Name;
    readonly SDL_JoystickType type;
    readonly int axes, buttons, hats;
    SDL_Joystick* handle;
    SDL_JoystickID id;

    public VirtualJoystick(string name, SDL_JoystickType type, int axes, int buttons = 0, int hats = 0)
    {
        Name = name;
        this.type = type;
        this.axes = axes;
        this.buttons = buttons;
        this.hats = hats;
        Plug();
    }

    /// <summary>A wheel of one axis and four buttons, as SDL knows a wheel.</summary>
    public static VirtualJoystick Wheel(string name = "Test Wheel") => new(name, SDL_JoystickType.SDL_JOYSTICK_TYPE_WHEEL, 1, 4);

    /// <summary>A pedal set of three axes: throttle, brake, clutch.</summary>
    public static VirtualJoystick Pedals(string name = "Test Pedals") => new(name, SDL_JoystickType.SDL_JOYSTICK_TYPE_THROTTLE, 3);

    /// <summary>A stick with two axes, eight buttons and a hat.</summary>
    public static VirtualJoystick Stick(string name = "Test Stick") => new(name, SDL_JoystickType.SDL_JOYSTICK_TYPE_FLIGHT_STICK, 2, 8, 1);

    public bool Plugged => handle != null;

    /// <summary>SDL's id of the device while it is plugged in.</summary>
    public SDL_JoystickID Id => id;

    /// <summary>Plugs the device in (again); SDL gives it a fresh id.</summary>
    public void Plug()
    {
        if (handle != null) return;
        SDL3.SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)type;
        desc.naxes = (ushort)axes;
        desc.nbuttons = (ushort)buttons;
        desc.nhats = (ushort)hats;
        var text = Marshal.StringToCoTaskMemUTF8(Name);
        try
        {
            desc.name = (byte*)text;
            id = SDL3.SDL_AttachVirtualJoystick(&desc);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
        Check((uint)id != 0);
        handle = SDL3.SDL_OpenJoystick(id);
        Check(handle != null);
    }

    public void Unplug()
    {
        if (handle == null) return;
        SDL3.SDL_CloseJoystick(handle);
        SDL3.SDL_DetachVirtualJoystick(id);
        handle = null;
    }

    /// <summary>Sets an axis to a place in SDL's travel, −1 to 1.</summary>
    public void Axis(int axis, float at) =>
        Check(SDL3.SDL_SetJoystickVirtualAxis(handle, axis, (short)Math.Clamp(Math.Round(at * 32767), -32768, 32767)));

    public void Button(int button, bool down) => Check(SDL3.SDL_SetJoystickVirtualButton(handle, button, down));

    /// <summary>Sets a hat to SDL's bits: 1 up, 2 right, 4 down, 8 left.</summary>
    public void Hat(int hat, byte bits) => Check(SDL3.SDL_SetJoystickVirtualHat(handle, hat, bits));

    // Thrown rather than asserted, so that a benchmark plugs these in too.
    static void Check(bool done)
    {
        if (!done) throw new InvalidOperationException(SDL3.SDL_GetError());
    }

    public void Dispose() => Unplug();
}
