using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Zarn10.Platform;

/// <summary>
/// The program's window and its OpenGL 3.3 core context. A real window is used when a display can
/// be opened; otherwise SDL's offscreen driver gives a context with no window on screen, so the
/// game and its tests run on a machine without a display.
/// </summary>
public sealed unsafe class Window : IDisposable
{
    const SDL_InitFlags Needs = SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS;

    SDL_Window* window;
    SDL_GLContextState* context;
    bool videoStarted;
    bool fullscreen;
    bool fullscreenRefused;

    /// <summary>The context's functions; every GL call of the platform goes through it.</summary>
    internal readonly GL Gl;
    /// <summary>SDL's name of the video driver in use ("x11", "wayland", "offscreen", ...).</summary>
    public readonly string Driver;
    /// <summary>The GL version text of the context, for the log.</summary>
    public readonly string Version;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>No window is on screen: frames render, but nothing is presented.</summary>
    public bool Offscreen => Driver == "offscreen";

    /// <summary>The window whose context is current; meshes and shaders are uploaded to it.</summary>
    public static Window? Current { get; private set; }

    /// <summary>The id the desktop pairs the window with its menu entry by (X11's window class,
    /// Wayland's app id): the name of the download's zarn10.desktop.</summary>
    public const string AppId = "zarn10";

    public Window(string title, int width, int height) : this(title, width, height, 3, 3) { }

    /// <summary>Windows made from now on use SDL's offscreen driver, display or not: the tests and
    /// benchmarks draw the same on every machine. It takes hold when no window is open.</summary>
    public static void UseOffscreenDriver() => Sdl.Override(SDL_HINT_VIDEO_DRIVER, "offscreen");

