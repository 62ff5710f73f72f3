using SDL;
using static SDL.SDL3;

namespace Zarn10.Platform;

/// <summary>
/// The one place that starts SDL subsystems. SDL counts each subsystem's starts itself, so every
/// facility starts what it needs and stops only that, never the whole library.
/// </summary>
public static class Sdl
{
    /// <summary>Starts the given subsystems; false (with SDL's error) when they cannot start.</summary>
    public static bool Start(SDL_InitFlags flags, out string error)
    {
        if (SDL_InitSubSystem(flags))
        {
            error = "";
            return true;
        }
        error = SDL_GetError() ?? "";
        return false;
    }

    public static void Stop(SDL_InitFlags flags) => SDL_QuitSubSystem(flags);

    public static bool Running(SDL_InitFlags flags) => (SDL_WasInit(flags) & flags) == flags;

    public static void Hint(string name, string value) => SDL_SetHint(name, value);
}
