/*
 * Checks what EngineSynth.Render writes and what it leaves in State for the next buffer. Most
 * tests start from the same moving engine, add requests with Hit and GearCrack, then compare
 * samples or State values, mostly exactly. Rendering an empty span takes the pending requests into
 * their envelopes without moving time on, so State can be read before any decay. Tests with two
 * synthesisers rely on equal settings and equal history giving equal samples.
 */
using Zarn10.Testing;
namespace Zarn10.Core.Tests;

public class EngineSynthRenderTests
{
    /// <summary>
    /// Load 0.6 keeps the throttle open, so no overrun pop raises Cut by itself. Each call builds a
    /// new instance, so two of them start alike.
    /// </summary>
    static EngineSynth Driving() =>
        new(SynthProbe.Rate) { Revs = 11000, Load = 0.6f, Speed = 40, Slide = 0.4f, Rumble = 0.5f };

    [Fact]
    public void EmptyBufferTakesTheRequestsAndChangesNothingElse()
    {
        var synth = Driving();
        SynthProbe.Mono(synth, 0.05);
        var before = synth.State;
        // Starting from zero envelopes, the 1 and 0.7 expected below can only come from the two
        // requests.
        Assert.Equal((0f, 0f, 0f, 0f), (before.Cut, before.Boom, before.Crack, before.Thump));

        synth.GearCrack();
        synth.Hit(0.7f);
        synth.Render(Span<float>.Empty, 2);

        // Both requests taken into their envelopes, none left pending, nothing else moved.
        Assert.Equal(before with { Cut = 1, Boom = 0.7f }, synth.State);
    }

    [Fact]
    public void ASynthesiserGivenAnothersStateSoundsTheSameFromThere()
    {
        // What the tests compare is all a synthesiser carries from one buffer to the next.
        var driven = Driving();
        driven.GearCrack();
        driven.Hit(0.6f);
        // After these 0.2 s the first crack and hit are decaying envelopes, while the second pair
        // is still pending, so the copied state has to carry both kinds.
        SynthProbe.Mono(driven, 0.2);
        driven.GearCrack();
        driven.Hit(0.3f);

        var copy = new EngineSynth(SynthProbe.Rate);
        Assert.NotEqual(driven.State, copy.State);
        copy.State = driven.State;
        Assert.Equal(driven.State, copy.State);
        // The copy was built without Driving's settings, so equal samples also show that the revs,
        // load and the rest travel in State.
        Assert.Equal(SynthProbe.Mono(driven, 0.2), SynthProbe.Mono(copy, 0.2));
    }

    [Fact]
    public void SeveralCracksGiveOneCrackleThatStartsAtExactlyOne()
    {
        var synth = Driving();
        // From 0.5, cracks that added up would pass 1. Exactly 1 shows that a crack sets the
        // envelope, however many were asked for.
        synth.State = synth.State with { Cut = 0.5f };
        synth.GearCrack();
        synth.GearCrack();
        synth.GearCrack();
        synth.Render(Span<float>.Empty, 1);
        Assert.Equal(1f, synth.State.Cut);

        synth.Render(new float[1], 1);
        float decayed = synth.State.Cut;
        Assert.InRange(decayed, 0.99f, 0.9999f);

        // Nothing left over for the next buffer.
        synth.Render(Span<float>.Empty, 1);
        // A crack still pending would have put Cut back to 1 here.
        Assert.Equal(decayed, synth.State.Cut);
    }

    [Theory]
    [InlineData(new[] { 0.3f, 0.8f, 0.5f }, 0f, 0.8f)]
    [InlineData(new[] { 0.4f }, 0.9f, 0.9f)]
    [InlineData(new[] { 0.2f, 0.2f }, 0.1f, 0.2f)]
    [InlineData(new[] { -1f, 0f }, 0.25f, 0.25f)]
    [InlineData(new[] { -1f }, 0f, 0f)]
    public void HitsBetweenBuffersKeepTheStrongestAndNeverWeakenTheThump(float[] hits, float boomBefore, float boomAfter)
    {
        var synth = Driving();
        synth.State = synth.State with { Boom = boomBefore };
        foreach (float strength in hits)
            synth.Hit(strength);
        synth.Render(Span<float>.Empty, 1);
        // Boom becomes the larger of its old value and the strongest hit: 0.3, 0.8, 0.5 over 0
        // give 0.8, while 0.4 over 0.9 leaves 0.9. A hit of -1 over 0 leaves 0.
        Assert.Equal(boomAfter, synth.State.Boom);
        Assert.Equal(0f, synth.State.Thump);
    }