    // The version asked for is a seam: tests ask for one no driver has to see the failure.
    internal Window(string title, int width, int height, int major, int minor)
    {
        Sdl.Hint(SDL_HINT_APP_ID, AppId);
        Driver = StartVideo();
        videoStarted = true;
        try
        {
            SDL_GL_ResetAttributes();
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, major);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, minor);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);

            var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
            if (Driver == "offscreen") flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
            window = SDL_CreateWindow(title, width, height, flags);
            if (window == null)
                throw new PlatformError($"no window with OpenGL could be made (video driver {Driver}): {SDL_GetError()}");
            context = SDL_GL_CreateContext(window);
            if (context == null)
                throw new PlatformError($"no OpenGL {major}.{minor} core context could be made (video driver {Driver}): {SDL_GetError()}");
            SDL_GL_MakeCurrent(window, context);

            Gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
            int hasMajor = Gl.GetInteger(GLEnum.MajorVersion), hasMinor = Gl.GetInteger(GLEnum.MinorVersion);
            if (hasMajor * 10 + hasMinor < major * 10 + minor)
                throw new PlatformError($"OpenGL {major}.{minor} core is needed but the context gives {hasMajor}.{hasMinor} (video driver {Driver})");
            Version = Gl.GetStringS(StringName.Version) ?? $"{hasMajor}.{hasMinor}";

            int w, h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            Width = w;
            Height = h;
            Current = this;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    // A driver named by the hint or the environment is used as it is; otherwise SDL picks a
    // display, and when none opens the offscreen driver stands in.
    static string StartVideo()
    {
        string? asked = Sdl.Hint(SDL_HINT_VIDEO_DRIVER);
        if (Sdl.Start(Needs, out string error))
            return SDL_GetCurrentVideoDriver() ?? "";
        if (string.IsNullOrEmpty(asked))
        {
            Sdl.Hint(SDL_HINT_VIDEO_DRIVER, "offscreen");
            if (Sdl.Start(Needs, out string second))
                return SDL_GetCurrentVideoDriver() ?? "offscreen";
            error = second;
        }
        throw new PlatformError($"no video output could be opened: {error}");
    }

    /// <summary>Makes this window's context the current one.</summary>
    public void MakeCurrent()
    {
        SDL_GL_MakeCurrent(window, context);
        Current = this;
    }

    /// <summary>0 presents as fast as frames come, 1 waits for every display refresh.</summary>
    public void SwapInterval(int interval) => SDL_GL_SetSwapInterval(interval);

    /// <summary>A present waits for the display's refresh: vsync is on and the window is on a
    /// screen, shown, not minimised and not covered. Otherwise a swap returns at once (or is
    /// never made, offscreen), and the frame loop paces itself.</summary>
    public bool Paced
    {
        get
        {
            if (Offscreen) return false;
            const SDL_WindowFlags unseen = SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_OCCLUDED;
            if ((SDL_GetWindowFlags(window) & unseen) != 0) return false;
            int interval;
            // The interval the context really has: a driver may refuse the one asked for.
            return SDL_GL_GetSwapInterval(&interval) && interval != 0;
        }
    }

    /// <summary>Refreshes per second of the display the window is on, as SDL reports it; 0 when
    /// it is not known or there is no display (offscreen).</summary>
    public float RefreshRate
    {
        get
        {
            if (Offscreen) return 0;
            var display = SDL_GetDisplayForWindow(window);
            if (display == 0) return 0;
            var mode = SDL_GetCurrentDisplayMode(display);
            return mode == null ? 0 : mode->refresh_rate;
        }
    }

    /// <summary>Shows the frame drawn into the window; nothing to show offscreen.</summary>
    public void Present()
    {
        if (!Offscreen) SDL_GL_SwapWindow(window);
    }

    /// <summary>Borderless fullscreen on the window's display, at the display's own mode, or back to
    /// a window. Reading tells the state last asked for: SDL may apply it a moment later, a driver
    /// that refuses leaves the window as it was, and offscreen nothing shows either way.</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (value == fullscreen) return;
            fullscreen = value;
            // No exclusive mode: the display keeps its resolution, so leaving is quick and safe.
            bool done = SDL_SetWindowFullscreenMode(window, null) && SDL_SetWindowFullscreen(window, value);
            if (!done && !fullscreenRefused)
            {
                // Once is enough: the player may toggle often and the answer will not change.
                fullscreenRefused = true;
                Log.Warning($"Fullscreen was refused (video driver {Driver}): {SDL_GetError()}");
            }
        }
    }

    /// <summary>The picture the desktop shows for the window: a square of <paramref name="size"/>
    /// pixels, red, green, blue and alpha bytes of each, rows from the top. SDL keeps its own copy.
    /// A driver that refuses it logs one warning (one info line on Wayland, whose desktops may take the
    /// icon from the desktop entry) and the window goes on without.</summary>
    public void Icon(byte[] rgba, int size)
    {
        if (size <= 0 || rgba.Length != (long)size * size * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not a {size} x {size} RGBA picture", nameof(rgba));
        fixed (byte* pixels = rgba)
        {
            // RGBA32 is the byte order in memory whatever the machine's endianness.
            var surface = SDL_CreateSurfaceFrom(size, size, SDL_PIXELFORMAT_RGBA32, (IntPtr)pixels, size * 4);
            bool done = surface != null && SDL_SetWindowIcon(window, surface);
            // Wayland's desktops without the icon protocol take the icon from the desktop entry instead.
            if (!done && Driver == "wayland") Log.Info($"The window's icon is the desktop entry's (video driver wayland): {SDL_GetError()}");
            else if (!done) Log.Warning($"The window's icon was refused (video driver {Driver}): {SDL_GetError()}");
            if (surface != null) SDL_DestroySurface(surface);
        }
    }

    internal void Resized()
    {
        int w, h;
        SDL_GetWindowSizeInPixels(window, &w, &h);
        Width = w;
        Height = h;
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        if (context != null) SDL_GL_DestroyContext(context);
        if (window != null) SDL_DestroyWindow(window);
        if (videoStarted) Sdl.Stop(Needs);
        videoStarted = false;
        context = null;
        window = null;
    }
}
