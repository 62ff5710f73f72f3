/*
 * Exercises the window and the app's run from start to exit code on SDL's offscreen driver. The
 * tests share one window and GL context through the GL collection, so whichever makes a window or
 * runs an app of its own ends by making the shared context current again. Log hooks and the error
 * stream are also swapped only for the length of a test and put back in a finally. Outcomes are
 * read from SDL itself, the captured log lines, the returned code and the code handed to the end
 * callback.
 */
using SDL;
using Zarn10.Platform;
using static SDL.SDL3;

namespace Zarn10.Platform.Tests;

[Collection("GL")]
public class WindowTests(GlContext gl)
{
    [Fact]
    public void TheOffscreenDriverGivesAnOpenGL3_3CoreContext()
    {
        Assert.Equal("offscreen", gl.Window.Driver);
        Assert.True(gl.Window.Offscreen);
        // Version 3.3 gives 33 and 4.6 gives 46; a driver may hand out a newer context than the
        // one asked for, so this is a lower bound.
        Assert.True(gl.Window.Gl.GetInteger(Silk.NET.OpenGL.GLEnum.MajorVersion) * 10 + gl.Window.Gl.GetInteger(Silk.NET.OpenGL.GLEnum.MinorVersion) >= 33);
        Assert.Equal((64, 64), (gl.Window.Width, gl.Window.Height));
    }

    [Fact]
    public unsafe void WithNoDisplayNothingWaitsForOneAndTheLoopHoldsTo90Hz()
    {
        int had;
        // The interval belongs to the shared context, so the one in force is kept and restored in
        // the finally.
        Assert.True(SDL_GL_GetSwapInterval(&had));
        try
        {
            // Vsync asked for changes nothing: there is no display to wait for.
            gl.Window.SwapInterval(1);
            Assert.False(gl.Window.Paced);
            Assert.Equal(0, gl.Window.RefreshRate);
            Assert.Equal(1 / 90.0, new FrameLoop { Window = gl.Window }.Period(), 1e-12);
        }
        finally
        {
            gl.Window.SwapInterval(had);
        }
    }

    /// <summary>What <paramref name="act"/> logs as warnings; the shared context is current again after.</summary>
    List<string> Warnings(Action act)
    {
        // Filled by the hook while act runs; log lines of other kinds are dropped, so callers can
        // assert on the exact number of warnings.
        var warnings = new List<string>();
        LogHook hook = (text, _, kind) =>
        {
            if (kind == LogKind.Warning) warnings.Add(text.ToString());
        };
        // The test runner does not promise the same thread for each test, so the current one is
        // pinned before the hook goes in.
        MainThread.Pin();
        Log.AddHook(hook);
        try
        {
            act();
        }
        finally
        {
            Log.RemoveHook(hook);
            gl.Window.MakeCurrent();
        }
        return warnings;
    }

