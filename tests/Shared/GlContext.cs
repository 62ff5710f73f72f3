using Zarn10.Platform;

namespace Zarn10.Testing;

/// <summary>One offscreen window and GL context for every test that draws; SDL and GL are
/// process-wide. Each test project adds its own shaders and helpers in a part of its own.</summary>
public sealed partial class GlContext : IDisposable
{
    public readonly Window Window;
    public readonly Renderer Renderer;

    public GlContext()
    {
        // The context is current on the thread that makes it: that is the tests' main thread.
        MainThread.Pin();
        Window.UseOffscreenDriver();
        Window = new Window("Zarn10 tests", 64, 64);
        Renderer = new Renderer(Window);
        Opened();
    }

    /// <summary>The project's own set-up, once the context is current.</summary>
    partial void Opened();

    public void Dispose() => Window.Dispose();

    /// <summary>The camera's view drawn into a small multisampled target and read back: RGB
    /// bytes, rows from the top, the caller's own.</summary>
    public byte[] Read(Camera camera, int width = 64, int height = 64)
    {
        using var capture = new Capture(Window, width, height);
        capture.Render(Renderer, camera);
        return (byte[])capture.Read().Clone();
    }
}

[CollectionDefinition("GL")]
public sealed class GlCollection : ICollectionFixture<GlContext>;
