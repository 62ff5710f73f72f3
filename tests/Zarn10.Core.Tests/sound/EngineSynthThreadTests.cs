/*
 * Checks that EngineSynth keeps its requests when Hit and GearCrack are called on several threads,
 * also while another one renders. Together starts a thread per action, releases them at a barrier
 * so that they overlap, and joins them before the test reads its results. Two tests look for the
 * strongest hit in State, and the third watches the samples themselves. Loops that render end on a
 * flag passed through Volatile.
 */
namespace Zarn10.Core.Tests;

public class EngineSynthThreadTests
{
    /// <summary>Runs the actions on their own threads, all released at once, and waits for them.</summary>
    static void Together(params Action[] actions)
    {
        using var start = new Barrier(actions.Length);
        Exception? failure = null;
        // ToList builds the threads once. Left lazy, the query would make new threads for the Join
        // pass, and joining a thread that was never started throws.
        var threads = actions.Select(action => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                action();
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the process, so one is kept and
                // rethrown to the test after the joins.
                failure ??= e;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (failure != null)
            throw new Exception("a thread failed", failure);
    }

    /// <summary>
    /// Strengths stay below 0.9, so a planted 0.95 is sure to be the strongest.
    /// </summary>
    static float[] Strengths(Random random, int count) =>
        Enumerable.Range(0, count).Select(_ => 0.9f * (float)random.NextDouble()).ToArray();

    [Fact]
    public void RacingHitsKeepTheStrongest()
    {
        // Rising strengths, interleaved between two threads, so nearly every call raises the
        // pending thump and the two race to write it; the last of one thread is the strongest.
        const int Count = 2000;
        // These run 2/4000, 4/4000 up to 1, and the others 1/4000, 3/4000 up to 3999/4000. If a
        // weaker hit overwrote the last one, Thump would end below 1.
        float[] mine = Enumerable.Range(0, Count).Select(i => (2 * i + 2) / (2f * Count)).ToArray();
        float[] yours = Enumerable.Range(0, Count).Select(i => (2 * i + 1) / (2f * Count)).ToArray();
        for (int round = 0; round < 300; round++)
        {
            var synth = new EngineSynth(SynthProbe.Rate);
            Together(
                () => { foreach (float s in mine) synth.Hit(s); },
                () => { foreach (float s in yours) synth.Hit(s); });
            // Nothing renders in this test, so the hit is still pending in Thump and has not
            // reached Boom.
            Assert.Equal(1f, synth.State.Thump);
        }
    }

    [Fact]
    public void NoRequestIsLostWhileTheAudioThreadTakesThem()
    {
        var random = new Random(2);
        for (int round = 0; round < 300; round++)
        {
            var synth = new EngineSynth(SynthProbe.Rate);
            // One of these 800 strengths is then replaced by 0.95, in mine on even rounds and in
            // yours on odd ones.
            float[] mine = Strengths(random, 400), yours = Strengths(random, 400);
            (round % 2 == 0 ? mine : yours)[random.Next(400)] = 0.95f;
            bool done = false;

            // Empty buffers take the requests and leave the envelopes still, so at the end
            // the thump shows the strongest hit that was ever taken.
            Together(
                () => { foreach (float s in mine) { synth.Hit(s); synth.GearCrack(); } },
                () => { foreach (float s in yours) synth.Hit(s); },
                () => { while (!Volatile.Read(ref done)) synth.Render(Span<float>.Empty, 2); },
                () => { Thread.Sleep(2); Volatile.Write(ref done, true); });
            // The flag may be set while hits are still arriving, so a last take after the joins
            // collects what the loop missed.
            synth.Render(Span<float>.Empty, 2);

            var state = synth.State;
            Assert.Equal(0.95f, state.Boom);
            Assert.Equal(1f, state.Cut);
            Assert.Equal(0f, state.Thump);
            Assert.Equal(0f, state.Crack);
        }
    }

    [Fact]
    public void RenderingWhileTheGameThreadHammersStaysSound()
    {
        var synth = new EngineSynth(SynthProbe.Rate) { Master = 0.8f };
        bool done = false;
        // Only the rendering thread writes these two, and they are read after the joins, so they
        // need no lock.
        float loudest = 0;
        bool finite = true;

        Together(
            () =>
            {
                var buffer = new float[2 * 256];
                while (!Volatile.Read(ref done))
                {
                    synth.Render(buffer, 2);
                    foreach (float v in buffer)
                    {
                        finite &= float.IsFinite(v);
                        loudest = Math.Max(loudest, Math.Abs(v));
                    }
                }
            },
            () =>
            {
                var random = new Random(3);
                for (int i = 0; i < 200_000; i++)
                {
                    synth.Revs = 18800 * (float)random.NextDouble();
                    synth.Load = (float)random.NextDouble();
                    synth.Speed = 97 * (float)random.NextDouble();
                    synth.Slide = (float)random.NextDouble();
                    synth.Rumble = random.Next(3) * 0.5f;
                    synth.Hit((float)random.NextDouble());
                }
            },
            () => { for (int i = 0; i < 200_000; i++) synth.GearCrack(); },
            () => { Thread.Sleep(300); Volatile.Write(ref done, true); });

        Assert.True(finite);
        // The upper bound is Master, and the lower one shows that there was sound to judge.
        Assert.InRange(loudest, 0.05f, 0.8f);
        Assert.InRange(synth.State.Boom, 0f, 1f);
    }
}
