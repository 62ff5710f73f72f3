using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    // Values shared with the game thread, kept as float bits so every access is atomic: writes
    // and request swaps go through Interlocked (a full fence), reads through Volatile, the usual
    // mapping of sequentially consistent loads and stores on x64 and Arm64.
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
    /// <summary>Output gain, 0 to 1 (held there); 0 silences the output while the synthesis keeps running.</summary>
    public float Master { get => Read(ref masterIn); set => Write(ref masterIn, value); }

    // From here on, only the audio thread touches the state once construction is over. Tests
    // see all of it through State.
    readonly float[] on = new float[Size + 1];
    readonly float[] off = new float[Size + 1];
    readonly float rate;
    double phase;
    float revs = 5000;
    float load;
    float wind;
    float skid;
    float rumble;
    float cut;
    float boom;
    float hp;
    float hpIn;
    float low;
    float low2;
    float boomPhase;
    float rumblePhase;
    uint seed = 12345;
    readonly Band body;
    readonly Band pipe;
    readonly Band bite;

    // Per-frame factors, fixed by the rate: smoothing toward the controls (10 ms and 60 ms),
    // envelope decay, oscillator steps.
    readonly float fast, slow, cutKeep, boomKeep, boomStep, rumbleStep;
    readonly double phaseStep;

    // One period of the band-limiting basis: harmonic k at sample j is entry (k * j) mod Size.
    static readonly double[] cosines = Period(Math.Cos);
    static readonly double[] sines = Period(Math.Sin);

    public EngineSynth(float sampleRate)
    {
        rate = sampleRate;
        fast = 1 - (float)Math.Exp(-1 / (0.01 * rate));
        slow = 1 - (float)Math.Exp(-1 / (0.06 * rate));
        cutKeep = 1 - 1 / (0.012f * rate);
        boomKeep = 1 - 1 / (0.11f * rate);
        boomStep = 62 / rate;
        phaseStep = 1.0 / 120 / rate;
        rumbleStep = 1 / 1.25f / rate;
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
        // Taking a request is one atomic exchange, so one made meanwhile is kept for next time.
        if (Float(Interlocked.Exchange(ref crack, 0)) > 0)
            cut = 1;
        float hit = Float(Interlocked.Exchange(ref thump, 0));
        if (hit > 0)
            boom = Math.Max(boom, hit);

        // Frames go in blocks through several passes: two run the recurrences frame by frame,
        // the others the tanh and sine of whole vectors of frames at once. As one long chain
        // per frame the processor would wait on each costly result in turn.
        Span<double> wide = stackalloc double[Block * 3];
        Span<float> narrow = stackalloc float[Block * 6];
        int frames = data.Length / channels;
        for (int first = 0; first < frames; first += Block)
        {
            int count = Math.Min(Block, frames - first);
            // Whole vectors; the lanes past count hold finite leftovers whose results go unused.
            int lanes = (count + 2 * Vector<double>.Count - 1) / (2 * Vector<double>.Count) * 2 * Vector<double>.Count;
            Span<double> voiceIn = wide.Slice(0, lanes);
            Span<double> boomAngle = wide.Slice(Block, lanes);
            Span<double> hpOut = wide.Slice(Block * 2, lanes);
            Span<float> noise = narrow.Slice(0, lanes);
            Span<float> mix = narrow.Slice(Block, lanes);
            Span<float> boomAt = narrow.Slice(Block * 2, lanes);
            Span<float> lowAt = narrow.Slice(Block * 3, lanes);
            Span<float> voice = narrow.Slice(Block * 4, lanes);
            Span<float> boomSin = narrow.Slice(Block * 5, lanes);

            // Nothing that decays can go from above the threshold to subnormal within a block.
            load = Audible(load);
            wind = Audible(wind);
            skid = Audible(skid);
            rumble = Audible(rumble);
            cut = Audible(cut);
            boom = Audible(boom);

            Engine(voiceIn[..count], noise[..count]);
            Noises(noise[..count], mix[..count], boomAt[..count], boomAngle[..count], lowAt[..count]);
            Tanh(voiceIn, voice);
            SinCycle(boomAngle, boomSin);
            Mix(voice, mix, boomAt, boomSin, lowAt);
            Offset(mix[..count], hpOut[..count]);
            Tanh(hpOut, voice);
            Spread(voice[..count], data.Slice(first * channels, count * channels), channels);
        }
    }

    /// <summary>Smoothed revs and throttle, the engine cycle, both tables, the noise step, the
    /// overrun pops, the source signal through the three resonances: the engine voice before
    /// its soft clip.</summary>
    void Engine(Span<double> voiceIn, Span<float> noise)
    {
        // The three resonances run side by side in the lanes of one vector: the arithmetic of
        // Band.Run lane by lane, so the results are the same to the bit.
        var b0 = Vector128.Create(body.b0, pipe.b0, bite.b0, 0);
        var a1 = Vector128.Create(body.a1, pipe.a1, bite.a1, 0);
        var a2 = Vector128.Create(body.a2, pipe.a2, bite.a2, 0);
        var x1 = Vector128.Create(body.x1, pipe.x1, bite.x1, 0);
        var x2 = Vector128.Create(body.x2, pipe.x2, bite.x2, 0);
        var y1 = Vector128.Create(body.y1, pipe.y1, bite.y1, 0);
        var y2 = Vector128.Create(body.y2, pipe.y2, bite.y2, 0);
        float[] on = this.on, off = this.off;
        float fast = this.fast, cutKeep = this.cutKeep;
        double phaseStep = this.phaseStep;
        double phase = this.phase;
        float revs = this.revs, load = this.load, cut = this.cut;
        uint seed = this.seed;

        for (int k = 0; k < voiceIn.Length; k++)
        {
            revs += fast * (Revs - revs);
            load += fast * (Load - load);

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
            noise[k] = n;

            float h = (revs - 5000) * (1f / 13800);
            if (h < 0)
                h = 0;

            if (load < 0.15f && h > 0.35f && (seed >> 12) % 5200 == 0 && cut < 0.35f)
                cut = 0.35f;

            float x = Math.Abs(onValue) * n * 0.1f * load
                + onValue * load * (0.55f + 0.45f * h)
                + (0.22f + 0.2f * h) * offValue * (1 - load);

            var input = Vector128.Create(x);
            var y = b0 * (input - x2) - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = input;
            y2 = y1;
            y1 = y;

            float c = cut;
            cut *= cutKeep;

            voiceIn[k] = 2.1f * (0.42f * x + 0.75f * y.GetElement(0) + (0.55f + 0.35f * h) * y.GetElement(1)
                + 0.4f * y.GetElement(2) * load + 0.55f * n * c);
        }

        this.phase = phase;
        this.revs = revs;
        this.load = load;
        this.cut = cut;
        this.seed = seed;
        Keep(body, 0, x1, x2, y1, y2);
        Keep(pipe, 1, x1, x2, y1, y2);
        Keep(bite, 2, x1, x2, y1, y2);
    }

    static void Keep(Band band, int lane, Vector128<float> x1, Vector128<float> x2, Vector128<float> y1, Vector128<float> y2)
    {
        band.x1 = x1.GetElement(lane);
        band.x2 = x2.GetElement(lane);
        band.y1 = y1.GetElement(lane);
        band.y2 = y2.GetElement(lane);
    }

    /// <summary>Wind, tyre scrub, surface drumming and the thump envelope, from the frames' noise.</summary>
    void Noises(ReadOnlySpan<float> noise, Span<float> mix, Span<float> boomAt, Span<double> boomAngle, Span<float> lowAt)
    {
        float slow = this.slow, boomKeep = this.boomKeep, boomStep = this.boomStep, rumbleStep = this.rumbleStep;
        float wind = this.wind, skid = this.skid, rumble = this.rumble, low = this.low, low2 = this.low2;
        float rumblePhase = this.rumblePhase, boomPhase = this.boomPhase, boom = this.boom;
        for (int k = 0; k < noise.Length; k++)
        {
            wind += slow * (Speed * (1f / 97) - wind);
            skid += slow * (Slide - skid);
            rumble += slow * (Rumble - rumble);

            low += (noise[k] - low) * 0.06f;
            low2 += (low - low2) * 0.1f;

            rumblePhase += Speed * rumbleStep;
            if (rumblePhase > 1)
                rumblePhase -= 1;
            boomPhase += boomStep;
            if (boomPhase > 1)
                boomPhase -= 1;

            float square = rumblePhase < 0.5f ? 0.16f : -0.16f;
            mix[k] = 1.9f * wind * wind * low2 + 1.3f * skid * (low - low2) + rumble * square;
            boomAt[k] = boom;
            boomAngle[k] = 6.2832f * boomPhase;
            lowAt[k] = low;

            boom *= boomKeep;
        }
        this.wind = wind;
        this.skid = skid;
        this.rumble = rumble;
        this.low = low;
        this.low2 = low2;
        this.rumblePhase = rumblePhase;
        this.boomPhase = boomPhase;
        this.boom = boom;
    }

    /// <summary>Adds the clipped engine voice and the thump to the noise voices, in whole vectors.</summary>
    static void Mix(Span<float> voice, Span<float> mix, Span<float> boomAt, Span<float> boomSin, Span<float> lowAt)
    {
        Span<Vector<float>> voices = MemoryMarshal.Cast<float, Vector<float>>(voice);
        Span<Vector<float>> mixes = MemoryMarshal.Cast<float, Vector<float>>(mix);
        Span<Vector<float>> booms = MemoryMarshal.Cast<float, Vector<float>>(boomAt);
        Span<Vector<float>> sines = MemoryMarshal.Cast<float, Vector<float>>(boomSin);
        Span<Vector<float>> lows = MemoryMarshal.Cast<float, Vector<float>>(lowAt);
        for (int p = 0; p < mixes.Length; p++)
            mixes[p] = new Vector<float>(0.62f) * voices[p] + mixes[p]
                + booms[p] * (new Vector<float>(0.8f) * sines[p] + new Vector<float>(1.5f) * lows[p]);
    }

    /// <summary>The offset-removing filter.</summary>
    void Offset(ReadOnlySpan<float> mix, Span<double> hpOut)
    {
        float hp = this.hp, hpIn = this.hpIn;
        for (int k = 0; k < mix.Length; k++)
        {
            hp = 0.993f * (hp + mix[k] - hpIn);
            hpIn = mix[k];
            hpOut[k] = hp;
        }
        this.hp = hp;
        this.hpIn = hpIn;
    }

    /// <summary>The output value of each frame, scaled by Master, into all its channels. The
    /// shaped signal is a tanh, within ±1, so a gain held to 1 is all that keeps the output from
    /// clipping: up to 1 the samples are exactly Master times the shaped ones.</summary>
    void Spread(ReadOnlySpan<float> shaped, Span<float> block, int channels)
    {
        float gain = Math.Clamp(Master, 0f, 1f);
        if (channels == 2)
        {
            for (int k = 0; k < shaped.Length; k++)
            {
                float value = gain * shaped[k];
                block[2 * k] = value;
                block[2 * k + 1] = value;
            }
        }
        else
        {
            for (int k = 0, at = 0; k < shaped.Length; k++, at += channels)
                block.Slice(at, channels).Fill(gain * shaped[k]);
        }
    }

    /// <summary>tanh of whole vectors of values, rounded to float.</summary>
    static void Tanh(Span<double> values, Span<float> results)
    {
        Span<Vector<double>> inputs = MemoryMarshal.Cast<double, Vector<double>>(values);
        Span<Vector<float>> outputs = MemoryMarshal.Cast<float, Vector<float>>(results);
        for (int p = 0; p < outputs.Length; p++)
            outputs[p] = Vector.Narrow(SynthMath.Tanh(inputs[2 * p]), SynthMath.Tanh(inputs[2 * p + 1]));
    }

    /// <summary>Sine of whole vectors of angles in one cycle, rounded to float.</summary>
    static void SinCycle(Span<double> values, Span<float> results)
    {
        Span<Vector<double>> inputs = MemoryMarshal.Cast<double, Vector<double>>(values);
        Span<Vector<float>> outputs = MemoryMarshal.Cast<float, Vector<float>>(results);
        for (int p = 0; p < outputs.Length; p++)
            outputs[p] = Vector.Narrow(SynthMath.SinCycle(inputs[2 * p]), SynthMath.SinCycle(inputs[2 * p + 1]));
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
