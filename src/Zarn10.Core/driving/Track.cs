namespace Zarn10.Core;

/// <summary>
/// The measured road of a circuit: the closed centre line resampled about every 2 m, with
/// direction, curvature, banking, gradient, width, racing line and speed limit per sample.
/// Read-only once built, apart from <see cref="SetSpeeds"/>.
/// </summary>
public sealed class Track
{
    /// <summary>Target distance between samples, m.</summary>
    public const float Spacing = 2;
    /// <summary>Spline points made between two circuit points.</summary>
    public const int Parts = 60;
    /// <summary>Width beyond the road edge that still follows the road's banking, m.</summary>
    public const float Shoulder = 1.3f;
    /// <summary>Where a lap is begun: the car stands on the centre line this far before the line, m.</summary>
    public const float StartBefore = 45;

    /// <summary>A located position on the track.</summary>
    public struct Spot
    {
        public int Index;
        public float Distance;
        public float Offset;
        public float Height;
        public float TX, TZ;
        public float Curve;
        public float Slope;
        public float Cross;
        public float Rise;
        public float Half;
    }

    public readonly string Name;
    public readonly float WallOffset;
    public readonly float Length;
    public readonly CircuitFile File;
    public readonly int Count;
    public readonly float[] X, Y, Z;
    public readonly float[] TX, TZ;
    public readonly float[] Curve, Smooth;
    public readonly float[] Line;
    public readonly float[] Speed;
    public readonly float[] Half;
    public readonly float[] Bank;
    public readonly float[] Slope;
    public readonly float[] Rise;
    /// <summary>The sample nearest to each circuit point.</summary>
    internal readonly int[] pointAt;

    public float Step => Length / Count;

    public Track(CircuitFile file)
    {
        Name = file.Name;
        WallOffset = file.Wall;
        File = file;

        float[] dense = Dense(Rows(file));
        float[] cum = Cumulate(dense);
        int n = dense.Length / Row;
        Length = cum[n];
        Count = SampleCount(Length);

        X = new float[Count]; Y = new float[Count]; Z = new float[Count];
        Bank = new float[Count]; Half = new float[Count];
        int seg = 0;
        for (int i = 0; i < Count; i++)
        {
            float target = Length * i / Count;
            while (seg < n - 1 && cum[seg + 1] < target) seg++;
            int a = seg * Row, b = (seg + 1) % n * Row;
            float f = (target - cum[seg]) / MathF.Max(1e-6f, cum[seg + 1] - cum[seg]);
            X[i] = dense[a] + (dense[b] - dense[a]) * f;
            Y[i] = dense[a + 1] + (dense[b + 1] - dense[a + 1]) * f;
            Z[i] = dense[a + 2] + (dense[b + 2] - dense[a + 2]) * f;
            Bank[i] = dense[a + 3] + (dense[b + 3] - dense[a + 3]) * f;
            Half[i] = MathF.Max(3, dense[a + 4] + (dense[b + 4] - dense[a + 4]) * f);
        }

        int points = file.Points.Count;
        pointAt = new int[points];
        for (int p = 0; p < points; p++)
            pointAt[p] = (int)MathF.Round(cum[Parts * p] / Length * Count) % Count;

        Y = Average(Average(Y, 8), 8);
        Bank = Average(Average(Bank, 8), 8);

        float step = Step;
        Slope = new float[Count];
        for (int i = 0; i < Count; i++) Slope[i] = (Y[At(i + 1)] - Y[At(i - 1)]) / (2 * step);
        var rise = new float[Count];
        for (int i = 0; i < Count; i++) rise[i] = (Slope[At(i + 2)] - Slope[At(i - 2)]) / (4 * step);
        Rise = Average(rise, 5);

        TX = new float[Count]; TZ = new float[Count];
        int lost = -1;
        for (int i = 0; i < Count; i++)
        {
            float dx = X[At(i + 1)] - X[At(i - 1)], dz = Z[At(i + 1)] - Z[At(i - 1)];
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len > 0)
            {
                TX[i] = dx / len;
                TZ[i] = dz / len;
            }
            else lost = i;
        }
        // Where the line doubles back exactly onto itself, the samples either side of the turn
        // meet and give no direction: such a sample keeps the direction of the one before it.
        if (lost >= 0) KeepDirections();

        var k = new float[Count];
        for (int i = 0; i < Count; i++)
            k[i] = ((TX[At(i + 2)] - TX[At(i - 2)]) * TZ[i] - (TZ[At(i + 2)] - TZ[At(i - 2)]) * TX[i]) / (4 * step);
        Curve = Average(k, 4);
        Smooth = Average(k, 20);

