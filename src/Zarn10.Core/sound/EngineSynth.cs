using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarn10.Core;

/// <summary>
/// The car's whole sound as one mono signal: engine note, gear and overrun crackle, wind, tyre
/// scrub, surface drumming and impact thumps. The game thread writes the six control values and
/// the two requests; the audio thread calls <see cref="Render"/>. Nothing here takes a lock.
/// </summary>
public sealed partial class EngineSynth
{
    public const int Size = 4096;
    public const int Harmonics = 110;

    // Frames per pass of Render.
    const int Block = 64;

    // Values shared with the game thread, kept as float bits so every access can be atomic:
    // writes go through Interlocked (a full fence), reads through Volatile.
    int revsIn = Bits(5000f);
    int loadIn = Bits(0f);
    int speedIn = Bits(0f);
    int slideIn = Bits(0f);
    int rumbleIn = Bits(0f);
    int masterIn = Bits(0.5f);
    int crack = Bits(0f);
    int thump = Bits(0f);

    /// <summary>Engine speed in rpm.</summary>
    public float Revs { get => Read(ref revsIn); set => Write(ref revsIn, value); }
    /// <summary>Throttle, 0 to 1.</summary>
    public float Load { get => Read(ref loadIn); set => Write(ref loadIn, value); }
    /// <summary>Road speed in m/s, never negative.</summary>
    public float Speed { get => Read(ref speedIn); set => Write(ref speedIn, value); }
    /// <summary>Tyre slide amount, 0 when none.</summary>
    public float Slide { get => Read(ref slideIn); set => Write(ref slideIn, value); }
    /// <summary>Surface drumming: 0 road, 0.5 grass or gravel, 1 kerb.</summary>
    public float Rumble { get => Read(ref rumbleIn); set => Write(ref rumbleIn, value); }
    /// <summary>Output gain; 0 silences the output while the synthesis keeps running.</summary>
    public float Master { get => Read(ref masterIn); set => Write(ref masterIn, value); }

    // From here on, only the audio thread touches the state once construction is over.
    internal readonly float[] on = new float[Size + 1];
    internal readonly float[] off = new float[Size + 1];
    internal readonly float rate;
    internal double phase;
    internal float revs = 5000;
    internal float load;
    internal float wind;
    internal float skid;
    internal float rumble;
    internal float cut;
    internal float boom;
    internal float hp;
    internal float hpIn;
    internal float low;
    internal float low2;
    internal float boomPhase;
    internal float rumblePhase;
    internal uint seed = 12345;
    internal readonly Band body;
    internal readonly Band pipe;
    internal readonly Band bite;

    // One period of the band-limiting basis: harmonic k at sample j is entry (k * j) mod Size.
    static readonly double[] cosines = Period(Math.Cos);
    static readonly double[] sines = Period(Math.Sin);

    public EngineSynth(float sampleRate)
    {
        rate = sampleRate;
        body = new Band(rate, 820, 1.1f);
        pipe = new Band(rate, 2100, 1.6f);
        bite = new Band(rate, 4300, 1.4f);
        Fill(on, 0.17f, 0.1f, 0.004f);
        Fill(off, 0.42f, 0.34f, 0.011f);
    }

    /// <summary>Asks for a gear-change crackle at the start of the next buffer.</summary>
    public void GearCrack() => Interlocked.Exchange(ref crack, Bits(1f));

    /// <summary>Asks for an impact thump; of several before the next buffer the strongest wins.</summary>
    public void Hit(float strength)
    {
        // Compare-and-swap so a stronger hit is never overwritten by a weaker one racing it,
        // nor lost against the audio thread taking the request.
        int want = Bits(strength);
        int seen = Volatile.Read(ref thump);
        while (strength > Float(seen))
        {
            int was = Interlocked.CompareExchange(ref thump, want, seen);
            if (was == seen)
                return;
            seen = was;
        }
    }

