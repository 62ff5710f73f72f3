using SDL;
using Zarn10.Core;
using Zarn10.Platform;
using Zarn10.Tests.world;
using Call = Zarn10.Testing.ForceLog.Call;

namespace Zarn10.Tests.game;

/// <summary>The car's frames felt through a wheel with every effect, whose device records them.</summary>
public sealed class ForceFeelTests
{
    const float Frame = 1f / 60;
    // Its bends go right; the kerbs lie 7 m out, gravel from 11 m outside a bend.
    static readonly Track Round = new(Circuits.Stadium(straight: 40, radius: 150));

    readonly ForceLog log = new(SDL3.SDL_HAPTIC_CONSTANT | SDL3.SDL_HAPTIC_DAMPER | SDL3.SDL_HAPTIC_SINE | SDL3.SDL_HAPTIC_AUTOCENTER);
    readonly ForceWheel wheel;
    readonly WheelFeel feel = new();
    readonly int shake, knock;

    public ForceFeelTests()
    {
        wheel = new ForceWheel(log);
        shake = Assert.Single(log.Made(SDL_HapticEffectType.SDL_HAPTIC_SINE));
        knock = Assert.Single(log.Made(SDL_HapticEffectType.SDL_HAPTIC_CONSTANT, endless: false));
    }

    /// <summary>Frames of three car steps each, their forces sent to the wheel as the game sends them.</summary>
    void Drive(Car car, int frames, float steer = 0)
    {
        for (int n = 0; n < frames; n++)
        {
            float hit = 0;
            for (int k = 0; k < 3; k++)
            {
                car.Step(new Controls { Steer = steer, Throttle = 0.2f });
                hit = MathF.Max(hit, car.HitSpeed);
            }
            var f = feel.Step(car, hit, 1, Frame);
            wheel.Update(f.Constant, f.Damper, f.Magnitude, f.Period, f.Jolt);
        }
    }

    Car At(float offset, float speed)
    {
        var car = new Car(new CarData(), Round);
        car.Place(275, offset, speed);
        return car;
    }

    [Theory]
    [InlineData(-7, Car.Surface.Kerb, 40, 60)]    // stripes about 1.2 m apart at 25 m/s
    [InlineData(-12, Car.Surface.Gravel, 35, 35)]
    [InlineData(-9, Car.Surface.Grass, 90, 90)]
    public void RoughGroundStartsTheShake(float offset, Car.Surface ground, int leastMs, int mostMs)
    {
        var car = At(offset, 25);
        int mark = log.Calls.Count;
        Drive(car, 3);
        Assert.Equal(ground, car.On);

        var sent = log.On(shake, mark);
        Assert.Equal([Call.Update, Call.Run], sent.Select(c => c.Call));
        var wave = sent[0].Effect.periodic;
        Assert.InRange(wave.period, leastMs, mostMs);
        Assert.InRange(wave.magnitude, 3000, 16000);
        Assert.Empty(log.On(knock, mark));
    }

    [Fact]
    public void TheRoadStopsTheShakeAndABendPullsTheWheelBack()
    {
        var car = At(-7, 25);
        Drive(car, 2);
        int mark = log.Calls.Count;
        car.Place(275, 0, 25);
        Drive(car, 30, steer: 0.15f);
        Assert.Equal(Car.Surface.Road, car.On);
        Assert.Equal([Call.Stop], log.On(shake, mark).Select(c => c.Call));

        int pull = Assert.Single(log.Made(SDL_HapticEffectType.SDL_HAPTIC_CONSTANT));
        var levels = log.On(pull, mark).Select(c => (int)c.Effect.constant.level).ToList();
        Assert.NotEmpty(levels);
        Assert.True(levels[^1] < -3000, $"{levels[^1]}"); // steered right, pulled left
        Assert.True(levels.Count < 30, $"{levels.Count} updates in 30 frames"); // a settled force is not sent again
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void AWallKnocksTheWheelAwayFromIt(float side)
    {
        var car = new Car(new CarData(), Round);
        car.Place(20, 14 * side, 20); // on the first straight, turned toward the wall
        car.Yaw += side * 30 * MathF.PI / 180;
        int mark = log.Calls.Count;
        Drive(car, 20);

        var sent = log.On(knock, mark);
        Assert.Equal(Call.Update, sent[0].Call);
        Assert.Equal(Call.Run, sent[1].Call);
        Assert.Equal(-side, MathF.Sign(sent[0].Effect.constant.level));
        Assert.InRange(Math.Abs((int)sent[0].Effect.constant.level), 16000, 32767);
    }
}
