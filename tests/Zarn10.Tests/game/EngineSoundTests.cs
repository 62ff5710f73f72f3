/*
 * Checks how a car's state becomes what the engine synthesiser is given. A test sets fields on the
 * car, calls EngineSound.Follow and reads the synthesiser's inputs, or renders a little sound to
 * see a request take effect. Follow remembers the gear from the call before, so the order of Drive
 * calls matters in the gear tests. Crackle and Thump clear their envelope before rendering one
 * frame, so that each call tells only of requests made since the last render.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

public sealed class EngineSoundTests
{
    /// <summary>
    /// Shared by the tests, while the sound and the car are made anew for each, as xUnit makes a
    /// new instance per test.
    /// </summary>
    static readonly Track Track = new(CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text));
    readonly EngineSound sound = new(48000);
    readonly Car car = new(new CarData(), Track);

    /// <summary>
    /// Room for a single frame of one channel, the least that can be rendered.
    /// </summary>
    readonly float[] one = new float[1];

    // A request shows in the first frame rendered after it: a crackle sets the cut envelope to
    // full, a thump the boom envelope to its strength (both decay only a little in one frame).
    bool Crackle()
    {
        var synth = sound.synth;
        // No overrun pops: the smoothed load is full.
        synth.State = synth.State with { Cut = 0, Load = 1 };
        sound.Render(one, 1);
        return synth.State.Cut > 0.5f;
    }

    float Thump()
    {
        var synth = sound.synth;
        synth.State = synth.State with { Boom = 0 };
        sound.Render(one, 1);
        return synth.State.Boom;
    }

    /// <summary>
    /// Puts the car in a gear and lets the sound follow it for one step, as driving or, with
    /// running false, as paused.
    /// </summary>
    void Drive(int gear, bool running = true)
    {
        car.Gear = gear;
        sound.Follow(car, running);
    }

    [Fact]
    public void AChangeUpWhileDrivingCracklesOnceAndAChangeDownOrAPausedChangeDoesNot()
    {
        Drive(3);
        // The result is ignored: this only clears whatever the first Follow may have asked for, so
        // the change from 3 to 4 is seen by itself.
        Crackle();
        Drive(4);
        Assert.True(Crackle());
        Drive(4);
        Assert.False(Crackle());
        Drive(3);
        Assert.False(Crackle());
        Drive(4, running: false);
        Assert.False(Crackle());
        Drive(4);
        Assert.False(Crackle()); // the paused change was taken over, not saved up
    }

    [Fact]
    public void ANewCarInFirstGearIsTakenOverQuietly()
    {
        Drive(6);
        Crackle();
        // From 6 down to 1 is what a new car looks like to the sound. The change to 2 afterwards
        // shows that first gear was taken over as the new starting point.
        Drive(1);
        Assert.False(Crackle());
        Drive(2);
        Assert.True(Crackle());
    }

    [Theory]
    [InlineData(30f, 0.4f, 0.7f, 0.7f)]
    [InlineData(8.01f, 0.9f, 0.2f, 0.9f)]
    [InlineData(8f, 0.9f, 0.9f, 0f)]
    [InlineData(3f, 1f, 1f, 0f)]
    [InlineData(-20f, 1f, 1f, 0f)]
    public void TyresScrubOnlyWhenMovingForwardFasterThan8(float forward, float front, float rear, float slide)
    {
        car.Forward = forward;
        car.FrontSlide = front;
        car.RearSlide = rear;
        sound.Follow(car, true);
        // The larger of the two slides counts, and only above 8: at 8.01 the slides 0.9 and 0.2
        // give 0.9, while at exactly 8 the result is 0. Reversing at 20 gives no scrub, though the
        // speed is still handed on as 20.
        Assert.Equal(slide, sound.synth.Slide);
        Assert.Equal(MathF.Abs(forward), sound.synth.Speed);
    }

    [Theory]
    [InlineData(Car.Surface.Road, 0f)]
    [InlineData(Car.Surface.Kerb, 1f)]
    [InlineData(Car.Surface.Grass, 0.5f)]
    [InlineData(Car.Surface.Gravel, 0.5f)]
    public void TheSurfaceSetsTheDrumming(Car.Surface on, float rumble)
    {
        car.On = on;
        sound.Follow(car, true);
        Assert.Equal(rumble, sound.synth.Rumble);
    }

    [Fact]
    public void RevsAndThrottleAreHandedOnAndThePauseSilences()
    {
        car.Revs = 15123;
        car.Throttle = 0.625f;
        sound.Volume = 0.8f;
        sound.Follow(car, true);
        Assert.Equal(15123, sound.synth.Revs);
        Assert.Equal(0.625f, sound.synth.Load);
        Assert.Equal(0.8f, sound.synth.Master);
        // Pausing takes the master level to 0 although Volume is still 0.8.
        sound.Follow(car, false);
        Assert.Equal(0, sound.synth.Master);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    public void HitsAreClampedToOne(float strength, float thump)
    {
        sound.Hit(strength);
        // The tolerance allows for the little the boom fades within the one frame rendered.
        Assert.Equal(thump, Thump(), 1e-3f);
    }

    [Fact]
    public void WithVolume0TheOutputIsSilentWhateverTheCarDoes()
    {
        // Everything that could sound is turned up: full throttle, high revs, slide, kerb, gear
        // and a hit. The output must still be exactly 0.
        sound.Volume = 0;
        car.Revs = 18000;
        car.Throttle = 1;
        car.Forward = 80;
        car.RearSlide = 1;
        car.On = Car.Surface.Kerb;
        car.Gear = 5;
        sound.Follow(car, true);
        sound.Hit(1);
        var data = new float[2048];
        for (int i = 0; i < 10; i++)
        {
            sound.Render(data, 2);
            Assert.All(data, x => Assert.Equal(0f, x));
        }
        // The same car with the volume up must be heard; otherwise the silence above would prove
        // nothing.
        sound.Volume = 0.5f;
        sound.Follow(car, true);
        sound.Render(data, 2);
        Assert.Contains(data, x => x != 0);
    }

    [Fact]
    public void OnTheAudioOutputTheAudioThreadPullsTheSound()
    {
        // Has to come before the output is made, so that the test needs no sound device.
        AudioOut.UseDummyDriver();
        using var output = new AudioOut();
        Assert.False(output.Silent);
        var live = new EngineSound(output);
        Assert.NotNull(output.Callback);
        live.Follow(car, true);
        // The audio thread runs in its own time, so the test polls for the first frames and gives
        // up after five seconds.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (output.FramesFilled == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(output.FramesFilled > 0);
    }

    // A lap watched again from a shared file may hold any finite value: what reaches the
    // synthesiser is what a car can do, and it sounds on, finite.
    [Theory]
    [InlineData(-3000f, -2f, -80f, 0, 0, 80)]
    [InlineData(1e30f, 5f, 1e30f, 18800, 1, 150)]
    [InlineData(12000f, 0.5f, -40f, 12000, 0.5f, 40)]
    public void WhatACarCannotDoIsHeldToWhatItCan(float revs, float throttle, float forward, float heardRevs, float heardLoad, float heardSpeed)
    {
        car.Revs = revs;
        car.Throttle = throttle;
        car.Forward = forward;
        sound.Follow(car, true);
        var synth = sound.synth;
        // Revs are held to 0 to 18,800, the throttle to 0 to 1, and speed is the size of the
        // forward speed, at most 150: -3000 revs become 0, and -80 is heard as 80.
        Assert.Equal((heardRevs, heardLoad, heardSpeed), (synth.Revs, synth.Load, synth.Speed));
        var block = new float[512];
        for (int i = 0; i < 20; i++) sound.Render(block, 1);
        // Only the last of the twenty blocks is looked at, after the synthesiser has run for
        // 10,240 samples on these values.
        Assert.All(block, v => Assert.True(float.IsFinite(v)));
    }
}
