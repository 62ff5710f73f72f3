using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zarn10.Core;

/// <summary>A lap kept to race against: its trace and the aids and gearbox it was driven with.</summary>
public sealed class Ghost
{
    /// <summary>The level of aids: 0 beginner, 1 standard, 2 expert.</summary>
    public int Aid;
    public bool AutoGears;
    public float LapTime;
    public readonly LapTrace Trace = new();
}

/// <summary>
/// A ghost as bytes, little-endian: the magic text, the format, the circuit's hash, aid, gears,
/// lap time, sample count and rate, then the samples. A file is untrusted: reading it gives a
/// ghost or raises a <see cref="FormatError"/>, never anything else.
/// </summary>
public static class GhostFile
{
    public const int Format = 1;
    public const int HashSize = 32;
    /// <summary>Bytes of one sample: sixteen floats, the gear and the surface.</summary>
    public const int SampleSize = 16 * 4 + 2;

    static ReadOnlySpan<byte> Magic => "Zarn10 ghost"u8;
    // magic, format, hash, aid, gears, lap time, count, rate
    const int HeaderSize = 12 + 4 + HashSize + 4 + 1 + 4 + 4 + 4;

    const string NotGhost = "This is not a ghost file";
    const string Newer = "This ghost was made with a newer version of the game";
    const string OtherShape = "This ghost was driven on another shape of this circuit";
    const string CutShort = "The ghost file is cut short";
    const string Damaged = "The ghost file is damaged";

    static ReadOnlySpan<byte> DriveTag => "Zarn10 drive 1"u8;

    /// <summary>
    /// The circuit's fingerprint as a ghost file carries it: SHA-256 of what shapes the drive, the
    /// road's width and walls and every point with its height, bank and width, in order. Not its
    /// name nor its scenery: a ghost stays with a circuit renamed or dressed afresh.
    /// </summary>
    public static byte[] HashOf(CircuitFile circuit)
    {
        var points = circuit.Points;
        var bytes = new byte[DriveTag.Length + 4 * (2 + 5 * points.Count)];
        var o = bytes.AsSpan();
        DriveTag.CopyTo(o);
        int p = DriveTag.Length;
        // Adding 0 makes a zero written as "-0" the one written as "0": they drive the same.
        Put(o, ref p, circuit.Width + 0f);
        Put(o, ref p, circuit.Wall + 0f);
        foreach (var point in points)
        {
            Put(o, ref p, point.X + 0f);
            Put(o, ref p, point.Height + 0f);
            Put(o, ref p, point.North + 0f);
            Put(o, ref p, point.Bank + 0f);
            Put(o, ref p, point.Width + 0f);
        }
        return SHA256.HashData(bytes);
    }

    /// <summary>The fingerprint that ghost files carried before: of the circuit's whole canonical
    /// text, its name and scenery too. Such a file is still raced, so no best lap is lost to the change.</summary>
    public static byte[] FormerHashOf(CircuitFile circuit) => SHA256.HashData(Encoding.UTF8.GetBytes(circuit.Write()));

    /// <summary>The fingerprint in a ghost file's first bytes, or null when they are not a ghost's
    /// header: enough to find a file for a circuit without reading the file whole.</summary>
    public static byte[]? HashIn(ReadOnlySpan<byte> start)
    {
        int at = Magic.Length + 4;
        if (start.Length < at + HashSize || !start.StartsWith(Magic)) return null;
        return start.Slice(at, HashSize).ToArray();
    }

    /// <summary>The bytes a file's start must hold for <see cref="HashIn"/>.</summary>
    public const int HashEnd = 12 + 4 + HashSize;

    /// <summary>The ghost's bytes; only a whole lap whose time is the trace's is kept.</summary>
    public static byte[] Write(Ghost ghost, byte[] hash)
    {
        var trace = ghost.Trace;
        if (hash.Length != HashSize) throw new ArgumentException("A circuit hash is " + HashSize + " bytes", nameof(hash));
        if (!trace.Whole) throw new ArgumentException("Only a whole lap is kept as a ghost", nameof(ghost));
        if (ghost.LapTime != trace.LapTime) throw new ArgumentException("The ghost's lap time is not its trace's", nameof(ghost));
        if ((uint)ghost.Aid > 2) throw new ArgumentException("Aid levels are 0 to 2", nameof(ghost));
        float last = float.NegativeInfinity;
        for (int i = 0; i < trace.Count; i++)
        {
            var s = trace.Samples[i];
            if (!Sound(s) || !InTime(s.Time, i, trace.Count, last)) throw new ArgumentException("Sample " + i + " would not be read back", nameof(ghost));
            last = s.Time;
        }

        int n = trace.Count;
        var bytes = new byte[HeaderSize + n * SampleSize];
        var o = bytes.AsSpan();
        Magic.CopyTo(o);
        int p = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(o[p..], Format); p += 4;
        hash.CopyTo(o[p..]); p += HashSize;
        BinaryPrimitives.WriteInt32LittleEndian(o[p..], ghost.Aid); p += 4;
        o[p++] = ghost.AutoGears ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteSingleLittleEndian(o[p..], ghost.LapTime); p += 4;
        BinaryPrimitives.WriteInt32LittleEndian(o[p..], n); p += 4;
        BinaryPrimitives.WriteInt32LittleEndian(o[p..], LapTrace.Rate); p += 4;
        foreach (ref readonly var s in trace.Samples)
        {
            Put(o, ref p, s.Time); Put(o, ref p, s.Distance);
            Put(o, ref p, s.X); Put(o, ref p, s.Height); Put(o, ref p, s.Z);
            Put(o, ref p, s.Yaw); Put(o, ref p, s.SteerAngle); Put(o, ref p, s.Forward);
            Put(o, ref p, s.Throttle); Put(o, ref p, s.Brake); Put(o, ref p, s.Revs);
            Put(o, ref p, s.AccelSide); Put(o, ref p, s.AccelForward);
            Put(o, ref p, s.ClimbForward); Put(o, ref p, s.ClimbRight); Put(o, ref p, s.Press);
            o[p++] = (byte)s.Gear;
            o[p++] = (byte)s.On;
        }
        return bytes;
    }