    /// <summary>
    /// Fills the interleaved buffer with the next stretch of sound, the same value in every
    /// channel of a frame. Runs on the audio thread and allocates nothing.
    /// </summary>
    public void Render(Span<float> data, int channels)
    {
        float a = (float)Math.Exp(-1 / (0.01 * rate));
        float b = (float)Math.Exp(-1 / (0.06 * rate));
        // Taking a request is one atomic exchange, so one made meanwhile is kept for next time.
        if (Float(Interlocked.Exchange(ref crack, 0)) > 0)
            cut = 1;
        float hit = Float(Interlocked.Exchange(ref thump, 0));
        if (hit > 0)
            boom = Math.Max(boom, hit);

        float fast = 1 - a;
        float slow = 1 - b;
        float cutKeep = 1 - 1 / (0.012f * rate);
        float boomKeep = 1 - 1 / (0.11f * rate);
        float boomStep = 62 / rate;
        double phaseStep = 1.0 / 120 / rate;
        float rumbleStep = 1 / 1.25f / rate;
        float[] on = this.on, off = this.off;

        // Frames go in blocks through several passes: one runs the recurrences frame by frame,
        // the others the tanh and sine of whole vectors of frames at once. As one chain per
        // frame the processor would wait on each costly result in turn.
        Span<double> wide = stackalloc double[Block * 3];
        Span<double> voiceIn = wide[..Block];
        Span<double> boomAngle = wide.Slice(Block, Block);
        Span<double> hpOut = wide.Slice(Block * 2, Block);
        Span<float> narrow = stackalloc float[Block * 8];
        Span<float> windPart = narrow[..Block];
        Span<float> skidPart = narrow.Slice(Block, Block);
        Span<float> rumblePart = narrow.Slice(Block * 2, Block);
        Span<float> boomAt = narrow.Slice(Block * 3, Block);
        Span<float> lowAt = narrow.Slice(Block * 4, Block);
        Span<float> gain = narrow.Slice(Block * 5, Block);
        Span<float> shaped = narrow.Slice(Block * 6, Block);
        Span<float> boomSin = narrow.Slice(Block * 7, Block);

        int frames = data.Length / channels;
        for (int first = 0; first < frames; first += Block)
        {
            int count = Math.Min(Block, frames - first);
            for (int k = 0; k < count; k++)
            {
                revs += fast * (Revs - revs);
                load = Audible(load + fast * (Load - load));
                wind = Audible(wind + slow * (Speed * (1f / 97) - wind));
                skid = Audible(skid + slow * (Slide - skid));
                rumble = Audible(rumble + slow * (Rumble - rumble));

                phase += revs * phaseStep;
                if (phase >= 1)
                    phase -= 1;

                // A phase just below 1 can round up to Size; the guard entry is then the right neighbour.
                float pos = (float)(phase * Size);
                int i = Math.Min((int)pos, Size - 1);
                float f = pos - i;
                float onValue = on[i] + f * (on[i + 1] - on[i]);
                float offValue = off[i] + f * (off[i + 1] - off[i]);

                seed = unchecked(seed * 1664525 + 1013904223);
                float n = (seed >> 8) * (1f / 8388608) - 1;

                float h = (revs - 5000) * (1f / 13800);
                if (h < 0)
                    h = 0;

                if (load < 0.15f && h > 0.35f && (seed >> 12) % 5200 == 0 && cut < 0.35f)
                    cut = 0.35f;

                float x = Math.Abs(onValue) * n * 0.1f * load
                    + onValue * load * (0.55f + 0.45f * h)
                    + (0.22f + 0.2f * h) * offValue * (1 - load);

                float bodyOut = body.Run(x);
                float pipeOut = pipe.Run(x);
                float biteOut = bite.Run(x);

                float c = cut;
                cut = Audible(cut * cutKeep);

                voiceIn[k] = 2.1f * (0.42f * x + 0.75f * bodyOut + (0.55f + 0.35f * h) * pipeOut
                    + 0.4f * biteOut * load + 0.55f * n * c);

                low += (n - low) * 0.06f;
                low2 += (low - low2) * 0.1f;

                rumblePhase += Speed * rumbleStep;
                if (rumblePhase > 1)
                    rumblePhase -= 1;
                boomPhase += boomStep;
                if (boomPhase > 1)
                    boomPhase -= 1;

                float square = rumblePhase < 0.5f ? 0.16f : -0.16f;

                windPart[k] = 1.9f * wind * wind * low2;
                skidPart[k] = 1.3f * skid * (low - low2);
                rumblePart[k] = rumble * square;
                boomAt[k] = boom;
                boomAngle[k] = 6.2832f * boomPhase;
                lowAt[k] = low;

                boom = Audible(boom * boomKeep);
                gain[k] = Master;
            }

            // Lanes past count hold finite leftovers; their results are never used.
            int pairs = (count + 2 * Lanes - 1) / (2 * Lanes);
            Narrow(voiceIn, shaped, pairs, tanh: true);
            Narrow(boomAngle, boomSin, pairs, tanh: false);

            for (int k = 0; k < count; k++)
            {
                float mix = 0.62f * shaped[k] + windPart[k] + skidPart[k] + rumblePart[k]
                    + boomAt[k] * (0.8f * boomSin[k] + 1.5f * lowAt[k]);
                hp = 0.993f * (hp + mix - hpIn);
                hpIn = mix;
                hpOut[k] = hp;
            }

            Narrow(hpOut, shaped, pairs, tanh: true);

            for (int k = 0, at = first * channels; k < count; k++, at += channels)
            {
                float value = gain[k] * shaped[k];
                for (int ch = 0; ch < channels; ch++)
                    data[at + ch] = value;
            }
        }
    }

