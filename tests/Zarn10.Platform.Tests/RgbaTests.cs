/*
 * Checks how a byte colour becomes linear floats, against worked values along the sRGB curve, and
 * that it packs into four bytes.
 */
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

public class RgbaTests
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(10, 0.0030352699f)]   // on the straight foot of the curve
    [InlineData(128, 0.21586050f)]
    [InlineData(203, 0.59720176f)]
    [InlineData(255, 1f)]
    public void GammaToLinearFollowsTheSRGBCurveAndKeepsAlpha(int channel, float linear)
    {
        var v = new Rgba((byte)channel, (byte)channel, (byte)channel, 51).ToLinear();
        Assert.Equal(linear, v.X, 1e-6f);
        Assert.Equal(v.X, v.Z);
        // Alpha is scaled without the curve: 51 / 255 = 0.2.
        Assert.Equal(0.2f, v.W, 1e-6f);
    }

    [Fact]
    public void AColourIsFourBytesAsGLReadsVertexColours()
    {
        Assert.Equal(4, System.Runtime.InteropServices.Marshal.SizeOf<Rgba>());
        Assert.Equal(255, new Rgba(1, 2, 3).A);
    }
}
