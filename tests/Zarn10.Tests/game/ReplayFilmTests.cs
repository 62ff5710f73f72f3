/*
 * Runs the built program in child processes on a ghost file and checks what it leaves behind: exit
 * code, output, log and numbered PNG frames. Each child gets a temporary home of its own from
 * NewHome, with the ghost file inside, and Dispose deletes the homes. The lap is driven once and
 * its bytes are shared by the tests, so a test that alters them must work on a copy. Films are
 * waited for until the child ends, while the last test plays a bad file and needs the child still
 * running.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Zarn10.Game;
using Zarn10.Testing;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

/// <summary>The built program filming a ghost file's lap headless, in child processes with no
/// display and no sound card: its frames, its line and its exit code.</summary>
public sealed partial class ReplayFilmTests : IDisposable
{
    readonly List<string> homes = [];
    // The autopilot's lap of the second packaged circuit, as a shared ghost file holds it.
    static readonly Lazy<byte[]> lap = new(() => Recorded.File(Circuits.Packaged()[1]));

    public void Dispose()
    {
        // A directory that cannot be deleted because of an IOException is left behind rather than
        // failing the test, and the rest are still tried.
        foreach (var home in homes)
            try { Directory.Delete(home, true); } catch (IOException) { }
    }

    string NewHome(byte[]? file = null)
    {
        string home = Directory.CreateTempSubdirectory("zarn-film-").FullName;
        homes.Add(home);
        // Without bytes of its own a test gets the shared lap. The space in the name makes the
        // path prove itself on the child's command line and in its output.
        File.WriteAllBytes(Path.Combine(home, "shared lap.ghost"), file ?? lap.Value);
        return home;
    }

    static string FileIn(string home) => Path.Combine(home, "shared lap.ghost");

    static string FramesIn(string home) => Path.Combine(home, "film");

    /// <summary>
    /// The first group is greedy, so a path with spaces or commas in it is taken whole, up to the
    /// last part that reads as seconds and frames.
    /// </summary>
    [GeneratedRegex(@"^ZARN REPLAY (.+), (\S+) s, (\d+) frames$", RegexOptions.Multiline)]
    private static partial Regex FilmLine();

    [Fact]
    public void TwoFilmsAreTheSameFrameForFrameAndTheFramesFollowTheLapAndTheSecondsAsked()
    {
        float lapTime = Core.GhostFile.Read(lap.Value, Core.GhostFile.HashOf(Circuits.Packaged()[1])).LapTime;
        // Two films at the same interval to compare with each other, and one at another to show
        // that the interval counts. ToList starts all three children before the first is waited
        // for, so they run side by side.
        var runs = new[] { 4f, 4f, 10f }.Select(every =>
        {
            string home = NewHome();
            return (Home: home, Every: every, Child: Child.Start(home, "-zarnReplay", FileIn(home), "-zarnShots", FramesIn(home),
                "-every", every.ToString(CultureInfo.InvariantCulture)));
        }).ToList();
        var films = runs.Select(r => (r.Home, r.Every, Result: Child.Wait(r.Child))).ToList();

        foreach (var (home, every, (code, output)) in films)
        {
            Assert.True(code == 0, output);
            int frames = ReplayFilm.Frames(lapTime, every);
            // One frame for each whole interval that fits in the lap, and one more: a lap of 62 s
            // would give 16 frames at 4 s and 7 at 10 s.
            Assert.Equal((int)(lapTime / every) + 1, frames);
            var m = FilmLine().Match(output);
            Assert.True(m.Success, output);
            Assert.Equal(FileIn(home), m.Groups[1].Value);
            // The seconds are compared as the machine's own culture writes them, perhaps with a
            // decimal comma, but the frame count in the invariant one.
            Assert.Equal(lapTime.ToString("0.000", CultureInfo.CurrentCulture), m.Groups[2].Value);
            Assert.Equal(frames.ToString(CultureInfo.InvariantCulture), m.Groups[3].Value);
            Assert.Contains(m.Value, File.ReadAllText(Path.Combine(home, "Zarn10", "drive.log")));
            // The film leaves the player's next start where it was: on the first circuit.
            string prefs = Path.Combine(home, "Zarn10", "prefs.json");
            // A film that writes no preferences at all passes too, as a missing file is read as
            // empty text.
            Assert.DoesNotContain("Saltmere", File.Exists(prefs) ? File.ReadAllText(prefs) : "");
            var written = Directory.GetFiles(FramesIn(home)).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            // The numbers are padded to five digits, so ordinal order is frame order, and a gap or
            // a stray file breaks the match.
            Assert.Equal(Enumerable.Range(0, frames).Select(k => k.ToString("00000", CultureInfo.InvariantCulture) + ".png"), written);
            foreach (string name in written)
            {
                var png = PngFile.Read(Path.Combine(FramesIn(home), name));
                Assert.Equal((1280, 800), (png.Width, png.Height));
                Assert.True(png.Colours() > 50, name + " is nearly one flat colour");
            }
        }

        // The first two films are the pair made at 4 s. Their files are compared byte for byte,
        // which covers the PNG encoding as well as the picture.
        var (a, b) = (FramesIn(films[0].Home), FramesIn(films[1].Home));
        var first = Directory.GetFiles(a).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        var second = Directory.GetFiles(b).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Assert.Equal(first.Count, second.Count);
        for (int k = 0; k < first.Count; k++) Assert.True(first[k].AsSpan().SequenceEqual(second[k]), $"frame {k} differs between the films");
        // The lap moves on from frame to frame.
        Assert.Equal(first.Count, first.Select(Convert.ToBase64String).Distinct().Count());
    }

    /// <summary>
    /// The home does not exist yet when this data is built, so {home} stands in the arguments until
    /// the test replaces it.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "no ghost file", ["-zarnReplay", "{home}/notes.ghost", "-zarnShots", "{home}/film"], "cannot be replayed: This is not a ghost file" },
        { "missing", ["-zarnReplay", "{home}/gone.ghost", "-zarnShots", "{home}/film"], "cannot be replayed: " },
        { "driven on no circuit here", ["-zarnReplay", "{home}/other.ghost", "-zarnShots", "{home}/film"], "cannot be replayed: No circuit here has the shape this lap was driven on" },
        { "an empty name", ["-zarnReplay", "", "-zarnShots", "{home}/film"], "cannot be replayed: " },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFilmThatCannotBeMadeIsOneErrorAndExitCodeOne(string why, string[] args, string error)
    {
        string home = NewHome();
        File.WriteAllText(Path.Combine(home, "notes.ghost"), "not a lap");
        // Cloned because the lap's bytes are shared: a byte flipped in place would spoil the file
        // for the other tests.
        var other = (byte[])lap.Value.Clone();
        // Another circuit's fingerprint.
        other[20] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(home, "other.ghost"), other);
        var (code, output) = Child.Run(home, [.. args.Select(a => a.Replace("{home}", home))]);
        Assert.True(code == 1, why + ": " + output);
        Assert.Single(output.Split('\n'), l => l.Contains(error));
        Assert.DoesNotContain("ZARN REPLAY " + home, output.Split('\n').Where(l => l.EndsWith(" frames")));
        // The film's directory may be missing or empty, but no frame may have been written.
        Assert.False(Directory.Exists(FramesIn(home)) && Directory.GetFiles(FramesIn(home)).Length > 0);
    }

    // Played rather than filmed, a file that cannot be replayed is one error line, and the game
    // starts as it always does.
    [Fact]
    public void ALapThatCannotBeWatchedLeavesTheGameStartingAsUsual()
    {
        string home = NewHome();
        File.WriteAllText(Path.Combine(home, "notes.ghost"), "not a lap");
        // With no -zarnShots the lap is to be played, not filmed, so the bad file must not end the
        // program.
        using var child = Child.Start(home, "-flat", "-zarnReplay", Path.Combine(home, "notes.ghost"));
        Assert.NotNull(child.WaitForLine("ZARN READY ", Child.Limit));
        Assert.NotNull(child.WaitForLine("ZARN HEADSET not started", Child.Limit));
        Assert.Contains(Path.Combine(home, "notes.ghost") + " cannot be replayed: This is not a ghost file", child.Output);
        // A child that has not ended within a further second counts as running on.
        Assert.False(child.Ended(TimeSpan.FromSeconds(1)), "the game went on");
    }
}