        var raw = new float[Count];
        for (int i = 0; i < Count; i++)
            raw[i] = MathF.Sign(Smooth[i]) * MathF.Min(Half[i] - 1.9f, MathF.Abs(Smooth[i]) * 620);
        Line = Average(Average(raw, 14), 14);

        Speed = new float[Count];
        SetSpeeds(new CarData());
    }

    void KeepDirections()
    {
        int start = -1;
        for (int i = 0; i < Count && start < 0; i++)
            if (TX[i] != 0 || TZ[i] != 0) start = i;
        if (start < 0) { Array.Fill(TZ, 1f); return; }
        for (int n = 1; n < Count; n++)
        {
            int i = At(start + n), before = At(start + n - 1);
            if (TX[i] == 0 && TZ[i] == 0) { TX[i] = TX[before]; TZ[i] = TZ[before]; }
        }
    }

    /// <summary>The sample count of a closed line of this length.</summary>
    internal static int SampleCount(float length) => (int)MathF.Round(length / Spacing);

    /// <summary>
    /// The length of the closed spline through the circuit's points, summed in the same order as
    /// a track sums it, without keeping the rows.
    /// </summary>
    internal static float MeasureLength(CircuitFile file)
    {
        float[] points = Rows(file);
        int n = points.Length / Row;
        Span<float> first = stackalloc float[Row], last = stackalloc float[Row], row = stackalloc float[Row];
        float length = 0;
        for (int i = 0; i < n; i++)
        {
            var knots = Knots(points, i, n);
            for (int j = 0; j < Parts; j++)
            {
                Evaluate(points, knots, j, row, 3); // the length needs only the position
                if (i == 0 && j == 0) row.CopyTo(first);
                else length += Dist(last, row);
                row.CopyTo(last);
            }
        }
        return length + Dist(last, first);
    }

    /// <summary>Numbers per row: east, height, north, banking tangent, half width.</summary>
    const int Row = 5;

    static float[] Rows(CircuitFile file)
    {
        var rows = new float[file.Points.Count * Row];
        for (int i = 0; i < file.Points.Count; i++)
        {
            var p = file.Points[i];
            rows[i * Row] = p.X;
            rows[i * Row + 1] = p.Height;
            rows[i * Row + 2] = p.North;
            rows[i * Row + 3] = (float)Math.Tan(p.Bank * (Math.PI / 180));
            rows[i * Row + 4] = (p.Width > 0 ? p.Width : file.Width) / 2;
        }
        return rows;
    }

    static float[] Cumulate(float[] dense)
    {
        int n = dense.Length / Row;
        var cum = new float[n + 1];
        for (int i = 0; i < n; i++)
            cum[i + 1] = cum[i] + Dist(dense.AsSpan(i * Row, Row), dense.AsSpan((i + 1) % n * Row, Row));
        return cum;
    }

    /// <summary>
    /// A centripetal Catmull–Rom spline through the points, 60 rows per point; the centripetal
    /// knots keep it from looping or cusping where points are unevenly spaced.
    /// </summary>
    static float[] Dense(float[] points)
    {
        int n = points.Length / Row;
        var rows = new float[n * Parts * Row];
        for (int i = 0; i < n; i++)
        {
            var knots = Knots(points, i, n);
            for (int j = 0; j < Parts; j++) Evaluate(points, knots, j, rows.AsSpan((i * Parts + j) * Row, Row));
        }
        return rows;
    }

    /// <summary>The four rows around the stretch from point i to i + 1 and their knot values.</summary>
    static (int p0, int p1, int p2, int p3, float t1, float t2, float t3) Knots(float[] points, int i, int n)
    {
        int p0 = (i - 1 + n) % n * Row, p1 = i * Row, p2 = (i + 1) % n * Row, p3 = (i + 2) % n * Row;
        float t1 = MathF.Sqrt(Dist(points.AsSpan(p0, Row), points.AsSpan(p1, Row)));
        float t2 = t1 + MathF.Sqrt(Dist(points.AsSpan(p1, Row), points.AsSpan(p2, Row)));
        float t3 = t2 + MathF.Sqrt(Dist(points.AsSpan(p2, Row), points.AsSpan(p3, Row)));
        return (p0, p1, p2, p3, t1, t2, t3);
    }

    /// <summary>Row j of the stretch, by the Barry–Goldman pyramid.</summary>
    static void Evaluate(float[] points, (int p0, int p1, int p2, int p3, float t1, float t2, float t3) k, int j, Span<float> r, int parts = Row)
    {
        if (j == 0)
        {
            // The pyramid gives the point itself here only up to rounding; take it exactly.
            points.AsSpan(k.p1, Row).CopyTo(r);
            return;
        }
        float t1 = k.t1, t2 = k.t2, t3 = k.t3;
        float t = t1 + (t2 - t1) * j / Parts;
        for (int c = 0; c < parts; c++)
        {
            float a1 = ((t1 - t) * points[k.p0 + c] + t * points[k.p1 + c]) / t1;
            float a2 = ((t2 - t) * points[k.p1 + c] + (t - t1) * points[k.p2 + c]) / (t2 - t1);
            float a3 = ((t3 - t) * points[k.p2 + c] + (t - t2) * points[k.p3 + c]) / (t3 - t2);
            float b1 = ((t2 - t) * a1 + t * a2) / t2;
            float b2 = ((t3 - t) * a2 + (t - t1) * a3) / (t3 - t1);
            r[c] = ((t2 - t) * b1 + (t - t1) * b2) / (t2 - t1);
        }
    }

    static float Dist(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        float dx = a[0] - b[0], dy = a[1] - b[1], dz = a[2] - b[2];
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>A circular box filter of radius r.</summary>
    float[] Average(float[] a, int r)
    {
        var result = new float[Count];
        float width = 2 * r + 1;
        for (int i = 0; i < Count; i++)
        {
            float sum = 0;
            for (int j = -r; j <= r; j++) sum += a[At(i + j)];
            result[i] = sum / width;
        }
        return result;
    }

    /// <summary>The index wrapped round the lap (a true modulo).</summary>
    public int At(int i)
    {
        int m = i % Count;
        return m < 0 ? m + Count : m;
    }

    /// <summary>The height change across the road; beyond the shoulder the ground stays level.</summary>
    public static float Fall(float bank, float half, float offset)
    {
        float edge = half + Shoulder;
        return -bank * Math.Clamp(offset, -edge, edge);
    }

    public float HeightAt(int i, float offset)
    {
        int s = At(i);
        return Y[s] + Fall(Bank[s], Half[s], offset);
    }

    /// <summary>The point <paramref name="offset"/> across sample i (wrapped), on the surface there
    /// and <paramref name="lift"/> over it: where the track view draws and a car or camera stands.</summary>
    public Vec3 Point(int i, float offset, float lift = 0)
    {
        int s = At(i);
        return new Vec3(X[s] + TZ[s] * offset, HeightAt(s, offset) + lift, Z[s] - TX[s] * offset);
    }

    /// <summary>Where the ground position (x, z) lies on the track; hint is a nearby sample or −1.</summary>
    public Spot Locate(float x, float z, int hint)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        if (hint >= 0)
        {
            for (int j = -12; j <= 12; j++)
            {
                int i = At(hint + j);
                float dx = x - X[i], dz = z - Z[i];
                float sq = dx * dx + dz * dz;
                if (sq < bestSq) { bestSq = sq; best = i; }
            }
        }
        if (hint < 0 || bestSq > 3600)
        {
            for (int i = 0; i < Count; i++)
            {
                float dx = x - X[i], dz = z - Z[i];
                float sq = dx * dx + dz * dz;
                if (sq < bestSq) { bestSq = sq; best = i; }
            }
        }

        int b = best;
        float step = Step;
        float d = (x - X[b]) * TX[b] + (z - Z[b]) * TZ[b];
        int a0, a1;
        float t;
        if (d >= 0) { a0 = b; a1 = At(b + 1); t = d / step; }
        else { a0 = At(b - 1); a1 = b; t = 1 + d / step; }
        t = Math.Clamp(t, 0f, 1f);

        float tx = TX[a0] + (TX[a1] - TX[a0]) * t, tz = TZ[a0] + (TZ[a1] - TZ[a0]) * t;
        float len = MathF.Sqrt(tx * tx + tz * tz);
        if (len > 0)
        {
            tx /= len;
            tz /= len;
        }
        else
        {
            // opposite directions either side of a turn that doubles back: take the nearer one
            int e = t < 0.5f ? a0 : a1;
            tx = TX[e];
            tz = TZ[e];
        }
        float half = Half[a0] + (Half[a1] - Half[a0]) * t;
        float bank = Bank[a0] + (Bank[a1] - Bank[a0]) * t;
        float y = Y[a0] + (Y[a1] - Y[a0]) * t;
        float cx = X[a0] + (X[a1] - X[a0]) * t, cz = Z[a0] + (Z[a1] - Z[a0]) * t;

        Spot s;
        s.Index = b;
        s.Distance = (a0 + t) * step;
        s.Offset = tz * (x - cx) - tx * (z - cz);
        s.Height = y + Fall(bank, half, s.Offset);
        s.TX = tx;
        s.TZ = tz;
        s.Curve = Curve[a0] + (Curve[a1] - Curve[a0]) * t;
        s.Slope = Slope[a0] + (Slope[a1] - Slope[a0]) * t;
        s.Cross = MathF.Abs(s.Offset) < half + Shoulder ? -bank : 0;
        s.Rise = Rise[a0] + (Rise[a1] - Rise[a0]) * t;
        s.Half = half;
        return s;
    }

    /// <summary>
    /// How far along the lap a ground position lies, 0 to <see cref="Length"/>, from a nearby
    /// sample. Unlike a spot's distance, which is measured along the nearest sample's direction
    /// and so jumps where the nearest sample changes off the centre line in a bend, this one runs
    /// on without a break: between two samples it goes from where the position is square to the
    /// first one's direction to where it is square to the second's.
    /// </summary>
    public float DistanceAt(float x, float z, int hint)
    {
        int i = At(hint), j;
        float gi = Ahead(i, x, z), gj;
        for (int n = 0; gi < 0 && n < 16; n++) gi = Ahead(i = At(i - 1), x, z);
        gj = Ahead(j = At(i + 1), x, z);
        for (int n = 0; gj >= 0 && n < 16; n++)
        {
            i = j;
            gi = gj;
            gj = Ahead(j = At(i + 1), x, z);
        }
        // Beyond the middle of a bend tighter than the position's offset there is no such pair.
        if (!(gi >= 0 && gj < 0)) return Locate(x, z, hint).Distance;
        return (i + gi / (gi - gj)) * Step;
    }

    /// <summary>How far a position lies ahead of a sample along its direction.</summary>
    float Ahead(int i, float x, float z) => (x - X[i]) * TX[i] + (z - Z[i]) * TZ[i];

    /// <summary>The sample at a position along the circuit counted in points (2.5 is halfway from point 2 to 3).</summary>
    public int SampleAt(float point)
    {
        int n = pointAt.Length;
        float p = point % n;
        if (p < 0) p += n;
        int w = (int)p;
        int k = w % n;
        int s0 = pointAt[k], s1 = pointAt[(k + 1) % n];
        int span = s1 - s0;
        if (!(s0 < s1)) span += Count;
        return At(s0 + (int)((p - w) * span));
    }

    /// <summary>The circuit point nearest to a sample, counted either way round the loop.</summary>
    public int PointNear(int sample)
    {
        int best = 0, bestCount = int.MaxValue;
        for (int p = 0; p < pointAt.Length; p++)
        {
            int d = Math.Abs(pointAt[p] - sample);
            int c = Math.Min(d, Count - d);
            if (c < bestCount) { bestCount = c; best = p; }
        }
        return best;
    }

    /// <summary>Kerbs line bends tighter than a radius of about 357 m.</summary>
    public bool HasKerb(int i) => MathF.Abs(Smooth[At(i)]) > 0.0028f;

    /// <summary>Gravel lies on the outside of bends tighter than a radius of 250 m.</summary>
    public bool HasGravel(int i, float offset)
    {
        float s = Smooth[At(i)];
        return MathF.Abs(s) > 0.004f && MathF.Sign(offset) != MathF.Sign(s);
    }

    /// <summary>Recomputes the speed limit for a car: cornering limits, then braking limits backwards.</summary>
    public void SetSpeeds(CarData car)
    {
        const float g = CarData.Gravity;
        float aero = car.Downforce * car.Grip * 0.5f * CarData.Air / car.Mass;
        for (int i = 0; i < Count; i++)
        {
            float s = MathF.Sign(Curve[i]);
            float friction = MathF.Max(0.3f, 0.9f * car.Grip + Bank[i] * s);
            float need = MathF.Abs(Curve[i]) - 0.9f * (aero + car.Grip * Rise[i]);
            Speed[i] = need <= 0.0001f ? car.TopSpeed : MathF.Min(car.TopSpeed, MathF.Sqrt(friction * g / need));
        }
        float step = Step;
        float halfAir = CarData.Air * 0.5f;
        // Two passes so that the braking before sample 0 reaches back over the end of the lap.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = Count - 1; i >= 0; i--)
            {
                float v = Speed[At(i + 1)];
                float decel = MathF.Max(4, 0.72f * car.Grip * g
                    + v * v * (car.Drag + 0.72f * car.Grip * car.Downforce) * halfAir / car.Mass
                    + Slope[i] * g
                    + 0.72f * car.Grip * v * v * MathF.Min(0, Rise[i]));
                Speed[i] = MathF.Min(Speed[i], MathF.Sqrt(v * v + 2 * decel * step));
            }
        }
    }
}
