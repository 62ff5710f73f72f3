namespace Zarn10.Platform.Tests;

/// <summary>A picture read back from a small multisampled target, rows from the top.</summary>
public sealed class Picture
{
    public readonly int Width, Height;
    public readonly byte[] Rgb;

    public Picture(GlContext gl, Camera camera, int width = 64, int height = 64)
    {
        Rgb = gl.Read(camera, width, height);
        Width = width;
        Height = height;
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public (int R, int G, int B) Centre => this[Width / 2, Height / 2];
}
