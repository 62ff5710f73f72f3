using BenchmarkDotNet.Attributes;
using SDL;
using Zarn10.Core;
using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Bench;

/// <summary>
/// A force-feedback wheel's frame on the first packaged circuit: the feel worked out from a car
/// just stepped, sending it to a wheel with every effect (its device recording the calls, as SDL's
/// virtual joysticks take no haptic effects), and the two together. 200 cars spread round the lap,
/// on and off the road, one of them hitting a wall now and then; the frame budget is 5 us.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ForceBench
{
    const int Cars = 200;
    const float Frame = 1f / 60;

    Car[] cars = [];
    WheelForce[] forces = [];
    readonly WheelFeel feel = new();
    ForceLog log = null!;
    ForceWheel wheel = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        var track = new Track(CircuitFile.Read(File.ReadAllText(Packaged.FirstCircuit())));
        var pilot = new Autopilot();
        var random = new Random(29);
        cars = new Car[Cars];
        forces = new WheelForce[Cars];
        int rough = 0;
        for (int i = 0; i < Cars; i++)
        {
            // Along the lap at its own pace, a third of them off the road's edge.
            var car = new Car(new CarData(), track);
            float distance = track.Length * i / Cars;
            float offset = i % 3 == 0 ? (random.NextSingle() * 2 - 1) * (track.WallOffset - 1) : 0;
            car.Place(distance, offset, 0.8f * track.Speed[track.At((int)(distance / track.Step))]);
            for (int n = 0; n < 30; n++)
                car.Step(pilot.Drive(car));
            if (car.On != Car.Surface.Road) rough++;
            cars[i] = car;
            forces[i] = new WheelFeel().Step(car, i % 50 == 0 ? 6 : car.HitSpeed, 0.8f, Frame);
        }
        if (rough == 0) throw new InvalidOperationException("no car off the road");

        log = new ForceLog(SDL3.SDL_HAPTIC_CONSTANT | SDL3.SDL_HAPTIC_DAMPER | SDL3.SDL_HAPTIC_SINE | SDL3.SDL_HAPTIC_AUTOCENTER);
        wheel = new ForceWheel(log);
    }

    [GlobalCleanup]
    public void Cleanup() => wheel.Dispose();

    [Benchmark(OperationsPerInvoke = 1000)]
    public float Feel()
    {
        float sum = 0;
        for (int n = 0; n < 1000; n++)
        {
            int i = Next();
            var f = feel.Step(cars[i], i % 50 == 0 ? 6 : 0, 0.8f, Frame);
            sum += f.Constant + f.Magnitude + f.Jolt;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int Send()
    {
        for (int n = 0; n < 1000; n++)
        {
            ref var f = ref forces[Next()];
            wheel.Update(f.Constant, f.Damper, f.Magnitude, f.Period, f.Jolt);
            log.Calls.Clear();
        }
        return log.Calls.Count;
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public int FeelAndSend()
    {
        for (int n = 0; n < 1000; n++)
        {
            int i = Next();
            var f = feel.Step(cars[i], i % 50 == 0 ? 6 : 0, 0.8f, Frame);
            wheel.Update(f.Constant, f.Damper, f.Magnitude, f.Period, f.Jolt);
            log.Calls.Clear();
        }
        return log.Calls.Count;
    }

    int Next() => next = (next + 1) % Cars;
}