    static int Lanes => Vector<double>.Count;

    /// <summary>tanh or sine of the first pairs × 2 vectors of values, rounded to float.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Narrow(Span<double> values, Span<float> results, int pairs, bool tanh)
    {
        Span<Vector<double>> inputs = MemoryMarshal.Cast<double, Vector<double>>(values);
        Span<Vector<float>> outputs = MemoryMarshal.Cast<float, Vector<float>>(results);
        for (int p = 0; p < pairs; p++)
        {
            Vector<double> lower = inputs[2 * p], upper = inputs[2 * p + 1];
            outputs[p] = tanh
                ? Vector.Narrow(SynthMath.Tanh(lower), SynthMath.Tanh(upper))
                : Vector.Narrow(SynthMath.SinCycle(lower), SynthMath.SinCycle(upper));
        }
    }

    /// <summary>Builds one band-limited single-cycle table of ten pulses.</summary>
    void Fill(float[] table, float width, float uneven, float jitter)
    {
        // A fixed seed makes the tables the same on every run.
        var random = new Random(10);
        var raw = new float[Size];
        var times = new float[10];
        var gains = new float[10];
        for (int j = 0; j < 10; j++)
        {
            times[j] = j / 10f + ((float)random.NextDouble() - 0.5f) * jitter;
            float g = j % 2 == 0 ? 1 : 1 - 2.2f * uneven;
            gains[j] = g + ((float)random.NextDouble() - 0.5f) * uneven;
        }

        for (int i = 0; i < Size; i++)
        {
            float p = i / (float)Size;
            for (int j = 0; j < 10; j++)
            {
                float d = ((p - times[j]) % 1 + 1) % 1;
                float a = 10 * d / width;
                if (a > 12)
                    continue;
                double dip = a - 2.2;
                double shape = Math.Min(1, 6.0 * a) * Math.Exp(-a) - 0.35 * Math.Exp(-dip * dip);
                raw[i] += (float)(gains[j] * shape);
            }
        }

        // Keep harmonics 1 to Harmonics only: no constant part, nothing that could alias.
        const int mask = Size - 1;
        for (int k = 1; k <= Harmonics; k++)
        {
            double cosSum = 0, sinSum = 0;
            for (int j = 0, m = 0; j < Size; j++, m = (m + k) & mask)
            {
                cosSum += raw[j] * cosines[m];
                sinSum += raw[j] * sines[m];
            }
            cosSum *= 1.0 / 2048;
            sinSum *= 1.0 / 2048;
            for (int j = 0, m = 0; j < Size; j++, m = (m + k) & mask)
                table[j] += (float)(cosSum * cosines[m] + sinSum * sines[m]);
        }

        float peak = 0;
        for (int i = 0; i < Size; i++)
            peak = Math.Max(peak, Math.Abs(table[i]));
        for (int i = 0; i < Size; i++)
            table[i] /= peak;
        table[Size] = table[0];
    }

    static double[] Period(Func<double, double> wave)
    {
        var values = new double[Size];
        for (int m = 0; m < Size; m++)
            values[m] = wave(6.283185307179586 * m / Size);
        return values;
    }

    // A value that decays toward zero ends up subnormal, where every operation on it costs
    // dozens of cycles; far below anything audible it is simply zero.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Audible(float value) => Math.Abs(value) < 1e-15f ? 0 : value;

    static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
    static float Float(int bits) => BitConverter.Int32BitsToSingle(bits);
    static float Read(ref int bits) => Float(Volatile.Read(ref bits));
    static void Write(ref int bits, float value) => Interlocked.Exchange(ref bits, Bits(value));
}