    [Fact]
    public void MasterZeroGivesExactZerosWhileTheSoundRunsOnUnderneath()
    {
        var silent = Driving();
        var heard = Driving();
        silent.Master = 0;
        silent.GearCrack();
        heard.GearCrack();
        silent.Hit(1);
        heard.Hit(1);

        var quiet = new float[2 * 4800];
        var loud = new float[2 * 4800];
        silent.Render(quiet, 2);
        heard.Render(loud, 2);

        Assert.All(quiet, v => Assert.Equal(0f, v));
        Assert.Contains(loud, v => Math.Abs(v) > 0.01f);
        // The phase has advanced, so the zeros come from the gain and not from a skipped render.
        Assert.NotEqual(0.0, silent.State.Phase);

        // Everything but the gain moved exactly as it did with the sound on.
        Assert.NotEqual(0f, heard.Master);
        Assert.Equal(heard.State with { MasterIn = 0 }, silent.State);

        // With the gain restored, the next buffer must match from its first sample, so neither a
        // fade nor a lag may follow the silence.
        silent.Master = heard.Master;
        silent.Render(quiet, 2);
        heard.Render(loud, 2);
        Assert.Equal(loud, quiet);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void EveryChannelOfAFrameCarriesTheSameValue(int channels)
    {
        var synth = Driving();
        var mono = Driving();
        var data = new float[512 * channels];
        // A sample that Render fails to write stays NaN and cannot equal the reference.
        Array.Fill(data, float.NaN);
        var reference = new float[512];

        synth.Render(data, channels);
        mono.Render(reference, 1);

        // All values written, in frames of equal values, and the channel count changes nothing.
        for (int frame = 0; frame < 512; frame++)
            for (int ch = 0; ch < channels; ch++)
                Assert.Equal(reference[frame], data[frame * channels + ch]);
        Assert.Equal(mono.State, synth.State);
    }

    [Fact]
    public void BufferSizeDoesNotChangeTheSound()
    {
        var whole = Driving();
        var pieces = Driving();
        var one = new float[2 * 3001];
        var other = new float[one.Length];
        whole.Render(one, 2);
        int at = 0;
        // The sizes add up to 3001 frames and include 63, 64 and 65, so the cuts fall at uneven
        // places in the sound.
        foreach (int frames in new[] { 1, 63, 64, 65, 500, 7, 1024, 1277 })
        {
            pieces.Render(other.AsSpan(at, 2 * frames), 2);
            at += 2 * frames;
        }
        Assert.Equal(one.Length, at);
        Assert.Equal(one, other);
    }

    [Fact]
    public void PhaseThatRoundsUpToTheTableEndReadsTheGuardEntry()
    {
        // With the engine stopped the phase stays where it is put.
        var atEnd = new EngineSynth(SynthProbe.Rate) { Revs = 0 };
        var atStart = new EngineSynth(SynthProbe.Rate) { Revs = 0 };
        atEnd.State = atEnd.State with { Revs = 0, Phase = 1 - 1e-12 };
        atStart.State = atStart.State with { Revs = 0 };
        // 4096 × (1 - 1e-12) is about 4095.999999996. Floats just below 4096 lie about 0.00024
        // apart, so the cast gives 4096, one past the last ordinary entry.
        Assert.Equal(4096f, (float)(atEnd.State.Phase * EngineSynth.Size));

        var end = new float[1];
        var start = new float[1];
        atEnd.Render(end, 1);
        atStart.Render(start, 1);

        // The guard entry repeats entry 0, so this is the sound at phase 0.
        Assert.Equal(1 - 1e-12, atEnd.State.Phase);
        Assert.Equal(start[0], end[0], 1e-6f);
    }

    /// <summary>Frames, out of two seconds rendered frame by frame, where an overrun pop fired.</summary>
    static int Pops(float revs, float load)
    {
        var synth = new EngineSynth(SynthProbe.Rate) { Revs = revs, Load = load };
        SynthProbe.Mono(synth, 0.3);
        int pops = 0;
        var frame = new float[1];
        for (int i = 0; i < 2 * SynthProbe.Rate; i++)
        {
            float before = synth.State.Cut;
            synth.Render(frame, 1);
            // Cut only decays between pops and GearCrack is not called here, so a rise over one
            // frame marks a new pop. Longer buffers could hide a rise behind the decay that
            // follows it.
            if (synth.State.Cut > before)
                pops++;
        }
        return pops;
    }

    /// <summary>
    /// At zero load 9900 revs pop and 9830 itself does not. A load of 0.1 still pops at 18000,
    /// while 0.2 at 12000 does not.
    /// </summary>
    [Theory]
    [InlineData(12000, 0, true)]
    [InlineData(18000, 0.1f, true)]
    [InlineData(9900, 0, true)]
    [InlineData(9830, 0, false)]
    [InlineData(5000, 0, false)]
    [InlineData(3000, 0, false)]
    [InlineData(12000, 0.2f, false)]
    [InlineData(18000, 1, false)]
    public void OverrunPopsNeedAClosedThrottleAbove9830Revs(float revs, float load, bool pops)
    {
        int count = Pops(revs, load);
        if (pops)
            Assert.InRange(count, 6, 40); // about nine a second
        else
            Assert.Equal(0, count);
    }

    [Fact]
    public void StandingStillTheDrummingIsOnlyAnOffsetThatFadesOut()
    {
        float Difference(float speed)
        {
            // The pair differs only in Rumble, so subtracting their samples leaves what the
            // drumming adds. The first second is thrown away, which gives a standing offset time
            // to fade.
            var kerb = new EngineSynth(SynthProbe.Rate) { Speed = speed, Rumble = 1 };
            var road = new EngineSynth(SynthProbe.Rate) { Speed = speed, Rumble = 0 };
            SynthProbe.Mono(kerb, 1);
            SynthProbe.Mono(road, 1);
            float[] a = SynthProbe.Mono(kerb, 0.5), b = SynthProbe.Mono(road, 0.5);
            return a.Zip(b, (x, y) => Math.Abs(x - y)).Max();
        }

        Assert.True(Difference(0) < 1e-4f, $"standing: {Difference(0)}");
        Assert.True(Difference(20) > 0.02f, $"rolling: {Difference(20)}");
    }

    [Fact]
    public void RenderAllocatesNothing()
    {
        var synth = Driving();
        var stereo = new float[2 * 1024];
        var odd = new float[6 * 77];
        // Rendering both buffer shapes once beforehand keeps anything allocated only on a first
        // call out of the measured run.
        synth.Render(stereo, 2);
        synth.Render(odd, 6);

        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                synth.Hit(0.5f);
                synth.GearCrack();
                synth.Render(stereo, 2);
                synth.Render(odd, 6);
                synth.Render(Span<float>.Empty, 2);
            }
        }));
    }
}
