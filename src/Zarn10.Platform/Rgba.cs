using System.Runtime.InteropServices;

namespace Zarn10.Platform;

/// <summary>A colour of four 8-bit channels; alpha 255 is opaque. Laid out as GL reads vertex colours.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The channels as fractions of 255, the form shaders and clear colours take.</summary>
    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Red, green and blue turned from gamma-encoded to linear light; alpha as a fraction of 255.</summary>
    public Vector4 ToLinear() => new(Linear(R), Linear(G), Linear(B), A / 255f);

    static float Linear(byte channel)
    {
        double c = channel / 255.0;
        return (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
    }
}
