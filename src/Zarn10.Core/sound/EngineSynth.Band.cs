using System.Runtime.CompilerServices;

namespace Zarn10.Core;

public sealed partial class EngineSynth
{
    /// <summary>Second-order band-pass with a constant 0 dB peak.</summary>
    public sealed class Band
    {
        internal readonly float b0, a1, a2;
        internal float x1, x2, y1, y2;

        public Band(float rate, float hz, float q)
        {
            float w = hz * 6.2831855f / rate;
            float alpha = (float)Math.Sin(w) / (2 * q);
            float cos = (float)Math.Cos(w);
            b0 = alpha / (1 + alpha);
            a1 = -2 * cos / (1 + alpha);
            a2 = (1 - alpha) / (1 + alpha);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Run(float x)
        {
            // b1 is zero and b2 = -b0 for this shape, so only x - x2 is needed.
            float y = b0 * (x - x2) - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
