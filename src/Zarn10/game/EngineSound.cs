using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The car's sound: once per frame the car's state becomes the synthesiser's control values,
/// and the audio output's thread pulls the samples. The two threads meet only in the
/// synthesiser's atomic controls and requests.
/// </summary>
public sealed class EngineSound : IDisposable
{
    internal readonly EngineSynth synth;
    // The output it plays through, its own for the whole run.
    readonly AudioOut? output;
    int gear = 1;
    // Faster than any car here goes, m/s.
    const float MostSpeed = 150;
    /// <summary>Output gain while the simulation runs.</summary>
    public float Volume = 0.5f;

    /// <summary>Makes the synthesiser, then starts feeding the output, which it then owns; the
    /// synthesiser is whole before the audio thread can see it.</summary>
    public EngineSound(AudioOut output) : this(output.SampleRate)
    {
        this.output = output;
        output.Callback = Render;
    }

    // Without an output, so tests can look at the requests before an audio thread takes them.
    internal EngineSound(float sampleRate) => synth = new EngineSynth(sampleRate);

    /// <summary>Once per frame on the main thread; <paramref name="running"/> is false while the game is paused.</summary>
    public void Follow(Car car, bool running)
    {
        synth.Master = running ? Volume : 0;
        if (car.Gear != gear)
        {
            // A crackle on a change up only; a new car in first gear is taken over quietly.
            if (car.Gear > gear && running) synth.GearCrack();
            gear = car.Gear;
        }
        // Held to what a car can do: a lap watched again from a file may hold any finite value,
        // and the synthesiser's tables take no negative revs.
        synth.Revs = Math.Clamp(car.Revs, 0, car.Data.RevLimit);
        synth.Load = Math.Clamp(car.Throttle, 0, 1);
        synth.Speed = Math.Min(MathF.Abs(car.Forward), MostSpeed);
        // Tyre scrub only when really moving forward: sliding while parked or reversing is silent.
        synth.Slide = car.Forward > 8 ? MathF.Max(car.FrontSlide, car.RearSlide) : 0;
        synth.Rumble = car.On switch
        {
            Car.Surface.Kerb => 1,
            Car.Surface.Road => 0,
            _ => 0.5f,
        };
    }

    /// <summary>Asks for an impact thump, 0 to 1.</summary>
    public void Hit(float strength) => synth.Hit(Math.Clamp(strength, 0f, 1f));

    /// <summary>The audio callback, on the audio thread.</summary>
    public void Render(Span<float> data, int channels) => synth.Render(data, channels);

    /// <summary>Closes the output: the audio thread stops calling.</summary>
    public void Dispose() => output?.Dispose();
}