    /// <summary>A new ghost from a file's bytes, for the circuit with this fingerprint (or, for a
    /// file written before, its former one).</summary>
    public static Ghost Read(ReadOnlySpan<byte> bytes, byte[] hash, byte[]? former = null) => Read(bytes, hash, former, new Ghost());

    /// <summary>Reads into a ghost already made, its buffer reused; on a refusal the ghost is left as it was.</summary>
    public static Ghost Read(ReadOnlySpan<byte> bytes, byte[] hash, Ghost into) => Read(bytes, hash, null, into);

    /// <summary>Reads into a ghost already made, for the circuit of that fingerprint or its former
    /// one; on a refusal the ghost is left as it was.</summary>
    public static Ghost Read(ReadOnlySpan<byte> bytes, byte[] hash, byte[]? former, Ghost into)
    {
        if (bytes.Length < HeaderSize || !bytes.StartsWith(Magic)) throw new FormatError(NotGhost);
        int p = Magic.Length;
        int format = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
        if (format > Format) throw new FormatError(Newer);
        if (format < 1) throw new FormatError(Damaged);
        var carried = bytes.Slice(p, HashSize);
        if (!carried.SequenceEqual(hash) && !(former != null && carried.SequenceEqual(former))) throw new FormatError(OtherShape);
        p += HashSize;
        int aid = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
        byte gears = bytes[p++];
        float lapTime = BinaryPrimitives.ReadSingleLittleEndian(bytes[p..]); p += 4;
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[p..]); p += 4;
        if ((uint)n > (uint)LapTrace.Capacity || bytes.Length - p < (long)n * SampleSize) throw new FormatError(CutShort);
        if (bytes.Length - p != n * SampleSize || n < 2 || rate != LapTrace.Rate || (uint)aid > 2 || gears > 1) throw new FormatError(Damaged);

        // Every sample is checked before any is taken, so a refused file changes nothing.
        var body = bytes[p..];
        float last = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var s = Decode(body, i);
            if (!Sound(s) || !InTime(s.Time, i, n, last)) throw new FormatError(Damaged);
            last = s.Time;
        }
        if (lapTime != last) throw new FormatError(Damaged);

        var samples = into.Trace.samples;
        for (int i = 0; i < n; i++) samples[i] = Decode(body, i);
        into.Trace.Loaded(n);
        into.Aid = aid;
        into.AutoGears = gears == 1;
        into.LapTime = lapTime;
        return into;
    }

    /// <summary>
    /// Times rise, and each sample stands at its place in time, which keeps posing at a time
    /// direct; the end sample comes within a sample of the one before it.
    /// </summary>
    static bool InTime(float time, int i, int n, float last)
    {
        const float slack = 0.25f * LapTrace.Interval;
        if (!(time > last)) return false;
        return i < n - 1 ? MathF.Abs(time - i * LapTrace.Interval) <= slack : time - last <= LapTrace.Interval + slack;
    }

    static bool Sound(in LapTrace.Sample s) =>
        float.IsFinite(s.Time) && float.IsFinite(s.Distance) && float.IsFinite(s.X) && float.IsFinite(s.Height)
        && float.IsFinite(s.Z) && float.IsFinite(s.Yaw) && float.IsFinite(s.SteerAngle) && float.IsFinite(s.Forward)
        && float.IsFinite(s.Throttle) && float.IsFinite(s.Brake) && float.IsFinite(s.Revs) && float.IsFinite(s.AccelSide)
        && float.IsFinite(s.AccelForward) && float.IsFinite(s.ClimbForward) && float.IsFinite(s.ClimbRight)
        && float.IsFinite(s.Press) && s.Gear >= 1 && s.Gear <= 7 && (uint)s.On <= (uint)Car.Surface.Gravel;

    static LapTrace.Sample Decode(ReadOnlySpan<byte> body, int i)
    {
        var b = body.Slice(i * SampleSize, SampleSize);
        LapTrace.Sample s;
        s.Time = Get(b, 0); s.Distance = Get(b, 1);
        s.X = Get(b, 2); s.Height = Get(b, 3); s.Z = Get(b, 4);
        s.Yaw = Get(b, 5); s.SteerAngle = Get(b, 6); s.Forward = Get(b, 7);
        s.Throttle = Get(b, 8); s.Brake = Get(b, 9); s.Revs = Get(b, 10);
        s.AccelSide = Get(b, 11); s.AccelForward = Get(b, 12);
        s.ClimbForward = Get(b, 13); s.ClimbRight = Get(b, 14); s.Press = Get(b, 15);
        s.Gear = b[64];
        s.On = (Car.Surface)b[65];
        return s;
    }

    static float Get(ReadOnlySpan<byte> b, int field) => BinaryPrimitives.ReadSingleLittleEndian(b[(field * 4)..]);

    static void Put(Span<byte> o, ref int p, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(o[p..], v);
        p += 4;
    }
}
