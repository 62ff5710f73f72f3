/*
 * Checks that a recorded lap survives being written to bytes and read back, and that bytes which
 * are not a sound ghost of the right circuit are refused with a FormatError. Two ghosts serve
 * throughout: a long one driven by the autopilot and a short one fed by hand, which the damage
 * tests corrupt at known offsets. A file carries a 32-byte hash of its circuit's shape, and Read
 * compares it with the hash the caller passes, or with a former one given beside it. The offsets
 * and messages below restate the format independently of GhostFile, so a change of layout or
 * wording has to be made here too.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
namespace Zarn10.Core.Tests;

public class GhostFileTests
{
    // Where things lie in a file: the header, then 66 bytes a sample.
    const int FormatAt = 12, HashAt = 16, AidAt = 48, GearsAt = 52, LapTimeAt = 53, CountAt = 57, RateAt = 61, SamplesAt = 65;
    /// <summary>
    /// Sixteen 4-byte floats, then a byte for the gear at 64 and one for the surface at 65.
    /// </summary>
    const int SampleSize = 66;

    static readonly byte[] OvalHash = GhostFile.HashOf(Laps.Oval.File);
    static readonly byte[] KestrelHash = GhostFile.HashOf(Laps.Kestrel.File);

    /// <summary>A lap of the autopilot's on the first packaged circuit, as the game would keep it.</summary>
    static readonly Ghost Kestrel = Kept(t => Laps.Record(Laps.Kestrel, t), aid: 2, autoGears: false);

    /// <summary>Two seconds fed by hand up the oval's straight, the revs and gear rising: small enough to mutate by the thousand.</summary>
    static readonly Ghost Short = Kept(t =>
    {
        // The car's fields are set before each Begin, Step or End, since the trace takes its
        // samples from the car at that call.
        var h = new Laps.Hand();
        void Set(int i)
        {
            h.Car.Revs = 6000 + 20 * i;
            h.Car.Gear = 1 + i / 60;
            h.Car.Yaw = 0.001f * i;
            h.Car.On = i % 50 < 10 ? Car.Surface.Kerb : Car.Surface.Road;
        }
        Set(0);
        h.Begin(0.2f);
        // Steps 1 to 359 and the End make 360 ticks, or 2 s. With a sample every second step and
        // one at each end, that is 181 samples.
        for (int i = 1; i < 360; i++)
        {
            Set(i);
            h.Step(0.2f + 0.3f * i);
        }
        // The last step brings the gear to 1 + 360 / 60 = 7, so the lap runs through gears 1 to 7.
        Set(360);
        h.End(108.2f);
        t.CopyFrom(h.Trace);
        return h.Now;
    }, aid: 0, autoGears: true);

    static Ghost Kept(Func<LapTrace, float> drive, int aid, bool autoGears)
    {
        var g = new Ghost { Aid = aid, AutoGears = autoGears };
        // The lap time must equal the one the trace ended with, or GhostFile.Write refuses the
        // ghost.
        g.LapTime = drive(g.Trace);
        return g;
    }

    /// <summary>
    /// Compares raw bytes rather than float values, so even a zero that changed its sign would
    /// count as a difference.
    /// </summary>
    static bool SameSamples(LapTrace a, LapTrace b) => MemoryMarshal.AsBytes(a.Samples).SequenceEqual(MemoryMarshal.AsBytes(b.Samples));

    [Fact]
    public void ALapReadsBackBitForBit()
    {
        var bytes = GhostFile.Write(Kestrel, KestrelHash);
        var read = GhostFile.Read(bytes, KestrelHash);

        Assert.True(read.Trace.Whole);
        Assert.True(SameSamples(Kestrel.Trace, read.Trace));
        Assert.Equal((2, false, Kestrel.LapTime), (read.Aid, read.AutoGears, read.LapTime));
        Assert.Equal(Kestrel.LapTime, read.Trace.LapTime);
        Assert.Equal(bytes, GhostFile.Write(read, KestrelHash));
        // Timed against as the lap itself was.
        int a = 0, b = 0;
        // The distances start before the line and run to its far side, so both clamped ends are
        // compared too. Each trace has its own cursor, as TimeAt moves the one it is given.
        for (float d = -5; d < Laps.Kestrel.Length + 5; d += 37.3f)
            Assert.Equal(Kestrel.Trace.TimeAt(d, ref a), read.Trace.TimeAt(d, ref b));
        Assert.Equal(Kestrel.Trace.At(40.01f).X, read.Trace.At(40.01f).X);
    }

    [Fact]
    public void ReadingIntoAGhostReusesItAndARefusalLeavesItAsItWas()
    {
        var into = new Ghost();
        var trace = into.Trace;
        Assert.Same(into, GhostFile.Read(GhostFile.Write(Kestrel, KestrelHash), KestrelHash, into));
        Assert.Same(trace, into.Trace);
        Assert.True(SameSamples(Kestrel.Trace, into.Trace));

        var damaged = GhostFile.Write(Short, OvalHash);
        // The fault lies a hundred samples in, so a reader that filled the ghost while still
        // checking would already have overwritten part of it.
        damaged[SamplesAt + 100 * SampleSize + 64] = 0; // gear 0 late in the file
        Assert.Throws<FormatError>(() => GhostFile.Read(damaged, OvalHash, into));
        Assert.True(SameSamples(Kestrel.Trace, into.Trace));
        Assert.Equal((2, false, Kestrel.LapTime, true), (into.Aid, into.AutoGears, into.LapTime, into.Trace.Whole));

        // The same ghost now takes a far shorter lap, so samples left over from the longer one
        // would show in the comparison.
        GhostFile.Read(GhostFile.Write(Short, OvalHash), OvalHash, into);
        Assert.True(SameSamples(Short.Trace, into.Trace));
        Assert.Equal((0, true), (into.Aid, into.AutoGears));
    }

    [Fact]
    public void TheHashIsOfTheShapeNotTheLayoutOfTheFile()
    {
        string text = File.ReadAllText(Layouts.PackagedFiles()[0]);
        // White space alone differs between the two texts, so equal hashes show that the hash is
        // taken from the parsed circuit and not from the file's bytes.
        var loose = CircuitFile.Read(Loosened(text));
        Assert.Equal(KestrelHash, GhostFile.HashOf(loose));
        Assert.Equal(GhostFile.FormerHashOf(CircuitFile.Read(text)), GhostFile.FormerHashOf(loose));
        Assert.Equal(32, KestrelHash.Length);
    }

    // What shapes the drive changes the fingerprint; the name, the scenery and a zero's sign do not.
    [Theory]
    [InlineData("renamed", true)]
    [InlineData("scenery cleared", true)]
    [InlineData("a tent added", true)]
    [InlineData("a zero written as -0", true)]
    [InlineData("a point moved east", false)]
    [InlineData("a point moved north", false)]
    [InlineData("a point raised", false)]
    [InlineData("a point banked", false)]
    [InlineData("a point widened", false)]
    [InlineData("the road widened", false)]
    [InlineData("the walls moved", false)]
    [InlineData("a point more", false)]
    public void TheFingerprintFollowsTheDriveAlone(string edit, bool same)
    {
        var circuit = CircuitFile.Read(File.ReadAllText(Layouts.PackagedFiles()[0]));
        var p = circuit.Points[3];
        switch (edit)
        {
            case "renamed": circuit.Name = "Elsewhere"; break;
            case "scenery cleared": circuit.Scenery.Clear(); break;
            case "a tent added": circuit.Scenery.Add(new CircuitFile.Item { Type = "tents" }); break;
            // This keeps the hash only because the point's bank is already zero in the file; the
            // bank itself does count, as the banked case shows.
            case "a zero written as -0": p.Bank = -0f; break;
            case "a point moved east": p.X += 0.01f; break;
            case "a point moved north": p.North += 0.01f; break;
            case "a point raised": p.Height += 0.01f; break;
            case "a point banked": p.Bank += 0.5f; break;
            case "a point widened": p.Width = 14; break;
            case "the road widened": circuit.Width += 1; break;
            case "the walls moved": circuit.Wall += 1; break;
            // The new point lies exactly on point 3, so the count of points changes while the
            // places they pass through do not.
            case "a point more": circuit.Points.Insert(4, new CircuitFile.Point { X = p.X, Height = p.Height, North = p.North }); break;
        }
        Assert.Equal(same, GhostFile.HashOf(circuit).AsSpan().SequenceEqual(KestrelHash));
    }

    [Fact]
    public void AFileOfTheFormerFingerprintIsStillReadAndOneOfNeitherIsAnotherShape()
    {
        var former = GhostFile.FormerHashOf(Laps.Kestrel.File);
        Assert.NotEqual(KestrelHash, former);
        // Write takes the hash as given, which lets the test make a file bearing the former one.
        var bytes = GhostFile.Write(Kestrel, former);
        Assert.Equal(Kestrel.LapTime, GhostFile.Read(bytes, KestrelHash, former).LapTime);
        Assert.Equal("This ghost was driven on another shape of this circuit",
            Assert.Throws<FormatError>(() => GhostFile.Read(bytes, KestrelHash)).Message);
        // Here both hashes belong to the oval, so neither matches and the former one opens no way
        // round the check.
        Assert.Throws<FormatError>(() => GhostFile.Read(bytes, OvalHash, GhostFile.FormerHashOf(Laps.Oval.File)));
    }

    [Fact]
    public void TheFingerprintIsFoundInAFilesFirstBytesAlone()
    {
        var bytes = GhostFile.Write(Kestrel, KestrelHash);
        Assert.Equal(KestrelHash, GhostFile.HashIn(bytes.AsSpan(0, GhostFile.HashEnd)));
        // One byte less cuts into the hash, and the answer is null rather than an exception.
        Assert.Null(GhostFile.HashIn(bytes.AsSpan(0, GhostFile.HashEnd - 1)));
        // The text is 55 bytes long, past the end of the hash at 48, so it is turned down for its
        // opening bytes and not for its length.
        Assert.Null(GhostFile.HashIn("these are my notes, a good deal longer than a header is"u8));
    }

    /// <summary>The JSON with white space added after every comma and colon outside its strings.</summary>
    static string Loosened(string json)
    {
        var b = new StringBuilder();
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            b.Append(c);
            if (inString)
            {
                // Copies the escaped character along with its backslash, so that \" does not end
                // the string. The text must be valid JSON, where a backslash is never the last
                // character.
                if (c == '\\') b.Append(json[++i]);
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c is ',' or ':') b.Append(" \n\t  ");
        }
        return b.ToString();
    }

    const string NotGhost = "This is not a ghost file";
    const string Newer = "This ghost was made with a newer version of the game";
    const string OtherShape = "This ghost was driven on another shape of this circuit";
    const string CutShort = "The ghost file is cut short";
    const string Damaged = "The ghost file is damaged";

    /// <summary>
    /// The checks run in a fixed order: ghost or not, format, circuit, length, then contents. The
    /// rows with two faults pin that order, for example format 2 on another circuit must report the
    /// newer version. A count that is negative or beyond a trace's capacity is reported as a file
    /// cut short.
    /// </summary>
    [Theory]
    [InlineData("nothing", NotGhost)]
    [InlineData("the header cut", NotGhost)]
    [InlineData("another magic", NotGhost)]
    [InlineData("a circuit file", NotGhost)]
    [InlineData("format 2", Newer)]
    [InlineData("format 2, cut short", Newer)]
    [InlineData("format 2, another circuit", Newer)]
    [InlineData("another circuit", OtherShape)]
    [InlineData("another circuit, cut short", OtherShape)]
    [InlineData("cut in a sample", CutShort)]
    [InlineData("cut at a sample", CutShort)]
    [InlineData("a count beyond a trace", CutShort)]
    [InlineData("a negative count", CutShort)]
    [InlineData("cut short and damaged", CutShort)]
    [InlineData("a NaN", Damaged)]
    [InlineData("an infinity", Damaged)]
    [InlineData("a time repeated", Damaged)]
    [InlineData("a time out of its place", Damaged)]
    [InlineData("an end long after", Damaged)]
    [InlineData("gear 0", Damaged)]
    [InlineData("gear 8", Damaged)]
    [InlineData("surface 4", Damaged)]
    [InlineData("a byte trailing", Damaged)]
    [InlineData("a count one short", Damaged)]
    [InlineData("one sample", Damaged)]
    [InlineData("another rate", Damaged)]
    [InlineData("aid 3", Damaged)]
    [InlineData("gears 2", Damaged)]
    [InlineData("another lap time", Damaged)]
    [InlineData("format 0", Damaged)]
    public void EachRefusalHasItsMessageInItsTurn(string how, string message)
    {
        var b = GhostFile.Write(Short, OvalHash);
        var hash = OvalHash;
        int n = Short.Trace.Count;
        // The byte offset of a field in a sample: Sample(4, 5) is 65 + 4 × 66 + 20 = 349. Field 16
        // lands on the gear byte, and one past it is the surface.
        int Sample(int i, int field) => SamplesAt + i * SampleSize + 4 * field;
        // The helpers capture the variable b, not the array, so they write to whatever b holds
        // when called. Slicing makes a new array.
        void Int(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
        void Float(int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
        float FloatAt(int at) => BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at));

        switch (how)
        {
            case "nothing": b = []; break;
            case "the header cut": b = b[..(SamplesAt - 1)]; break;
            case "another magic": b[3] ^= 0x20; break;
            case "a circuit file": b = Encoding.UTF8.GetBytes(Laps.Oval.File.Write()); break;
            case "format 2": Int(FormatAt, 2); break;
            case "format 2, cut short": Int(FormatAt, 2); b = b[..100]; break;
            case "format 2, another circuit": Int(FormatAt, 2); hash = KestrelHash; break;
            case "another circuit": hash = KestrelHash; break;
            case "another circuit, cut short": hash = KestrelHash; b = b[..(b.Length - 10)]; break;
            case "cut in a sample": b = b[..(b.Length - 10)]; break;
            // The cut leaves whole samples, so the refusal must come from comparing the length
            // with the count in the header.
            case "cut at a sample": b = b[..(b.Length - SampleSize)]; break;
            case "a count beyond a trace": Int(CountAt, LapTrace.Capacity + 1); break;
            case "a negative count": Int(CountAt, -1); break;
            case "cut short and damaged": Float(Sample(4, 5), float.NaN); b = b[..(b.Length - 1)]; break;
            case "a NaN": Float(Sample(5, 5), float.NaN); break;
            case "an infinity": Float(Sample(n - 1, 2), float.PositiveInfinity); break;
            case "a time repeated": Float(Sample(7, 0), FloatAt(Sample(6, 0))); break;
            // Moved by less than one interval, the time still lies between its neighbours. The
            // order is intact, and the refusal rests on the sample's expected place.
            case "a time out of its place": Float(Sample(7, 0), FloatAt(Sample(7, 0)) + 0.4f * LapTrace.Interval); break;
            case "an end long after":
                Float(Sample(n - 1, 0), FloatAt(Sample(n - 1, 0)) + 3 * LapTrace.Interval);
                // The lap time is moved along with the last sample, so that the gap before the end
                // is the fault found and not a lap time that disagrees.
                Float(LapTimeAt, FloatAt(Sample(n - 1, 0)));
                break;
            case "gear 0": b[Sample(9, 16)] = 0; break;
            case "gear 8": b[Sample(9, 16)] = 8; break;
            case "surface 4": b[Sample(n - 1, 16) + 1] = 4; break;
            case "a byte trailing": b = [.. b, 0]; break;
            case "a count one short": Int(CountAt, n - 1); break;
            // Count and length agree here, so the file is not cut short; a lap needs more than its
            // first sample.
            case "one sample": Int(CountAt, 1); b = b[..(SamplesAt + SampleSize)]; break;
            case "another rate": Int(RateAt, 60); break;
            case "aid 3": Int(AidAt, 3); break;
            case "gears 2": b[GearsAt] = 2; break;
            case "another lap time": Float(LapTimeAt, Short.LapTime + 0.001f); break;
            case "format 0": Int(FormatAt, 0); break;
            default: throw new ArgumentException(how);
        }
        Assert.Equal(message, Assert.Throws<FormatError>(() => GhostFile.Read(b, hash)).Message);
    }

    [Fact]
    public void OnlyAWholeLapWithItsOwnTimeIsWritten()
    {
        var begun = new Ghost();
        // Begun but never ended, so the trace holds a sample yet is not whole.
        begun.Trace.Begin(new Car(new CarData(), Laps.Oval));
        // The trace is whole, but the ghost's time is a second off the time the trace ended with.
        var misdated = new Ghost { LapTime = Short.LapTime + 1 };
        misdated.Trace.CopyFrom(Short.Trace);
        var unknownAid = new Ghost { Aid = 3, LapTime = Short.LapTime };
        unknownAid.Trace.CopyFrom(Short.Trace);
        foreach (var g in new[] { new Ghost(), begun, misdated, unknownAid })
            Assert.Throws<ArgumentException>(() => GhostFile.Write(g, OvalHash));
        Assert.Throws<ArgumentException>(() => GhostFile.Write(Short, new byte[16]));
    }

    /// <summary>
    /// Seeded mutations of whole files: bytes flipped (most in the header), numbers set to edge
    /// values, files cut, lengthened and spliced. Each read gives a whole ghost or a FormatError.
    /// </summary>
    [Theory]
    [InlineData(11, 6000, false)]
    [InlineData(12, 300, true)]
    public void MutatedFilesRaiseNothingButFormatErrors(int seed, int runs, bool kestrel)
    {
        var hash = kestrel ? KestrelHash : OvalHash;
        var original = GhostFile.Write(kestrel ? Kestrel : Short, hash);
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(seed);
        var messages = new Dictionary<string, int>();
        int read = 0;
        float[] edges = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0, -0f, float.MaxValue, float.Epsilon, -1, 1e9f];
        int[] ints = [0, 1, 2, -1, int.MaxValue, int.MinValue, LapTrace.Capacity, 91, 89];

        for (int run = 0; run < runs; run++)
        {
            byte[] b = (byte[])original.Clone();
            // A third of the picks fall in the header or the first 8 bytes of samples, which a
            // uniform pick over the whole file would seldom hit.
            int at = rng.Next(3) == 0 ? rng.Next(SamplesAt + 8) : rng.Next(b.Length);
            switch (rng.Next(8))
            {
                case 0:
                    for (int k = rng.Next(1, 5); k > 0; k--) b[rng.Next(3) == 0 ? rng.Next(SamplesAt) : rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                    break;
                // Held four bytes from the end so that the write fits; the place need not be the
                // start of a field.
                case 1: BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(Math.Min(at, b.Length - 4)), edges[rng.Next(edges.Length)]); break;
                case 2: BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(Math.Min(at, b.Length - 4)), ints[rng.Next(ints.Length)]); break;
                case 3: b = b[..rng.Next(b.Length)]; break;
                case 4: b = [.. b, .. Noise(rng, rng.Next(1, 200))]; break;
                // Drops up to 299 bytes from the middle and joins the rest, which shifts all that
                // follows out of line.
                case 5: b = [.. b[..at], .. b[Math.Min(b.Length, at + rng.Next(1, 300))..]]; break;
                case 6: b = Noise(rng, rng.Next(0, 400)); break;
                default: b[at] = (byte)rng.Next(256); break;
            }
            try
            {
                var g = GhostFile.Read(b, hash);
                // A failed assertion is not a FormatError, so the catch below does not swallow it,
                // nor an exception of another type from the reader.
                Assert.True(g.Trace.Whole);
                read++;
            }
            catch (FormatError e)
            {
                messages[e.Message] = messages.GetValueOrDefault(e.Message) + 1;
            }
        }
        // Five distinct messages are the five refusals listed above; fewer would mean the
        // mutations no longer reach one of the checks.
        Assert.True(messages.Count == 5, string.Join(", ", messages)); // every refusal was met
        // Some mutations must still be read, or the check for a whole trace would never have run.
        Assert.True(read > 0, "no mutation read");
    }

    static byte[] Noise(Random rng, int length)
    {
        var b = new byte[length];
        rng.NextBytes(b);
        return b;
    }
}
