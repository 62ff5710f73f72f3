using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>A data home of the test's own, removed when the test ends: the game's data folder is
/// "Zarn10" under it.</summary>
public sealed class DataHome : IDisposable
{
    public readonly string Path;
    readonly string? oldHome;

    public DataHome()
    {
        oldHome = Files.DataHome;
        Path = Directory.CreateTempSubdirectory("zarn-game-").FullName;
        Files.DataHome = Path;
    }

    /// <summary>The game's data folder, not made until the game makes it.</summary>
    public string Data => System.IO.Path.Combine(Path, Files.AppName);

    public void Dispose()
    {
        Files.DataHome = oldHome;
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
