using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Zarn10.Tests.game;

namespace Zarn10.Tests.tools;

/// <summary>The player's download as tools/package makes it for Linux: unpacked in a fresh folder
/// it drives the test drive's lap with no dotnet anywhere on the PATH, and it holds the licence of
/// every part it bundles and the checksum of every file.</summary>
public sealed partial class PackageTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("zarn-package-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"^ZARN CHECK .+$", RegexOptions.Multiline)]
    private static partial Regex CheckLine();

    [GeneratedRegex(@"^package: zarn10 (\S+)$", RegexOptions.Multiline)]
    private static partial Regex VersionLine();

    // Made once for the class: publishing the game takes most of a minute.
    static readonly Lazy<(string Archive, string Version)> made = new(Make);

    static (string Archive, string Version) Make()
    {
        string dist = Directory.CreateTempSubdirectory("zarn-dist-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dist, true); } catch (IOException) { }
        };
        using var package = Child.StartScript("tools/package", "--out", dist, "linux-x64");
        var (code, output) = package.Finish(TimeSpan.FromMinutes(15));
        Assert.True(code == 0, "tools/package failed:\n" + output);
        string version = VersionLine().Match(output).Groups[1].Value;
        // On a tag, after one, before any, or in a shallow clone; changed or not.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?(-\d+)?(-g[0-9a-f]{7,})?(-dirty)?$", version);
        string archive = Path.Combine(dist, "zarn10-" + version + "-linux-x64.tar.gz");
        Assert.Equal([Path.Combine(dist, "SHA256SUMS"), archive], Directory.GetFiles(dist).Order(StringComparer.Ordinal));
        // The list a release page gives beside the archive.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive))) + "  " + Path.GetFileName(archive) + "\n",
            File.ReadAllText(Path.Combine(dist, "SHA256SUMS")));
        return (archive, version);
    }

    // Unpacked into a folder whose name has a space, as a player's downloads folder may.
    string Unpack()
    {
        string into = Path.Combine(root, "fresh folder");
        Directory.CreateDirectory(into);
        using var tar = Child.StartBare(root, "/bin/tar", "-xzf", made.Value.Archive, "-C", into);
        Assert.Equal(0, tar.Finish().Code);
        return Path.Combine(into, "zarn10-" + made.Value.Version + "-linux-x64");
    }

    [Fact]
    public void TheGameInTheArchiveSaysTheArchivesVersion()
    {
        string game = Path.Combine(Unpack(), "Zarn10");
        var (code, output) = Child.Wait(Child.StartBare(root, game, "--version"));
        Assert.Equal((0, "Zarn10 " + made.Value.Version + "\n"), (code, output));
    }

    [Fact]
    public void UnpackedAnywhereItDrivesTheSameLapAsTheBuildWithNoDotnetOnThePath()
    {
        string folder = Unpack();
        string home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        var (code, output) = Child.Wait(Child.StartBare(home, Path.Combine(folder, "Zarn10"), "-zarnShots", Path.Combine(home, "shots")));
        Assert.True(code == 0, output);

        string built = Path.Combine(root, "built");
        Directory.CreateDirectory(built);
        var (builtCode, builtOutput) = Child.Run(built, "-zarnShots", Path.Combine(built, "shots"));
        Assert.Equal(0, builtCode);
        Assert.Equal(CheckLine().Match(builtOutput).Value, CheckLine().Match(output).Value);
        Assert.True(File.Exists(Path.Combine(home, "shots", "8-hairpin.png")));
    }

    [Fact]
    public void EveryFileItBundlesHasItsLicenceAndEveryFileItsChecksum()
    {
        string folder = Unpack();
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToList();
        string licences = Path.Combine(folder, "licences");
        var rules = File.ReadAllLines(Path.Combine(licences, "files.tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t'))
            .Select(p => (Pattern: new Regex("^" + Regex.Escape(p[0]).Replace(@"\*", "[^/]*") + "$"), Licence: p[1]))
            .ToList();
        foreach (var (_, licence) in rules)
            Assert.True(File.Exists(Path.Combine(licences, licence)), licence + " is named but not in the archive");
        static bool Own(string f) => f.StartsWith("Zarn10", StringComparison.Ordinal) || f.StartsWith("zarn10.", StringComparison.Ordinal)
            || f is "README.md" or "SHA256SUMS" || f.Split('/')[0] is "Circuits" or "shaders" or "licences";
        var bundled = files.Where(f => !Own(f)).ToList();
        Assert.Equal([], bundled.Where(f => !rules.Any(r => r.Pattern.IsMatch(f))));
        // The parts themselves, so that a list gone empty or a build bundling nothing cannot pass.
        foreach (string part in new[] { "libSDL3.so", "SDL3-CS.dll", "Silk.NET.OpenGL.dll", "ScottPlot.dll", "libSkiaSharp.so", "SkiaSharp.dll",
            "HarfBuzzSharp.dll", "libHarfBuzzSharp.so", "StbImageWriteSharp.dll", "libcoreclr.so", "System.Private.CoreLib.dll" })
            Assert.Contains(part, bundled);

        // Every file but the list itself, once, with its own digest.
        var sums = File.ReadAllLines(Path.Combine(folder, "SHA256SUMS")).Select(l => (Hash: l[..64], File: l[66..])).ToList();
        Assert.Equal(files.Where(f => f != "SHA256SUMS"), sums.Select(s => s.File));
        foreach (var (hash, file) in sums)
            Assert.Equal(hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, file)))));
    }

    [Fact]
    public void ItsReadmesMenuEntryStepsInstallAnEntryThatStartsTheGame()
    {
        string folder = Unpack();
        // The desktop pairs the running window with the entry by the id the window gives: the entry's name and class.
        var packed = File.ReadAllLines(Path.Combine(folder, Platform.Window.AppId + ".desktop"));
        Assert.Equal("[Desktop Entry]", packed[0]);
        Assert.Contains("StartupWMClass=" + Platform.Window.AppId, packed);
        using (var icon = SkiaSharp.SKBitmap.Decode(Path.Combine(folder, "zarn10.png")))
            Assert.Equal((256, 256), (icon.Width, icon.Height));

        // The commands as the players' README gives them, run in the unpacked folder (its name has a space).
        var readme = File.ReadAllLines(Path.Combine(folder, "README.md"));
        var steps = readme.SkipWhile(l => l != "## A menu entry on Linux").Skip(1)
            .SkipWhile(l => !l.StartsWith("    ", StringComparison.Ordinal))
            .TakeWhile(l => l.Length == 0 || l.StartsWith("    ", StringComparison.Ordinal)).ToList();
        Assert.Contains(steps, l => l.Contains("zarn10.desktop"));
        string home = Path.Combine(root, "desktop home");
        Directory.CreateDirectory(home);
        var (code, output) = Child.Wait(Child.StartBare(home, "/bin/bash", "-c", "cd \"$1\" && " + string.Join("\n", steps), "steps", folder));
        Assert.True(code == 0, output);

        string apps = Path.Combine(home, ".local", "share", "applications", "zarn10.desktop");
        var entry = File.ReadAllLines(apps);
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Icon=zarn10", entry);
        Assert.Contains("Path=" + folder, entry);
        Assert.Contains("Exec=\"" + Path.Combine(folder, "Zarn10") + "\"", entry);
        Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "zarn10.png")),
            File.ReadAllBytes(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "zarn10.png")));
        // What the entry runs is the game.
        var (started, said) = Child.Wait(Child.StartBare(home, Path.Combine(folder, "Zarn10"), "--version"));
        Assert.Equal((0, "Zarn10 " + made.Value.Version + "\n"), (started, said));
    }
}