    // SDL's own record of the window, found by its title: fullscreen or not, and never with an
    // exclusive mode of its own (borderless, at the display's mode).
    static unsafe bool SdlFullscreen(string title)
    {
        // SDL allocates the array and the caller frees it, hence the finally; the windows in it
        // still belong to their owners.
        int count;
        var windows = SDL_GetWindows(&count);
        try
        {
            for (int i = 0; i < count; i++)
                if (SDL_GetWindowTitle(windows[i]) == title)
                {
                    // A fullscreen change may be carried out asynchronously. Waiting for pending
                    // changes keeps the flags read below from showing the state before the
                    // request.
                    SDL_SyncWindow(windows[i]);
                    Assert.True(SDL_GetWindowFullscreenMode(windows[i]) == null);
                    return (SDL_GetWindowFlags(windows[i]) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
                }
        }
        finally
        {
            SDL_free(windows);
        }
        // A missing window throws, since returning false would pass for a window that is not
        // fullscreen.
        throw new InvalidOperationException("no window titled " + title);
    }

    [Fact]
    public void FullscreenIsSetAndReadBackOnTheOffscreenWindow()
    {
        const string title = "Zarn10 fullscreen";
        var seen = new List<(bool Asked, bool Sdl)>();
        var warnings = Warnings(() =>
        {
            // A window of its own: the shared one must keep its size for the other tests.
            using var window = new Window(title, 64, 64);
            seen.Add((window.Fullscreen, SdlFullscreen(title)));
            // The list asks for a state already held as well as for changes in both directions.
            // With the reading taken before the loop, five requests give six pairs.
            foreach (bool on in new[] { true, true, false, true, false })
            {
                window.Fullscreen = on;
                seen.Add((window.Fullscreen, SdlFullscreen(title)));
            }
        });
        Assert.Equal([(false, false), (true, true), (true, true), (false, false), (true, true), (false, false)], seen);
        Assert.Empty(warnings);
    }

    [Fact]
    public void ARefusedFullscreenIsOneWarningHoweverOftenItIsAsked()
    {
        // Made and closed outside Warnings, so that only what the fullscreen requests log is
        // counted.
        var window = new Window("Zarn10 closed", 64, 64);
        window.Dispose(); // SDL refuses a window that is gone
        var warnings = Warnings(() =>
        {
            foreach (bool on in new[] { true, false, true })
            {
                window.Fullscreen = on;
                // The property gives back the value last asked for, even when SDL has refused it.
                Assert.Equal(on, window.Fullscreen);
            }
        });
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Fullscreen was refused (video driver offscreen): ", warning);
    }

    // The desktop's icon is seen working on an X display, in the game's tests; offscreen there is
    // no desktop, and SDL's driver says so.
    [Fact]
    public void TheOffscreenDriverRefusesAnIconWithOneWarningAndTheWindowGoesOn()
    {
        const string title = "Zarn10 icon";
        var warnings = Warnings(() =>
        {
            using var window = new Window(title, 64, 64);
            // 32 * 32 pixels of 4 bytes are 4096 bytes, the right length, so the call passes the
            // size check and the refusal comes from the driver.
            window.Icon(new byte[32 * 32 * 4], 32);
            window.Fullscreen = true;
            Assert.True(SdlFullscreen(title));
        });
        var warning = Assert.Single(warnings);
        Assert.StartsWith("The window's icon was refused (video driver offscreen): ", warning);
        Assert.EndsWith("not supported", warning);
    }

    /// <summary>
    /// A 16 by 16 icon needs 1024 bytes: the first case has three channels (768), the second is one
    /// byte short (1023). In the third the length does agree with the size, 0 and 0, and it is
    /// still refused.
    /// </summary>
    [Theory]
    [InlineData(16, 16 * 16 * 3)]
    [InlineData(16, 16 * 16 * 4 - 1)]
    [InlineData(0, 0)]
    public void AnIconThatIsNotASquareOfRgbaPixelsIsRefusedBeforeSdlReadsIt(int size, int bytes)
    {
        using var window = new Window("Zarn10 icon sizes", 64, 64);
        try
        {
            Assert.Throws<ArgumentException>(() => window.Icon(new byte[bytes], size));
        }
        finally
        {
            gl.Window.MakeCurrent();
        }
    }

    [Fact]
    public void AContextThatCannotBeMadeIsOneLineOnStandardErrorAndExitCode1()
    {
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        bool started = false;
        int code;
        try
        {
            // The factory asks for a 9.9 context, which does not exist, so the window's
            // constructor fails inside Run and the start callback must never be reached.
            code = App.Run(_ => started = true, "Zarn10", () => new App(new Window("no such version", 64, 64, 9, 9), []));
        }
        finally
        {
            Console.SetError(saved);
            gl.Window.MakeCurrent();
        }
        Assert.Equal(1, code);
        Assert.False(started);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Zarn10: no OpenGL 9.9 core context could be made (video driver offscreen)", lines[0]);
    }
}

[Collection("GL")]
public class AppTests(GlContext gl)
{
    [Fact]
    public void RunHandsTheAppItsArgumentsAndEndsWithTheCodeGivenToQuit()
    {
        string[] seen = [];
        bool headless = false;
        int frames = 0;
        System.Collections.IEnumerator QuitLater(App app)
        {
            yield return new Seconds(0.05f);
            frames = app.Loop.FrameCount;
            app.Quit(4);
        }
        int code;
        // Starts at a value no run here ends with, so a callback that was never called cannot pass
        // for one given a real code.
        int ended = -1;
        try
        {
            code = App.Run(["-zarnShots", "out"], app =>
            {
                seen = app.Args;
                headless = app.Headless;
                // A fixed step makes the count independent of the machine's speed: 0.05 s at 0.01
                // s a frame is the 5 frames asserted below.
                app.Loop.FixedStep = 0.01f;
                app.Loop.Start(QuitLater(app));
            }, c => ended = c);
        }
        finally
        {
            gl.Window.MakeCurrent();
        }
        Assert.Equal(4, code);
        Assert.Equal(4, ended);
        Assert.Equal(["-zarnShots", "out"], seen);
        Assert.True(headless);
        Assert.Equal(5, frames);
        Assert.Null(App.Current);
    }

