using SDL;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>The player's devices driven through SDL's own event path, as the frame loop drives them.</summary>
static unsafe class SdlEvents
{
    /// <summary>One frame of input: the devices forget last frame's presses, then take SDL's queue.</summary>
    public static void Frame(Input devices)
    {
        devices.BeginFrame();
        SDL3.SDL_PumpEvents();
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
            devices.Handle(e);
    }

    /// <summary>A key going down or up, into SDL's queue for the next frame.</summary>
    public static void Push(Key key, bool down)
    {
        var e = new SDL_Event();
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.scancode = (SDL_Scancode)(int)key;
        e.key.down = down;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }
}
