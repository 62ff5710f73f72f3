using SDL;

namespace Zarn10.Platform;

public sealed unsafe partial class Input
{
    // SDL ends a rumble after at most this long; setting the same speeds again renews it.
    const uint RumbleMs = 0xFFFF;

    float motorLow, motorHigh;

    /// <summary>The gamepad motor speeds last set, 0 to 1.</summary>
    public float MotorLow => motorLow;
    public float MotorHigh => motorHigh;

    /// <summary>Runs every gamepad's low- and high-frequency motors at these speeds (clamped to
    /// 0 to 1) until they are set again or stopped. A gamepad plugged in later joins in.</summary>
    public void SetMotorSpeeds(float low, float high)
    {
        motorLow = Math.Clamp(low, 0f, 1f);
        motorHigh = Math.Clamp(high, 0f, 1f);
        for (int i = 0; i < pads.Count; i++)
            Rumble(pads[i]);
    }

    public void StopMotors() => SetMotorSpeeds(0, 0);

    /// <summary>True when the VR controller of that hand is present: a headset session runs and
    /// its runtime has a controller for the hand.</summary>
    public bool HasController(Hand hand) => Headset?.HasHand(hand) ?? false;

    /// <summary>A vibration impulse on a VR controller (its one channel, 0); with no controller
    /// there nothing is sent and the answer is false.</summary>
    public bool SendImpulse(Hand hand, int channel, float amplitude, float seconds) =>
        channel == 0 && Headset != null && Headset.Buzz(hand, amplitude, seconds);

    void Rumble(Pad pad)
    {
        // Pads without motors answer "not supported"; that is no reason to stop the others.
        SDL3.SDL_RumbleGamepad(pad.Handle, Speed(motorLow), Speed(motorHigh), RumbleMs);
    }

    static ushort Speed(float x) => (ushort)Math.Round(x * 65535.0);
}
