using System.Runtime.InteropServices;

namespace Zarn10.Platform;

/// <summary>A colour of four 8-bit channels; alpha 255 is opaque. Laid out as GL reads vertex colours.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The channels as fractions of 255, the form shaders and clear colours take.</summary>
    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
