using SDL;

namespace Zarn10.Tests.game;

/// <summary>A data home of the test's own, removed when the test ends: the game's data folder is
/// "Zarn10" under it.</summary>
public sealed unsafe class DataHome : IDisposable
{
    public readonly string Path;
    readonly string? oldHome;

    public DataHome()
    {
        // SDL reads the data home from its own copy of the environment.
        oldHome = SDL3.SDL_GetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "XDG_DATA_HOME");
        Path = Directory.CreateTempSubdirectory("zarn-game-").FullName;
        SDL3.SDL_SetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "XDG_DATA_HOME", Path, true);
    }

    /// <summary>The game's data folder, not made until the game makes it.</summary>
    public string Data => System.IO.Path.Combine(Path, "Zarn10");

    public void Dispose()
    {
        if (oldHome == null) SDL3.SDL_UnsetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "XDG_DATA_HOME");
        else SDL3.SDL_SetEnvironmentVariable(SDL3.SDL_GetEnvironment(), "XDG_DATA_HOME", oldHome, true);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
