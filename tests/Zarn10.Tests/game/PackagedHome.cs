using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>Packaged circuits of the test's own, offered in place of the program's until the
/// test ends: a game started meanwhile finds these and no others.</summary>
public sealed class PackagedHome : IDisposable
{
    public readonly string Path;
    readonly string? oldHome;

    public PackagedHome(params CircuitFile[] circuits)
    {
        oldHome = Files.PackagedHome;
        Path = Directory.CreateTempSubdirectory("zarn-packaged-").FullName;
        string folder = Directory.CreateDirectory(System.IO.Path.Combine(Path, CircuitDiscovery.Packaged)).FullName;
        for (int i = 0; i < circuits.Length; i++)
            File.WriteAllText(System.IO.Path.Combine(folder, (i + 1).ToString("00") + ".json"), circuits[i].Write());
        Files.PackagedHome = Path;
    }

    /// <summary>The program's own first circuit, read before any test's stand in for it.</summary>
    public static CircuitFile First() => CircuitFile.Read(Files.PackagedTexts(CircuitDiscovery.Packaged)[0].Text);

    public void Dispose()
    {
        Files.PackagedHome = oldHome;
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
