using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>A data folder of the benchmark's own, in a temporary home the game's files go to
/// while it runs; removed with what the game wrote there.</summary>
sealed class BenchHome : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-bench-").FullName;

    public BenchHome() => Files.DataHome = home;

    /// <summary>The player's circuits folder in it, made.</summary>
    public string Players()
    {
        string folder = Path.Combine(Files.DataFolder, CircuitDiscovery.Players);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void Dispose() => Directory.Delete(home, true);
}
