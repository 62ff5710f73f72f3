/*
 * Pushes real SDL events and checks what FrameLoop and App do with them: the order within a frame,
 * how a quit ends the run, and key state over two frames. SDL's event queue is shared by the whole
 * process, so each test lets the loop take out what it pushed.
 */
using SDL;
using Zarn10.Platform;
using static SDL.SDL3;

namespace Zarn10.Platform.Tests;

[Collection("GL")]
public unsafe class EventTests(GlContext gl)
{
    static void Push(SDL_EventType type, int code = 0)
    {
        SDL_Event e = default;
        e.type = (uint)type;
        e.user.code = code;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    [Fact]
    public void EachFrameClearsInputFirstThenHandsOnEveryEventInOrder()
    {
        var loop = new FrameLoop { Window = gl.Window };
        var seen = new List<string>();
        loop.BeforeEvents = () => seen.Add("begin");
        loop.OnEvent = (in SDL_Event e) =>
        {
            // SDL may queue events of its own, so only the pushed ones are noted.
            if (e.Type == SDL_EventType.SDL_EVENT_USER) seen.Add($"event {e.user.code}");
        };
        loop.Update += () => seen.Add("update");
        Push(SDL_EventType.SDL_EVENT_USER, 1);
        Push(SDL_EventType.SDL_EVENT_USER, 2);
        loop.Tick();
        loop.Tick();
        Assert.Equal(["begin", "event 1", "event 2", "update", "begin", "update"], seen);
    }

    [Fact]
    public void TheQuitEventEndsTheRunWithExitCode0()
    {
        var loop = new FrameLoop { Window = gl.Window };
        int frames = 0;
        loop.Update += () =>
        {
            // Pushed inside the third Update, after that frame's events were taken: frame four
            // meets the quit and still updates, hence 4.
            if (++frames == 3) Push(SDL_EventType.SDL_EVENT_QUIT);
        };
        Assert.Equal(0, loop.Run());
        Assert.Equal(4, frames);
    }

    [Fact]
    public void TheProgramsLoopFeedsItsInputEachFrame()
    {
        try
        {
            using var app = new App(new Window("Zarn10", 64, 64), []);
            FeedsItsInput(app);
        }
        finally
        {
            gl.Window.MakeCurrent(); // the shared context of the other tests
        }
    }

    static void FeedsItsInput(App app)
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_KEY_DOWN;
        e.key.scancode = SDL_Scancode.SDL_SCANCODE_R;
        e.key.down = true;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
        app.Loop.Tick();
        Assert.True(app.Input.KeyPressed(Key.R));
        // No key-up came, so the press lasts one frame while the hold goes on.
        app.Loop.Tick();
        Assert.False(app.Input.KeyPressed(Key.R));
        Assert.True(app.Input.KeyHeld(Key.R));
    }
}