    static void WheelFellOff() => throw new InvalidOperationException("wheel fell off");

    static System.Collections.IEnumerator ThrowLater()
    {
        yield return null;
        WheelFellOff();
    }

    static System.Collections.IEnumerator FailFromAnotherThread(App app)
    {
        yield return null;
        var t = new Thread(() =>
        {
            // Caught on the thread that threw it, because an unhandled exception there would end
            // the whole process; Fail hands it to the loop.
            try { WheelFellOff(); }
            catch (InvalidOperationException e) { app.Loop.Fail(e); }
        });
        t.Start();
        // Joining makes sure Fail has been called before the routine yields again.
        t.Join();
        // The loop ends at the next frame; these frames never come.
        while (true) yield return null;
    }

    // Each way a run can fail: in start-up itself, in a routine a frame later, on another thread.
    public static TheoryData<string> Failures => ["start", "routine", "thread"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void AnExceptionAnywhereIsLoggedOnTheMainThreadWithItsStackAndEndsTheRunWith1(string where)
    {
        var seen = new List<(string Text, string Trace, LogKind Kind)>();
        LogHook hook = (text, trace, kind) => seen.Add((text.ToString(), trace, kind));
        MainThread.Pin();
        Log.AddHook(hook);
        int code, ended = -1;
        try
        {
            code = App.Run([], app =>
            {
                app.Loop.FixedStep = 0.01f;
                if (where == "start") WheelFellOff();
                app.Loop.Start(where == "routine" ? ThrowLater() : FailFromAnotherThread(app));
            }, c => ended = c);
        }
        finally
        {
            Log.RemoveHook(hook);
            gl.Window.MakeCurrent();
        }
        Assert.Equal(1, code);
        Assert.Equal(1, ended);
        // Lines of other kinds may be logged too; only the exception must appear exactly once.
        var e = Assert.Single(seen, m => m.Kind == LogKind.Exception);
        Assert.Equal("System.InvalidOperationException: wheel fell off", e.Text);
        Assert.Contains(nameof(WheelFellOff), e.Trace);
        Assert.Null(App.Current);
    }

    [Fact]
    public void AnEndThatFailsIsLoggedAndTheRunEndsWith1()
    {
        var seen = new List<LogKind>();
        LogHook hook = (_, _, kind) => seen.Add(kind);
        MainThread.Pin();
        Log.AddHook(hook);
        int code;
        try
        {
            // Quit asks for 0, but the end callback then throws, so the run must return 1 instead.
            code = App.Run([], app => app.Quit(0), _ => WheelFellOff());
        }
        finally
        {
            Log.RemoveHook(hook);
            gl.Window.MakeCurrent();
        }
        Assert.Equal(1, code);
        Assert.Equal([LogKind.Exception], seen);
    }
}
