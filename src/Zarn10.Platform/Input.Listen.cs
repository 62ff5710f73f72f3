using System.Globalization;

namespace Zarn10.Platform;

public sealed unsafe partial class Input
{
    enum Listening : byte { Off, Any, Axes }

    Listening listening;
    string? heard;

    /// <summary>How far a joystick axis must move, through its calibration, from where it stood
    /// when listening began, to be heard: far past the wobble of an axis at rest.</summary>
    public const float ListenTravel = 0.3f;

    /// <summary>Starts listening for the next control the player works: a key going down, a
    /// gamepad button going down or an axis crossing <see cref="PressPoint"/>, a joystick button
    /// or hat direction going down or an axis moving <see cref="ListenTravel"/>. With
    /// <paramref name="axesOnly"/>, joystick axes alone are heard. What is heard is
    /// <see cref="Heard"/>, the first of them, until listening starts again or stops.</summary>
    public void Listen(bool axesOnly = false)
    {
        listening = axesOnly ? Listening.Axes : Listening.Any;
        heard = null;
        foreach (var stick in sticks)
            Array.Copy(stick.Value, stick.From, stick.Axes);
    }

    public void StopListening()
    {
        listening = Listening.Off;
        heard = null;
    }

    /// <summary>The path of the first control worked since <see cref="Listen"/>; null until then.
    /// An axis moved the negative way (a stick pushed left or down) is heard with a leading '-',
    /// so that bound as heard, the way it was moved reads positive.</summary>
    public string? Heard => heard;

    /// <summary>The path of a key: "keyboard/" + its name, the first letter small ("keyboard/upArrow").</summary>
    public static string KeyPath(Key key)
    {
        string name = key.ToString();
        return "keyboard/" + char.ToLowerInvariant(name[0]) + name[1..];
    }

    void HeardKey(int k)
    {
        if (listening != Listening.Any || heard != null) return;
        var key = (Key)k;
        // A key the game has no name for cannot be bound, and is no answer.
        if (key != Key.None && Enum.IsDefined(key)) heard = KeyPath(key);
    }

    /// <summary>A gamepad button went down or an axis crossed the press point, to
    /// <paramref name="value"/> in SDL's travel (1 for a button).</summary>
    void HeardPad(Source source, int index, float value)
    {
        if (listening != Listening.Any || heard != null) return;
        foreach (var (name, c) in GamepadControls)
            if (c.Source == source && c.Index == index)
            {
                // The way it went as its path reads: SDL's stick axes grow downward, ours upward.
                bool negative = (c.Invert ? -value : value) < 0;
                heard = (negative ? "-gamepad/" : "gamepad/") + name;
                return;
            }
    }

    void HeardAxis(Joystick stick, int axis)
    {
        if (listening == Listening.Off || heard != null) return;
        float moved = stick.Value[axis] - stick.From[axis];
        if (MathF.Abs(moved) >= ListenTravel) heard = (moved < 0 ? "-" : "") + AxisPath(stick.Name, axis);
    }

    void HeardJoystick(Joystick stick, Source source, int index, byte hat)
    {
        if (listening != Listening.Any || heard != null) return;
        string n = index.ToString(CultureInfo.InvariantCulture);
        heard = source == Source.JoyButton
            ? JoystickPrefix + stick.Name + "/button" + n
            : JoystickPrefix + stick.Name + "/hat" + n + "/" + HatNames[System.Numerics.BitOperations.TrailingZeroCount(hat)];
    }
}
