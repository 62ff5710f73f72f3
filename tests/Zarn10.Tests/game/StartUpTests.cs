/*
 * Runs the built program as a child process on a temporary home folder and judges it only from
 * outside: by its exit code, its captured output, its drive log and the files it leaves behind. A
 * test first lays out the data folder with Put, or spoils it on purpose, then starts the child and
 * waits for its end, and only then reads the log and the settings. The order matters, because the
 * program reads those files at its start and writes its last log line as it ends. Expected names,
 * counts and lengths are worked out in the test process from the packaged circuits, so they follow
 * the circuits when those change.
 */
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Tests.game;

/// <summary>The built program started in a child process on a data folder of its own, with no
/// display and no sound card. A test drive that cannot save its pictures ends the run just after
/// start-up with exit code 1, which lets these runs end by themselves.</summary>
[Collection("GL")]
public sealed class StartUpTests(GlContext gl) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder or see each other's settings and logs.
    /// </summary>
    readonly string home = Directory.CreateTempSubdirectory("zarn-start-").FullName;
    /// <summary>
    /// Only a path: reading it creates nothing. Put makes the folder for tests that need files in
    /// it before the start.
    /// </summary>
    string Data => Path.Combine(home, "Zarn10");

    public void Dispose()
    {
        // A folder that cannot be deleted does not fail the test. Only IOException is let go, so a
        // refusal of access would still surface.
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    (int Code, string Out) Run(params string[] args) => Child.Run(home, args);

    /// <summary>
    /// Writes a file under the data folder, replacing one already there. The folders on the way are
    /// made too, so a relative path such as "prefs.json/mine" turns prefs.json itself into a
    /// folder.
    /// </summary>
    void Put(string relative, string text)
    {
        string path = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The program is expected to start on the packaged text at index 0 when no usable choice is
    /// stored. The text is parsed anew at each use.
    /// </summary>
    static string FirstName => CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text).Name;
    static int Packaged => Files.PackagedTexts("Circuits").Length;

    [Fact]
    public void ATestDriveThatCannotSaveItsPicturesEndsWithExitCode1AfterAFullStartUp()
    {
        var (code, output) = Run(["-flat", .. Child.JustStart(home)]);
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY " + FirstName + " (" + Packaged + " circuits), ", output);
        Assert.Contains("The test drive cannot save its pictures in ", output);
        Assert.DoesNotContain("ZARN PERF", output);
        string log = File.ReadAllText(Path.Combine(Data, "drive.log"));
        Assert.Matches(@"\n\d\d:\d\d:\d\d ZARN READY ", log);
        // Without the multiline option, $ holds only at the end of the text, so this also proves
        // that nothing is logged after the end line.
        Assert.Matches(@"\n\d\d:\d\d:\d\d ZARN END 1\n$", log);
    }

    [Fact]
    public void TheReadyLineCountsTheFirstCircuitsTrianglesAndBrakingPoints()
    {
        // The expected figures come from building the same circuit here, on the tests' own GL
        // context, rather than from fixed numbers that a changed circuit would break.
        var track = new Track(CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text));
        var view = new TrackView(track, gl.Materials.Solid, gl.Materials.Glow, new Scene());
        // The view is taken down at once; its corner list and triangle count are still read
        // afterwards.
        view.Remove();
        // Guards the comparison below: a circuit without corners would let it pass on a bare 0.
        Assert.True(view.Corners.Count > 0);

        var (_, output) = Run(Child.JustStart(home));
        Assert.Contains("ZARN READY " + track.Name + " (" + Packaged + " circuits), " + view.Triangles + " triangles, "
            + view.Corners.Count + " braking points, " + track.Length.ToString("0") + " m\n", output);
    }

    [Fact]
    public void BadPlayerFilesAndDamagedSettingsStillLetTheGameStart()
    {
        // One object is written twice. The unknown scenery item is added only after good.json is
        // on disk, so the warning can come from odd.json alone.
        var good = CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text);
        good.Name = "Back Garden";
        Put("circuits/good.json", good.Write());
        good.Name = "Odd Garden";
        good.Scenery.Add(new CircuitFile.Item { Type = "castle" });
        Put("circuits/odd.json", good.Write());
        Put("circuits/broken.json", "{ \"points\": [ ");
        Put("circuits/empty.json", "");
        // A folder whose name ends as a circuit file's does, which cannot be read as text.
        Directory.CreateDirectory(Path.Combine(Data, "circuits", "x.json"));
        Put("prefs.json", "{ this is not JSON");

        var (code, output) = Run(Child.JustStart(home));

        Assert.Equal(1, code);
        // Of the five entries two count: good.json, and odd.json, whose unknown item costs a
        // warning but not the circuit. The broken, the empty and the folder are left out.
        Assert.Contains("ZARN READY " + FirstName + " (" + (Packaged + 2) + " circuits), ", output);
        string log = File.ReadAllText(Path.Combine(Data, "drive.log"));
        Assert.Contains("odd.json: Unknown scenery: castle", log);
        Assert.Contains("broken.json left out: ", log);
        Assert.Contains("empty.json left out: ", log);
        Assert.Contains("x.json left out: ", log);
        Assert.Contains("Preferences in ", log);
        // The damaged settings are kept aside, and the new ones saved in their place.
        Assert.Equal("{ this is not JSON", File.ReadAllText(Path.Combine(Data, "prefs.json.damaged")));
        Assert.Equal(FirstName, new Preferences(Path.Combine(Data, "prefs.json")).GetText("circuit"));
    }

    // Each file of a few kilobytes or one megabyte asked for gigabytes before READY. The circuit
    // chosen last is the one of the 1 MiB name, which the game stored cut, as it knows it.
    // (Measured by hand: this start peaks at 173 MB resident, Kestrel Downs alone at 170 MB.)
    [Fact]
    public void TheHostileFilesAreLeftOutOrCutAndTheGameStartsOnTheCircuitChosen()
    {
        // The file is named after its kind, which is how Said below finds the line about it.
        foreach (string kind in Hostile.Kinds) Put("circuits/" + kind + ".json", Hostile.Text(kind));
        Put("prefs.json", "{ \"text\": { \"circuit\": \"" + Hostile.CutName + "\" } }");

        var (code, output) = Run(Child.JustStart(home));

        Assert.Equal(1, code);
        // The two added circuits are the ones merely cut, name and lettering; boards, stands and
        // bridges are refused whole.
        Assert.Contains("ZARN READY " + Hostile.CutName + " (" + (Packaged + 2) + " circuits), ", output);
        // Assert.Single makes this a check as well as a search: no line about the file, or a
        // second one, fails the test.
        string Said(string kind) => Assert.Single(output.Split('\n'), l => l.Contains("ZARN CIRCUIT " + Path.Combine(Data, "circuits", kind + ".json")));
        Assert.EndsWith(".json: The name is too long for the menu: cut to 27 characters", Said("name"));
        Assert.EndsWith(".json: The text of scenery item 16 is too long for a sign: cut to 60 characters", Said("lettering"));
        foreach (string kind in new[] { "boards", "stands", "bridges" })
            Assert.Contains(".json left out: The scenery is too large to build: ", Said(kind));
    }

    [Fact]
    public void StoredSettingsOutOfRangeAndAGoneCircuitStartTheFirstCircuit()
    {
        Put("prefs.json", """{ "int": { "steer": 7, "aid": 5, "gears": 0 }, "float": {}, "text": { "circuit": "Long Gone Park" } }""");
        var (code, output) = Run(Child.JustStart(home));
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY " + FirstName + " (", output);
        var saved = new Preferences(Path.Combine(Data, "prefs.json"));
        Assert.Equal(FirstName, saved.GetText("circuit"));
        // The number out of range stays in the file as it was stored, unlike the aid level, which
        // goes in as 5 and comes back as 2.
        Assert.Equal(7, saved.GetInt("steer"));
        // Any other aid level than 0 and 1 is Expert, and is kept as Expert's 2.
        Assert.Equal(2, saved.GetInt("aid"));
    }

    [Fact]
    public void TheStoredCircuitIsLoaded()
    {
        // The second circuit, because the first is also what a start without any stored choice
        // gives and would prove nothing.
        string second = CircuitFile.Read(Files.PackagedTexts("Circuits")[1].Text).Name;
        Put("prefs.json", "{ \"text\": { \"circuit\": \"" + second + "\" } }");
        var (_, output) = Run(Child.JustStart(home));
        Assert.Contains("ZARN READY " + second + " (", output);
    }

    // Where the game reads at its start, and what it says of a file there that is no file.
    [Theory]
    [InlineData("circuits/pipe.json", "named pipe", "ZARN CIRCUIT {0} left out: it is a named pipe, not a file")]
    [InlineData("circuits/zero.json", "link to /dev/zero", "ZARN CIRCUIT {0} left out: it is a device, not a file")]
    [InlineData("prefs.json", "named pipe", "Preferences in {0} are damaged, defaults used; the file is kept as {0}.damaged: it is a named pipe, not a file")]
    [InlineData("prefs.json", "link to /dev/zero", "Preferences in {0} are damaged, defaults used; the file is kept as {0}.damaged: it is a device, not a file")]
    [InlineData("ghost", "named pipe", "ZARN GHOST {0} not raced: it is a named pipe, not a file")]
    [InlineData("ghost", "link to /dev/zero", "ZARN GHOST {0} not raced: it is a device, not a file")]
    public void APipeOrDeviceWhereTheGameReadsIsOneWarningAndTheGameStarts(string where, string kind, string warning)
    {
        // "ghost" is a marker, not a path: the real file name depends on the first circuit's name
        // and length, which an attribute's constant cannot hold.
        string path = Path.Combine(Data, where == "ghost" ? Path.Combine(Ghosts.FolderName, FirstGhost) : where);
        OddFiles.Make(kind, path);
        // Well beyond a start-up; a start held by the file would be killed at it.
        using var child = Child.Start(home, Child.JustStart(home));
        var (code, output) = child.Finish(TimeSpan.FromSeconds(90));
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY " + FirstName + " (", output);
        string said = string.Format(System.Globalization.CultureInfo.InvariantCulture, warning, path);
        // Log lines begin with the time, so the warning is matched at the line's end, with the
        // space before it.
        Assert.Single(Lines(DriveLog), l => l.EndsWith(" " + said, StringComparison.Ordinal));
        // The path may turn up in one line of output only. The settings warning names it twice,
        // but within that one line.
        Assert.Single(Lines(output), l => l.Contains(path, StringComparison.Ordinal));
        Assert.Matches(@"\n\d\d:\d\d:\d\d ZARN END 1\n$", DriveLog);
        // The settings are saved afresh beside a pipe set aside.
        if (where == "prefs.json") Assert.Equal(FirstName, new Preferences(path).GetText("circuit"));
    }

    // The ghost file of the first packaged circuit's best lap.
    static string FirstGhost
    {
        get
        {
            var circuit = CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text);
            // The key takes in the track's length, so the track has to be built to learn the
            // file's name.
            return Ghosts.FileName(LoadedCircuit.KeyFor(circuit.Name, new Track(circuit).Length));
        }
    }

    [Fact]
    public void ADriveLogThatCannotBeWrittenDoesNotStopTheGame()
    {
        // A folder in the log's place makes opening it as a file fail, whatever rights the tests
        // run with.
        Directory.CreateDirectory(Path.Combine(Data, "drive.log"));
        var (code, output) = Run(Child.JustStart(home));
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY ", output);
        Assert.True(Directory.Exists(Path.Combine(Data, "drive.log")));
    }

    /// <summary>
    /// Read from disk at each use, so it is complete only once the child has ended; it throws when
    /// there is no log.
    /// </summary>
    string DriveLog => File.ReadAllText(Path.Combine(Data, "drive.log"));

    static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ADataFolderThatCannotBeMadeLeavesTheGameToPlayWithDefaultsAndKeepNothing()
    {
        // No folder can be made beneath a plain file, so the data folder given to the child is
        // bound to fail.
        string notAFolder = Path.Combine(home, "a-file");
        File.WriteAllText(notAFolder, "");
        string shots = Path.Combine(home, "shots");
        var (code, output) = Child.Wait(Child.Start(home, ["-zarnShots", shots], null, notAFolder));
        // Here the pictures can be saved, so the test drive runs to its end and the code is 0, not
        // the 1 of the short runs.
        Assert.Equal(0, code);
        Assert.Single(Lines(output), l => l.StartsWith("Warning: The data folder cannot be made: ", StringComparison.Ordinal)
            && l.EndsWith("; nothing is kept this run: no drive log, no settings, no best laps", StringComparison.Ordinal));
        Assert.Contains("ZARN CHECK lap ", output);
        Assert.DoesNotContain("Exception", output);
        Assert.Equal("", File.ReadAllText(notAFolder));
        // Nothing else may appear in the home folder, which shows that the run kept nothing
        // elsewhere in it. Sorting makes the comparison independent of the file system's order.
        Assert.Equal(["a-file", "shots"], Directory.GetFileSystemEntries(home).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void WithNoCircuitAnywhereTheGameSaysWhereItLookedAndEndsWith1()
    {
        string program = Child.ProgramWithoutCircuits(Path.Combine(home, "program"));
        // No picture folder is needed to end this run: without a circuit the program stops by
        // itself.
        var (code, output) = Child.Wait(Child.Start(home, ["-flat"], program));
        Assert.Equal(1, code);
        Assert.Contains("Error: No circuit to drive: none could be read in " + Path.Combine(program, "Circuits") + " or "
            + Path.Combine(Data, "circuits") + "\n", output);
        Assert.DoesNotContain("Exception", output);
        Assert.DoesNotContain("ZARN READY", output);
        Assert.Matches(@"ZARN END 1\n$", DriveLog);
    }

    [Fact]
    public void ABrokenPackagedCircuitIsLeftOutWithItsReasonAndTheOthersAreOffered()
    {
        string program = Child.ProgramWithoutCircuits(Path.Combine(home, "program"));
        string broken = Path.Combine(program, "Circuits", "00-broken.json");
        File.WriteAllText(broken, "{ \"points\": [");
        File.WriteAllText(Path.Combine(program, "Circuits", "01-good.json"), Files.PackagedTexts("Circuits")[0].Text);
        var (code, output) = Child.Wait(Child.Start(home, Child.JustStart(home), program));
        Assert.Equal(1, code);
        // The count is 1, not Packaged, because this copy of the program holds only the two files
        // written above. The good one carries the first packaged circuit's text, hence its name.
        Assert.Contains("ZARN READY " + FirstName + " (1 circuits), ", output);
        Assert.Contains("ZARN CIRCUIT " + broken + " left out: Mistake in the circuit file on line 1\n", DriveLog);
    }

    // A file where the folder should be, a folder under a file, a folder that takes no files.
    [Theory]
    [InlineData("a-file")]
    [InlineData("a-file/shots")]
    [InlineData("/proc/self")]
    public void APicturesFolderThatCannotBeMadeOrWrittenIsOneErrorNamingItAndExitCode1(string relative)
    {
        File.WriteAllText(Path.Combine(home, "a-file"), "");
        // Path.Combine drops the first part when the second is rooted, so "/proc/self" stays as it
        // is while the other two fall under home.
        string shots = Path.Combine(home, relative);
        var (code, output) = Run("-zarnShots", shots);
        Assert.Equal(1, code);
        Assert.Single(Lines(output), l => l.StartsWith("Error: The test drive cannot save its pictures in " + shots + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", output);
        Assert.DoesNotContain("ZARN CHECK", output);
        Assert.Contains(" The test drive cannot save its pictures in " + shots + ": ", DriveLog);
        Assert.Matches(@"ZARN END 1\n$", DriveLog);
    }

    [Fact]
    public void SettingsThatCannotBeOpenedAreLeftUntouchedWhenTheGameEnds()
    {
        string prefs = Path.Combine(Data, "prefs.json");
        // Makes prefs.json a folder with a file in it, so that opening the settings fails and any
        // attempt to replace them would show.
        Put("prefs.json/mine", "kept");
        var (code, output) = Run(Child.JustStart(home));
        Assert.Equal(1, code);
        Assert.Contains("ZARN READY ", output);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(prefs, "mine")));
        Assert.Single(Directory.GetFileSystemEntries(prefs));
        // A save begun and abandoned would leave its temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(Data, Preferences.FileName + ".*tmp"));
        Assert.Contains("Preferences in " + prefs + " could not be opened", DriveLog);
    }

    /// <summary>
    /// The codes follow the shell's custom of 128 plus the signal's number: TERM is 15, giving 143;
    /// INT is 2, giving 130; HUP is 1, giving 129.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void ASignalDuringPlaySavesWhatChangedAndEndsTheRunInOrder(string signal, int expected)
    {
        // Started without the picture option, so the game is still playing when the signal
        // arrives.
        using var p = Child.Start(home, ["-flat"], signals: Child.Signals.Default);
        string? ready = p.WaitForLine("ZARN READY ", Child.Limit);
        Assert.True(ready != null, "the game did not start: " + p.Output);
        // Loading stored the circuit's name, and nothing has saved it yet.
        Assert.False(File.Exists(Path.Combine(Data, "prefs.json")));

        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, p.Id.ToString()]))
            kill.WaitForExit();
        var (code, output) = p.Finish(TimeSpan.FromMinutes(1));

        Assert.Equal(expected, code);
        Assert.DoesNotContain("Exception", output);
        // The file did not exist before the signal, so the name in it can only have been saved on
        // the way out.
        Assert.Equal(FirstName, new Preferences(Path.Combine(Data, "prefs.json")).GetText("circuit"));
        Assert.Matches(@"ZARN END " + expected + @"\n$", DriveLog);
    }

    [Fact]
    public void AFaultDuringPlayReachesTheDriveLogWithItsStackAndTheRunEndsWith1AfterSaving()
    {
        // A folder where a picture should go: writing it fails a few seconds into the lap.
        string shots = Path.Combine(home, "shots");
        Directory.CreateDirectory(Path.Combine(shots, "2-start.png"));
        var (code, output) = Run("-zarnShots", shots);
        Assert.Equal(1, code);
        Assert.DoesNotContain("Unhandled exception", output);
        string log = DriveLog;
        // The dot does not match a line break, so the exception's type and the picture's name must
        // share a line, with the first stack frame directly below.
        Assert.Matches(@"\n\d\d:\d\d:\d\d System\.UnauthorizedAccessException: .*2-start\.png.*\n   at ", log);
        Assert.Contains("Capture.Save", log);
        Assert.Matches(@"ZARN END 1\n$", log);
        // The lap's check line is absent because the fault cuts the drive short.
        Assert.DoesNotContain("ZARN CHECK", log);
        Assert.Equal(FirstName, new Preferences(Path.Combine(Data, "prefs.json")).GetText("circuit"));
    }
}
