using Silk.NET.OpenGL;

namespace Zarn10.Platform;

/// <summary>
/// Pictures of a camera's view: drawn into an off-screen target with a 24-bit depth buffer (and
/// the 8-bit stencil that shadows use) and
/// multisampling, resolved, read back, turned to top-down rows and written as 8-bit RGB PNG.
/// </summary>
public sealed unsafe class Capture : IDisposable
{
    readonly GL gl;
    public readonly int Width, Height, Samples;
    uint sampledFrame, sampledColour, sampledDepth, resolvedFrame, resolvedColour;
    readonly byte[] pixels;
    readonly byte[] row;

    public Capture(Window window, int width = 1280, int height = 800, int samples = 4)
    {
        gl = window.Gl;
        Width = width;
        Height = height;
        Samples = samples;
        pixels = new byte[width * height * 3];
        row = new byte[width * 3];

        sampledFrame = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, sampledFrame);
        sampledColour = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, sampledColour);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Rgba8, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, sampledColour);
        sampledDepth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, sampledDepth);
        gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)samples, InternalFormat.Depth24Stencil8, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, sampledDepth);
        Complete("multisampled");

        resolvedFrame = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, resolvedFrame);
        resolvedColour = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, resolvedColour);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Rgba8, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, resolvedColour);
        Complete("resolve");
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    void Complete(string which)
    {
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            Dispose();
            throw new PlatformError($"the {which} capture target of {Width}x{Height} with {Samples} samples cannot be made: {status}");
        }
    }

    /// <summary>The multisampled framebuffer drawn into, for a headset's eye drawn by a test.</summary>
    internal uint Framebuffer => sampledFrame;

    /// <summary>Draws the camera's view into the target.</summary>
    public void Render(Renderer renderer, Camera camera) => renderer.Render(camera, Width, Height, sampledFrame);

    /// <summary>
    /// The target's pixels as RGB bytes, rows from the top. The array is reused by the next read.
    /// </summary>
    public byte[] Read()
    {
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, sampledFrame);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, resolvedFrame);
        gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        ReadRows(gl, resolvedFrame, Width, Height, pixels, row);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        return pixels;
    }

    /// <summary>A framebuffer's pixels as RGB bytes into <paramref name="into"/>, rows from the top
    /// (<paramref name="row"/> holds one row while they are turned).</summary>
    internal static void ReadRows(GL gl, uint framebuffer, int width, int height, byte[] into, byte[] row)
    {
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, framebuffer);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = into)
            gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgb, PixelType.UnsignedByte, p);
        // GL's rows run from the bottom; pictures run from the top.
        int stride = width * 3;
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = into.AsSpan(top * stride, stride);
            var b = into.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    /// <summary>The target's picture as PNG bytes, 8-bit RGB.</summary>
    public byte[] Png() => Platform.Png.Rgb(Read(), Width, Height);

    /// <summary>Renders the camera and writes the picture to the path, replacing any file there.</summary>
    public void Save(Renderer renderer, Camera camera, string path)
    {
        Render(renderer, camera);
        File.WriteAllBytes(path, Png());
    }

    public void Dispose()
    {
        if (Window.Current?.Gl != gl) return;
        gl.DeleteFramebuffer(sampledFrame);
        gl.DeleteFramebuffer(resolvedFrame);
        gl.DeleteRenderbuffer(sampledColour);
        gl.DeleteRenderbuffer(sampledDepth);
        gl.DeleteRenderbuffer(resolvedColour);
        sampledFrame = resolvedFrame = sampledColour = sampledDepth = resolvedColour = 0;
    }
}
