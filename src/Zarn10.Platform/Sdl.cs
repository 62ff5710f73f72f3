using SDL;
using static SDL.SDL3;

namespace Zarn10.Platform;

/// <summary>
/// The one place that starts SDL subsystems and sets SDL's hints. SDL counts each subsystem's
/// starts itself, so every facility starts what it needs and stops only that, never the whole
/// library.
/// </summary>
internal static class Sdl
{
    /// <summary>Starts the given subsystems; false (with SDL's error) when they cannot start.</summary>
    internal static bool Start(SDL_InitFlags flags, out string error)
    {
        if (SDL_InitSubSystem(flags))
        {
            error = "";
            return true;
        }
        error = SDL_GetError() ?? "";
        return false;
    }

    internal static void Stop(SDL_InitFlags flags) => SDL_QuitSubSystem(flags);

    internal static bool Running(SDL_InitFlags flags) => (SDL_WasInit(flags) & flags) == flags;

    internal static void Hint(Utf8String name, Utf8String value) => SDL_SetHint(name, value);

    /// <summary>Sets the hint over what the environment says: the program's own choice of a
    /// driver, which a variable left in the caller's environment must not undo.</summary>
    internal static void Override(Utf8String name, Utf8String value) => SDL_SetHintWithPriority(name, value, SDL_HintPriority.SDL_HINT_OVERRIDE);

    /// <summary>The hint's value, from a call above or from the environment; null when unset.</summary>
    internal static string? Hint(Utf8String name) => SDL_GetHint(name);
}
