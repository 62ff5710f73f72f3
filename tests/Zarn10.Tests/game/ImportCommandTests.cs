/*
 * Puts "-zarnImport" through its cases, mostly in-process: a test writes an outline into an
 * exports folder with Put, and Import reads the arguments, runs the command against the home's
 * data folder and hands back the path written and the lines logged. Outlines are computed by
 * Ellipse and Eight, so their size and shape are known exactly. Refusals are checked from both
 * sides: one error line, and no circuits folder left behind. One test starts the built program as
 * a child process instead, to check exit codes, the shared log and the next start of the game.
 */
using System.Globalization;
using System.Text;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Tests.game;

/// <summary>"-zarnImport": what it writes into the player's circuits folder, what it will not
/// write, and the built program running it with no window.</summary>
public sealed class ImportCommandTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so each has a home of its own and may
    /// count the files in it.
    /// </summary>
    readonly DataHome home = new();
    string Circuits => Path.Combine(home.Data, "circuits");

    public void Dispose() => home.Dispose();

    /// <summary>
    /// The exports folder lies beside the data folder, not in it, so a test can tell the file read
    /// from the files written.
    /// </summary>
    string Put(string name, string text)
    {
        string folder = Path.Combine(home.Path, "exports");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A CSV table of a clockwise ellipse, a point every few metres.</summary>
    static string Ellipse(double east, double north, int points = 300)
    {
        // The header line is part of the test: Eight writes none, so tables with and without one
        // are both read.
        var b = new StringBuilder("x_m,y_m\n");
        for (int k = 0; k < points; k++)
        {
            // Sine goes to the east and cosine to the north, which makes the ellipse clockwise
            // from its northern end: of 300 points, k = 0 is (0, north) and k = 75 is (east, 0).
            // The first point isn't repeated at the end.
            double a = 2 * Math.PI * k / points;
            // The invariant culture keeps the decimal point a point; a decimal comma would split
            // one number into two columns.
            b.Append((east * Math.Sin(a)).ToString("0.##", CultureInfo.InvariantCulture)).Append(',')
                .Append((north * Math.Cos(a)).ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        }
        return b.ToString();
    }

    /// <summary>
    /// A figure of eight lying on its side. It starts at its eastern tip, t = π/2, which is (a, 0),
    /// and passes through the origin twice: of 600 points, k = 150 gives t = π and k = 450 gives t
    /// = 2π, both (0, 0).
    /// </summary>
    static string Eight(double a = 350, int points = 600)
    {
        var b = new StringBuilder();
        for (int k = 0; k < points; k++)
        {
            double t = Math.PI / 2 + 2 * Math.PI * k / points;
            b.Append((a * Math.Sin(t)).ToString("0.##", CultureInfo.InvariantCulture)).Append(',')
                .Append((a * Math.Sin(t) * Math.Cos(t)).ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        }
        return b.ToString();
    }

    (string? Path, List<(string Text, LogKind Kind)> Lines) Import(params string[] args)
    {
        // The arguments go through the program's own reader first, and must pass it: an error a
        // test then finds in the log comes from the import and not from the command line.
        var line = CommandLine.Read(args);
        Assert.Null(line.Error);
        using var lines = new Rig.Lines();
        string? path = ImportCommand.Import(line, home.Data);
        return (path, lines.All);
    }

    /// <summary>
    /// The name comes from the file's: back_garden.csv gives "Back Garden". "-flat" stands before
    /// the import to show that another option doesn't get in its way.
    /// </summary>
    [Fact]
    public void AnImportIsWrittenIntoThePlayersFolderAndOfferedByDiscoveryWithoutFindings()
    {
        string file = Put("back_garden.csv", Ellipse(320, 200));
        var (path, lines) = Import("-flat", "-zarnImport", file);

        Assert.Equal(Path.Combine(Circuits, "Back Garden.json"), path);
        var circuit = CircuitFile.Read(File.ReadAllText(path!));
        Assert.Equal("Back Garden", circuit.Name);
        var track = new Track(circuit);
        var line = Assert.Single(lines);
        Assert.Equal((Tag(path!) + circuit.Points.Count + " points, " + track.Length.ToString("0") + " m, no findings", LogKind.Info), line);

        // A second capture, opened before the search, so that what discovery logs is told apart
        // from the import's own line.
        using var found = new Rig.Lines();
        Assert.Contains(CircuitDiscovery.Find(home.Data), c => c.Name == "Back Garden");
        Assert.Empty(found.Starting("ZARN CIRCUIT"));
    }

    /// <summary>
    /// How the line for a written circuit begins; the point count and length follow it.
    /// </summary>
    static string Tag(string path) => ImportCommand.Tag + path + ", ";

    /// <summary>
    /// A finding of the check doesn't stop the import. The file is written and the finding takes
    /// the place of "no findings" on the same line.
    /// </summary>
    [Fact]
    public void ACircuitThatCrossesItselfIsWrittenAndItsCheckSaysSo()
    {
        var (path, lines) = Import("-zarnImport", Put("eight.csv", Eight()));
        Assert.True(File.Exists(path));
        Assert.Single(lines, l => l.Text.StartsWith(Tag(path!), StringComparison.Ordinal)
            && l.Text.Contains(" m, check: The road comes too close to itself near points ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Taken names are of three sorts here: a circuit imported before, a packaged circuit with no
    /// file in this folder, and a file that doesn't read as a circuit. Each gets " 2" on both the
    /// file and the circuit.
    /// </summary>
    [Fact]
    public void ATakenNameLeavesTheFileThereAsItIsAndTheImportTakesTheNextFreeName()
    {
        string file = Put("Oval.csv", Ellipse(300, 150));
        var (first, _) = Import("-zarnImport", file);
        byte[] before = File.ReadAllBytes(first!);
        // Reversed, the second import has other contents than the first, so writing over the first
        // file would show in its bytes.
        var (second, _) = Import("-zarnImport", file, "-reverse");

        Assert.Equal(before, File.ReadAllBytes(first!));
        Assert.Equal(Path.Combine(Circuits, "Oval 2.json"), second);
        Assert.Equal("Oval 2", CircuitFile.Read(File.ReadAllText(second!)).Name);

        // A packaged circuit's name, and a file of the very name that is no circuit at all.
        string packaged = CircuitFile.Read(Files.PackagedTexts("Circuits")[0].Text).Name;
        Assert.Equal(Path.Combine(Circuits, packaged + " 2.json"), Import("-zarnImport", file, "-name", packaged).Path);
        File.WriteAllText(Path.Combine(Circuits, "Notes.json"), "my notes");
        Assert.Equal(Path.Combine(Circuits, "Notes 2.json"), Import("-zarnImport", file, "-name", "Notes").Path);
        Assert.Equal("my notes", File.ReadAllText(Path.Combine(Circuits, "Notes.json")));

        // After the longest name a number takes the place of its last characters: the reader would cut it off.
        string longest = new string('L', CircuitFile.LongestName);
        Assert.NotNull(Import("-zarnImport", file, "-name", longest).Path);
        // " 2" takes two characters, so the numbered name keeps LongestName - 2 of the letters and
        // is again exactly as long as a name may be.
        var (numbered, _) = Import("-zarnImport", file, "-name", longest);
        Assert.Equal(new string('L', CircuitFile.LongestName - 2) + " 2", CircuitFile.Read(File.ReadAllText(numbered!)).Name);
    }

    /// <summary>
    /// Escapes are the UTF-8 bytes in hexadecimal, so ü becomes %C3%BC. The percent sign is escaped
    /// too, or a name that already holds "%2E" would look like an escaped dot. The dot inside "St.
    /// Mary's" stays, while the leading one of ".hidden" doesn't.
    /// </summary>
    [Theory]
    [InlineData("../../up/x", "%2E%2E%2F%2E%2E%2Fup%2Fx.json")]
    [InlineData(".hidden", "%2Ehidden.json")]
    [InlineData("St. Mary's", "St. Mary%27s.json")]
    [InlineData("C:\\Tracks", "C%3A%5CTracks.json")]
    [InlineData("Nürburgring", "N%C3%BCrburgring.json")]
    [InlineData("100% Speed", "100%25 Speed.json")]
    public void AFileNameIsMadeOfTheNameWithNothingThatCouldMakeAPath(string name, string file) =>
        Assert.Equal(file, ImportCommand.FileName(name));

    /// <summary>
    /// The circuit's own name keeps its dots and slashes, with the control character turned into a
    /// space; only the file's name is escaped.
    /// </summary>
    [Fact]
    public void NoGivenNameLeadsTheFileOutOfThePlayersFolder()
    {
        string file = Put("oval.csv", Ellipse(300, 150));
        var (path, _) = Import("-zarnImport", file, "-name", "../../../../x/\u0001y");
        Assert.Equal(Circuits, Path.GetDirectoryName(path));
        Assert.Equal("../../../../x/ y", CircuitFile.Read(File.ReadAllText(path!)).Name);
        // A long name stays a name a file system takes.
        var (longer, _) = Import("-zarnImport", file, "-name", new string('日', 60));
        // Each of these characters is three bytes in UTF-8 and so nine characters when escaped:
        // sixty would make 540 before ".json". The range shows that the file name is kept well
        // short of that.
        Assert.Equal(Circuits, Path.GetDirectoryName(longer));
        Assert.InRange(Path.GetFileName(longer)!.Length, 100, 170);
        Assert.Equal(2, Directory.GetFiles(Circuits).Length);
        // Nothing else has appeared in the home, so both imports wrote inside the data folder
        // alone.
        Assert.Equal(["Zarn10", "exports"], Directory.GetFileSystemEntries(home.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The rows are text that is no table, too few points, an empty file and, for null, a file that
    /// isn't there.
    /// </summary>
    [Theory]
    [InlineData("shopping list\nmilk, eggs\n", "This is neither a CSV table of centre-line points nor a GPX track")]
    [InlineData("0,0\n100,0\n100,100\n", "The file holds only 3 different points: a circuit needs at least 4")]
    [InlineData("", "The file is empty")]
    [InlineData(null, "Could not find file")]
    public void AFileThatCannotBeImportedWritesNothingAndSaysWhyInOneError(string? text, string reason)
    {
        string file = text == null ? Path.Combine(home.Path, "gone.gpx") : Put("in.csv", text);
        var (path, lines) = Import("-zarnImport", file);
        Assert.Null(path);
        var line = Assert.Single(lines);
        Assert.Equal(LogKind.Error, line.Kind);
        // Only the start is compared, since the system's own message for a missing file goes on
        // with its path.
        Assert.StartsWith(ImportCommand.Tag + file + " not imported: " + reason, line.Text);
        // The circuits folder is made only for an import that succeeds, so a refused one leaves no
        // trace.
        Assert.False(Directory.Exists(Circuits));
    }

    /// <summary>
    /// One run of the test for each kind OddFiles can make.
    /// </summary>
    public static TheoryData<string> OddKinds => [.. OddFiles.Kinds];

    [Theory]
    [MemberData(nameof(OddKinds))]
    public void APipeDeviceSocketOrFolderToImportIsOneErrorAtOnce(string kind)
    {
        // The name ends in .csv, so the refusal has to come from what the thing is and not from
        // its extension.
        string file = Path.Combine(home.Path, "exports", "odd.csv");
        string what = OddFiles.Make(kind, file);
        (string? Path, List<(string Text, LogKind Kind)> Lines) result = default;
        // On a thread of its own, so an import that blocks fails the test instead of hanging it.
        var import = new Thread(() => result = Import("-zarnImport", file));
        import.Start();
        Assert.True(import.Join(TimeSpan.FromSeconds(30)), "the import of " + kind + " blocked");
        // The result is set on the other thread and may be read here because Join has returned
        // true.
        Assert.Null(result.Path);
        Assert.Equal([(ImportCommand.Tag + file + " not imported: it is " + what + ", not a file", LogKind.Error)], result.Lines);
        Assert.False(Directory.Exists(Circuits));
    }

    /// <summary>
    /// The import looks at the circuits already there to find taken names. Opening a pipe that
    /// nobody writes to would wait for ever, so the pipe has to be passed over unread.
    /// </summary>
    [Fact]
    public void APipeAmongThePlayersCircuitsHasNoNameToKeepClearOfAndTheImportGoesOn()
    {
        OddFiles.Pipe(Path.Combine(Directory.CreateDirectory(Circuits).FullName, "pipe.json"));
        string? path = null;
        var import = new Thread(() => path = Import("-zarnImport", Put("oval.csv", Ellipse(300, 200)), "-name", "Oval").Path);
        import.Start();
        Assert.True(import.Join(TimeSpan.FromSeconds(30)), "the import blocked on the pipe");
        Assert.Equal(Path.Combine(Circuits, "Oval.json"), path);
    }

    /// <summary>
    /// Empty and blank count alike, with or without further options. The error carries no file
    /// name, there being none to give.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-zarnImport", "" }, "-zarnImport needs the CSV or GPX file to import after it.")]
    [InlineData(new[] { "-zarnImport", " ", "-name", "x" }, "-zarnImport needs the CSV or GPX file to import after it.")]
    public void ABlankFileNameIsOneError(string[] args, string error)
    {
        var (path, lines) = Import(args);
        Assert.Null(path);
        Assert.Equal([(error, LogKind.Error)], lines);
    }

    /// <summary>
    /// .NET refuses a path holding a NUL with an ArgumentException, not the IOException of a
    /// missing file, and that too must end as one logged error.
    /// </summary>
    [Fact]
    public void APathTheSystemRefusesIsOneError()
    {
        var (path, lines) = Import("-zarnImport", "bad\0name.csv");
        Assert.Null(path);
        var line = Assert.Single(lines);
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.StartsWith(ImportCommand.Tag + "bad\0name.csv not imported: ", line.Text);
    }

    /// <summary>
    /// Unlike a road that comes too close to itself, which is only a finding, a size the game can't
    /// build refuses the import. The message's 62.0 km is twice the radius of 31,000 m.
    /// </summary>
    [Fact]
    public void ACircuitTooLargeForItsLandscapeIsNotWrittenSinceTheGameWouldLeaveItOut()
    {
        // A ring 62 km across: 195 km of road, inside what a circuit file may hold.
        var (path, lines) = Import("-zarnImport", Put("ring.csv", Ellipse(31_000, 31_000, 64)));
        Assert.Null(path);
        var line = Assert.Single(lines);
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.Contains(" not imported: The circuit is too large to build its landscape: it spreads 62.0 km across with ", line.Text);
        Assert.False(Directory.Exists(Circuits));
    }

    // Imports of many sizes, from a short club circuit to a 38 km loop
    // lined with woods all round, named as long as a name may be: each asks for a small part of
    // what the game builds.
    [Theory]
    [InlineData(300, 180)]
    [InlineData(800, 500)]
    [InlineData(3000, 3000)]
    [InlineData(9500, 150)]
    [InlineData(0, 0)] // the figure of eight
    public void AnImportsSceneryIsFarWithinTheBudget(double east, double north)
    {
        // An east of 0 is the sign for the figure of eight; the other rows give the half-axes of
        // an ellipse in metres.
        string outline = east == 0 ? Eight() : Ellipse(east, north, 2000);
        var (path, _) = Import("-zarnImport", Put("track.csv", outline), "-name", "Autodromo Internazionale del Mugello");
        var work = Scenery.Work(new Track(CircuitFile.Read(File.ReadAllText(path!))));
        // At least 1 of each shows that the import really puts up scenery, lettering included; at
        // most a quarter of the budget is the margin asked for.
        Assert.InRange(work.Objects, 1, Scenery.Most.Objects / 4);
        Assert.InRange(work.Boxes, 1, Scenery.Most.Boxes / 4);
        Assert.InRange(work.Letters, 1, Scenery.Most.Letters / 4);
    }

    static string[] LinesOf(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Runs the built program three times on one home: a good import, a bad one, then a plain start
    /// that must find the first one's file.
    /// </summary>
    [Fact]
    public void TheProgramImportsWithNoVideoAtAllAndTheNextStartOffersTheCircuit()
    {
        string good = Put("back_garden.gpx", Gpx(Ellipse(300, 180)));
        string bad = Put("notes.csv", "shopping list\nmilk, eggs\n");

        // The log of a game running beside the import: the import adds its line and cuts off nothing.
        Directory.CreateDirectory(home.Data);
        string log = Path.Combine(home.Data, "drive.log");
        const string Running = "24/12/2026 07:00:00 header\n07:00:01 ZARN READY Kestrel Downs (3 circuits)\n";
        File.WriteAllText(log, Running);
        // A video driver that does not exist: the game itself could not start, the import needs none.
        var (code, output) = Child.Wait(Child.Start(home.Path, ["-zarnImport", good, "-name", "Home Park"], video: "none"));
        Assert.Equal(0, code);
        string path = Path.Combine(Circuits, "Home Park.json");
        Assert.Single(LinesOf(output), l => l.StartsWith(Tag(path), StringComparison.Ordinal) && l.EndsWith(" m, no findings", StringComparison.Ordinal));
        // The old text must still stand at the front, and what follows it must be a single line
        // with its time.
        string after = File.ReadAllText(log);
        Assert.StartsWith(Running, after);
        Assert.Matches(@"^\d\d:\d\d:\d\d ZARN IMPORT [^\n]+\n$", after[Running.Length..]);

        (code, output) = Child.Run(home.Path, "-zarnImport", bad);
        // A refused import ends with exit code 1, and its output is the one error line and nothing
        // more.
        Assert.Equal(1, code);
        Assert.Equal(["Error: " + ImportCommand.Tag + bad + " not imported: This is neither a CSV table of centre-line points nor a GPX track"],
            LinesOf(output));
        Assert.Equal([path], Directory.GetFiles(Circuits));

        (_, output) = Child.Run(home.Path, Child.JustStart(home.Path));
        // The packaged circuits and the imported one make the count. The imported one also causes
        // no warning when the game reads it.
        Assert.Contains(" (" + (Files.PackagedTexts("Circuits").Length + 1) + " circuits), ", output);
        Assert.DoesNotContain("ZARN CIRCUIT", output);
    }

    /// <summary>The table's points as a GPX track near Lyon, with a gentle rise and fall.</summary>
    static string Gpx(string csv)
    {
        var b = new StringBuilder("<?xml version=\"1.0\"?>\n<gpx version=\"1.1\" xmlns=\"http://www.topografix.com/GPX/1/1\"><trk><trkseg>\n");
        // The table's header line is dropped; the rest are plain pairs of metres.
        var rows = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToArray();
        for (int i = 0; i < rows.Length; i++)
        {
            var v = rows[i].Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            // A degree of latitude is taken as 111,195 m. One of longitude is shorter by the
            // cosine of the latitude, about 77,600 m here, so a point 300 m east lies some 0.0039
            // degrees from 4.85.
            double lat = 45.75 + v[1] / 111_195, lon = 4.85 + v[0] / (111_195 * Math.Cos(45.75 * Math.PI / 180));
            // "R" writes the degrees without loss. The height is one whole sine wave over the lap,
            // between 164 and 176 m, so it meets itself where the loop closes.
            b.Append("<trkpt lat=\"").Append(lat.ToString("R", CultureInfo.InvariantCulture)).Append("\" lon=\"")
                .Append(lon.ToString("R", CultureInfo.InvariantCulture)).Append("\"><ele>")
                .Append((170 + 6 * Math.Sin(2 * Math.PI * i / rows.Length)).ToString("0.0", CultureInfo.InvariantCulture)).Append("</ele></trkpt>\n");
        }
        return b.Append("</trkseg></trk></gpx>\n").ToString();
    }
}
