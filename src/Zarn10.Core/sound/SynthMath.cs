using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zarn10.Core;

/// <summary>
/// Double-precision tanh and sine over whole vectors for the audio thread. Math.Tanh alone costs
/// more than the whole per-sample budget; these agree with Math.Tanh and Math.Sin to a few units
/// in the last place of a double. A fused multiply-add rounds once by definition, in hardware
/// or not, so every machine gets the same results.
/// </summary>
internal static class SynthMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector<double> Tanh(Vector<double> x)
    {
        // tanh|x| = (e^2|x| - 1) / (e^2|x| + 1), from e^y - 1 so nothing cancels near zero.
        // tanh(20) is 1 to double precision; the cap keeps the exponent in range.
        Vector<double> ax = Vector.Abs(x);
        Vector<double> grown = ExpMinusOne(Vector.Min(ax + ax, new Vector<double>(40)));
        Vector<double> t = grown / (grown + new Vector<double>(2));
        return Vector.AsVectorDouble(Vector.AsVectorInt64(t) | (Vector.AsVectorInt64(x) & new Vector<long>(long.MinValue)));
    }

    /// <summary>e^y - 1 for y from 0 to 40.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector<double> ExpMinusOne(Vector<double> y)
    {
        // y = k ln 2 + r with |r| <= ln 2 / 2; adding 1.5 * 2^52 rounds y / ln 2 to the integer k
        // and leaves k in the low bits.
        var one = Vector<double>.One;
        var magic = new Vector<double>(6755399441055744.0);
        Vector<double> shifted = y * new Vector<double>(1.4426950408889634) + magic;
        Vector<double> k = shifted - magic;
        Vector<double> r = y - k * new Vector<double>(0.6931471803691238) - k * new Vector<double>(1.9082149292705877e-10);

        // e^r - 1 by its Taylor series to r^12: the error is below 1e-15 on this range.
        Vector<double> p = new Vector<double>(1.0 / 479001600);
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 39916800));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 3628800));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 362880));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 40320));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 5040));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 720));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 120));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 24));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(1.0 / 6));
        p = Vector.FusedMultiplyAdd(p, r, new Vector<double>(0.5));
        p = Vector.FusedMultiplyAdd(p, r, one);
        Vector<double> q = p * r;

        // e^y - 1 = 2^k (q + 1) - 1 = 2^k q + (2^k - 1), exact in its last step for k = 0.
        Vector<long> power = Vector.AsVectorInt64(shifted) - Vector.AsVectorInt64(magic) + new Vector<long>(1023);
        Vector<double> scale = Vector.AsVectorDouble(Vector.ShiftLeft(power, 52));
        return Vector.FusedMultiplyAdd(scale, q, scale - one);
    }

    /// <summary>Sine of angles from 0 to a little over 2π (one oscillator cycle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector<double> SinCycle(Vector<double> angle)
    {
        // sin(a) = -sin(a - π); fold a - π into [-π/2, π/2] where the series converges fast.
        var one = Vector<double>.One;
        var pi = new Vector<double>(Math.PI);
        var half = new Vector<double>(Math.PI / 2);
        Vector<double> t = angle - pi;
        t = Vector.ConditionalSelect(Vector.GreaterThan(t, half), pi - t, t);
        t = Vector.ConditionalSelect(Vector.LessThan(t, -half), -pi - t, t);

        // Taylor series to t^19: the error is below 1e-15 on this range.
        Vector<double> t2 = t * t;
        Vector<double> s = new Vector<double>(-1.0 / 121645100408832000);
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(1.0 / 355687428096000));
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(-1.0 / 1307674368000));
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(1.0 / 6227020800));
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(-1.0 / 39916800));
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(1.0 / 362880));
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(-1.0 / 5040));
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(1.0 / 120));
        s = Vector.FusedMultiplyAdd(s, t2, new Vector<double>(-1.0 / 6));
        s = Vector.FusedMultiplyAdd(s, t2, one);
        return -t * s;
    }
}
